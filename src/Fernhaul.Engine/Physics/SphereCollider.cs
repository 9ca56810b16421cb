/*
 * Keeps a sphere's centre and radius, from which the overrides derive its offset, reach and
 * Jitter2 shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fernhaul.Engine;

/// <summary>A sphere around a local centre. A non-uniform object scale stretches it into an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        // The centre enters only ShapeToLocal, so a move marks the pose, not the geometry.
        set { _center = Finite(value); MarkPoseChanged(); }
    }

    public float Radius
    {
        get => _radius;
        // Stored as given; LocalReach and CreateShape each pass it through Positive.
        set { _radius = value; MarkGeometryChanged(); }
    }

    internal override Matrix4x4 ShapeToLocal => Matrix4x4.CreateTranslation(_center);

    internal override float LocalReach => Positive(_radius);

    internal override RigidBodyShape CreateShape()
    {
        return new SphereShape(Positive(_radius));
    }
}
