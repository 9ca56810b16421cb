using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Fernhaul.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components, assets, content bundles.
/// </summary>
/// <remarks>
/// An engine object can be "gone": destroyed (after the deferred destroy ran) or unloaded.
/// A reference to a gone object compares equal to <c>null</c> through <c>==</c> and
/// converts to <c>false</c>, so <c>if (component)</c> and <c>component == null</c> both mean
/// "absent or gone". Engine code that needs the raw reference test uses <c>is null</c>.
/// The null-coalescing operators (<c>??</c>, <c>?.</c>) do not see liveness.
/// </remarks>
public abstract class EngineObject
{
    private protected bool _gone;

    /// <summary>True once the object was destroyed or unloaded.</summary>
    public bool IsGone => _gone;

    /// <summary>The object's name; scene objects and components share their object's name.</summary>
    public abstract string Name { get; set; }

    internal void MarkGone() => _gone = true;

    /// <summary>True for an object that exists and was not destroyed; so <c>if (x) x.Foo()</c> needs no null check.</summary>
    public static implicit operator bool([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._gone;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a._gone;
        var bNone = b is null || b._gone;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._gone) return;
        switch (obj)
        {
            case GameObject go: go.Runtime.QueueDestroy(go); break;
            case Component c: c.GameObject.Runtime.QueueDestroy(c); break;
            default: obj.DestroyAsset(); break;
        }
    }

    /// <summary>Destroys a scene object or component at once.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj._gone) return;
        switch (obj)
        {
            case GameObject go: go.Runtime.DestroyImmediately(go); break;
            case Component c: c.GameObject.Runtime.DestroyImmediately(c); break;
            default: obj.DestroyAsset(); break;
        }
    }

    /// <summary>What destroying a non-scene object (an asset, a bundle) means; by default it is marked gone.</summary>
    protected virtual void DestroyAsset() => _gone = true;

    /// <summary>
    /// Deep-copies a scene object (or the object of a component) with all its children and
    /// components. References between parts of the copied tree point into the copy; references
    /// outside it are kept. The copy is named template name + "(Clone)", is parented before its
    /// creation callbacks run, and is active when the template is.
    /// </summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template is GameObject go)
            return (T)(EngineObject)Cloning.Instantiate(go, parent, worldPositionStays);
        if (template is Component c)
        {
            var copy = Cloning.Instantiate(c.GameObject, parent, worldPositionStays);
            var index = c.GameObject.IndexOfComponent(c);
            return (T)(EngineObject)copy.ComponentAt(index);
        }
        throw new ArgumentException($"Cannot instantiate {template.GetType().Name}", nameof(template));
    }

    /// <summary>Instantiates and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(template, parent);
        var t = copy switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t is not null) t.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
