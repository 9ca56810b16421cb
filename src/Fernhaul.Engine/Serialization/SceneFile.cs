namespace Fernhaul.Engine;

/// <summary>
/// Scenes, templates and data assets as JSON text.
/// </summary>
/// <remarks>
/// <para>The form (UTF-8; comments and trailing commas are allowed when people edit by hand):</para>
/// <code>
/// { "format": "fernhaul", "version": 1, "kind": "scene" | "template" | "asset", "name": "Map1",
///   "objects": [                                      // scene: the roots; template: exactly one
///     { "id": 1, "name": "Truck", "tag": "Player", "layer": 8, "active": false,
///       "position": [0, 1, 2], "euler": [0, 90, 0] (or "rotation": [x, y, z, w]), "scale": [1, 1, 1],
///       "components": [ { "type": "Game.Truck", "id": 2, "enabled": false, "fields": { ... } } ],
///       "children": [ ... ] } ],
///   "asset": { "type": "Game.MapsData", "fields": { ... } } }   // asset files only
/// </code>
/// <para>Omitted object properties take their defaults (untagged, layer 0, active, at the origin,
/// unrotated, unit scale, enabled). Field values follow the field's declared type: numbers; strings;
/// true/false; enums by name; vectors, quaternions and colours as arrays of numbers; arrays and
/// lists as arrays; structs and [Serializable] records as objects of their authored fields;
/// <c>{"ref": id}</c> for an object or component of the same file (an object's id also stands for
/// its transform), <c>{"asset": name}</c> and <c>{"template": name}</c> for resources by name; null.
/// Floating-point values that are not finite are the strings "NaN", "Infinity", "-Infinity".</para>
/// <para>Type names are full .NET type names, resolved only through a <see cref="TypeRegistry"/>.</para>
/// </remarks>
public static class SceneFile
{
    /// <summary>A bundle's scene file as a scene source; the text is parsed when the scene is prepared.</summary>
    public static SceneSource BundleScene(string name, string path, string text) =>
        new SceneFileSource(name, path, System.Text.Encoding.UTF8.GetBytes(text)) { Policy = BundleSceneLoader.Policy };

    /// <summary>Writes every root of a scene.</summary>
    public static byte[] WriteScene(Scene scene, SceneWriteOptions? options = null) =>
        SceneFileWriter.WriteObjects(SceneFileKind.Scene, scene.Name, scene.GetRootObjects(), options);

    /// <summary>Writes a scene made of the given roots.</summary>
    public static byte[] WriteScene(string name, IReadOnlyList<GameObject> roots, SceneWriteOptions? options = null) =>
        SceneFileWriter.WriteObjects(SceneFileKind.Scene, name, roots, options);

    /// <summary>Writes one object tree as a template.</summary>
    public static byte[] WriteTemplate(GameObject root, string? name = null, SceneWriteOptions? options = null) =>
        SceneFileWriter.WriteObjects(SceneFileKind.Template, name ?? root.Name, [root], options);

    /// <summary>Writes a data asset's authored fields.</summary>
    public static byte[] WriteAsset(Asset asset, string? name = null, SceneWriteOptions? options = null) =>
        SceneFileWriter.WriteAsset(asset, name ?? asset.Name, options);

    /// <summary>Parses a file held in memory. Safe on any thread; never throws.</summary>
    public static SceneFileReadResult Read(ReadOnlySpan<byte> utf8, string sourceName, TypeRegistry? types = null) =>
        SceneFileParser.Parse(utf8, sourceName, types);

    /// <summary>Parses a file from outside the game: anything <paramref name="policy"/> does not allow refuses it.</summary>
    public static SceneFileReadResult Read(ReadOnlySpan<byte> utf8, string sourceName, TypeRegistry? types, SceneFilePolicy? policy) =>
        SceneFileParser.Parse(utf8, sourceName, types, policy);

    /// <summary>Reads and parses a file from disk. Safe on any thread; never throws.</summary>
    public static SceneFileReadResult ReadFile(string path, TypeRegistry? types = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return SceneFileReadResult.Fail($"{path}: cannot be read: {ex.Message}");
        }
        return Read(bytes, path, types);
    }
}

/// <summary>
/// A scene read from a scene file (or bytes, such as a bundle entry). Preparing parses the file off
/// the main thread; building creates the objects with every field set before any callback. A
/// file that cannot be read builds nothing and logs why: through an asynchronous load the current
/// scene then stays; a direct load leaves an empty scene.
/// </summary>
public sealed class SceneFileSource : SceneSource
{
    private readonly Func<CancellationToken, Task<byte[]>> _bytes;
    private readonly TypeRegistry? _types;
    private SceneFileReadResult? _result;

    /// <summary>A scene file on disk.</summary>
    public SceneFileSource(string name, string filePath, TypeRegistry? types = null)
        : this(name, filePath, ct => File.ReadAllBytesAsync(filePath, ct), types) { }

    /// <summary>A scene file's bytes, fetched when the scene is prepared.</summary>
    public SceneFileSource(string name, string path, Func<CancellationToken, Task<byte[]>> bytes, TypeRegistry? types = null)
        : base(name, path)
    {
        _bytes = bytes;
        _types = types;
    }

    /// <summary>A scene file already in memory.</summary>
    public SceneFileSource(string name, string path, byte[] bytes, TypeRegistry? types = null)
        : this(name, path, _ => Task.FromResult(bytes), types) { }

    /// <summary>What the file may contain when it comes from outside the game; null for the game's own files.</summary>
    public SceneFilePolicy? Policy { get; init; }

    /// <summary>The parse of the last preparation, if any.</summary>
    public SceneFileReadResult? Result => Volatile.Read(ref _result);

    public override async Task PrepareAsync(IProgress<float>? progress, CancellationToken cancel)
    {
        progress?.Report(0f);
        byte[] bytes;
        try { bytes = await _bytes(cancel).ConfigureAwait(false); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Volatile.Write(ref _result, SceneFileReadResult.Fail($"{Path}: cannot be read: {ex.Message}"));
            throw new InvalidDataException(_result.Error);
        }
        progress?.Report(0.3f);
        var result = SceneFile.Read(bytes, Path, _types, Policy);
        Volatile.Write(ref _result, result);
        progress?.Report(1f);
        // A refused file fails the load, so the scene that is running stays.
        if (!result.Success) throw new InvalidDataException(result.Error);
    }

    public override void Build(Scene scene)
    {
        var result = Result;
        if (result is null)
        {
            // A direct load skips preparation: read here, on the main thread.
            byte[] bytes;
            try { bytes = _bytes(CancellationToken.None).GetAwaiter().GetResult(); }
            catch (Exception ex)
            {
                Log.Error($"{Path}: cannot be read: {ex.Message}");
                return;
            }
            result = SceneFile.Read(bytes, Path, _types, Policy);
        }
        // Each load reads the file again.
        Volatile.Write(ref _result, null);
        if (result.Document is not { } doc)
        {
            Log.Error(result.Error);
            return;
        }
        if (doc.Kind != SceneFileKind.Scene)
        {
            Log.Error($"{Path}: is a {doc.Kind.ToString().ToLowerInvariant()} file, not a scene");
            return;
        }
        doc.Build(Runtime.Current);
    }
}
