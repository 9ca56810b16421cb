/*
 * Measures how fast the autoplay gets through missions without a window. Run bakes the content
 * once, then gives each mission of each run a fresh headless host and steps it until its
 * AutoplaySession reports a result. The rates are pooled by mission kind across missions and runs,
 * then sorted, since Quantile reads its list by position.
 */
using System.Diagnostics;
using System.Globalization;
using Fernhaul.Autoplay;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Benchmarks;

/// <summary>
/// The autoplay's speed headless: each Map 1 mission played by its pilot in this process (one at a
/// time, at 50 frames a second of game time), several runs, and per mission kind the simulated
/// seconds played per wall second (median and 95th percentile over the runs), with the load average.
/// </summary>
public sealed class AutoplayBenchmark : IBenchmarkCommand
{
    public string Name => "autoplay";
    public string Description => "simulated time per wall second of the autoplay, per mission kind (options: --runs N)";

    public int Run(string[] args)
    {
        var runs = 3;
        // Arguments are read in pairs: an unknown option is skipped with its value, and a last
        // option without a value is ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-autoplay-bench-content");
        ContentBaker.EnsureBaked(folder);
        var amount = DefaultGameData.CreateMaps()[0]._missionAmount;
        var byKind = new SortedDictionary<string, List<double>>();
        for (var run = 0; run < runs; run++)
        {
            for (var mission = 0; mission < amount; mission++)
            {
                using var host = new HeadlessHost { FrameTime = 1f / 50f };
                GameContent.Install(host.Runtime, folder);
                StaticData.CurrentMap = MapType.Map1;
                // StaticData is static and outlives each host, so map and mission are set again
                // before every scene load.
                StaticData.CurrentMission = mission;
                var session = new AutoplaySession(host.Runtime, MapType.Map1, mission);
                host.Runtime.Scenes.LoadNow(1);
                // The clock starts after the scene has loaded, so baking and loading don't count
                // against the rate.
                var wall = Stopwatch.StartNew();
                while (session.Result is null)
                {
                    session.BeforeFrame();
                    host.Step();
                }
                wall.Stop();
                var r = session.Result;
                // A mission without a pilot adds no sample, so a kind with only such missions gets
                // no row.
                if (r.Outcome == AutoplayOutcome.NoPilot) continue;
                if (!byKind.TryGetValue(r.Kind, out var list)) byKind[r.Kind] = list = new();
                list.Add(r.PlaySeconds / wall.Elapsed.TotalSeconds);
            }
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"autoplay, Map 1, {runs} runs, load average {LoadAverage()}"));
        Console.WriteLine("kind             samples  median s/s    p95 s/s");
        foreach (var (kind, list) in byKind)
        {
            list.Sort();
            Console.WriteLine(string.Create(c, $"{kind,-16} {list.Count,7} {Quantile(list, 0.5),11:0.0} {Quantile(list, 0.05),10:0.0}"));
        }
        Console.WriteLine("(s/s: simulated seconds per wall second; p95 is the slow end: 95 % of the runs were faster)");
        return 0;
    }

    /// <summary>
    /// Nearest rank in an ascending, non-empty list: with 9 samples, 0.05 * 8 = 0.4 rounds to index
    /// 0, the slowest, and 0.5 gives index 4.
    /// </summary>
    internal static double Quantile(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Round(q * (sorted.Count - 1)), 0, sorted.Count - 1)];

    internal static string LoadAverage()
    {
        // A missing file also raises an IOException, so systems without /proc report "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
