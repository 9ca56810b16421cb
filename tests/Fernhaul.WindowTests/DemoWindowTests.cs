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
        // Also: focus the name field and type into it, and drag nothing.
        var run = WindowRun.Desktop("--demo", "--mute", "--frames", "40", "--fixed-step", "0.016666",
            "--screenshot-at", $"10:{before}", "--click", click, "--click", "960,124@24", "--type", "Ada@30", "--screenshot", after);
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
        // The sky is laid behind what was drawn: the big conifer on the right, standing against it, stays green.
        var tree = b.Average(1236, 330, 30, 40);
        Assert.True(tree.G > tree.B + 20 && tree.G > tree.R, $"tree against the sky {tree}");

        // The button's face (left of its caption) is its orange.
        var button = b.Average((int)r.X + 8, (int)r.Y + 8, 40, 20);
        Assert.InRange(button.R, 200, 255);
        Assert.InRange(button.G, 90, 140);
        Assert.InRange(button.B, 0, 50);

        // The counter label changed ("Clicks: 0" → "Clicks: 1"); the title above it did not.
        Assert.True(a.Differences(b, 40, 86, 200, 40) > 20, "the label did not change");
        Assert.Equal(0, a.Differences(b, 40, 34, 300, 40));
        // The greeting right of the name field appeared.
        Assert.True(a.Differences(b, 1114, 108, 120, 30) > 20, "typing did not reach the name field");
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
        // Panels facing the camera are drawn, their picture upright and unmirrored; the right one's
        // texture is offset by half its width, so its left and right halves swap.
        Assert.Equal((255, 255, 255), s[534, 516]);
        Assert.Equal((0, 255, 255), s[596, 516]);
        Assert.Equal((255, 128, 0), s[534, 578]);
        Assert.Equal((128, 128, 128), s[596, 578]);
        Assert.Equal((0, 255, 255), s[684, 516]);
        Assert.Equal((255, 255, 255), s[746, 516]);
        Assert.Equal((0, 0, 0), s[640, 360]);
        Assert.Equal((255, 0, 255), s[640, 453]); // a line 0.3 m wide across the middle, below the cubes
        // The overhead map drawn into a texture, shown at the top left: +X right, +Z up, right way up.
        Assert.Equal((255, 0, 0), s[110, 80]);
        Assert.Equal((0, 0, 255), s[50, 80]);
        Assert.Equal((0, 255, 0), s[80, 80]);
        Assert.Equal((255, 255, 0), s[80, 20]);
        File.Delete(shot);
    }

    [WindowFact]
    public void A_smoke_run_clicks_through_and_exits_cleanly_with_or_without_sound()
    {
        var run = WindowRun.Desktop("--smoke", "--frames", "60");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("smoke run passed", run.Output);
        Assert.Contains("demo button pressed", run.Output);
        Assert.Contains("demo: application quit", run.Output);
        // Without a sound device the game says so once and runs on.
        Assert.True(run.Output.Split('\n').Count(l => l.Contains("no sound device", StringComparison.Ordinal)) <= 1, run.Output);
    }

    [WindowTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT, as Ctrl+C sends
    public void A_stop_signal_runs_the_quit_handling_before_the_process_ends(int signal)
    {
        var ready = WindowRun.TempPng($"running-{signal}");
        var run = WindowRun.Desktop((p, output) =>
        {
            WindowRun.WaitFor(output, "screenshot saved");
            WindowRun.Signal(p, signal);
        }, "--demo", "--mute", "--screenshot-at", $"5:{ready}");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("demo: application quit", run.Output);
        File.Delete(ready);
    }
}
