/*
 * Runs the desktop program as a separate process and judges its sound by the exit code, the
 * terminal output and the recorded WAV file. Windowed and Headless return the same pair of code
 * and output, so one test body covers both ways of running, and Read reduces the recording to
 * three numbers. Each test works under a temporary folder of its own and deletes it in a finally
 * block.
 */
using System.Diagnostics;
using NAudio.Wave;

namespace Fernhaul.WindowTests;

/// <summary>The desktop program's sound: the sound card, and recordings with and without a window.</summary>
[Collection("window")]
public class AudioTests
{
    /// <summary>
    /// The process id and the name keep the folders of different runs and cases apart. Only the
    /// path is made here, not the folder.
    /// </summary>
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), $"fernhaul-audio-{Environment.ProcessId}-{name}");

    /// <summary>Seconds, channels and peak of a recorded WAV file.</summary>
    private static (double Seconds, int Channels, float Peak) Read(string path)
    {
        using var reader = new WaveFileReader(path);
        var samples = reader.ToSampleProvider();
        var buffer = new float[4096];
        var peak = 0f;
        int n;
        // A read may fill only part of the buffer, so only the first n samples are looked at; 0
        // marks the end. Channels are interleaved, so the peak covers both.
        while ((n = samples.Read(buffer)) > 0)
            for (var i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        return (reader.TotalTime.TotalSeconds, reader.WaveFormat.Channels, peak);
    }

    [WindowFact]
    public void A_machine_without_a_sound_card_says_so_in_one_line_and_the_sound_systems_own_complaints_stay_off_the_terminal()
    {
        var root = Temp("card");
        try
        {
            var run = WindowRun.Desktop("--scene", "drive", "--frames", "30", "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"));
            Assert.True(run.ExitCode == 0, run.Output);
            var lines = run.Output.Split('\n');
            // At most one, not exactly one, because a machine that has a sound card prints no such
            // line.
            Assert.True(lines.Count(l => l.Contains("no sound device", StringComparison.Ordinal)) <= 1, run.Output);
            Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal) || l.Contains("jack", StringComparison.OrdinalIgnoreCase));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mission_records_its_sound_into_a_wav_file_with_a_window_and_without_one(bool window)
    {
        var root = Temp(window ? "window" : "headless");
        var wav = Path.Combine(root, "mission.wav");
        try
        {
            // 240 frames of 0.0166667 s make the 4.0 s expected below, and W is held from frame 60
            // on.
            string[] args = ["--map", "1", "--mission", "1", "--frames", "240", "--fixed-step", "0.0166667", "--hold", "W@60-240",
                "--record-audio", wav, "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config")];
            var (code, output) = window ? Windowed(args) : Headless(args);
            Assert.True(code == 0, output);
            var (seconds, channels, peak) = Read(wav);
            Assert.Equal(4.0, seconds, 1);
            Assert.Equal(2, channels);
            // The lower bound rules out a silent recording, the upper one a peak close to the full
            // scale of 1.
            Assert.InRange(peak, 0.05f, 0.9f);
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }

    private static (int Code, string Output) Windowed(string[] args)
    {
        var run = WindowRun.Desktop(args);
        return (run.ExitCode, run.Output);
    }

    /// <summary>Runs the desktop program with no display named.</summary>
    private static (int Code, string Output) Headless(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fernhaul.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could block the child on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(entireProcessTree: true); throw new TimeoutException(stdout); }
        return (p.ExitCode, stdout + stderr.Result);
    }
}
