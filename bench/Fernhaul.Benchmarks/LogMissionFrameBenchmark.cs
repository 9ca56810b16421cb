using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Forest;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Frame time of a heavy log-mission scene in the window at 1280×720: a 400 m forest of terrain
/// trees with felling markers, a loader working its crane over a pile of logs, a forwarder, a
/// feller and a loaded truck. The frame is split into logic (scripts and the rest of the update),
/// physics (the physics steps) and drawing (3D views and interface). Uses the current display or
/// starts Xvfb.
/// </summary>
public sealed class LogMissionFrameBenchmark : IBenchmarkCommand
{
    public string Name => "logframe";
    public string Description => "frame of a heavy log-mission scene: logic, physics, drawing (options: --frames N --trees N --markers N --logs N)";

    public int Run(string[] args)
    {
        int frames = 600, trees = 3000, markers = 400, logs = 40;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--trees": trees = v; break;
                case "--markers": markers = v; break;
                case "--logs": logs = v; break;
            }
        }
        using var display = VirtualDisplay.Open(out var reason);
        if (display is null) { Console.Error.WriteLine($"logframe: no display ({reason})"); return 1; }
        display.Apply();

        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f });
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("LogMission", _ => Build(trees, markers, logs)));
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
        Console.WriteLine(string.Format(inv, "logframe: 1280x720, {0} terrain trees, {1} felling markers, {2} pile logs, 4 machines, {3} rigid bodies; {4} frames, display {5}",
            trees, markers, logs, bodies, n, display.Display));
        Console.WriteLine(string.Format(inv, "  frame:   {0,7:F2} ms  {1,6:F1} fps   (median of {2} blocks; best {3:F2} ms; target >= 60 fps)", median, 1000 / median, blockCount, blocks.Min()));
        Console.WriteLine(string.Format(inv, "  logic:   {0,7:F2} ms   (update without the physics steps)", update - physics));
        Console.WriteLine(string.Format(inv, "  physics: {0,7:F2} ms   ({1:F2} steps a frame)", physics, timer.Steps / (double)(n + 60)));
        Console.WriteLine(string.Format(inv, "  drawing: {0,7:F2} ms 3D views + {1:F2} ms interface", host.Timings.Scene * tick, host.Timings.Interface * tick));
        Console.WriteLine(string.Format(inv, "  machine load average: {0}", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
        return 0;
    }

    private static void Build(int treeCount, int markerCount, int logCount)
    {
        var registry = AssetRegistry.Current;
        ContentResources.Register(registry);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);

        // A flat 400 m terrain around the yard, its trees fellable, markers on the nearest ones.
        var look = EngineObject.Instantiate(registry.Load<GameObject>(ContentResources.ConiferName)!);
        look.SetActive(false);
        ForestPieces.Fellable(look);
        var data = new TerrainData { Size = new Vector3(400, 40, 400) };
        data.SetHeights(33, new float[33 * 33]);
        data.TreePrototypes.Add(new TreePrototype { Prefab = look });
        var rng = new Random(7);
        var instances = new List<TreeInstance>();
        while (instances.Count < treeCount)
        {
            var p = new Vector3(rng.NextSingle(), 0, rng.NextSingle());
            var world = p * data.Size - new Vector3(200, 0, 200);
            if (MathF.Abs(world.X) < 25 && MathF.Abs(world.Z) < 25) continue;   // the yard stays clear
            instances.Add(new TreeInstance { Position = p, WidthScale = 1, HeightScale = 0.8f + rng.NextSingle() * 0.5f, Rotation = rng.NextSingle() * 360, Color = Vector4.One, LightmapColor = Vector4.One });
        }
        instances.Sort((a, b) => Distance(a).CompareTo(Distance(b)));
        data.TreeInstances = instances.ToArray();
        var terrainGo = Author.Object("Terrain").Tagged("Terrain").At(-200, 0, -200);
        var terrain = terrainGo.Add<Terrain>(t => { t.Data = data; t.Material = ContentResources.Get<Material>(ContentResources.GroundName); });
        terrainGo.Add<TerrainCollider>(c => c.TerrainData = data);
        var marker = ForestPieces.FellingMarker();
        for (var i = 0; i < Math.Min(markerCount, instances.Count); i++)
        {
            var m = EngineObject.Instantiate(marker, terrainGo.Transform);
            m.Transform.Position = terrain.TreeWorldPosition(instances[i]);
            m.GetComponent<TreeIds>()!.Id = i;
            m.SetActive(true);
        }

        var loader = MachineTemplates.Build(VehicleType.Logset);
        loader.GetComponent<Rigidbody>()!.IsKinematic = true;
        MachineTemplates.Build(VehicleType.Forwarder).At(-9, 0, 2);
        MachineTemplates.Build(VehicleType.Feller).At(12, 0, 14);
        var truck = TruckBuilder.Build(VehicleType.Ural_1).At(9, 0, -4);
        foreach (var cargo in truck.GetComponentsInChildren<Transform>(true).Where(t => t.Name.StartsWith("CargoLog", StringComparison.Ordinal))) cargo.GameObject.SetActive(true);
        for (var i = 0; i < logCount; i++)
            ForestPieces.PileLog("PileLog_" + (i + 1)).At(-1.2f + 0.45f * (i % 6), 0.25f + 0.42f * (i / 6 % 3), 6.7f + 4f * (i / 18));

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 900;
        camera.Transform.Position = new Vector3(-12, 9, -10);
        camera.Transform.LookAt(new Vector3(2, 2, 6));
        CraneSticks();

        static float Distance(TreeInstance t) => new Vector2(t.Position.X - 0.5f, t.Position.Z - 0.5f).LengthSquared();
    }

    private static void CraneSticks()
    {
        var hud = new GameObject("CraneControls");
        hud.AddComponent<Fernhaul.Engine.UI.Canvas>();
        Kits.Joysticks.Joystick.Create(hud.Transform, "LeftJoy", new Vector2(0, 1), new Vector2(170, -170), 220,
            CraneKeys.LeftHorizontal, CraneKeys.LeftVertical, CraneKeys.LeftStickHorizontal(), CraneKeys.LeftStickVertical());
        Kits.Joysticks.Joystick.Create(hud.Transform, "RightJoy", new Vector2(1, 1), new Vector2(-170, -170), 220,
            CraneKeys.RightHorizontal, CraneKeys.RightVertical, CraneKeys.RightStickHorizontal(), CraneKeys.RightStickVertical());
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
