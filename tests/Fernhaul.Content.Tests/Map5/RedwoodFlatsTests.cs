using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Redwood Flats as authored: its world, its cutting blocks of giants, and its missions placed by the table's rules.</summary>
public class RedwoodFlatsTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check) => MapChecks.Built(RedwoodFlats.Build, RedwoodFlats.World, check);

    /// <summary>
    /// The table as the plan lays it out: every drive and forwarder haul within 5 % of the rule's
    /// length, every drive with the rule's mud, every place reachable, every briefing filled in.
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
            if (want > 0 && MathF.Abs(p.Route - want) > 0.05f * want) bad.Add($"{i} {code}: {p.Route:0} m for {want:0} m");
            if (want > 0 && code != MissionCode.F && p.Mud != MissionRules.MudSections(d, code)) bad.Add($"{i} {code}: mud {p.Mud} for {MissionRules.MudSections(d, code)}");
        }
        Assert.Empty(bad);
    }

    /// <summary>
    /// The forest does not stop at the ring: giants and spruce stand between the ring and the map's
    /// edge on every side, and up the hills it thins (fewer trees a hectare than on the flats).
    /// </summary>
    [Fact]
    public void The_forest_reaches_past_the_ring_to_the_edge_and_thins_up_the_hills()
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        var world = RedwoodFlats.World;
        var data = ContentResources.Get<TerrainData>(world.TerrainName);
        // The ring as a closed line through its roads (the yard's spur left out).
        Vector2[] ring = [.. world.Roads.Where(r => r != RedwoodFlats.YardSpur).SelectMany(r => r.Points)];
        bool Inside(Vector2 p)
        {
            var inside = false;
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
                if ((ring[i].Y > p.Y) != (ring[j].Y > p.Y) && p.X < ring[j].X + (ring[i].X - ring[j].X) * (p.Y - ring[j].Y) / (ring[i].Y - ring[j].Y))
                    inside = !inside;
            return inside;
        }
        var beyond = new Dictionary<string, (int Giants, int Spruce)>();
        int flats = 0, hills = 0;
        float flatArea = 0, hillArea = 0;
        foreach (var t in data.TreeInstances)
        {
            var p = t.Position * data.Size + world.Origin;
            var at = new Vector2(p.X, p.Z);
            if (RedwoodFlats.Hills(at.X, at.Y) > 30) hills++;
            else if (!Inside(at)) flats++;
            if (Inside(at) || MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y)) < 760) continue;
            var side = MathF.Abs(at.X) > MathF.Abs(at.Y) ? (at.X > 0 ? "east" : "west") : (at.Y > 0 ? "north" : "south");
            var (g, sp) = beyond.GetValueOrDefault(side);
            beyond[side] = (g + (t.PrototypeIndex == RedwoodFlats.Giant ? 1 : 0), sp + (t.PrototypeIndex == RedwoodFlats.Spruce ? 1 : 0));
        }
        for (var x = -995f; x < 1000; x += 10)
            for (var z = -995f; z < 1000; z += 10)
                if (RedwoodFlats.Hills(x, z) > 30) hillArea += 0.01f;
                else if (!Inside(new Vector2(x, z))) flatArea += 0.01f;
        output.WriteLine($"beyond the ring: {string.Join(", ", beyond.Select(b => $"{b.Key} {b.Value}"))}; {flats / flatArea:0.0} trees a hectare on the flats beyond it, {hills / hillArea:0.0} up the hills");
        Assert.Equal(4, beyond.Count);
        Assert.All(beyond.Values, b => Assert.True(b.Giants > 20 && b.Spruce > 20, $"{b}"));
        Assert.InRange(hills / hillArea, 5, 0.5f * flats / flatArea);
    }

    /// <summary>
    /// Each harvest faces a block of at least twice its target of markers within 50 m of its start,
    /// giants among them; a giant's marker is as thick as its tree, a spruce's the head's usual one.
    /// </summary>
    [Fact]
    public void Every_harvest_faces_a_block_with_giants_whose_markers_are_as_thick_as_their_trees()
    {
        var bad = Built((roots, _) =>
        {
            var data = ContentResources.Get<TerrainData>(RedwoodFlats.World.TerrainName);
            var markers = roots.SelectMany(r => r.GetComponentsInChildren<Fernhaul.Forest.TreeIds>(true)).ToList();
            var anchors = roots.Single(r => r.Name == Map1Scene.Anchors.Root).Transform;
            var found = new List<string>();
            foreach (var m in markers)
            {
                var tree = data.TreeInstances[m.Id];
                var trunk = data.TreePrototypes[tree.PrototypeIndex].Prefab!.GetComponent<CapsuleCollider>()!.Radius;
                var radius = m.GetComponent<CapsuleCollider>()!.Radius;
                var want = trunk > Fernhaul.Forest.Tree.GripRadius ? trunk * tree.WidthScale : ForestPieces.TrunkRadius;
                if (MathF.Abs(radius - want) > 0.01f) found.Add($"{m.Name}: {radius:0.00} m for a trunk of {trunk * tree.WidthScale:0.00} m");
            }
            for (var i = 0; i < RedwoodFlats.Table.Rows.Length; i++)
            {
                if (RedwoodFlats.Table.Rows[i].Code is not (MissionCode.H or MissionCode.HT)) continue;
                var start = anchors.Find($"S_{i}")!.Position;
                var block = markers.Where(m => Vector3.Distance(m.Transform.Position, start) < 50).ToList();
                var n = MissionRules.UploadTarget(MissionRules.Difficulty(RedwoodFlats.Table.Base, RedwoodFlats.Table.Span, i, RedwoodFlats.Table.Rows.Length));
                var giants = block.Count(m => data.TreeInstances[m.Id].PrototypeIndex == RedwoodFlats.Giant);
                if (block.Count < 2 * n || giants < 3) found.Add($"{i}: {block.Count} markers ({giants} giants) for {n} trees");
            }
            return found;
        });
        Assert.Empty(bad);
    }

    /// <summary>
    /// The first harvest in the old growth played through the controls by its pilot: the saw's bar
    /// fills on the SAW control while it goes through a giant, giants come down (each felt once as
    /// a landing that shakes the view), and the block is felled.
    /// </summary>
    [Fact]
    public void The_harvester_fells_giants_through_a_long_cut_and_each_comes_down_once()
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        const int mission = 2;
        StaticData.CurrentMap = MapType.Map5;
        StaticData.CurrentMission = mission;
        var session = new AutoplaySession(host.Runtime, MapType.Map5, mission);
        var text = ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, MapType.Map5))!.ReadText(MapBundles.ScenePath(MapType.Map5))!;
        host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!("Map5", MapBundles.ScenePath(MapType.Map5), text)!);
        var landed = new List<Vector3>();
        Action<Vector3, float> onLanded = (at, _) => landed.Add(at);
        Fernhaul.Forest.Tree.GiantLanded += onLanded;
        try
        {
            var barFilled = 0f;
            var shaken = false;
            for (var f = 0; f < 600 * 50 && session.Result is null; f++)
            {
                session.BeforeFrame();
                host.Step();
                if (session.View.Hud?.sawProgress is { } bar && bar) barFilled = MathF.Max(barFilled, bar.FillAmount);
                shaken |= GameObject.FindFirst<Fernhaul.Cameras.GroundShake>() is { } g && g.Left > 0;
            }
            output.WriteLine(session.Result?.ToString() ?? session.Progress());
            Assert.Equal(AutoplayOutcome.Won, session.Result!.Outcome);
            var felledGiants = GameObject.FindAll<Fernhaul.Forest.Tree>().Where(t => t.State.Sawed && t.IsGiant).ToList();
            // The win pauses the game as the last cut goes through: that giant still stands on its stump.
            var down = felledGiants.Count(g => g.Transform.Up.Y < MathF.Cos(Fernhaul.Forest.Tree.LandedTilt * MathF.PI / 180));
            Assert.InRange(down, 1, felledGiants.Count);
            Assert.InRange(barFilled, 0.9f, 1f);
            Assert.Equal(down, landed.Count);
            Assert.True(shaken, "no view shook when a giant came down");
        }
        finally { Fernhaul.Forest.Tree.GiantLanded -= onLanded; }
    }
}
