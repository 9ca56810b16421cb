using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Engine.UI;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Bog Ridge as authored: its world, and its missions placed by the table's rules.</summary>
public class BogRidgeTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check) => AuthoredMaps.Built(BogRidge.World, BogRidge.Build, check);

    /// <summary>
    /// A road whose grade between two places cannot be kept is held at the one and left in a step
    /// at the other; every road must meet both its places at their level, and every place be on the
    /// ring or the spur.
    /// </summary>
    [Fact]
    public void Every_road_meets_its_places_level_and_every_place_is_reached()
    {
        Built((_, routes) =>
        {
            foreach (var road in BogRidge.Roads)
                foreach (var (point, height) in new[] { (road.Points[0], road.Heights[0]), (road.Points[^1], road.Heights[^1]) })
                {
                    var pad = BogRidge.Places.Select(p => p.Pad).Single(p => p.Outside(point) <= 1);
                    Assert.True(MathF.Abs(height - pad.Height) < 0.05f, $"{road.Name} meets {pad.Name} {height - pad.Height:0.0} m off its level");
                }
            for (var a = 0; a < BogRidge.Places.Length; a++)
                Assert.True(float.IsFinite(routes.Length(0, a)), $"{BogRidge.Places[a].Name} cannot be reached");
            return 0;
        });
    }

    [Fact]
    public void Every_mission_follows_the_map_data_and_its_drive_matches_the_rules_length_and_mud()
    {
        var problems = Built((roots, _) =>
        {
            var manager = roots.SelectMany(r => r.GetComponentsInChildren<MissionManager>(true)).Single();
            var vehicles = roots.SelectMany(r => r.GetComponentsInChildren<Vehicle>(true)).Select(v => v.vehicleType).ToHashSet();
            Assert.Equal(DefaultGameData.CreateMaps()[(int)MapType.Map2]._missionAmount, manager.gameMissions.Count);
            var found = new List<string>();
            for (var i = 0; i < manager.gameMissions.Count; i++)
            {
                var m = manager.gameMissions[i];
                Assert.Equal(StaticData.IsTruckMission(MapType.Map2, i), m._vehicleForMission.IsTruckType());
                Assert.Contains(m._vehicleForMission, vehicles);
                Assert.False(string.IsNullOrWhiteSpace(m._MissionText));
                Assert.DoesNotContain("{", m._MissionText);
                output.WriteLine($"{i,2} {m.GetType().Name,-38} {m._vehicleForMission,-15} {m._MissionText}");
            }
            return found;
        });
        var plan = Built((roots, routes) => MapScenes.Plan(BogRidge.World, BogRidge.Table, routes, new GameObject("Anchors")));
        var bad = AuthoredMaps.RouteProblems(BogRidge.Table, plan, 0.06f, output.WriteLine);
        Assert.Empty(problems);
        Assert.Empty(bad);
    }

    [Fact]
    public void The_fifth_win_of_Bog_Ridge_in_order_opens_Stone_River()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        var maps = DataContainer.instance!.playerData!.MapsData!;
        for (var mission = 0; mission < 4; mission++) WinRecorder.Record(MapType.Map2, mission);
        Assert.False(maps.GetMap(MapType.Map3)!._unlock);
        WinRecorder.Record(MapType.Map2, 4);
        Assert.True(maps.GetMap(MapType.Map3)!._unlock);
    }

    /// <summary>
    /// Every mission opened from the downloaded bundle as a player opens it: no warning in the log,
    /// the machine standing still where it started, and a pile's logs settled within its crane's reach.
    /// </summary>
    [Fact]
    public void Every_mission_starts_quietly_with_its_machine_still_and_its_pile_in_reach() =>
        Assert.Empty(AuthoredMaps.StartProblems(MapType.Map2, BogRidge.Table.Rows.Length));
}
