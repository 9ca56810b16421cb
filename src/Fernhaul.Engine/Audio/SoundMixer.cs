using NAudio.Wave;

namespace Fernhaul.Engine;

/// <summary>
/// Mixes the playing voices into one stereo stream of 32-bit floats at <see cref="SampleRate"/>,
/// pulled by an output (a sound card's stream, a WAV recorder). Each voice is resampled for its
/// pitch, placed with an equal-power pan, and scaled by its bus level; level changes are ramped
/// over a block so nothing clicks. The master bus ends in a peak limiter, so the mix never
/// exceeds <see cref="Ceiling"/>. Not thread-safe: start, change and pull voices on one thread.
/// </summary>
public sealed class SoundMixer : ISampleProvider
{
    public const int SampleRate = 44100;

    /// <summary>The limiter's ceiling (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Most voices heard at once; the oldest one-shot gives way to a new one.</summary>
    public const int MaxVoices = 48;

    private const float ReleaseSeconds = 0.12f;
    private static readonly float Release = 1 - MathF.Exp(-1f / (ReleaseSeconds * SampleRate));

    private readonly List<Voice> _voices = new();
    private float _limiterGain = 1f;
    private readonly float[] _busGain = new float[3];
    private readonly float[] _busTarget = new float[3];
    private bool _worldPaused;

    public SoundMixer()
    {
        Apply(AudioMix.Full);
        Array.Copy(_busTarget, _busGain, 3);
    }

    public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(SampleRate, 2);

    /// <summary>Voices playing or fading out.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Voices started since the mixer was made.</summary>
    public long VoicesStarted { get; private set; }

    /// <summary>Sample frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Raised for every voice started, with its clip.</summary>
    public event Action<AudioClip>? VoiceStarted;

    /// <summary>The lowest gain the limiter applied so far (1: it never had to act).</summary>
    public float LimiterLowestGain { get; private set; } = 1f;

    /// <summary>Takes the levels to mix with from the next block on.</summary>
    public void Apply(in AudioMix mix)
    {
        foreach (var bus in Enum.GetValues<AudioBus>()) _busTarget[(int)bus] = mix.Gain(bus);
        _worldPaused = mix.WorldPaused;
    }

    /// <summary>Starts a clip; null for a clip without samples.</summary>
    public IAudioVoice? Start(AudioClip clip, float volume, float pitch, float pan, bool loop, AudioBus bus)
    {
        if (clip.Samples is not { Length: > 0 }) return null;
        if (_voices.Count >= MaxVoices)
        {
            var oldest = _voices.FindIndex(v => !v.Loop);
            if (oldest < 0) return null;
            _voices.RemoveAt(oldest);
        }
        var voice = new Voice(clip, loop, bus);
        voice.Set(volume, pitch, pan);
        voice.CurrentLeft = voice.TargetLeft;
        voice.CurrentRight = voice.TargetRight;
        _voices.Add(voice);
        VoicesStarted++;
        VoiceStarted?.Invoke(clip);
        return voice;
    }

