using System.Text.Json;

namespace Fernhaul.Engine;

/// <summary>
/// The content bundle file: a ZIP archive holding "manifest.json" and the files it lists.
/// </summary>
/// <remarks>
/// <para>The manifest is a JSON object:</para>
/// <code>
/// { "format": 1, "name": "map2bundle",
///   "scenes": ["scenes/Map2.scene"], "assets": ["textures/bark.png"] }
/// </code>
/// <para>Every listed path names an entry of the archive. Entry paths are relative, use "/" between
/// parts, and never leave the archive's root: no leading "/", no "." or ".." part, no empty part,
/// no backslash, no drive letter or other colon, no control character. Bundles are downloaded,
/// so a file that breaks any of these rules, or exceeds the size limits below, is refused whole.</para>
/// </remarks>
public static class BundleFormat
{
    public const int Version = 1;
    public const string ManifestPath = "manifest.json";

    // A map bundle is about 44 kB packed and 1 MB unpacked today; the limits leave room to grow
    // while keeping a hostile file from taking the memory of the machine.
    public const long MaxFileBytes = 64L << 20;
    public const long MaxEntryBytes = 64L << 20;
    public const long MaxTotalBytes = 64L << 20;
    public const int MaxEntries = 1_000;

    /// <summary>
    /// Most bytes an entry may unpack to per packed byte (scene text packs about 22 to 1). Entries
    /// below <see cref="RatioFreeBytes"/> unpacked are not held to it.
    /// </summary>
    public const int MaxCompressionRatio = 200;

    public const int RatioFreeBytes = 1 << 20;
    public const int MaxManifestBytes = 1 << 20;
    public const int MaxPathLength = 512;

    /// <summary>True when <paramref name="path"/> is a relative entry path that stays inside the archive.</summary>
    public static bool IsSafeEntryPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength) return false;
        foreach (var c in path)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        if (path[0] == '/') return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>The parsed manifest.</summary>
    internal sealed record Manifest(string Name, IReadOnlyList<string> Scenes, IReadOnlyList<string> Assets);

    /// <summary>Reads a manifest; on failure returns null and says why.</summary>
    internal static Manifest? ParseManifest(ReadOnlySpan<byte> utf8, out string problem)
    {
        problem = "";
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "the manifest is not a JSON object"; return null; }

            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var version))
            { problem = "the manifest has no format version"; return null; }
            if (version != Version) { problem = $"the manifest has format version {version}, this game reads version {Version}"; return null; }

            if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
            { problem = "the manifest has no bundle name"; return null; }

            var scenes = PathList(root, "scenes", out problem);
            if (scenes is null) return null;
            var assets = PathList(root, "assets", out problem);
            if (assets is null) return null;
            return new Manifest(n.GetString()!, scenes, assets);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            problem = "the manifest is not valid JSON (" + ex.Message + ")";
            return null;
        }
    }

    private static List<string>? PathList(JsonElement root, string field, out string problem)
    {
        problem = "";
        var list = new List<string>();
        if (!root.TryGetProperty(field, out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) { problem = $"the manifest's \"{field}\" is not a list"; return null; }
        foreach (var item in arr.EnumerateArray())
        {
            var s = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (!IsSafeEntryPath(s)) { problem = $"the manifest's \"{field}\" holds an invalid path {LogText.Clip(item.GetRawText())}"; return null; }
            if (list.Contains(s!)) { problem = $"the manifest's \"{field}\" lists \"{s}\" twice"; return null; }
            list.Add(s!);
        }
        return list;
    }

    internal static byte[] WriteManifest(string name, IEnumerable<string> scenes, IEnumerable<string> assets)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Version);
            w.WriteString("name", name);
            w.WriteStartArray("scenes");
            foreach (var s in scenes) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in assets) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
