using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fernhaul.Kits.Tests.Window;

/// <summary>
/// An X display for window tests: the one named by DISPLAY, or a private Xvfb started for the test
/// and stopped when disposed. <see cref="Open"/> returns null when neither is possible.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private readonly Process? _server;

    private XDisplay(Process? server) => _server = server;

    public static XDisplay? Open(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "window tests run on Linux"; return null; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new XDisplay(null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) { why = "no DISPLAY and no Xvfb installed"; return null; }
        for (var n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var server = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            });
            if (server is null) continue;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (server.HasExited) { server.Dispose(); continue; }
            // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            SetNativeEnvironment("DISPLAY", $":{n}", 1);
            return new XDisplay(server);
        }
        why = "could not start Xvfb";
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
