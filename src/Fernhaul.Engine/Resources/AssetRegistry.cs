namespace Fernhaul.Engine;

/// <summary>
/// The resources of one run, by name: assets registered from code, data assets and templates
/// read from a resource folder (or a bundle). Each name stands for one object for the whole run,
/// so every scene that refers to an asset by name gets the same object, and changes made to it
/// (progress kept in a data asset) are seen everywhere.
/// </summary>
/// <remarks>
/// Templates are scene objects kept under one inactive holder object in the keep-across-loads
/// scene: they are never created or enabled, get no callbacks, are not found by the scene
/// look-ups (<see cref="GameObject.Find"/>, <see cref="GameObject.FindFirst{T}"/>) and survive
/// scene loads. Use them through <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>;
/// the copy is active when the template's root is. Resource files are read when a folder is
/// added and built the first time their name is loaded, so files may refer to each other in any order.
/// </remarks>
public sealed class AssetRegistry : EngineSystem
{
    private readonly Dictionary<string, List<EngineObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, string> _names = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, SceneDocument> _unbuilt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private GameObject? _holder;

    /// <summary>The registry of the current runtime, made on first use.</summary>
    public static AssetRegistry Current => Runtime.Current.GetOrAddSystem<AssetRegistry>();

    /// <summary>The holder of the templates (inactive, kept across loads).</summary>
    public Transform TemplateHolder
    {
        get
        {
            if (_holder is null || _holder.IsGone)
            {
                _holder = new GameObject("Templates", Runtime);
                _holder.SetActive(false);
                Runtime.Scenes.KeepAcrossLoads(_holder);
            }
            return _holder.Transform;
        }
    }

    // ---- registration ---------------------------------------------------------------------------

