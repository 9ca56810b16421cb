using Fernhaul.Autoplay;
using Xunit.Abstractions;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>The Map 1 crane, felling and forwarder missions played by their pilots through the keys, with a person's limits.</summary>
public class MachinePilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(10)]
    public void Each_machine_job_is_won_by_keys_a_person_could_press(int mission)
    {
        using var run = AutoplayRun.Play(mission);
        var r = run.Result;
        output.WriteLine(r.ToString());
        Assert.Equal(AutoplayOutcome.Won, r.Outcome);
        if (r.MarginShare is { } share) Assert.True(share >= 0.15, $"won with {share:P0} of the time left");
        // Keys on or off, each held at least 0.15 s, changed no more often than every 0.2 s.
        Assert.InRange(run.ShortestPress, HumanInput.MinHold - 1e-4, double.PositiveInfinity);
        Assert.InRange(run.ShortestGap, Pilot.DecisionInterval - 1e-4, double.PositiveInfinity);
    }

    /// <summary>
    /// The forwarder's landing shows only once its bunk holds all five logs; the pilot drives
    /// them there, and the bunk still shows all five at the win.
    /// </summary>
    [Fact]
    public void The_forwarder_hauls_a_full_bunk_and_the_landing_shows_only_once_it_is_full()
    {
        var shownEarly = false;
        Fernhaul.Forest.LogHolder? bunk = null;
        using var run = AutoplayRun.Play(5, r =>
        {
            var view = r.Session.View;
            bunk ??= view.Vehicle?.GetComponentInChildren<Fernhaul.Forest.LogHolder>();
            if (view.Destination is not null && view.CounterText is { } text && text != "Logs: 5/5") shownEarly = true;
        });
        output.WriteLine(run.Result.ToString());
        Assert.Equal(AutoplayOutcome.Won, run.Result.Outcome);
        Assert.False(shownEarly, "the landing showed before the bunk was full");
        Assert.NotNull(bunk);
        Assert.Equal(5, bunk.logsAmount);
        Assert.All(bunk.logController.Wired().logs.Skip(1).Take(5), l => Assert.True(l.Present("a bunk log").GameObject.ActiveInHierarchy));
    }
}
