using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// One Jitter2 body and the engine objects behind it: a <see cref="Rigidbody"/> with the colliders
/// that belong to it, or a single static collider.
/// </summary>
/// <remarks>
/// The Jitter2 body's origin is the centre of mass: its position is the root transform's position
/// plus the rotated <see cref="Com"/>, its orientation the root's rotation. Shapes are placed in that
/// frame, without the root's scale (scale is baked into each shape's linear transform).
/// </remarks>
internal sealed class PhysicsBody(PhysicsWorld world, RigidBody j, Rigidbody? rb, Transform root)
{
    public readonly PhysicsWorld World = world;
    public readonly RigidBody J = j;
    public readonly Rigidbody? Rb = rb;
    public readonly Transform Root = root;
    public readonly List<Collider> Colliders = new(1);

    /// <summary>Centre of mass in the root's local, unscaled frame.</summary>
    public Vector3 Com;

    /// <summary>Inertia tensor per unit mass about the centre of mass, in body space.</summary>
    public JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;

    /// <summary>The root transform's change version the body last agreed with.</summary>
    public int Version = -1;

    public bool ShapesDirty = true;

    /// <summary>The step the damping factors were computed for (-1: recompute).</summary>
    public float DampingDt = -1;

    /// <summary>Hierarchy depth of the root, so parents are written before their children.</summary>
    public int Depth;

    public bool IsStatic => Rb is null;

    public bool IsKinematic => Rb is { IsKinematic: true };

    /// <summary>Kinematic target taken from the transform before the step, applied exactly after it.</summary>
    public bool HasKinematicTarget;
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation;

    public Vector3 BodyPosition(Vector3 rootPosition, Quaternion rootRotation) =>
        rootPosition + Vector3.Transform(Com, rootRotation);

    public (Vector3 Position, Quaternion Rotation) RootPose()
    {
        var rot = PhysicsMath.Q(J.Orientation);
        return (PhysicsMath.V(J.Position) - Vector3.Transform(Com, rot), rot);
    }
}
