using Fernhaul.Data;
using Fernhaul.Testing;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>What every downloadable map must meet, map by map: its roads, its plan, its mission starts and its unlock.</summary>
public class ShapedMapTests(ITestOutputHelper output)
{
    private static ShapedMap Of(MapType map) => ShapedMaps.Of(map) ?? throw new ArgumentOutOfRangeException(nameof(map));

    /// <summary>Every downloadable map.</summary>
    public static TheoryData<MapType> Maps => [.. ShapedMaps.All.Select(m => m.World.Map)];

    /// <summary>
    /// A road whose grade between two places cannot be kept is held at the one and left in a step
    /// at the other; every road must meet both its places at their level, and every place be reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_road_meets_its_places_level_and_every_place_is_reached(MapType map) =>
        Assert.Empty(MapChecks.Reach(Of(map).World, Of(map).Build));

    /// <summary>Drives within the tolerance of the rules' length, with the rules' mud (on Frost Pass one drift more).</summary>
    [Theory]
    [InlineData(MapType.Map2, 0.05f)]
    [InlineData(MapType.Map3, 0.05f)]
    [InlineData(MapType.Map4, 0.05f)]
    [InlineData(MapType.Map6, 0.05f)]
    public void Every_mission_follows_the_map_data_and_its_drive_matches_the_rules_length_and_mud(MapType map, float tolerance) =>
        Assert.Empty(MapChecks.Plan(Of(map).World, Of(map).Table, Of(map).Build, output, tolerance));

    /// <summary>
    /// Every mission opened from the downloaded bundle as a player opens it: no warning in the log,
    /// the machine standing still where it started, and a pile's logs in its crane's reach or as far
    /// from its zone as the rules put them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_mission_starts_quietly_with_its_machine_still_and_its_pile_in_reach(MapType map) =>
        Assert.Empty(MapChecks.Starts(Of(map).World, Of(map).Table));

    /// <summary>Every map's hub is its library hub (not the plain mill buildings), set on its yard clear of the ways across it.</summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_hub_is_the_librarys_hub_set_clear_of_the_ways_across_its_yard(MapType map)
    {
        var world = Of(map).World;
        var hub = world.Places.Single(p => p.Role == PlaceRole.Hub);
        Assert.NotNull(world.HubModel);
        Assert.NotNull(MapScenes.HubSpot(world, hub));
        var children = MapChecks.Built(Of(map).Build, world, (roots, _) =>
            roots.Single(r => r.Name == "Places").Transform.Child(hub.Name).Children.Select(c => c.GameObject.Name).ToList());
        Assert.Contains("Hub", children);
        Assert.DoesNotContain("Mill Hall", children);
    }

    [Theory]
    [InlineData(MapType.Map2, MapType.Map3)]
    [InlineData(MapType.Map4, MapType.Map5)]
    [InlineData(MapType.Map5, MapType.Map6)]
    public void The_fifth_win_of_a_map_in_order_opens_the_next(MapType map, MapType next) =>
        Assert.Equal((true, true), MapChecks.FifthWin(map, next));
}
