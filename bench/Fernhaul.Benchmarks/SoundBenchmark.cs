using System.Diagnostics;
using System.Globalization;
using Fernhaul.Content.Audio;
using Fernhaul.Engine;

namespace Fernhaul.Benchmarks;

/// <summary>
/// The cost of the sound: synthesising the whole set (the bake's share), and mixing a busy moment
/// (24 voices of the set at different pitches and pans, through the limiter) against real time.
/// </summary>
public sealed class SoundBenchmark : IBenchmarkCommand
{
    public string Name => "sound";
    public string Description => "synthesis of the sound set, and mixing 24 voices against real time";

    public int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var bake = new List<double>();
        var mix = new List<double>();
        var clips = SoundSet.All.Select(s => AudioClip.FromWav(new MemoryStream(SoundContent.Wav(s)), s.Name)!).ToArray();
        var buffer = new float[2048 * 2];
        for (var run = 0; run < runs; run++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var s in SoundSet.All) SoundContent.Wav(s);
            bake.Add(sw.Elapsed.TotalMilliseconds);

            var mixer = new SoundMixer();
            for (var v = 0; v < 24; v++)
                mixer.Start(clips[v % clips.Length], 0.5f, 0.6f + v * 0.07f, v % 3 - 1, loop: true, (AudioBus)(v % 3));
            const int seconds = 30;
            sw.Restart();
            for (var frames = 0; frames < seconds * SoundMixer.SampleRate; frames += 2048) mixer.Read(buffer);
            // Milliseconds of one core per second of sound.
            mix.Add(sw.Elapsed.TotalMilliseconds / seconds);
        }
        bake.Sort();
        mix.Sort();
        Console.WriteLine(string.Create(c, $"sound, {runs} runs, load average {AutoplayBenchmark.LoadAverage()}"));
        Console.WriteLine(string.Create(c, $"synthesis of the {SoundSet.All.Length} sounds: median {AutoplayBenchmark.Quantile(bake, 0.5):0} ms, p95 {AutoplayBenchmark.Quantile(bake, 0.95):0} ms"));
        Console.WriteLine(string.Create(c, $"mixing 24 voices: median {AutoplayBenchmark.Quantile(mix, 0.5):0.00} ms, p95 {AutoplayBenchmark.Quantile(mix, 0.95):0.00} ms of a core per second of sound (target: under 20 ms, 2 %)"));
        return 0;
    }
}
