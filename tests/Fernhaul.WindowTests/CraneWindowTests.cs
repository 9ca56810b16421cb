using Fernhaul.Content;

namespace Fernhaul.WindowTests;

/// <summary>A loader in crane mode in the real window: its sticks on screen, a log lifted by held keys.</summary>
[Collection("window")]
public class CraneWindowTests
{
    [WindowFact]
    public void The_loader_in_crane_mode_shows_its_sticks_and_lifts_a_log_from_the_pile_on_the_keys()
    {
        var before = WindowRun.TempPng("crane-before");
        var after = WindowRun.TempPng("crane-after");
        var args = new List<string> { "--scene", "crane", "--mute", "--frames", CraneYard.LiftFrames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-step", "0.0166667", "--screenshot-at", $"90:{before}", "--screenshot", after };
        foreach (var (key, from, to) in CraneYard.LiftScript) args.AddRange(["--hold", $"{key}@{from}-{to}"]);
        var run = WindowRun.Desktop([.. args]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Log grabbed", run.Output);

        using var a = new Screenshot(before);
        using var b = new Screenshot(after);
        // The two sticks: light rings and knobs in the lower corners, over the darker grass.
        var grass = b.Average(40, 640, 60, 40);
        foreach (var x in new[] { 280, 1000 })
        {
            var knob = b.Average(x - 15, 425, 30, 30);
            Assert.True(knob.R > grass.R + 100 && knob.G > grass.G + 60, $"no stick knob at {x}: {knob} over {grass}");
        }
        // While the boom came down the left knob was pushed down; at the end it is back in the middle.
        Assert.True(a.Differences(b, 230, 400, 100, 150) > 500, "the left stick did not move");
        // The crane lifted and swung: the picture around it changed, the far sky did not.
        Assert.True(a.Differences(b, 450, 140, 420, 320) > 3000, "the crane did not move");
        Assert.Equal(0, a.Differences(b, 0, 0, 1280, 60));
        File.Delete(before);
        File.Delete(after);
    }
}
