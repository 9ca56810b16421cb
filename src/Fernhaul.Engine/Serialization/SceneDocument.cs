using System.Collections;
using System.Numerics;

namespace Fernhaul.Engine;

public enum SceneFileKind { Scene, Template, Asset }

/// <summary>
/// A parsed scene, template or data-asset file: everything the file says, checked against the
/// registered types, but no engine object yet. Parsing may run on any thread; building runs on
/// the main thread and may be repeated (each build makes fresh objects).
/// </summary>
public sealed class SceneDocument
{
    internal SceneDocument(SceneFileKind kind, string name, string sourceName, List<ObjectNode> roots, AssetNode? asset,
        List<string> problems, HashSet<int> skippedIds, int objectCount, int componentCount)
    {
        SkippedIds = skippedIds;
        Kind = kind;
        Name = name;
        SourceName = sourceName;
        Roots = roots;
        Asset = asset;
        Problems = problems;
        ObjectCount = objectCount;
        ComponentCount = componentCount;
    }

    public SceneFileKind Kind { get; }

    /// <summary>The name the file gives its scene, template or asset.</summary>
    public string Name { get; }

    /// <summary>Where the file came from (a path or bundle entry), used in log lines.</summary>
    public string SourceName { get; }

    /// <summary>Problems found while parsing (unknown types and fields, values of the wrong kind); logged by each build.</summary>
    public IReadOnlyList<string> Problems { get; }

    public int ObjectCount { get; }
    public int ComponentCount { get; }

    /// <summary>The component or asset type of a data-asset file.</summary>
    public Type? AssetType => Asset?.Type;

    internal List<ObjectNode> Roots { get; }
    internal AssetNode? Asset { get; }

    /// <summary>Ids of components left out while parsing, so references to them are reported as such.</summary>
    internal HashSet<int> SkippedIds { get; }

    /// <summary>
    /// Creates the objects of a scene or template file in the runtime's active scene (or the
    /// scene being built), under <paramref name="parent"/> when given. Every field is set before
    /// any creation callback runs. Unresolvable references are logged and left empty.
    /// </summary>
    public IReadOnlyList<GameObject> Build(Runtime? runtime = null, Transform? parent = null) => Build(runtime, parent, null);

    /// <summary>As <see cref="Build(Runtime?, Transform?)"/>; <paramref name="created"/> sees the roots before any field is set.</summary>
    internal IReadOnlyList<GameObject> Build(Runtime? runtime, Transform? parent, Action<IReadOnlyList<GameObject>>? created)
    {
        runtime ??= Runtime.Current;
        var ctx = new BuildContext(this, runtime.GetSystem<AssetRegistry>());
        ctx.LogParseProblems();
        if (Kind == SceneFileKind.Asset)
        {
            ctx.Problem("a data-asset file has no scene objects to build");
            return [];
        }
        var lifecycle = runtime.Lifecycle;
        var outerHold = lifecycle.IsSuspended;
        var roots = new List<GameObject>(Roots.Count);
        using (lifecycle.Suspend())
        {
            try
            {
                foreach (var node in Roots) roots.Add(ctx.CreateObject(node, runtime, null));
                created?.Invoke(roots);
                ctx.SetAllFields();
                if (parent is not null && !parent.IsGone)
                    foreach (var r in roots) r.Transform.SetParent(parent, worldPositionStays: false);
            }
            catch (Exception ex)
            {
                // Nothing of a half-built file stays behind.
                Log.Exception(ex, $"{SourceName}: building failed");
                foreach (var r in roots) lifecycle.DestroyImmediately(r);
                roots.Clear();
            }
            if (!outerHold) lifecycle.ForgetPending();
        }
        ctx.LogProblemsLeftOut();
        // Inside an outer hold this only queues the roots: they are created when that hold ends.
        foreach (var r in roots) lifecycle.SyncSubtree(r);
        return roots;
    }

    /// <summary>
    /// Creates the asset of a data-asset file. <paramref name="created"/> sees it before its fields
    /// are set, so an asset registry can give it its identity first (assets that refer to each other).
    /// </summary>
    public Asset? BuildAsset(AssetRegistry? assets = null, Action<Asset>? created = null)
    {
        var ctx = new BuildContext(this, assets ?? Runtime.CurrentOrNull?.GetSystem<AssetRegistry>());
        ctx.LogParseProblems();
        if (Asset is not { } node)
        {
            ctx.Problem($"a {Kind.ToString().ToLowerInvariant()} file holds no data asset");
            return null;
        }
        Asset asset;
        try { asset = (Asset)node.Members.CreateInstance(); }
        catch (Exception ex)
        {
            ctx.Problem($"creating {node.Type.FullName} failed: {ex.GetBaseException().Message}");
            return null;
        }
        asset.Name = Name;
        created?.Invoke(asset);
        ctx.SetFields(asset, node.Members, node.Fields);
        ctx.LogProblemsLeftOut();
        return asset;
    }
}

