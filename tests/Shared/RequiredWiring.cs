using System.Runtime.CompilerServices;
using Xunit.Sdk;

namespace Fernhaul.Testing;

/// <summary>
/// The references a scene, template or builder wires into a component's fields (its labels,
/// buttons, parts, joints): a test reads one through <see cref="Wired{T}"/>, which fails naming
/// the field when the wiring left it empty, where reading it straight would throw a bare null
/// reference on the next member.
/// </summary>
public static class RequiredWiring
{
    /// <summary>The wired reference, or a failure that names the expression read.</summary>
    public static T Wired<T>(this T? reference, [CallerArgumentExpression(nameof(reference))] string field = "") where T : class =>
        reference ?? throw new XunitException($"{field} is not wired");
}
