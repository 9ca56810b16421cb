/*
 * Times the game's physics layer against bare Jitter2 on one shared scene and prints the figures
 * to the console. Run reads the options, sets the thread count and the threading model flag, then
 * for each load and threading mode calls RunLayer and RunBare in rounds and passes their per-step
 * times to Report. Both runs draw their scene from Heights, Layout, TruckSpot and Stir, so a
 * change there reaches both worlds alike; a change to how one run builds its bodies has to be
 * matched in the other, or the ratio compares different work. Missions, when asked for, and
 * TerrainCost follow as separate measurements. The first 50 steps of a run count as start-up and
 * are left out of the steady figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fernhaul.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Physics step cost: 500 logs in ten staked piles on a heightmap terrain plus four wheeled trucks
/// driving circles, stepped through the engine's physics layer, then the same bodies stepped by a
/// bare Jitter2 world in the same run (its log pairs met as the engine meets them, and once more by
/// Jitter2's general convex test); once with the piles left to fall asleep, once with every log
/// kept awake and stirred, multithreaded and single-threaded. Prints mean and worst step times,
/// the simulated-to-wall-time ratio, the layer's overhead, where a bare step's time goes and how
/// many contacts a step holds.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmarkCommand
{
    public string Name => "physics";

    public string Description => "500 logs on a terrain + 4 driving trucks: step times, real-time ratio, layer overhead vs bare Jitter2, logs asleep and awake [--steps N] [--rounds N] [--single|--multi] [--awake|--settling] [--threads N] [--persistent] [--missions: Map 1's missions too]";

    /// <summary>
    /// Simulated seconds a step, handed to the headless host and to the bare world alike. A step
    /// stands for 20 ms, so a real-time factor is 20 divided by the mean step in milliseconds: 2 ms
    /// gives 10x.
    /// </summary>
    private const float Dt = 0.02f;
    private const int Piles = 10, Rows = 5, BottomRow = 12; // 12+11+10+9+8 = 50 logs a pile
    private const float LogRadius = 0.25f, LogLength = 4f, LogMass = 200f;
    private const int TerrainResolution = 129;
    /// <summary>
    /// Metres along X, Y and Z. Heights are kept as fractions of Y, so 0.5 stands for 3 m.
    /// </summary>
    private static readonly Vector3 TerrainSize = new(256, 6, 256);

    public int Run(string[] args)
    {
        var steps = 1000;
        var rounds = 3;
        // Both modes run by default, multithreaded first; --single wins if --multi is given too.
        var threading = args.Contains("--single") ? [false] : args.Contains("--multi") ? [true] : new[] { true, false };
        // Stops one short of the end because an option's value is the argument after it; a value
        // option standing last is ignored and its default kept. Text that is not a whole number
        // makes int.Parse throw.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--steps") steps = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
            if (args[i] == "--threads") PhysicsWorld.ThreadCount = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // Has to be set before the first RunLayer or RunBare, as both read it while setting up
        // their world.
        s_persistent = args.Contains("--persistent");
        var loads = args.Contains("--awake") ? [true] : args.Contains("--settling") ? [false] : new[] { false, true };
        // The pool the game's multithreaded steps use, for the bare world too.
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(PhysicsWorld.ThreadCount);

        Console.WriteLine($"physics benchmark: {steps} steps of {Dt} s a run, {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} Jitter2 threads " +
                          $"(--threads N; Jitter2's own default {Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion}), {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        // One array serves each run below, so the layer and the bare world stand on identical
        // ground.
        var heights = Heights();
        var warm = Stopwatch.GetTimestamp();
        PhysicsWorld.WarmUp();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics warm-up (once per process): {Stopwatch.GetElapsedTime(warm).TotalMilliseconds:F0} ms"));

        // Two loads: the piles left to settle, when most logs soon fall asleep and a step costs
        // little, and the piles kept awake and stirred (logs thrown up every few steps), the load a
        // crane at work or a truck driving through a pile makes. Several rounds each: the first
        // shows start-up (JIT, pools) as a player would meet it, later ones the warmed-up cost; the
        // order alternates and medians are reported, because a shared machine's noise easily swamps one run.
        foreach (var awake in loads)
            foreach (var multi in threading)
            {
                var ratios = new List<double>();
                var factors = new List<double>();
                var generalFactors = new List<double>();
                Console.WriteLine($"== {(awake ? "awake: 500 logs kept awake and stirred" : "settling: the piles left to fall asleep")}, {(multi ? "multithreaded" : "single-threaded")}");
                for (var round = 1; round <= rounds; round++)
                {
                    double[] bare = [];
                    // Even rounds run the bare world before the layer, odd rounds after it, so
                    // that drift in the machine's speed does not favour one side. The general-test
                    // run comes last in either case.
                    if (round % 2 == 0) bare = RunBare(heights, steps, multi, awake, quickCapsules: true);
                    // The difference in this counter spans the whole of RunLayer, scene building
                    // included, not just its steps.
                    var gc0 = GC.CollectionCount(0);
                    var layer = RunLayer(heights, steps, multi, awake, out var bodies, out var sleeping);
                    var gcLayer = GC.CollectionCount(0) - gc0;
                    if (round % 2 == 1) bare = RunBare(heights, steps, multi, awake, quickCapsules: true);
                    var general = RunBare(heights, steps, multi, awake, quickCapsules: false);
                    Console.WriteLine($"-- round {round}");
                    Report("engine layer", layer);
                    Console.WriteLine($"  {bodies} bodies, {sleeping} of 500 logs asleep at the end, {gcLayer} gen-0 collections during the layer run");
                    Report("bare Jitter2", bare);
                    Report("bare, general", general);
                    var overhead = Mean(layer, 50) / Mean(bare, 50);
                    // Round 1 carries the start-up cost and stays out of the medians, unless it is
                    // the only round; that exception keeps the three lists from being empty.
                    if (round > 1 || rounds == 1)
                    {
                        ratios.Add(overhead);
                        factors.Add(Dt * 1000 / Mean(layer, 50));
                        generalFactors.Add(Dt * 1000 / Mean(general, 50));
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  layer / bare mean step after the first 50 steps: {overhead:F2}x"));
                }
                // The target is printed beside the result and not enforced: Run returns 0 either
                // way. With 20 ms a step, 15x means a mean step of at most 1.33 ms, and 5x one of
                // at most 4 ms.
                var factorTarget = multi ? 15 : 5;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  median over the warm rounds: real-time factor {Median(factors):F1}x (target >= {factorTarget}x{(awake ? "" : ", held on the awake load")}), " +
                    $"layer / bare {Median(ratios):F2}x (target <= 1.15x); bare Jitter2 with its general test for log pairs {Median(generalFactors):F1}x"));
            }
        if (args.Contains("--missions")) Missions(threading);
        foreach (var resolution in new[] { 129, 257, 513, 1025 }) TerrainCost(resolution);
        return 0;
    }

    /// <summary>
    /// The physics of the real thing beside the 500-log world: each Map 1 mission played headless
    /// by its autoplay pilot, with how many bodies it has, how many are awake, how many shape pairs
    /// touch, and what its physics steps cost.
    /// </summary>
    private static void Missions(bool[] threading)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-physics-bench-content");
        Fernhaul.Content.ContentBaker.EnsureBaked(folder);
        var amount = Fernhaul.Data.DefaultGameData.CreateMaps()[0]._missionAmount;
        foreach (var multi in threading)
        {
            Console.WriteLine($"== Map 1 missions played by the autoplay, {(multi ? "multithreaded" : "single-threaded")}: bodies (awake: mean, most), touching pairs (mean, most), step mean / p95 / worst, real-time factor");
            for (var mission = 0; mission < amount; mission++)
            {
                using var host = new HeadlessHost { FrameTime = Dt };
                Fernhaul.Content.GameContent.Install(host.Runtime, folder);
                // Map and mission are static state, set before the session is made and scene 1 is
                // loaded. Each mission gets a host of its own, disposed before the next one
                // starts.
                Fernhaul.Data.StaticData.CurrentMap = Fernhaul.Data.MapType.Map1;
                Fernhaul.Data.StaticData.CurrentMission = mission;
                var session = new Fernhaul.Autoplay.AutoplaySession(host.Runtime, Fernhaul.Data.MapType.Map1, mission);
                host.Runtime.Scenes.LoadNow(1);
                var world = PhysicsWorld.Of(host.Runtime);
                // The world is fetched and its threading set after the load and before the first
                // step, so the measured steps all run in the chosen mode.
                world.MultiThreaded = multi;
                var times = new List<double>();
                long awake = 0, pairs = 0;
                int mostAwake = 0, mostPairs = 0;
                // Plays until the session reports a result or 30,000 steps have passed, which is
                // 600 simulated seconds. At that limit Result is still null and the kind prints as
                // blank.
                while (session.Result is null && times.Count < 30_000)
                {
                    session.BeforeFrame();
                    host.Step();
                    times.Add(world.LastStepMilliseconds);
                    // Sampled after the step: the bodies still active and the contacts the step
                    // left behind. The sums are long and are later divided as integers, so the
                    // printed means are rounded down.
                    var a = world.Jitter.RigidBodies.ActiveCount;
                    var p = world.Jitter.RawData.ActiveContacts.Length;
                    awake += a;
                    pairs += p;
                    mostAwake = Math.Max(mostAwake, a);
                    mostPairs = Math.Max(mostPairs, p);
                }
                // Drops missions without a pilot and those too short to judge. At least 100
                // samples leaves 50 or more after the skip, so the average and the percentile
                // index below have data: with 50 samples, p95 is element 47 of the sorted array.
                if (session.Result is { Outcome: Fernhaul.Autoplay.AutoplayOutcome.NoPilot } || times.Count < 100) continue;
                var steady = times.Skip(50).OrderBy(x => x).ToArray();
                var mean = steady.Average();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  mission {mission + 1,2} {session.Result?.Kind,-15} {world.Jitter.RigidBodies.Count,4} bodies (awake {awake / times.Count,3}, {mostAwake,3}), " +
                    $"{pairs / times.Count,4} pairs ({mostPairs,4}), step {mean:F2} / {steady[(int)(steady.Length * 0.95)]:F2} / {steady[^1]:F1} ms, {Dt * 1000 / mean:F0}x"));
            }
        }
    }

    /// <summary>
    /// Set once by Run from --persistent and read by RunLayer and RunBare, so both worlds use the
    /// same Jitter2 thread model. Missions and TerrainCost do not look at it.
    /// </summary>
    private static bool s_persistent;

    private static string LoadAverage()
    {
        // On a system without /proc the read throws a file or directory not found exception; both
        // derive from IOException, so the header shows "unknown" instead of the run failing.
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Every this many steps one log in ten is thrown up (a different tenth each time), the same way in both worlds.</summary>
    private const int StirEvery = 20;

    /// <summary>
    /// Depends on nothing but the step and the log's index, which is what keeps both worlds alike.
    /// The division is whole: at step 0 logs 0, 10, 20 and so on are thrown, at step 20 logs 9, 19,
    /// 29, so 50 of 500 go at a time and a log's turn returns after 200 steps. Zero means leave the
    /// log alone; a thrown log has an upward speed of 3 and so cannot be mistaken for it.
    /// </summary>
    private static Vector3 Stir(int step, int log) =>
        (log + step / StirEvery) % 10 == 0 ? new Vector3(MathF.Sin(log) * 1.5f, 3f, MathF.Cos(log) * 0.5f) : Vector3.Zero;

    /// <summary>What a bigger heightmap costs as a height field: build time and a step with a few boxes on it.</summary>
    private static void TerrainCost(int resolution)
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var world = PhysicsWorld.Of(host.Runtime);
        // Set whatever the options say, so --single does not change these figures.
        world.MultiThreaded = true;
        var t0 = Stopwatch.GetTimestamp();
        // The build time covers the whole scene load, the 20 boxes included. The heights are all
        // zero, so the ground is flat and the resolution is what varies between calls.
        host.LoadScene(_ =>
        {
            var data = new TerrainData { Size = new Vector3(1024, 50, 1024) };
            data.SetHeights(resolution, new float[resolution * resolution]);
            new GameObject("Terrain").AddComponent<TerrainCollider>().TerrainData = data;
            for (var i = 0; i < 20; i++)
            {
                var b = new GameObject("box");
                b.Transform.Position = new Vector3(i * 3f, 0.6f, 5);
                b.AddComponent<BoxCollider>();
                b.AddComponent<Rigidbody>().NeverSleep = true;
            }
        });
        var build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Fifty unmeasured steps let the boxes land and the code warm up before 100 steps are
        // averaged. NeverSleep keeps the boxes in contact work for the whole measurement.
        host.Step(50);
        var total = 0.0;
        for (var i = 0; i < 100; i++) { host.Step(); total += world.LastStepMilliseconds; }
        // Two triangles for each grid cell, and one cell fewer than samples along a side: 129
        // samples give 2 x 128 x 128 = 32,768.
        var triangles = 2 * (resolution - 1) * (resolution - 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"terrain {resolution}x{resolution} ({triangles} triangles): built in {build:F0} ms, step with 20 awake boxes {total / 100:F2} ms"));
    }

    /// <summary>
    /// Sorts a copy and leaves the list as it was. An even count takes the mean of the middle two,
    /// so 1, 2, 4, 9 gives 3; an empty list gives NaN rather than an exception.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // ---- shared scene description -----------------------------------------------------------------

    private static float[] Heights()
    {
        var h = new float[TerrainResolution * TerrainResolution];
        for (var z = 0; z < TerrainResolution; z++)
            for (var x = 0; x < TerrainResolution; x++)
            {
                var u = x / (float)(TerrainResolution - 1);
                var v = z / (float)(TerrainResolution - 1);
                // Stored row by row along X, the order in which both worlds take the array. Sine
                // times cosine stays within -1 and 1, so values lie between 0.25 and 0.75, which
                // is 1.5 m to 4.5 m once scaled by the terrain's height.
                h[z * TerrainResolution + x] = 0.5f + 0.25f * MathF.Sin(u * 9f) * MathF.Cos(v * 7f);
            }
        return h;
    }

    /// <summary>
    /// Turns world coordinates into the 0 to 1 range the terrain data expects. The terrain is
    /// centred on the origin, so half its size is added first: x = -60 becomes 68 / 256, about
    /// 0.27. This offset has to agree with where RunLayer and RunBare place the terrain.
    /// </summary>
    private static float HeightAt(float[] heights, float worldX, float worldZ)
    {
        var data = new TerrainData { Size = TerrainSize };
        data.SetHeights(TerrainResolution, heights);
        return data.GetInterpolatedHeight((worldX + TerrainSize.X / 2) / TerrainSize.X, (worldZ + TerrainSize.Z / 2) / TerrainSize.Z);
    }

    /// <summary>Where each log of each pile lies, and the two stakes of each pile.</summary>
    private static (List<Vector3> Logs, List<Vector3> Stakes) Layout(float[] heights)
    {
        var logs = new List<Vector3>();
        var stakes = new List<Vector3>();
        for (var p = 0; p < Piles; p++)
        {
            // Five piles 30 m apart in each of two lines, at z = -40 and z = 40, with the trucks
            // starting between them at z = 0. Pile 7, for example, stands at x = 0, z = 40.
            var cx = -60f + (p % 5) * 30f;
            var cz = p < 5 ? -40f : 40f;
            // The height is read once, at the pile's centre. The added 0.3 m covers the slope: the
            // ground rises by at most about 0.05 m per metre along X and 0.04 along Z, so under
            // 0.3 m across a pile's half extents, and no log starts inside it.
            var ground = HeightAt(heights, cx, cz) + 0.3f;
            // Half the width of the bottom row: 12 logs spaced 0.51 m apart give 3.06 m. The
            // stakes' inner faces then stand at 3.11 m, leaving the outermost logs, whose sides
            // reach 3.055 m, a little free.
            var half = BottomRow * LogRadius * 2.04f / 2f;
            stakes.Add(new Vector3(cx - half - 0.15f, ground + 1.5f, cz));
            stakes.Add(new Vector3(cx + half + 0.15f, ground + 1.5f, cz));
            for (var row = 0; row < Rows; row++)
                for (var i = 0; i < BottomRow - row; i++)
                    logs.Add(new Vector3(cx + (i - (BottomRow - 1 - row) / 2f) * LogRadius * 2.04f,
                        ground + LogRadius + 0.02f + row * LogRadius * 1.8f, cz));
        }
        return (logs, stakes);
    }

    // ---- through the engine layer ----------------------------------------------------------------------

    private sealed class Driver : Behaviour
    {
        public WheelCollider[] Wheels = [];
        public Rigidbody Body = null!;

        protected internal override void OnPhysicsStep()
        {
            var speed = Vector3.Dot(Body.Velocity, Transform.Forward);
            for (var i = 0; i < Wheels.Length; i++)
            {
                Wheels[i].MotorTorque = i >= 2 && speed < 8f ? 4000f : 0f;
                Wheels[i].SteerAngle = i < 2 ? 12f : 0f;
            }
        }
    }

    /// <summary>
    /// The front pair comes first, then the rear: Driver picks steered and driven wheels by index,
    /// so reordering these would change which ones do what.
    /// </summary>
    private static readonly Vector3[] WheelSpots =
        [new(-1.1f, 0.3f, 2.2f), new(1.1f, 0.3f, 2.2f), new(-1.1f, 0.3f, -2.2f), new(1.1f, 0.3f, -2.2f)];

    private static void BuildTruck(Vector3 at)
    {
        var root = new GameObject("truck");
        root.Transform.Position = at;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 1f, 6f);
        box.Center = new Vector3(0, 0.8f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 5000;
        // Level with the underside of the box, whose centre is at 0.8 and half height 0.5; the low
        // centre of mass helps the truck stay upright while it turns.
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        rb.NeverSleep = true;
        var driver = root.AddComponent<Driver>();
        driver.Body = rb;
        driver.Wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var w = new GameObject($"wheel{i}");
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = WheelSpots[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Spring = 120000;
            wc.Damper = 12000;
            wc.Mass = 60;
            driver.Wheels[i] = wc;
        }
    }

    /// <summary>
    /// Four starting points along z = 0, at x = -70, -25, 20 and 65, each 1.2 m above the ground
    /// beneath it.
    /// </summary>
    private static Vector3 TruckSpot(float[] heights, int i)
    {
        var x = -70f + i * 45f;
        return new Vector3(x, HeightAt(heights, x, 0) + 1.2f, 0);
    }

    private static double[] RunLayer(float[] heights, int steps, bool multi, bool awake, out int bodies, out int asleep)
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        var world = PhysicsWorld.Of(host.Runtime);
        world.MultiThreaded = multi;
        if (s_persistent) world.Jitter.ThreadModel = World.ThreadModelType.Persistent;
        var layout = Layout(heights);
        var logs = new List<Rigidbody>();
        var loadStarted = Stopwatch.GetTimestamp();
        // Builds everything inside the load callback. The list of rigid bodies fills in Layout's
        // order, so index l names the same log here and in RunBare, as Stir requires.
        host.LoadScene(_ =>
        {
            var data = new TerrainData { Size = TerrainSize };
            data.SetHeights(TerrainResolution, heights);
            var terrain = new GameObject("Terrain");
            terrain.Transform.Position = new Vector3(-TerrainSize.X / 2, 0, -TerrainSize.Z / 2);
            terrain.AddComponent<Terrain>().Data = data;
            terrain.AddComponent<TerrainCollider>().TerrainData = data;
            foreach (var s in layout.Stakes)
            {
                var stake = new GameObject("stake");
                stake.Transform.Position = s;
                stake.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3f, LogLength);
            }
            foreach (var p in layout.Logs)
            {
                var log = new GameObject("log") { Tag = "Log" };
                log.Transform.Position = p;
                var cap = log.AddComponent<CapsuleCollider>();
                cap.Radius = LogRadius;
                cap.Height = LogLength;
                cap.Direction = CapsuleDirection.Z;
                var rb = log.AddComponent<Rigidbody>();
                rb.Mass = LogMass;
                rb.NeverSleep = awake;
                logs.Add(rb);
            }
            for (var i = 0; i < 4; i++) BuildTruck(TruckSpot(heights, i));
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  scene load with physics bodies built: {Stopwatch.GetElapsedTime(loadStarted).TotalMilliseconds:F0} ms"));
        var times = new double[steps];
        var outside = 0.0;
        var threaded = 0;
        for (var i = 0; i < steps; i++)
        {
            // Done before the step, so the thrown logs are part of the work the step is timed on.
            // Setting the velocity replaces whatever the log had.
            if (awake && i % StirEvery == 0)
                for (var l = 0; l < logs.Count; l++)
                    if (Stir(i, l) is var v && v != Vector3.Zero) logs[l].Velocity = v;
            host.Step();
            times[i] = world.LastStepMilliseconds;
            // Whatever the layer's step took beyond Jitter2's own, summed after the start-up
            // steps. The division below is guarded by Max, so a run of 50 steps or fewer prints 0
            // here.
            if (i >= 50) outside += world.LastStepMilliseconds - world.LastJitterMilliseconds;
            if (world.LastStepThreaded) threaded++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the layer's own work around Jitter2's step (structure, poses pushed and pulled, contact and trigger reports): {outside / Math.Max(1, steps - 50):F3} ms a step"));
        Console.WriteLine($"  {threaded} of {steps} steps on the thread pool");
        bodies = world.BodyCount;
        asleep = logs.Count(l => l.IsSleeping);
        var speeds = GameObject.FindAll<Driver>().Select(d => d.Body.Velocity.Length());
        Console.WriteLine("  truck speeds at the end: " + string.Join(", ", speeds.Select(v => v.ToString("F1", CultureInfo.InvariantCulture))) + " m/s");
        return times;
    }

    // ---- bare Jitter2 ------------------------------------------------------------------------------------

    /// <summary>
    /// A filter that does only what the engine's does for these bodies: the height field's contacts,
    /// and with <paramref name="capsules"/> two capsules' from their cores.
    /// </summary>
    private sealed class BareFilter(World world, TerrainField field, bool capsules) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false tells Jitter2 to do no contact work of its own for the pair; true hands
        /// it to the general convex test. Pairs with the terrain return false in each case, and
        /// contacts are made just for dynamic, active bodies, so stakes and sleeping logs cost
        /// nothing there.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var other = ReferenceEquals(proxyA, field) ? proxyB : ReferenceEquals(proxyB, field) ? proxyA : null;
            if (other is not null)
            {
                if (other is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: true } } shape) field.Collide(world, shape);
                return false;
            }
            // Two logs reach the quick path if both are ColliderShape with a core, as RunBare
            // builds them for quickCapsules. Trucks and stakes are plain BoxShape here, so their
            // pairs go to Jitter2.
            if (!capsules || proxyA is not ColliderShape { HasCore: true } a || proxyB is not ColliderShape { HasCore: true } b) return true;
            CapsulePairs.Collide(world, a, a.Core, b, b.Core);
            return false;
        }
    }

    /// <summary>
    /// The same bodies in a bare Jitter2 world: the logs' pairs met as the engine meets them
    /// (<paramref name="quickCapsules"/>), the layer's overhead measured on the same collision work,
    /// or by Jitter2's general convex test, what the engine's capsule pairs save.
    /// </summary>
    private static double[] RunBare(float[] heights, int steps, bool multi, bool awake, bool quickCapsules)
    {
        using var world = new World();
        // Substeps and solver iterations decide much of a step's cost, so the layer's overhead is
        // a fair figure just as long as these equal the settings the engine gives its own world.
        world.SubstepCount = 4;
        world.SolverIterations = (2, 1);
        if (s_persistent) world.ThreadModel = World.ThreadModelType.Persistent;
        var layout = Layout(heights);

        // The same height field the engine builds for a terrain.
        var terrain = world.CreateRigidBody();
        terrain.MotionType = MotionType.Static;
        // The field takes heights in metres, hence the scaling by the terrain's Y size, and the
        // corner as an offset, matching the terrain's position in RunLayer.
        var field = new TerrainField(new TerrainCollider(), terrain, TerrainResolution, heights.Select(h => h * TerrainSize.Y).ToArray(),
            TerrainSize.X, TerrainSize.Z, new JVector(-TerrainSize.X / 2, 0, -TerrainSize.Z / 2));
        world.DynamicTree.AddProxy(field, false);
        world.BroadPhaseFilter = new BareFilter(world, field, quickCapsules);

        foreach (var s in layout.Stakes)
        {
            var stake = world.CreateRigidBody();
            stake.Position = new JVector(s.X, s.Y, s.Z);
            stake.AddShape(new BoxShape(0.2f, 3f, LogLength), MassInertiaUpdateMode.Preserve);
            stake.MotionType = MotionType.Static;
        }
        // Jitter2's capsule stands along Y; a quarter turn about X lays it along Z, as
        // CapsuleDirection.Z does in the layer.
        var turn = JMatrix.CreateRotationX(MathF.PI / 2);
        var logs = new List<RigidBody>();
        foreach (var p in layout.Logs)
        {
            var log = world.CreateRigidBody();
            logs.Add(log);
            // The counterpart of NeverSleep: a body has to lie still this long before Jitter2 puts
            // it to sleep.
            if (awake) log.DeactivationTime = TimeSpan.MaxValue;
            log.Position = new JVector(p.X, p.Y, p.Z);
            // Jitter2 counts the straight part without the round ends, while the layer's Height is
            // the whole log: 4 - 2 x 0.25 = 3.5 m.
            var capsule = new CapsuleShape(LogRadius, LogLength - 2 * LogRadius);
            if (quickCapsules)
            {
                var shape = new ColliderShape(capsule, new CapsuleCollider());
                shape.SetPose(JVector.Zero, turn);
                log.AddShape(shape);
            }
            else log.AddShape(new TransformedShape(capsule, JVector.Zero, turn));
            // Comes after AddShape, which by default works out the mass from the shapes and would
            // overwrite a value set earlier.
            log.SetMassInertia(LogMass);
            log.Friction = 0.6f;
            log.Damping = (0, 0.05f * Dt);
        }
        // The trucks as plain boxes held clear of the ground (bare Jitter2 has no wheels): their
        // wheels' work is the layer's, and so counts as its overhead.
        for (var i = 0; i < 4; i++)
        {
            var spot = TruckSpot(heights, i);
            var truck = world.CreateRigidBody();
            truck.AffectedByGravity = false;
            truck.Position = new JVector(spot.X, spot.Y + 1.5f, spot.Z);
            truck.AddShape(new BoxShape(2.4f, 1f, 6f));
            truck.SetMassInertia(5000);
            truck.DeactivationTime = TimeSpan.MaxValue;
        }

        var times = new double[steps];
        var phases = new double[(int)World.Timings.Last];
        // New for each run, so what it learns from the timings of one run does not steer the next.
        var choice = new ThreadingChoice();
        var pooled = 0;
        long pairs = 0, points = 0;
        for (var i = 0; i < steps; i++)
        {
            if (awake && i % StirEvery == 0)
                for (var l = 0; l < logs.Count; l++)
                    if (Stir(i, l) is var v && v != Vector3.Zero) logs[l].Velocity = new JVector(v.X, v.Y, v.Z);
            // Multithreaded, the same choice of pool or calling thread the engine makes for each step.
            var work = world.RawData.ActiveContacts.Length + world.RigidBodies.ActiveCount;
            var large = multi && (world.RawData.ActiveContacts.Length >= PhysicsWorld.ThreadedFromContacts || world.RigidBodies.ActiveCount >= PhysicsWorld.ThreadedFromBodies);
            var threaded = large && choice.Choose();
            // The clock covers Jitter2's step alone; stirring, choosing and counting stay outside
            // it.
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Dt, threaded);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (large) choice.Measured(threaded, work, times[i]);
            if (threaded) pooled++;
            if (i < 50) continue;
            for (var p = 0; p < phases.Length; p++) phases[p] += world.DebugTimings[p];
            foreach (ref var c in world.RawData.ActiveContacts)
            {
                pairs++;
                // The low four bits of the mask flag the contact points in use, at most four a
                // pair: 1011 in binary counts as 3.
                points += BitOperations.PopCount(c.UsageMask & 0xF);
            }
        }
        var counted = Math.Max(1, steps - 50);
        Console.WriteLine($"  bare Jitter2 ({(quickCapsules ? "log pairs as the engine meets them" : "its general test for log pairs")}) step phases (ms): " + string.Join(", ",
            Enumerable.Range(0, phases.Length).Where(p => phases[p] / counted >= 0.005)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"{(World.Timings)p} {phases[p] / counted:F2}"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {pairs / (double)counted:F0} touching shape pairs with {points / (double)counted:F0} contact points a step (both after the first 50 steps), {pooled} of {steps} steps on the thread pool"));
        return times;
    }

    // ---- figures -----------------------------------------------------------------------------------------

    private static double Mean(double[] t, int skip) => t.Skip(skip).Average();

    private static void Report(string what, double[] t)
    {
        var mean = t.Average();
        var steady = Mean(t, 50);
        var worstStart = t.Take(50).Max();
        var worstSteady = t.Skip(50).Max();
        var sorted = t.Skip(50).OrderBy(x => x).ToArray();
        // For 1,000 steps 950 samples remain and the index is 940, so ten samples lie at or above
        // the printed value.
        var p99 = sorted[(int)(sorted.Length * 0.99)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-13} mean {mean:F2} ms (after 50 steps {steady:F2} ms), worst {worstSteady:F2} ms (p99 {p99:F2}), " +
            $"worst of first 50 {worstStart:F2} ms (step {Array.IndexOf(t, worstStart)}), real-time ratio {Dt * 1000 / mean:F1}x (steady {Dt * 1000 / steady:F1}x)"));
        // Ranks the whole run, start-up included, and keeps each step's index, so a spike can be
        // told apart as start-up or as one that falls on a stirring step.
        var top = t.Select((x, i) => (x, i)).OrderByDescending(p => p.x).Take(5);
        Console.WriteLine("  slowest steps: " + string.Join(", ", top.Select(p => string.Create(CultureInfo.InvariantCulture, $"#{p.i} {p.x:F1} ms"))));
    }
}
