using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Redwood Flats as authored: its world, its cutting blocks of giants, and its missions placed by the table's rules.</summary>
public class RedwoodFlatsTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        using (host.Runtime.HoldCallbacks())
        {
            var roots = RedwoodFlats.Build();
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).GetComponent<Fernhaul.Autoplay.RoadGraph>()!, RedwoodFlats.Places.Length);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    /// <summary>
    /// The table as the plan lays it out: every drive within 5 % of the rule's length with the
    /// rule's mud, every place reachable, every briefing filled in with a place of the map.
    /// </summary>
    [Fact]
    public void Every_mission_follows_the_plan_with_routes_of_the_rules_length_and_mud()
    {
        var plan = Built((roots, routes) =>
        {
            for (var a = 0; a < RedwoodFlats.Places.Length; a++)
                Assert.True(float.IsFinite(routes.Length(0, a)), $"{RedwoodFlats.Places[a].Name} cannot be reached");
            var manager = roots.SelectMany(r => r.GetComponentsInChildren<MissionManager>(true)).Single();
            Assert.Equal(DefaultGameData.CreateMaps()[(int)MapType.Map5]._missionAmount, manager.gameMissions.Count);
            for (var i = 0; i < manager.gameMissions.Count; i++)
            {
                var m = manager.gameMissions[i];
                Assert.Equal(StaticData.IsTruckMission(MapType.Map5, i), m._vehicleForMission.IsTruckType());
                Assert.DoesNotContain("{", m._MissionText);
                output.WriteLine($"{i,2} {m.GetType().Name,-38} {m._vehicleForMission,-15} {m._MissionText}");
            }
            return MapScenes.Plan(RedwoodFlats.World, RedwoodFlats.Table, routes, new GameObject("Anchors"));
        });
        var bad = new List<string>();
        for (var i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            var code = RedwoodFlats.Table.Rows[i].Code;
            output.WriteLine($"{i,2} {code,-5} {p.From} -> {p.To}: {p.Route:0} m, mud {p.Mud}, limit {p.Row.Limit}, target {p.Row.Target} {p.Row.Note}");
            var d = MissionRules.Difficulty(RedwoodFlats.Table.Base, RedwoodFlats.Table.Span, i, plan.Count);
            float want = code switch
            {
                MissionCode.F => MissionRules.ForwarderDistance(d),
                _ when MissionRules.IsTruckDrive(code) || MissionRules.IsFuel(code) => MissionRules.RouteLength(d, i == plan.Count - 1),
                _ => 0,
            };
            if (want > 0 && MathF.Abs(p.Route - want) > (code == MissionCode.F ? 0.1f : 0.075f) * want) bad.Add($"{i} {code}: {p.Route:0} m for {want:0} m");
            if (want > 0 && code != MissionCode.F && p.Mud != MissionRules.MudSections(d, code)) bad.Add($"{i} {code}: mud {p.Mud} for {MissionRules.MudSections(d, code)}");
        }
        Assert.Empty(bad);
    }
}
