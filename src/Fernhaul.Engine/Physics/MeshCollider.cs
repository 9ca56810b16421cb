using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// A convex collider wrapped around a mesh's vertices or a list of points (the convex hull of the
/// points). Concave meshes collide as their hull; build concave bodies from several colliders.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hulls with more points than this are thinned (evenly) to keep collision cheap.</summary>
    public const int MaxPoints = 300;

    [Serialized] private Mesh? _mesh;
    [Serialized] private Vector3[]? _points;
    private int _meshVersion = -1;

    /// <summary>The mesh whose vertices make the hull (used when <see cref="Points"/> is empty).</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; MarkGeometryChanged(); }
    }

    /// <summary>Explicit hull points in local space; take precedence over the mesh.</summary>
    public Vector3[]? Points
    {
        get => _points;
        set { _points = value is null ? null : (Vector3[])value.Clone(); MarkGeometryChanged(); }
    }

    internal bool MeshChanged => _mesh is not null && _mesh.Version != _meshVersion;

    private (object? Source, int Version, float Reach) _reach;

    internal override float LocalReach
    {
        get
        {
            // Asked whenever the set of colliders changes: the points are walked once per edit.
            var source = _points is { Length: > 0 } ? _points : (object?)_mesh;
            var version = _mesh?.Version ?? -1;
            if (ReferenceEquals(_reach.Source, source) && _reach.Version == version && source is not null) return _reach.Reach;
            var reach = 0.01f;
            foreach (var p in _points is { Length: > 0 } ? _points : _mesh?.Vertices ?? [])
                if (PhysicsMath.IsFinite(p)) reach = MathF.Max(reach, p.Length());
            _reach = (source, version, reach);
            return reach;
        }
    }

    internal override RigidBodyShape CreateShape()
    {
        _meshVersion = _mesh?.Version ?? -1;
        var source = _points is { Length: > 0 } ? _points : _mesh?.Vertices ?? [];
        var points = new List<JVector>(Math.Min(source.Length, MaxPoints));
        var stride = source.Length > MaxPoints ? source.Length / (float)MaxPoints : 1f;
        for (var f = 0f; f < source.Length && points.Count < MaxPoints; f += stride)
        {
            var p = source[(int)f];
            if (PhysicsMath.IsFinite(p)) points.Add(PhysicsMath.J(p));
        }
        if (!HasVolume(points))
        {
            // Too few or flat points: a small box keeps the collider usable instead of failing.
            return new BoxShape(0.01f);
        }
        return new PointCloudShape(points.ToArray());
    }

    private static bool HasVolume(List<JVector> points)
    {
        if (points.Count < 4) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var v = PhysicsMath.V(p);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var e = max - min;
        return e.X > 1e-4f && e.Y > 1e-4f && e.Z > 1e-4f;
    }
}
