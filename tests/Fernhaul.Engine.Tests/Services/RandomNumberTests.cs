/*
 * Tests the random number source, the Rng front that works on the current runtime, and Perlin
 * noise. RandomSource is given fixed seeds, so the statistical checks see the same numbers on
 * every run. The loops check each value against its bounds and track the spread, which catches a
 * generator that stays in range but covers only part of it.
 */
namespace Fernhaul.Engine.Tests;

public class RandomNumberTests
{
    [Fact]
    public void Integer_range_excludes_the_maximum_and_reaches_every_other_value()
    {
        var r = new RandomSource(1);
        var seen = new int[5];
        for (var i = 0; i < 10_000; i++)
        {
            var v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen[v + 2]++;
        }
        // 10,000 draws over five values average 2000 each with a standard deviation of 40, so the
        // band is 7.5 deviations wide on either side.
        Assert.All(seen, n => Assert.InRange(n, 1700, 2300));
        // An empty or reversed integer range gives back its first argument.
        Assert.Equal(7, r.Range(7, 7));
        Assert.Equal(7, r.Range(7, 3));
    }

    [Fact]
    public void Float_range_and_value_stay_inside_their_closed_bounds()
    {
        var r = new RandomSource(2);
        // Each starts at the opposite end, so the first value drawn replaces or matches both.
        float lo = 1, hi = 0;
        for (var i = 0; i < 100_000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(r.Range(-0.1f, 0.3f), -0.1f, 0.3f);
            Assert.InRange(r.Range(5f, -5f), -5f, 5f);
        }
        Assert.True(lo < 0.001f && hi > 0.999f, $"values spread over [0, 1]: {lo}..{hi}");
    }

    [Fact]
    public void Seeding_repeats_the_sequence_and_each_runtime_has_its_own()
    {
        using var host = new HeadlessHost();
        Rng.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray());

        Rng.Seed(42);
        // The second host becomes current when created, so this seed goes to its generator.
        // MakeCurrent then points Rng back at the first host, whose sequence must still stand at
        // its first number after seed 42.
        using (var other = new HeadlessHost()) Rng.Seed(7);   // another runtime, current for a moment
        host.Runtime.MakeCurrent();
        Assert.Equal(first[0], Rng.Range(0, 1000));
    }

    [Fact]
    public void Perlin_noise_is_deterministic_in_range_spread_and_continuous()
    {
        var r = new RandomSource(3);
        float lo = 1, hi = 0;
        for (var i = 0; i < 200_000; i++)
        {
            var x = r.Range(-500f, 500f);
            var y = r.Range(-500f, 500f);
            var n = Noise.Perlin(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Noise.Perlin(x, y));
            lo = MathF.Min(lo, n);
            hi = MathF.Max(hi, n);
            // A small step changes the value by at most a few times the step (the slope is bounded).
            Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - n) < 0.01f);
            Assert.True(MathF.Abs(Noise.Perlin(x, y - 0.001f) - n) < 0.01f);
        }
        Assert.True(lo < 0.15f && hi > 0.85f, $"noise uses most of [0, 1]: {lo}..{hi}");
        // Whole-number coordinates are lattice points, where gradient noise is zero, and that maps
        // to the middle of [0, 1].
        Assert.Equal(0.5f, Noise.Perlin(3, -8));
        // Moving by exactly one cell must change the value, so the noise does not simply repeat in
        // every cell.
        Assert.NotEqual(Noise.Perlin(0.3f, 0.7f), Noise.Perlin(1.3f, 0.7f));
    }
}
