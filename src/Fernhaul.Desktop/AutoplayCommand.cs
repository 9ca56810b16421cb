using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fernhaul.Autoplay;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;

namespace Fernhaul.Desktop;

/// <summary>
/// The autoplay command: plays missions with their pilots and reports how each went. Headless,
/// each mission runs in a worker process of its own (several at once) on a fresh save, and the
/// wins are then recorded into the save of the data folder in mission order, as a player's wins
/// are; in the window the missions are played one after another at normal speed on that save.
/// </summary>
public static class AutoplayCommand
{
    /// <summary>The line a worker prints its result on.</summary>
    public const string ResultMarker = "autoplay-result ";

    /// <summary>The least share of a timed mission's limit a win of a final map must leave.</summary>
    public const double MinMarginShare = 0.15;

    /// <summary>A worker that has not finished after this long is stopped.</summary>
    private static readonly TimeSpan WorkerWallLimit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The missions "all", "3" (map 3) or "3:12" (map 3, mission 12) stand for, as 1-based (map,
    /// mission) pairs in play order; null with a reason when the words name no mission.
    /// </summary>
    public static List<(int Map, int Mission)>? Plan(string words, out string? error)
    {
        error = null;
        var maps = DefaultGameData.CreateMaps();
        var all = new List<(int, int)>();
        if (words == "all")
        {
            for (var m = 0; m < maps.Length; m++)
                for (var i = 1; i <= maps[m]._missionAmount; i++) all.Add((m + 1, i));
            return all;
        }
        var colon = words.IndexOf(':');
        var mapText = colon < 0 ? words : words[..colon];
        if (!int.TryParse(mapText, NumberStyles.None, CultureInfo.InvariantCulture, out var map) || map < 1 || map > maps.Length)
        {
            error = $"--autoplay needs all, a map from 1 to {maps.Length}, or MAP:MISSION, not '{words}'";
            return null;
        }
        var amount = maps[map - 1]._missionAmount;
        if (colon < 0)
        {
            for (var i = 1; i <= amount; i++) all.Add((map, i));
            return all;
        }
        if (!int.TryParse(words[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var mission) || mission < 1 || mission > amount)
        {
            error = $"map {map} has missions 1 to {amount}; '{words}' names none of them";
            return null;
        }
        all.Add((map, mission));
        return all;
    }

    // ---- headless: workers ---------------------------------------------------------------------------

    /// <summary>Plays the missions in worker processes, records the wins, prints the table. Exit code 0 when all counted missions were won.</summary>
    public static int RunHeadless(DesktopOptions options, GameStartOptions game, List<(int Map, int Mission)> plan)
    {
        var folder = game.Folder;
        ContentBaker.EnsureBaked(folder);
        using var home = HomeRuntime(folder);
        foreach (var map in plan.Select(p => p.Map).Distinct())
            if (GameStateMaps()?.GetMap((MapType)(map - 1)) is { _unlock: false })
                Console.WriteLine($"map {map} is locked on this save: played anyway");

        var jobs = options.Jobs ?? Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        Console.WriteLine($"autoplay: {plan.Count} missions, {jobs} at a time");
        var results = new AutoplayResult?[plan.Count];
        var gate = new object();
        var wall = Stopwatch.StartNew();
        Parallel.ForEach(Enumerable.Range(0, plan.Count), new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var r = RunWorker(options, folder, plan[i].Map, plan[i].Mission);
            lock (gate)
            {
                results[i] = r;
                Console.WriteLine(r.ToString());
            }
        });
        var done = results.Select(r => r!).ToList();

        // Wins counted into the data folder's save, map by map in mission order.
        home.MakeCurrent();
        foreach (var r in done.Where(r => r.Won).OrderBy(r => r.Map).ThenBy(r => r.Mission))
            WinRecorder.Record((MapType)(r.Map - 1), r.Mission - 1);
        if (done.Any(r => r.Won))
        {
            var progress = string.Join(", ", done.Select(r => r.Map).Distinct().Select(m =>
                $"map {m} progress {GameStateMaps()?.GetMap((MapType)(m - 1))?._mapProgress}"));
            var wins = done.Count(r => r.Won);
            Console.WriteLine($"recorded {wins} {(wins == 1 ? "win" : "wins")} in the save: {progress}");
        }
        home.Quit();

        Console.WriteLine(Table(done));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: {done.Count(r => r.Won)} of {done.Count} won in {wall.Elapsed.TotalSeconds:0} s of wall time"));
        return Verdict(done, options.FinalMaps, Console.Out);
    }

    /// <summary>
    /// 0 when every mission counted was won: all of them, or with <paramref name="finalMaps"/> those
    /// of the maps named, whose timed missions must also leave <see cref="MinMarginShare"/> of their
    /// limit. Missions of other maps, and with <paramref name="finalMaps"/> the missions no pilot
    /// plays yet, are listed only. Otherwise 1, with the reasons written.
    /// </summary>
    public static int Verdict(IReadOnlyList<AutoplayResult> results, IReadOnlyCollection<int>? finalMaps, TextWriter output)
    {
        var failures = new List<string>();
        var notes = new List<string>();
        var unpiloted = new List<string>();
        foreach (var r in results)
        {
            // A check of the final maps counts a mission no pilot plays yet apart: nothing was proved either way.
            if (finalMaps is not null && r.Outcome == AutoplayOutcome.NoPilot)
            {
                unpiloted.Add($"map {r.Map} mission {r.Mission} ({r.Kind})");
                continue;
            }
            var counted = finalMaps is null || finalMaps.Contains(r.Map);
            string? problem = null;
            if (!r.Won) problem = $"{AutoplayResult.OutcomeText(r.Outcome)}{(r.Note is { Length: > 0 } n ? ": " + n : "")}";
            else if (finalMaps is not null && r.MarginShare is { } share && share < MinMarginShare)
                problem = string.Create(CultureInfo.InvariantCulture, $"won with only {share:P0} of the time limit left (at least {MinMarginShare:P0} needed)");
            if (problem is null) continue;
            (counted ? failures : notes).Add($"map {r.Map} mission {r.Mission} ({r.Kind}): {problem}");
        }
        if (notes.Count > 0)
        {
            output.WriteLine("not won on stand-in maps (reported, not counted):");
            foreach (var n in notes) output.WriteLine("  " + n);
        }
        if (unpiloted.Count > 0) output.WriteLine($"no pilot yet, not played: {string.Join(", ", unpiloted)}");
        if (failures.Count == 0) return 0;
        output.WriteLine("autoplay failed:");
        foreach (var f in failures) output.WriteLine("  " + f);
        return 1;
    }

    /// <summary>The summary table, one row per mission.</summary>
    public static string Table(IReadOnlyList<AutoplayResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        string[] head = ["map", "mission", "kind", "vehicle", "result", "time s", "limit s", "margin", "logs lost", "hits", "wall s"];
        var rows = results.Select(r => new[]
        {
            r.Map.ToString(c), r.Mission.ToString(c), r.Kind, r.Vehicle, AutoplayResult.OutcomeText(r.Outcome),
            r.PlaySeconds.ToString("0.0", c),
            r.TimeLimit?.ToString("0", c) ?? "",
            r.Margin is { } m ? string.Create(c, $"{m:0.0} s ({r.MarginShare:P0})") : "",
            r.LogsLimit is { } ll ? $"{r.LogsLost}/{ll}" : "",
            r.HitsLimit is { } hl ? $"{r.Hits}/{hl}" : "",
            r.WallSeconds.ToString("0.0", c),
        }).ToList();
        var widths = head.Select((h, i) => rows.Select(r => r[i].Length).Append(h.Length).Max()).ToArray();
        var lines = new List<string> { Row(head, widths), string.Join("-+-", widths.Select(w => new string('-', w))) };
        lines.AddRange(rows.Select(r => Row(r, widths)));
        return string.Join(Environment.NewLine, lines);
    }

    private static string Row(string[] cells, int[] widths) => string.Join(" | ", cells.Select((s, i) => s.PadRight(widths[i])));

    private static MapsData? GameStateMaps() => DataContainer.instance?.playerData?.MapsData;

    // A runtime on the data folder's save (the menu scene holds the data container), for the locks and the wins.
    private static Runtime HomeRuntime(string folder)
    {
        var runtime = new Runtime();
        runtime.AddSystem(AppServices.Default);
        GameContent.Install(runtime, folder);
        runtime.Scenes.LoadNow(0);
        return runtime;
    }

    private static AutoplayResult RunWorker(DesktopOptions options, string folder, int map, int mission)
    {
        var wall = Stopwatch.StartNew();
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var exe = Environment.ProcessPath ?? "dotnet";
        start.FileName = exe;
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(AutoplayCommand).Assembly.Location);
        foreach (var a in (string[])["--autoplay-worker", $"{map}:{mission}", "--content-dir", folder]) start.ArgumentList.Add(a);
        if (options.BundleServer is { } server) { start.ArgumentList.Add("--bundle-server"); start.ArgumentList.Add(server); }
        AutoplayResult? result = null;
        var lastError = "";
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (ReadResultLine(e.Data, out var problem) is { } read) result = read;
            else if (problem is not null) lastError = problem;
        };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data; };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(WorkerWallLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new AutoplayResult(map, mission, "?", "?", AutoplayOutcome.TimedOut, 0,
                Note: $"the worker was stopped after {WorkerWallLimit.TotalMinutes:0} minutes", WallSeconds: wall.Elapsed.TotalSeconds);
        }
        process.WaitForExit();
        return result ?? new AutoplayResult(map, mission, "?", "?", AutoplayOutcome.Failed, 0,
            Note: $"the worker ended with code {process.ExitCode} and no result{(lastError.Length > 0 ? ": " + lastError : "")}",
            WallSeconds: wall.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The result a worker's output line carries, or none: for another line (no problem), or for a
    /// result line that cannot be read, such as half a line from a worker cut off while it wrote.
    /// </summary>
    public static AutoplayResult? ReadResultLine(string? line, out string? problem)
    {
        problem = null;
        if (line is null || !line.StartsWith(ResultMarker, StringComparison.Ordinal)) return null;
        try
        {
            if (JsonSerializer.Deserialize<AutoplayResult>(line[ResultMarker.Length..]) is { Kind: not null, Vehicle: not null } r) return r;
            problem = "its result line was empty";
        }
        catch (JsonException ex) { problem = $"its result line could not be read ({ex.Message})"; }
        return null;
    }

    /// <summary>One mission in this process, headless on a fresh temporary save; prints its result line.</summary>
    public static int Worker(GameStartOptions game, int map, int mission)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 50f };
        var session = new AutoplaySession(host.Runtime, (MapType)(map - 1), mission - 1);
        var opened = GameStart.Start(host.Runtime, new GameStartOptions { Map = map, Mission = mission, ContentDir = game.ContentDir });
        while (opened && session.Result is null)
        {
            session.BeforeFrame();
            host.AwaitSceneLoads = true;
            host.Step();
        }
        var result = session.Result ?? new AutoplayResult(map, mission, "?", "?", AutoplayOutcome.Failed, 0, Note: "the mission could not be opened");
        Console.WriteLine(ResultMarker + JsonSerializer.Serialize(result));
        return result.Won ? 0 : 1;
    }

    // ---- in the window ---------------------------------------------------------------------------------

    /// <summary>Plays the missions one after another in the window at normal speed (an attract mode), on the data folder's save.</summary>
    public static int RunWindow(DesktopOptions options, GameStartOptions game, List<(int Map, int Mission)> plan)
    {
        var hostOptions = new RaylibHostOptions
        {
            Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, MaxFrames = options.Frames,
            FixedFrameTime = options.FixedFrameTime, Audio = !options.Mute,
        };
        hostOptions.Screenshots.AddRange(options.ScreenshotsAt);
        if (options.Screenshot is not null) hostOptions.Screenshots.Add((options.Frames > 0 ? options.Frames : 120, options.Screenshot));
        using var host = new RaylibHost(hostOptions);
        var results = new List<AutoplayResult>();
        var next = 0;
        AutoplaySession? session = null;
        bool Open()
        {
            while (next < plan.Count)
            {
                var (map, mission) = plan[next++];
                if (GameStateMaps()?.GetMap((MapType)(map - 1)) is { _unlock: false })
                    Console.WriteLine($"map {map} is locked on this save: played anyway");
                session = new AutoplaySession(host.Runtime, (MapType)(map - 1), mission - 1);
                // The last mission's result popup left the game paused.
                host.Runtime.Time.Scale = 1f;
                if (GameStart.Start(host.Runtime, new GameStartOptions { Map = map, Mission = mission, ContentDir = game.ContentDir })) return true;
                results.Add(new AutoplayResult(map, mission, "?", "?", AutoplayOutcome.Failed, 0, Note: "the mission could not be opened"));
            }
            session = null;
            return false;
        }
        if (!Open()) return 1;
        host.ScriptInput = (_, _) => session?.BeforeFrame();
        host.AfterFrame = h =>
        {
            if (session?.Result is not { } r) return;
            results.Add(r);
            Console.WriteLine(r.ToString());
            if (!Open()) h.RequestQuit();
        };
        host.Run();
        if (session is { Result: null }) Console.WriteLine(session.Progress());
        if (results.Count == 0) return 1;
        Console.WriteLine(Table(results));
        return results.Count == plan.Count ? Verdict(results, options.FinalMaps, Console.Out) : 1;
    }
}
