using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// Collision for a heightmap terrain: a static triangle surface built from <see cref="TerrainData"/>,
/// placed at the object's position (terrains are not rotated or scaled). Edits of the heights
/// rebuild it at the next physics step. Always static, even below a rigid body.
/// </summary>
/// <remarks>
/// Each grid cell becomes two triangles, one tree proxy each; the physics world turns automatic
/// tree optimisation off once a terrain is present, because re-balancing tens of thousands of
/// static proxies every step would cost more than the whole simulation.
/// </remarks>
public sealed class TerrainCollider : Collider
{
    [Serialized] private TerrainData? _data;
    private int _heightsVersion = -1;

    /// <summary>The heightmap; the same object the terrain draws from, so edits show up in both.</summary>
    public TerrainData? TerrainData
    {
        get => _data;
        set { _data = value; MarkGeometryChanged(); }
    }

    internal override bool SizeIsFinite => _data is null || PhysicsMath.IsFinite(_data.Size);

    internal bool HeightsChanged => _data is not null && _data.HeightsVersion != _heightsVersion;

    internal override RigidBodyShape CreateShape() =>
        throw new InvalidOperationException("terrain colliders build a triangle surface");

    /// <summary>The terrain's triangles in the terrain's own space (origin at its corner).</summary>
    internal TriangleMesh? BuildMesh()
    {
        _heightsVersion = _data?.HeightsVersion ?? -1;
        if (_data is null) return null;
        var n = _data.HeightmapResolution;
        var size = _data.Size;
        var heights = _data.Heights;
        var vertices = new JVector[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var h = heights[z * n + x];
                if (!float.IsFinite(h)) h = 0;
                vertices[z * n + x] = new JVector(x * size.X / (n - 1), h * size.Y, z * size.Z / (n - 1));
            }
        var indices = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + n, c = a + 1, d = b + 1;
                // Wound so each face normal points up (ray casts hit front faces only).
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = c; indices[k++] = b; indices[k++] = d;
            }
        return new TriangleMesh(vertices, indices, true);
    }
}

/// <summary>A shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A convex collider's shape, placed in its body's frame.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, Collider collider) : TransformedShape(shape, JVector.Zero), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>One triangle of a terrain collider.</summary>
internal sealed class TerrainTriangle(TriangleMesh mesh, int index, Collider collider) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>
    /// Ray test against the upper face that also counts rays through an edge or corner: a ray straight
    /// down a grid line would otherwise slip between the two triangles that share it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        var denom = JVector.Dot(n, direction);
        if (denom >= -1e-12f) return false; // parallel, or coming from below
        var ao = origin - a;
        var dist = -JVector.Dot(n, ao) / denom;
        if (dist < 0) return false;
        var p = ao + dist * direction;
        // Barycentric coordinates of p, with a small tolerance outside the edges.
        var d00 = JVector.Dot(e1, e1);
        var d01 = JVector.Dot(e1, e2);
        var d11 = JVector.Dot(e2, e2);
        var d20 = JVector.Dot(p, e1);
        var d21 = JVector.Dot(p, e2);
        var det = d00 * d11 - d01 * d01;
        if (det <= 0) return false;
        var v = (d11 * d20 - d01 * d21) / det;
        var w = (d00 * d21 - d01 * d20) / det;
        const float eps = 1e-5f;
        if (v < -eps || w < -eps || v + w > 1 + eps) return false;
        lambda = dist;
        normal = JVector.Normalize(n);
        return true;
    }
}
