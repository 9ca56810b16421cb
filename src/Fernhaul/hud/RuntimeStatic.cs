using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>
/// A value that the game treats as static but that belongs to one running game: each runtime
/// holds its own, so games running side by side (tests) never see each other's managers.
/// </summary>
internal sealed class RuntimeStatic<T> : EngineSystem where T : class
{
    public T? Value;

    public static RuntimeStatic<T> Of(Runtime runtime) => runtime.GetOrAddSystem<RuntimeStatic<T>>();

    /// <summary>The current runtime's value, or null when no runtime is current.</summary>
    public static RuntimeStatic<T>? Current => Runtime.CurrentOrNull is { } rt ? Of(rt) : null;
}

internal static class SceneInstance
{
    /// <summary>
    /// The cached manager of the current runtime; when it is absent or destroyed, the first one on
    /// an active object of the loaded scenes is found and cached (null when there is none).
    /// </summary>
    public static T? Get<T>(Action<T>? onFound = null) where T : Component
    {
        var slot = RuntimeStatic<T>.Current;
        if (slot is null) return null;
        if (slot.Value) return slot.Value;
        slot.Value = GameObject.FindFirst<T>();
        if (slot.Value is { } found && found) onFound?.Invoke(found);
        return slot.Value ? slot.Value : null;
    }

    /// <summary>Caches <paramref name="instance"/> unless a live one is cached already.</summary>
    public static void Offer<T>(T instance) where T : Component
    {
        var slot = RuntimeStatic<T>.Of(instance.GameObject.Runtime);
        if (!slot.Value) slot.Value = instance;
    }

    /// <summary>Caches <paramref name="instance"/>, replacing whatever was cached.</summary>
    public static void Set<T>(T instance) where T : Component => RuntimeStatic<T>.Of(instance.GameObject.Runtime).Value = instance;
}
