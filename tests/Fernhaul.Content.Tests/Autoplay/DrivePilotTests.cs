using Fernhaul.Autoplay;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests.Autoplay;

[Collection("Scenes")]
public class DrivePilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void The_drive_pilot_wins_the_delivery(int mission)
    {
        var (result, session, host) = AutoplayRun.Play(mission);
        using var _ = host;
        output.WriteLine(result.ToString());
        Assert.Equal(AutoplayOutcome.Won, result.Outcome);
    }
}
