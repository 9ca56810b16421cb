using System.Globalization;
using System.Text.RegularExpressions;

namespace Fernhaul.WindowTests;

/// <summary>The test drive in the real window: the scripted run holds the on-screen gas pedal.</summary>
[Collection("window")]
public partial class DrivingWindowTests
{
    [GeneratedRegex(@"drive: the truck moved (?<m>[0-9.]+) m")]
    private static partial Regex Moved();

    [WindowFact]
    public void The_on_screen_gas_pedal_drives_the_truck_forward_under_the_chase_camera()
    {
        var shot = WindowRun.TempPng("drive");
        var run = WindowRun.Desktop("--scene", "drive", "--smoke", "--mute", "--frames", "240", "--fixed-step", "0.016666",
            "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        var moved = Moved().Match(run.Output);
        Assert.True(moved.Success, run.Output);
        Assert.True(float.Parse(moved.Groups["m"].Value, CultureInfo.InvariantCulture) > 5f, run.Output);

        using var s = new Screenshot(shot);
        var sky = s.Average(600, 40, 80, 20);
        Assert.True(sky.B > sky.R + 40, $"sky {sky}");
        var ground = s.Average(40, 300, 200, 60);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
        // The truck's red cab sits in the middle of the view, ahead of the camera.
        var cab = s.Average(610, 340, 60, 30);
        Assert.True(cab.R > cab.G + 60 && cab.R > cab.B + 60, $"cab {cab}");
        File.Delete(shot);
    }
}
