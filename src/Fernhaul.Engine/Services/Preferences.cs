using System.Text;
using System.Text.Json;

namespace Fernhaul.Engine;

/// <summary>
/// A small store of named 32-bit integers kept in one JSON file (an object of key → number).
/// The file is read on first use and written by <see cref="Save"/>, which replaces it
/// atomically: the new content goes to a temporary file that is flushed to disk and then renamed
/// over the old one, so a crash leaves either the old or the new file, never half of one.
/// </summary>
/// <remarks>
/// A file that cannot be read as such an object starts the store empty with one warning; the
/// unreadable file is kept beside it (".corrupt") so nothing the player had is silently destroyed.
/// Safe to use from several threads.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>Larger files are not preferences; they are refused as corrupt.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private Dictionary<string, int>? _values;
    private bool _dirty;

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet written by <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <exception cref="ArgumentException">The key is not valid text (a lone UTF-16 surrogate), so it could not be saved.</exception>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidText(key)) throw new ArgumentException("a preference key must be valid text (it holds a lone surrogate)", nameof(key));
        lock (_gate)
        {
            if (Values.TryGetValue(key, out var old) && old == value) return;
            Values[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            if (Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (Values.Count == 0) return;
            Values.Clear();
            _dirty = true;
        }
    }

    private static bool IsValidText(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>Every key and value, in key order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        lock (_gate) return [.. Values.OrderBy(p => p.Key, StringComparer.Ordinal)];
    }

    /// <summary>Writes the store to its file now. Returns false (and logs) when writing failed.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            var text = Serialize(Values);
            try
            {
                AtomicFile.WriteAllText(FilePath, text);
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save preferences to {FilePath}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public bool SaveIfChanged()
    {
        lock (_gate) return !_dirty || Save();
    }

    /// <summary>Forgets what is in memory; the next use reads the file again.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    private Dictionary<string, int> Values => _values ??= Load();

    private Dictionary<string, int> Load()
    {
        string text;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return new Dictionary<string, int>(StringComparer.Ordinal);
            if (info.Length > MaxFileBytes)
                return Corrupt($"the file is larger than {MaxFileBytes} bytes");
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read preferences from {FilePath}: {ex.Message}; starting empty");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
        return TryParse(text, out var values, out var problem) ? values : Corrupt(problem);
    }

    private Dictionary<string, int> Corrupt(string problem)
    {
        var kept = FilePath + ".corrupt";
        try { File.Copy(FilePath, kept, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { kept = "(not kept: " + ex.Message + ")"; }
        Log.Warning($"Preferences file {FilePath} is corrupt ({problem}); starting empty, old file kept as {kept}");
        return new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>Reads the file format: one JSON object whose values are all 32-bit integers.</summary>
    internal static bool TryParse(string text, out Dictionary<string, int> values, out string problem)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    problem = $"the value of \"{p.Name}\" is not a 32-bit integer";
                    values.Clear();
                    return false;
                }
                values[p.Name] = v;
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: text that parses but cannot be a string (a lone surrogate escape).
            problem = ex.Message;
            values.Clear();
            return false;
        }
    }

    internal static string Serialize(IEnumerable<KeyValuePair<string, int>> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}

/// <summary>The preference store of the current application services, for game code.</summary>
public static class Prefs
{
    private static PreferenceStore S => AppServices.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}

/// <summary>Whole-file writes that replace the old file atomically.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to "path.tmp", flushes it to the disk, then renames it over <paramref name="path"/>.
    /// A leftover temporary file from an interrupted write is simply overwritten.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
}
