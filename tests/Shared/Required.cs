using Fernhaul.Engine;
using Xunit.Sdk;

namespace Fernhaul.Testing;

/// <summary>
/// Look-ups a test depends on: each returns the thing or fails the test with what was missing,
/// where a plain look-up would leave a null for the next line to trip over.
/// </summary>
public static class Required
{
    /// <summary>The object's component of type <typeparamref name="T"/>.</summary>
    public static T Require<T>(this GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new XunitException($"'{go.Name}' has no {typeof(T).Name}");

    /// <summary>The component of type <typeparamref name="T"/> on the component's object.</summary>
    public static T Require<T>(this Component c) where T : class => c.GameObject.Require<T>();

    /// <summary>The child at <paramref name="path"/> (names joined by '/').</summary>
    public static Transform Child(this Transform t, string path) =>
        t.Find(path) ?? throw new XunitException($"'{t.Name}' has no child '{path}'");

    /// <summary>The descendant named <paramref name="name"/> at any depth.</summary>
    public static Transform Descendant(this Transform t, string name) =>
        t.FindDeep(name) ?? throw new XunitException($"'{t.Name}' has no descendant '{name}'");

    /// <summary>A value the test needs, or a failure naming it.</summary>
    public static T Present<T>(this T? value, string what) where T : class =>
        value ?? throw new XunitException($"{what} is missing");
}
