using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Frame time of the heaviest mission of every map in the window: each map's missions are opened
/// in turn and the one whose first frames draw the most triangles is played (a truck drives towards
/// the mission's arrow; a crane machine works its crane all the time). Each frame is split into
/// logic (scripts and the rest of the update), physics (the physics steps), the 3D views, the
/// interface and the present (where a software rasterizer finishes the frame), as median and p95,
/// with the main thread's processor time; --double-trees also compares the frame with twice the trees.
/// --map N and --mission N (both from 1) choose one map or one mission; --size WxH the window
/// (1920x1080 by default). Uses the current display or starts Xvfb.
/// </summary>
public sealed class LogMissionFrameBenchmark : IBenchmarkCommand
{
    public string Name => "logframe";
    public string Description => "frame of each map's heaviest mission: logic, physics, 3D, interface, present (options: --frames N --map N --mission N --size WxH --shot DIR --double-trees)";

    public int Run(string[] args)
    {
        int frames = 600, width = 1920, height = 1080;
        int? onlyMap = null, onlyMission = null;
        string? shots = null;
        var treeScaling = args.Contains("--double-trees");
        args = args.Where(a => a != "--double-trees").ToArray();
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--frames": frames = int.Parse(v, inv); break;
                case "--map": onlyMap = int.Parse(v, inv); break;
                case "--mission": onlyMission = int.Parse(v, inv); break;
                case "--shot": shots = v; break;
                case "--size": (width, height) = BenchOptions.Size(v); break;
                default:
                    Console.Error.WriteLine($"logframe: unknown option {args[i]}");
                    return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-logframe-content");
        if (!ContentBaker.IsCurrent(folder) && !MemoryBenchmark.BakeInChild()) { Console.Error.WriteLine("logframe: the bake failed"); return 1; }
        using var display = VirtualDisplay.Open(out var reason, width, height);
        if (display is null) { Console.Error.WriteLine($"logframe: no display ({reason})"); return 1; }
        display.Apply();

        using var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f });
        GameContent.Install(host.Runtime, folder);
        var timer = host.Runtime.GetOrAddSystem<PhysicsStepTimer>();
        var maps = onlyMap is { } m ? [(MapType)(m - 1)] : Enum.GetValues<MapType>().Where(t => t >= MapType.Map1 && t <= MapType.Map6).ToArray();
        // 60 frames a second at 1920x1080; at smaller windows the frame has to leave more room.
        var target = width * height >= 1920 * 1080 ? 1000.0 / 60 : 12.0;
        Console.WriteLine(string.Format(inv, "logframe: {0}x{1}, {2} frames a mission after 60 warm-up frames, display {3}", width, height, frames, display.Display));
        var worst = 0.0;
        foreach (var map in maps)
        {
            var missions = DefaultGameData.CreateMaps()[(int)map]._missionAmount;
            int mission;
            if (onlyMission is { } chosen) mission = chosen - 1;
            else
            {
                var survey = MissionScene.Survey(host, folder, map, missions);
                if (survey.Count == 0) { Console.WriteLine($"  {map}: no mission opens"); continue; }
                mission = survey.MaxBy(s => s.Triangles).Mission;
                Console.WriteLine($"  {map} triangles drawn at the start of each mission: {string.Join(", ", survey.Select(s => $"{s.Mission + 1}: {s.Triangles / 1000}k"))}");
            }
            if (!MissionScene.Open(host.Runtime, folder, map, mission)) { Console.WriteLine($"  {map} mission {mission + 1} does not open"); continue; }
            var machine = MissionManager.Instance?.CurrentMission?._currentVehicle;
            var driving = MissionScene.Play(host, machine);
            var sw = new Stopwatch();
            host.AfterFrame = null;
            for (var i = 0; i < 60; i++) host.Frame();   // warm-up: uploads, JIT, the logs settle

            var total = new List<double>(frames);
            var logic = new List<double>(frames);
            var phys = new List<double>(frames);
            var scene = new List<double>(frames);
            var ui = new List<double>(frames);
            var present = new List<double>(frames);
            var cpu = new List<double>(frames);
            long triangles = 0, trees = 0, calls = 0;
            var toMs = 1000.0 / Stopwatch.Frequency;
            var peak = 0L;
            var managed = 0L;
            // The kernel's high-water mark over this mission's frames (the survey's is left behind).
            ProcessMemory.ResetPeak();
            using var process = Process.GetCurrentProcess();
            process.Refresh();
            var processCpu0 = process.TotalProcessorTime;
            var allocated0 = GC.GetAllocatedBytesForCurrentThread();
            var collections0 = GC.CollectionCount(0);
            for (var i = 0; i < frames; i++)
            {
                if (shots is not null && i == frames - 1) host.RequestScreenshot(Path.Combine(shots, $"logframe-map{(int)map + 1}-mission{mission + 1}.png"));
                var before = host.Timings;
                var physBefore = timer.Ticks;
                var c0 = ThreadClock.Milliseconds();
                var t0 = Stopwatch.GetTimestamp();
                host.Frame();
                var frame = (Stopwatch.GetTimestamp() - t0) * toMs;
                cpu.Add(ThreadClock.Milliseconds() - c0);
                var after = host.Timings;
                var update = (after.Update - before.Update) * toMs;
                var p = (timer.Ticks - physBefore) * toMs;
                var s = (after.Scene - before.Scene) * toMs;
                var u = (after.Interface - before.Interface) * toMs;
                total.Add(frame);
                phys.Add(p);
                logic.Add(Math.Max(0, update - p));
                scene.Add(s);
                ui.Add(u);
                present.Add(Math.Max(0, frame - update - s - u));
                triangles += host.Drawer.TrianglesDrawn;
                trees += host.Drawer.TreesDrawn;
                calls += host.Drawer.DrawCalls;
                if (i % 30 == 0)
                {
                    process.Refresh();
                    if (process.WorkingSet64 > peak) (peak, managed) = (process.WorkingSet64, GC.GetGCMemoryInfo().TotalCommittedBytes);
                }
            }
            process.Refresh();
            var processCpu = (process.TotalProcessorTime - processCpu0).TotalMilliseconds / frames;
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated0) / frames;
            var collections = GC.CollectionCount(0) - collections0;
            var bodies = GameObject.FindAll<Rigidbody>().Count();
            var terrainTrees = Terrain.ActiveTerrain?.Data?.TreeInstanceCount ?? 0;
            Console.WriteLine(string.Format(inv, "  {0} mission {1} ({2}, {3}): {4} terrain trees, {5} rigid bodies; per frame {6}k triangles, {7} trees, {8} draw calls",
                map, mission + 1, machine ? machine!.vehicleType.ToString() : "no machine", driving ? "driving to the arrow" : "crane work",
                terrainTrees, bodies, triangles / frames / 1000, trees / frames, calls / frames));
            Print("frame", total);
            Print(" logic", logic);
            Print(" physics", phys);
            Print(" 3D views", scene);
            Print(" interface", ui);
            Print(" present", present);
            // The main thread's processor time grows much less with the machine's load than wall time.
            Print("main thread", cpu, "processor time");
            // Every thread's processor time (the rasterizer's and the physics' threads too): the work
            // a frame asks of the machine, which the machine's load hardly moves.
            Console.WriteLine(string.Format(inv, "    all threads mean    {0,7:F2} ms   (processor time a frame)", processCpu));
            Console.WriteLine(string.Format(inv, "    allocated on the main thread {0:F1} kB a frame, {1} young collections in {2} frames", allocated / 1024.0, collections, frames));
            var p95 = Percentile(total, 0.95);
            worst = Math.Max(worst, p95);
            peak = Math.Max(peak, ProcessMemory.Peak());
            Console.WriteLine(string.Format(inv, "    target: p95 frame <= {0:F1} ms: {1}; peak working set while playing {2} MB, {3} MB committed by the managed heap (target <= 300 MB: {4}; after a survey of every mission, it also holds what they left behind; `memory` follows a whole map)",
                target, p95 <= target ? "met" : "missed", peak / 1_000_000, managed / 1_000_000, peak <= 300_000_000 ? "met" : "missed"));
            if (treeScaling) CompareDoubledTrees(host, frames);
        }
        Console.WriteLine(string.Format(inv, "worst p95 frame {0:F2} ms (target <= {1:F1} ms); machine load average: {2}", worst, target,
            File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
        return 0;
    }

    private static void Print(string what, List<double> ms, string? note = null) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,-11} median {1,7:F2} ms   p95 {2,7:F2} ms   max {3,7:F2} ms{4}",
            what, Percentile(ms, 0.5), Percentile(ms, 0.95), ms.Max(), note is null ? "" : "   (" + note + ")"));

    /// <summary>
    /// Frame cost with the map's trees as placed and with twice as many (each tree joined by a copy a
    /// few metres off), in alternating blocks of frames along the same drive: what a denser forest costs.
    /// </summary>
    private static void CompareDoubledTrees(RaylibHost host, int frames)
    {
        if (Terrain.ActiveTerrain?.Data is not { } data) return;
        var placed = data.TreeInstances;
        var rng = new Random(7);
        var doubled = new TreeInstance[placed.Length * 2];
        placed.CopyTo(doubled, 0);
        for (var i = 0; i < placed.Length; i++)
        {
            var t = placed[i];
            var offset = new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 8f;
            t.Position += new Vector3(offset.X / data.Size.X, 0, offset.Y / data.Size.Z);
            t.Rotation = rng.NextSingle() * MathF.Tau;
            doubled[placed.Length + i] = t;
        }
        var wall = (Normal: new List<double>(), Doubled: new List<double>());
        var cpu = (Normal: new List<double>(), Doubled: new List<double>());
        var all = (Normal: 0.0, Doubled: 0.0);
        using var process = Process.GetCurrentProcess();
        const int block = 60;
        for (var b = 0; b < Math.Max(2, frames / block); b++)
        {
            var dense = b % 2 == 1;
            data.TreeInstances = dense ? doubled : placed;
            for (var i = 0; i < 3; i++) host.Frame(); // the forest's draw data is rebuilt
            process.Refresh();
            var all0 = process.TotalProcessorTime;
            for (var i = 0; i < block; i++)
            {
                var c0 = ThreadClock.Milliseconds();
                var t0 = Stopwatch.GetTimestamp();
                host.Frame();
                (dense ? wall.Doubled : wall.Normal).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                (dense ? cpu.Doubled : cpu.Normal).Add(ThreadClock.Milliseconds() - c0);
            }
            process.Refresh();
            var spent = (process.TotalProcessorTime - all0).TotalMilliseconds;
            if (dense) all.Doubled += spent; else all.Normal += spent;
        }
        data.TreeInstances = placed;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "    trees doubled to {0}: frame median {1:F2} ms against {2:F2} ms ({3:+0;-0}%), main thread {4:F2} ms against {5:F2} ms ({6:+0;-0}%; target <= +10%)",
            doubled.Length, Percentile(wall.Doubled, 0.5), Percentile(wall.Normal, 0.5), 100 * (Percentile(wall.Doubled, 0.5) / Percentile(wall.Normal, 0.5) - 1),
            Percentile(cpu.Doubled, 0.5), Percentile(cpu.Normal, 0.5), 100 * (Percentile(cpu.Doubled, 0.5) / Percentile(cpu.Normal, 0.5) - 1)));
        var perFrame = (Normal: all.Normal / wall.Normal.Count, Doubled: all.Doubled / wall.Doubled.Count);
        Console.WriteLine(string.Format(inv, "    trees doubled: all threads' processor time {0:F2} ms against {1:F2} ms a frame ({2:+0;-0}%; the rasterizer's work included)",
            perFrame.Doubled, perFrame.Normal, 100 * (perFrame.Doubled / perFrame.Normal - 1)));
    }

    internal static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>Adds up the time from the physics-step scripts to the end of the world's step.</summary>
    private sealed class PhysicsStepTimer : EngineSystem
    {
        public long Ticks;
        public long Start;

        public override void Simulate(float dt)
        {
            if (Start != 0) Ticks += Stopwatch.GetTimestamp() - Start;
            Start = 0;
        }
    }

    internal sealed class PhysicsStepMark : Behaviour
    {
        protected internal override void OnPhysicsStep()
        {
            if (GameObject.Runtime.GetSystem<PhysicsStepTimer>() is { } timer) timer.Start = Stopwatch.GetTimestamp();
        }
    }
}

