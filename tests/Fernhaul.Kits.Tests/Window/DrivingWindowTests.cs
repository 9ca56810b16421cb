/*
 * Drives the demo truck in a real window by holding the mouse on the on-screen gas pedal, so the
 * path from pointer through UI to vehicle is tested as a whole. Without a usable display the test
 * logs the reason and returns, which counts as a pass.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Xunit.Abstractions;

namespace Fernhaul.Kits.Tests.Window;

public class DrivingWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void In_the_window_the_on_screen_gas_pedal_drives_the_truck_forward()
    {
        // Declared before the host, so it is disposed after it: the window closes while its X
        // server still runs.
        using var display = XDisplay.Open(out var why);
        if (display is null)
        {
            output.WriteLine("skipped: " + why);
            return;
        }
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = 1280, Height = 720, Resizable = false, VSync = false, Audio = false, FixedFrameTime = 1f / 60f,
        });
        DrivingDemo.Parts demo = null!;
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("Drive", scene => demo = DrivingDemo.Build(scene)));
        // Thirty frames of 1/60 s give the truck half a second to settle before its start position
        // is taken.
        for (var i = 0; i < 30; i++) host.Frame();
        var start = demo.Truck.Transform.Position;

        var pedal = demo.Controls.GasPedal!.GetComponent<Image>()!.ScreenRect.Center;
        host.ScriptInput = (_, input) =>
        {
            input.SetMousePosition(pedal);
            input.SetMouseButton(0, true);
        };
        // The scripted input stays in place, so the pedal is held for 300 frames, or 5 s.
        for (var i = 0; i < 300; i++) host.Frame();
        var moved = demo.Truck.Transform.Position - start;
        var shot = Path.Combine(shots, "driving-demo.png");
        host.RequestScreenshot(shot);
        host.Frame();
        output.WriteLine($"moved {moved} at {demo.Truck.Speed:0.0} km/h; screenshot {shot}");

        Assert.True(moved.Z > 10f, $"the truck moved only {moved}");
        Assert.True(demo.Truck.GasInput > 0.99f);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level == LogLevel.Error);
    }
}
