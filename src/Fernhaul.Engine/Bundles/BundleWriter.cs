using System.IO.Compression;
using System.Text;

namespace Fernhaul.Engine;

/// <summary>
/// Builds a content bundle file from a name, scene files and asset files
/// (see <see cref="BundleFormat"/>). The same input always gives the same bytes.
/// </summary>
public sealed class BundleWriter
{
    // A fixed entry time keeps the output reproducible.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Path, byte[] Data)> _scenes = new();
    private readonly List<(string Path, byte[] Data)> _assets = new();
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal) { BundleFormat.ManifestPath };

    public BundleWriter(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Adds a scene file; <paramref name="path"/> is what the bundle lists as its scene path.</summary>
    public BundleWriter AddScene(string path, string text) => AddScene(path, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddScene(string path, byte[] utf8)
    {
        Claim(path);
        _scenes.Add((path, utf8));
        return this;
    }

    public BundleWriter AddAsset(string path, byte[] data)
    {
        Claim(path);
        _assets.Add((path, data));
        return this;
    }

    public BundleWriter AddAsset(string path, string text) => AddAsset(path, Encoding.UTF8.GetBytes(text));

    private void Claim(string path)
    {
        if (!BundleFormat.IsSafeEntryPath(path))
            throw new ArgumentException($"\"{path}\" is not a valid bundle entry path (relative, '/'-separated, no '..')", nameof(path));
        if (!_paths.Add(path)) throw new ArgumentException($"\"{path}\" is already in the bundle", nameof(path));
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        Put(zip, BundleFormat.ManifestPath,
            BundleFormat.WriteManifest(Name, _scenes.Select(s => s.Path), _assets.Select(a => a.Path)));
        foreach (var (path, data) in _scenes) Put(zip, path, data);
        foreach (var (path, data) in _assets) Put(zip, path, data);
    }

    /// <summary>Writes the bundle to a file, replacing any old one atomically.</summary>
    public void WriteFile(string filePath) => AtomicFile.WriteAllBytes(filePath, ToBytes());

    private static void Put(ZipArchive zip, string path, byte[] data)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }
}
