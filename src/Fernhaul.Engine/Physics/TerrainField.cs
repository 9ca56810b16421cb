using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// A terrain's collision in the broad phase: one tree entry covering the whole height field.
/// Pairs with it are resolved in the world's broad-phase filter by testing the other shape against
/// the two triangles of each grid cell under its bounds; ray casts walk the cells the ray crosses.
/// </summary>
/// <remarks>
/// Each cell is split along the diagonal from its (x, z + 1) corner to its (x + 1, z) corner. Every triangle has its own contact id from a range reserved for the field, so
/// contacts persist per triangle as they would for separate shapes. Contacts take the triangle's
/// face normal, which keeps shapes sliding over the shared edges of neighbouring cells from catching
/// on them. Everything read during a step (the heights, the origin) is fixed between steps, so the
/// tests are safe on Jitter2's worker threads.
/// </remarks>
internal sealed class TerrainField : IDynamicTreeProxy, IRayCastable, IColliderShape
{
    private readonly float[] _heights; // world-space height offsets above the origin, row by row
    private readonly int _n;
    private readonly float _cellX, _cellZ;
    private readonly float _minHeight, _maxHeight;
    private JVector _origin;

    public TerrainField(Collider collider, RigidBody body, int resolution, float[] heights, float sizeX, float sizeZ, JVector origin)
    {
        Collider = collider;
        Body = body;
        _n = resolution;
        _heights = heights;
        _cellX = sizeX / (resolution - 1);
        _cellZ = sizeZ / (resolution - 1);
        _minHeight = float.PositiveInfinity;
        _maxHeight = float.NegativeInfinity;
        foreach (var h in heights)
        {
            _minHeight = MathF.Min(_minHeight, h);
            _maxHeight = MathF.Max(_maxHeight, h);
        }
        (FirstId, _) = World.RequestId(TriangleCount);
        Origin = origin;
    }

    public Collider Collider { get; }

    /// <summary>The static body contacts are made with (the terrain's own, holding no shapes).</summary>
    public RigidBody Body { get; }

    /// <summary>The contact id of triangle 0; triangle k of the field is <c>FirstId + k</c>.</summary>
    public ulong FirstId { get; }

    public int TriangleCount => (_n - 1) * (_n - 1) * 2;

    public bool OwnsId(ulong id) => id >= FirstId && id < FirstId + (ulong)TriangleCount;

    /// <summary>The field's corner in world space; moving it needs the field re-added to the tree.</summary>
    public JVector Origin
    {
        get => _origin;
        set
        {
            _origin = value;
            var max = new JVector((_n - 1) * _cellX, _maxHeight, (_n - 1) * _cellZ);
            WorldBoundingBox = new JBoundingBox(value + new JVector(0, _minHeight, 0), value + max);
        }
    }

    // ---- tree entry ------------------------------------------------------------------------------

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    // ---- triangles -------------------------------------------------------------------------------

    private JVector Vertex(int x, int z) => new(_origin.X + x * _cellX, _origin.Y + _heights[z * _n + x], _origin.Z + z * _cellZ);

    /// <summary>Triangle <paramref name="half"/> (0 or 1) of cell (x, z), wound so its face normal points up.</summary>
    private Triangle CellTriangle(int x, int z, int half)
    {
        var b = Vertex(x, z + 1);
        var c = Vertex(x + 1, z);
        return half == 0 ? new Triangle(Vertex(x, z), b, c) : new Triangle(c, b, Vertex(x + 1, z + 1));
    }

    private ulong TriangleId(int x, int z, int half) => FirstId + (ulong)(((z * (_n - 1)) + x) * 2 + half);

