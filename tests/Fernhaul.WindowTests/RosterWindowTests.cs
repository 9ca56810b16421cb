namespace Fernhaul.WindowTests;

/// <summary>The roster yard in the real window: every truck and machine drawn side by side.</summary>
[Collection("window")]
public class RosterWindowTests
{
    [WindowFact]
    public void The_roster_yard_draws_the_vehicles_in_a_row_across_the_yard()
    {
        var shot = WindowRun.TempPng("roster");
        try
        {
            var run = WindowRun.Desktop("--scene", "roster", "--mute", "--frames", "30", "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("Exception", run.Output);

            using var image = new Screenshot(shot);
            // The band of the front row is mostly vehicles, not the gravel below them.
            var gravel = image.Average(0, 620, 1280, 80);
            int vehicles = 0, all = 0;
            for (var y = 330; y < 440; y += 2)
                for (var x = 40; x < 1240; x += 2)
                {
                    var c = image[x, y];
                    all++;
                    if (Math.Abs(c.R - gravel.R) + Math.Abs(c.G - gravel.G) + Math.Abs(c.B - gravel.B) > 90) vehicles++;
                }
            Assert.True(vehicles > all / 2, $"only {vehicles} of {all} pixels of the front row differ from the gravel {gravel}");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
