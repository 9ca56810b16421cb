using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Fernhaul.Engine;

/// <summary>
/// Turns a bundle's scene file text into a scene source, in place of the engine's scene-file reader.
/// </summary>
/// <param name="name">The scene's name (its file name without extension).</param>
/// <param name="path">The scene path inside the bundle.</param>
/// <param name="text">The scene file's text.</param>
public delegate SceneSource? BundleSceneReader(string name, string path, string text);

/// <summary>
/// How bundles turn their scene files into scenes. Each running game has its own reader and policy
/// (the content it installed); the properties read and write those of the game current on this thread.
/// </summary>
public static class BundleSceneLoader
{
    private sealed class Setting : EngineSystem
    {
        public BundleSceneReader? Reader;
        public SceneFilePolicy? Policy;
    }

    private static Setting? CurrentSetting => Runtime.CurrentOrNull?.GetSystem<Setting>();

    /// <summary>
    /// The reader the current game's bundles use for their scenes; null (the default, and with no
    /// game current) means the engine's scene-file reader (<see cref="SceneFileSource"/>).
    /// </summary>
    public static BundleSceneReader? Reader
    {
        get => CurrentSetting?.Reader;
        set => Runtime.Current.GetOrAddSystem<Setting>().Reader = value;
    }

    public static void Register(BundleSceneReader reader) => Reader = reader ?? throw new ArgumentNullException(nameof(reader));

    /// <summary>
    /// What the current game's bundle scenes read by the engine's scene-file reader may contain; null
    /// allows whatever the type registry resolves. A reader set through <see cref="Register"/> applies its own.
    /// </summary>
    public static SceneFilePolicy? Policy
    {
        get => CurrentSetting?.Policy;
        set => Runtime.Current.GetOrAddSystem<Setting>().Policy = value;
    }

    /// <summary>Sets the reader and policy of <paramref name="runtime"/>'s bundles.</summary>
    public static void Use(Runtime runtime, BundleSceneReader? reader, SceneFilePolicy? policy)
    {
        var setting = runtime.GetOrAddSystem<Setting>();
        (setting.Reader, setting.Policy) = (reader, policy);
    }
}

/// <summary>
/// A loaded content bundle: its manifest and the contents of its entries, read and checked in
/// full when it was loaded (so later reads cannot fail half-way and the file is not held open).
/// </summary>
/// <remarks>
/// Loading never throws into game code: a file that is missing, empty, truncated, damaged, not
/// an archive, of another format version, over the size limits, or with an entry path that would
/// leave the archive, gives no bundle and one log line. Every load reads the file again.
/// </remarks>
public sealed class ContentBundle : Asset
{
    private Dictionary<string, byte[]> _entries;
    private readonly string[] _scenes;
    private readonly string[] _assets;

    private ContentBundle(string filePath, BundleFormat.Manifest manifest, Dictionary<string, byte[]> entries)
    {
        FilePath = filePath;
        Name = manifest.Name;
        _scenes = [.. manifest.Scenes];
        _assets = [.. manifest.Assets];
        _entries = entries;
    }

    /// <summary>The file the bundle was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>False once the bundle was unloaded.</summary>
    public bool IsLoaded => !IsGone;

    /// <summary>The scene paths the bundle lists, in manifest order; empty after unloading.</summary>
    public string[] GetAllScenePaths() => IsGone ? [] : [.. _scenes];

    /// <summary>The asset paths the bundle lists, in manifest order; empty after unloading.</summary>
    public string[] GetAllAssetPaths() => IsGone ? [] : [.. _assets];

    /// <summary>True when the bundle is loaded and has an entry at <paramref name="path"/>.</summary>
    public bool Contains(string path) => !IsGone && _entries.ContainsKey(path);

    /// <summary>An entry's bytes (a copy), or null with a log line when absent or unloaded.</summary>
    public byte[]? ReadBytes(string path) => Entry(path) is { } data ? (byte[])data.Clone() : null;

    /// <summary>An entry as UTF-8 text, or null with a log line when absent or unloaded.</summary>
    public string? ReadText(string path) => Entry(path) is { } data ? Encoding.UTF8.GetString(data) : null;

    private byte[]? Entry(string path)
    {
        if (IsGone)
        {
            Log.Error($"Content bundle '{Name}' was unloaded; cannot read \"{LogText.Clip(path)}\"");
            return null;
        }
        if (path is not null && _entries.TryGetValue(path, out var data)) return data;
        Log.Error($"Content bundle '{Name}' has no entry \"{LogText.Clip(path)}\"");
        return null;
    }

