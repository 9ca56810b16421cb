using System.Diagnostics;
using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Engine.UI;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Cost of drawing the interface in the real window at 1280×720: the driving scene (pedals,
/// steering, dashboard) and the crane scene (two joysticks): the frame time with the interface less
/// the frame time without it, and the host's own interface timing, which is CPU time up to the end
/// of the interface's drawing and so includes any wait for the GPU that the interface causes. Uses
/// the current display or starts Xvfb (Mesa's software renderer).
/// </summary>
public sealed class UiWindowBenchmark : IBenchmarkCommand
{
    public string Name => "uiwindow";
    public string Description => "interface drawing in the window, driving and crane scenes (options: --frames N --scene drive|crane)";

    public int Run(string[] args)
    {
        var frames = 300;
        var scenes = new List<string>();
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--scene") scenes.Add(args[i + 1]);
        }
        if (scenes.Count == 0) scenes.AddRange(["drive", "crane"]);
        using var display = VirtualDisplay.Open(out var reason);
        if (display is null) { Console.Error.WriteLine($"uiwindow: no display ({reason})"); return 1; }
        display.Apply();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "uiwindow: 1280x720, {0} frames per scene, display {1}", frames, display.Display));
        // One window for all scenes: raylib opens a single window per process.
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f });
        foreach (var name in scenes)
        {
            host.Runtime.Scenes.LoadNow(name switch
            {
                "drive" => new DelegateSceneSource("Drive", s => Fernhaul.Kits.Vehicles.DrivingDemo.Build(s)),
                "crane" => new DelegateSceneSource("Crane", Fernhaul.Content.CraneYard.Build),
                _ => throw new ArgumentException($"unknown scene '{name}'"),
            });
            for (var i = 0; i < 60; i++) host.Frame(); // warm-up: uploads, fonts, JIT
            var canvases = GameObject.FindAll<Canvas>().Where(c => c.Enabled).ToList();

            // The software renderer rasterises when the frame is shown, so the interface's cost is
            // the whole frame with it less the whole frame without it. Blocks alternate so that both
            // see the same machine load; medians move least under a burst of load elsewhere.
            const int blocks = 10;
            var per = Math.Max(1, frames / blocks);
            var on = new List<double>();
            var off = new List<double>();
            var cpu = new List<double>();
            var tick = 1000.0 / Stopwatch.Frequency;
            for (var b = 0; b < 2 * blocks; b++)
            {
                var drawn = b % 2 == 0;
                foreach (var c in canvases) c.Enabled = drawn;
                host.Frame();
                host.Timings = default;
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < per; i++) host.Frame();
                (drawn ? on : off).Add(sw.Elapsed.TotalMilliseconds / per);
                if (drawn) cpu.Add(host.Timings.Interface * tick / per);
            }
            foreach (var c in canvases) c.Enabled = true;
            Console.WriteLine(string.Format(inv, "  {0,-6} {1} canvases: frame {2,6:F2} ms with the interface, {3,6:F2} ms without: interface {4,6:F2} ms/frame; host interface timing {5:F2} ms (CPU, with any wait for the GPU)",
                name, canvases.Count, Median(on), Median(off), Median(on) - Median(off), Median(cpu)));
        }
        Console.WriteLine(string.Format(inv, "  machine load average: {0}", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
        return 0;
    }

    private static double Median(List<double> v) { var s = v.Order().ToList(); return (s[(s.Count - 1) / 2] + s[s.Count / 2]) / 2; }
}
