using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The snow the plough leaves along a winter map's roads: a low bank on either side of each road,
/// a little beyond its edge, broken where the road meets a place or another road and where a
/// drift lies across it. One mesh per road, drawn in white; the banks have no collider (the
/// ground under them is the road's shoulder), so a truck that runs wide ploughs through.
/// </summary>
public static class Snowbanks
{
    /// <summary>Across the bank from its inner foot: (metres beyond the road's edge, height).</summary>
    private static readonly (float Out, float Up)[] Section = [(0.7f, 0), (1.3f, 0.55f), (2.1f, 0.8f), (3.2f, 0)];

    private static readonly Color Snow = new(0.95f, 0.96f, 0.99f), Shade = new(0.8f, 0.85f, 0.94f);

    public const float Step = 4f;

    public static Mesh Along(string name, Road road, MapWorld world, TerrainData data)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var run = -1;
            for (var d = 0f; d <= road.Length; d += Step)
            {
                if (!Banked(road, d, world)) { run = -1; continue; }
                var centre = road.PointAt(d);
                var dir = road.DirectionAt(d);
                var side = new Vector2(dir.Y, -dir.X) * sign;
                var first = v.Count;
                // Cross-section points ordered along the road's right-hand side, so each strip faces up.
                for (var k = 0; k < Section.Length; k++)
                {
                    var (o, up) = Section[sign > 0 ? k : Section.Length - 1 - k];
                    var p = centre + side * (road.Width / 2 + o);
                    var y = data.GetInterpolatedHeight((p.X - world.Origin.X) / data.Size.X, (p.Y - world.Origin.Z) / data.Size.Z) + world.Origin.Y;
                    v.Add(new Vector3(p.X, y + up - 0.05f, p.Y));
                    c.Add(up > 0.6f ? Snow : Color.Lerp(Shade, Snow, up / 0.6f));
                }
                if (run >= 0)
                    for (var k = 0; k + 1 < Section.Length; k++)
                    {
                        int a = run + k, b = first + k;
                        idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
                    }
                run = first;
            }
        }
        var mesh = new Mesh { Name = name, Vertices = [.. v], Colors = [.. c], UV = [.. v.Select(_ => Vector2.Zero)], Indices = [.. idx] };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Whether a bank lines the road at a distance along it: off the places, the other roads and the drifts.</summary>
    private static bool Banked(Road road, float d, MapWorld world)
    {
        var p = road.PointAt(d);
        foreach (var pad in world.Pads) if (pad.Outside(p) < 10) return false;
        foreach (var other in world.Roads)
            if (other != road && other.IsNear(p, 20) && other.Closest(p).Offset < other.Width + 12) return false;
        foreach (var (_, r, from, to) in world.Mud)
            if (r == road && d > from - 4 && d < to + 4) return false;
        return true;
    }

    /// <summary>The banks of every road of a world, each drawn from its registered mesh.</summary>
    public static GameObject Scene(MapWorld world, Func<Road, string> mesh)
    {
        var root = Author.Object("Snowbanks");
        foreach (var road in world.Roads)
            root.Child(road.Name).Draw(ContentResources.Get<Mesh>(mesh(road)), ContentResources.Painted);
        return root;
    }

    /// <summary>The mounds of each drift: snow heaped across the road every few metres of its stretch, a little off the middle by turns.</summary>
    public static GameObject Drifts(MapWorld world)
    {
        var root = Author.Object("Drifts");
        foreach (var (name, road, from, to) in world.Mud)
        {
            var go = root.Child(name);
            var n = 0;
            for (var d = from + 3; d <= to - 3; d += 4.5f, n++)
            {
                var p = road.PointAt(d);
                var dir = road.DirectionAt(d);
                var across = new Vector2(dir.Y, -dir.X) * (n % 2 == 0 ? 0.8f : -0.8f);
                var at = p + across;
                WorldCatalogue.Place(WorldCatalogue.SnowdriftMound, go.Transform, new Vector3(at.X, road.HeightAt(d) - 0.05f, at.Y), MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI + n * 7);
            }
        }
        return root;
    }
}
