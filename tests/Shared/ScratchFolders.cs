using System.Diagnostics;

namespace Fernhaul.Tests.Support;

/// <summary>
/// Folders in the temporary folder that a test process fills (a bake of the content, about 3 MB)
/// and shares among its tests: each is removed when the process exits, and folders that test
/// processes which are gone left behind are removed on first use.
/// </summary>
internal static class ScratchFolders
{
    private static readonly object Gate = new();
    private static readonly List<string> Owned = new();
    private static bool _hooked;

    /// <summary>The folder "fernhaul-<paramref name="name"/>-(process id)" in the temporary folder, not created.</summary>
    public static string ForProcess(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"fernhaul-{name}-{Environment.ProcessId}");
        lock (Gate)
        {
            if (Owned.Contains(path)) return path;
            RemoveLeftovers(name);
            Owned.Add(path);
            if (!_hooked)
            {
                _hooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveOwned();
            }
        }
        return path;
    }

    private static void RemoveOwned()
    {
        lock (Gate)
            foreach (var path in Owned) TryDelete(path);
    }

    private static void RemoveLeftovers(string name)
    {
        var prefix = $"fernhaul-{name}-";
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "*").ToList(); }
        catch (IOException) { return; }
        foreach (var dir in candidates)
        {
            var rest = Path.GetFileName(dir)[prefix.Length..];
            if (int.TryParse(rest, out var pid) && pid != Environment.ProcessId && !IsRunning(pid)) TryDelete(dir);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
