using NWaves.Filters.Base;
using NWaves.Filters.BiQuad;

namespace Fernhaul.Content.Audio;

/// <summary>
/// The building blocks the sound set is made of: oscillators, seeded noise, the filters (NWaves
/// biquads), envelopes and mixing, on plain sample arrays at <see cref="Rate"/>. Everything is
/// deterministic: noise comes from seeded generators, never the clock.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float[] Silence(float seconds) => new float[Samples(seconds)];

    /// <summary>White noise in [-1, 1] from a seeded generator.</summary>
    public static float[] Noise(float seconds, int seed)
    {
        var random = new Random(seed);
        var s = new float[Samples(seconds)];
        for (var i = 0; i < s.Length; i++) s[i] = (float)(random.NextDouble() * 2 - 1);
        return s;
    }

    /// <summary>A sum of harmonics of <paramref name="frequency"/> with the given amplitudes (index 0 = the fundamental).</summary>
    public static float[] Harmonics(float seconds, float frequency, params float[] amplitudes)
    {
        var s = new float[Samples(seconds)];
        for (var k = 0; k < amplitudes.Length; k++)
        {
            var f = frequency * (k + 1);
            if (f >= Rate / 2f) break;
            var w = 2 * MathF.PI * f / Rate;
            for (var i = 0; i < s.Length; i++) s[i] += amplitudes[k] * MathF.Sin(w * i);
        }
        return s;
    }

    public static float[] Sine(float seconds, float frequency, float phase = 0)
    {
        var s = new float[Samples(seconds)];
        var w = 2 * MathF.PI * frequency / Rate;
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(w * i + phase);
        return s;
    }

    /// <summary>A sine sliding from one frequency to another over its length.</summary>
    public static float[] Sweep(float seconds, float from, float to)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var f = from + (to - from) * i / (float)s.Length;
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)Math.Sin(phase);
        }
        return s;
    }

    public static float[] Saw(float seconds, float frequency)
    {
        var s = new float[Samples(seconds)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i * frequency / Rate;
            s[i] = 2 * (t - MathF.Floor(t)) - 1;
        }
        return s;
    }

    public static float[] LowPass(float[] s, float cutoff, float q = 0.707f) => Apply(new LowPassFilter(cutoff / Rate, q), s);
    public static float[] HighPass(float[] s, float cutoff, float q = 0.707f) => Apply(new HighPassFilter(cutoff / Rate, q), s);
    public static float[] BandPass(float[] s, float centre, float q) => Apply(new BandPassFilter(centre / Rate, q), s);

    /// <summary>A resonance: the input rings at <paramref name="centre"/> (a peak filter boosted by <paramref name="gainDb"/>).</summary>
    public static float[] Peak(float[] s, float centre, float q, float gainDb) => Apply(new PeakFilter(centre / Rate, q, gainDb), s);

    private static float[] Apply(IOnlineFilter filter, float[] s)
    {
        var o = new float[s.Length];
        for (var i = 0; i < s.Length; i++) o[i] = filter.Process(s[i]);
        return o;
    }

    /// <summary>Multiplies by an envelope: a linear rise over <paramref name="attack"/> then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float[] Decay(float[] s, float attack, float decay)
    {
        var o = new float[s.Length];
        var a = Math.Max(1, Samples(attack));
        for (var i = 0; i < s.Length; i++)
        {
            var env = i < a ? i / (float)a : MathF.Exp(-(i - a) / (decay * Rate));
            o[i] = s[i] * env;
        }
        // The last few milliseconds fade to zero so the clip ends without a click.
        Fade(o, 0, 0.01f);
        return o;
    }

    /// <summary>Fades in over the first and out over the last seconds given, in place.</summary>
    public static float[] Fade(float[] s, float inSeconds, float outSeconds)
    {
        var fi = Math.Min(s.Length, Samples(inSeconds));
        for (var i = 0; i < fi; i++) s[i] *= i / (float)fi;
        var fo = Math.Min(s.Length, Samples(outSeconds));
        for (var i = 0; i < fo; i++) s[s.Length - 1 - i] *= i / (float)fo;
        return s;
    }

    /// <summary>Multiplies two signals sample by sample (the shorter one's length).</summary>
    public static float[] Times(float[] a, float[] b)
    {
        var o = new float[Math.Min(a.Length, b.Length)];
        for (var i = 0; i < o.Length; i++) o[i] = a[i] * b[i];
        return o;
    }

    /// <summary>A signal scaled by a function of time (seconds).</summary>
    public static float[] Shape(float[] s, Func<float, float> gain)
    {
        var o = new float[s.Length];
        for (var i = 0; i < s.Length; i++) o[i] = s[i] * gain(i / (float)Rate);
        return o;
    }

    /// <summary>Adds signals (each with its weight), starting at <paramref name="at"/> seconds, into a signal as long as needed.</summary>
    public static float[] Mix(params (float[] Signal, float Weight, float At)[] parts)
    {
        var length = 0;
        foreach (var p in parts) length = Math.Max(length, Samples(p.At) + p.Signal.Length);
        var o = new float[length];
        foreach (var (signal, weight, at) in parts)
        {
            var start = Samples(at);
            for (var i = 0; i < signal.Length; i++) o[start + i] += signal[i] * weight;
        }
        return o;
    }

    public static float[] Mix(params (float[] Signal, float Weight)[] parts) => Mix(parts.Select(p => (p.Signal, p.Weight, 0f)).ToArray());

    /// <summary>Scales to the given peak (a silent signal stays silent).</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return s;
        var k = peak / max;
        var o = new float[s.Length];
        for (var i = 0; i < s.Length; i++) o[i] = s[i] * k;
        return o;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="seconds"/> from a longer signal: its first
    /// <paramref name="crossfade"/> seconds are blended with what follows the loop's end, so the
    /// last sample runs on into the first.
    /// </summary>
    public static float[] Loop(float[] s, float seconds, float crossfade)
    {
        var n = Samples(seconds);
        var f = Samples(crossfade);
        if (s.Length < n + f) throw new ArgumentException("a loop needs its crossfade's length beyond its end", nameof(s));
        var o = new float[n];
        Array.Copy(s, o, n);
        for (var i = 0; i < f; i++)
        {
            var w = i / (float)f;
            o[i] = s[i] * MathF.Sqrt(w) + s[n + i] * MathF.Sqrt(1 - w);
        }
        return o;
    }

    /// <summary>Short clicks (decaying noise bursts through a resonance) at the given times.</summary>
    public static float[] Clicks(float seconds, IEnumerable<float> times, float ring, float length, int seed)
    {
        var o = new float[Samples(seconds)];
        var burst = Peak(Decay(Noise(length, seed), 0.001f, length / 4), ring, 6, 12);
        foreach (var t in times)
        {
            var start = Samples(t);
            for (var i = 0; i < burst.Length; i++) o[(start + i) % o.Length] += burst[i];
        }
        return o;
    }
}
