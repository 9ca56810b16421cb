using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Sound;

/// <summary>
/// The effects by name: the clips the scene's <see cref="AudioManager"/> registered, else the
/// content's sound set ("Sounds/NAME"). A name no clip answers to is logged once per run
/// ("missing clip"), and plays nothing.
/// </summary>
public static class GameSounds
{
    private sealed class Missing : EngineSystem
    {
        public readonly HashSet<string> Logged = new(StringComparer.Ordinal);
    }

    public static AudioClip? Clip(string? name, string user)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (AudioManager.sounds.TryGetValue(name, out var clip)) return clip;
        if (Runtime.CurrentOrNull is not null && Resources.Load<AudioClip>("Sounds/" + name) is { } shared) return shared;
        if (Runtime.CurrentOrNull?.GetOrAddSystem<Missing>() is { } missing && missing.Logged.Add(name))
            Log.Warning($"missing clip '{name}' for {user}: the scene's sound set has no such clip");
        return null;
    }

    /// <summary>Plays an interface effect once through the scene's sound manager (if there is one).</summary>
    public static void PlayInterface(string name)
    {
        if (AudioManager.instance is { } manager && Clip(name, "the interface") is not null) manager.PlaySound(name);
    }
}

/// <summary>
/// A looping sound that is started when it should be heard and stopped when it falls silent,
/// never restarted while it plays. Level and pitch follow what its owner sets each frame.
/// </summary>
public sealed class LoopSound
{
    private readonly AudioSource _source;
    private float _silentFor;

    /// <summary>How long a loop stays on at level 0 before it stops (joints that pause for a frame keep theirs).</summary>
    public float HoldSeconds = 0.1f;

    public LoopSound(GameObject host, AudioClip? clip, AudioBus bus = AudioBus.World, bool spatial = true)
    {
        _source = host.AddComponent<AudioSource>();
        _source.Clip = clip;
        _source.Loop = true;
        _source.Bus = bus;
        _source.Spatial = spatial;
        _source.Volume = 0;
    }

    public AudioSource Source => _source;

    /// <summary>Whether the loop is on (a source switched off with its object stops it).</summary>
    public bool Playing => _source.IsPlaying;

    /// <summary>Sets this frame's level (0 to 1) and pitch.</summary>
    public void Set(float level, float pitch, float dt)
    {
        if (_source.Clip is null) return;
        level = float.IsFinite(level) ? Math.Clamp(level, 0, 1) : 0;
        if (level > 0.005f)
        {
            _silentFor = 0;
            _source.Volume = level;
            _source.Pitch = pitch;
            if (!Playing) _source.Play();
            return;
        }
        if (!Playing) return;
        _silentFor += dt;
        _source.Volume = 0;
        if (_silentFor >= HoldSeconds) Stop();
    }

    public void Stop()
    {
        if (Playing) _source.Stop();
    }
}
