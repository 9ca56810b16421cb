/*
 * Tests sound from the clip names a scene registers to the levels the player sets. SoundTests
 * looks at AudioManager alone: its current instance, its shared table of names and the state of
 * its source. WinScreenSoundAndSettingsTests mostly puts a software mixer behind the audio system,
 * with Drain pulling the samples, and counts the voices that start. The mixer has to be set as the
 * device before sounds are played, and a manager needs one host step after loading before its
 * clips are asked for by name.
 */
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Sound;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Hud;

public class SoundTests
{
    /// <summary>
    /// Call this inside a LoadScene callback. The source and clips are assigned after AddComponent,
    /// so the tests step the host once before they use the manager.
    /// </summary>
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
        Assert.True(manager.source.Wired().IsPlaying);
        Assert.Null(manager.source.Wired().Clip);          // a one-shot leaves the source's own clip alone

        host.StepSeconds(0.5f);
        manager.PlaySound("lose");                         // the fanfare still plays: ignored
        Assert.Same(fanfare, AudioManager.currentClip);

        // Now 1.1 seconds in, past the 1 second fanfare. Had the second clip named win been
        // chosen, its 3 seconds would still be running.
        host.StepSeconds(0.6f);
        Assert.False(manager.source.Wired().IsPlaying);
        manager.PlaySound("thunder");                      // unknown: nothing plays
        Assert.Null(AudioManager.currentClip);
        Assert.False(manager.source.Wired().IsPlaying);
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
        // The table of names outlives the scene while the instance is replaced: the name win keeps
        // the first scene's clip, and only the new name horn is added.
        host.LoadScene(_ => manager = Manager(second, new AudioClip("horn", 1f)), "Two");
        host.Step();
        Assert.Same(manager, AudioManager.instance);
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
        Assert.Same(hum, manager.source.Wired().Clip);
        // Two seconds are four lengths of the clip, so the source can still be playing only if it
        // loops.
        host.StepSeconds(2f);
        Assert.True(manager.source.Wired().IsPlaying);
        manager.StopSoundClip();
        Assert.False(manager.source.Wired().Loop);
        Assert.False(manager.source.Wired().IsPlaying);
    }
}

/// <summary>The win screen's sound and the player's sound settings, heard through the software mixer.</summary>
public class WinScreenSoundAndSettingsTests
{
    /// <summary>Pulls the mix as a sound card would, frame by frame, and keeps nothing.</summary>
    private sealed class Drain : ISoundOutput
    {
        public bool IsOpen => true;
        /// <summary>
        /// Takes as many samples as the unscaled frame time covers, so sound moves on even when the
        /// game is paused. The cast comes before the doubling, which keeps the buffer length even.
        /// </summary>
        public void Pump(SoundMixer mixer, float unscaledDelta) => mixer.Read(new float[(int)(unscaledDelta * SoundMixer.SampleRate) * 2]);
        public void Dispose() { }
    }

    /// <summary>
    /// The mixer needs real samples, so this makes a quiet sine of about 351 Hz (22050 × 0.1 / 2π).
    /// The count is cut to a whole number: 0.05 seconds gives 1102 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(seconds * 22050)).Select(i => 0.3f * MathF.Sin(i * 0.1f)).ToArray(), 1, 22050);

