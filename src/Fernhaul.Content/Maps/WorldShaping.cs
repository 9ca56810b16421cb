using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>A road: a smooth curve through control points (world x, z), a width, and its surface.</summary>
public sealed class Road
{
    public Road(string name, float width, params Vector2[] controlPoints)
    {
        Name = name;
        Width = width;
        Control = controlPoints;
        Points = Densify(controlPoints, 3f);
        var lengths = new float[Points.Length];
        for (var i = 1; i < Points.Length; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(Points[i - 1], Points[i]);
        Distances = lengths;
        Min = Max = Points[0];
        foreach (var q in Points) { Min = Vector2.Min(Min, q); Max = Vector2.Max(Max, q); }
    }

    private Vector2 Min, Max;

    /// <summary>Whether a point is within <paramref name="margin"/> of the road's bounding rectangle (a cheap first test).</summary>
    public bool IsNear(Vector2 p, float margin) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin && p.Y >= Min.Y - margin && p.Y <= Max.Y + margin;

    public string Name { get; }
    public float Width { get; }
    public Vector2[] Control { get; }

    /// <summary>Points every 3 m or so along the curve.</summary>
    public Vector2[] Points { get; }

    /// <summary>Distance along the road of each point.</summary>
    public float[] Distances { get; }

    /// <summary>Height of the road surface at each point (set when the terrain is shaped).</summary>
    public float[] Heights { get; internal set; } = [];

    public float Length => Distances[^1];

    /// <summary>The point at a distance along the road.</summary>
    public Vector2 PointAt(float distance)
    {
        var i = IndexAt(distance, out var t);
        return Vector2.Lerp(Points[i], Points[Math.Min(i + 1, Points.Length - 1)], t);
    }

    /// <summary>The road's direction (unit, x and z) at a distance along it.</summary>
    public Vector2 DirectionAt(float distance)
    {
        var i = IndexAt(distance, out _);
        var d = Points[Math.Min(i + 1, Points.Length - 1)] - Points[Math.Max(0, Math.Min(i, Points.Length - 2))];
        return d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    public float HeightAt(float distance)
    {
        var i = IndexAt(distance, out var t);
        return Heights[i] + (Heights[Math.Min(i + 1, Heights.Length - 1)] - Heights[i]) * t;
    }

    private int IndexAt(float distance, out float t)
    {
        distance = Math.Clamp(distance, 0, Length);
        var i = Array.BinarySearch(Distances, distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, Points.Length - 2);
        var span = Distances[i + 1] - Distances[i];
        t = span > 0 ? (distance - Distances[i]) / span : 0;
        return i;
    }

    /// <summary>Distance from a point to the road's centre line, and the distance along the road of the closest point.</summary>
    public (float Offset, float Along) Closest(Vector2 p)
    {
        var best = float.MaxValue;
        var along = 0f;
        for (var i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i];
            var ab = Points[i + 1] - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            var d2 = Vector2.DistanceSquared(p, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                along = Distances[i] + t * (Distances[i + 1] - Distances[i]);
            }
        }
        return (MathF.Sqrt(best), along);
    }

    // Catmull-Rom through the control points, resampled at a fixed spacing.
    private static Vector2[] Densify(Vector2[] c, float spacing)
    {
        var dense = new List<Vector2>();
        for (var i = 0; i + 1 < c.Length; i++)
        {
            var p0 = c[Math.Max(0, i - 1)];
            var p1 = c[i];
            var p2 = c[i + 1];
            var p3 = c[Math.Min(c.Length - 1, i + 2)];
            var steps = Math.Max(2, (int)(Vector2.Distance(p1, p2) / spacing));
            for (var s = 0; s < steps; s++)
            {
                var t = s / (float)steps;
                float t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        dense.Add(c[^1]);
        return [.. dense];
    }
}

/// <summary>A flat rectangular pad (yard, landing, siding) in world x, z, turned about the vertical.</summary>
public sealed record Pad(string Name, Vector2 Center, Vector2 Size, float Yaw = 0)
{
    /// <summary>Height the pad is levelled to (set when the terrain is shaped).</summary>
    public float Height { get; internal set; }

    /// <summary>How far outside the pad's rectangle a point lies (0 inside).</summary>
    public float Outside(Vector2 p)
    {
        var d = Rotate(p - Center, -Yaw);
        var q = Vector2.Abs(d) - Size / 2;
        return Vector2.Max(q, Vector2.Zero).Length();
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // Turning about +Y in a left-handed world: +Z turns towards +X.
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }
}

/// <summary>
/// Shapes a terrain from a height function: pads levelled, roads cut and filled to a smooth
/// profile with soft shoulders, then heights normalised into the terrain's data.
/// </summary>
public static class WorldShaping
{
    /// <summary>Metres beyond a road's edge over which the terrain blends back to its own height.</summary>
    public const float Shoulder = 16f;
    public const float PadBlend = 30f;

    /// <summary>Steepest road grade (rise over run); a loaded truck in low gear climbs it.</summary>
    public const float MaxGrade = 0.12f;

    public static TerrainData Shape(string name, Vector3 size, Vector3 origin, int resolution, Func<float, float, float> height,
        IReadOnlyList<Road> roads, IReadOnlyList<Pad> pads)
    {
        foreach (var pad in pads) pad.Height = AverageHeight(height, pad);
        for (var r = 0; r < roads.Count; r++)
        {
            // A road that starts on an earlier road joins it at that road's height.
            var joins = new List<(int Index, float Height)>();
            for (var k = 0; k < r; k++)
                foreach (var end in (ReadOnlySpan<int>)[0, roads[r].Points.Length - 1])
                {
                    var (offset, along) = roads[k].Closest(roads[r].Points[end]);
                    if (offset < roads[k].Width) joins.Add((end, roads[k].HeightAt(along)));
                }
            roads[r].Heights = Profile(roads[r], height, pads, joins);
        }

        var heights = new float[resolution * resolution];
        var cell = size.X / (resolution - 1);
        Parallel.For(0, resolution, z =>
        {
            for (var x = 0; x < resolution; x++)
            {
                var p = new Vector2(origin.X + x * cell, origin.Z + z * cell);
                var h = height(p.X, p.Y);
                foreach (var pad in pads)
                {
                    var w = Blend(pad.Outside(p), 0, PadBlend);
                    if (w > 0) h += (pad.Height - h) * w;
                }
                foreach (var road in roads)
                {
                    if (!road.IsNear(p, road.Width / 2 + 1.5f + Shoulder)) continue;
                    var (offset, along) = road.Closest(p);
                    var w = Blend(offset, road.Width / 2 + 1.5f, Shoulder);
                    if (w > 0) h += (road.HeightAt(along) - h) * w;
                }
                heights[z * resolution + x] = Math.Clamp(h / size.Y, 0f, 1f);
            }
        });
        var data = new TerrainData { Name = name, Size = size, HeightmapPixelError = 4 };
        data.SetHeights(resolution, heights);
        return data;
    }

    // 1 within `inner`, falling smoothly to 0 over `fade` beyond it.
    private static float Blend(float d, float inner, float fade)
    {
        if (d <= inner) return 1;
        var t = (d - inner) / fade;
        if (t >= 1) return 0;
        return 1 - t * t * (3 - 2 * t);
    }

    private static float AverageHeight(Func<float, float, float> height, Pad pad)
    {
        var sum = 0f;
        var n = 0;
        for (var i = -2; i <= 2; i++)
            for (var j = -2; j <= 2; j++)
            {
                var p = pad.Center + Pad.Rotate(new Vector2(i * pad.Size.X / 5, j * pad.Size.Y / 5), pad.Yaw);
                sum += height(p.X, p.Y);
                n++;
            }
        return sum / n;
    }

    // The road's surface: the ground along it, smoothed over about 70 m, meeting pads at their height.
    private static float[] Profile(Road road, Func<float, float, float> height, IReadOnlyList<Pad> pads, List<(int Index, float Height)> joins)
    {
        var n = road.Points.Length;
        var raw = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = road.Points[i];
            var h = height(p.X, p.Y);
            foreach (var pad in pads)
            {
                var w = Blend(pad.Outside(p), 0, PadBlend);
                if (w > 0) h += (pad.Height - h) * w;
            }
            raw[i] = h;
        }
        // Near a pad the road eases into the pad's level over a long ramp, so it meets the pad
        // without a step; then the profile is smoothed, and pinned to the pad right at its edge.
        void Ease(float inner, float fade)
        {
            for (var i = 0; i < n; i++)
                foreach (var pad in pads)
                {
                    var w = Blend(pad.Outside(road.Points[i]), inner, fade);
                    if (w > 0) raw[i] += (pad.Height - raw[i]) * w;
                }
        }
        Ease(1, 90);
        var smooth = new float[n];
        const int window = 12; // points either side (about 36 m)
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                float sum = 0, weight = 0;
                for (var k = -window; k <= window; k++)
                {
                    var j = Math.Clamp(i + k, 0, n - 1);
                    var w = 1f - MathF.Abs(k) / (window + 1f);
                    sum += raw[j] * w;
                    weight += w;
                }
                smooth[i] = sum / weight;
            }
            Array.Copy(smooth, raw, n);
        }
        Ease(1, 60);
        // No stretch steeper than the grade limit. Points on a pad are held at the pad's level; the
        // others may move within the band those holds allow, and two sweeps keep every step within
        // the grade (cutting through rises, filling dips).
        var holds = new List<(int Index, float Height)>(joins);
        for (var j = 0; j < n; j++)
            foreach (var pad in pads)
                if (pad.Outside(road.Points[j]) <= 1) holds.Add((j, pad.Height));
        // A join eases the road's first stretch towards the other road's level.
        foreach (var (index, h) in joins)
            for (var i = 0; i < n; i++)
            {
                var w = Blend(MathF.Abs(road.Distances[i] - road.Distances[index]), 1, 60);
                if (w > 0) raw[i] += (h - raw[i]) * w;
            }
        var low = new float[n];
        var high = new float[n];
        Array.Fill(low, float.MinValue);
        Array.Fill(high, float.MaxValue);
        foreach (var (j, h) in holds)
            for (var i = 0; i < n; i++)
            {
                var reach = MaxGrade * MathF.Abs(road.Distances[i] - road.Distances[j]);
                low[i] = MathF.Max(low[i], h - reach);
                high[i] = MathF.Min(high[i], h + reach);
            }
        for (var i = 0; i < n; i++) raw[i] = Math.Clamp(raw[i], low[i], MathF.Max(low[i], high[i]));
        for (var i = 1; i < n; i++)
        {
            var step = MaxGrade * (road.Distances[i] - road.Distances[i - 1]);
            raw[i] = Math.Clamp(Math.Clamp(raw[i], raw[i - 1] - step, raw[i - 1] + step), low[i], MathF.Max(low[i], high[i]));
        }
        for (var i = n - 2; i >= 0; i--)
        {
            var step = MaxGrade * (road.Distances[i + 1] - road.Distances[i]);
            raw[i] = Math.Clamp(Math.Clamp(raw[i], raw[i + 1] - step, raw[i + 1] + step), low[i], MathF.Max(low[i], high[i]));
        }
        // Two holds further apart in height than the grade allows over the road between them leave
        // a step at one of them: the road cannot be driven, so the map is not made.
        foreach (var (j, h) in holds)
            if (MathF.Abs(raw[j] - h) > 0.05f)
                throw new InvalidOperationException(
                    $"road '{road.Name}' cannot keep within a {MaxGrade:P0} grade between the levels it must meet: {raw[j] - h:0.0} m off at {road.Distances[j]:0} m along it");
        return raw;
    }



