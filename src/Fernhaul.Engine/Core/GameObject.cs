using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// New objects join the runtime's active scene (or the scene being built).
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    internal readonly List<Component> Components = new(4);
    internal Scene? _scene;
    internal bool _pendingDestroy;

    public GameObject(string name = "GameObject") : this(name, Runtime.Current) { }

    public GameObject(string name, params Type[] components) : this(name, Runtime.Current)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Runtime runtime)
    {
        _name = name ?? "";
        Runtime = runtime;
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        runtime.Scenes.AdoptNewRoot(this);
    }

    /// <summary>The runtime this object lives in.</summary>
    public Runtime Runtime { get; }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the keep-across-loads scene included).</summary>
    public Scene Scene => _scene!;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.ParentRaw)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once <see cref="EngineObject.Destroy"/> was called on it or an ancestor.</summary>
    public bool IsPendingDestroy => _pendingDestroy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object on or off. Components of an object that becomes active in the
    /// hierarchy get their creation and enable callbacks before this call returns; components
    /// of one that becomes inactive get their disable callbacks before it returns.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_gone || _activeSelf == value) return;
        _activeSelf = value;
        Runtime.Lifecycle.SyncSubtree(this);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (_gone) throw new InvalidOperationException($"cannot add a component to the destroyed object {Name}");
        component.Attach(this);
        Components.Add(component);
        Runtime.Lifecycle.SyncComponent(component);
        return component;
    }

    /// <summary>Adds a component without running its callbacks; used while building or cloning.</summary>
    internal Component AddComponentSilently(Component component)
    {
        component.Attach(this);
        Components.Add(component);
        return component;
    }

    internal int IndexOfComponent(Component c) => Components.IndexOf(c);
    internal Component ComponentAt(int index) => Components[index];
    internal int ComponentCount => Components.Count;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsGone) return t;
        return null;
    }

    /// <summary>
    /// The component of type <typeparamref name="T"/> the object is built with; throws naming the
    /// object and the type when it has none, where a plain look-up would hand on a null.
    /// </summary>
    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsGone) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsGone) list.Add(t);
        return [.. list];
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in go.Transform.ChildrenRaw)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = FindInChildren<T>(child.GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectInChildren(this, includeInactive, list);
        return [.. list];
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        foreach (var c in go.Components)
            if (c is T t && !c.IsGone) list.Add(t);
        foreach (var child in go.Transform.ChildrenRaw)
            if (includeInactive || child.GameObject._activeSelf)
                CollectInChildren(child.GameObject, includeInactive, list);
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentRaw)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- look-ups across loaded scenes ------------------------------------------------------

    /// <summary>The first active scene object with this name in all loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindObject(name);

    /// <summary>The first active scene object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);

    public static GameObject[] FindAllWithTag(string tag) => Runtime.Current.Scenes.FindAllWithTag(tag);

    /// <summary>
    /// The first component of type T whose object is active in the hierarchy, across all loaded
    /// scenes (scene order, then hierarchy order). The component's own enabled flag is ignored.
    /// </summary>
    public static T? FindFirst<T>() where T : class => Runtime.Current.Scenes.FindFirst<T>();

    /// <summary>All components of type T on active objects, with the same rules as <see cref="FindFirst{T}"/>.</summary>
    public static T[] FindAll<T>() where T : class => Runtime.Current.Scenes.FindAll<T>();

    /// <summary>Creates an object with the mesh and renderer of a primitive shape (no collider: parts built from primitives are visual).</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        Primitives.Populate?.Invoke(go, type);
        return go;
    }

}

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane }

/// <summary>Hook through which the rendering and physics layers give primitives their parts.</summary>
public static class Primitives
{
    /// <summary>Set once by the layer that knows meshes and colliders.</summary>
    public static Action<GameObject, PrimitiveType>? Populate { get; set; }
}
