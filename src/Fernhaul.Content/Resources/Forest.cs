using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>The conifer drawn for terrain trees, and the placement of a forest on a terrain.</summary>
public static class Forest
{
    private static readonly Color Needles = new(0.13f, 0.29f, 0.15f);

    /// <summary>
    /// The tree template: a trunk with three stacked cones near; a trunk and one open cone farther;
    /// far away, where the trunk is under two pixels wide, one open four-sided cone reaching down
    /// over it. Thousands of trees stand at the far levels, so each of their triangles counts; seen
    /// from that far the underside of a cone is a sliver, so the cones are left open.
    /// </summary>
    public static GameObject BuildConifer()
    {
        var root = new GameObject("Conifer");
        root.SetActive(false);
        var near = MeshBuilder.Combine([
            (MeshBuilder.Cylinder(0.22f, 2.6f, 7), Matrix4x4.CreateTranslation(0, 1.3f, 0), Palette.Bark),
            (MeshBuilder.Cone(2.2f, 4.6f, 9), Matrix4x4.CreateTranslation(0, 1.8f, 0), Needles),
            (MeshBuilder.Cone(1.75f, 3.9f, 9), Matrix4x4.CreateRotationY(0.35f) * Matrix4x4.CreateTranslation(0, 3.9f, 0), Needles * new Color(1.08f, 1.1f, 1.06f)),
            (MeshBuilder.Cone(1.15f, 3.3f, 8), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 6.0f, 0), Needles * new Color(1.16f, 1.2f, 1.12f)),
        ], "Meshes/Conifer/Near");
        var farColor = Needles * new Color(1.05f, 1.08f, 1.04f);
        var middle = MeshBuilder.Combine([
            (MeshBuilder.Cylinder(0.25f, 2f, 3, caps: false), Matrix4x4.CreateTranslation(0, 1f, 0), Palette.Bark),
            (MeshBuilder.Cone(2.1f, 7.8f, 6, cap: false), Matrix4x4.CreateTranslation(0, 1.6f, 0), farColor),
        ], "Meshes/Conifer/Middle");
        var far = FarCone(2.1f, 1.0f, 9.4f, 4, farColor);
        var registry = AssetRegistry.Current;
        registry.Register(near);
        registry.Register(middle);
        registry.Register(far);
        var material = ContentResources.Painted;
        var nearPart = root.Child("Near").Draw(near, material).Require<MeshRenderer>();
        var middlePart = root.Child("Middle").Draw(middle, material).Require<MeshRenderer>();
        var farPart = root.Child("Far").Draw(far, material).Require<MeshRenderer>();
        var lod = root.AddComponent<LodGroup>();
        lod.Mode = LodMode.ScreenSize;
        lod.Size = 9.4f;
        lod.Levels.Add(new LodLevel(0.08f, nearPart));
        lod.Levels.Add(new LodLevel(0.045f, middlePart));
        lod.Levels.Add(new LodLevel(0.003f, farPart));
        return root;
    }

    /// <summary>An open cone sharing one tip vertex, smooth-shaded: the fewest vertices a far tree can have.</summary>
    private static Mesh FarCone(float radius, float bottom, float top, int sides, Color color)
    {
        var slope = MathF.Atan2(radius, top - bottom);
        var vertices = new Vector3[sides + 1];
        var normals = new Vector3[sides + 1];
        var indices = new int[sides * 3];
        vertices[0] = new Vector3(0, top, 0);
        normals[0] = Vector3.UnitY;
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            var (sin, cos) = MathF.SinCos(a);
            vertices[i + 1] = new Vector3(cos * radius, bottom, sin * radius);
            normals[i + 1] = Vector3.Normalize(new Vector3(cos * MathF.Cos(slope), MathF.Sin(slope), sin * MathF.Cos(slope)));
            // Clockwise seen from outside, as the engine's front faces are.
            indices[i * 3] = i + 1;
            indices[i * 3 + 1] = 0;
            indices[i * 3 + 2] = (i + 1) % sides + 1;
        }
        return new Mesh
        {
            Name = "Meshes/Conifer/Far", Vertices = vertices, Normals = normals, UV = new Vector2[sides + 1],
            Colors = Enumerable.Repeat(color, sides + 1).ToArray(), Indices = indices,
        };
    }

    /// <summary>Where trees may not stand: returns true for a free spot (world x, z).</summary>
    public delegate bool Allowed(float x, float z);

    /// <summary>
    /// Scatters up to <paramref name="count"/> trees over the terrain where <paramref name="allowed"/>
    /// says yes and the ground is not steep, denser in patches. Deterministic for a seed.
    /// </summary>
    public static TreeInstance[] Scatter(TerrainData data, Vector3 origin, int count, int seed, Allowed allowed) =>
        TreeScatter.Scatter(data, count, seed, new TreeScatterRules
        {
            Allowed = (u, v) => allowed(origin.X + u * data.Size.X, origin.Z + v * data.Size.Z),
            MinNormalY = 0.76f,
            // Patches: thin out where the patch noise is low.
            Patch = static (u, v) => Noise.Perlin(u * 11 + 3.1f, v * 11 + 7.7f),
            PatchThreshold = 0.42f,
            ThinOut = 0.85f,
            Height = (0.8f, 0.75f),
            Width = (0.8f, 0.35f),
            Shade = (0.78f, 0.35f),
            Green = (0.94f, 0.12f),
            Blue = 0.95f,
            TriesPerTree = 25,
        });
}
