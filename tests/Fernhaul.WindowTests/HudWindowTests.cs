namespace Fernhaul.WindowTests;

/// <summary>The overhead map of Map 1 in the real window: the whole terrain in its frame, the two marks on it, the driving controls covered.</summary>
[Collection("window")]
public class HudWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_map_button_shows_the_terrain_with_the_truck_and_destination_marks_over_the_controls(int width, int height)
    {
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-hud-map-{Environment.ProcessId}-{width}");
        var shot = WindowRun.TempPng($"map-{width}");
        var s = width / 1280f;
        string At(float x, float y, int frame) => $"{(int)(x * s)},{(int)(y * s)}@{frame}";
        try
        {
            // OK of the briefing, OK of the first tutorial hint, then the map button (second from the top right).
            var run = WindowRun.Desktop("--mute", "--map", "1", "--mission", "1", "--frames", "70", "--fixed-step", "0.016666",
                "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--click", At(640, 468, 25), "--click", At(640, 248, 35), "--click", At(1154, 52, 50), "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("[Error]", run.Output);

            using var map = new Screenshot(shot);
            Assert.Equal((width, height), (map.Width, map.Height));
            // The picture: a square of the screen height less 30 units above and below, in the middle.
            int side = (int)(660 * s), left = (width - side) / 2, top = (height - side) / 2;
            var ground = map.Average(left + side / 8, top + side / 8, side / 4, side / 4);
            Assert.True(ground.G > ground.R && ground.G > ground.B + 20, $"terrain in the picture's corner {ground}");
            var frame = map.Average(left - (int)(3 * s), height / 2 - 20, 2, 40);
            Assert.True(frame.R > 200 && frame.G > 160 && frame.B < 120, $"the gold frame {frame}");
            // The popup's dark back covers the driving controls (the gas pedal was green there).
            var pedal = map.Average((int)(1140 * s), (int)(560 * s), (int)(80 * s), (int)(60 * s));
            Assert.True(pedal.R < 40 && pedal.G < 40 && pedal.B < 40, $"behind the map, where the gas pedal is {pedal}");

            // The truck's yellow arrow and the destination's red flag lie on the picture.
            int yellow = 0, red = 0;
            for (var y = top; y < top + side; y++)
                for (var x = left; x < left + side; x++)
                {
                    var (r, g, b) = map[x, y];
                    if (r > 220 && g > 170 && b < 110) yellow++;
                    if (r > 200 && g < 90 && b < 80) red++;
                }
            var markArea = side / 15f * (side / 15f);
            Assert.True(yellow > markArea * 0.05f, $"the truck's arrow: {yellow} yellow pixels");
            Assert.True(red > markArea * 0.025f, $"the destination's flag: {red} red pixels");
        }
        finally
        {
            File.Delete(shot);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
