/*
 * Builds a silent WAV file, loads it through the sound device and plays it on a headless host,
 * whose stepped frames, not the sound hardware, decide when the source stops.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;

namespace Fernhaul.WindowTests;

[Collection("audio")]
public class AudioTests
{
    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    private static byte[] Wav(int sampleRate, int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out the first eight bytes: 36 of header plus two per frame, so
        // 22086 for 11025 frames.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Clips_load_with_their_length_and_sources_run_on_whether_or_not_a_device_opened()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var path = Path.Combine(Path.GetTempPath(), $"fernhaul-audio-{Environment.ProcessId}.wav");
        File.WriteAllBytes(path, Wav(22050, 11025));
        var device = new RaylibAudioDevice();
        AudioSystem.Of(host.Runtime).Device = device;
        try
        {
            var clip = device.Load(path);
            Assert.NotNull(clip);
            // 11025 frames at 22050 a second last 0.5 s.
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.Null(device.Load(path + ".missing"));
            Assert.Null(device.Load([1, 2, 3], ".wav", "junk"));

            AudioSource source = null!;
            host.LoadScene(_ => source = new GameObject("Speaker").AddComponent<AudioSource>());
            source.Clip = clip;
            source.Play();
            source.PlayOneShot(clip);
            // Three frames of 0.1 s end inside the 0.5 s clip; the five after them reach 0.8 s,
            // past its end.
            host.Step(3);
            Assert.True(source.IsPlaying);
            host.Step(5);
            Assert.False(source.IsPlaying);
            // The message may be absent, when a device opened, but must not repeat for each sound
            // played.
            Assert.True(host.Runtime.LogLines.Count(l => l.Message.Contains("no sound device", StringComparison.Ordinal)) <= 1);
        }
        finally { File.Delete(path); }
    }
}
