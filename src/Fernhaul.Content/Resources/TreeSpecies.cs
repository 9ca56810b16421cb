using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The tree species of the maps beyond Pine Valley, each a fellable template with its own three
/// levels of detail: near (full model), middle (trunk and one simple crown) and far (one open
/// crown, a handful of triangles, since thousands of trees stand at that level).
/// </summary>
public static class TreeSpecies
{
    public const string SpruceName = "Trees/Spruce";
    public const string BirchName = "Trees/Birch";

    private static readonly Color SpruceNeedles = new(0.09f, 0.22f, 0.14f);
    private static readonly Color BirchLeaves = new(0.42f, 0.52f, 0.2f);
    private static readonly Color BirchBark = new(0.86f, 0.84f, 0.78f);

    public static void Register(AssetRegistry registry)
    {
        if (registry.Load<GameObject>(SpruceName) is not null) return;
        registry.RegisterTemplate(ForestPieces.Fellable(Spruce(registry)), SpruceName);
        registry.RegisterTemplate(ForestPieces.Fellable(Birch(registry)), BirchName);
    }

    /// <summary>A tall, narrow, dark spruce: five tight tiers of needles on a thin trunk.</summary>
    private static GameObject Spruce(AssetRegistry registry)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)> { (MeshBuilder.Cylinder(0.2f, 3f, 7), Matrix4x4.CreateTranslation(0, 1.5f, 0), Palette.Bark) };
        for (var i = 0; i < 5; i++)
        {
            var r = 1.7f - i * 0.3f;
            parts.Add((MeshBuilder.Cone(r, 2.9f, 8), Matrix4x4.CreateRotationY(i * 0.4f) * Matrix4x4.CreateTranslation(0, 1.5f + i * 1.75f, 0),
                SpruceNeedles * new Color(1 + i * 0.05f, 1 + i * 0.06f, 1 + i * 0.04f)));
        }
        var near = MeshBuilder.Combine(parts, "Meshes/Spruce/Near");
        var middle = MeshBuilder.Combine([
            (MeshBuilder.Cylinder(0.22f, 2f, 3, caps: false), Matrix4x4.CreateTranslation(0, 1f, 0), Palette.Bark),
            (MeshBuilder.Cone(1.6f, 9.6f, 6, cap: false), Matrix4x4.CreateTranslation(0, 1.4f, 0), SpruceNeedles * new Color(1.1f, 1.12f, 1.08f)),
        ], "Meshes/Spruce/Middle");
        var far = MeshBuilder.Combine([
            (MeshBuilder.Cone(1.6f, 10f, 4, cap: false), Matrix4x4.CreateTranslation(0, 1.0f, 0), SpruceNeedles * new Color(1.1f, 1.12f, 1.08f)),
        ], "Meshes/Spruce/Far");
        return WithLevels("Spruce", registry, near, middle, far, 11f);
    }

    /// <summary>A birch: a white trunk with dark marks and a loose, rounded crown of light leaves.</summary>
    private static GameObject Birch(AssetRegistry registry)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)> { (MeshBuilder.Cylinder(0.16f, 6.5f, 7), Matrix4x4.CreateTranslation(0, 3.25f, 0), BirchBark) };
        for (var i = 0; i < 4; i++)
            parts.Add((MeshBuilder.Box(new Vector3(0.34f, 0.12f, 0.34f)), Matrix4x4.CreateTranslation(0, 0.8f + i * 1.3f, 0), Palette.Frame));
        var crowns = new[] { new Vector3(0, 6.6f, 0), new Vector3(0.9f, 5.6f, 0.3f), new Vector3(-0.7f, 5.4f, -0.6f), new Vector3(0.2f, 7.6f, -0.3f) };
        for (var i = 0; i < crowns.Length; i++)
            parts.Add((MeshBuilder.Sphere(1.5f - i * 0.15f, 8, 6), Matrix4x4.CreateTranslation(crowns[i]), BirchLeaves * new Color(1 + i * 0.06f, 1 + i * 0.05f, 1)));
        var near = MeshBuilder.Combine(parts, "Meshes/Birch/Near");
        var middle = MeshBuilder.Combine([
            (MeshBuilder.Cylinder(0.17f, 5f, 3, caps: false), Matrix4x4.CreateTranslation(0, 2.5f, 0), BirchBark),
            (MeshBuilder.Sphere(2f, 6, 4), Matrix4x4.CreateScale(1, 1.2f, 1) * Matrix4x4.CreateTranslation(0, 6.4f, 0), BirchLeaves),
        ], "Meshes/Birch/Middle");
        var far = MeshBuilder.Combine([
            (MeshBuilder.Cone(2f, 5.5f, 4, cap: false), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 9f, 0), BirchLeaves),
            (MeshBuilder.Cone(2f, 3.5f, 4, cap: false), Matrix4x4.CreateTranslation(0, 3.5f, 0), BirchLeaves),
        ], "Meshes/Birch/Far");
        return WithLevels("Birch", registry, near, middle, far, 9f);
    }

    private static GameObject WithLevels(string name, AssetRegistry registry, Mesh near, Mesh middle, Mesh far, float size)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        registry.Register(near);
        registry.Register(middle);
        registry.Register(far);
        var material = ContentResources.Painted;
        var lod = root.AddComponent<LodGroup>();
        lod.Mode = LodMode.ScreenSize;
        lod.Size = size;
        lod.Levels.Add(new LodLevel(0.08f, root.Child("Near").Draw(near, material).GetComponent<MeshRenderer>()!));
        lod.Levels.Add(new LodLevel(0.045f, root.Child("Middle").Draw(middle, material).GetComponent<MeshRenderer>()!));
        lod.Levels.Add(new LodLevel(0.003f, root.Child("Far").Draw(far, material).GetComponent<MeshRenderer>()!));
        return root;
    }
}
