/*
 * Plays Map 1 driving and towing missions to their end on a headless host, then checks the outcome
 * and, in the broad theory, how the keys were pressed. Two tests also latch facts in a callback
 * run after every frame, because only the final state is left to inspect afterwards. Disposing a
 * run disposes its host, so the scene is examined before the test returns.
 */
using Fernhaul.Autoplay;
using Fernhaul.Missions;
using Xunit.Abstractions;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>The Map 1 driving and towing missions played by their pilots through the keys, with a person's limits.</summary>
public class DrivePilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Each_drive_and_the_tow_are_won_within_their_limits_by_keys_a_person_could_press(int mission)
    {
        using var run = AutoplayRun.Play(mission);
        var r = run.Result;
        output.WriteLine(r.ToString());
        Assert.Equal(AutoplayOutcome.Won, r.Outcome);
        Assert.Equal(mission == 8 ? "Wrecker" : "Ural_1", r.Vehicle);
        // A null share or limit means the result has none to check, so that assertion is skipped.
        if (r.MarginShare is { } share) Assert.True(share >= 0.15, $"won with {share:P0} of the time left");
        // Reaching the limit already fails: with a limit of 3, only 0 to 2 lost logs pass.
        if (r.LogsLimit is { } logs) Assert.InRange(Assert.NotNull(r.LogsLost), 0, logs - 1);
        if (r.HitsLimit is { } hits) Assert.InRange(Assert.NotNull(r.Hits), 0, hits - 1);
        // Keys on or off, each held at least 0.15 s, changed no more often than every 0.2 s.
        Assert.InRange(run.ShortestPress, HumanInput.MinHold - 1e-4, double.PositiveInfinity);
        Assert.InRange(run.ShortestGap, Pilot.DecisionInterval - 1e-4, double.PositiveInfinity);
    }

    [Fact]
    public void The_tow_wins_only_when_the_car_reaches_the_garage_after_the_truck_was_in_it()
    {
        var truckInFirst = false;
        using var run = AutoplayRun.Play(8, r =>
        {
            var view = r.Session.View;
            // A truck first seen within 6 m once the job is resolved does not count, which proves
            // the order of arrival.
            if (GameManager.Instance is { IsResolved: false } && view.Destination is { } garage
                && System.Numerics.Vector3.Distance(view.Position, garage) < 6) truckInFirst = true;
        });
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
        Assert.True(truckInFirst, "the truck never stood in the garage's area before the car won the job");
        // The car came in on the hitch.
        var mission = Assert.IsType<EvacuationMission>(Running.Missions.CurrentMission);
        var car = mission.RequireInChildren<Fernhaul.Towing.CarEvacuation>();
        Assert.Same(car, mission.PlayerVehicle().Require<Fernhaul.Towing.TowController>().car);
        Assert.Empty(run.Host.Runtime.LogLines.Where(l => l.Level >= Fernhaul.Engine.LogLevel.Warning).Select(l => l.ToString()));
    }

    [Fact]
    public void A_driver_who_leaves_low_gear_off_sticks_in_the_west_mud_and_winches_out_to_the_post()
    {
        var sawStuck = false;
        using var run = AutoplayRun.Start(11);
        // Plays up to 50 frames, one second, until the pilot exists, so the switch below is set
        // before the rest of the drive.
        var pilot = run.Pilot<DrivePilot>();
        pilot.UsesOffroadControls = false;
        // The condition never holds, so the mission's end stops the run; the |= keeps a fixed
        // cable on record after its release.
        run.PlayUntil(() => false, int.MaxValue, r => sawStuck |= r.Session.View.WinchCableFixed);
        output.WriteLine(run.Result.ToString());
        Assert.False(run.Session.View.LowGearOn);
        Assert.True(pilot.WinchPulls >= 1 && sawStuck, "the winch never pulled");
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
    }
}