    [Fact]
    public void The_win_screen_plays_the_win_clip_once_and_ticks_while_its_money_counts_up()
    {
        using var host = new HeadlessHost();
        var device = new MixerAudioDevice(new Drain());
        var started = new List<string>();
        device.Mixer.VoiceStarted += clip => started.Add(clip.Name);
        AudioSystem.Of(host.Runtime).Device = device;
        WinScreen screen = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Audio");
            var manager = go.AddComponent<AudioManager>();
            manager.source = go.AddComponent<AudioSource>();
            manager.clips = [Tone("win", 1.5f), Tone("gold_tick", 0.05f)];
            screen = new GameObject("WinScreen").AddComponent<WinScreen>();
            screen.money = screen.GameObject.AddComponent<Fernhaul.Engine.UI.Label>();
        });
        host.Step();
        screen.Show(120);
        host.StepSeconds(1.3f);
        Assert.Equal("120", screen.money.Wired().Text);
        Assert.Equal(1, started.Count(n => n == "win"));
        // The ticks are far fewer than the 120 steps of the amount, so they are spaced out over
        // the count. The range leaves room for where the frames fall.
        Assert.InRange(started.Count(n => n == "gold_tick"), 10, 14);
    }

    [Fact]
    public void Sound_settings_are_kept_in_the_preferences_clamped_to_0_to_100_and_applied_as_levels()
    {
        using var host = new HeadlessHost();
        var prefs = host.Services.Prefs;
        Assert.Equal(AudioSettings.DefaultMusic, AudioSettings.Load(prefs).Music);
        // The settings screen's sound rows and these settings are one: a row written is a setting read.
        SoundSettingRows.Register();
        var rows = GameSettings.All(host.Runtime);
        rows.Single(r => r.Label == "EFFECTS VOLUME").Choose(30);
        Assert.Equal(30, AudioSettings.Load(prefs).Effects);
        // The level is the square of the percentage: 30 gives 0.3 × 0.3 = 0.09, and 50 gives 0.25
        // below. It is in force as soon as the row is chosen, without a call to Apply here.
        Assert.Equal(0.09f, AudioSystem.Of(host.Runtime).EffectsVolume, 0.001f);
        rows.Single(r => r.Label == "MUTE WHEN AWAY").Choose(0);
        Assert.False(AudioSettings.Load(prefs).MuteWhenUnfocused);
        new AudioSettings { Master = 150, Effects = 50, Music = -3, MuteWhenUnfocused = false }.Save(prefs);
        // A second store opened on the same file shows that Save reached the disk, and that 150
        // and -3 come back as 100 and 0.
        var read = AudioSettings.Load(new PreferenceStore(prefs.FilePath));
        Assert.Equal((100, 50, 0, false), (read.Master, read.Effects, read.Music, read.MuteWhenUnfocused));
        read.Apply(host.Runtime);
        var audio = AudioSystem.Of(host.Runtime);
        Assert.Equal((1f, 0.25f, 0f, false), (audio.MasterVolume, audio.EffectsVolume, audio.MusicVolume, audio.MuteWhenUnfocused));
    }

    [Fact]
    public void A_loop_starts_once_while_heard_stops_after_its_hold_in_silence_and_starts_again_after_its_object_was_switched_off()
    {
        using var host = new HeadlessHost();
        var device = new MixerAudioDevice(new Drain());
        var starts = 0;
        device.Mixer.VoiceStarted += _ => starts++;
        AudioSystem.Of(host.Runtime).Device = device;
        GameObject go = null!;
        host.LoadScene(_ => go = new GameObject("Machine"));
        var loop = new LoopSound(go, Tone("hum", 0.5f)) { HoldSeconds = 0.1f };
        // The changing second argument must adjust the voice already running; starting a new one
        // each frame would make 30 starts.
        for (var i = 0; i < 30; i++) { loop.Set(0.5f, 1f + i * 0.01f, host.FrameTime); host.Step(); }
        Assert.Equal(1, starts);
        // Four silent frames stay inside the 0.1 second hold, so a short gap does not cut the
        // loop. The next four go past it and stop it.
        for (var i = 0; i < 4; i++) { loop.Set(0, 1, host.FrameTime); host.Step(); }
        Assert.True(loop.Playing);                        // within the hold
        for (var i = 0; i < 4; i++) { loop.Set(0, 1, host.FrameTime); host.Step(); }
        Assert.False(loop.Playing);

        loop.Set(0.5f, 1, host.FrameTime);
        go.SetActive(false);
        go.SetActive(true);
        loop.Set(0.5f, 1, host.FrameTime);
        Assert.True(loop.Playing);
        // One start at the beginning, one after the hold ran out, and one after the object was
        // switched off and on, which ended the voice.
        Assert.Equal(3, starts);
    }

    [Fact]
    public void The_menu_sounds_a_purchase_and_a_refusal_for_want_of_gold()
    {
        using var w = new Fernhaul.Tests.Menu.MenuWorld().Start();
        w.ClosePopup();
        StaticData.Gold = 5000;
        // This frame lets the menu take in 5000 as the amount to compare with, so the fall to 3000
        // in the next one is heard as a purchase.
        w.Host.Step();
        StaticData.Gold -= 2000;
        w.Host.Step();
        Assert.Equal("buy", AudioManager.currentClip?.Name);
        // No gold changes here; showing this text is enough to bring the refusal sound.
        w.Menu.ShowPopupInfo(Fernhaul.Menu.ShopBlock.NotEnoughGoldText);
        w.Host.Step();
        Assert.Equal("no_gold", AudioManager.currentClip?.Name);
    }
}
