using Fernhaul.Engine;
using NAudio.Wave;

namespace Fernhaul.Content.Audio;

/// <summary>
/// The sound set in the content: baked into "sounds/" as 16-bit mono WAV files, and read back
/// into clips when the content is installed. While baking, the clips are registered by name only
/// (the builders assign them; the files name them), so a bake never has to read its own output.
/// </summary>
public static class SoundContent
{
    /// <summary>The clip of a sound of the set, as registered in the current runtime (registered by name first if it was not).</summary>
    public static AudioClip Clip(string name)
    {
        var registry = AssetRegistry.Current;
        if (registry.Load<AudioClip>(SoundSet.ResourceName(name)) is { } clip) return clip;
        Register(registry);
        return ContentResources.Get<AudioClip>(SoundSet.ResourceName(name));
    }

    /// <summary>Registers every sound not registered yet under its name, as a clip without samples.</summary>
    public static void Register(AssetRegistry registry)
    {
        foreach (var sound in SoundSet.All)
            if (registry.Load<AudioClip>(SoundSet.ResourceName(sound.Name)) is null)
                registry.Register(new AudioClip(sound.Name, 0f), SoundSet.ResourceName(sound.Name));
    }

    /// <summary>Synthesises one sound as WAV bytes.</summary>
    public static byte[] Wav(SoundSet.Sound sound)
    {
        var samples = sound.Make();
        using var ms = new MemoryStream();
        using (var writer = new WaveFileWriter(ms, new WaveFormat(Synth.Rate, 16, 1)))
        {
            var pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767);
            writer.WriteSamples(pcm, 0, pcm.Length);
        }
        return ms.ToArray();
    }

    /// <summary>Bakes every sound through <paramref name="write"/> (a path relative to the content folder, the bytes).</summary>
    public static void Bake(Action<string, byte[]> write)
    {
        foreach (var sound in SoundSet.All) write(Path.Combine(SoundSet.Folder, sound.Name + ".wav"), Wav(sound));
    }

    /// <summary>
    /// Reads the baked sounds of <paramref name="folder"/> into clips and registers them. A missing
    /// or unreadable file is logged ("missing clip") and its sound stays silent.
    /// </summary>
    public static int Install(AssetRegistry registry, string folder)
    {
        var count = 0;
        foreach (var sound in SoundSet.All)
        {
            var name = SoundSet.ResourceName(sound.Name);
            if (registry.Load<AudioClip>(name) is { Samples: not null }) continue;
            var path = Path.Combine(folder, SoundSet.Folder, sound.Name + ".wav");
            AudioClip? clip = null;
            if (File.Exists(path))
            {
                using var stream = File.OpenRead(path);
                clip = AudioClip.FromWav(stream, sound.Name, path);
            }
            if (clip is null)
            {
                Log.Warning($"missing clip '{sound.Name}': {path} is absent or unreadable; the sound stays silent");
                continue;
            }
            registry.Register(clip, name);
            count++;
        }
        return count;
    }
}
