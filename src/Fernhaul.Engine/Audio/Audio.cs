namespace Fernhaul.Engine;

/// <summary>A sound: its length and, once a device loaded it, the device's copy.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float length, int channels = 1, int frequency = 44100)
    {
        Name = name;
        Length = MathF.Max(0, length);
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>What the audio device made of the clip (a loaded sound), or null.</summary>
    public object? DeviceData { get; set; }

    /// <summary>Loads a WAV or OGG file through the host's loader, or returns null (logged) when it cannot.</summary>
    public static AudioClip? Load(string path)
    {
        var loader = AudioClipLoading.Loader;
        if (loader is null) { Log.Warning($"sound '{path}': no sound loader in this host"); return null; }
        try
        {
            var clip = loader.Load(path);
            if (clip is null) Log.Warning($"sound '{path}': not a readable WAV or OGG file");
            return clip;
        }
        catch (Exception ex)
        {
            Log.Warning($"sound '{path}': {ex.Message}");
            return null;
        }
    }
}

/// <summary>Reads sound files into clips. The backend provides one.</summary>
public interface IAudioClipLoader
{
    AudioClip? Load(string path);
}

public static class AudioClipLoading
{
    private static volatile IAudioClipLoader? _loader;

    public static IAudioClipLoader? Loader { get => _loader; set => _loader = value; }
}

/// <summary>One sound playing on a device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Set(float volume, float pitch);
    void Stop();
}

/// <summary>
/// Where sounds are played. A device that could not start (no sound card) keeps working as a
/// silent one: it plays nothing and the game goes on.
/// </summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Starts a clip; null when nothing can be heard (no device, or the clip was not loaded).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Once a frame: keeps looping and streamed sounds going.</summary>
    void Update();
}

/// <summary>A device that plays nothing (headless runs, and machines without sound).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop) => null;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The audio of one runtime: its device and the global volume.</summary>
public sealed class AudioSystem : EngineSystem
{
    public static AudioSystem Of(Runtime runtime) => runtime.GetOrAddSystem<AudioSystem>();

    public IAudioDevice Device { get; set; } = new SilentAudioDevice();

    /// <summary>Multiplies every source's volume.</summary>
    public float MasterVolume = 1f;

    public override void LateFrame() => Device.Update();

    public override void Dispose()
    {
        Device.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// Plays clips: its own <see cref="Clip"/> with <see cref="Play"/>, and overlapping one-shots that
/// leave that clip alone. Whether it is playing is kept by the clock (unscaled time), so it reads
/// the same with and without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;

    private IAudioVoice? _voice;
    private double _mainEnds = double.NegativeInfinity;
    private readonly List<(IAudioVoice? Voice, double Ends, float Scale)> _oneShots = new();
    private float _appliedVolume = float.NaN, _appliedPitch = float.NaN;

    private double Now => GameObject.Runtime.Time.UnscaledTime;
    private AudioSystem System => AudioSystem.Of(GameObject.Runtime);
    private float EffectiveVolume(float scale = 1f) => Mute ? 0 : Math.Clamp(Volume * scale, 0, 1) * System.MasterVolume;
    private float EffectivePitch => Math.Clamp(Pitch, 0.05f, 8f);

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
        _voice = System.Device.Play(Clip, EffectiveVolume(), EffectivePitch, Loop);
        _appliedVolume = Volume; _appliedPitch = Pitch;
    }

    /// <summary>Plays a clip over whatever is playing, without changing <see cref="Clip"/>. No clip, no sound.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var now = Now;
        _oneShots.RemoveAll(s => now >= s.Ends);
        var voice = System.Device.Play(clip, EffectiveVolume(volumeScale), EffectivePitch, false);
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
        // Volume and pitch written by game code during the frame reach the device once.
        if (_voice is null || (_appliedVolume == Volume && _appliedPitch == Pitch)) return;
        _appliedVolume = Volume; _appliedPitch = Pitch;
        _voice.Set(EffectiveVolume(), EffectivePitch);
    }
}