    /// <summary>The range of cells under a world-space box, clamped to the field; empty when outside.</summary>
    private bool Cells(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - _origin.X) / _cellX));
        z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - _origin.Z) / _cellZ));
        x1 = Math.Min(_n - 2, (int)MathF.Floor((box.Max.X - _origin.X) / _cellX));
        z1 = Math.Min(_n - 2, (int)MathF.Floor((box.Max.Z - _origin.Z) / _cellZ));
        return x0 <= x1 && z0 <= z1 && box.Min.Y <= _origin.Y + _maxHeight && box.Max.Y >= _origin.Y + _minHeight;
    }

    /// <summary>
    /// Registers the contacts of a shape of an awake body with the triangles under its bounds. Runs in
    /// the broad phase, possibly on several threads at once (Jitter2's contact registration allows that).
    /// </summary>
    /// <remarks>
    /// A triangle the shape overlaps gets one contact along its face normal, at the shape's deepest
    /// point below the triangle's plane, when that point lies over this triangle: each point so
    /// belongs to one triangle, and a shape sliding over the shared edges of cells is not pushed
    /// sideways by them. A shape spanning several cells gathers its contacts over the steps, as its
    /// lowest point moves between them; each triangle's contacts persist in their own arbiter. The
    /// overlap test's own witness points are not used: they wander over the overlap, and contacts
    /// there brake rolling and set a dropped shape spinning.
    /// </remarks>
    public void Collide(World world, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        var box = shape.WorldBoundingBox;
        if (!Cells(box, out var x0, out var z0, out var x1, out var z1)) return;
        var orientation = body.Orientation;
        var position = body.Position;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                for (var half = 0; half < 2; half++)
                {
                    var t = CellTriangle(x, z, half);
                    if (t.MaxY < box.Min.Y || t.MinY > box.Max.Y) continue;
                    var normal = t.Normal;
                    var down = JVector.ConjugatedTransform(-normal, orientation);
                    shape.SupportMap(in down, out var local);
                    var deepest = JVector.Transform(local, orientation) + position;
                    if (!Owns(deepest, x, z, half)) continue;
                    var depth = JVector.Dot(t.A - deepest, normal);
                    if (depth <= 0) continue;
                    world.RegisterContact(TriangleId(x, z, half), shape.ShapeId, Body, body, deepest + depth * normal, deepest, normal);
                }
    }

    /// <summary>Whether the point lies over (or under) triangle <paramref name="half"/> of cell (x, z).</summary>
    private bool Owns(in JVector p, int x, int z, int half)
    {
        var gx = (p.X - _origin.X) / _cellX - x;
        var gz = (p.Z - _origin.Z) / _cellZ - z;
        // Points on the field's outer edges belong to the cells along them.
        if (gx < 0 && x > 0 || gx >= 1 && x < _n - 2 || gz < 0 && z > 0 || gz >= 1 && z < _n - 2) return false;
        return (gx + gz < 1) == (half == 0);
    }

    /// <summary>Whether a shape of a body overlaps any triangle under its bounds (for triggers).</summary>
    public bool Overlaps(RigidBodyShape shape)
    {
        if (shape.RigidBody is not { } body) return false;
        var box = shape.WorldBoundingBox;
        if (!Cells(box, out var x0, out var z0, out var x1, out var z1)) return false;
        var orientation = body.Orientation;
        var position = body.Position;
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                for (var half = 0; half < 2; half++)
                {
                    var t = CellTriangle(x, z, half);
                    if (NarrowPhase.Overlap(in t, in shape, in identity, in orientation, in zero, in position)) return true;
                }
        return false;
    }

    /// <summary>
    /// The first upper face a ray meets (from below, the surface is not hit): the ray is clipped to
    /// the field's bounds, then the cells it crosses are visited in order.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        if (!Clip(origin, direction, out var tEnter, out var tExit)) return false;
        var p = origin + tEnter * direction;
        var gx = (p.X - _origin.X) / _cellX;
        var gz = (p.Z - _origin.Z) / _cellZ;
        var x = Math.Clamp((int)MathF.Floor(gx), 0, _n - 2);
        var z = Math.Clamp((int)MathF.Floor(gz), 0, _n - 2);
        // Parameter along the ray per cell step, and to the next grid line, on each axis.
        // A ray all but parallel to a grid line runs along it: stepping across the line at once
        // would leave a ray on the field's edge after its first cell.
        var flat = 1e-6f * direction.Length();
        var dx = MathF.Abs(direction.X) > flat ? direction.X / _cellX : 0;
        var dz = MathF.Abs(direction.Z) > flat ? direction.Z / _cellZ : 0;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var deltaX = dx != 0 ? MathF.Abs(1 / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0 ? MathF.Abs(1 / dz) : float.PositiveInfinity;
        var nextX = dx != 0 ? tEnter + ((dx > 0 ? x + 1 - gx : gx - x) * deltaX) : float.PositiveInfinity;
        var nextZ = dz != 0 ? tEnter + ((dz > 0 ? z + 1 - gz : gz - z) * deltaZ) : float.PositiveInfinity;
        while (true)
        {
            var best = float.PositiveInfinity;
            for (var half = 0; half < 2; half++)
            {
                var t = CellTriangle(x, z, half);
                if (t.RayHit(origin, direction, out var l) && l < best) { best = l; normal = t.Normal; }
            }
            if (best < float.PositiveInfinity) { lambda = best; return true; }
            var t0 = MathF.Min(nextX, nextZ);
            if (t0 > tExit) return false;
            if (nextX < nextZ) { x += stepX; nextX += deltaX; }
            else { z += stepZ; nextZ += deltaZ; }
            if (x < 0 || z < 0 || x > _n - 2 || z > _n - 2) return false;
        }
    }

    /// <summary>The ray's parameter range inside the field's bounds (from 0 on).</summary>
    private bool Clip(in JVector origin, in JVector direction, out float tEnter, out float tExit)
    {
        tEnter = 0;
        tExit = float.PositiveInfinity;
        var box = WorldBoundingBox;
        return Slab(origin.X, direction.X, box.Min.X, box.Max.X, ref tEnter, ref tExit)
               && Slab(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref tEnter, ref tExit)
               && Slab(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref tEnter, ref tExit);
    }

    private static bool Slab(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        const float pad = 1e-3f; // a ray along the field's edge or at a flat field's height still counts
        if (MathF.Abs(d) < 1e-12f) return o >= min - pad && o <= max + pad;
        var t1 = (min - pad - o) / d;
        var t2 = (max + pad - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tEnter = MathF.Max(tEnter, t1);
        tExit = MathF.Min(tExit, t2);
        return tEnter <= tExit;
    }

    /// <summary>One triangle of the field in world space, as a convex support map.</summary>
    private readonly struct Triangle(JVector a, JVector b, JVector c) : ISupportMappable
    {
        private readonly JVector _a = a, _b = b, _c = c;

        public JVector A => _a;

        public float MinY => MathF.Min(_a.Y, MathF.Min(_b.Y, _c.Y));
        public float MaxY => MathF.Max(_a.Y, MathF.Max(_b.Y, _c.Y));

        public JVector Normal => JVector.Normalize(JVector.Cross(_b - _a, _c - _a));

        public void SupportMap(in JVector direction, out JVector result)
        {
            var da = JVector.Dot(_a, direction);
            var db = JVector.Dot(_b, direction);
            var dc = JVector.Dot(_c, direction);
            result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
        }

        public void GetCenter(out JVector point) => point = (1f / 3f) * (_a + _b + _c);

        /// <summary>
        /// Ray test against the upper face that also counts rays through an edge or corner: a ray
        /// straight down a grid line would otherwise slip between the two triangles that share it.
        /// </summary>
        public bool RayHit(in JVector origin, in JVector direction, out float lambda)
        {
            lambda = 0;
            var e1 = _b - _a;
            var e2 = _c - _a;
            var n = JVector.Cross(e1, e2);
            var denom = JVector.Dot(n, direction);
            if (denom >= -1e-12f) return false; // parallel, or coming from below
            var ao = origin - _a;
            var dist = -JVector.Dot(n, ao) / denom;
            if (dist < 0) return false;
            var p = ao + dist * direction;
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
            return true;
        }
    }
}
