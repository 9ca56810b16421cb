using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Fernhaul.Engine;

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps, as logs are measured.</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private Vector3 _center;
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;
    [Serialized] private CapsuleDirection _direction = CapsuleDirection.Y;

    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value); MarkPoseChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkGeometryChanged(); }
    }

    /// <summary>Full length from cap tip to cap tip; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; MarkGeometryChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; MarkPoseChanged(); }
    }

    // Jitter2's capsule lies along Y and its length excludes the caps.
    internal override Matrix4x4 ShapeToLocal => _direction switch
    {
        CapsuleDirection.X => Matrix4x4.CreateRotationZ(MathF.PI / 2),
        CapsuleDirection.Z => Matrix4x4.CreateRotationX(MathF.PI / 2),
        _ => Matrix4x4.Identity,
    } * Matrix4x4.CreateTranslation(_center);

    internal override float LocalReach => MathF.Max(Positive(_radius), float.IsFinite(_height) ? MathF.Abs(_height) / 2 : 0f);

    internal override RigidBodyShape CreateShape()
    {
        var r = Positive(_radius);
        var length = Math.Max(0f, (float.IsFinite(_height) ? _height : 0f) - 2f * r);
        return new CapsuleShape(r, Math.Max(length, 1e-4f));
    }
}