    /// <summary>
    /// A ribbon mesh along a stretch of road (world space), lying <paramref name="lift"/> above
    /// the shaped terrain; texture V runs along the road every <paramref name="tile"/> metres.
    /// </summary>
    public static Mesh Ribbon(string name, Road road, TerrainData data, Vector3 origin, float from, float to, float width, float lift, float tile, float? level = null) =>
        Ribbon(name, road, from, to, width, tile,
            (p, _) => level ?? data.GetInterpolatedHeight((p.X - origin.X) / data.Size.X, (p.Y - origin.Z) / data.Size.Z) + origin.Y + lift);

    /// <summary>
    /// A ribbon mesh along a stretch of a line (a road, a river), each vertex at the height
    /// <paramref name="height"/> gives for its point and the distance along the line.
    /// </summary>
    public static Mesh Ribbon(string name, Road road, float from, float to, float width, float tile, Func<Vector2, float, float> height)
    {
        var b = new MeshBuilderAccess();
        var steps = Math.Max(1, (int)((to - from) / 2.5f));
        for (var s = 0; s <= steps; s++)
        {
            var d = from + (to - from) * s / steps;
            var c = road.PointAt(d);
            var dir = road.DirectionAt(d);
            var side = new Vector2(dir.Y, -dir.X);
            foreach (var k in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                var p = c + side * (k * width);
                b.V.Add(new Vector3(p.X, height(p, d), p.Y));
                b.UV.Add(new Vector2(k + 0.5f, d / tile));
            }
        }
        for (var s = 0; s < steps; s++)
        {
            int i = s * 2;
            // Seen from above: (left, right, next right) and (left, next right, next left), clockwise.
            b.I.AddRange([i, i + 2, i + 3, i, i + 3, i + 1]);
        }
        var mesh = new Mesh { Name = name, Vertices = [.. b.V], UV = [.. b.UV], Indices = [.. b.I] };
        mesh.RecalculateNormals();
        return mesh;
    }

    private sealed class MeshBuilderAccess
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> I = new();
    }
}
