/*
 * Run checks the reader names, calls Fuzz for one name after another and returns 1 when a reader
 * let an exception escape or went over a limit. Fuzz gets seed files from Seeds and starts worker
 * threads; a worker makes its own Target, has Mutator build an input from the seeds and passes it
 * to Target.Measure. The seed arrays are shared by the workers, so nothing may write to them. The
 * counters are shared too and are updated with Interlocked operations, while the report lock keeps
 * output lines whole. Fuzz builds its Result after joining the workers.
 */
using System.Diagnostics;
using System.Text;
using DLCSystem;
using Fernhaul.Ads;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Torture;

/// <summary>
/// Feeds a reader of outside input random and mutated inputs (mutations of real files) and counts
/// exceptions that escape it, inputs that take over 100 ms and inputs that allocate over 64 MB.
/// </summary>
internal static class FuzzCommand
{
    /// <summary>
    /// In TimeSpan ticks of 100 ns, so the limit is 1,000,000; dividing such a count by 1e4 gives
    /// milliseconds.
    /// </summary>
    public const long SlowTicks = 100 * TimeSpan.TicksPerMillisecond;
    /// <summary>
    /// 67,108,864 bytes. The report divides by 1e6, so an input right at the limit would print as
    /// 67 MB.
    /// </summary>
    public const long BigBytes = 64L << 20;

    public static readonly string[] Readers = ["save", "scene", "bundle", "prefs", "list"];