    /// <summary>
    /// The scene at <paramref name="scenePath"/> as a scene source for the scene manager, made by
    /// <paramref name="reader"/>, else by <see cref="BundleSceneLoader.Reader"/>, else by the
    /// engine's scene-file reader (which parses when the scene is prepared and logs what it
    /// refuses). Null, with a log line, when the bundle is unloaded, does not list the scene, or a
    /// reader refuses the file. The source holds its own copy of the scene file, so it stays usable
    /// after the bundle is unloaded.
    /// </summary>
    public SceneSource? GetSceneSource(string scenePath, BundleSceneReader? reader = null)
    {
        if (IsGone)
        {
            Log.Error($"Content bundle '{Name}' was unloaded; cannot load scene \"{LogText.Clip(scenePath)}\"");
            return null;
        }
        if (Array.IndexOf(_scenes, scenePath) < 0)
        {
            Log.Error($"Content bundle '{Name}' has no scene \"{LogText.Clip(scenePath)}\"");
            return null;
        }
        reader ??= BundleSceneLoader.Reader;
        if (reader is null)
            return new SceneFileSource(SceneName(scenePath), scenePath, (byte[])_entries[scenePath].Clone()) { Policy = BundleSceneLoader.Policy };
        var text = Encoding.UTF8.GetString(_entries[scenePath]);
        try
        {
            var source = reader(SceneName(scenePath), scenePath, text);
            if (source is null) Log.Error($"Scene \"{scenePath}\" of bundle '{Name}' could not be read");
            return source;
        }
        catch (Exception ex)
        {
            Log.Error($"Scene \"{scenePath}\" of bundle '{Name}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Starts loading one of the bundle's scenes in place of the loaded scenes (see
    /// <see cref="SceneManager.LoadAsync(SceneSource, int)"/>); null with a log line when the scene
    /// cannot be had.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string scenePath) =>
        GetSceneSource(scenePath) is { } source ? Runtime.Current.Scenes.LoadAsync(source) : null;

    /// <summary>The scene name of a scene path: its file name without extension.</summary>
    public static string SceneName(string scenePath) => Path.GetFileNameWithoutExtension(scenePath);

    /// <summary>
    /// Releases the bundle's contents; the bundle becomes gone (compares equal to none) and the
    /// next load reads the file again. Scenes, sources and data already taken from the bundle are
    /// independent of it and stay, whatever <paramref name="keepLoadedObjects"/> says: the bundle
    /// owns no scene objects.
    /// </summary>
    public void Unload(bool keepLoadedObjects)
    {
        _ = keepLoadedObjects;
        if (IsGone) return;
        _entries = new Dictionary<string, byte[]>();
        MarkGone();
    }

    protected override void DestroyAsset() => Unload(true);

    // ---- loading ---------------------------------------------------------------------------------

    /// <summary>Loads a bundle now, on the calling thread. Null, with one log line, on any failure.</summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        var result = Read(path, null);
        if (result.Bundle is null) Log.Error(result.Error);
        return result.Bundle;
    }

    /// <summary>
    /// Loads a bundle in the background. The operation reports progress from 0 to 1 while the file
    /// is read and checked; it completes on the main thread (through the current runtime's
    /// dispatcher), where <see cref="BundleLoadOperation.Bundle"/> is set, or stays null with one
    /// log line. Without a current runtime the load happens at once on the calling thread.
    /// </summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        var op = new BundleLoadOperation(path);
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null)
        {
            var r = Read(path, op.Report);
            op.Complete(r.Bundle, r.Error);
            return op;
        }
        var dispatcher = runtime.Dispatcher;
        Task.Run(() =>
        {
            var r = Read(path, op.Report);
            dispatcher.Post(() => op.Complete(r.Bundle, r.Error));
        });
        return op;
    }

    internal readonly record struct ReadResult(ContentBundle? Bundle, string Error);

    /// <summary>Reads and checks a bundle file. Never throws; touches no engine state.</summary>
    internal static ReadResult Read(string? path, Action<float>? progress)
    {
        string Fail(string why) => $"Content bundle \"{LogText.Clip(path)}\" not loaded: {why}";
        if (string.IsNullOrWhiteSpace(path)) return new(null, Fail("no file name given"));
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new(null, Fail("the file does not exist"));
            if (info.Length == 0) return new(null, Fail("the file is empty"));
            if (info.Length > BundleFormat.MaxFileBytes) return new(null, Fail($"the file is larger than {BundleFormat.MaxFileBytes} bytes"));

            using var file = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
            var entries = zip.Entries;
            if (entries.Count > BundleFormat.MaxEntries) return new(null, Fail($"it has more than {BundleFormat.MaxEntries} entries"));

            long total = 0, compressedTotal = 0;
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in entries)
            {
                var name = e.FullName;
                var isFolder = name.EndsWith('/') && e.Length == 0;
                var checkedName = isFolder ? name[..^1] : name;
                if (!BundleFormat.IsSafeEntryPath(checkedName))
                    return new(null, Fail($"the entry \"{LogText.Clip(name)}\" would leave the bundle's root"));
                if (!names.Add(name)) return new(null, Fail($"the entry \"{LogText.Clip(name)}\" appears twice"));
                if (e.Length > BundleFormat.MaxEntryBytes) return new(null, Fail($"the entry \"{LogText.Clip(name)}\" is larger than {BundleFormat.MaxEntryBytes} bytes"));
                total += e.Length;
                compressedTotal += e.CompressedLength;
            }
            if (total > BundleFormat.MaxTotalBytes) return new(null, Fail($"its contents are larger than {BundleFormat.MaxTotalBytes} bytes"));
            if (compressedTotal > info.Length) return new(null, Fail("its entries claim more packed bytes than the file holds"));