    public int Read(Span<float> buffer)
    {
        buffer.Clear();
        var frames = buffer.Length / 2;
        if (frames == 0) return buffer.Length;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Bus == AudioBus.World && _worldPaused && !v.Stopping) continue;
            if (!v.Mix(buffer, frames, _busGain[(int)v.Bus], _busTarget[(int)v.Bus])) _voices.RemoveAt(i);
        }
        Array.Copy(_busTarget, _busGain, 3);
        Limit(buffer[..(frames * 2)]);
        FramesMixed += frames;
        return buffer.Length;
    }

    // A stereo-linked peak limiter: the gain drops at once to what keeps the louder channel under
    // the ceiling, and recovers over the release time.
    private void Limit(Span<float> buffer)
    {
        var gain = _limiterGain;
        var lowest = LimiterLowestGain;
        for (var i = 0; i < buffer.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(buffer[i]), MathF.Abs(buffer[i + 1]));
            gain += (1 - gain) * Release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            if (gain < lowest) lowest = gain;
            buffer[i] *= gain;
            buffer[i + 1] *= gain;
        }
        _limiterGain = gain;
        LimiterLowestGain = lowest;
    }

    private sealed class Voice(AudioClip clip, bool loop, AudioBus bus) : IAudioVoice
    {
        private readonly float[] _samples = clip.Samples!;
        private readonly int _channels = clip.Channels;
        private readonly int _frames = clip.Frames;
        private readonly double _rateRatio = clip.Frequency / (double)SampleRate;
        private double _position;
        private double _step = clip.Frequency / (double)SampleRate;
        public readonly bool Loop = loop;
        public readonly AudioBus Bus = bus;
        public float TargetLeft, TargetRight, CurrentLeft, CurrentRight;
        public bool Stopping;
        private bool _done;

        public bool IsPlaying => !_done && !Stopping;

        public void Set(float volume, float pitch, float pan)
        {
            if (Stopping) return;
            volume = float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0;
            pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;
            pan = float.IsFinite(pan) ? Math.Clamp(pan, -1, 1) : 0;
            var angle = (pan + 1) * MathF.PI / 4;
            // Equal power, scaled so a centred voice is heard at its volume on both sides.
            TargetLeft = volume * MathF.Min(1, MathF.Cos(angle) * 1.41421356f);
            TargetRight = volume * MathF.Min(1, MathF.Sin(angle) * 1.41421356f);
            _step = _rateRatio * pitch;
        }

        /// <summary>Fades out over the next block and ends.</summary>
        public void Stop()
        {
            if (Stopping || _done) return;
            Stopping = true;
            TargetLeft = TargetRight = 0;
        }

        /// <summary>Adds this voice to the block; false once it has ended.</summary>
        public bool Mix(Span<float> buffer, int frames, float busFrom, float busTo)
        {
            if (_done) return false;
            var startL = CurrentLeft * busFrom;
            var startR = CurrentRight * busFrom;
            var endL = TargetLeft * busTo;
            var endR = TargetRight * busTo;
            var inv = 1f / frames;
            for (var f = 0; f < frames; f++)
            {
                // A loop runs on from its last sample into its first; a clip ends on its last.
                if (Loop) { if (_position >= _frames) _position %= _frames; }
                else if (_position >= _frames - 1) { _done = true; break; }
                var t = f * inv;
                var gl = startL + (endL - startL) * t;
                var gr = startR + (endR - startR) * t;
                var i0 = (int)_position;
                var i1 = i0 + 1 < _frames ? i0 + 1 : 0;
                var frac = (float)(_position - i0);
                if (_channels == 1)
                {
                    var s = _samples[i0] + (_samples[i1] - _samples[i0]) * frac;
                    buffer[2 * f] += s * gl;
                    buffer[2 * f + 1] += s * gr;
                }
                else
                {
                    int a = 2 * i0, b = 2 * i1;
                    var l = _samples[a] + (_samples[b] - _samples[a]) * frac;
                    var r = _samples[a + 1] + (_samples[b + 1] - _samples[a + 1]) * frac;
                    buffer[2 * f] += l * gl;
                    buffer[2 * f + 1] += r * gr;
                }
                _position += _step;
            }
            CurrentLeft = TargetLeft;
            CurrentRight = TargetRight;
            if (Stopping) _done = true;
            return !_done;
        }
    }
}

/// <summary>Where a <see cref="MixerAudioDevice"/> sends its mix.</summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>Whether it is sending anywhere (false: a sound card that could not be opened).</summary>
    bool IsOpen { get; }

    /// <summary>Once a frame: pulls from the mixer what the output needs now.</summary>
    void Pump(SoundMixer mixer, float unscaledDelta);
}

/// <summary>A device that mixes in software into an output.</summary>
public sealed class MixerAudioDevice(ISoundOutput output) : IAudioDevice
{
    public SoundMixer Mixer { get; } = new();
    public ISoundOutput Output { get; } = output;

    public bool IsAvailable => Output.IsOpen;

    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, float pan, bool loop, AudioBus bus) =>
        Output.IsOpen ? Mixer.Start(clip, volume, pitch, pan, loop, bus) : null;

    public void Update(in AudioMix mix, float unscaledDelta)
    {
        Mixer.Apply(mix);
        if (Output.IsOpen) Output.Pump(Mixer, unscaledDelta);
    }

    public void Dispose() => Output.Dispose();
}

/// <summary>
/// Writes the mix into a WAV file (16-bit stereo PCM at the mixer's rate) instead of a sound card:
/// each frame adds as many samples as the frame lasted, so a recording of N frames at a fixed
/// frame time lasts N times that time. The file is complete once disposed.
/// </summary>
public sealed class WavRecorder : ISoundOutput
{
    private readonly WaveFileWriter _writer;
    private double _owed;
    private float[] _block = new float[2048];
    private short[] _pcm = new short[2048];

    public WavRecorder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new WaveFileWriter(Path, new WaveFormat(SoundMixer.SampleRate, 16, 2));
    }

    public string Path { get; }
    public bool IsOpen => !_disposed;

    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten { get; private set; }

    private bool _disposed;

    public void Pump(SoundMixer mixer, float unscaledDelta)
    {
        if (_disposed || !float.IsFinite(unscaledDelta) || unscaledDelta <= 0) return;
        _owed += unscaledDelta * SoundMixer.SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, _block.Length / 2);
            var span = _block.AsSpan(0, n * 2);
            mixer.Read(span);
            for (var i = 0; i < span.Length; i++) _pcm[i] = (short)Math.Clamp(MathF.Round(span[i] * 32767f), -32768, 32767);
            _writer.WriteSamples(_pcm, 0, span.Length);
            FramesWritten += n;
            frames -= n;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer.Dispose();
        _block = []; _pcm = [];
    }
}
