using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Bog Ridge as authored: its world, and its missions placed by the table's rules.</summary>
public class BogRidgeTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check) => MapChecks.Built(BogRidge.Build, BogRidge.World, check);

    /// <summary>
    /// A road whose grade between two places cannot be kept is held at the one and left in a step
    /// at the other; every road must meet both its places at their level, and every place be on the
    /// ring or the spur.
    /// </summary>
    [Fact]
    public void Every_road_meets_its_places_level_and_every_place_is_reached() => Assert.Empty(MapChecks.Reach(BogRidge.World, BogRidge.Build));

    [Fact]
    public void Every_mission_follows_the_map_data_and_its_drive_matches_the_rules_length_and_mud() =>
        Assert.Empty(MapChecks.Plan(BogRidge.World, BogRidge.Table, BogRidge.Build, output, tolerance: 0.06f));

    [Fact]
    public void The_fifth_win_of_Bog_Ridge_in_order_opens_Stone_River() => Assert.Equal((true, true), MapChecks.FifthWin(MapType.Map2, MapType.Map3));

    /// <summary>
    /// Every mission opened from the downloaded bundle as a player opens it: no warning in the log,
    /// the machine standing still where it started, and a pile's logs settled within its crane's reach.
    /// </summary>
    [Fact]
    public void Every_mission_starts_quietly_with_its_machine_still_and_its_pile_in_reach() =>
        Assert.Empty(MapChecks.Starts(BogRidge.World, BogRidge.Table));
}