            var data = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long done = 0, unpacked = 0;
            progress?.Invoke(0f);
            foreach (var e in entries)
            {
                if (e.FullName.EndsWith('/') && e.Length == 0) continue;
                byte[]? bytes;
                string damage;
                try { bytes = Inflate(e, BundleFormat.MaxTotalBytes - unpacked, out damage); }
                catch (InvalidDataException ex) { bytes = null; damage = ex.Message; }
                if (bytes is null) return new(null, Fail($"the entry \"{LogText.Clip(e.FullName)}\" is damaged ({damage})"));
                unpacked += bytes.Length;
                data[e.FullName] = bytes;
                done += e.CompressedLength;
                progress?.Invoke(compressedTotal == 0 ? 0.99f : 0.99f * done / compressedTotal);
            }

            if (!data.TryGetValue(BundleFormat.ManifestPath, out var manifestBytes))
                return new(null, Fail("it has no manifest"));
            if (manifestBytes.Length > BundleFormat.MaxManifestBytes)
                return new(null, Fail($"the manifest is larger than {BundleFormat.MaxManifestBytes} bytes"));
            var manifest = BundleFormat.ParseManifest(manifestBytes, out var problem);
            if (manifest is null) return new(null, Fail(problem));
            foreach (var listed in manifest.Scenes.Concat(manifest.Assets))
                if (!data.ContainsKey(listed))
                    return new(null, Fail($"the manifest lists \"{listed}\", which is not in the bundle"));

            return new(new ContentBundle(info.FullName, manifest, data), "");
        }
        catch (Exception ex)
        {
            // The file comes from outside: whatever the archive reader makes of it, it is not a bundle.
            return new(null, Fail($"not a readable bundle ({ex.GetType().Name}: {ex.Message})"));
        }
    }

    /// <summary>
    /// An entry's bytes, checked against the archive's declared size and checksum. The entry is
    /// read in pieces as it unpacks, so memory follows what actually arrives, never what the
    /// archive claims: it stops at the declared size, at <paramref name="budget"/> (what the
    /// bundle may still unpack to), and when the entry unpacks far beyond its packed size.
    /// </summary>
    private static byte[]? Inflate(ZipArchiveEntry e, long budget, out string damage)
    {
        damage = "";
        var expected = e.Length;
        if (expected > budget) { damage = $"it would unpack the bundle beyond {BundleFormat.MaxTotalBytes} bytes"; return null; }
        var ratioLimit = Math.Max(BundleFormat.RatioFreeBytes, e.CompressedLength * BundleFormat.MaxCompressionRatio);
        if (expected > ratioLimit) { damage = $"it claims {expected} bytes from {e.CompressedLength} packed"; return null; }
        using var s = e.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(1 << 16, expected + 1)];
        while (true)
        {
            var n = s.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (buffer.Length + n > expected) { damage = $"more than the declared {expected} bytes"; return null; }
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length < expected) { damage = $"{buffer.Length} of {expected} bytes"; return null; }
        var bytes = buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
        if (Crc32.HashToUInt32(bytes) != e.Crc32) { damage = "checksum mismatch"; return null; }
        return bytes;
    }
}

/// <summary>The progress and result of <see cref="ContentBundle.LoadFromFileAsync"/>.</summary>
public sealed class BundleLoadOperation : IAsyncOperation
{
    private float _progress;

    internal BundleLoadOperation(string path) => Path = path;

    public string Path { get; }

    /// <summary>Set on the main thread when the load finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>The loaded bundle, or null (before completion and after a failure).</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>Why the load failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when the load finished.</summary>
    public event Action<BundleLoadOperation>? Completed;

    internal void Report(float p) => Volatile.Write(ref _progress, Math.Clamp(p, 0f, 0.99f));

    internal void Complete(ContentBundle? bundle, string error)
    {
        Bundle = bundle;
        if (bundle is null)
        {
            Error = error;
            Log.Error(error);
        }
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "bundle load completion handler"); }
    }
}
