using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>What a place of a map is for: where missions start and end, and what stands there.</summary>
public enum PlaceRole
{
    /// <summary>The map's mill or depot: trucks start and deliver here, the fuel is kept here.</summary>
    Hub,
    /// <summary>A landing by a cutting block: logs wait here, crane machines and harvesters work here.</summary>
    Landing,
    /// <summary>A camp of parked machines: the fuel truck's destination.</summary>
    Camp,
    /// <summary>A small clearing beside the road: where a car breaks down.</summary>
    Clearing,
}

/// <summary>A side of a pad, in the pad's own frame (east is its +x, north its +z).</summary>
public enum PadSide { East, West, North, South }

/// <summary>
/// A place of a map: its levelled pad, its role, whether a garage stands there, and the side of the
/// pad a cutting block lies beyond (none when <paramref name="Block"/> is null).
/// </summary>
public sealed record MapPlace(Pad Pad, PlaceRole Role, bool Garage = false, PadSide? Block = null)
{
    public string Name => Pad.Name;

    /// <summary>A point given across and out from the centre of a side, in the pad's frame.</summary>
    public static Vector2 OnSide(Pad pad, PadSide side, float along, float outward) => side switch
    {
        PadSide.East => new(pad.Size.X / 2 + outward, along),
        PadSide.West => new(-pad.Size.X / 2 - outward, -along),
        PadSide.North => new(-along, pad.Size.Y / 2 + outward),
        _ => new(along, -pad.Size.Y / 2 - outward),
    };

    /// <summary>The heading (degrees) that faces out of a side.</summary>
    public static float Facing(PadSide side) => side switch { PadSide.East => 90, PadSide.West => 270, PadSide.North => 0, _ => 180 };
}

/// <summary>Roads between places.</summary>
public static class RoadLinks
{
    /// <summary>
    /// A road from one place to another through <paramref name="via"/>: it starts just inside the
    /// first place's edge, where the way to the first point leaves it, and ends 6 m inside the
    /// other's edge.
    /// </summary>
    public static Road Link(string name, float width, MapPlace from, MapPlace to, params Vector2[] via)
    {
        var first = Edge(from.Pad, via.Length > 0 ? via[0] : to.Pad.Center, 1);
        var last = Edge(to.Pad, via.Length > 0 ? via[^1] : from.Pad.Center, 6);
        return new Road(name, width, [first, .. via, last]);
    }

    /// <summary>The point <paramref name="inside"/> metres inside a pad's edge on the line from its centre towards <paramref name="toward"/>.</summary>
    public static Vector2 Edge(Pad pad, Vector2 toward, float inside)
    {
        var local = Pad.Rotate(toward - pad.Center, -pad.Yaw);
        var u = Vector2.Normalize(local);
        var t = MathF.Min(MathF.Abs(u.X) > 1e-4f ? pad.Size.X / 2 / MathF.Abs(u.X) : float.MaxValue,
            MathF.Abs(u.Y) > 1e-4f ? pad.Size.Y / 2 / MathF.Abs(u.Y) : float.MaxValue);
        return pad.Center + Pad.Rotate(u * (t - inside), pad.Yaw);
    }
}

/// <summary>
/// A tree of a cutting block: where it stands, which of the map's species it is, and its size
/// (null: a size a seed picks, as for any block tree).
/// </summary>
public readonly record struct BlockTree(Vector2 At, int Species = 0, float? Scale = null);

/// <summary>A river: water at one level along its course (the course's width is the water's), in the bed the map's height carves for it.</summary>
public sealed record River(Road Course, float Level);

/// <summary>A peat pool: open water in a hollow of the bog, ringed by reeds.</summary>
public sealed record BogPool(Vector2 Center, float Radius, float Depth);

/// <summary>The sky, fog and sun of a map.</summary>
public sealed record MapLight(Color Sky, Color Horizon, Color Fog, float FogDensity, Color Ambient, Color Sun, float SunIntensity, Vector2 SunAngles);

/// <summary>Heights of the drawn ground at world points of one terrain.</summary>
public sealed record GroundSampler(string TerrainName, Vector3 Origin)
{
    public float HeightAt(float x, float z)
    {
        var data = ContentResources.Get<TerrainData>(TerrainName);
        return Origin.Y + data.GetInterpolatedHeight((x - Origin.X) / data.Size.X, (z - Origin.Z) / data.Size.Z);
    }

    public Vector3 At(Vector2 p) => new(p.X, HeightAt(p.X, p.Y), p.Y);
}

