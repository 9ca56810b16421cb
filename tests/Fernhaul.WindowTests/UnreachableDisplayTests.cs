/*
 * Starts the desktop program as a child process with DISPLAY naming an X display that has no
 * socket or lock file, and expects exit code 3 and a message naming that display. It needs no
 * window, so it is a plain fact.
 */
using System.Diagnostics;

namespace Fernhaul.WindowTests;

public class UnreachableDisplayTests
{
    [Fact]
    public async Task A_named_display_that_does_not_answer_ends_the_program_with_a_message_instead_of_a_crash()
    {
        var root = Directory.CreateTempSubdirectory("fernhaul-display-");
        try
        {
            var n = Enumerable.Range(3900, 90).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fernhaul.Desktop.dll"), "--frames", "1", "--mute",
                         "--data-dir", Path.Combine(root.FullName, "data"), "--config-dir", Path.Combine(root.FullName, "config") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = $":{n}";
            // With an inherited Wayland display left in place, the child could have another way to
            // a window.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            // Reading stderr starts before stdout is awaited, so a full pipe on either stream
            // cannot block the child.
            var stderr = p.StandardError.ReadToEndAsync(timeout.Token);
            var stdout = await p.StandardOutput.ReadToEndAsync(timeout.Token);
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(3, p.ExitCode);
            Assert.Contains($"display :{n} does not answer", stdout + await stderr);
        }
        finally { root.Delete(recursive: true); }
    }
}