    /// <summary>Registers an asset made in code under <paramref name="name"/> (by default its own name).</summary>
    public T Register<T>(T asset, string? name = null) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(asset);
        name ??= asset.Name;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a resource needs a name", nameof(name));
        if (string.IsNullOrEmpty(asset.Name)) asset.Name = name;
        Add(name, asset);
        return asset;
    }

    /// <summary>
    /// Makes an object tree a template named <paramref name="name"/>: it moves under the inactive
    /// holder, so it takes no callbacks from now on. Meant for trees built for the purpose
    /// (under <see cref="Runtime.HoldCallbacks"/>, or not yet activated).
    /// </summary>
    public GameObject RegisterTemplate(GameObject root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        name ??= root.Name;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a template needs a name", nameof(name));
        root.Transform.SetParent(TemplateHolder, worldPositionStays: false);
        Add(name, root);
        return root;
    }

    private void Add(string name, EngineObject obj)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<EngineObject>(1);
        if (!list.Contains(obj)) list.Add(obj);
        _names.TryAdd(obj, name);
    }

    /// <summary>
    /// The resources built so far, by name (files not yet built are left out): what a registry that
    /// makes resources on another thread starts from, taken on the thread that owns this one.
    /// </summary>
    public (string Name, EngineObject[] Objects)[] Entries() => [.. _byName.Select(p => (p.Key, p.Value.ToArray()))];

    /// <summary>
    /// Takes in resources made elsewhere (<see cref="Entries"/> of another registry): each under its
    /// name, beside what the name already holds; objects the name holds already are skipped.
    /// </summary>
    public void AddEntries(IEnumerable<(string Name, EngineObject[] Objects)> entries)
    {
        foreach (var (name, objects) in entries)
            foreach (var o in objects) Add(name, o);
    }

    /// <summary>Forgets a name (the objects themselves are left alone).</summary>
    public bool Unregister(string name)
    {
        _unbuilt.Remove(name);
        if (!_byName.Remove(name, out var list)) return false;
        foreach (var o in list) if (_names.TryGetValue(o, out var n) && n == name) _names.Remove(o);
        return true;
    }

    /// <summary>
    /// Adds the data-asset and template files (*.json) below a folder, named by their path
    /// relative to it without the extension, with '/' between folders ("Data/MapsData").
    /// Files that cannot be read are logged and left out. Returns the number of resources added.
    /// </summary>
    public int AddFolder(string folder, TypeRegistry? types = null)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"resource folder '{folder}' does not exist");
            return 0;
        }
        var count = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.ChangeExtension(System.IO.Path.GetRelativePath(folder, path), null).Replace('\\', '/');
            if (AddFile(name, SceneFile.ReadFile(path, types))) count++;
        }
        return count;
    }

    /// <summary>Adds one parsed template or data-asset file under a name; it is built when first loaded.</summary>
    public bool AddFile(string name, SceneFileReadResult file)
    {
        if (file.Document is not { } doc)
        {
            Log.Error(file.Error);
            return false;
        }
        if (doc.Kind == SceneFileKind.Scene)
        {
            Log.Warning($"{doc.SourceName}: a scene file is not a resource; it is left out");
            return false;
        }
        if (_byName.ContainsKey(name) || _unbuilt.ContainsKey(name))
        {
            Log.Warning($"{doc.SourceName}: the resource name '{name}' is taken; the file is left out");
            return false;
        }
        _unbuilt[name] = doc;
        return true;
    }

    // ---- look-up ------------------------------------------------------------------------------

    /// <summary>
    /// The resource of this name and type, or null when absent. For a template, asking for
    /// <see cref="GameObject"/> gives its root and asking for a component type gives that
    /// component of the root.
    /// </summary>
    public T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public object? Load(string name, Type type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_unbuilt.Remove(name, out var doc)) BuildResource(name, doc);
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var obj in list)
        {
            if (obj.IsGone) continue;
            if (type.IsInstanceOfType(obj)) return obj;
            if (obj is GameObject root && typeof(Component).IsAssignableFrom(type) && root.GetComponent(type) is { } c) return c;
        }
        return null;
    }

    /// <summary>Every live resource of a type.</summary>
    public IEnumerable<T> All<T>() where T : class
    {
        foreach (var name in _unbuilt.Keys.ToArray()) Load(name, typeof(object));
        foreach (var list in _byName.Values)
            foreach (var o in list)
                if (!o.IsGone && o is T t) yield return t;
    }

    /// <summary>The name an asset is registered under, or null.</summary>
    public string? NameOf(Asset asset) => _names.TryGetValue(asset, out var n) ? n : null;

    /// <summary>The template name of a template's root object, or null when the object is no registered template root.</summary>
    public string? TemplateNameOf(GameObject go) => _names.TryGetValue(go, out var n) ? n : null;

    /// <summary>Whether an object belongs to a template (its root or inside it).</summary>
    public bool IsTemplateObject(GameObject go) =>
        _holder is not null && !_holder.IsGone && go.Transform.IsChildOf(_holder.Transform) && go != _holder;

    private void BuildResource(string name, SceneDocument doc)
    {
        if (!_building.Add(name)) return;
        try
        {
            if (doc.Kind == SceneFileKind.Asset)
            {
                doc.BuildAsset(this, asset => Add(name, asset));
                return;
            }
            // Built straight under the inactive holder: no callback ever runs on it. The root is
            // named before its fields are set, so templates may refer to each other.
            doc.Build(Runtime, TemplateHolder, roots => { foreach (var r in roots) Add(name, r); });
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{doc.SourceName}: building the resource '{name}' failed");
        }
        finally
        {
            _building.Remove(name);
        }
    }
}

/// <summary>The current runtime's resources, for game code.</summary>
public static class Resources
{
    /// <summary>The resource of this name and type, or null when absent.</summary>
    public static T? Load<T>(string name) where T : class => AssetRegistry.Current.Load<T>(name);

    public static T Register<T>(T asset, string? name = null) where T : Asset => AssetRegistry.Current.Register(asset, name);

    public static GameObject RegisterTemplate(GameObject root, string? name = null) => AssetRegistry.Current.RegisterTemplate(root, name);

    public static int AddFolder(string folder) => AssetRegistry.Current.AddFolder(folder);
}
