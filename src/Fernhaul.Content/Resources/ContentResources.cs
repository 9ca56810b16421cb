using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The resources the content is drawn with, made in code: materials, textures, the models of
/// vehicles and props, and each map's terrain and road meshes. Baked files name them; every run
/// registers the same set under the same names before a baked file is read, so generation must
/// stay deterministic (fixed seeds, no clock).
/// </summary>
public static class ContentResources
{
    public const string PaintedName = "Materials/Painted";
    public const string RoadName = "Materials/Road";
    public const string MudName = "Materials/Mud";
    public const string YardName = "Materials/Yard";
    public const string MarkerName = "Materials/Marker";
    public const string ArrowName = "Materials/Arrow";
    public const string GlassName = "Materials/Glass";
    public const string GroundName = "Materials/Ground";
    public const string ConiferName = "Trees/Conifer";

    /// <summary>Registers every resource once per registry (later calls do nothing).</summary>
    /// <summary>
    /// Registers the content's resources once per registry; with <paramref name="map1Later"/> Map 1's
    /// world (its shaped terrain, forest and roads) is made in the background and taken in when its
    /// scene is built (<see cref="BackgroundResources"/>).
    /// </summary>
    public static void Register(AssetRegistry registry, bool map1Later = false)
    {
        if (registry.Load<Material>(PaintedName) is not null) return;
        var runtime = registry.Runtime;
        using (runtime.HoldCallbacks())
        {
            // The engine's primitives, so objects made with them can be written and read back.
            foreach (var type in Enum.GetValues<PrimitiveType>()) registry.Register(PrimitiveMeshes.Get(type));
            registry.Register(PrimitiveMeshes.DefaultMaterial);
            // Before the templates, which are given their clips.
            Audio.SoundContent.Register(registry);

            registry.Register(new Material(Color.White) { Name = PaintedName });
            registry.Register(new Material(Color.White, Textures.Gravel()) { Name = RoadName, MainTextureScale = new Vector2(1, 1) });
            registry.Register(new Material(Color.White, Textures.Mud()) { Name = MudName });
            registry.Register(new Material(Color.White, Textures.Yard()) { Name = YardName, MainTextureScale = new Vector2(6, 6) });
            registry.Register(new Material(new Color(0.25f, 0.95f, 0.35f, 0.45f)) { Name = MarkerName, Unlit = true, Transparent = true });
            registry.Register(new Material(new Color(1f, 0.6f, 0.08f)) { Name = ArrowName });
            registry.Register(new Material(new Color(0.2f, 0.27f, 0.32f)) { Name = GlassName });
            registry.Register(new Material(Color.White, Textures.Grass()) { Name = GroundName, MainTextureScale = new Vector2(150, 150) });

            // Fellable: a felled terrain tree becomes a copy of it with its trunk collider and body.
            registry.RegisterTemplate(ForestPieces.Fellable(Forest.BuildConifer()), ConiferName);
            PropModels.Register(registry);
            VehicleModels.Register(registry);
            if (map1Later) BackgroundResources.Add(runtime, Map1World.ResourcesName, Map1World.Register);
            else Map1World.Register(registry);
            MenuArt.Register(registry);
            Towing.TowingContent.RegisterResources(registry);
            MissionUi.RegisterResources(registry);
            MachineTemplates.RegisterResources(registry);
            WorldCatalogue.Register(registry);
        }
    }

    /// <summary>A registered resource of the current runtime; missing means a builder uses a name nobody registered.</summary>
    public static T Get<T>(string name) where T : class
    {
        var registry = AssetRegistry.Current;
        // A map's resources may still be on their way from the background.
        return registry.Load<T>(name) ?? (BackgroundResources.TakeAll(registry) ? registry.Load<T>(name) : null)
            ?? throw new InvalidOperationException($"content resource '{name}' ({typeof(T).Name}) is not registered");
    }

    public static Material Painted => Get<Material>(PaintedName);
    public static Material Marker => Get<Material>(MarkerName);

    /// <summary>Registers a mesh under its own name and returns it.</summary>
    internal static Mesh Mesh(AssetRegistry registry, Mesh mesh) => registry.Register(mesh);
}

