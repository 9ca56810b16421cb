/*
 * Builds a map's objects in a temporary host, measures routes between its places, and compares the
 * planned drives with the mission rules. Plan gets its rows through Built, which tears the scene
 * down before returning, then gathers mismatches as text; an empty list means the plan agrees.
 */
using Fernhaul.Autoplay;
using Fernhaul.Engine;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Checks every authored map meets: its plan against the table rules.</summary>
public static class MapChecks
{
    public static T Built<T>(Func<IReadOnlyList<GameObject>> build, MapWorld world, Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check)
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        // The hold outlasts the finally below, so the roots are destroyed before it is released,
        // even when the check throws.
        using (host.Runtime.HoldCallbacks())
        {
            var roots = build();
            // Single throws unless exactly one root carries the road graph's name.
            var routes = new PlaceRoutes(roots.Single(r => r.Name == RoadGraphs.ObjectName).GetComponent<RoadGraph>()!, world.Places.Length);
            try { return check(roots, routes); }
            finally { foreach (var r in roots) EngineObject.DestroyNow(r); }
        }
    }

    /// <summary>The plan's drives against the rules: route length within 5 % and the mud sections exactly.</summary>
    public static List<string> Plan(MapWorld world, MapTable table, Func<IReadOnlyList<GameObject>> build, ITestOutputHelper output)
    {
        var plan = Built(build, world, (_, routes) => MapScenes.Plan(world, table, routes, new GameObject("Anchors")));
        var bad = new List<string>();
        for (var i = 0; i < plan.Count; i++)
        {
            var p = plan[i];
            var code = table.Rows[i].Code;
            output.WriteLine($"{i,2} {code,-5} {p.From} -> {p.To}: {p.Route:0} m, mud {p.Mud}, limit {p.Row.Limit}, target {p.Row.Target} {p.Row.Note}");
            // Rows of other codes are printed but not checked.
            if (!MissionRules.IsTruckDrive(code) && !MissionRules.IsFuel(code) && code != MissionCode.Dm) continue;
            var d = MissionRules.Difficulty(table.Base, table.Span, i, plan.Count);
            var length = MissionRules.RouteLength(d, i == plan.Count - 1);
            // For a rule length of 1000 m, 1040 m passes and 1060 m is reported; so is an infinite
            // route.
            if (MathF.Abs(p.Route - length) > 0.05f * length) bad.Add($"{i}: {p.Route:0} m for {length:0} m");
            // A table's extra sections raise the exact count required: 2 by rule plus 1 extra
            // demands 3.
            var mud = MissionRules.MudSections(d, code) + table.ExtraMud;
            if (p.Mud != mud) bad.Add($"{i}: mud {p.Mud} for {mud}");
        }
        return bad;
    }
}
