using Fernhaul.Engine.Raylib.Demo;

namespace Fernhaul.WindowTests;

/// <summary>
/// The real window under Xvfb: these run one after another (each starts the program in its own
/// process) and look at what ends up on screen.
/// </summary>
[Collection("window")]
public class DemoWindowTests
{
    [WindowFact]
    public void The_demo_draws_sky_ground_and_interface_and_its_button_counts_a_click()
    {
        var before = WindowRun.TempPng("demo-before");
        var after = WindowRun.TempPng("demo-after");
        var r = DemoScene.ButtonRect;
        var click = $"{(int)(r.X + r.Z / 2)},{(int)(r.Y + r.W / 2)}@20";
        var run = WindowRun.Desktop("--demo", "--mute", "--frames", "40", "--fixed-step", "0.016666",
            "--screenshot-at", $"10:{before}", "--click", click, "--screenshot", after);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("demo button pressed: Clicks: 1", run.Output);

        using var a = new Screenshot(before);
        using var b = new Screenshot(after);
        Assert.Equal((1280, 720), (b.Width, b.Height));

        // Sky above: blue over red. Ground below: green over both.
        var sky = b.Average(600, 160, 80, 20);
        Assert.True(sky.B > sky.R + 40, $"sky {sky}");
        var ground = b.Average(560, 620, 160, 60);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");

        // The button's face (left of its caption) is its orange.
        var button = b.Average((int)r.X + 8, (int)r.Y + 8, 40, 20);
        Assert.InRange(button.R, 200, 255);
        Assert.InRange(button.G, 90, 140);
        Assert.InRange(button.B, 0, 50);

        // The counter label changed ("Clicks: 0" → "Clicks: 1"); the title above it did not.
        Assert.True(a.Differences(b, 40, 86, 200, 40) > 20, "the label did not change");
        Assert.Equal(0, a.Differences(b, 40, 34, 300, 40));
        File.Delete(before);
        File.Delete(after);
    }

    [WindowFact]
    public void Left_handed_axes_reach_the_screen_and_front_faces_survive_culling()
    {
        var shot = WindowRun.TempPng("convention");
        var run = WindowRun.Desktop("--scene", "convention", "--mute", "--frames", "3", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        using var s = new Screenshot(shot);
        Assert.Equal((255, 0, 0), s[830, 360]);   // +X on the right
        Assert.Equal((0, 0, 255), s[450, 360]);   // −X on the left
        Assert.Equal((0, 255, 0), s[640, 160]);   // +Y up
        Assert.Equal((255, 255, 255), s[640, 545]); // a panel facing the camera is drawn
        Assert.Equal((0, 0, 0), s[640, 360]);
        File.Delete(shot);
    }

    [WindowFact]
    public void A_smoke_run_clicks_through_and_exits_cleanly()
    {
        var run = WindowRun.Desktop("--smoke", "--mute", "--frames", "60");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("smoke run passed", run.Output);
        Assert.Contains("demo button pressed", run.Output);
    }
}
