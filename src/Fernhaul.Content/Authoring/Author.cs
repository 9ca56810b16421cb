using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// A small fluent layer over <see cref="GameObject"/> for builders: place, parent, add and set up
/// components, and add child objects and drawn parts in one expression.
/// </summary>
public static class Author
{
    /// <summary>A new object under <paramref name="parent"/> (a scene root when null).</summary>
    public static GameObject Object(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>A child object of <paramref name="parent"/>.</summary>
    public static GameObject Child(this GameObject parent, string name) => Object(name, parent.Transform);

    /// <summary>A child object, set up by <paramref name="build"/>; returns the parent for chaining.</summary>
    public static GameObject WithChild(this GameObject parent, string name, Action<GameObject> build)
    {
        build(parent.Child(name));
        return parent;
    }

    public static GameObject At(this GameObject go, Vector3 localPosition)
    {
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    public static GameObject At(this GameObject go, float x, float y, float z) => go.At(new Vector3(x, y, z));

    /// <summary>Local Euler angles in degrees (Z, then X, then Y).</summary>
    public static GameObject Euler(this GameObject go, float x, float y, float z)
    {
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        return go;
    }

    public static GameObject Scaled(this GameObject go, Vector3 scale)
    {
        go.Transform.LocalScale = scale;
        return go;
    }

    public static GameObject Tagged(this GameObject go, string tag)
    {
        go.Tag = tag;
        return go;
    }

    public static GameObject OnLayer(this GameObject go, int layer)
    {
        go.Layer = layer;
        return go;
    }

    public static GameObject Inactive(this GameObject go)
    {
        go.SetActive(false);
        return go;
    }

    /// <summary>Adds a component and sets it up; returns the object for chaining.</summary>
    public static GameObject With<T>(this GameObject go, Action<T>? setup = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return go;
    }

    /// <summary>Adds a component, sets it up and returns it.</summary>
    public static T Add<T>(this GameObject go, Action<T>? setup = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>Draws <paramref name="mesh"/> with <paramref name="material"/> on this object.</summary>
    public static GameObject Draw(this GameObject go, Mesh mesh, Material material)
    {
        (go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>()).Mesh = mesh;
        (go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>()).Material = material;
        return go;
    }

    /// <summary>A child that draws a mesh, placed in the parent's space.</summary>
    public static GameObject Part(this GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var go = parent.Child(name).At(position).Draw(mesh, material);
        if (euler is { } e) go.Euler(e.X, e.Y, e.Z);
        return go;
    }

    /// <summary>A box collider of a size, centred on a local point.</summary>
    public static BoxCollider Box(this GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
        return box;
    }
}
