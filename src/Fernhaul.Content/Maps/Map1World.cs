using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The ground of Pine Valley: a valley about 1.1 km across with hills, the sawmill yard in the middle and
/// roads to the loading site (north), the upper cutting area (east hill), the roadside landing
/// (west), the lower yard and the rail siding (south), closed in by higher hills. World x and z run
/// from -700 to 700.
/// </summary>
public static class Map1World
{
    public const float Extent = 1400f;
    public const float MaxHeight = 220f;
    public const int Resolution = 513;
    public static readonly Vector3 Origin = new(-Extent / 2, 0, -Extent / 2);

    public const string TerrainName = "Map1/Terrain";

    /// <summary>
    /// The ground the physics drives on: every other height sample of the drawn terrain. Collision
    /// cost grows with the number of triangles, and 5.5 m cells follow the levelled roads and pads
    /// closely (flat across, at most a 12 % grade along).
    /// </summary>
    public const string CollisionName = "Map1/TerrainCollision";
    public const int TreeCount = 24000;
    public const float RoadWidth = 7f;

    // Places (world x, z).
    public static readonly Pad Sawmill = new("Sawmill yard", new Vector2(0, 0), new Vector2(110, 84));
    public static readonly Pad LoadingSite = new("Loading site", new Vector2(70, 500), new Vector2(60, 44), 15);
    public static readonly Pad UpperCutting = new("Upper cutting area", new Vector2(470, 170), new Vector2(56, 46), -20);
    public static readonly Pad Landing = new("Roadside landing", new Vector2(-460, 60), new Vector2(50, 40), 10);
    public static readonly Pad LowerYard = new("Lower yard", new Vector2(250, -380), new Vector2(60, 44), 30);
    public static readonly Pad RailSiding = new("Rail siding", new Vector2(-70, -520), new Vector2(150, 40));

    public static Pad[] Pads => [Sawmill, LoadingSite, UpperCutting, Landing, LowerYard, RailSiding];

    // Roads start at the yard's edge and end inside their place.
    public static readonly Road North = new("North road", RoadWidth,
        new(10, 40), new(-20, 120), new(-40, 200), new(-10, 290), new(40, 370), new(55, 440), new(70, 492));
    public static readonly Road East = new("East hill road", RoadWidth,
        new(55, 10), new(130, -10), new(210, 10), new(290, 60), new(360, 90), new(420, 140), new(462, 168));
    public static readonly Road West = new("West road", RoadWidth,
        new(-55, 5), new(-140, 30), new(-230, 20), new(-320, -10), new(-400, 30), new(-452, 58));
    public static readonly Road South = new("South road", RoadWidth,
        new(-5, -42), new(10, -130), new(40, -220), new(20, -320), new(-30, -420), new(-60, -505));
    public static readonly Road LowerSpur = new("Lower yard spur", RoadWidth,
        new(38, -210), new(110, -260), new(180, -320), new(240, -372));

    public static Road[] Roads => [North, East, West, South, LowerSpur];

    /// <summary>Mud stretches: road and distances along it.</summary>
    public static readonly (string Name, Road Road, float From, float To)[] MudStretches =
    [
        ("Mud North", North, 250, 280),
        ("Mud East Hill", East, 330, 360),
        // On the steepest climb of the west road, below a winch post (Map1Winch).
        ("Mud West", West, 110, 135),
        // Below the lower yard's spur, on the way to the rail siding.
        ("Mud South", South, 330, 355),
    ];

