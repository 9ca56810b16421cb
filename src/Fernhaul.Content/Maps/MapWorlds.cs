using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Turns a <see cref="MapWorld"/> into the resources its scene draws with: the shaped terrain and
/// its coarser collision ground, the forest of the map's species with the cutting blocks planted
/// in it, and the meshes of the roads, mud, corduroy and pools. Generated the same on every run.
/// </summary>
public static class MapWorlds
{
    public static string RoadMesh(MapWorld world, Road road) => $"{world.SceneName}/Roads/{road.Name}";
    public static string MudMesh(MapWorld world, string mud) => $"{world.SceneName}/{mud}";
    public static string CorduroyMesh(MapWorld world, int i) => $"{world.SceneName}/Corduroy_{i}";
    public static string RiverMesh(MapWorld world, River river) => $"{world.SceneName}/Rivers/{river.Course.Name}";
    public const string PoolMesh = "Meshes/Bog/Pool";
    public const string ReedMesh = "Meshes/Bog/Reeds";
    public const string WaterName = "Materials/BogWater";
    /// <summary>The neutral ground a map's painted ground layers are drawn with: light and shade, no colour of its own.</summary>
    public const string GroundDetailName = "Materials/GroundDetail";

    public static void Register(AssetRegistry registry, MapWorld world)
    {
        RegisterShared(registry);
        var size = new Vector3(world.Extent, world.MaxHeight, world.Extent);
        var data = WorldShaping.Shape(world.TerrainName, size, world.Origin, world.Resolution, world.Height, world.Roads, world.Pads);
        if (world.Layers is { } layers) data.SetGroundColors(layers.Paint(data, world));
        foreach (var species in world.Species)
            data.TreePrototypes.Add(new TreePrototype { Prefab = registry.Load<GameObject>(species) });
        var forest = Forest.Scatter(data, world.Origin, world.TreeCount, 500 + world.Seed, world.TreeAllowed);
        for (var i = 0; i < forest.Length; i++)
        {
            var p = forest[i].Position * size + world.Origin;
            forest[i].PrototypeIndex = world.SpeciesAt(p.X, p.Z);
        }
        data.TreeInstances = [.. forest, .. PlantBlocks(data, world)];
        registry.Register(data);
        registry.Register(Map1World.Coarser(data, world.CollisionName));
        foreach (var road in world.Roads)
            registry.Register(WorldShaping.Ribbon(RoadMesh(world, road), road, data, world.Origin, 0, road.Length, road.Width, 0.09f, 8f));
        foreach (var (name, road, from, to) in world.Mud)
            registry.Register(WorldShaping.Ribbon(MudMesh(world, name), road, data, world.Origin, from, to, road.Width + 1.5f, 0.14f, 6f));
        foreach (var river in world.Rivers)
            registry.Register(WorldShaping.Ribbon(RiverMesh(world, river), river.Course, data, world.Origin, 0, river.Course.Length, river.Course.Width, 0, 12f, river.Level));
        for (var i = 0; i < world.Corduroy.Length; i++)
        {
            var (road, from, to) = world.Corduroy[i];
            registry.Register(Corduroy(CorduroyMesh(world, i), road, world.Ground, from, to));
        }
    }

    /// <summary>The cutting blocks' trees, each of its species and, where the layout gives one, its size.</summary>
    private static TreeInstance[] PlantBlocks(TerrainData data, MapWorld world)
    {
        var trees = world.AllBlockTrees().ToList();
        var planted = Plant(data, world.Origin, trees.Select(t => t.At), 4242 + world.Seed);
        for (var i = 0; i < planted.Length; i++)
        {
            planted[i].PrototypeIndex = trees[i].Species;
            if (trees[i].Scale is { } scale) (planted[i].HeightScale, planted[i].WidthScale) = (scale, scale);
        }
        return planted;
    }

    /// <summary>Trees of the first prototype on the given spots (world x, z), of a size and shade a seed picks.</summary>
    public static TreeInstance[] Plant(TerrainData data, Vector3 origin, IEnumerable<Vector2> spots, int seed)
    {
        var rng = new Random(seed);
        return [.. spots.Select(spot =>
        {
            float u = (spot.X - origin.X) / data.Size.X, v = (spot.Y - origin.Z) / data.Size.Z;
            var h = 0.95f + rng.NextSingle() * 0.3f;
            var shade = 0.85f + rng.NextSingle() * 0.25f;
            return new TreeInstance
            {
                PrototypeIndex = 0,
                Position = new Vector3(u, data.GetInterpolatedHeight(u, v) / data.Size.Y, v),
                HeightScale = h, WidthScale = h * 0.9f, Rotation = rng.NextSingle() * MathF.Tau,
                Color = new Vector4(shade, shade, shade * 0.95f, 1), LightmapColor = Vector4.One,
            };
        })];
    }

    /// <summary>What every shaped map shares: the tree species, bog water, reeds and the neutral ground of painted layers.</summary>
    private static void RegisterShared(AssetRegistry registry)
    {
        TreeSpecies.Register(registry);
        if (registry.Load<Material>(WaterName) is not null) return;
        registry.Register(new Material(new Color(0.16f, 0.2f, 0.17f)) { Name = WaterName });
        registry.Register(new Material(Color.White, Textures.Make("Textures/GroundDetail", 128, (x, y) =>
        {
            var k = 0.8f + 0.22f * Textures.Tiled(x, y, 128, 8, 31) + 0.14f * Textures.Hash(x, y, 32);
            var pebble = Textures.Tiled(x, y, 128, 16, 33) > 0.72f ? 1.12f : 1f;
            return new Color(k * pebble, k * pebble, k * pebble);
        })) { Name = GroundDetailName, MainTextureScale = new Vector2(160, 160) });
        registry.Register(MeshBuilder.Combine([(MeshBuilder.Disc(1f, 24), Matrix4x4.Identity, Color.White)], PoolMesh));
        var reeds = new List<(Mesh, Matrix4x4, Color)>();
        var rng = new Random(7);
        for (var i = 0; i < 9; i++)
        {
            var h = 1.2f + rng.NextSingle() * 0.9f;
            var at = new Vector3(rng.NextSingle() * 1.6f - 0.8f, h / 2, rng.NextSingle() * 1.6f - 0.8f);
            reeds.Add((MeshBuilder.Cylinder(0.035f, h, 4, caps: false), Matrix4x4.CreateRotationZ((rng.NextSingle() - 0.5f) * 0.3f) * Matrix4x4.CreateTranslation(at),
                new Color(0.5f + rng.NextSingle() * 0.1f, 0.5f, 0.26f)));
        }
        registry.Register(MeshBuilder.Combine(reeds, ReedMesh));
    }

    /// <summary>Logs laid across the road, side by side, just above the drawn road: a corduroy over the soft ground.</summary>
    private static Mesh Corduroy(string name, Road road, GroundSampler ground, float from, float to)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var log = MeshBuilder.Cylinder(0.16f, road.Width + 0.8f, 6);
        var n = 0;
        for (var d = from; d <= to; d += 0.36f, n++)
        {
            var p = road.PointAt(d);
            var dir = road.DirectionAt(d);
            var yaw = MathF.Atan2(dir.X, dir.Y);
            var at = ground.At(p) + Vector3.UnitY * 0.1f;
            var shade = 0.8f + 0.2f * ((n * 7919) % 5) / 4f;
            parts.Add((log, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at), Palette.Bark * new Color(shade, shade, shade)));
        }
        return MeshBuilder.Combine(parts, name);
    }
}
