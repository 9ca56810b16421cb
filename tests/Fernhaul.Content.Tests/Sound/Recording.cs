using Fernhaul.Engine;
using NWaves.Filters.Base;
using NWaves.Filters.BiQuad;

namespace Fernhaul.Content.Tests.Sound;

/// <summary>
/// Records what a headless game plays: the software mixer's stereo output, frame by frame, kept in
/// memory for measuring (levels, bands, pitch), with the clip of every voice started and when.
/// </summary>
internal sealed class Recording : ISoundOutput
{
    private readonly List<float> _samples = new();
    private readonly List<(string Clip, float At)> _starts = new();
    private double _owed;
    private readonly float[] _block = new float[4096];

    public static Recording Attach(HeadlessHost host)
    {
        var recording = new Recording();
        var device = new MixerAudioDevice(recording);
        device.Mixer.VoiceStarted += clip => recording._starts.Add((clip.Name, recording.Seconds));
        AudioSystem.Of(host.Runtime).Device = device;
        return recording;
    }

    public bool IsOpen => true;
    public float Seconds => _samples.Count / 2f / SoundMixer.SampleRate;

    public void Pump(SoundMixer mixer, float unscaledDelta)
    {
        _owed += unscaledDelta * SoundMixer.SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, _block.Length / 2);
            mixer.Read(_block.AsSpan(0, n * 2));
            for (var i = 0; i < n * 2; i++) _samples.Add(_block[i]);
            frames -= n;
        }
    }

    public void Dispose() { }

    /// <summary>How many voices of a clip started between two times (seconds of the recording).</summary>
    public int Starts(string clip, float from = 0, float to = float.MaxValue) => _starts.Count(s => s.Clip == clip && s.At >= from && s.At < to);

    /// <summary>Left and right averaged, between two times.</summary>
    public float[] Mono(float from, float to)
    {
        var a = Math.Clamp((int)(from * SoundMixer.SampleRate), 0, _samples.Count / 2);
        var b = Math.Clamp((int)(to * SoundMixer.SampleRate), a, _samples.Count / 2);
        var o = new float[b - a];
        for (var i = 0; i < o.Length; i++) o[i] = (_samples[2 * (a + i)] + _samples[2 * (a + i) + 1]) / 2;
        return o;
    }

    public float Peak(float from = 0, float to = float.MaxValue)
    {
        var a = Math.Clamp((int)(from * SoundMixer.SampleRate) * 2, 0, _samples.Count);
        var b = Math.Clamp(to >= float.MaxValue / 2 ? _samples.Count : (int)(to * SoundMixer.SampleRate) * 2, a, _samples.Count);
        var peak = 0f;
        for (var i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(_samples[i]));
        return peak;
    }

    public float Rms(float from, float to) => Rms(Mono(from, to));

    /// <summary>The level of one band of frequencies (two high-pass and two low-pass biquads) between two times.</summary>
    public float BandRms(float from, float to, float lowHz, float highHz)
    {
        IOnlineFilter[] filters =
        [
            new HighPassFilter(lowHz / SoundMixer.SampleRate, 0.707), new HighPassFilter(lowHz / SoundMixer.SampleRate, 0.707),
            new LowPassFilter(highHz / SoundMixer.SampleRate, 0.707), new LowPassFilter(highHz / SoundMixer.SampleRate, 0.707),
        ];
        var x = Mono(from - 0.1f, to);
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            var v = x[i];
            foreach (var f in filters) v = f.Process(v);
            y[i] = v;
        }
        // The first tenth of a second lets the filter settle.
        return Rms(y.AsSpan(Math.Min(y.Length, (int)(0.1f * SoundMixer.SampleRate))).ToArray());
    }

    /// <summary>The median pitch (Hz) of the mix between two times, in the range of an engine's firing.</summary>
    public float Pitch(float from, float to, float low = 15, float high = 120)
    {
        var x = Mono(from, to);
        const int window = 8192;
        var pitches = new List<float>();
        for (var start = 0; start + window <= x.Length; start += window / 2)
            pitches.Add(NWaves.Features.Pitch.FromAutoCorrelation(x, SoundMixer.SampleRate, start, start + window, low, high));
        pitches.Sort();
        return pitches.Count == 0 ? 0 : pitches[pitches.Count / 2];
    }

    private static float Rms(float[] x)
    {
        if (x.Length == 0) return 0;
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }
}
