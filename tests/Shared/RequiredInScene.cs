using Fernhaul.Engine;
using Xunit.Sdk;

namespace Fernhaul.Testing;

/// <summary>Scene-wide look-ups a test depends on: the thing, or a failure naming what the scene lacks.</summary>
public static class InScene
{
    /// <summary>The first active component of type <typeparamref name="T"/> in the scene.</summary>
    public static T First<T>() where T : class =>
        GameObject.FindFirst<T>() ?? throw new XunitException($"the scene has no active {typeof(T).Name}");

    /// <summary>The active object named <paramref name="name"/>.</summary>
    public static GameObject Object(string name) =>
        GameObject.Find(name) ?? throw new XunitException($"the scene has no active object '{name}'");

    /// <summary>The component of type <typeparamref name="T"/> on the object or one of its children (active ones, unless <paramref name="includeInactive"/>).</summary>
    public static T RequireInChildren<T>(this GameObject go, bool includeInactive = false) where T : class =>
        go.GetComponentInChildren<T>(includeInactive) ?? throw new XunitException($"'{go.Name}' has no {typeof(T).Name} on it or its children");

    /// <summary>The component of type <typeparamref name="T"/> on the component's object or one of its children.</summary>
    public static T RequireInChildren<T>(this Component c, bool includeInactive = false) where T : class =>
        c.GameObject.RequireInChildren<T>(includeInactive);
}
