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
    public const string BogGroundName = "Materials/BogGround";
    public const string FuelTanks = "Meshes/Props/FuelTanks";
    public const string ParkedHarvester = "Meshes/Props/ParkedHarvester";
    public const string ParkedLoader = "Meshes/Props/ParkedLoader";

    public static void Register(AssetRegistry registry, MapWorld world)
    {
        RegisterShared(registry);
        var size = new Vector3(world.Extent, world.MaxHeight, world.Extent);
        var data = WorldShaping.Shape(world.TerrainName, size, world.Origin, world.Resolution, world.Height, world.Roads, world.Pads);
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

    /// <summary>What every shaped map shares: the tree species, bog water, reeds, the bog ground and the fuel tanks.</summary>
    private static void RegisterShared(AssetRegistry registry)
    {
        TreeSpecies.Register(registry);
        if (registry.Load<Material>(WaterName) is not null) return;
        registry.Register(new Material(new Color(0.16f, 0.2f, 0.17f)) { Name = WaterName });
        registry.Register(new Material(Color.White, Textures.Make("Textures/BogGround", 128, (x, y) =>
        {
            var k = 0.78f + 0.25f * Textures.Tiled(x, y, 128, 8, 21) + 0.12f * Textures.Hash(x, y, 22);
            var moss = Textures.Tiled(x, y, 128, 4, 23);
            var peat = Textures.Tiled(x, y, 128, 16, 24) > 0.7f ? 0.78f : 1f;
            return Color.Lerp(new Color(0.3f * k, 0.36f * k, 0.2f * k), new Color(0.4f * k, 0.36f * k, 0.22f * k), moss * 0.7f) * new Color(peat, peat, peat);
        })) { Name = BogGroundName, MainTextureScale = new Vector2(140, 140) });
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
        registry.Register(MeshBuilder.Combine([
            (MeshBuilder.Cylinder(1.4f, 6f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.9f, 0), Palette.CabWhite),
            (MeshBuilder.Cylinder(1.4f, 6f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.9f, 3.4f), Palette.CabRed),
            (MeshBuilder.Box(new Vector3(6.4f, 0.5f, 7)), Matrix4x4.CreateTranslation(0, 0.25f, 1.7f), Palette.Concrete),
        ], FuelTanks));
        // Machines parked at a camp or waiting for fuel: still models, not the working machines.
        var yellow = new Color(0.85f, 0.62f, 0.1f);
        registry.Register(new ModelKit()
            .Box(new Vector3(-1.1f, 0.45f, 0), new Vector3(0.7f, 0.9f, 4.6f), Palette.Frame)
            .Box(new Vector3(1.1f, 0.45f, 0), new Vector3(0.7f, 0.9f, 4.6f), Palette.Frame)
            .Box(new Vector3(0, 1.3f, -0.3f), new Vector3(2.6f, 0.9f, 3.4f), yellow)
            .Box(new Vector3(-0.6f, 2.4f, 0.6f), new Vector3(1.2f, 1.4f, 1.4f), yellow)
            .Box(new Vector3(-0.6f, 2.55f, 1.31f), new Vector3(1f, 0.7f, 0.04f), Palette.Glass)
            .Box(new Vector3(0.6f, 2.4f, 2.2f), new Vector3(0.35f, 0.4f, 3.6f), yellow, new Vector3(-25, 0, 0))
            .Build(ParkedHarvester));
        registry.Register(new ModelKit()
            .Box(new Vector3(0, 0.9f, 0), new Vector3(1.2f, 0.35f, 7.2f), Palette.Frame)
            .Box(new Vector3(0, 1.5f, 2.3f), new Vector3(2.1f, 1.1f, 2.2f), new Color(0.3f, 0.45f, 0.2f))
            .Box(new Vector3(0, 2.45f, 1.9f), new Vector3(1.5f, 1f, 1.3f), new Color(0.3f, 0.45f, 0.2f))
            .Box(new Vector3(0, 1.3f, -1.8f), new Vector3(2.3f, 0.3f, 3.4f), Palette.DarkSteel)
            .Cylinder(new Vector3(-1.1f, 0.65f, 2.3f), 0.65f, 0.5f, Palette.Tyre, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(1.1f, 0.65f, 2.3f), 0.65f, 0.5f, Palette.Tyre, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(-1.1f, 0.65f, -2.1f), 0.65f, 0.5f, Palette.Tyre, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(1.1f, 0.65f, -2.1f), 0.65f, 0.5f, Palette.Tyre, new Vector3(0, 0, 90))
            .Build(ParkedLoader));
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
