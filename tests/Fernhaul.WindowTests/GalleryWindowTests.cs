namespace Fernhaul.WindowTests;

/// <summary>The gallery of trees and props in the real window.</summary>
[Collection("window")]
public class GalleryWindowTests
{
    /// <summary>Close up the rows fill the middle of the picture; seen from the overview they stand small on the plain.</summary>
    [WindowFact]
    public void The_gallery_draws_its_rows_close_up_and_from_the_overview()
    {
        var near = WindowRun.TempPng("gallery-near");
        var far = WindowRun.TempPng("gallery-far");
        try
        {
            var run = WindowRun.Desktop("--scene", "gallery", "--mute", "--fixed-step", "0.0166667", "--frames", "1140",
                "--screenshot-at", "200:" + near, "--screenshot", far);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("Exception", run.Output);
            Assert.True(Models(near) > 0.15, $"close up, only {Models(near):P0} of the middle band shows models");
            var overview = Models(far);
            Assert.True(overview is > 0.01 and < 0.15, $"from the overview, {overview:P0} of the middle band shows models");
        }
        finally
        {
            File.Delete(near);
            File.Delete(far);
        }
    }

    // The share of the band across the middle of the picture that is neither sky (bluish and
    // bright, as the haze at the horizon is too) nor the grass of the bottom rows.
    private static double Models(string path)
    {
        using var image = new Screenshot(path);
        var ground = image.Average(0, 680, 1280, 40);
        int models = 0, all = 0;
        for (var y = 120; y < 480; y += 3)
            for (var x = 0; x < 1280; x += 3)
            {
                var (r, g, b) = image[x, y];
                all++;
                var sky = b >= r && b >= g - 5 && b > 150;
                var grass = Math.Abs(r - ground.R) + Math.Abs(g - ground.G) + Math.Abs(b - ground.B) < 60;
                if (!sky && !grass) models++;
            }
        return models / (double)all;
    }
}
