using System.Diagnostics;
using System.Numerics;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Benchmarks;

/// <summary>
/// A frame of the Map 1 mission scene with the truck driving up the north road: game logic,
/// physics and drawing timed apart. In a window when a display is there (drawing included), else
/// headless (logic and physics only). Each frame advances 20 ms, one physics step. Drawing is split
/// into the 3D scene, the interface and the present (where the software rasterizer catches up);
/// arguments: [frames] [--headless] [--shot folder].
/// </summary>
public sealed class MapFrameBenchmark : IBenchmarkCommand
{
    public string Name => "mapframe";
    public string Description => "a frame of the Map 1 scene: game logic, physics and drawing (window when a display is there)";

    /// <summary>Frame budget the figures are held against (60 frames a second).</summary>
    private const double BudgetMs = 1000.0 / 60;

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        // --shot <folder>: the view at the start, the middle and the end of the drive, saved as PNG files.
        var shotAt = Array.IndexOf(args, "--shot");
        var shots = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-mapframe-content");
        ContentBaker.EnsureBaked(folder);
        var window = RaylibHost.HasDisplay() && !args.Contains("--headless");
        using var raylib = window ? new RaylibHost(new RaylibHostOptions { Width = 1280, Height = 720, VSync = false, Audio = false, FixedFrameTime = 0.02f }) : null;
        using var headless = window ? null : new HeadlessHost();
        var runtime = raylib?.Runtime ?? headless!.Runtime;
        GameContent.Install(runtime, folder);
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = 0;
        runtime.Scenes.LoadNow(1);
        // The tutorial's hints and the briefing pause the game: the hints are marked read before the
        // first frame, as for a player who has seen them, and the briefing is closed with its OK
        // button (which lets the game run).
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance?.listOfWindows.SelectMany(w => w.listOfParts) ?? []) part.showed = true;
        runtime.Frame(0.02f);
        GameObject.Find(MissionUi.InfoPopupName)?.Transform.Find("Panel/OkButton")?.GetComponent<Fernhaul.Engine.UI.Button>()?.OnClick.Invoke();
        foreach (var controls in GameObject.FindAll<Fernhaul.Kits.Vehicles.DrivingControls>()) controls.Enabled = false;
        var truck = GameObject.FindWithTag("Player")!;
        var drive = truck.AddComponent<BenchDriver>();
        drive.route = [.. Map1World.North.Points.Select(p => new Vector3(p.X, 0, p.Y))];
        var physics = runtime.GetSystem<PhysicsWorld>();

        var logic = new List<double>(frames);
        var phys = new List<double>(frames);
        var draw = new List<double>(frames);
        var scene = new List<double>(frames);
        var ui = new List<double>(frames);
        var present = new List<double>(frames);
        long drawCalls = 0, instances = 0, trees = 0;
        var process = Process.GetCurrentProcess();
        var allocStart = 0L;
        var cpuStart = TimeSpan.Zero;
        var wallStart = 0L;
        for (var i = 0; i < frames + 60; i++)
        {
            if (i == 60) { allocStart = GC.GetTotalAllocatedBytes(true); process.Refresh(); cpuStart = process.TotalProcessorTime; wallStart = Stopwatch.GetTimestamp(); }
            var t0 = Stopwatch.GetTimestamp();
            if (raylib is not null)
            {
                runtime.ScreenWidth = Rl.GetScreenWidth();
                runtime.ScreenHeight = Rl.GetScreenHeight();
            }
            runtime.Update(0.02f);
            var t1 = Stopwatch.GetTimestamp();
            // Saving a screenshot is left out of the frame's figures.
            var shotTicks = 0L;
            if (raylib is not null)
            {
                Rl.BeginDrawing();
                raylib.Drawer.DrawCameras(runtime, runtime.ScreenWidth, runtime.ScreenHeight);
                var s1 = Stopwatch.GetTimestamp();
                raylib.Painter.BeginFrame(runtime.ScreenWidth, runtime.ScreenHeight);
                UiRenderer.Draw(runtime, raylib.Painter);
                raylib.Painter.EndFrame();
                if (shots is not null && (i == 60 || i == 60 + frames / 2 || i == frames + 59))
                {
                    var shot = Stopwatch.GetTimestamp();
                    RaylibHost.SaveScreenshot(Path.Combine(shots, $"mapframe-{i - 60:0000}.png"));
                    shotTicks = Stopwatch.GetTimestamp() - shot;
                }
                var s2 = Stopwatch.GetTimestamp();
                Rl.EndDrawing();
                if (i >= 60)
                {
                    scene.Add(Stopwatch.GetElapsedTime(t1, s1).TotalMilliseconds);
                    ui.Add(Stopwatch.GetElapsedTime(s1, s2 - shotTicks).TotalMilliseconds);
                    present.Add(Stopwatch.GetElapsedTime(s2).TotalMilliseconds);
                    drawCalls += raylib.Drawer.DrawCalls;
                    instances += raylib.Drawer.LastDrawList.InstanceCount;
                    trees += raylib.Drawer.TreesDrawn;
                }
            }
            var t2 = Stopwatch.GetTimestamp();
            runtime.EndFrame();
            if (i < 60) continue; // warm-up
            var update = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            var p = physics?.LastStepMilliseconds ?? 0;
            phys.Add(p);
            logic.Add(Math.Max(0, update - p));
            draw.Add(Stopwatch.GetElapsedTime(t1, t2 - shotTicks).TotalMilliseconds);
        }
        var allocated = (GC.GetTotalAllocatedBytes(true) - allocStart) / frames;
        process.Refresh();
        var cpuPerFrame = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        var wallPerFrame = Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds / frames;
        var pos = truck.Transform.Position;
        Console.WriteLine($"mapframe: {frames} frames of Map 1 ({(window ? "window 1280x720" : "headless, no drawing")}), truck at ({pos.X:0}, {pos.Y:0}, {pos.Z:0})");
        Print("game logic", logic);
        Print("physics", phys);
        if (window)
        {
            Print("drawing", draw);
            Print(" scene", scene);
            Print(" interface", ui);
            Print(" present", present);
            Console.WriteLine($"  per frame: {drawCalls / frames} draw calls, {instances / frames} instances, {trees / frames} trees (last camera)");
        }
        var total = logic.Zip(phys, (a, b) => a + b).Zip(draw, (a, b) => a + b).ToList();
        Print("frame", total);
        // On a shared machine the wall-clock figures depend on what else runs; the processor time the
        // process used (its own threads and the software rasterizer's) does much less.
        Console.WriteLine($"  managed memory allocated per frame: {allocated / 1024.0:0.0} KiB");
        Console.WriteLine($"  processor time per frame, all threads: {cpuPerFrame:0.0} ms (wall {wallPerFrame:0.0} ms; load average {LoadAverage()})");
        var median = Percentile(total, 0.5);
        Console.WriteLine($"target: median frame under {BudgetMs:0.0} ms (60 frames a second): {(median < BudgetMs ? "met" : "missed")}");
        return 0;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    private static void Print(string what, List<double> ms) =>
        Console.WriteLine($"  {what,-11} median {Percentile(ms, 0.5),7:0.000} ms   p95 {Percentile(ms, 0.95),7:0.000} ms   max {ms.Max(),7:0.000} ms");

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}

/// <summary>Drives the benchmark's truck along a route at a steady pace.</summary>
public sealed class BenchDriver : Behaviour
{
    public List<Vector3> route = new();
    private int _next;

    protected internal override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null || route.Count == 0) return;
        var pos = Transform.Position;
        while (_next < route.Count - 1 && new Vector2(route[_next].X - pos.X, route[_next].Z - pos.Z).Length() < 9) _next++;
        var to = Transform.InverseTransformPoint(route[_next]);
        var steer = Math.Clamp(MathF.Atan2(to.X, MathF.Max(0.1f, to.Z)) * 180 / MathF.PI, -32, 32);
        var speed = Vector3.Dot(body.Velocity, Transform.Forward);
        if (GetComponent<Fernhaul.Kits.Vehicles.VehicleController>() is not { } controller) return;
        controller.SteerInput = steer / 32;
        controller.GasInput = speed < 7 ? 1 : 0;
    }
}
