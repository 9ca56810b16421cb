using Fernhaul.Autoplay;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>The Map 1 crane, felling and forwarder missions played by their pilots through the keys, with a person's limits.</summary>
[Collection("Scenes")]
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
}
