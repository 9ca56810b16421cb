using Fernhaul.Engine;
using Xunit.Sdk;

namespace Fernhaul.Testing;

/// <summary>
/// Look-ups a test depends on: each returns the thing or fails the test with what was missing,
/// where a plain look-up would leave a null for the next line to trip over. Components and
/// children come through the engine's own <c>Require</c> and <c>Child</c>.
/// </summary>
public static class Required
{
    /// <summary>The descendant named <paramref name="name"/> at any depth.</summary>
    public static Transform Descendant(this Transform t, string name) =>
        t.FindDeep(name) ?? throw new XunitException($"'{t.Name}' has no descendant '{name}'");

    /// <summary>A value the test needs, or a failure naming it.</summary>
    public static T Present<T>(this T? value, string what) where T : class =>
        value ?? throw new XunitException($"{what} is missing");
}
