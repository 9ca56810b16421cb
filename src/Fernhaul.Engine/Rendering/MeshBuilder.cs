/*
 * Turns shape parameters, 2D outlines, terrain samples or existing meshes into new Mesh objects,
 * keeping no state between calls. The shape methods put vertices into a private Builder, then the
 * triangles that join them, and finish with Build. Vertices must go in first, because the winding
 * of a triangle is worked out from positions and normals already stored. Sphere and Capsule only
 * list rows of latitude and leave the surface to Rings, while Extrude closes its ends with
 * Triangulate. Combine works on plain lists instead, as it keeps the winding of its source meshes
 * and carries colours.
 */
using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// Builds meshes in code: primitives, extrusions of a 2D outline, heightmap patches and merges.
/// Triangles are clockwise seen from outside (the world is left-handed), normals point outwards.
/// </summary>
public static class MeshBuilder
{
    /// <summary>
    /// Vertices are only appended, so an index handed out by Vert stays valid until Build copies
    /// the lists into arrays.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> I = new();

        public int Vert(Vector3 p, Vector3 n, Vector2 uv)
        {
            // The three lists grow together, so one index finds a vertex's position, normal and
            // texture coordinate.
            V.Add(p); N.Add(n); UV.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle turned so that its front faces along its vertices' normals.</summary>
        public void Tri(int a, int b, int c) => TriFacing(a, b, c, N[a] + N[b] + N[c]);

        /// <summary>
        /// Takes the facing direction from the caller, for triangles whose vertex normals do not
        /// point the way the surface faces, such as terrain skirts.
        /// </summary>
        public void TriFacing(int a, int b, int c, Vector3 outward)
        {
            // With a = (0,0,0), b = (0,0,1) and c = (1,0,1) the cross product is (0,1,0), so the
            // order stays for an upward face and b and c swap for a downward one. A triangle
            // without area gives 0 and keeps its order.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        /// <summary>
        /// The corners must follow one another round the edge, in either direction: the split runs
        /// from a to c, and Tri turns each half by itself.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name) => new()
        {
            Name = name, Vertices = [.. V], Normals = [.. N], UV = [.. UV], Indices = [.. I],
        };
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        // Each face gets four vertices of its own, 24 in all, because a corner shared between
        // faces could hold only one normal and the edges would shade as if rounded.
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            // For size (2,4,6) and n = +X, h is (1,2,3), u is Y and w is Z. The face centre is
            // then (1,0,0), ud is (0,2,0) and wd is (0,0,3), which gives the corners (1,±2,±3).
            var c = n * h;
            // Only one component of u is non-zero, so the length of this product is the half size
            // along that axis.
            var su = Vector3.Abs(u) * h;
            var sw = Vector3.Abs(w) * h;
            var ud = u * su.Length();
            var wd = w * sw.Length();
            var i0 = b.Vert(c - ud - wd, n, new(0, 1));
            var i1 = b.Vert(c + ud - wd, n, new(1, 1));
            var i2 = b.Vert(c + ud + wd, n, new(1, 0));
            var i3 = b.Vert(c - ud + wd, n, new(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    /// <summary>A flat rectangle in the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(Vector2 size, int divisions = 1)
    {
        // Zero or negative divisions would divide by zero or leave no cells, so they count as one.
        divisions = Math.Max(1, divisions);
        var b = new Builder();
        for (var z = 0; z <= divisions; z++)
            for (var x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.Vert(new((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, new(u, 1 - v));
            }
        // A row has one vertex more than it has cells. With 2 divisions row is 3, and the cell at
        // x = 1, z = 1 joins vertices 4, 7, 8 and 5.
        var row = divisions + 1;
        for (var z = 0; z < divisions; z++)
            for (var x = 0; x < divisions; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>
    /// Refills the list with segments + 1 vertex indices round a circle. The normal mixes an
    /// outward part, of which only normalTilt.X is read, with the upward part normalY: a cylinder
    /// passes 1 and 0, a cone the two parts of its slope.
    /// </summary>
    private static void Ring(Builder b, int segments, float radius, float y, Vector3 normalTilt, float v, List<int> into, float normalY)
    {
        into.Clear();
        // The loop includes the end, so the last vertex lies on the first but has texture u = 1
        // instead of 0. Without it the last segment would squeeze the whole texture in backwards.
        for (var s = 0; s <= segments; s++)
        {
            var a = s / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir * normalTilt.X + new Vector3(0, normalY, 0));
            into.Add(b.Vert(dir * radius + new Vector3(0, y, 0), n, new(s / (float)segments, v)));
        }
    }

    /// <summary>
    /// The rim is built anew rather than taken from a Ring, since the cap needs a flat normal where
    /// the side has an outward one.
    /// </summary>
    private static void Cap(Builder b, int segments, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Vert(new(0, y, 0), n, new(0.5f, 0.5f));
        var first = b.V.Count;
        for (var s = 0; s < segments; s++)
        {
            var a = s / (float)segments * MathF.Tau;
            b.Vert(new(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        // The rim has no doubled vertex, so the remainder closes it: with 16 segments the last
        // triangle uses first + 15 and first + 0. The same order serves both caps because Tri
        // turns it by the normal.
        for (var s = 0; s < segments; s++) b.Tri(centre, first + s, first + (s + 1) % segments);
    }

    /// <summary>An upright cylinder centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        List<int> lo = new(), hi = new();
        Ring(b, segments, radius, -height / 2, Vector3.UnitX, 1, lo, 0);
        Ring(b, segments, radius, height / 2, Vector3.UnitX, 0, hi, 0);
        // Neighbouring quads share ring vertices and their outward normals, which makes the side
        // shade as round.
        for (var s = 0; s < segments; s++) b.Quad(lo[s], hi[s], hi[s + 1], lo[s + 1]);
        if (caps)
        {
            Cap(b, segments, radius, height / 2, true);
            Cap(b, segments, radius, -height / 2, false);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A flat disc at the origin facing up (+Y): a cylinder's cap on its own.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 16)
    {
        var b = new Builder();
        Cap(b, Math.Max(3, segments), radius, 0, true);
        return b.Build("Disc");
    }

    /// <summary>An upright cone with its base circle at y = 0 and its tip at y = <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, bool cap = true)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        // The side's normal leans up by this angle. For radius 3 and height 4, nx is 0.8 and ny is
        // 0.6, which is perpendicular to the side's direction (-3, 4): -2.4 + 2.4 = 0.
        var slope = MathF.Atan2(radius, height);
        var nx = MathF.Cos(slope);
        var ny = MathF.Sin(slope);
        var baseRing = new List<int>();
        Ring(b, segments, radius, 0, new Vector3(nx, 0, 0), 1, baseRing, ny);
        for (var s = 0; s < segments; s++)
        {
            // Each segment has its own tip vertex with the normal of its middle angle, as one
            // shared tip could not face every side.
            var a = (s + 0.5f) / segments * MathF.Tau;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * nx, ny, MathF.Sin(a) * nx));
            var tip = b.Vert(new(0, height, 0), n, new((s + 0.5f) / segments, 0));
            b.Tri(baseRing[s], tip, baseRing[s + 1]);
        }
        if (cap) Cap(b, segments, radius, 0, false);
        return b.Build("Cone");
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var lats = new List<(float Lat, float YOffset)>();
        // A single ring would leave only the two poles, with no surface between them.
        rings = Math.Max(2, rings);
        for (var r = 0; r <= rings; r++) lats.Add((-MathF.PI / 2 + MathF.PI * r / rings, 0));
        return Rings(lats, radius, Math.Max(3, segments), "Sphere");
    }

    /// <summary>An upright capsule centred on the origin; <paramref name="height"/> includes both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 6)
    {
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. When height is
        // less than twice the radius this is 0 and the result is a full sphere, taller than asked.
        var half = MathF.Max(0, height / 2 - radius);
        var lats = new List<(float, float)>();
        for (var r = 0; r <= capRings; r++) lats.Add((-MathF.PI / 2 + MathF.PI / 2 * r / capRings, -half));
        // The equator is listed a second time at the upper offset, and the strip between the two
        // equal latitudes becomes the straight side.
        for (var r = 0; r <= capRings; r++) lats.Add((MathF.PI / 2 * r / capRings, half));
        return Rings(lats, radius, Math.Max(3, segments), "Capsule");
    }

    /// <summary>
    /// Expects the rows from bottom to top. Each is a latitude in radians on the sphere and a
    /// vertical shift for the whole row.
    /// </summary>
    private static Mesh Rings(List<(float Lat, float YOffset)> lats, float radius, int segments, string name)
    {
        var b = new Builder();
        var rows = new List<int[]>();
        // Length of the profile in units of the radius, so that v advances evenly over round and
        // straight parts. The default capsule has π for its ends plus 1 / 0.5 = 2 for its side.
        var total = lats[^1].Lat - lats[0].Lat + (lats[^1].YOffset - lats[0].YOffset) / MathF.Max(radius, 1e-6f);
        for (var r = 0; r < lats.Count; r++)
        {
            var (lat, off) = lats[r];
            var row = new int[segments + 1];
            var y = MathF.Sin(lat);
            var c = MathF.Cos(lat);
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Cos(a) * c, y, MathF.Sin(a) * c);
                // The cosine at a pole comes out tiny rather than zero. Snapping the normal makes
                // all vertices of that row equal, which the exact comparisons below need to
                // recognise a pole.
                if (MathF.Abs(c) < 1e-5f) n = new Vector3(0, MathF.Sign(y), 0);
                var v = 1 - (lat - lats[0].Lat + (off - lats[0].YOffset) / MathF.Max(radius, 1e-6f)) / total;
                row[s] = b.Vert(n * radius + new Vector3(0, off, 0), n, new(s / (float)segments, v));
            }
            rows.Add(row);
        }
        for (var r = 0; r + 1 < rows.Count; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = rows[r][s], bb = rows[r][s + 1], c = rows[r + 1][s + 1], d = rows[r + 1][s];
                // Rows that collapse to a pole give one triangle, not two.
                if (b.V[a] == b.V[bb]) b.Tri(a, c, d);
                else if (b.V[c] == b.V[d]) b.Tri(a, bb, c);
                else b.Quad(a, bb, c, d);
            }
        return b.Build(name);
    }

    /// <summary>
    /// A 2D outline in the XY plane swept along Z over <paramref name="depth"/>, centred on z = 0,
    /// with flat sides and, when <paramref name="caps"/>, both ends closed. The outline is a simple
    /// polygon in either winding.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, bool caps = true)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
        // A copy, so that reversing it leaves the caller's outline as it was.
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise in XY from here on
        var b = new Builder();
        var z0 = -depth / 2;
        var z1 = depth / 2;
        var perimeter = 0f;
        for (var i = 0; i < pts.Count; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        var run = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            var e = q - p;
            // A repeated point makes an edge with no direction, and normalising it would give NaN.
            // If all points coincide every edge is skipped here, so the zero perimeter is never
            // divided by.
            if (e.LengthSquared() < 1e-12f) continue;
            // Counter-clockwise outline: the outward normal is the edge turned clockwise.
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            float u0 = run / perimeter, u1 = (run + e.Length()) / perimeter;
            run += e.Length();
            var a = b.Vert(new(p, z0), n, new(u0, 1));
            var bb = b.Vert(new(q, z0), n, new(u1, 1));
            var c = b.Vert(new(q, z1), n, new(u1, 0));
            var d = b.Vert(new(p, z1), n, new(u0, 0));
            b.Quad(a, bb, c, d);
        }
        if (caps)
        {
            // The index triples serve both ends, as each end adds its vertices in the order of pts
            // and Tri turns the triangles to face out.
            var tris = Triangulate(pts);
            var min = pts.Aggregate(Vector2.Min);
            var max = pts.Aggregate(Vector2.Max);
            // The lower limit keeps the texture coordinates finite when the outline has no width
            // or height.
            var span = Vector2.Max(max - min, new Vector2(1e-6f));
            foreach (var (z, n) in new[] { (z0, -Vector3.UnitZ), (z1, Vector3.UnitZ) })
            {
                var first = b.V.Count;
                foreach (var p in pts) b.Vert(new(p, z), n, (p - min) / span);
                for (var t = 0; t < tris.Count; t += 3) b.Tri(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
            }
        }
        return b.Build("Extrusion");
    }

    /// <summary>
    /// Positive for counter-clockwise outlines. The square (0,0), (1,0), (1,1), (0,1) sums to 0 + 1
    /// + 1 + 0 = 2 and returns 1; in reverse order it returns -1.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; returns index triples.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> p)
    {
        // For three or more points the result holds Count - 2 triangles: each clip adds one and
        // removes one corner, and the closing fan covers the rest. For a unit square the first ear
        // is 3, 0, 1, and the fan then adds 1, 2, 3.
        var result = new List<int>();
        var idx = Enumerable.Range(0, p.Count).ToList();
        var guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                // Zero is refused too, because a corner on a straight line would give a triangle
                // without area.
                if (Cross(b - a, c - b) <= 0) continue; // reflex corner
                var inside = false;
                // A corner can be cut off only if no other remaining point lies in its triangle;
                // otherwise the triangle would cover ground outside the polygon.
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                // Only the middle corner goes, as its neighbours still border what is left. The
                // search then restarts, since positions in idx have shifted.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan what is left
        }
        for (var i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Valid for counter-clockwise triangles, which the corner test in Triangulate ensures. Points
    /// on an edge count as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>
    /// A patch of a terrain's heightmap in the terrain's local space: <paramref name="quads"/> grid
    /// cells on a side starting at sample (<paramref name="startX"/>, <paramref name="startZ"/>),
    /// using every <paramref name="step"/>-th sample. A skirt of <paramref name="skirtDepth"/> hangs
    /// from the border to hide cracks against neighbours drawn at another step.
    /// </summary>
    public static Mesh HeightmapChunk(TerrainData data, int startX, int startZ, int quads, int step = 1, float skirtDepth = 0)
    {
        step = Math.Max(1, step);
        var res = data.HeightmapResolution;
        quads = Math.Max(1, quads);
        // Rounds up so that a remainder gets a narrower cell: 10 quads at step 4 give n = 3, with
        // samples at 0, 4, 8 and 10.
        var n = (quads + step - 1) / step;
        var b = new Builder();
        var colors = new List<Color>();
        var row = n + 1;
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
            {
                // The last row and column land on the patch's border even when the step does not divide it.
                var gx = Math.Min(startX + Math.Min(x * step, quads), res - 1);
                // A patch reaching past the heightmap repeats the last sample, which gives cells
                // without area instead of a read out of range.
                var gz = Math.Min(startZ + Math.Min(z * step, quads), res - 1);
                float u = gx / (float)(res - 1), v = gz / (float)(res - 1);
                var p = new Vector3(u * data.Size.X, data.GetSample(gx, gz) * data.Size.Y, v * data.Size.Z);
                // The normal comes from the terrain data, not from this patch's triangles, so it
                // does not change with the step.
                b.Vert(p, data.GetInterpolatedNormal(u, v), new(u, v));
                // Colours run parallel to the builder's vertices, so every Vert in this method
                // needs a matching Add.
                colors.Add(data.GetGroundColor(gx, gz));
            }
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        if (skirtDepth > 0)
        {
            // Hangs a strip from one border, where at turns a place along it, 0 to n, into a grid
            // vertex index. The lower vertices keep the normal and colour of the ground above, so
            // the skirt blends in, and the facing has to be given separately.
            void Edge(Func<int, int> at, Vector3 outward)
            {
                for (var k = 0; k < n; k++)
                {
                    int a = at(k), c = at(k + 1);
                    var a2 = b.Vert(b.V[a] - new Vector3(0, skirtDepth, 0), b.N[a], b.UV[a]);
                    var c2 = b.Vert(b.V[c] - new Vector3(0, skirtDepth, 0), b.N[c], b.UV[c]);
                    colors.Add(colors[a]);
                    colors.Add(colors[c]);
                    b.TriFacing(a, c, c2, outward);
                    b.TriFacing(a, c2, a2, outward);
                }
            }
            // With n = 3 and row = 4 the four borders are 0 to 3, 12 to 15, then 0, 4, 8, 12 and
            // 3, 7, 11, 15.
            Edge(k => k, -Vector3.UnitZ);
            Edge(k => n * row + k, Vector3.UnitZ);
            Edge(k => k * row, -Vector3.UnitX);
            Edge(k => k * row + n, Vector3.UnitX);
        }
        var chunk = b.Build("TerrainChunk");
        if (data.HasGroundColors) chunk.Colors = [.. colors];
        return chunk;
    }

    /// <summary>One mesh of several, each placed by a matrix and painted with a vertex colour.</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color Color)> parts, string name = "Combined")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var idx = new List<int>();
        foreach (var (mesh, m, color) in parts)
        {
            // Indices of each part count from its own first vertex, so they are shifted by the
            // number already gathered.
            var baseIndex = v.Count;
            // The inverse transpose keeps normals perpendicular to surfaces under uneven scaling.
            // A matrix with no inverse, such as one that flattens an axis, is used as it is.
            var normalM = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], m));
                // Parts may lack normals, texture coordinates or colours: the gaps are filled with
                // up, zero and the part's plain colour.
                var nn = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalM) : Vector3.UnitY;
                n.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
                uv.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
                col.Add(i < mesh.Colors.Length ? mesh.Colors[i] * color : color);
            }
            // A mirroring matrix turns triangles inside out, so their last two indices are
            // swapped: 0, 1, 2 becomes 0, 2, 1.
            var mirror = m.GetDeterminant() < 0;
            for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
            {
                idx.Add(baseIndex + mesh.Indices[t]);
                idx.Add(baseIndex + mesh.Indices[t + (mirror ? 2 : 1)]);
                idx.Add(baseIndex + mesh.Indices[t + (mirror ? 1 : 2)]);
            }
        }
        return new Mesh { Name = name, Vertices = [.. v], Normals = [.. n], UV = [.. uv], Colors = [.. col], Indices = [.. idx] };
    }

    /// <summary>A copy of a mesh with every vertex painted one colour.</summary>
    public static Mesh Colored(Mesh mesh, Color color) => Combine([(mesh, Matrix4x4.Identity, color)], mesh.Name);
}
