using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>How finely a model is drawn: close up, at middle distance (trees only), far away.</summary>
public enum Detail { Near, Middle, Far }

/// <summary>
/// The level-of-detail pieces the world models share: the object that draws one mesh per level
/// under a screen-size <see cref="LodGroup"/> (as the terrain's trees are drawn), and the lathe, a
/// smooth-shaded surface of revolution with shared vertices, the cheapest shape a far tree, bush or
/// stone can have.
/// </summary>
public static class ModelLods
{
    /// <summary>A point of a lathe's profile: height, radius there (0 closes the shape in one vertex) and colour.</summary>
    public readonly record struct Ring(float Y, float Radius, Color Color);

    /// <summary>
    /// A surface of revolution round Y through <paramref name="profile"/> (from bottom to top), with
    /// <paramref name="sides"/> sides, left open where the profile ends at a radius above 0.
    /// Faces are wound clockwise seen from outside, as the engine's front faces are.
    /// </summary>
    public static Mesh Lathe(string name, IReadOnlyList<Ring> profile, int sides)
    {
        if (profile.Count < 2) throw new ArgumentException("a lathe needs two rings at least", nameof(profile));
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "a lathe needs three sides at least");
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var first = new int[profile.Count];
        for (var j = 0; j < profile.Count; j++)
        {
            var ring = profile[j];
            first[j] = vertices.Count;
            // The profile's slope here, from its neighbours: the normal stands square to it.
            var below = profile[Math.Max(0, j - 1)];
            var above = profile[Math.Min(profile.Count - 1, j + 1)];
            var dr = above.Radius - below.Radius;
            var dy = above.Y - below.Y;
            if (ring.Radius <= 0)
            {
                vertices.Add(new Vector3(0, ring.Y, 0));
                normals.Add(j == 0 ? -Vector3.UnitY : Vector3.UnitY);
                colors.Add(ring.Color);
                continue;
            }
            var n = Vector2.Normalize(new Vector2(dy, -dr) is { } v && v.LengthSquared() > 1e-12f ? v : Vector2.UnitX);
            for (var i = 0; i < sides; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.Tau / sides);
                vertices.Add(new Vector3(cos * ring.Radius, ring.Y, sin * ring.Radius));
                normals.Add(Vector3.Normalize(new Vector3(cos * n.X, n.Y, sin * n.X)));
                colors.Add(ring.Color);
            }
        }
        var indices = new List<int>();
        for (var j = 0; j + 1 < profile.Count; j++)
        {
            bool lowApex = profile[j].Radius <= 0, highApex = profile[j + 1].Radius <= 0;
            if (lowApex && highApex) continue;
            for (var i = 0; i < sides; i++)
            {
                var k = (i + 1) % sides;
                int l0 = first[j] + (lowApex ? 0 : i), l1 = first[j] + (lowApex ? 0 : k);
                int h0 = first[j + 1] + (highApex ? 0 : i), h1 = first[j + 1] + (highApex ? 0 : k);
                if (!lowApex) indices.AddRange([l0, h0, l1]);
                if (!highApex) indices.AddRange([h0, h1, l1]);
            }
        }
        return new Mesh
        {
            Name = name, Vertices = [.. vertices], Normals = [.. normals], UV = new Vector2[vertices.Count],
            Colors = [.. colors], Indices = [.. indices],
        };
    }

    /// <summary>A colour made lighter (above 1) or darker, its alpha kept.</summary>
    public static Color Tone(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>A lathe of one colour (the profile given as height and radius pairs).</summary>
    public static Mesh Lathe(string name, Color color, int sides, params (float Y, float Radius)[] profile) =>
        Lathe(name, [.. profile.Select(p => new Ring(p.Y, p.Radius, color))], sides);

    /// <summary>
    /// An inactive object named <paramref name="name"/> that draws one child per level ("Near",
    /// "Middle", "Far"), each from the given screen height fraction down, under a screen-size
    /// level-of-detail group measured on <paramref name="size"/> metres.
    /// </summary>
    public static GameObject Assemble(string name, float size, IReadOnlyList<(Detail Level, Mesh Mesh, float Threshold)> levels)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        var lod = root.AddComponent<LodGroup>();
        lod.Mode = LodMode.ScreenSize;
        lod.Size = size;
        var material = ContentResources.Painted;
        foreach (var (level, mesh, threshold) in levels)
        {
            var part = root.Child(level.ToString()).Draw(mesh, material).Require<MeshRenderer>();
            lod.Levels.Add(new LodLevel(threshold, part));
        }
        return root;
    }
}
