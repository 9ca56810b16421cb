/*
 * Compares two framework costs with plain .NET equivalents: loading a scene file against
 * deserialising it into records, and updating behaviours against calling delegates. MakeFile
 * builds a scene from the Bench components and writes it to memory, and SceneLoad times parsing,
 * building and both together on those bytes. FrameCost steps a host full of BenchTickers and then
 * calls their Tick methods directly. Both hand their cases to Measure, which runs them in the
 * order given. The exit code is 0 only if both ratios are at most 3 and the object counts match.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Fernhaul.Engine;

[assembly: GameAssembly]

namespace Fernhaul.Benchmarks;

/// <summary>
/// The public fields of this and the next two components reappear by name in FieldsRecord. A rename
/// here needs the same rename there, or the record side skips that value and does less work.
/// </summary>
public sealed class BenchMover : Behaviour
{
    public float Speed;
    public Vector3 Direction;
    public int Count;
}

public sealed class BenchLabel : Component
{
    public string Text = "";
    public Color Tint;
    public bool Visible;
}

/// <summary>
/// Gives the file references between objects: a part points to its root, and a root to the previous
/// root, or to nothing for the first.
/// </summary>
public sealed class BenchLink : Component
{
    public GameObject? Target;
    public float Weight;
}

/// <summary>A behaviour with a trivial frame update, for the per-frame cost of the framework.</summary>
public sealed class BenchTicker : Behaviour
{
    /// <summary>
    /// Raised by both sides of the comparison; the total is printed at the end.
    /// </summary>
    public int Ticks;

    /// <summary>
    /// Public so that FrameCost can wrap it in a delegate, which makes the work per call the same
    /// on both sides.
    /// </summary>
    public void Tick() => Ticks++;

    protected internal override void OnFrame() => Tick();
}

/// <summary>
/// Loading a scene file of 20,000 objects with 3 components each, against deserialising the same
/// file into plain records with System.Text.Json; and the frame cost of 10,000 behaviours against
/// calling the same method through 10,000 delegates.
/// </summary>
public sealed class SceneLoadBenchmark : IBenchmarkCommand
{
    public string Name => "sceneload";
    public string Description => "scene-file load vs System.Text.Json records; frame cost of 10,000 behaviours vs delegates";

    private const int Objects = 20_000;
    /// <summary>
    /// Counts the root itself, so 20,000 objects are 2,000 roots with 9 children each. Objects must
    /// stay a multiple of this, or the division in MakeFile builds fewer objects than the final
    /// check expects.
    /// </summary>
    private const int PerRoot = 10;

    public int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10;
        var ok = SceneLoad(rounds);
        // The &= operator does not short-circuit, so the frame cost is measured even when the
        // scene load misses its target.
        ok &= FrameCost(rounds);
        return ok ? 0 : 1;
    }

    // ---- scene load ------------------------------------------------------------------------------

    private static byte[] MakeFile(HeadlessHost host)
    {
        host.LoadScene(_ =>
        {
            GameObject? previous = null;
            for (var i = 0; i < Objects / PerRoot; i++)
            {
                var root = Populate(new GameObject($"Root {i}"), i, previous);
                // Starts at 1 because the root is the first of the ten.
                for (var j = 1; j < PerRoot; j++)
                {
                    var child = Populate(new GameObject($"Part {i}.{j}"), i * PerRoot + j, root);
                    // With false the child keeps the local position and angles that Populate has
                    // just set, instead of having them recomputed to hold its world position.
                    child.Transform.SetParent(root.Transform, false);
                }
                previous = root;
            }
        }, "Bench");
        return SceneFile.WriteScene(host.Runtime.Scenes.Active);
    }

    /// <summary>
    /// Derives the varying values from i alone, so each run writes the same content: i = 361 gives
    /// a yaw of 1 degree and, being odd, an invisible label.
    /// </summary>
    private static GameObject Populate(GameObject go, int i, GameObject? target)
    {
        go.Transform.LocalPosition = new Vector3(i * 0.5f, 1.25f, -i * 0.25f);
        go.Transform.LocalEulerAngles = new Vector3(0, i % 360, 0);
        var m = go.AddComponent<BenchMover>();
        m.Speed = i * 0.1f;
        m.Direction = new Vector3(0.6f, 0, 0.8f);
        m.Count = i;
        var l = go.AddComponent<BenchLabel>();
        l.Text = "label " + i;
        l.Tint = new Color(0.2f, 0.4f, 0.6f, 1);
        l.Visible = (i & 1) == 0;
        var k = go.AddComponent<BenchLink>();
        k.Target = target;
        k.Weight = 2.5f;
        return go;
    }

    private static bool SceneLoad(int rounds)
    {
        using var host = new HeadlessHost();
        var file = MakeFile(host);
        // Replaces the 20,000 objects MakeFile left loaded, so that the first cases do not run
        // with them alive.
        host.LoadScene(_ => { }, "Empty");
        Console.WriteLine($"sceneload: {Objects:N0} objects × 3 components, file {file.Length / 1024.0 / 1024.0:F1} MiB (indented), {rounds} rounds, median");

        // Shared by all calls, because the serializer caches its type metadata in the options; a
        // new instance each round would pay for that again.
        var options = new JsonSerializerOptions { IncludeFields = false };
        var check = JsonSerializer.Deserialize<FileRecord>(file, options)!;
        var recordCount = CountRecords(check.objects);

        // Set by the parse case and read by the build case, so parse must stand before build in
        // the list, in the warm-up round too.
        SceneDocument? doc = null;
        void Unload() => host.LoadScene(_ => { }, "Empty");
        // The cases take turns within each round, so both sides of a ratio see the same machine load.
        var figures = Measure(rounds,
            (() => JsonSerializer.Deserialize<FileRecord>(file, options), () => { }),
            (() => doc = SceneFile.Read(file, "bench.json").Document!, () => { }),
            (() => host.Runtime.Scenes.LoadNow(new DelegateSceneSource("Bench", _ => doc!.Build())), Unload),
            (() =>
            {
                var d = SceneFile.Read(file, "bench.json").Document!;
                return host.Runtime.Scenes.LoadNow(new DelegateSceneSource("Bench", _ => d.Build()));
            }, Unload));
        // The indices follow the order of the cases above; reorder both together.
        var (records, parse, build, load) = (figures[0], figures[1], figures[2], figures[3]);

        // The last reset left the empty scene loaded, so the document is built once more, untimed,
        // to count what a load produces.
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("Bench", _ => doc!.Build()));
        var loadedObjects = CountObjects(host.Runtime.Scenes.Active.GetRootObjects());
        var movers = GameObject.FindAll<BenchMover>().Length;

        Console.WriteLine($"  System.Text.Json into records  {records.Ms,8:F1} ms  {records.MiB,8:F1} MiB allocated  ({recordCount:N0} objects)");
        Console.WriteLine($"  scene file: parse               {parse.Ms,8:F1} ms  {parse.MiB,8:F1} MiB");
        Console.WriteLine($"  scene file: build objects       {build.Ms,8:F1} ms  {build.MiB,8:F1} MiB");
        Console.WriteLine($"  scene file: load (parse+build)  {load.Ms,8:F1} ms  {load.MiB,8:F1} MiB  ({loadedObjects:N0} objects, {movers:N0} movers)");
        var ratio = load.Ms / records.Ms;
        Console.WriteLine($"  ratio load / records: {ratio:F2}× time (target ≤ 3×), {load.MiB / records.MiB:F2}× allocations");
        // Fails if either side read fewer or more objects than were written, since the ratio would
        // then compare unequal work.
        return loadedObjects == Objects && recordCount == Objects && ratio <= 3;
    }

    /// <summary>
    /// Adds 1 for each object plus its descendants: a root with 9 children gives 10, and 2,000 such
    /// roots give 20,000.
    /// </summary>
    private static int CountObjects(IEnumerable<GameObject> roots) =>
        roots.Sum(r => 1 + CountObjects(r.Transform.Children.Select(c => c.GameObject)));

    /// <summary>
    /// An object without children has a null list, which counts as 0 and ends the recursion.
    /// </summary>
    private static int CountRecords(List<ObjectRecord>? list) => list?.Sum(o => 1 + CountRecords(o.children)) ?? 0;

    private readonly record struct Figure(double Ms, double MiB);

    /// <summary>
    /// Median time and allocations (on this thread) of each case, after a warm-up round; the cases
    /// run in turn within each round, and each case's reset runs untimed after it.
    /// </summary>
    private static Figure[] Measure(int rounds, params (Func<object?> Work, Action Reset)[] cases)
    {
        // Besides compiling the code, this first pass fills state that later cases read, such as
        // the parsed document.
        foreach (var (work, reset) in cases) { work(); reset(); }
        var times = cases.Select(_ => new List<double>()).ToArray();
        var bytes = cases.Select(_ => new List<long>()).ToArray();
        for (var i = 0; i < rounds; i++)
            for (var c = 0; c < cases.Length; c++)
            {
                // Collects earlier garbage first, so that a case is not charged for its
                // predecessor's. The second collection frees objects whose finalizers have just
                // run.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                // Keeps the result in use, so the work cannot be dropped as having no effect.
                GC.KeepAlive(cases[c].Work());
                sw.Stop();
                bytes[c].Add(GC.GetAllocatedBytesForCurrentThread() - before);
                times[c].Add(sw.Elapsed.TotalMilliseconds);
                cases[c].Reset();
            }
        return [.. Enumerable.Range(0, cases.Length).Select(c =>
        {
            times[c].Sort();
            bytes[c].Sort();
            // Takes the upper middle value, index 5 of 10 rounds, so rounds must be at least 1.
            // Times and bytes are sorted separately and may come from different rounds.
            return new Figure(times[c][rounds / 2], bytes[c][rounds / 2] / 1024.0 / 1024.0);
        })];
    }

    // ---- frame cost ------------------------------------------------------------------------------

    private static bool FrameCost(int rounds)
    {
        const int count = 10_000;
        const int frames = 500;
        using var host = new HeadlessHost();
        var tickers = new List<BenchTicker>(count);
        host.LoadScene(_ =>
        {
            for (var i = 0; i < count; i++) tickers.Add(new GameObject("t").AddComponent<BenchTicker>());
        });
        // Lets work done only in the first frames happen before anything is timed.
        host.Step(10);
        // Made once in advance, so the loop measures the calls and not the creation of delegates.
        var delegates = tickers.Select(t => (Action)t.Tick).ToList();

        var figures = Measure(rounds,
            (() => { host.Step(frames); return null; }, () => { }),
            (() =>
            {
                for (var f = 0; f < frames; f++)
                    foreach (var d in delegates) d();
                return null;
            }, () => { }));
        var (framework, plain) = (figures[0], figures[1]);
        // Milliseconds for 500 frames become microseconds for one: 100 ms gives 200 µs.
        var perFrame = framework.Ms * 1000 / frames;
        var perLoop = plain.Ms * 1000 / frames;
        // Summed as long: with 10 rounds and the warm-up, the delegates alone add 11 × 500 ×
        // 10,000 = 55,000,000.
        var ticks = tickers.Sum(t => (long)t.Ticks);
        Console.WriteLine($"frame cost: {count:N0} active behaviours with a trivial frame update, {frames} frames a round");
        Console.WriteLine($"  framework frame                  {perFrame,8:F1} µs a frame  {framework.MiB * 1024 / frames,8:F2} KiB allocated a frame");
        Console.WriteLine($"  delegate loop                    {perLoop,8:F1} µs a pass   {plain.MiB * 1024 / frames,8:F2} KiB");
        var ratio = perFrame / perLoop;
        Console.WriteLine($"  ratio framework / delegates: {ratio:F2}× (target ≤ 3×); {ticks:N0} ticks counted");
        return ratio <= 3;
    }

    // ---- the plain records -----------------------------------------------------------------------

#pragma warning disable IDE1006, CA1812 // shaped after the file's property names; made by the serializer
    private sealed class FileRecord
    {
        /// <summary>
        /// The serializer matches names by exact case by default, so the lower-case names here must
        /// equal those in the file.
        /// </summary>
        public string format { get; set; } = "";
        public int version { get; set; }
        public string kind { get; set; } = "";
        public string name { get; set; } = "";
        public List<ObjectRecord>? objects { get; set; }
    }

    private sealed class ObjectRecord
    {
        public int id { get; set; }
        public string name { get; set; } = "";
        public string? tag { get; set; }
        public int layer { get; set; }
        public bool? active { get; set; }
        public float[]? position { get; set; }
        public float[]? euler { get; set; }
        public float[]? rotation { get; set; }
        public float[]? scale { get; set; }
        public List<ComponentRecord>? components { get; set; }
        public List<ObjectRecord>? children { get; set; }
    }

    private sealed class ComponentRecord
    {
        public string type { get; set; } = "";
        public int id { get; set; }
        public bool? enabled { get; set; }
        public FieldsRecord? fields { get; set; }
    }

    /// <summary>
    /// Joins the fields of all three components in one type; those a component lacks keep their
    /// defaults.
    /// </summary>
    private sealed class FieldsRecord
    {
        public float Speed { get; set; }
        public float[]? Direction { get; set; }
        public int Count { get; set; }
        public string? Text { get; set; }
        public float[]? Tint { get; set; }
        public bool Visible { get; set; }
        public ReferenceRecord? Target { get; set; }
        public float Weight { get; set; }
    }

    private sealed class ReferenceRecord
    {
        /// <summary>
        /// The @ only lets a keyword serve as a name; the property is "ref" in the file.
        /// </summary>
        public int @ref { get; set; }
    }
#pragma warning restore IDE1006, CA1812
}
