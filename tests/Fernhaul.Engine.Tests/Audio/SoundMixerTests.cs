/*
 * Pulls audio out of the mixer by hand, with no sound device, and measures the samples it returns.
 * Sine builds a known tone, Read drains the mixer in blocks, and Peak and Frequency reduce the
 * result to numbers that can be compared. Further tests check how a position becomes gain and pan,
 * and that the WAV reader copes with damaged bytes. Voices advance only when the mixer is read, so
 * the order of Start, Stop, Apply and Read decides each result.
 */
using System.Numerics;
using CsCheck;
using Fernhaul.Engine;
using NAudio.Wave;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Audio;

public class SoundMixerTests
{
    private const int Rate = SoundMixer.SampleRate;

    /// <summary>
    /// Makes a mono clip of seconds times rate samples; 0.2 s at 22050 gives 4410.
    /// </summary>
    private static AudioClip Sine(float frequency, float seconds, float amplitude = 0.5f, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        return new AudioClip("sine", s, 1, rate);
    }

    /// <summary>
    /// Returns interleaved stereo, left then right, hence the factor 2. It asks for 1470 floats, or
    /// 735 frames, at a time, and the last request shrinks to what is left of the buffer.
    /// </summary>
    private static float[] Read(SoundMixer mixer, float seconds)
    {
        var buffer = new float[(int)(seconds * Rate) * 2];
        for (var at = 0; at < buffer.Length; at += 1470) mixer.Read(buffer.AsSpan(at, Math.Min(1470, buffer.Length - at)));
        return buffer;
    }

    /// <summary>
    /// Channel 0 is left and 1 is right; the step of 2 stays on that channel.
    /// </summary>
    private static float Peak(float[] x, int channel) { var p = 0f; for (var i = channel; i < x.Length; i += 2) p = MathF.Max(p, MathF.Abs(x[i])); return p; }

    /// <summary>
    /// Counts sign changes on the left channel, two to a cycle. At 400 Hz, half a second has 400
    /// crossings, so 200 cycles over 0.5 s gives 400.
    /// </summary>
    private static float Frequency(float[] x)
    {
        var crossings = 0;
        for (var i = 2; i < x.Length; i += 2) if (x[i - 2] < 0 != x[i] < 0) crossings++;
        return crossings / 2f / (x.Length / 2f / Rate);
    }

    [Fact]
    public void Voices_play_at_their_pitch_and_pan_a_quiet_mix_passes_the_limiter_untouched_and_a_loud_one_is_held_under_its_ceiling()
    {
        var mixer = new SoundMixer();
        // Pitch 2 turns 200 Hz into 400, and pan -1 leaves the right channel silent. The 2 s clip
        // then lasts 1 s, longer than the half second read.
        mixer.Start(Sine(200, 2), 1f, 2f, -1f, loop: false, AudioBus.World);
        var left = Read(mixer, 0.5f);
        Assert.Equal(400, Frequency(left), 400 * 0.02);
        Assert.Equal(0.5f, Peak(left, 0), 0.01f);
        Assert.Equal(0f, Peak(left, 1), 0.001f);
        Assert.Equal(1f, mixer.LimiterLowestGain);

        var loud = new SoundMixer();
        // Eight tones of amplitude 0.9 can add up to 7.2, far above the ceiling, which forces the
        // limiter to work.
        for (var i = 0; i < 8; i++) loud.Start(Sine(110 + i * 3, 2, 0.9f), 1f, 1f, 0f, loop: true, AudioBus.World);
        var mix = Read(loud, 1f);
        Assert.True(Peak(mix, 0) <= SoundMixer.Ceiling + 1e-5f && Peak(mix, 1) <= SoundMixer.Ceiling + 1e-5f);
        Assert.True(loud.LimiterLowestGain < 0.5f);
    }

