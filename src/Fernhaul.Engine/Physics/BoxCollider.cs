using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fernhaul.Engine;

/// <summary>An axis-aligned box in the object's space: its centre and full size, scaled by the transform.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private Vector3 _size = Vector3.One;

    /// <summary>Local centre. Changing it moves the shape at the next step without touching the body's mass.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value); MarkPoseChanged(); }
    }

    /// <summary>Full extents along local X, Y, Z.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Finite(value); MarkGeometryChanged(); }
    }

    internal override Matrix4x4 ShapeToLocal => Matrix4x4.CreateTranslation(_center);

    internal override float LocalReach =>
        0.5f * new Vector3(Positive(MathF.Abs(_size.X)), Positive(MathF.Abs(_size.Y)), Positive(MathF.Abs(_size.Z))).Length();

    internal override RigidBodyShape CreateShape()
    {
        return new BoxShape(Positive(MathF.Abs(_size.X)), Positive(MathF.Abs(_size.Y)), Positive(MathF.Abs(_size.Z)));
    }
}