/// <summary>
/// Terrain shaping functions a map's height is made of: ridges, valleys along a line, passes
/// (a saddle cut through a ridge), basins, and gentle noise. Each returns metres to add.
/// </summary>
public static class Relief
{
    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static float Gauss(float dx, float dz, float r) => MathF.Exp(-(dx * dx + dz * dz) / (r * r));

    /// <summary>Distance from a point to a polyline.</summary>
    public static float DistanceTo(ReadOnlySpan<Vector2> line, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>A ridge along a line: <paramref name="height"/> on its crest, falling smoothly to 0 at <paramref name="halfWidth"/>.</summary>
    public static float Ridge(Vector2[] crest, float x, float z, float height, float halfWidth) =>
        height * (1 - Smooth(DistanceTo(crest, new Vector2(x, z)) / halfWidth));

    /// <summary>A valley or river bed along a line: <paramref name="depth"/> deep on its floor, as wide as <paramref name="halfWidth"/>.</summary>
    public static float Valley(Vector2[] floor, float x, float z, float depth, float halfWidth) => -Ridge(floor, x, z, depth, halfWidth);

    /// <summary>A pass: a saddle cut <paramref name="depth"/> deep into a ridge around a point.</summary>
    public static float Pass(Vector2 at, float x, float z, float depth, float radius) => -depth * Gauss(x - at.X, z - at.Y, radius);

    /// <summary>A round basin (a hollow for a pool).</summary>
    public static float Basin(Vector2 at, float x, float z, float depth, float radius) => -depth * (1 - Smooth(Vector2.Distance(new Vector2(x, z), at) / radius));

    /// <summary>A rim of hills closing the view beyond <paramref name="from"/> metres from the centre.</summary>
    public static float Rim(float x, float z, float from, float over, float height) =>
        height * Smooth((MathF.Max(MathF.Abs(x), MathF.Abs(z)) - from) / over) * (0.7f + 0.6f * Noise.Perlin(x / 130f + 1.3f, z / 130f + 8.1f));

    /// <summary>Fractal noise of a few octaves in about [-1, 1] times <paramref name="amplitude"/>.</summary>
    public static float Rolling(float x, float z, float scale, float amplitude, int seed)
    {
        float u = x / scale, v = z / scale, h = 0, amp = 1, freq = 1;
        for (var o = 0; o < 4; o++)
        {
            h += (Noise.Perlin(u * freq + seed * 1.7f + o * 5.1f, v * freq + seed * 0.3f + o * 3.3f) - 0.5f) * amp;
            amp *= 0.5f;
            freq *= 2.05f;
        }
        return h * 2 * amplitude;
    }
}

/// <summary>
/// A map's world as data: its square of ground and the shaping of it, its places and the road
/// network between them (with the mud, corduroy and pools along it), its tree species, its
/// ground, and its light. <see cref="MapWorlds"/> turns it into the resources a scene draws, and
/// <see cref="MapScenes"/> into the mission scene.
/// </summary>
public sealed class MapWorld
{
    public required MapType Map { get; init; }
    public required float Extent { get; init; }
    public required float MaxHeight { get; init; }
    public int Resolution { get; init; } = 385;
    public required Func<float, float, float> Height { get; init; }
    public required MapPlace[] Places { get; init; }
    public required Road[] Roads { get; init; }
    public (string Name, Road Road, float From, float To)[] Mud { get; init; } = [];
    public (Road Road, float From, float To)[] Corduroy { get; init; } = [];
    public BogPool[] Pools { get; init; } = [];
    /// <summary>Narrow roads through rock: a damage-limit drive is routed over them where it can be, and its rocks stand there.</summary>
    public Road[] RockyRoads { get; init; } = [];
    /// <summary>How much further off the road than on Map 1 the rocks of a damage-limit drive stand (metres): more where the road is slippery.</summary>
    public float RockClearance { get; init; }
    public River[] Rivers { get; init; } = [];
    public required string[] Species { get; init; }
    /// <summary>Which of <see cref="Species"/> grows at a world point.</summary>
    public required Func<float, float, int> SpeciesAt { get; init; }
    /// <summary>A further rule of the map's own for where trees may stand (a river bed, say); none by default.</summary>
    public Func<float, float, bool>? TreeRule { get; init; }
    public int TreeCount { get; init; } = 12000;
    public int Seed { get; init; }
    public required string GroundMaterial { get; init; }
    /// <summary>The ground layers painted onto the terrain under its material (none: the material alone).</summary>
    public GroundLayers? Layers { get; init; }
    /// <summary>The material the roads are drawn with, and the mud stretches (a winter map's drifts are white).</summary>
    public string RoadMaterial { get; init; } = ContentResources.RoadName;
    public string MudMaterial { get; init; } = ContentResources.MudName;
    /// <summary>What a road deep in the map's dirt zones is, as the briefings say it.</summary>
    public string DeepGround { get; init; } = MissionRules.DeepMud;
    /// <summary>The material the places' levelled pads are drawn with.</summary>
    public string YardMaterial { get; init; } = ContentResources.YardName;
    /// <summary>A library hub (<see cref="WorldCatalogue.Hub"/>) standing on the hub's pad instead of the plain mill buildings.</summary>
    public string? HubModel { get; init; }
    /// <summary>
    /// Where on the hub's pad the drives and tows from the hub start (world x, z), and the point
    /// they face there; null: 6 m out from the pad's middle towards the way out, facing along it,
    /// as at every other place.
    /// </summary>
    public (Vector2 At, Vector2 Facing)? HubStart { get; init; }
    /// <summary>The colour of the splashes the screen shows in the map's mud; null keeps the mud brown.</summary>
    public Color? SplashColor { get; init; }
    public required MapLight Light { get; init; }
    /// <summary>The trees of the cutting block beyond a place's side (null: <see cref="BlockSpots"/> of the first species).</summary>
    public Func<Pad, PadSide, IReadOnlyList<BlockTree>>? BlockLayout { get; init; }