/// <summary>Opens a mission of any map in a benchmark's runtime and plays it as a player would.</summary>
internal static class MissionScene
{
    /// <summary>
    /// Loads the mission scene of <paramref name="map"/> (Map1 from the build list, the others from
    /// their baked bundle) with the hints read and the briefing closed, as for a player who has seen them.
    /// </summary>
    public static bool Open(Runtime runtime, string folder, MapType map, int mission)
    {
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        if (map == MapType.Map1) runtime.Scenes.LoadNow(MissionScenes.Map1BuildIndex);
        else
        {
            var bundle = Engine.ContentBundle.LoadFromFile(MapBundles.FileOf(folder, map));
            if (bundle?.GetSceneSource(MapBundles.ScenePath(map)) is not { } source) return false;
            runtime.Scenes.LoadNow(source);
            bundle.Unload(true);
        }
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance?.listOfWindows.SelectMany(w => w.listOfParts) ?? []) part.showed = true;
        runtime.Frame(1f / 60f);
        GameObject.Find(MissionUi.InfoPopupName)?.Transform.Find("Panel/OkButton")?.GetComponent<Fernhaul.Engine.UI.Button>()?.OnClick.Invoke();
        new GameObject("PhysicsStepMark").AddComponent<LogMissionFrameBenchmark.PhysicsStepMark>();
        return MissionManager.Instance?.CurrentMission is not null;
    }

    /// <summary>Opens each mission of a map in turn: the triangles its opening view draws (the heaviest is the one to measure).</summary>
    public static List<(int Mission, long Triangles)> Survey(RaylibHost host, string folder, MapType map, int missions)
    {
        var survey = new List<(int Mission, long Triangles)>();
        for (var i = 0; i < missions; i++)
        {
            if (!Open(host.Runtime, folder, map, i)) continue;
            for (var f = 0; f < 20; f++) host.Frame();
            survey.Add((i, host.Drawer.TrianglesDrawn));
        }
        return survey;
    }

    /// <summary>
    /// Keeps the mission's machine busy: a truck drives towards the mission's arrow, a crane machine
    /// slews, lifts and opens and closes its claws without pause. Returns whether it drives.
    /// </summary>
    public static bool Play(RaylibHost host, Vehicle? machine)
    {
        host.ScriptInput = null;
        if (machine && machine!.vehicleType.IsTruckType() && machine.GetComponent<Rigidbody>() is not null)
        {
            foreach (var controls in GameObject.FindAll<Fernhaul.Kits.Vehicles.DrivingControls>()) controls.Enabled = false;
            var driver = machine.GameObject.AddComponent<BenchDriver>();
            var arrow = GameObject.FindFirst<TargetArrow>();
            driver.route = [arrow?.target is { } t ? t.Position : machine.Transform.Position + machine.Transform.Forward * 500];
            return true;
        }
        Fernhaul.Hud.GUIManager.Instance?.SwitchControlMode();
        host.ScriptInput = (h, input) =>
        {
            var f = h.FrameIndex;
            input.SetKey(Key.D, f % 240 < 120);
            input.SetKey(Key.A, f % 240 >= 120);
            input.SetKey(Key.W, f % 180 < 90);
            input.SetKey(Key.S, f % 180 >= 90);
            input.SetKey(Key.L, f % 100 < 50);
            input.SetKey(Key.J, f % 100 >= 50);
        };
        return false;
    }
}
