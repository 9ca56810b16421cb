using System.Numerics;
using NAudio.Wave;

namespace Fernhaul.Engine;

/// <summary>
/// A sound: its samples (floats in [-1, 1], interleaved when it has two channels) and its length.
/// A clip made with a length only has no samples: it plays silent for that long.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Longer files are refused: no sound of the game lasts ten minutes.</summary>
    public const float MaxSeconds = 600f;

    public AudioClip(string name, float length, int channels = 1, int frequency = 44100)
    {
        Name = name;
        Length = float.IsFinite(length) ? MathF.Max(0, length) : 0;
        Channels = Math.Clamp(channels, 1, 2);
        Frequency = Math.Max(1, frequency);
    }

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        Length = samples.Length / channels / (float)frequency;
    }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>The sound itself, or null for a clip known only by its length.</summary>
    public float[]? Samples { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples is null ? 0 : Samples.Length / Channels;

    /// <summary>Reads a WAV file (PCM or float, mono or stereo), or returns null (logged) when it cannot.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return FromWav(stream, Path.GetFileNameWithoutExtension(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sound '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>A clip from a WAV stream, or null (logged with <paramref name="source"/>) when it is not one this reads.</summary>
    public static AudioClip? FromWav(Stream stream, string name, string? source = null)
    {
        source ??= name;
        try
        {
            using var reader = new WaveFileReader(stream);
            var format = reader.WaveFormat;
            if (format.Channels is not (1 or 2) || format.SampleRate is < 8000 or > 192000)
            {
                Log.Warning($"sound '{source}': {format.Channels} channels at {format.SampleRate} Hz is not a clip this game plays");
                return null;
            }
            var readable = format.Encoding switch
            {
                WaveFormatEncoding.Pcm or WaveFormatEncoding.Extensible => format.BitsPerSample is 8 or 16 or 24 or 32,
                WaveFormatEncoding.IeeeFloat => format.BitsPerSample == 32,
                _ => false,
            };
            if (!readable)
            {
                Log.Warning($"sound '{source}': {format.Encoding} at {format.BitsPerSample} bits is not a sample format this game reads");
                return null;
            }
            var frames = reader.SampleCount;
            if (frames > (long)(MaxSeconds * format.SampleRate))
            {
                Log.Warning($"sound '{source}': longer than {MaxSeconds} s");
                return null;
            }
            var provider = reader.ToSampleProvider();
            var samples = new float[frames * format.Channels];
            var read = 0;
            while (read < samples.Length)
            {
                var n = provider.Read(samples.AsSpan(read));
                if (n <= 0) break;
                read += n;
            }
            if (read < samples.Length) Array.Resize(ref samples, read - read % format.Channels);
            return new AudioClip(name, samples, format.Channels, format.SampleRate);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or EndOfStreamException or ArgumentException or IOException or NotSupportedException or OverflowException or InvalidOperationException)
        {
            Log.Warning($"sound '{source}': not a readable WAV file ({ex.Message})");
            return null;
        }
    }
}

/// <summary>Which level a sound is mixed under and whether it stops while the game is paused.</summary>
public enum AudioBus
{
    /// <summary>Sounds of the world (machines, trees, weather): the effects level; held while the game is paused.</summary>
    World = 0,

    /// <summary>Sounds of the interface (taps, jingles): the effects level; they play on during a pause.</summary>
    Interface = 1,

    /// <summary>Music: the music level; plays on during a pause.</summary>
    Music = 2,
}

/// <summary>The levels a device mixes with, handed to it once a frame.</summary>
public readonly record struct AudioMix(float Master, float Effects, float Music, bool Muted, bool WorldPaused)
{
    public static readonly AudioMix Full = new(1, 1, 1, false, false);

    public float Gain(AudioBus bus) => Muted ? 0 : Master * (bus == AudioBus.Music ? Music : Effects);
}

