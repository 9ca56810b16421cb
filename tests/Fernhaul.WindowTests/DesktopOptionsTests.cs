/*
 * Checks DesktopOptions.Parse without opening a window: a good command line must come back as
 * typed values with a null error, and a faulty one as a null result with a non-empty error.
 */
using System.Numerics;
using Fernhaul.Desktop;

namespace Fernhaul.WindowTests;

public class DesktopOptionsTests
{
    [Fact]
    public void Options_are_read_and_handed_on()
    {
        // The text for --type itself contains an @, so "a@b@4" must be cut at the last one, giving
        // "a@b" at frame 4.
        var o = DesktopOptions.Parse(["--demo", "--frames", "30", "--width", "800", "--height", "600", "--screenshot", "a.png",
            "--screenshot-at", "5:b.png", "--click", "10.5,20@7", "--fixed-step", "0.02", "--type", "a@b@4", "--data-dir", "d", "--config-dir", "c", "--mute", "--verbose"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Demo && o.Mute && o.Verbose);
        Assert.Equal((30, 800, 600), (o.Frames, o.Width, o.Height));
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal([(5, "b.png")], o.ScreenshotsAt);
        Assert.Equal([(new Vector2(10.5f, 20), 7)], o.Clicks);
        Assert.Equal(0.02f, o.FixedFrameTime);
        Assert.Equal([("a@b", 4)], o.Typing);
        Assert.Equal(("d", "c"), (o.DataDir, o.ConfigDir));
    }

    /// <summary>
    /// Each row is one whole command line, covering missing values, numbers out of range or
    /// unreadable, absent @ parts, a blank folder and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--width", "10")]
    [InlineData("--click", "10@3")]
    [InlineData("--click", "1,2")]
    [InlineData("--screenshot-at", "b.png")]
    [InlineData("--fixed-step", "5")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--data-dir", " ")]
    [InlineData("--type", "abc")]
    [InlineData("--bogus")]
    public void Mistakes_are_reported_not_guessed(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
