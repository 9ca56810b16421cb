namespace Fernhaul.Engine.Tests.Controls;

public class WindowSettingsTests
{
    [Theory]
    [InlineData(1600, 900, 100, 1600, 900, 1f)]     // a saved size that fits the screen
    [InlineData(3840, 2160, 100, 1280, 720, 1f)]    // larger than the screen: the window keeps its size
    [InlineData(1280, 5, 300, 1280, 720, 1f)]       // not one of the sizes, a scale out of range: clamped
    [InlineData(0, 0, 70, 1280, 720, 0.7f)]         // an older file without the keys but with a scale
    public void Saved_window_choices_are_applied_at_the_first_frame_only_where_they_make_sense(int w, int h, int scale, int expectW, int expectH, float expectScale)
    {
        using var host = new HeadlessHost();
        var prefs = host.Services.Prefs;
        if (w > 0) prefs.SetInt(WindowSettings.WidthKey, w);
        if (h > 0) prefs.SetInt(WindowSettings.HeightKey, h);
        prefs.SetInt(WindowSettings.UiScaleKey, scale);
        var window = WindowSettings.For(host.Runtime);
        host.Step();
        Assert.Equal(new WindowSize(expectW, expectH), window.Size);
        Assert.Equal(expectScale, window.UiScale, 3);
        Assert.False(window.Fullscreen);
        Assert.True(window.VSync);
    }
}
