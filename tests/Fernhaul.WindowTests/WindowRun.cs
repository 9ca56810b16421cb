using System.Diagnostics;
using Fernhaul.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.WindowTests;

/// <summary>
/// A fact that needs a real window: skipped when no X display is named and Xvfb cannot be found,
/// except in continuous integration, where it runs and fails for want of a window.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowRun.SkipReason();
}

/// <summary>A theory that needs a real window, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowRun.SkipReason();
}

/// <summary>
/// Runs the desktop program in a child process on a display (the current one, or a private Xvfb),
/// so that a crash of the window or the GL driver cannot take the test run down.
/// </summary>
internal static class WindowRun
{
    public static bool CanOpen(out string? why)
    {
        why = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if ((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")))) return true;
        why = "no X display and no Xvfb to start one";
        return false;
    }

    /// <summary>Whether this is a continuous-integration run (<c>CI=true</c>), where no window test may be skipped.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why window tests are skipped here, or null when they run.</summary>
    public static string? SkipReason() => CanOpen(out var why) || InCi ? null : why;

    public sealed record Result(int ExitCode, string Output);

    public static Result Desktop(params string[] args) => Desktop(null, args);

    /// <summary>Runs the desktop program; <paramref name="whileRunning"/> sees its output as it comes and may signal it.</summary>
    public static Result Desktop(Action<Process, Func<string>>? whileRunning, params string[] args)
    {
        using var display = VirtualDisplay.Open(out var reason) ?? throw new InvalidOperationException(reason);
        // A test run started in the background of a shell inherits an ignored SIGINT, and the runtime
        // keeps an ignored SIGINT ignored: start the program with the default disposition, so Ctrl+C
        // reaches it as it would from a terminal.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fernhaul.Desktop.dll"));
        // The tests read what the game does from its terminal: every log line, not only warnings.
        psi.ArgumentList.Add("--verbose");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        // Never the player's own files: a run that names no folders gets temporary ones.
        var scratch = Path.Combine(Path.GetTempPath(), $"fernhaul-window-run-{Guid.NewGuid():N}");
        psi.Environment["FERNHAUL_DATA_DIR"] = Path.Combine(scratch, "data");
        psi.Environment["FERNHAUL_CONFIG_DIR"] = Path.Combine(scratch, "config");
        try { return Run(psi, whileRunning); }
        finally { try { Directory.Delete(scratch, recursive: true); } catch (DirectoryNotFoundException) { } }
    }

    private static Result Run(ProcessStartInfo psi, Action<Process, Func<string>>? whileRunning)
    {
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        whileRunning?.Invoke(p, () => { lock (output) return output.ToString(); });
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish:\n" + output);
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public static void Signal(Process p, int signal) => Assert.Equal(0, Kill(p.Id, signal));

    /// <summary>Waits up to a minute for <paramref name="text"/> to show in the output.</summary>
    public static void WaitFor(Func<string> output, string text)
    {
        var until = DateTime.UtcNow.AddMinutes(1);
        while (!output().Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"'{text}' did not appear:\n{output()}");
            Thread.Sleep(50);
        }
    }

    public static string TempPng(string name) =>
        Path.Combine(Path.GetTempPath(), $"fernhaul-window-{Environment.ProcessId}-{name}.png");
}

/// <summary>Pixels of a saved screenshot (read with raylib's image loader; no window needed).</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Raylib_cs.Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Rl.LoadImage(path);
        Assert.True(Rl.IsImageValid(_image), $"unreadable screenshot {path}");
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int R, int G, int B) this[int x, int y]
    {
        get { var c = Rl.GetImageColor(_image, x, y); return (c.R, c.G, c.B); }
    }

    /// <summary>The average colour of a rectangle.</summary>
    public (int R, int G, int B) Average(int x, int y, int w, int h)
    {
        long r = 0, g = 0, b = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++) { var c = this[i, j]; r += c.R; g += c.G; b += c.B; }
        var n = w * h;
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>How many pixels of a rectangle differ between two screenshots.</summary>
    public int Differences(Screenshot other, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var a = this[i, j];
                var b = other[i, j];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) n++;
            }
        return n;
    }

    public void Dispose() => Rl.UnloadImage(_image);
}