    // Map-wide shape before roads and pads: rolling noise, a rim of higher hills, the east hill,
    // and valleys along the north and south roads.
    public static float BaseHeight(float x, float z)
    {
        float u = x / 260f, v = z / 260f;
        float h = 0, amp = 1, freq = 1;
        for (var o = 0; o < 5; o++)
        {
            h += (Noise.Perlin(u * freq + 13.7f + o * 5.1f, v * freq + 4.2f + o * 3.3f) - 0.5f) * amp;
            amp *= 0.5f;
            freq *= 2.05f;
        }
        var height = 32 + h * 26;
        // The valley floor is gentle; beyond the places a rim of high hills closes the view.
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var rim = Smooth((edge - 560) / 140);
        height += rim * 110 * (0.7f + 0.6f * Noise.Perlin(u * 2 + 1.3f, v * 2 + 8.1f));
        height += 22 * Gauss(x - 500, z - 190, 220);
        height += 20 * Gauss(x + 250, z - 300, 140);
        height += 16 * Gauss(x - 280, z + 140, 120);
        height -= 6 * Gauss(x, z, 170);
        height -= 8 * Valley(North, x, z, 90);
        height -= 8 * Valley(South, x, z, 90);
        return height;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float Gauss(float dx, float dz, float r) => MathF.Exp(-(dx * dx + dz * dz) / (r * r));

    private static float Valley(Road road, float x, float z, float r)
    {
        var best = float.MaxValue;
        foreach (var c in road.Control) best = MathF.Min(best, Vector2.DistanceSquared(c, new Vector2(x, z)));
        return MathF.Exp(-best / (r * r));
    }

    /// <summary>Whether a tree may stand at a world point: off roads, pads and their margins.</summary>
    public static bool TreeAllowed(float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var pad in Pads) if (pad.Outside(p) < 14) return false;
        foreach (var road in Roads)
        {
            if (road.IsNear(p, road.Width / 2 + 7) && road.Closest(p).Offset < road.Width / 2 + 7) return false;
        }
        return true;
    }

    /// <summary>The shaped terrain of Map 1 with its forest (generated the same on every run).</summary>
    public static TerrainData BuildTerrain()
    {
        var data = WorldShaping.Shape(TerrainName, new Vector3(Extent, MaxHeight, Extent), Origin, Resolution, BaseHeight, Roads, Pads);
        data.TreePrototypes.Add(new TreePrototype { Prefab = AssetRegistry.Current.Load<GameObject>(ContentResources.ConiferName) });
        data.TreeInstances = [.. Forest.Scatter(data, Origin, TreeCount, 1201, TreeAllowed), .. Map1Forestry.PlantBlock(data, Origin)];
        return data;
    }

    /// <summary>The name Map 1's world is made under in the background.</summary>
    public const string ResourcesName = "Map 1";

    public static void Register(AssetRegistry registry)
    {
        var data = registry.Register(BuildTerrain());
        registry.Register(Coarser(data, CollisionName));
        foreach (var road in Roads)
            registry.Register(WorldShaping.Ribbon($"Map1/Roads/{road.Name}", road, data, Origin, 0, road.Length, road.Width, 0.09f, 8f));
        foreach (var (name, road, from, to) in MudStretches)
            registry.Register(WorldShaping.Ribbon($"Map1/{name}", road, data, Origin, from, to, road.Width + 1.5f, 0.14f, 6f));
    }

    /// <summary>A terrain with every other height sample of <paramref name="data"/> (same size, no trees).</summary>
    public static TerrainData Coarser(TerrainData data, string name)
    {
        var n = data.HeightmapResolution;
        var m = (n - 1) / 2 + 1;
        var heights = new float[m * m];
        for (var z = 0; z < m; z++)
            for (var x = 0; x < m; x++) heights[z * m + x] = data.GetSample(x * 2, z * 2);
        var coarse = new TerrainData { Name = name, Size = data.Size, HeightmapPixelError = data.HeightmapPixelError };
        coarse.SetHeights(m, heights);
        return coarse;
    }

    public static GroundSampler Sampler { get; } = new(TerrainName, Origin);

    /// <summary>Height of the shaped ground at a world point.</summary>
    public static float GroundAt(float x, float z) => Sampler.HeightAt(x, z);

    public static Vector3 Ground(Vector2 p) => new(p.X, GroundAt(p.X, p.Y), p.Y);
}
