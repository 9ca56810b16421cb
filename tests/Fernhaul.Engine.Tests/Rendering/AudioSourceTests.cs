/*
 * Checks how long an AudioSource counts as playing on a headless host without sound output. Make
 * sets a frame time of 0.1 s, so Step(4) stands for 0.4 s of sound. It hands over a live host,
 * which the calling test has to dispose.
 */
namespace Fernhaul.Engine.Tests.Rendering;

public class AudioSourceTests
{
    private static (HeadlessHost Host, AudioSource Source) Make()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        AudioSource s = null!;
        host.LoadScene(_ => s = new GameObject("Speaker").AddComponent<AudioSource>());
        host.Step();
        return (host, s);
    }

    [Fact]
    public void A_silent_device_keeps_time_so_a_source_plays_for_its_clip_length()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Clip = new AudioClip("horn", 0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        host.Runtime.Time.Scale = 0; // sound does not stop with the game clock
        host.Step(4);
        Assert.True(s.IsPlaying);
        host.Step(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_without_replacing_the_clip_and_count_as_playing()
    {
        var (host, s) = Make();
        using var _ = host;
        var own = new AudioClip("engine", 10);
        s.Clip = own;
        // Only the 0.3 s click plays, as Play is not called for the 10 s clip, so the source is
        // silent again after 0.4 s.
        s.PlayOneShot(new AudioClip("click", 0.3f));
        s.PlayOneShot(null);
        Assert.Same(own, s.Clip);
        Assert.True(s.IsPlaying);
        host.Step(4);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_until_stopped_or_switched_off()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Clip = new AudioClip("rain", 0.2f);
        s.Loop = true;
        s.Play();
        // Twenty steps are 2 s, ten times the clip's length.
        host.Step(20);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
    }
}