/// <summary>One sound playing on a device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    /// <summary>Volume in [0, 1], pitch as a speed factor, pan from -1 (left) to 1 (right).</summary>
    void Set(float volume, float pitch, float pan);
    void Stop();
}

/// <summary>
/// Where sounds are played. A device that could not start (no sound card) keeps working as a
/// silent one: it plays nothing and the game goes on.
/// </summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Starts a clip; null when nothing can be heard (no device, or a clip without samples).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, float pitch, float pan, bool loop, AudioBus bus);

    /// <summary>Once a frame, after the sources were updated: the levels, and the frame's unscaled seconds.</summary>
    void Update(in AudioMix mix, float unscaledDelta);
}

/// <summary>A device that plays nothing (headless runs, and machines without sound).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, float pan, bool loop, AudioBus bus) => null;
    public void Update(in AudioMix mix, float unscaledDelta) { }
    public void Dispose() { }
}

/// <summary>
/// The audio of one runtime: its device, the levels of the mix and the listener. World sounds
/// hold while the game is paused (time scale 0); everything falls silent while the window is not
/// focused if <see cref="MuteWhenUnfocused"/> is set.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public static AudioSystem Of(Runtime runtime) => runtime.GetOrAddSystem<AudioSystem>();

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();

    /// <summary>Levels in [0, 1].</summary>
    public float MasterVolume = 1f, EffectsVolume = 1f, MusicVolume = 1f;

    /// <summary>The gain of a volume setting from 0 (silent) to 100 (full): squared, so half the setting sounds about half as loud.</summary>
    public static float Gain(int level)
    {
        var x = Math.Clamp(level, 0, 100) / 100f;
        return x * x;
    }

    public bool MuteWhenUnfocused = true;

    /// <summary>Whether the window has the keyboard focus; the host keeps it up to date.</summary>
    public bool Focused = true;

    /// <summary>Where sounds are heard from; none: the main camera, else the first camera drawn to the screen, else no panning or fading.</summary>
    public Transform? Listener;

    public AudioMix Mix => new(
        Math.Clamp(MasterVolume, 0, 1), Math.Clamp(EffectsVolume, 0, 1), Math.Clamp(MusicVolume, 0, 1),
        MuteWhenUnfocused && !Focused, Runtime.Time.Scale == 0);

    /// <summary>The listener's transform this frame, or null.</summary>
    public Transform? CurrentListener
    {
        get
        {
            if (Listener is { } l && !l.IsGone && l.GameObject.ActiveInHierarchy) return l;
            if (Camera.Main is { } main) return main.Transform;
            foreach (var cam in Camera.AllRendering(Runtime))
                if (cam.TargetTexture is null) return cam.Transform;
            return null;
        }
    }

    /// <summary>
    /// Gain and pan of a sound at <paramref name="position"/> for the current listener: full within
    /// <paramref name="minDistance"/>, falling with the inverse of the distance beyond, and gone at
    /// <paramref name="maxDistance"/>.
    /// </summary>
    public (float Gain, float Pan) Place(Vector3 position, float minDistance, float maxDistance)
    {
        if (CurrentListener is not { } ear) return (1, 0);
        var offset = position - ear.Position;
        var d = offset.Length();
        minDistance = MathF.Max(0.1f, minDistance);
        maxDistance = MathF.Max(minDistance * 1.01f, maxDistance);
        if (d >= maxDistance) return (0, 0);
        var gain = d <= minDistance ? 1 : minDistance / d;
        // The last fifth of the range fades to nothing, so a sound leaving it does not cut off.
        var fadeFrom = maxDistance * 0.8f;
        if (d > fadeFrom) gain *= (maxDistance - d) / (maxDistance - fadeFrom);
        var pan = d < 1e-3f ? 0 : Math.Clamp(Vector3.Dot(offset / d, ear.Right), -1, 1) * 0.8f;
        return (gain, pan);
    }

    /// <summary>Plays a clip once at a point of the world (a crash, a splash), placed from the listener as it starts.</summary>
    public IAudioVoice? PlayAt(AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 8f, float maxDistance = 200f, float pitch = 1f)
    {
        if (clip is null) return null;
        var (gain, pan) = Place(position, minDistance, maxDistance);
        if (gain <= 0) return null;
        return Device.Play(clip, Math.Clamp(volume * gain, 0, 1), Math.Clamp(pitch, 0.05f, 8f), pan, false, AudioBus.World);
    }

    public override void LateFrame() => Device.Update(Mix, Runtime.Time.UnscaledDeltaTime);

    public override void Dispose()
    {
        Device.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// Plays clips: its own <see cref="Clip"/> with <see cref="Play"/>, and overlapping one-shots that
/// leave that clip alone. Whether it is playing is kept by the clock (unscaled time), so it reads
/// the same with and without a sound device. A <see cref="Spatial"/> source is heard from its
/// place: fainter with distance from the listener and panned to its side.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    public AudioBus Bus;
    public bool Spatial;

    /// <summary>Distances of a spatial source: full level within the first, nothing beyond the second.</summary>
    public float MinDistance = 6f, MaxDistance = 160f;

    private IAudioVoice? _voice;
    private double _mainEnds = double.NegativeInfinity;
    private readonly List<(IAudioVoice? Voice, double Ends, float Scale)> _oneShots = new();
    private float _appliedVolume = float.NaN, _appliedPitch = float.NaN;

    private double Now => GameObject.Runtime.Time.UnscaledTime;
    private AudioSystem System => AudioSystem.Of(GameObject.Runtime);
    private float EffectivePitch => Math.Clamp(float.IsFinite(Pitch) ? Pitch : 1f, 0.05f, 8f);

    private (float Gain, float Pan) Placement => Spatial ? System.Place(Transform.Position, MinDistance, MaxDistance) : (1, 0);

    private float EffectiveVolume(float gain, float scale = 1f) =>
        Mute || !float.IsFinite(Volume * scale) ? 0 : Math.Clamp(Volume * scale, 0, 1) * gain;

    /// <summary>True while this source's clip or a one-shot started on it is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            var now = Now;
            if (now < _mainEnds) return true;
            foreach (var s in _oneShots) if (now < s.Ends) return true;
            return false;
        }
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = null;
        if (Clip is null) { _mainEnds = double.NegativeInfinity; return; }
        _mainEnds = Loop ? double.PositiveInfinity : Now + Clip.Length / EffectivePitch;
        var (gain, pan) = Placement;
        _voice = System.Device.Play(Clip, EffectiveVolume(gain), EffectivePitch, pan, Loop, Bus);
        _appliedVolume = Volume; _appliedPitch = Pitch;
    }

    /// <summary>Plays a clip over whatever is playing, without changing <see cref="Clip"/>. No clip, no sound.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var now = Now;
        _oneShots.RemoveAll(s => now >= s.Ends);
        var (gain, pan) = Placement;
        var voice = System.Device.Play(clip, EffectiveVolume(gain, volumeScale), EffectivePitch, pan, false, Bus);
        _oneShots.Add((voice, now + clip.Length / EffectivePitch, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        _mainEnds = double.NegativeInfinity;
        foreach (var s in _oneShots) s.Voice?.Stop();
        _oneShots.Clear();
    }

    protected internal override void OnLateFrame()
    {
        if (_voice is null && _oneShots.Count == 0) return;
        // Volume, pitch and place written during the frame reach the device once.
        var (gain, pan) = Placement;
        if (_voice is not null && (_appliedVolume != Volume || _appliedPitch != Pitch || Spatial))
        {
            _appliedVolume = Volume; _appliedPitch = Pitch;
            _voice.Set(EffectiveVolume(gain), EffectivePitch, pan);
        }
        if (!Spatial) return;
        foreach (var s in _oneShots) s.Voice?.Set(EffectiveVolume(gain, s.Scale), EffectivePitch, pan);
    }
}
