namespace Fernhaul.WindowTests;

/// <summary>Map 1 opened straight from the command line: the briefing, then the truck driven away with the keyboard.</summary>
[Collection("window")]
public class Map1WindowTests
{
    [WindowFact]
    public void The_map_option_opens_the_first_mission_and_the_truck_drives_off()
    {
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-map1-window-{Environment.ProcessId}");
        var briefing = WindowRun.TempPng("map1-briefing");
        var start = WindowRun.TempPng("map1-start");
        var driven = WindowRun.TempPng("map1-driven");
        try
        {
            // OK of the briefing at its place in the 1280×720 layout, OK of the first tutorial hint (shown at
            // the start pad, at the top of the screen), then the gas held for four seconds.
            var run = WindowRun.Desktop("--mute", "--map", "1", "--mission", "1", "--frames", "330", "--fixed-step", "0.016666",
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--screenshot-at", $"20:{briefing}", "--click", "640,468@25", "--click", "640,248@35", "--screenshot-at", $"50:{start}",
                "--hold", "W@60-300", "--screenshot", driven);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("Exception", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);

            using (var shot = new Screenshot(briefing))
            {
                var ok = shot.Average(580, 450, 120, 30);
                Assert.True(ok.R > 200 && ok.G is > 110 and < 180 && ok.B < 80, $"the briefing's orange OK button {ok}");
            }
            using var before = new Screenshot(start);
            using var after = new Screenshot(driven);
            var sky = before.Average(800, 20, 200, 20);
            Assert.True(sky.B > sky.R, $"sky at the top of the view {sky}");
            // The chase camera follows the truck, so the world around it changes once it drives.
            Assert.True(after.Differences(before, 0, 100, 1280, 400) > 60_000, "the view did not change while the gas was held");
        }
        finally
        {
            foreach (var s in new[] { briefing, start, driven }) File.Delete(s);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [WindowFact]
    public void The_mode_switch_of_the_log_loader_brings_up_the_crane_sticks_in_place_of_the_pedals()
    {
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-map1-crane-{Environment.ProcessId}");
        var driving = WindowRun.TempPng("map1-loader-driving");
        var crane = WindowRun.TempPng("map1-loader-crane");
        try
        {
            // OK of the briefing, then the mode switch above the bottom right corner.
            var run = WindowRun.Desktop("--mute", "--map", "1", "--mission", "2", "--frames", "90", "--fixed-step", "0.016666",
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--click", "640,468@25", "--screenshot-at", $"40:{driving}", "--click", "1200,400@50", "--screenshot", crane);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("[Error]", run.Output);

            using var before = new Screenshot(driving);
            using var after = new Screenshot(crane);
            // The gas pedal (green) fills the bottom right corner while driving; the stick's pale knob takes its place.
            var gas = before.Average(1140, 560, 80, 60);
            Assert.True(gas.G > gas.R + 30 && gas.G > gas.B + 30, $"the gas pedal while driving {gas}");
            var knob = after.Average(1125, 565, 30, 30);
            Assert.True(knob.R > 200 && knob.G > 200 && knob.B > 150, $"the right crane stick's pale knob {knob}");
            var mode = after.Average(1160, 360, 80, 20);
            Assert.True(mode.R > 200 && mode.B < 100, $"the orange mode switch {mode}");
        }
        finally
        {
            foreach (var s in new[] { driving, crane }) File.Delete(s);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
