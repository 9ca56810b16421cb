using System.Globalization;
using System.Runtime;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine.Raylib;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Memory of a player's session on each map, in the window: every mission of the map opened and
/// played in turn in one process, then back to the menu and into the map's heaviest mission several
/// times. Prints the working set after each step, the peak of the map (the kernel's high-water mark,
/// reset between maps), and where the memory lies: the managed heap, the native heap, the GL
/// library's code, the GPU copies the drawer holds. Figures in MB (10^6 bytes).
/// --map N (from 1) chooses one map, --frames N how long each mission is played, --rounds N the
/// menu-and-back rounds, --missions N plays only the first N missions, --size WxH the window (1920x1080 by default).
/// </summary>
public sealed class MemoryBenchmark : IBenchmarkCommand
{
    private const long Target = 300_000_000;

    public string Name => "memory";
    public string Description => "peak working set of every mission of each map played in turn, then menu and back: where the memory lies (options: --map N --frames N --rounds N --missions N --size WxH)";

    public int Run(string[] args)
    {
        int frames = 240, rounds = 3, width = 1920, height = 1080;
        int? onlyMap = null, firstMissions = null;
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--frames": frames = int.Parse(v, inv); break;
                case "--rounds": rounds = int.Parse(v, inv); break;
                case "--map": onlyMap = int.Parse(v, inv); break;
                case "--missions": firstMissions = int.Parse(v, inv); break;
                case "--size": (width, height) = BenchOptions.Size(v); break;
                default:
                    Console.Error.WriteLine($"memory: unknown option {args[i]}");
                    return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-logframe-content");
        if (args is ["--bake"]) { ContentBaker.EnsureBaked(folder); return 0; }
        // A bake in this process would leave its heap behind in the figures: it runs in a child.
        if (!ContentBaker.IsCurrent(folder) && !BakeInChild()) { Console.Error.WriteLine("memory: the bake failed"); return 1; }
        using var display = VirtualDisplay.Open(out var reason, width, height);
        if (display is null) { Console.Error.WriteLine($"memory: no display ({reason})"); return 1; }
        display.Apply();

        using var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f });
        GameContent.Install(host.Runtime, folder);
        Console.WriteLine(string.Format(inv, "memory: {0}x{1}, {2} frames a mission, {3} rounds of menu and back; GC {4}, concurrent {5}, conserve {6}",
            width, height, frames, rounds, GCSettings.IsServerGC ? "server" : "workstation",
            AppContext.GetData("System.GC.Concurrent") ?? "default", AppContext.GetData("System.GC.ConserveMemory") ?? "default"));
        var maps = onlyMap is { } m ? [(MapType)(m - 1)] : Enum.GetValues<MapType>().Where(t => t >= MapType.Map1 && t <= MapType.Map6).ToArray();
        var worst = 0L;
        foreach (var map in maps)
        {
            ProcessMemory.ResetPeak();
            var missions = DefaultGameData.CreateMaps()[(int)map]._missionAmount;
            if (firstMissions is { } first) missions = Math.Min(missions, first);
            var heaviest = (Mission: -1, Triangles: 0L);
            var after = new List<string>();
            // The largest working set seen between frames, and where: a high-water mark above it was reached inside a load or a frame.
            var sampled = (Bytes: 0L, Where: "");
            void Sample(string where)
            {
                var ws = ProcessMemory.WorkingSet();
                if (ws > sampled.Bytes) sampled = (ws, where);
            }
            for (var i = 0; i < missions; i++)
            {
                if (!MissionScene.Open(host.Runtime, folder, map, i)) continue;
                Sample($"mission {i + 1} loaded");
                MissionScene.Play(host, Fernhaul.Missions.MissionManager.Instance?.CurrentMission?._currentVehicle);
                for (var f = 0; f < frames; f++)
                {
                    host.Frame();
                    Sample($"mission {i + 1} frame {f + 1}");
                    if (f == 20 && host.Drawer.TrianglesDrawn > heaviest.Triangles) heaviest = (i, host.Drawer.TrianglesDrawn);
                }
                after.Add($"{i + 1}: {ProcessMemory.WorkingSet() / 1_000_000}");
            }
            if (heaviest.Mission < 0) { Console.WriteLine($"  {map}: no mission opens"); continue; }
            var surveyPeak = ProcessMemory.Peak();
            Console.WriteLine($"  {map}: working set after each mission (MB): {string.Join(", ", after)}");
            Console.WriteLine($"    peak over the {missions} missions {surveyPeak / 1_000_000} MB (largest between frames {sampled.Bytes / 1_000_000} MB, {sampled.Where}); heaviest mission {heaviest.Mission + 1} ({heaviest.Triangles / 1000}k triangles)");
            var back = new List<string>();
            for (var r = 0; r < rounds; r++)
            {
                host.Runtime.Scenes.LoadNow(0);
                host.ScriptInput = null;
                for (var f = 0; f < 60; f++) host.Frame();
                var menu = ProcessMemory.WorkingSet();
                MissionScene.Open(host.Runtime, folder, map, heaviest.Mission);
                MissionScene.Play(host, Fernhaul.Missions.MissionManager.Instance?.CurrentMission?._currentVehicle);
                for (var f = 0; f < frames; f++) host.Frame();
                back.Add($"menu {menu / 1_000_000} / mission {ProcessMemory.WorkingSet() / 1_000_000}");
            }
            var peak = ProcessMemory.Peak();
            worst = Math.Max(worst, peak);
            Console.WriteLine($"    menu and back into mission {heaviest.Mission + 1} (MB): {string.Join(", ", back)}; peak {peak / 1_000_000} MB");
            Console.WriteLine(Breakdown(host));
        }
        Console.WriteLine(string.Format(inv, "worst peak working set {0} MB (target <= {1} MB: {2}); machine load average: {3}",
            worst / 1_000_000, Target / 1_000_000, worst <= Target ? "met" : "missed",
            File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
        return 0;
    }

    /// <summary>Bakes the content folder in a child process (a bake leaves its heap behind in the process that ran it).</summary>
    internal static bool BakeInChild()
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Fernhaul.Benchmarks", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(MemoryBenchmark).Assembly.Location);
        foreach (var a in (string[])["memory", "--bake"]) start.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(start);
        child?.WaitForExit();
        return child is { ExitCode: 0 };
    }

    /// <summary>Where the working set lies now, in MB.</summary>
    internal static string Breakdown(RaylibHost host)
    {
        var gc = GC.GetGCMemoryInfo();
        var gpu = host.Drawer.Gpu;
        var (vertices, indices, texels) = gpu.Held;
        var (fonts, atlas, uiTextures) = host.Painter.Held;
        var native = ProcessMemory.NativeHeap();
        var regions = ProcessMemory.ByMapping().OrderByDescending(p => p.Value).Take(6)
            .Select(p => $"{Path.GetFileName(p.Key)} {p.Value / 1_000_000}");
        return string.Format(CultureInfo.InvariantCulture,
            "    now {0} MB: anonymous {1}, files {2}, shared {3}; by mapping: {4}\n" +
            "    native heap {16} MB in use, {17} free, {18} in mapped blocks\n" +
            "    managed heap {5} MB live, {6} committed, {7} fragmented; GPU copies held: {8} meshes, {9}k vertices, {10}k indices, {11} textures, {12}k texels; interface: {13} fonts, {14}k atlas texels, {15} textures",
            ProcessMemory.WorkingSet() / 1_000_000, ProcessMemory.Status("RssAnon") / 1_000_000, ProcessMemory.Status("RssFile") / 1_000_000,
            ProcessMemory.Status("RssShmem") / 1_000_000, string.Join(", ", regions),
            gc.HeapSizeBytes / 1_000_000, gc.TotalCommittedBytes / 1_000_000, gc.FragmentedBytes / 1_000_000,
            gpu.MeshCount, vertices / 1000, indices / 1000, gpu.TextureCount, texels / 1000, fonts, atlas / 1000, uiTextures,
            native.InUse / 1_000_000, native.Free / 1_000_000, native.Mapped / 1_000_000);
    }
}

