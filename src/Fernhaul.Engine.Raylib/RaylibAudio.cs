/*
 * Loads WAV and OGG clips and plays them through raylib, serving as both clip loader and playback
 * device. Loading turns a file or bytes into a wave, measures it, and attaches the native sound to
 * the clip's DeviceData, where Play finds it again. Play returns a voice that controls one native
 * sound. Looping voices are also listed in _loops, and Update must be called regularly to restart
 * them when they run out.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;
using RlWave = Raylib_cs.Wave;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// Sound through raylib. When no playback device can be opened (a machine without sound), it
/// logs one warning and plays nothing; clips still load, so their lengths are known and sources
/// report playing for as long as the sound would last. Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IAudioClipLoader
{
    /// <summary>
    /// Counts aliases only; with the main sound, one clip can be heard nine times at once.
    /// </summary>
    private const int MaxVoicesPerClip = 8;
    private readonly List<Voice> _loops = new();
    private readonly List<SoundData> _loaded = new();

    private sealed class SoundData
    {
        public RlSound Main;
        public readonly List<RlSound> Aliases = new();
    }

    private sealed class Voice(RaylibAudioDevice device, RlSound sound, bool loop) : IAudioVoice
    {
        public RlSound Sound = sound;
        public bool Loop = loop;
        public bool Stopped;

        public bool IsPlaying => !Stopped && Rl.IsSoundPlaying(Sound);

        public void Set(float volume, float pitch)
        {
            if (Stopped) return;
            Rl.SetSoundVolume(Sound, volume);
            Rl.SetSoundPitch(Sound, pitch);
        }

        /// <summary>
        /// Leaving _loops is what ends a loop, since Update would otherwise start the sound again.
        /// Further calls do nothing.
        /// </summary>
        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            Rl.StopSound(Sound);
            device._loops.Remove(this);
        }
    }

    public RaylibAudioDevice()
    {
        Rl.InitAudioDevice();
        IsAvailable = Rl.IsAudioDeviceReady();
        if (!IsAvailable) Log.Warning("no sound device could be opened: the game runs silent");
    }

    public bool IsAvailable { get; }

    public AudioClip? Load(string path)
    {
        // A missing file or another extension gives null. The extension is lowercased here, so
        // ".WAV" is accepted, whereas the overload for bytes compares it as given.
        if (!File.Exists(path)) return null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg")) return null;
        var wave = Rl.LoadWave(path);
        return FromWave(wave, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A clip from WAV or OGG bytes (<paramref name="extension"/> ".wav" or ".ogg").</summary>
    public AudioClip? Load(byte[] data, string extension, string name)
    {
        if (extension is not (".wav" or ".ogg") || data.Length == 0) return null;
        return FromWave(Rl.LoadWaveFromMemory(extension, data), name);
    }

    private AudioClip? FromWave(RlWave wave, string name)
    {
        if (!Rl.IsWaveValid(wave)) return null;
        // The length is in seconds: 88,200 samples at 44,100 per second last 2. A rate of zero
        // gives length 0 instead of a division by zero.
        var clip = new AudioClip(name, wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0, (int)wave.Channels, (int)wave.SampleRate);
        if (IsAvailable)
        {
            var sound = Rl.LoadSoundFromWave(wave);
            if (Rl.IsSoundValid(sound))
            {
                var data = new SoundData { Main = sound };
                _loaded.Add(data);
                clip.DeviceData = data;
            }
        }
        // The sound holds its own copy of the samples, so the wave can go whether or not a sound
        // was made.
        Rl.UnloadWave(wave);
        return clip;
    }

    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable || clip.DeviceData is not SoundData data) return null;
        // The main sound is preferred, then an idle alias, then a new one; when all are busy and
        // the limit is reached, the play is dropped with null.
        var sound = data.Main;
        if (Rl.IsSoundPlaying(sound))
        {
            // Overlapping plays of one clip each get an alias (a second voice of the same samples).
            var free = data.Aliases.FindIndex(a => !Rl.IsSoundPlaying(a));
            if (free >= 0) sound = data.Aliases[free];
            else if (data.Aliases.Count < MaxVoicesPerClip) { sound = Rl.LoadSoundAlias(data.Main); data.Aliases.Add(sound); }
            else return null;
        }
        // Set on each play, because a reused sound still has the volume and pitch of its last one.
        Rl.SetSoundVolume(sound, volume);
        Rl.SetSoundPitch(sound, pitch);
        Rl.PlaySound(sound);
        var voice = new Voice(this, sound, loop);
        if (loop) _loops.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var v in _loops)
            if (!v.Stopped && !Rl.IsSoundPlaying(v.Sound)) Rl.PlaySound(v.Sound);
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        foreach (var d in _loaded)
        {
            // Aliases share the main sound's samples, so they are unloaded before it, and the
            // device closes last.
            foreach (var a in d.Aliases) Rl.UnloadSoundAlias(a);
            Rl.UnloadSound(d.Main);
        }
        _loaded.Clear();
        Rl.CloseAudioDevice();
    }
}
