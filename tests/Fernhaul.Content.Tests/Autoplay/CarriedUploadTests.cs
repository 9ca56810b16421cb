using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>Uploads whose pile lies beyond the crane's reach of the zone, and the crane pilot's aim.</summary>
public class CarriedUploadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Bog Ridge's first upload: the pile lies 25 m from the zone, so each of the four logs is
    /// driven there held in the claws, in driving mode, and the job is won with keys a person
    /// could press.
    /// </summary>
    [Fact]
    public void A_loader_wins_an_upload_by_driving_each_log_from_a_distant_pile_to_the_zone()
    {
        float? apart = null;
        var carrying = 0.0;
        using var run = AutoplayRun.Play(1, r =>
        {
            var view = r.Session.View;
            if (MissionManager.Instance?.CurrentMission is not UploadLogsMission mission || view.Vehicle is not { } machine) return;
            if (apart is null && mission._uploadZone is { } zone)
                apart = view.HighlightedLogs.Select(l => Flat(l.Transform.Position - zone.Transform.Position)).DefaultIfEmpty(float.NaN).Min();
            var driving = !PlayerView.Visible(view.Hud?.leftJoi);
            if (driving && MathF.Abs(view.ForwardSpeed) > 1 && machine.GetComponentInChildren<LoggerHook>()?.GrabbedLog is not null)
                carrying += AutoplayRun.FrameTime;
        }, MapType.Map2);
        output.WriteLine($"{run.Result}; pile {apart:0.0} m from the zone; {carrying:0} s driven with a log held");
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
        Assert.InRange(Assert.NotNull(apart), 20f, 30f);
        // Four logs, each carried over most of the 25 m at no more than walking pace.
        Assert.True(carrying > 4 * 5, $"only {carrying:0.0} s driven with a log held");
        Assert.InRange(run.ShortestPress, HumanInput.MinHold - 1e-4, double.PositiveInfinity);
        Assert.InRange(run.ShortestGap, Pilot.DecisionInterval - 1e-4, double.PositiveInfinity);
    }

    /// <summary>
    /// Bog Ridge built at the hardest maps' difficulty, where an upload's pile lies 50 m from its
    /// zone, across the landing: the loader carries all six logs that far and wins.
    /// </summary>
    [Fact]
    public void A_pile_50_m_away_is_carried_across_the_landing()
    {
        var host = BakedContent.Host();
        var registry = host.Runtime.GetOrAddSystem<AssetRegistry>();
        MapBundles.RegisterResources(registry);
        string scene;
        using (host.Runtime.HoldCallbacks())
        {
            var roots = MapScenes.Build(BogRidge.World, BogRidge.Table with { Base = 2.5f });
            scene = System.Text.Encoding.UTF8.GetString(SceneFile.WriteScene(BogRidge.World.SceneName, roots, new SceneWriteOptions { Assets = registry, Indented = false }));
            foreach (var r in roots) EngineObject.DestroyNow(r);
        }
        float? apart = null;
        using var run = AutoplayRun.Start(host, MapType.Map2, 1, scene);
        run.PlayUntil(() => false, int.MaxValue, r =>
        {
            if (apart is null && MissionManager.Instance?.CurrentMission is UploadLogsMission { _uploadZone: { } zone })
                apart = r.Session.View.HighlightedLogs.Select(l => Flat(l.Transform.Position - zone.Transform.Position)).DefaultIfEmpty(float.NaN).Min();
        });
        output.WriteLine($"{run.Result}; pile {apart:0.0} m from the zone");
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
        Assert.InRange(Assert.NotNull(apart), 45f, 55f);
    }

    /// <summary>
    /// A crane step that runs out of its allowance (the claws never getting over their log, or
    /// never down to a log at the far end of the pile) costs its 14 s and the log; on Pine Valley's
    /// loader jobs, Bog Ridge's carried ones (loader and skidder, zone and truck) and its first
    /// forwarder every step finishes in time.
    /// </summary>
    [Theory]
    [InlineData(MapType.Map1, 1)]
    [InlineData(MapType.Map1, 10)]
    [InlineData(MapType.Map2, 1)]
    [InlineData(MapType.Map2, 10)]
    [InlineData(MapType.Map2, 16)]
    [InlineData(MapType.Map2, 25)]
    [InlineData(MapType.Map2, 6)]
    public void No_crane_step_runs_out_of_time(MapType map, int mission)
    {
        var troubles = new HashSet<string>();
        using var run = AutoplayRun.Play(mission, r => { if (r.Session.Pilot?.Trouble is { } t) troubles.Add(t); }, map);
        output.WriteLine(run.Result.ToString());
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
        Assert.Empty(troubles);
    }

    /// <summary>
    /// A landing with its upload's pile apart from the zone: the machine's run between them, the
    /// zone and the pile on the pad, along one of its sides where that fits; a 50 m pile on a
    /// landing too short for it reaches no more than a metre past the edge, across the pad.
    /// </summary>
    [Theory]
    [InlineData(56, 44, 10, 25, 0f, true)]
    [InlineData(40, 32, -5, 25, 0f, true)]
    [InlineData(64, 44, 20, 50, 0f, true)]
    [InlineData(56, 44, 0, 50, 1f, false)]
    public void The_carry_layout_keeps_the_run_the_zone_and_the_pile_on_the_landing(float x, float z, float padYaw, float apart, float overflow, bool alongSide)
    {
        var pad = new Pad("Landing", new Vector2(100, -40), new Vector2(x, z), padYaw);
        foreach (var side in new[] { Map1Forestry.WorkRadius, Map1Forestry.SkidderRadius })
        {
            var (offset, yaw, over) = MapScenes.CarryLayout(pad, apart, side);
            Assert.True(over <= overflow, $"{over:0.0} m past the pad's edge");
            Assert.Equal(alongSide, yaw % 90 == 0);
            // The start's frame in the world: where the machine starts and ends, the zone's and the pile's middles.
            var start = pad.Center + Pad.Rotate(offset, pad.Yaw);
            Vector2 At(float right, float ahead) => start + Pad.Rotate(new Vector2(right, ahead), pad.Yaw + yaw);
            foreach (var p in new[] { At(0, 0), At(0, apart), At(side, 0), At(side, apart) })
                Assert.True(pad.Outside(p) <= MathF.Max(0, overflow - 3), $"{p} lies {pad.Outside(p):0.0} m off the pad");
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
