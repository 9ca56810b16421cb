/*
 * Bakes each sound of the set twice, decodes the first bake and measures its peak, its length and,
 * for a loop, its join. Findings go into one list that is asserted empty at the end, so a single
 * run names every sound at fault.
 */
using Fernhaul.Content.Audio;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Sound;

public class SoundSetTests
{
    [Fact]
    public void Every_sound_bakes_the_same_each_time_is_heard_without_clipping_and_every_loop_joins_without_a_click()
    {
        var problems = new List<string>();
        foreach (var sound in SoundSet.All)
        {
            var wav = SoundContent.Wav(sound);
            if (!wav.AsSpan().SequenceEqual(SoundContent.Wav(sound))) problems.Add($"{sound.Name}: two bakes differ");
            var clip = AudioClip.FromWav(new MemoryStream(wav), sound.Name).Present("the sound's clip");
            var s = clip.Samples.Present("the clip's samples");
            var peak = s.Max(MathF.Abs);
            if (peak is < 0.15f or > 0.95f) problems.Add($"{sound.Name}: peak {peak:0.00}");
            if (clip.Length is < 0.04f or > 10f) problems.Add($"{sound.Name}: {clip.Length:0.00} s");
            if (!sound.Loop) continue;
            // The step from the last sample back to the first is no bigger than the sound's own steps.
            var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).Order().ToArray();
            // The 99th percentile keeps a few sharp jumps from excusing a bad seam: of 1000 sorted
            // steps it takes index 990, leaving nine above it.
            var typical = steps[(int)(steps.Length * 0.99)];
            var seam = MathF.Abs(s[0] - s[^1]);
            if (seam > typical * 1.5f + 1e-3f) problems.Add($"{sound.Name}: the loop's seam jumps {seam:0.000} (its steps reach {typical:0.000})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
