using System.Diagnostics;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// An X display for window runs on machines without a screen: the one named by DISPLAY, or a
/// private Xvfb server started for the run and stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    /// <summary>The display name to put into DISPLAY (":99").</summary>
    public string Display { get; }

    /// <summary>True when this object started the server.</summary>
    public bool Started => _server is not null;

    /// <summary>
    /// The current display if there is one, else a new Xvfb server of the given screen size; null
    /// (with the reason) when neither is possible, for example when Xvfb is not installed. A started
    /// server ends with its last client unless <paramref name="outlivesClients"/>, for runs that
    /// start one program after another on it (it is stopped on dispose either way).
    /// </summary>
    public static VirtualDisplay? Open(out string? reason, int width = 1280, int height = 720, bool outlivesClients = false)
    {
        reason = null;
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new VirtualDisplay(current, null);
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) { reason = "Xvfb is not installed"; return null; }
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // -displayfd: the server takes the first free display number itself (clearing locks left by
        // servers that were killed) and writes it on its output once it accepts clients.
        // -terminate: the server ends when its last client leaves, so it cannot outlive a crashed run.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        // Otherwise it resets when the last client leaves, refusing the next one for a moment.
        psi.ArgumentList.Add(outlivesClients ? "-noreset" : "-terminate");
        var p = Process.Start(psi);
        if (p is null) { reason = "could not start Xvfb"; return null; }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            _ = p.StandardOutput.ReadToEndAsync();
            return new VirtualDisplay($":{n}", p);
        }
        if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
        p.Dispose();
        reason = "could not start Xvfb";
        return null;
    }

    /// <summary>
    /// Names this display in DISPLAY for the process and for native code (raylib reads the C
    /// environment, which the runtime's own copy does not update).
    /// </summary>
    public void Apply()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _ = SetEnv("DISPLAY", Display, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    internal static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(3000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
