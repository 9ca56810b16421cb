using System.Diagnostics;
using System.Globalization;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Benchmarks;

/// <summary>
/// How long the game takes to start: from process start to the first drawn frame of the menu
/// (the program started with --frames 1, which exits after that frame) through the README's play
/// command and through the built program itself; then in one window, from GO in the menu to the
/// first playable frame (the loading backdrop gone) of a mission (by default Map 1's heaviest, or
/// any map's through its bundle), with the longest frame of the load and how often the loading bar
/// moved; then the mission's first 30 s of play with the truck driving, counting the frames over
/// 50 ms, each split into update, 3D, interface, present and collections.
/// </summary>
public sealed class StartupBenchmark : IBenchmarkCommand
{
    public string Name => "startup";
    public string Description => "process start to the menu (play command and program), GO to the first playable frame, hitches in the first 30 s [--runs N --map N --mission N --no-start]";

    public int Run(string[] args)
    {
        int runs = 5, mission = 10, mapNumber = 1;
        var start = true;
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], inv); break;
                case "--map" when i + 1 < args.Length: mapNumber = int.Parse(args[++i], inv); break;
                case "--mission" when i + 1 < args.Length: mission = int.Parse(args[++i], inv); break;
                case "--no-start": start = false; break;
            }
        var map = (MapType)(mapNumber - 1);
        // The programs timed one after another each connect and leave: the display must outlive them.
        using var display = VirtualDisplay.Open(out var reason, outlivesClients: true);
        if (display is null) { Console.Error.WriteLine($"startup: no display ({reason})"); return 1; }
        display.Apply();
        Console.WriteLine($"startup: display {display.Display}, load average {LoadAverage()}");

        var root = RepositoryRoot();
        if (!start) { }
        else if (root is null) Console.WriteLine("  process start: the repository (play.sh) was not found above the benchmark; skipped");
        else
        {
            var program = Path.Combine(root, "src/Fernhaul.Desktop/bin/Release/net10.0/Fernhaul.Desktop.dll");
            var play = Path.Combine(root, "play.sh");
            // The first run builds when something changed and bakes the content; it is not counted.
            Time(play, [], 1);
            PrintRuns("./play.sh to the menu", Time(play, [], runs), 1000);
            if (File.Exists(program)) PrintRuns("the program to the menu", Time("dotnet", [program], runs), 1000);
        }

        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-startup-content");
        // The game in the window keeps its save, settings and downloads in the temporary folder, not the player's.
        foreach (var (variable, sub) in new[] { ("FERNHAUL_DATA_DIR", "data"), ("FERNHAUL_CONFIG_DIR", "config") })
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
                Environment.SetEnvironmentVariable(variable, Path.Combine(Path.GetTempPath(), "fernhaul-startup-game", sub));
        ContentBaker.EnsureBaked(folder);
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resizable = false, Audio = false });
        GameContent.Install(host.Runtime, folder);
        BackgroundResources.MakeSoon(host.Runtime);
        host.Runtime.Scenes.LoadNow(0);
        // A player's quickest way through the menu's screens to GO takes a few seconds, in which
        // the maps' worlds are made in the background; the load and the play are measured once they are.
        var idle = Stopwatch.StartNew();
        while (idle.Elapsed < TimeSpan.FromSeconds(3) || (BackgroundResources.IsMaking(host.Runtime) && idle.Elapsed < TimeSpan.FromSeconds(60))) host.Frame();
        Console.WriteLine(string.Format(inv, "  in the menu {0:F1} s, the maps' worlds made in the background meanwhile", idle.Elapsed.TotalSeconds));
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission - 1;
        StaticData.SelectedTruckId = 0;
        // A downloadable map is played from its baked bundle, put where a download puts it.
        if (MissionScenes.SourceOf(map, host.Runtime.Scenes.SceneCountInBuild).Bundle is { } bundle)
        {
            var path = DLCSystem.DLCManager.Instance.GetDLCPath(bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(MapBundles.FileOf(folder, map), path, overwrite: true);
        }
        var slider = Fernhaul.Menu.Loading.Instance.Progress;
        var go = Stopwatch.GetTimestamp();
        Fernhaul.Menu.MenuManager.Instance!.ToGame();
        var longest = 0.0;
        var frames = 0;
        var barValues = new HashSet<float>();
        var barTrace = new List<string>();
        while (Fernhaul.Menu.Loading.Busy || MissionManager.Instance?.CurrentMission is null || host.Runtime.Scenes.Active.Name == MissionScenes.Menu)
        {
            var f0 = Stopwatch.GetTimestamp();
            var before = host.Timings;
            var collections = GC.CollectionCount(2);
            host.Frame();
            var after = host.Timings;
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
            frames++;
            if (slider) barValues.Add(slider!.Value);
            if (slider && barValues.Count > 0 && frames < 40) barTrace.Add(string.Format(inv, "{0:F2}@{1:F0}(u{2:F0}{3})", slider!.Value, Stopwatch.GetElapsedTime(f0).TotalMilliseconds,
                (after.Update - before.Update) * 1000.0 / Stopwatch.Frequency, GC.CollectionCount(2) > collections ? " gc" : ""));
            if (Stopwatch.GetElapsedTime(go).TotalSeconds > 30) { Console.WriteLine("  GO: the mission did not start within 30 s"); return 1; }
        }
        var f1 = Stopwatch.GetTimestamp();
        host.Frame();
        longest = Math.Max(longest, Stopwatch.GetElapsedTime(f1).TotalMilliseconds);
        var toPlayable = Stopwatch.GetElapsedTime(go).TotalMilliseconds;
        Console.WriteLine(string.Format(inv, "  GO to the first playable frame of {0} mission {1}: {2:F0} ms over {3} frames (target <= 500 ms); longest frame {4:F0} ms; the loading bar showed {5} values",
            map, mission, toPlayable, frames + 1, longest, barValues.Count));
        Console.WriteLine("    the bar, frame by frame (value@frame ms): " + string.Join(" ", barTrace));
        Console.WriteLine($"    the switch, {host.Runtime.Scenes.LastSwitch}");
        foreach (var line in host.Runtime.LogLines.Where(l => l.Message.StartsWith("scene ", StringComparison.Ordinal) && (l.Message.Contains(" warmed up ", StringComparison.Ordinal) || l.Message.Contains("first frame of play", StringComparison.Ordinal))).TakeLast(2))
            Console.WriteLine("    " + line.Message);

        // The first 30 s of the mission with the briefing closed and the truck driving to the arrow.
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance?.listOfWindows.SelectMany(w => w.listOfParts) ?? []) part.showed = true;
        GameObject.Find(MissionUi.InfoPopupName)?.Transform.Find("Panel/OkButton")?.GetComponent<Fernhaul.Engine.UI.Button>()?.OnClick.Invoke();
        MissionScene.Play(host, MissionManager.Instance?.CurrentMission?._currentVehicle);
        var times = new List<double>();
        var splits = new List<string>();
        var started = Stopwatch.GetTimestamp();
        var toMs = 1000.0 / Stopwatch.Frequency;
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < 30)
        {
            var before = host.Timings;
            var gc = (GC.CollectionCount(0), GC.CollectionCount(2));
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            var after = host.Timings;
            // Where a slow frame went: the update (scripts and physics), the 3D views, the interface, the rest (present), collections.
            if (ms > 50)
                splits.Add(string.Format(inv, "frame {0}: {1:F0} ms = update {2:F0} + 3D {3:F0} + interface {4:F0} + present {5:F0}{6}",
                    times.Count - 1, ms, (after.Update - before.Update) * toMs, (after.Scene - before.Scene) * toMs, (after.Interface - before.Interface) * toMs,
                    ms - (after.Update - before.Update + after.Scene - before.Scene + after.Interface - before.Interface) * toMs,
                    GC.CollectionCount(2) > gc.Item2 ? ", full collection" : GC.CollectionCount(0) > gc.Item1 ? ", young collection" : ""));
        }
        var slow = times.Count(t => t > 50);
        Console.WriteLine(string.Format(inv, "  first 30 s of play: {0} frames, {1} over 50 ms (target 0); longest {2:F0} ms; median {3:F1} ms, p95 {4:F1} ms",
            times.Count, slow, times.Max(), LogMissionFrameBenchmark.Percentile(times, 0.5), LogMissionFrameBenchmark.Percentile(times, 0.95)));
        foreach (var s in splits.Take(12)) Console.WriteLine("    " + s);
        Console.WriteLine($"  load average at the end: {LoadAverage()}");
        return 0;
    }

    /// <summary>Wall times of <paramref name="runs"/> runs of a command that draws one frame and exits.</summary>
    private static List<double> Time(string command, string[] args, int runs)
    {
        var data = Directory.CreateTempSubdirectory("fernhaul-startup-");
        var list = new List<double>();
        try
        {
            for (var r = 0; r < runs; r++)
            {
                var psi = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in args) psi.ArgumentList.Add(a);
                foreach (var a in new[] { "--frames", "1", "--mute", "--data-dir", Path.Combine(data.FullName, "data"), "--config-dir", Path.Combine(data.FullName, "config") })
                    psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                p.WaitForExit();
                // A run that failed did not reach the menu: it is reported, not timed.
                if (p.ExitCode == 0) list.Add(sw.Elapsed.TotalMilliseconds);
                else Console.WriteLine($"  {command} exited with {p.ExitCode}: not counted");
            }
        }
        finally { data.Delete(true); }
        return list;
    }

    private static void PrintRuns(string what, List<double> ms, double target)
    {
        if (ms.Count == 0) { Console.WriteLine($"  {what}: no run reached the menu"); return; }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-26} median {1,6:F0} ms, p95 {2,6:F0} ms, min {3,6:F0} ms over {4} runs (target <= {5:F0} ms; includes the exit after the frame)",
            what, LogMissionFrameBenchmark.Percentile(ms, 0.5), LogMissionFrameBenchmark.Percentile(ms, 0.95), ms.Min(), ms.Count, target));
    }

    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "play.sh")) && File.Exists(Path.Combine(d.FullName, "Fernhaul.slnx"))) return d.FullName;
        return null;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }
}
