/*
 * Checks image fades by stepping a headless host frame by frame and reading the image's alpha and
 * the completion callbacks. Splash builds the host and image, a test starts fades with Tween.Fade,
 * and progress comes from the host's steps. Frames last 0.05 s, so a duration converts directly to
 * a number of steps.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Tweening;

namespace Fernhaul.Kits.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (HeadlessHost, Image) Splash(float alpha)
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        Image image = null!;
        host.LoadScene(_ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Splash");
            go.Transform.SetParent(canvas.Transform, false);
            image = go.AddComponent<Image>();
            image.Color = new Color(0.2f, 0.3f, 0.4f, alpha);
        });
        return (host, image);
    }

    [Fact]
    public void Fade_in_then_out_from_its_callback_runs_linearly_from_the_current_opacity_and_keeps_the_tint()
    {
        var (host, image) = Splash(0.2f);
        using var _ = host;
        var log = new List<string>();
        Tween.Fade(image, 1f, 0.4f).OnComplete(() =>
        {
            log.Add($"in {image.Color.A:0.00}");
            Tween.Fade(image, 0f, 0.2f).OnComplete(() => log.Add($"out {image.Color.A:0.00}"));
        });
        Assert.Equal(0.2f, image.Color.A);            // nothing happens inside the call

        host.Step(2);                                 // 0.1 s of 0.4 s
        // A quarter of the time has passed, so alpha is 0.2 + 0.8 × 0.25 = 0.4.
        Assert.Equal(0.4f, image.Color.A, 3);
        host.Step(5);
        Assert.Empty(log);
        // The eighth frame reaches 0.4 s and completes the fade; after seven the log was still
        // empty.
        host.Step();
        Assert.Equal(["in 1.00"], log);
        host.Step(4);
        Assert.Equal(["in 1.00", "out 0.00"], log);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0f), image.Color);
    }

    [Fact]
    public void Fades_play_while_the_game_is_paused()
    {
        var (host, image) = Splash(0f);
        using var _ = host;
        host.Runtime.Time.Scale = 0;
        var handle = Tween.Fade(image, 1f, 0.3f);
        // Six frames of 0.05 s cover the 0.3 s, so the fade must run on unscaled time.
        host.Step(6);
        Assert.True(handle.IsComplete);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void A_replaced_killed_or_orphaned_fade_ends_without_calling_back()
    {
        var (host, image) = Splash(0f);
        using var _ = host;
        // Callbacks add 1, 10, 100 and 1000, so the total tells which of them ran; 10 means just
        // the second fade.
        var calls = 0;
        var first = Tween.Fade(image, 1f, 1f).OnComplete(() => calls++);
        host.Step();
        var second = Tween.Fade(image, 0.5f, 0.1f).OnComplete(() => calls += 10);
        host.Step(3);
        Assert.False(first.IsPlaying);
        Assert.False(first.IsComplete);
        Assert.Equal(10, calls);
        Assert.Equal(0.5f, image.Color.A);

        var killed = Tween.Fade(image, 1f, 0.1f).OnComplete(() => calls += 100);
        killed.Kill();
        Tween.Fade(image, 0f, 0.2f).OnComplete(() => calls += 1000);
        EngineObject.Destroy(image.GameObject);
        host.Step(10);
        Assert.Equal(10, calls);
    }
}