/// <summary>The process's resident memory as the kernel counts it (Linux).</summary>
internal static class ProcessMemory
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2 { public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallocInfo();

    /// <summary>The C allocator's bytes in use and free within its heaps, and in separately mapped blocks (glibc).</summary>
    public static (long InUse, long Free, long Mapped) NativeHeap()
    {
        try
        {
            var m = MallocInfo();
            return ((long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (0, 0, 0); }
    }

    /// <summary>A field of /proc/self/status in bytes (0 where there is none).</summary>
    public static long Status(string field)
    {
        if (!File.Exists("/proc/self/status")) return 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var kb = line[(field.Length + 1)..].Trim().Split(' ')[0];
            return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }

    public static long WorkingSet() => Status("VmRSS");

    /// <summary>The largest working set since the start or the last <see cref="ResetPeak"/>.</summary>
    public static long Peak() => Status("VmHWM");

    /// <summary>Starts the high-water mark again from the current working set.</summary>
    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Resident bytes by mapped file; anonymous memory as [anon] and the native heap as [heap].</summary>
    public static Dictionary<string, long> ByMapping()
    {
        var sums = new Dictionary<string, long>();
        if (!File.Exists("/proc/self/smaps")) return sums;
        var current = "[anon]";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                sums[current] = sums.GetValueOrDefault(current) + kb * 1024;
                continue;
            }
            // A mapping's first line starts with its address range (start-end in hex); its file, if any, is the sixth field.
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 5 || fields[0].Split('-') is not [var from, var to] || !IsHex(from) || !IsHex(to)) continue;
            current = fields.Length >= 6 ? fields[5].Trim() : "[anon]";
        }
        return sums;
    }

    private static bool IsHex(string s) => s.Length > 0 && s.All(Uri.IsHexDigit);
}
