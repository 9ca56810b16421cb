/*
 * Checks how AudioManager finds clips by name and plays them, either as one-shots through
 * PlaySound or on the source itself through PlaySoundClip. The Manager helper builds one inside a
 * scene, and a frame must pass before the manager has registered its clips and become the static
 * instance. The name table is static and carries over from scene to scene, yet two tests expect
 * their own first "win" clip to be used, so it must not carry over from one host to the next.
 */
using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Tests.Hud;

public class SoundTests
{
    private static AudioManager Manager(params AudioClip[] clips)
    {
        var go = new GameObject("Audio");
        var manager = go.AddComponent<AudioManager>();
        manager.source = go.AddComponent<AudioSource>();
        manager.clips = clips;
        return manager;
    }

    [Fact]
    public void Effects_play_by_name_the_first_clip_of_a_name_wins_and_a_playing_effect_is_not_interrupted()
    {
        using var host = new HeadlessHost();
        var fanfare = new AudioClip("win", 1f);
        var other = new AudioClip("win", 3f);
        var horn = new AudioClip("lose", 1f);
        AudioManager manager = null!;
        host.LoadScene(_ => manager = Manager(fanfare, other, horn));
        host.Step();
        Assert.Same(manager, AudioManager.instance);

        manager.PlaySound("win");
        Assert.Same(fanfare, AudioManager.currentClip);
        Assert.True(manager.source!.IsPlaying);
        Assert.Null(manager.source.Clip);                  // a one-shot leaves the source's own clip alone

        // The fanfare lasts 1 s: at 0.5 s it still blocks the next effect, and the further 0.6 s
        // below bring it to 1.1 s, past its end.
        host.StepSeconds(0.5f);
        manager.PlaySound("lose");                         // the fanfare still plays: ignored
        Assert.Same(fanfare, AudioManager.currentClip);

        host.StepSeconds(0.6f);
        Assert.False(manager.source.IsPlaying);
        manager.PlaySound("thunder");                      // unknown: nothing plays
        Assert.Null(AudioManager.currentClip);
        Assert.False(manager.source.IsPlaying);
    }

    [Fact]
    public void Names_registered_by_an_earlier_scene_keep_their_clip()
    {
        using var host = new HeadlessHost();
        var first = new AudioClip("win", 1f);
        var second = new AudioClip("win", 2f);
        host.LoadScene(_ => Manager(first), "One");
        host.Step();
        AudioManager manager = null!;
        host.LoadScene(_ => manager = Manager(second, new AudioClip("horn", 1f)), "Two");
        host.Step();
        Assert.Same(manager, AudioManager.instance);
        // Scene Two brings its own "win", but a name already in the table is not replaced; only
        // the new name "horn" is added.
        Assert.Same(first, AudioManager.sounds["win"]);
        Assert.True(AudioManager.sounds.ContainsKey("horn"));
    }

    [Fact]
    public void A_clip_can_loop_on_the_source_until_stopped()
    {
        using var host = new HeadlessHost();
        var hum = new AudioClip("hum", 0.5f);
        AudioManager manager = null!;
        host.LoadScene(_ => manager = Manager(hum));
        host.Step();
        manager.PlaySoundClip("hum", loop: true);
        Assert.Same(hum, manager.source!.Clip);
        // Two seconds are four lengths of the 0.5 s clip, so it can still be playing only because
        // it loops.
        host.StepSeconds(2f);
        Assert.True(manager.source.IsPlaying);
        manager.StopSoundClip();
        Assert.False(manager.source.Loop);
        Assert.False(manager.source.IsPlaying);
    }
}
