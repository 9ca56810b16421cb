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
}
