using System.Globalization;

namespace Fernhaul.WindowTests;

/// <summary>
/// The keys and the settings screen in the real window at the usual sizes, 4:3 included: Escape
/// opens the pause popup, its SETTINGS button the settings screen, whose CONTROLS tab lists the
/// driving keys; the whole 1280 × 720 layout stays on screen.
/// </summary>
[Collection("window")]
public class ControlsWindowTests
{
    /// <summary>A point given in canvas units of the 1280 × 720 layout, relative to the screen centre, in pixels of a w × h window.</summary>
    private static string Centre(int w, int h, float x, float y, int frame)
    {
        var f = Math.Min(w / 1280f, h / 720f);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)(w / 2f + (x - 640) * f)},{(int)(h / 2f + (y - 360) * f)}@{frame}");
    }

    /// <summary>The same for a point of an element anchored at the top centre (the tutorial's hints).</summary>
    private static string TopCentre(int w, int h, float x, float y, int frame)
    {
        var f = Math.Min(w / 1280f, h / 720f);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)(w / 2f + (x - 640) * f)},{(int)(y * f)}@{frame}");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    public void Escape_pauses_and_the_settings_and_controls_pages_open_on_screen(int w, int h)
    {
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-controls-window-{Environment.ProcessId}-{w}");
        var shots = new[] { "hud", "pause", "settings", "controls" }.ToDictionary(n => n, n => WindowRun.TempPng($"controls-{n}-{w}"));
        try
        {
            // OK of the briefing and of the first hint, Escape, SETTINGS in the pause popup, the CONTROLS tab.
            var run = WindowRun.Desktop("--mute", "--map", "1", "--mission", "1", "--frames", "95", "--fixed-step", "0.016666",
                "--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--click", Centre(w, h, 640, 468, 25), "--click", TopCentre(w, h, 640, 248, 35),
                "--screenshot-at", $"45:{shots["hud"]}", "--hold", "Escape@50-52",
                "--screenshot-at", $"60:{shots["pause"]}", "--click", Centre(w, h, 850, 215, 65),
                "--screenshot-at", $"75:{shots["settings"]}", "--click", Centre(w, h, 1026, 78, 80),
                "--screenshot", shots["controls"]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("[Error]", run.Output);

            var f = Math.Min(w / 1280f, h / 720f);
            (int X, int Y, int W, int H) Box(float x, float y, float bw, float bh) =>
                ((int)(w / 2f + (x - 640) * f), (int)(h / 2f + (y - 360) * f), Math.Max(2, (int)(bw * f)), Math.Max(2, (int)(bh * f)));
            using var hud = new Screenshot(shots["hud"]);
            using var pause = new Screenshot(shots["pause"]);
            using var settings = new Screenshot(shots["settings"]);
            using var controls = new Screenshot(shots["controls"]);
            Assert.Equal((w, h), (hud.Width, hud.Height));
            // The pause popup's green RESUME button, the settings panel's orange GAME tab, then the orange CONTROLS tab.
            var resume = Box(750, 450, 160, 50);
            var r = pause.Average(resume.X, resume.Y, resume.W, resume.H);
            Assert.True(r.G > r.R + 30 && r.G > r.B + 30, $"RESUME in the pause popup {r}");
            var gameTab = Box(750, 60, 160, 30);
            var g = settings.Average(gameTab.X, gameTab.Y, gameTab.W, gameTab.H);
            Assert.True(g.R > 180 && g.B < 100, $"the GAME tab is chosen {g}");
            var controlsTab = Box(946, 60, 160, 30);
            var c = controls.Average(controlsTab.X, controlsTab.Y, controlsTab.W, controlsTab.H);
            Assert.True(c.R > 180 && c.B < 100, $"the CONTROLS tab is chosen {c}");
            var driving = Box(174, 126, 150, 24);
            var d = controls.Average(driving.X, driving.Y, driving.W, driving.H);
            Assert.True(d.R > 180 && d.B < 100, $"the DRIVING group is shown {d}");
            Assert.True(controls.Differences(settings, 0, 0, w, h) > w * h / 50, "the controls page replaced the game page");
        }
        finally
        {
            foreach (var s in shots.Values)
                if (Environment.GetEnvironmentVariable("FERNHAUL_KEEP_SHOTS") is { Length: > 0 } keep)
                {
                    Directory.CreateDirectory(keep);
                    File.Move(s, Path.Combine(keep, Path.GetFileName(s)), overwrite: true);
                }
                else File.Delete(s);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