// ---- the parsed model ------------------------------------------------------------------------------

internal sealed class ObjectNode
{
    public ObjectNode? Parent;
    public int Id;
    public string Name = "GameObject";
    public string Tag = GameObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3? Euler;
    public Vector3 Scale = Vector3.One;
    public List<ComponentNode>? Components;
    public List<ObjectNode>? Children;

    /// <summary>
    /// The object's place for messages: its name after at most the seven nearest ancestors' names,
    /// each clipped, so a message costs the same however deep the object sits.
    /// </summary>
    public string Path
    {
        get
        {
            const int parts = 8, clip = 64;
            var names = new List<string>(parts);
            var node = this;
            for (; node is not null && names.Count < parts; node = node.Parent)
                names.Add(node.Name.Length > clip ? node.Name[..clip] + "…" : node.Name);
            names.Reverse();
            return (node is null ? "" : "…/") + string.Join('/', names);
        }
    }
}

internal sealed class ComponentNode(Type type, MemberSet members)
{
    public int Id;
    public Type Type = type;
    public MemberSet Members = members;
    public bool Enabled = true;
    public FieldValue[] Fields = [];
}

internal sealed class AssetNode(Type type, MemberSet members)
{
    public Type Type = type;
    public MemberSet Members = members;
    public FieldValue[] Fields = [];
}

/// <summary>One authored field's parsed value: a ready plain value, or a <see cref="ValueNode"/> made at build time.</summary>
internal readonly record struct FieldValue(int Member, object? Value);

/// <summary>A value that can only be made at build time: references, and containers that must be fresh per build.</summary>
internal abstract class ValueNode
{
    public abstract object? Create(BuildContext ctx, Type declared);
}

internal sealed class RefNode(int id) : ValueNode
{
    public int Id { get; } = id;

    public override object? Create(BuildContext ctx, Type declared)
    {
        if (!ctx.Ids.TryGetValue(Id, out var target))
        {
            ctx.Problem(ctx.SkippedIds.Contains(Id)
                ? $"{ctx.Where}: id {Id} names a component that was skipped; the reference is left empty"
                : $"{ctx.Where}: no object or component with id {Id} in the file; the reference is left empty");
            return null;
        }
        if (target is GameObject go && !declared.IsInstanceOfType(go) && declared.IsAssignableFrom(typeof(Transform))) return go.Transform;
        if (declared.IsInstanceOfType(target)) return target;
        ctx.Problem($"{ctx.Where}: id {Id} is a {target.GetType().Name}, not a {declared.Name}; the reference is left empty");
        return null;
    }
}

internal sealed class AssetRefNode(string name) : ValueNode
{
    public string Name { get; } = name;

    public override object? Create(BuildContext ctx, Type declared)
    {
        var found = ctx.Assets?.Load(Name, declared);
        if (found is null) ctx.Problem($"{ctx.Where}: no asset '{Name}' of type {declared.Name}; the reference is left empty");
        return found;
    }
}

internal sealed class TemplateRefNode(string name) : ValueNode
{
    public string Name { get; } = name;

    public override object? Create(BuildContext ctx, Type declared)
    {
        var found = ctx.Assets?.Load(Name, declared);
        if (found is null) ctx.Problem($"{ctx.Where}: no template '{Name}' with a {declared.Name}; the reference is left empty");
        return found;
    }
}

internal sealed class SequenceNode(ValueShape shape, object?[] items) : ValueNode
{
    public object?[] Items => items;

