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
        Assert.InRange(apart!.Value, 20f, 30f);
        // Four logs, each carried over most of the 25 m at no more than walking pace.
        Assert.True(carrying > 4 * 5, $"only {carrying:0.0} s driven with a log held");
        Assert.InRange(run.ShortestPress, HumanInput.MinHold - 1e-4, double.PositiveInfinity);
        Assert.InRange(run.ShortestGap, Pilot.DecisionInterval - 1e-4, double.PositiveInfinity);
    }

    /// <summary>
    /// A crane step that runs out of its allowance (the claws never getting over their log) costs
    /// its 14 s and the log; on Pine Valley's loader jobs and Bog Ridge's first carried one every
    /// step finishes in time.
    /// </summary>
    [Theory]
    [InlineData(MapType.Map1, 1)]
    [InlineData(MapType.Map1, 10)]
    [InlineData(MapType.Map2, 1)]
    public void No_crane_step_runs_out_of_time(MapType map, int mission)
    {
        var troubles = new HashSet<string>();
        using var run = AutoplayRun.Play(mission, r => { if (r.Session.Pilot?.Trouble is { } t) troubles.Add(t); }, map);
        output.WriteLine(run.Result.ToString());
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
        Assert.Empty(troubles);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
