/*
 * Works out by reflection which of four Component callbacks a type overrides and caches the answer
 * per type as bit flags. A type overriding OnFrame and OnPhysicsStep yields 1 | 4 = 5.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Fernhaul.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    FirstActivated = 8,
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= CallbackMask.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) mask |= CallbackMask.LateFrame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= CallbackMask.PhysicsStep;
        if (Overrides(type, nameof(Component.OnFirstActivated))) mask |= CallbackMask.FirstActivated;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod finds the most derived match. Tracing it to its base definition rules out an
        // unrelated method that merely hides the callback with the same name, and the last test
        // rules out Component's own empty body.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