    public override object? Create(BuildContext ctx, Type declared)
    {
        var elem = shape.Element.Type;
        if (shape.Kind == ShapeKind.Array)
        {
            var array = Array.CreateInstance(elem, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(ctx.Materialise(items[i], elem), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(shape.Type, items.Length)!;
        foreach (var item in items) list.Add(ctx.Materialise(item, elem));
        return list;
    }
}

internal sealed class RecordNode(ValueShape shape, FieldValue[] fields) : ValueNode
{
    public ValueShape Shape => shape;
    public FieldValue[] Fields => fields;

    public override object? Create(BuildContext ctx, Type declared)
    {
        var instance = shape.Members.CreateInstance();
        ctx.SetFields(instance, shape.Members, fields);
        return instance;
    }
}

/// <summary>State of one build: the objects made so far by id, and where problems are reported.</summary>
internal sealed class BuildContext(SceneDocument doc, AssetRegistry? assets)
{
    public readonly Dictionary<int, EngineObject> Ids = new();
    public readonly HashSet<int> SkippedIds = new(doc.SkippedIds);
    private readonly List<(object Target, ObjectNode? Owner, MemberSet Members, FieldValue[] Fields)> _pending = new();
    private readonly List<string> _fieldPath = new();
    private ObjectNode? _object;
    private MemberSet? _members;

    public AssetRegistry? Assets { get; } = assets;

    /// <summary>The object, component and field being built, for problem lines (made only when needed).</summary>
    public string Where
    {
        get
        {
            var parts = new List<string>(3);
            if (_object is not null) parts.Add($"object '{_object.Path}'");
            if (_members is not null) parts.Add((_object is null ? "asset " : "") + TypeRegistry.NameOf(_members.Type));
            if (_fieldPath.Count > 0) parts.Add($"field '{string.Join('.', _fieldPath)}'");
            return string.Join(", ", parts);
        }
    }

    private int _problems;

    /// <summary>Logs a problem of this build; past <see cref="SceneFileParser.MaxProblems"/> they are only counted.</summary>
    public void Problem(string message)
    {
        if (++_problems <= SceneFileParser.MaxProblems) Log.Warning($"{doc.SourceName}: {message}");
    }

    /// <summary>The closing line for the problems that were counted but not logged.</summary>
    public void LogProblemsLeftOut()
    {
        var left = _problems - SceneFileParser.MaxProblems;
        if (left > 0) Log.Warning($"{doc.SourceName}: {left} more problems are not listed");
    }

    public void LogParseProblems()
    {
        foreach (var p in doc.Problems) Problem(p);
    }

    public GameObject CreateObject(ObjectNode node, Runtime runtime, GameObject? parent)
    {
        var go = new GameObject(node.Name, runtime) { Tag = node.Tag, Layer = node.Layer };
        if (parent is not null)
        {
            // New objects start as roots of the scene being built; the newest is the last root.
            var roots = go.Scene.RootsRaw;
            if (roots.Count > 0 && ReferenceEquals(roots[^1], go)) roots.RemoveAt(roots.Count - 1);
            else roots.Remove(go);
            parent.Transform.AddChildRaw(go.Transform);
            if (!ReferenceEquals(go._scene, parent._scene)) runtime.Scenes.MoveToScene(go, parent.Scene);
        }
        if (!node.Active) go.SetActive(false);
        var t = go.Transform;
        if (node.Position != Vector3.Zero) t.LocalPosition = node.Position;
        if (node.Euler is { } euler) t.LocalEulerAngles = euler;
        else if (node.Rotation != Quaternion.Identity) t.LocalRotation = node.Rotation;
        if (node.Scale != Vector3.One) t.LocalScale = node.Scale;
        if (node.Id != 0) Ids[node.Id] = go;

        if (node.Components is { } comps)
            foreach (var cn in comps)
            {
                Component c;
                try { c = (Component)cn.Members.CreateInstance(); }
                catch (Exception ex)
                {
                    Problem($"object '{node.Path}': creating {cn.Type.FullName} failed ({ex.GetBaseException().Message}); the component is skipped");
                    if (cn.Id != 0) SkippedIds.Add(cn.Id);
                    continue;
                }
                go.AddComponentSilently(c);
                if (!cn.Enabled) c.SetEnabledRaw(false);
                if (cn.Id != 0) Ids[cn.Id] = c;
                if (cn.Fields.Length > 0) _pending.Add((c, node, cn.Members, cn.Fields));
            }
        if (node.Children is { } children)
            foreach (var child in children) CreateObject(child, runtime, go);
        return go;
    }

    public void SetAllFields()
    {
        foreach (var (target, owner, members, fields) in _pending)
        {
            _object = owner;
            SetFields(target, members, fields);
        }
        _object = null;
        _pending.Clear();
    }

    public void SetFields(object target, MemberSet members, FieldValue[] fields)
    {
        var outer = _members;
        if (_fieldPath.Count == 0) _members = members;
        foreach (var fv in fields)
        {
            var f = members.Fields[fv.Member];
            _fieldPath.Add(members.Keys[fv.Member]);
            try { f.SetValue(target, Materialise(fv.Value, f.FieldType)); }
            catch (Exception ex) { Problem($"{Where}: {ex.GetBaseException().Message}"); }
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
        _members = outer;
    }

    public object? Materialise(object? value, Type declared) => value is ValueNode n ? n.Create(this, declared) : value;
}
