using System.Globalization;
using System.Text.RegularExpressions;

namespace Fernhaul.WindowTests;

/// <summary>The autoplay in the real window, at normal speed.</summary>
[Collection("window")]
public partial class AutoplayWindowTests
{
    [GeneratedRegex(@"moved (?<m>[0-9.]+) m from its start and is (?<r>[0-9.]+) m from the nearest waypoint")]
    private static partial Regex Progress();

    [WindowFact]
    public void The_first_delivery_in_the_window_shows_the_truck_driving_off_along_the_road()
    {
        var shot = WindowRun.TempPng("autoplay");
        var run = WindowRun.Desktop("--autoplay", "1:1", "--mute", "--frames", "900", "--fixed-step", "0.016666", "--screenshot", shot);
        var progress = Progress().Match(run.Output);
        Assert.True(progress.Success, run.Output);
        Assert.True(float.Parse(progress.Groups["m"].Value, CultureInfo.InvariantCulture) > 30f, run.Output);
        // Waypoints lie every 10 m along the roads' middle: on the road, one is never far.
        Assert.InRange(float.Parse(progress.Groups["r"].Value, CultureInfo.InvariantCulture), 0f, 8f);

        using var s = new Screenshot(shot);
        var sky = s.Average(600, 40, 80, 20);
        Assert.True(sky.B > sky.R + 30, $"sky {sky}");
        // The dirt road runs on below the truck, between the grass at the sides.
        var road = s.Average(600, 560, 80, 20);
        var grass = s.Average(330, 330, 60, 30);
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass {grass}");
        Assert.True(road.R >= road.G - 10, $"road {road}");
        File.Delete(shot);
    }
}
