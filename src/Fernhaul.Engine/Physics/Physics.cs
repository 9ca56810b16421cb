using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>Surface normal at the point, facing the ray.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Distance from the ray's origin (0 when the ray starts on the surface).</summary>
    public float Distance { get; } = distance;

    public Collider Collider { get; } = collider;

    /// <summary>The collider's body, or none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The body's transform when the collider has a body, else the collider's own.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
}

/// <summary>The current runtime's physics, for game code.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    private static PhysicsWorld W => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. Triggers are skipped unless asked for. A ray that starts on a
    /// surface hits it at distance 0; colliders that contain the origin are not hit. Colliders added
    /// since the last physics step are seen; transforms moved since then are seen at their last
    /// simulated pose.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>All colliders along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
