using System.Diagnostics;
using System.Globalization;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Forest;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Frame time of the heaviest log mission of Map 1 in the window at 1280×720: the timed upload at
/// the roadside landing (the whole valley's forest, the loader working its crane over its pile of
/// logs, the truck waiting for its load), or another mission of the map with --mission. The frame
/// is split into logic (scripts and the rest of the update), physics (the physics steps) and
/// drawing (3D views and interface). Uses the current display or starts Xvfb.
/// </summary>
public sealed class LogMissionFrameBenchmark : IBenchmarkCommand
{
    public string Name => "logframe";
    public string Description => "frame of the heaviest Map 1 log mission: logic, physics, drawing (options: --frames N --mission N)";

    public int Run(string[] args)
    {
        int frames = 600, mission = 10;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--mission": mission = v; break;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-logframe-content");
        ContentBaker.EnsureBaked(folder);
        using var display = VirtualDisplay.Open(out var reason);
        if (display is null) { Console.Error.WriteLine($"logframe: no display ({reason})"); return 1; }
        display.Apply();

        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f });
        GameContent.Install(host.Runtime, folder);
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        host.Runtime.Scenes.LoadNow(1);
        // A player who has seen the hints; the briefing is closed and the crane mode is on.
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance?.listOfWindows.SelectMany(w => w.listOfParts) ?? []) part.showed = true;
        host.Frame();
        GameObject.Find(MissionUi.InfoPopupName)?.Transform.Find("Panel/OkButton")?.GetComponent<Fernhaul.Engine.UI.Button>()?.OnClick.Invoke();
        Fernhaul.Hud.GUIManager.Instance?.SwitchControlMode();
        var timer = host.Runtime.GetOrAddSystem<PhysicsStepTimer>();
        new GameObject("PhysicsStepMark").AddComponent<PhysicsStepMark>().Timer = timer;
        // The crane works all the time: slewing to and fro, the boom up and down, the claws opening and closing.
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
        for (var i = 0; i < 60; i++) host.Frame();   // warm-up: uploads, JIT, the logs settle

        host.Timings = default;
        timer.Ticks = 0;
        var blocks = new List<double>();
        const int blockCount = 10;
        var per = Math.Max(1, frames / blockCount);
        for (var b = 0; b < blockCount; b++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < per; i++) host.Frame();
            blocks.Add(sw.Elapsed.TotalMilliseconds / per);
        }
        var n = per * blockCount;
        var tick = 1000.0 / Stopwatch.Frequency / n;
        var update = host.Timings.Update * tick;
        var physics = timer.Ticks * tick;
        var median = blocks.Order().ElementAt(blockCount / 2);
        var inv = CultureInfo.InvariantCulture;
        var bodies = GameObject.FindAll<Rigidbody>().Count();
        var logs = GameObject.FindAll<Fernhaul.Forest.Log>().Count();
        var markers = GameObject.FindAll<TreeIds>().Count();
        var trees = Terrain.ActiveTerrain?.Data?.TreeInstanceCount ?? 0;
        var machine = Fernhaul.Missions.MissionManager.Instance?.CurrentMission?._currentVehicle;
        Console.WriteLine(string.Format(inv, "logframe: Map 1 mission {0} ({1}), 1280x720, {2} terrain trees, {3} felling markers, {4} logs, {5} rigid bodies; {6} frames, display {7}",
            mission, machine ? machine!.vehicleType.ToString() : "no machine", trees, markers, logs, bodies, n, display.Display));
        Console.WriteLine(string.Format(inv, "  frame:   {0,7:F2} ms  {1,6:F1} fps   (median of {2} blocks; best {3:F2} ms; target >= 60 fps)", median, 1000 / median, blockCount, blocks.Min()));
        Console.WriteLine(string.Format(inv, "  logic:   {0,7:F2} ms   (update without the physics steps)", update - physics));
        Console.WriteLine(string.Format(inv, "  physics: {0,7:F2} ms   ({1:F2} steps a frame)", physics, timer.Steps / (double)(n + 60)));
        Console.WriteLine(string.Format(inv, "  drawing: {0,7:F2} ms 3D views + {1:F2} ms interface", host.Timings.Scene * tick, host.Timings.Interface * tick));
        Console.WriteLine(string.Format(inv, "  machine load average: {0}", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
        return 0;
    }

    /// <summary>Adds up the time from the physics-step scripts to the end of the world's step.</summary>
    private sealed class PhysicsStepTimer : EngineSystem
    {
        public long Ticks;
        public long Start;
        public int Steps;

        public override void Simulate(float dt)
        {
            if (Start != 0) Ticks += Stopwatch.GetTimestamp() - Start;
            Start = 0;
            Steps++;
        }
    }

    private sealed class PhysicsStepMark : Behaviour
    {
        public PhysicsStepTimer? Timer;

        protected internal override void OnPhysicsStep()
        {
            if (Timer is not null) Timer.Start = Stopwatch.GetTimestamp();
        }
    }
}
