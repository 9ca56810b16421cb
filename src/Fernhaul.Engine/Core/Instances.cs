namespace Fernhaul.Engine;

/// <summary>
/// The one-per-game managers of a running game (the scene controller, the head-up display, the
/// camera manager): each runtime keeps its own, so games running side by side never see each
/// other's, and a destroyed manager counts as none.
/// </summary>
public static class Instances
{
    private sealed class Slot<T> : EngineSystem where T : class
    {
        public T? Value;

        public bool IsLive => Value is EngineObject o && o;
    }

    /// <summary>True when the component is alive and belongs to the game current on this thread.</summary>
    public static bool IsLiveHere(Component? component) =>
        component && ReferenceEquals(component.GameObject.Runtime, Runtime.CurrentOrNull);

    /// <summary>
    /// The current game's manager of type <typeparamref name="T"/> (a component type, or an interface
    /// a component implements): the cached one while it is alive, else the first on an active object
    /// of the loaded scenes (cached; <paramref name="onFound"/> runs when one is newly found). Null
    /// when there is none or no game is current.
    /// </summary>
    public static T? Get<T>(Action<T>? onFound = null) where T : class
    {
        if (Runtime.CurrentOrNull is not { } runtime) return null;
        var slot = runtime.GetOrAddSystem<Slot<T>>();
        if (slot.IsLive) return slot.Value;
        slot.Value = GameObject.FindFirst<T>();
        if (slot.Value is not { } found || !slot.IsLive) return slot.Value = null;
        onFound?.Invoke(found);
        return found;
    }

    /// <summary>Makes <paramref name="instance"/> its game's manager of its type.</summary>
    public static void Set<T>(T instance) where T : Component =>
        instance.GameObject.Runtime.GetOrAddSystem<Slot<T>>().Value = instance;

    /// <summary>Makes <paramref name="instance"/> the manager unless a live one is set already.</summary>
    public static void Offer<T>(T instance) where T : Component
    {
        var slot = instance.GameObject.Runtime.GetOrAddSystem<Slot<T>>();
        if (!slot.Value) slot.Value = instance;
    }
}
