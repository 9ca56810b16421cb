namespace Fernhaul.Engine;

/// <summary>A seedable source of uniform random numbers.</summary>
public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource() => _random = new System.Random();

    public RandomSource(int seed) => _random = new System.Random(seed);

    /// <summary>Restarts the sequence from a seed: the same seed gives the same numbers.</summary>
    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>An integer in [min, maxExclusive); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        var t = Value;
        if (t >= 1f) return max;
        var r = min + (max - min) * t;
        return Math.Clamp(r, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}

/// <summary>
/// Uniform random numbers for game code. While a runtime is current each runtime has its own
/// sequence (so tests running side by side do not disturb each other's seeds); elsewhere each
/// thread has one.
/// </summary>
public static class Rng
{
    [ThreadStatic] private static RandomSource? t_source;

    private sealed class RuntimeRandom : EngineSystem
    {
        public readonly RandomSource Source = new();
    }

    /// <summary>The source the static members use.</summary>
    public static RandomSource Source =>
        Runtime.CurrentOrNull is { } rt ? rt.GetOrAddSystem<RuntimeRandom>().Source : t_source ??= new RandomSource();

    public static void Seed(int seed) => Source.Seed(seed);

    /// <summary>An integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.Value;
}

/// <summary>Smooth, deterministic 2D gradient noise.</summary>
public static class Noise
{
    // A fixed shuffle of 0..255, repeated so lookups need no wrap.
    private static readonly byte[] P = BuildPermutation();

    /// <summary>
    /// Classic 2D Perlin noise mapped to [0, 1]: the same point always gives the same value,
    /// nearby points give nearby values, and every whole-number grid point gives 0.5.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)((long)fx & 255);
        var yi = (int)((long)fy & 255);
        var xf = x - fx;
        var yf = y - fy;
        var u = Fade(xf);
        var v = Fade(yf);

        var aa = P[P[xi] + yi];
        var ab = P[P[xi] + yi + 1];
        var ba = P[P[xi + 1] + yi];
        var bb = P[P[xi + 1] + yi + 1];

        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        var n = Lerp(x1, x2, v);
        // With these gradients n stays within about [-1, 1]; the clamp only guards rounding.
        return Math.Clamp(0.5f + 0.5f * n, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        var p = new byte[256];
        for (var i = 0; i < 256; i++) p[i] = (byte)i;
        // Fisher-Yates with a fixed xorshift sequence: the same table in every run and version.
        var state = 0x9E3779B9u;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var table = new byte[512];
        for (var i = 0; i < 512; i++) table[i] = p[i & 255];
        return table;
    }
}