    public string SceneName => Map.ToString();
    public string DisplayName => MenuSceneBuilder.MapNames[(int)Map];
    public string TerrainName => $"{SceneName}/Terrain";
    public string CollisionName => $"{SceneName}/TerrainCollision";
    public Vector3 Origin => new(-Extent / 2, 0, -Extent / 2);
    public GroundSampler Ground => new(TerrainName, Origin);
    public Pad[] Pads => [.. Places.Select(p => p.Pad)];
    public MapPlace Place(string name) => Places.First(p => p.Name == name);

    /// <summary>Whether a tree may stand at a world point: off roads, pads, pools, rivers and their margins, and where the map's own rule lets it.</summary>
    public bool TreeAllowed(float x, float z) => OffWays(x, z) && (TreeRule?.Invoke(x, z) ?? true);

    /// <summary>Whether a world point is off the roads, pads, pools, rivers and their margins.</summary>
    public bool OffWays(float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var pad in Pads) if (pad.Outside(p) < 12) return false;
        foreach (var pool in Pools) if (Vector2.Distance(p, pool.Center) < pool.Radius + 6) return false;
        foreach (var river in Rivers) if (river.Course.IsNear(p, river.Course.Width / 2 + 8) && river.Course.Closest(p).Offset < river.Course.Width / 2 + 8) return false;
        foreach (var road in Roads)
            if (road.IsNear(p, road.Width / 2 + 6) && road.Closest(p).Offset < road.Width / 2 + 6) return false;
        return true;
    }

    /// <summary>How many rows of seven trees a cutting block has.</summary>
    public int BlockRows { get; init; } = 2;

    /// <summary>The trees of the cutting block beyond a place's side: rows of seven (two unless given), 3.5 m apart.</summary>
    public static IReadOnlyList<Vector2> BlockSpots(Pad pad, PadSide side, int rows = 2)
    {
        var spots = new List<Vector2>();
        for (var col = 0; col < rows; col++)
            for (var row = -3; row <= 3; row++)
                spots.Add(pad.Center + Pad.Rotate(MapPlace.OnSide(pad, side, 3.5f * row, 2 + 3.5f * col), pad.Yaw));
        return spots;
    }

    public IEnumerable<Vector2> AllBlockSpots() => AllBlockTrees().Select(t => t.At);

    public IEnumerable<BlockTree> AllBlockTrees() => Places.SelectMany(p => p.Block is { } side
        ? BlockLayout?.Invoke(p.Pad, side) ?? [.. BlockSpots(p.Pad, side, BlockRows).Select(s => new BlockTree(s))]
        : (IReadOnlyList<BlockTree>)[]);

    /// <summary>
    /// Whether a point of a pad (pad frame) is at least <paramref name="clearance"/> from every way
    /// across it: the roads, and the link from each road's end to the pad's centre.
    /// </summary>
    public bool ClearOfWays(Pad pad, Vector2 local, float clearance)
    {
        var p = pad.Center + Pad.Rotate(local, pad.Yaw);
        foreach (var road in Roads)
        {
            if (road.IsNear(p, clearance) && road.Closest(p).Offset < clearance + road.Width / 2) return false;
            foreach (var end in (ReadOnlySpan<Vector2>)[road.Points[0], road.Points[^1]])
                if (pad.Outside(end) <= RoadGraphs.PlaceReach && Relief.DistanceTo([end, pad.Center], p) < clearance + road.Width / 2) return false;
        }
        return true;
    }
}
