namespace Fernhaul.WindowTests;

/// <summary>The first crane lesson of Map 1 in the real window: the loader in crane mode lifts a log from its pile on the keys.</summary>
[Collection("window")]
public class Map1CraneLessonWindowTests
{
    [WindowFact]
    public void The_loader_lifts_a_log_from_its_pile_and_swings_it_over_the_marked_zone()
    {
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-map1-lesson-{Environment.ProcessId}");
        var before = WindowRun.TempPng("map1-lesson-before");
        var after = WindowRun.TempPng("map1-lesson-after");
        try
        {
            // OK of the briefing, OK of the hint at the start pad, the mode switch, OK of its hint; then
            // the keys of a lift (as many frames each as the headless lesson needed for its first log):
            // slew left to the pile, stick in, boom down, claws shut (held on past their stop; OK of the first-grab hint), boom
            // up, slew right over the zone.
            var run = WindowRun.Desktop("--mute", "--map", "1", "--mission", "2", "--frames", "700", "--fixed-step", "0.016666",
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--click", "640,468@25", "--click", "640,248@35", "--click", "1200,400@45", "--click", "640,248@55",
                "--screenshot-at", $"62:{before}",
                "--hold", "A@65-202", "--hold", "K@205-226", "--hold", "S@229-254", "--hold", "L@257-312",
                "--click", "640,248@318", "--hold", "W@322-369", "--hold", "D@372-662",
                "--screenshot", after);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            Assert.Contains("Log grabbed", run.Output);

            using var a = new Screenshot(before);
            using var b = new Screenshot(after);
            // The crane sticks' pale knobs in the lower corners, in crane mode.
            foreach (var x in new[] { 155, 1125 })
            {
                var knob = b.Average(x, 565, 30, 30);
                Assert.True(knob.R > 200 && knob.G > 200 && knob.B > 200, $"no crane stick knob at {x}: {knob}");
            }
            // The crane swung and lifted: the picture in the middle changed.
            Assert.True(a.Differences(b, 300, 150, 680, 350) > 5000, "the crane did not move");
        }
        finally
        {
            foreach (var s in new[] { before, after }) File.Delete(s);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
