using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Machines;

/// <summary>
/// How far a crane hook can go down its rope: to the rope's end, or to the first solid thing
/// straight below the rope's top that is nearer (the ground, a car's bonnet), where the hook lies
/// on the slack rope. The truck the rope hangs from and its own hooks are looked through.
/// </summary>
public static class HookRest
{
    /// <summary>
    /// The fastest a shortened reach lifts a hook, m/s: backing the rope's top over a car lifts
    /// its hook onto the bonnet at this pace rather than flinging it up in one step.
    /// </summary>
    public const float MaxLift = 1.5f;

    /// <summary>How far below <paramref name="top"/> the hook on a rope <paramref name="length"/> metres long can go.</summary>
    public static float Reach(Transform top, float length, Transform hook, Rigidbody? truck)
    {
        var halfHeight = hook.LossyScale.Y / 2f;
        foreach (var hit in Physics.RaycastAll(top.Position, -Vector3.UnitY, length + halfHeight))
        {
            var body = hit.Collider.AttachedRigidbody;
            if (body is not null && body && (ReferenceEquals(body, truck) || HangsFrom(body, truck))) continue;
            return MathF.Max(0f, MathF.Min(length, hit.Distance - halfHeight));
        }
        return length;
    }

    /// <summary>Where the hook rests straight below <paramref name="top"/>: at the rope's end or on what is below it.</summary>
    public static Vector3 Below(Transform top, float length, Transform hook, Rigidbody? truck) =>
        top.Position - Vector3.UnitY * Reach(top, length, hook, truck);

    // A hook of the same truck: a body whose joint hangs it from the truck.
    private static bool HangsFrom(Rigidbody body, Rigidbody? truck) =>
        truck is not null && body.GetComponent<ConfigurableJoint>() is { } j && j && ReferenceEquals(j.ConnectedBody, truck);
}