    public static int Run(Options o, TextWriter output)
    {
        var which = o.Positional.FirstOrDefault() ?? throw new UsageException("fuzz needs a reader");
        var names = which == "all" ? Readers : [which];
        // All names are checked before the first reader runs, so a bad name ends the command
        // without any fuzzing.
        foreach (var n in names)
            if (Array.IndexOf(Readers, n) < 0) throw new UsageException($"unknown reader '{n}' ({string.Join(", ", Readers)} or all)");
        var inputs = o.Number("inputs", 10_000);
        var threads = (int)Math.Clamp(o.Number("threads", Environment.ProcessorCount), 1, 256);
        var seed = (int)o.Number("seed", Environment.TickCount);
        var failed = false;
        foreach (var name in names)
        {
            var r = Fuzz(name, inputs, threads, seed, output);
            output.WriteLine($"fuzz {name}: {r.Inputs} inputs (seed {seed}, {threads} threads, {r.Elapsed.TotalSeconds:0} s); " +
                             $"{r.Escapes} escaped exceptions, {r.Slow} over 100 ms, {r.Big} over 64 MB; slowest {r.SlowestMs:0.0} ms, most allocated {r.MostBytes / 1e6:0.0} MB");
            // A failing reader does not stop the others; the flag only decides the exit code at
            // the end.
            failed |= r.Escapes + r.Slow + r.Big > 0;
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Slow and Big count inputs, and one input can be in both and in Escapes. SlowestMs comes from
    /// times already corrected by the second measurement.
    /// </summary>
    internal sealed record Result(long Inputs, long Escapes, long Slow, long Big, double SlowestMs, long MostBytes, TimeSpan Elapsed);

    internal static Result Fuzz(string reader, long inputs, int threads, int seed, TextWriter output)
    {
        var seeds = Seeds(reader);
        long escapes = 0, slow = 0, big = 0, done = 0, slowestTicks = 0, mostBytes = 0;
        var clock = Stopwatch.StartNew();
        var report = new object();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Created on the worker's own thread, because the bundle target puts the current
            // thread's id in its file name.
            using var target = Target.Create(reader);
            // Worker t takes every threads-th index, so each index is used once without a shared
            // queue: with 10 inputs and 4 threads, worker 1 takes 1, 5 and 9.
            for (long i = t; i < inputs; i += threads)
            {
                var input = Mutator.Input(seeds, new Random(HashCode.Combine(seed, i)));
                var (error, ticks, bytes) = target.Measure(input);
                if (ticks > SlowTicks)
                {
                    // A busy machine stops threads now and then: a slow input counts when it is slow again.
                    var again = target.Measure(input).Ticks;
                    // Only the time is replaced, by the shorter of the two runs; the error and the
                    // bytes stay those of the first. An input that takes 150 ms and then 40 ms is
                    // recorded as 40 ms and is not slow.
                    ticks = Math.Min(ticks, again);
                }
                InterlockedMax(ref slowestTicks, ticks);
                InterlockedMax(ref mostBytes, bytes);
                if (error is not null)
                {
                    // The increment runs for every escape, but only the first five are printed, so
                    // a reader that fails often does not flood the output.
                    if (Interlocked.Increment(ref escapes) <= 5) lock (report) output.WriteLine($"  {reader}: input {i} (seed {seed}) escaped: {error.GetType().Name}: {error.Message}");
                }
                // The limit test must come before the increment: && skips the increment for inputs
                // within the limit, which keeps the count exact.
                if (ticks > SlowTicks && Interlocked.Increment(ref slow) <= 5)
                    lock (report) output.WriteLine($"  {reader}: input {i} (seed {seed}, {input.Length} bytes) took {ticks / 1e4:0} ms");
                if (bytes > BigBytes && Interlocked.Increment(ref big) <= 5)
                    lock (report) output.WriteLine($"  {reader}: input {i} (seed {seed}, {input.Length} bytes) allocated {bytes / 1e6:0} MB");
                var n = Interlocked.Increment(ref done);
                if (n % 100_000 == 0) lock (report) output.WriteLine($"  {reader}: {n} inputs, {clock.Elapsed.TotalSeconds:0} s");
            }
        }) { IsBackground = true, Name = $"fuzz {reader} {t}" }).ToList();
        workers.ForEach(w => w.Start());
        // Joining makes the workers' last updates visible, so the counters can be read plainly
        // below.
        workers.ForEach(w => w.Join());
        return new Result(done, escapes, slow, big, slowestTicks / 1e4, mostBytes, clock.Elapsed);
    }

    /// <summary>
    /// Raises the field to the value without a lock. If the field is 5, the value 9 and another
    /// thread stores 7 first, the exchange returns 7 instead of 5 and the loop tries again from 7;
    /// had the other thread stored 12, the loop would end.
    /// </summary>
    private static void InterlockedMax(ref long field, long value)
    {
        var seen = Volatile.Read(ref field);
        while (value > seen)
        {
            var was = Interlocked.CompareExchange(ref field, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    // ---- seed inputs: real files of each kind ---------------------------------------------------------

    private static readonly Lazy<string> Baked = new(() =>
    {
        // The name has no process id, so later runs use the same folder. Being lazy, this runs
        // only when the scene or bundle seeds are first asked for.
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-torture-content");
        ContentBaker.EnsureBaked(folder);
        return folder;
    });

    internal static byte[][] Seeds(string reader)
    {
        switch (reader)
        {
            case "save":
                return
                [
                    SaveFileWriter.Encode(new SaveData { Gold = 5000, maps = DefaultGameData.CreateMaps(), cars = DefaultGameData.CreateTrucks() }),
                    SaveFileWriter.Encode(new SaveData { Gold = 12.5f, maps = DefaultGameData.CreateMaps()[..2], cars = DefaultGameData.CreateTrucks()[..1] }),
                ];
            case "scene":
                // The templates and data assets of the game; the large map scenes are mutated in
                // whole only now and then (see the mutator), as they take a hundred times longer.
                var files = Directory.EnumerateFiles(Path.Combine(Baked.Value, ContentBaker.ResourcesFolder), "*.json", SearchOption.AllDirectories)
                    .Select(File.ReadAllBytes).ToList();
                var map = ContentBundle.LoadFromFile(MapBundles.FileOf(Baked.Value, MapType.Map2))!;
                files.Add(map.ReadBytes(MapBundles.ScenePath(MapType.Map2))!);
                map.Unload(true);
                return [.. files];
            case "bundle":
                return
                [
                    File.ReadAllBytes(MapBundles.FileOf(Baked.Value, MapType.Map2)),
                    new BundleWriter("map3bundle").AddScene("scenes/Map3.json", "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": []}")
                        .AddAsset("data/a.bin", new byte[300]).ToBytes(),
                ];
            case "prefs":
                return
                [
                    Encoding.UTF8.GetBytes(PreferenceStore.Serialize([new("FirstStart", 1), new("Map1-3-losses", 2), new("ünïcode key", -7)])),
                    Encoding.UTF8.GetBytes(PreferenceStore.Serialize([])),
                ];
            // The list reader lands here, as it does in the default arm of Target.Create. A new
            // name in Readers needs a case in both switches, or it would be fuzzed as a list.
            default:
                return
                [
                    "https://games.example.org/a.png;com.example.trucks;123\nhttps://games.example.org/b.jpg,org.fernhaul.logs\n"u8.ToArray(),
                    "https://x.example.org/p.png;com.fernhaul.game\r\n;\r\nbroken line\r\n"u8.ToArray(),
                ];
        }
    }
}

/// <summary>One reader of outside input, on one thread.</summary>
internal abstract class Target : IDisposable
{
    public static Target Create(string reader) => reader switch
    {
        "save" => new SaveTarget(),
        "scene" => new SceneTarget(),
        "bundle" => new BundleTarget(),
        "prefs" => new PrefsTarget(),
        _ => new ListTarget(),
    };

    /// <summary>
    /// Returning normally covers both accepting and refusing an input; any exception that leaves
    /// counts as an escape. The same target reads many inputs, and a slow one twice, so a call must
    /// leave it usable.
    /// </summary>
    protected abstract void Read(byte[] input);

    /// <summary>Reads one input: the exception that escaped (if any), the time taken and the bytes allocated.</summary>
    public (Exception? Error, long Ticks, long Bytes) Measure(byte[] input)
    {
        // Counts all bytes this thread allocates, including those already collected; allocations
        // on other threads are not seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        Exception? error = null;
        try { Read(input); }
        catch (Exception ex) { error = ex; }
        // Converted to TimeSpan ticks to match SlowTicks; raw Stopwatch units depend on the
        // machine.
        var ticks = Stopwatch.GetElapsedTime(start).Ticks;
        return (error, ticks, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public virtual void Dispose() { }

    private sealed class SaveTarget : Target
    {
        // The reader's own refusals are its answer; anything else would escape the save loader.
        protected override void Read(byte[] input)
        {
            try { SaveFileReader.Read(new MemoryStream(input, writable: false)); }
            catch (SaveFileFormatException) { }
            catch (SaveFileRootException) { }
        }
    }

    private sealed class SceneTarget : Target
    {
        protected override void Read(byte[] input)
        {
            var r = SceneFile.Read(input, "fuzz.json", GameContent.Types, BundleScenePolicy.Maps);
            // Throws when Success is true with an Error present, or false with none, so Measure
            // reports a contradictory result as an escaped exception.
            if (r.Success == r.Error is not null) throw new InvalidOperationException("a result both read and refused");
        }
    }

    private sealed class BundleTarget : Target
    {
        /// <summary>
        /// The process and thread ids keep workers from overwriting each other's file. On Linux
        /// /dev/shm is held in memory, which matters because the write in Read is part of the
        /// measured time.
        /// </summary>
        private readonly string _file = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
            $"fernhaul-fuzz-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}");

        protected override void Read(byte[] input)
        {
            File.WriteAllBytes(_file, input);
            var r = ContentBundle.Read(_file, null);
            r.Bundle?.Unload(true);
        }

        /// <summary>
        /// A worker that got no input never wrote the file; File.Delete accepts a missing file.
        /// </summary>
        public override void Dispose() => File.Delete(_file);
    }

    private sealed class PrefsTarget : Target
    {
        /// <summary>
        /// The returned bool is ignored, since a refusal is a valid answer. GetString turns invalid
        /// UTF-8 into replacement characters instead of throwing.
        /// </summary>
        protected override void Read(byte[] input) =>
            PreferenceStore.TryParse(Encoding.UTF8.GetString(input), out _, out _);
    }

    private sealed class ListTarget : Target
    {
        private readonly HeadlessHost _host = new();
        private readonly CrossPromoBanner _banner;

        public ListTarget()
        {
            _host.LoadScene(_ => { });
            _banner = new GameObject("Banner").AddComponent<CrossPromoBanner>();
            _banner.removeThisApp = true;
        }

        // A served list: pictures named by file name are read beside it.
        private static readonly Uri ServedAt = new("https://promo.example.org/fernhaul/crosspromo_Android");

        protected override void Read(byte[] input)
        {
            // Several list targets exist at once, one per worker, so each makes its own runtime
            // current before parsing.
            _host.Runtime.MakeCurrent();
            _banner.Parse(Encoding.UTF8.GetString(input), ServedAt);
        }

        public override void Dispose() => _host.Dispose();
    }
}

/// <summary>Random inputs and mutations of seed inputs.</summary>
internal static class Mutator
{
    private static readonly string[] Tokens =
        ["NaN", "\"NaN\"", "\"Infinity\"", "-1", "0", "2147483648", "1e308", "-1e-308", "null", "true", "{", "}", "[", "]", "\"", ",", ":",
         "\\u0000", "\\ud800", "{\"ref\": 1}", "{\"asset\": \"x\"}", "\"Fernhaul.Data.SaveDataContainer\"", "\"ClearData\"", "..", "/", ";", "\n", "=", "é"];

    /// <summary>
    /// The literal is a set of single bytes, not a pattern: 0-9 stands for the three characters 0,
    /// - and 9.
    /// </summary>
    private static readonly byte[] Special = [0, 0xff, .. "\"{}[],:0-9\n\\"u8];

    public static byte[] Input(byte[][] seeds, Random rng)
    {
        if (rng.Next(10) == 0)
        {
            var random = new byte[rng.Next(0, 4097)];
            rng.NextBytes(random);
            return random;
        }
        // Large seeds (a whole map scene) are taken one time in fifty.
        var pick = seeds[rng.Next(seeds.Length)];
        if (pick.Length > 200_000 && rng.Next(50) != 0) pick = seeds.OrderBy(s => s.Length).First();
        // A copy, because the seed arrays are shared by all workers.
        var data = new List<byte>(pick);
        var edits = rng.Next(1, 9);
        for (var e = 0; e < edits; e++)
        {
            // Earlier edits may have emptied the list; position 0 is then still valid for the
            // inserts and for removing nothing.
            var at = data.Count == 0 ? 0 : rng.Next(data.Count);
            switch (rng.Next(9))
            {
                case 0: if (data.Count > 0) data[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: if (data.Count > 0) data[at] = Special[rng.Next(Special.Length)]; break;
                case 2: data.RemoveRange(at, Math.Min(data.Count - at, rng.Next(1, 64))); break;
                case 3: data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)])); break;
                case 4: data.RemoveRange(at, data.Count - at); break;
                case 5:
                    {
                        // Repeat a piece: nesting, long names, many records.
                        var len = Math.Min(data.Count - at, rng.Next(1, 256));
                        var piece = data.GetRange(at, len);
                        // Copies go in front of the original piece: repeating "{" three times in
                        // "ab{cd" gives "ab{{{{cd". At most 31 copies of 255 bytes are added,
                        // 7,905 bytes per edit.
                        for (var n = rng.Next(1, 32); n > 0; n--) data.InsertRange(at, piece);
                        break;
                    }
                case 6:
                    {
                        var other = seeds[rng.Next(seeds.Length)];
                        if (other.Length > 200_000) break;
                        var from = rng.Next(other.Length + 1);
                        data.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, rng.Next(1, 512))).ToArray());
                        break;
                    }
                case 7:
                    {
                        // A little-endian number somewhere: lengths, counts and ids of binary formats.
                        if (data.Count < 4) break;
                        var v = rng.Next(5) switch { 0 => int.MaxValue, 1 => -1, 2 => 0, 3 => 1 << 28, _ => rng.Next() };
                        // The last start is Count - 4, so four bytes always fit; with exactly four
                        // bytes only 0 is possible. The number overwrites bytes and leaves the
                        // length as it was.
                        var p = rng.Next(data.Count - 3);
                        BitConverter.GetBytes(v).CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data)[p..]);
                        break;
                    }
                default: if (data.Count > 0) data.Insert(at, (byte)rng.Next(256)); break;
            }
        }
        return [.. data];
    }
}
