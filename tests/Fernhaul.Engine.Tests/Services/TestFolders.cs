using System.Runtime.CompilerServices;

namespace Fernhaul.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fernhaul-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class TestFolders
{
    /// <summary>
    /// Points the process-wide application folders at a temp folder before any test runs, so code
    /// that reaches the default services can never write into the user's real folders.
    /// </summary>
    [ModuleInitializer]
    internal static void KeepTestsOutOfUserFolders()
    {
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fernhaul-tests", "process-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(AppServices.DataDirVariable, System.IO.Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable(AppServices.ConfigDirVariable, System.IO.Path.Combine(root, "config"));
    }

    /// <summary>Steps frames, giving background work real time, until the condition holds.</summary>
    public static bool PumpUntil(this HeadlessHost host, Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public static string[] Lines(this HeadlessHost host, LogLevel level) =>
        [.. host.Runtime.LogLines.Where(l => l.Level == level).Select(l => l.Message)];
}