/// <summary>Colours shared by the models.</summary>
public static class Palette
{
    public static readonly Color CabOrange = new(0.86f, 0.42f, 0.1f);
    public static readonly Color CabGreen = new(0.22f, 0.4f, 0.22f);
    public static readonly Color CabBlue = new(0.18f, 0.33f, 0.58f);
    public static readonly Color CabRed = new(0.66f, 0.13f, 0.11f);
    public static readonly Color CabYellow = new(0.9f, 0.72f, 0.12f);
    public static readonly Color CabWhite = new(0.86f, 0.86f, 0.82f);
    public static readonly Color Frame = new(0.14f, 0.14f, 0.15f);
    public static readonly Color Steel = new(0.45f, 0.47f, 0.5f);
    public static readonly Color DarkSteel = new(0.25f, 0.26f, 0.28f);
    public static readonly Color Glass = new(0.16f, 0.22f, 0.28f);
    public static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
    public static readonly Color Rim = new(0.55f, 0.56f, 0.52f);
    public static readonly Color Light = new(1f, 0.95f, 0.7f);
    public static readonly Color Bark = new(0.42f, 0.29f, 0.18f);
    public static readonly Color LogEnd = new(0.82f, 0.66f, 0.42f);
    public static readonly Color Plank = new(0.55f, 0.4f, 0.24f);
    public static readonly Color Roof = new(0.33f, 0.2f, 0.16f);
    public static readonly Color Wall = new(0.72f, 0.63f, 0.5f);
    public static readonly Color Concrete = new(0.6f, 0.6f, 0.58f);
    public static readonly Color Rail = new(0.35f, 0.3f, 0.27f);
}

/// <summary>Small tiling textures made from noise.</summary>
internal static class Textures
{
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    // Noise that tiles over the texture's size.
    internal static float Tiled(int x, int y, int n, float cells, int seed)
    {
        float fx = x / (float)n * cells, fy = y / (float)n * cells;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        var c = (int)cells;
        float H(int a, int b) => Hash(((a % c) + c) % c, ((b % c) + c) % c, seed);
        var top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        var bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    internal static Texture Make(string name, int n, Func<int, int, Color> pixel)
    {
        var t = new Texture(n, n) { Name = name };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    public static Texture Grass() => Make("Textures/Grass", 128, (x, y) =>
    {
        var k = 0.8f + 0.25f * Tiled(x, y, 128, 8, 1) + 0.12f * Hash(x, y, 2);
        var dry = Tiled(x, y, 128, 4, 3);
        return Color.Lerp(new Color(0.3f * k, 0.44f * k, 0.2f * k), new Color(0.42f * k, 0.43f * k, 0.24f * k), dry * 0.6f);
    });

    public static Texture Gravel() => Make("Textures/Gravel", 64, (x, y) =>
    {
        var k = 0.78f + 0.22f * Tiled(x, y, 64, 8, 5) + 0.14f * Hash(x, y, 6);
        // Wheel ruts run along the texture's V axis (the road's length).
        var u = x / 64f;
        var rut = MathF.Exp(-MathF.Pow((u - 0.28f) / 0.07f, 2)) + MathF.Exp(-MathF.Pow((u - 0.72f) / 0.07f, 2));
        k *= 1f - 0.16f * rut;
        var edge = MathF.Min(u, 1 - u) < 0.06f ? 0.8f : 1f;
        return new Color(0.5f * k * edge, 0.44f * k * edge, 0.35f * k * edge);
    });

    public static Texture Mud() => Make("Textures/Mud", 64, (x, y) =>
    {
        var k = 0.7f + 0.3f * Tiled(x, y, 64, 4, 8) + 0.1f * Hash(x, y, 9);
        var wet = Tiled(x, y, 64, 8, 10) > 0.62f ? 0.75f : 1f;
        return new Color(0.3f * k * wet, 0.22f * k * wet, 0.14f * k * wet);
    });

    public static Texture Yard() => Make("Textures/Yard", 64, (x, y) =>
    {
        var k = 0.8f + 0.2f * Tiled(x, y, 64, 8, 11) + 0.15f * Hash(x, y, 12);
        return new Color(0.52f * k, 0.47f * k, 0.39f * k);
    });
}
