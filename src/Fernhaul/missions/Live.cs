using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>Liveness of cached scene components: destroyed, or of another game, counts as absent.</summary>
internal static class Live
{
    public static bool Is(Component? component) => Instances.IsLiveHere(component);

    /// <summary>The first active component of <typeparamref name="T"/> in the loaded scenes, or none.</summary>
    public static T? Find<T>() where T : Component =>
        Runtime.CurrentOrNull is null ? null : GameObject.FindFirst<T>();
}
