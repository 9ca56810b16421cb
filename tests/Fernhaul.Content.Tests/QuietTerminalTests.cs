using Fernhaul.Engine;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests;

/// <summary>What a player sees on the terminal during ordinary play: the start line and nothing else.</summary>
public class QuietTerminalTests
{
    [Theory]
    [InlineData(0, false, Key.W)] // the first delivery, driving
    [InlineData(1, true, Key.J)]  // the crane upload, working the claws
    public void A_minute_of_play_prints_only_the_start_line_while_the_log_file_keeps_the_rest(int mission, bool craneWork, Key held)
    {
        using var host = BakedContent.Host().OpenMission(mission).ClickBriefingOk();
        if (craneWork) host.SwitchMode();
        host.KeyDown(held);
        host.KeyDown(Key.A);
        host.StepSeconds(60);

        // The lines this runtime wrote go through the game's own log set-up (the process-wide sinks
        // would also see the tests running beside this one).
        var terminal = new StringWriter();
        using (var sinks = LogSetup.OpenGame(host.Services, verbose: false, "Fernhaul starting", terminal))
        {
            foreach (var line in host.Runtime.LogLines) sinks.Write(line);
        }
        Assert.Equal([$"Fernhaul starting (log: {host.Services.LogFilePath})"], terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The file has the start line and every line from info up; debug lines stay out.
        var file = File.ReadAllLines(host.Services.LogFilePath);
        var kept = host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Info).Select(l => l.ToString()).ToList();
        Assert.Equal(kept, file.Skip(1));
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Debug);
    }
}