    [Fact]
    public void A_stopped_voice_fades_out_within_a_block_a_clip_ends_by_itself_and_paused_world_voices_hold_while_the_interface_plays()
    {
        var mixer = new SoundMixer();
        var loop = mixer.Start(Sine(300, 0.5f), 1f, 1f, 0f, loop: true, AudioBus.World).Present("the loop's voice");
        mixer.Start(Sine(500, 0.2f), 1f, 1f, 0f, loop: false, AudioBus.Interface);
        // Longer than the 0.2 s clip, while the 0.5 s loop carries on.
        Read(mixer, 0.3f);
        Assert.Equal(1, mixer.VoiceCount);            // the short clip has ended
        loop.Stop();
        Assert.False(loop.IsPlaying);
        // The voice reports that it stopped at once, but its fade still needs this one short read;
        // after it the output must be silent.
        Read(mixer, 1 / 60f);
        Assert.Equal(0f, Peak(Read(mixer, 0.1f), 0));
        Assert.Equal(0, mixer.VoiceCount);

        var paused = new SoundMixer();
        paused.Start(Sine(300, 0.5f), 1f, 1f, 0f, loop: true, AudioBus.World);
        // Pausing silences the world voice but keeps it, which is why both voices are counted at
        // the end.
        paused.Apply(AudioMix.Full with { WorldPaused = true });
        Assert.Equal(0f, Peak(Read(paused, 0.2f), 0));
        paused.Start(Sine(500, 1f), 1f, 1f, 0f, loop: false, AudioBus.Interface);
        Assert.True(Peak(Read(paused, 0.2f), 0) > 0.4f);
        paused.Apply(AudioMix.Full);
        Read(paused, 0.05f);
        Assert.Equal(2, paused.VoiceCount);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]        // on the listener: full, centred
    [InlineData(20f, 0f, 0.3f, 0.8f)]   // 20 m to the right: a third of full (6 m / 20 m), panned right
    [InlineData(-20f, 0f, 0.3f, -0.8f)]
    [InlineData(0f, 200f, 0f, 0f)]      // beyond the range: silent
    public void A_sound_is_placed_from_the_listener(float right, float ahead, float gain, float pan)
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var ear = new GameObject("Ear");
        var audio = AudioSystem.Of(host.Runtime);
        audio.Listener = ear.Transform;
        // Full gain holds up to 6 m and the range ends at 160 m, so 20 m gives 6 / 20 = 0.3 and
        // 200 m gives 0.
        var (g, p) = audio.Place(new Vector3(right, 0, ahead), 6f, 160f);
        Assert.Equal(gain, g, 0.01f);
        Assert.Equal(pan, p, 0.01f);
    }

    [Fact]
    public void The_wav_reader_takes_what_the_bake_writes_and_refuses_damaged_files_without_throwing()
    {
        byte[] Wav(int rate, int channels, float seconds)
        {
            using var ms = new MemoryStream();
            // The writer must be disposed before ToArray so that the sizes in the header are
            // final; a closed MemoryStream can still be copied out.
            using (var w = new WaveFileWriter(ms, new WaveFormat(rate, 16, channels)))
            {
                var frames = (int)(rate * seconds);
                for (var i = 0; i < frames * channels; i++) w.WriteSample(MathF.Sin(i * 0.05f) * 0.5f);
            }
            return ms.ToArray();
        }
        var good = Wav(22050, 1, 0.25f);
        var clip = AudioClip.FromWav(new MemoryStream(good), "tone").Present("the tone's clip");
        // Compared to three decimals because 22050 * 0.25 is cut to 5512 frames, which last
        // 0.24998 s.
        Assert.Equal(0.25f, clip.Length, 3);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(2, AudioClip.FromWav(new MemoryStream(Wav(44100, 2, 0.1f)), "stereo").Present("the stereo clip").Channels);

        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte, Gen.Int[0, good.Length]).Array[1, 6].Sample(edits =>
        {
            var bytes = (byte[])good.Clone();
            var length = bytes.Length;
            // Each edit overwrites one byte and may shorten the file; the smallest cut wins but
            // never goes below 1. Cuts of 500 and 0 leave a single byte.
            foreach (var (at, value, cut) in edits) { bytes[at] = value; length = Math.Min(length, Math.Max(cut, 1)); }
            var read = AudioClip.FromWav(new MemoryStream(bytes, 0, length), "mutated");
            // Refusing the bytes is a valid outcome; a clip that does come back must meet the
            // rules below.
            if (read is null) return;
            Assert.InRange(read.Channels, 1, 2);
            Assert.NotNull(read.Samples);
            Assert.True(read.Samples.Length % read.Channels == 0);
            Assert.All(read.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1.0001f));
        }, iter: 3000);
        // Nothing is asserted about the result, since the sample fails only if the reader throws.
        Gen.Byte.Array[0, 200].Sample(bytes => { AudioClip.FromWav(new MemoryStream(bytes), "random"); });
    }
}
