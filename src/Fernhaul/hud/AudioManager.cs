using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>
/// Plays short sound effects by name through one audio source. A clip's name is its key; the
/// names are gathered once per game, and the first clip registered under a name keeps it, also
/// across scenes.
/// </summary>
public class AudioManager : Behaviour
{
    public AudioSource? source;
    public AudioClip?[] clips = [];

    private sealed class Shared : EngineSystem
    {
        public readonly Dictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);
        public AudioClip? CurrentClip;
    }

    private static Shared? State => Runtime.CurrentOrNull?.GetOrAddSystem<Shared>();

    /// <summary>The manager last activated while it lives, else the first active one, or null.</summary>
    public static AudioManager? instance => Instances.Get<AudioManager>();

    /// <summary>The registered effects by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> sounds =>
        (IReadOnlyDictionary<string, AudioClip>?)State?.Sounds ?? new Dictionary<string, AudioClip>();

    /// <summary>The clip last looked up (null when the name was unknown).</summary>
    public static AudioClip? currentClip => State?.CurrentClip;

    protected override void OnFirstActivated()
    {
        var state = GameObject.Runtime.GetOrAddSystem<Shared>();
        Instances.Set(this);
        foreach (var clip in clips)
            if (clip is not null && !state.Sounds.ContainsKey(clip.Name)) state.Sounds.Add(clip.Name, clip);
    }

    /// <summary>Plays the named effect once, unless an effect is already playing on this source.</summary>
    public void PlaySound(string sound)
    {
        if (source && source.IsPlaying) return;
        var state = GameObject.Runtime.GetOrAddSystem<Shared>();
        var player = instance is { } m && m.source ? m.source : source;
        if (!player) return;
        player.Volume = 1f;
        state.CurrentClip = Lookup(state, sound);
        player.PlayOneShot(state.CurrentClip);
    }

    /// <summary>Plays the named clip as the source's own clip, looping if asked.</summary>
    public void PlaySoundClip(string sound, bool loop)
    {
        if (!source) return;
        source.Loop = loop;
        var state = GameObject.Runtime.GetOrAddSystem<Shared>();
        state.CurrentClip = Lookup(state, sound);
        source.Clip = state.CurrentClip;
        source.Play();
    }

    /// <summary>Stops the source and clears its looping.</summary>
    public void StopSoundClip()
    {
        if (!source) return;
        source.Loop = false;
        source.Stop();
    }

    private static AudioClip? Lookup(Shared state, string? sound) =>
        sound is not null && state.Sounds.TryGetValue(sound, out var clip) ? clip : null;
}
