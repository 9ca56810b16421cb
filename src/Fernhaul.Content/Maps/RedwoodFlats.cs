using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Redwood Flats: flat river bottoms under giant redwoods, fern-covered, with the river along the
/// foot of the eastern hills and oxbow ponds left in its old bends. A long ring road runs round the flats through landings, camps and clearings; the
/// redwood yard lies south of it on its own spur. The cutting blocks stand in the old growth: a
/// row of giants with younger spruce between and behind them. World x and z run from -1000 to 1000.
/// </summary>
public static class RedwoodFlats
{
    public const float RoadWidth = 7f;

    public const string GroundName = "Materials/RedwoodGround";

    private static Vector2 At(float x, float z) => new(x, z);

    public static readonly MapPlace Yard = new(new Pad("Redwood yard", new(0, -860), new Vector2(110, 84), 180), PlaceRole.Hub);
    public static readonly MapPlace FernCrossing = new(new Pad("Fern crossing", new(0, -650), new Vector2(60, 44)), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace ElkMeadow = new(new Pad("Elk meadow", new(-400, -580), new Vector2(40, 32), 20), PlaceRole.Clearing);
    public static readonly MapPlace MillPond = new(new Pad("Mill pond landing", new(-615, -370), new Vector2(56, 44), 60), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace GiantGrove = new(new Pad("Giant grove", new(-720, 40), new Vector2(46, 80)), PlaceRole.Landing, Block: PadSide.West);
    public static readonly MapPlace SorrelClearing = new(new Pad("Sorrel clearing", new(-640, 390), new Vector2(40, 32), -60), PlaceRole.Clearing);
    public static readonly MapPlace BurlCamp = new(new Pad("Burl camp", new(-420, 650), new Vector2(60, 44), -20), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace CathedralGrove = new(new Pad("Cathedral grove", new(-60, 790), new Vector2(80, 46)), PlaceRole.Landing, Block: PadSide.North);
    public static readonly MapPlace OxbowLanding = new(new Pad("Oxbow landing", new(380, 720), new Vector2(56, 44), 15), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace SalmonBend = new(new Pad("Salmon bend", new(590, 500), new Vector2(40, 32), 50), PlaceRole.Clearing);
    public static readonly MapPlace OldGrowth = new(new Pad("Old growth landing", new(720, 170), new Vector2(46, 80)), PlaceRole.Landing, Block: PadSide.East);
    public static readonly MapPlace RiversideCamp = new(new Pad("Riverside camp", new(670, -190), new Vector2(60, 44), 80), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace GravelBar = new(new Pad("Gravel bar landing", new(520, -500), new Vector2(56, 44), 40), PlaceRole.Landing);
    public static readonly MapPlace OtterClearing = new(new Pad("Otter clearing", new(270, -640), new Vector2(40, 32), -10), PlaceRole.Clearing);

    public static MapPlace[] Places =>
        [Yard, FernCrossing, ElkMeadow, MillPond, GiantGrove, SorrelClearing, BurlCamp, CathedralGrove, OxbowLanding, SalmonBend, OldGrowth, RiversideCamp, GravelBar, OtterClearing];

    // The spur from the yard up to the ring, then the ring westwards round the flats.
    public static readonly Road YardSpur = RoadLinks.Link("Yard road", RoadWidth, Yard, FernCrossing, At(-32, -755));
    public static readonly Road CrossingElk = RoadLinks.Link("Meadow road", RoadWidth, FernCrossing, ElkMeadow, At(-140, -640), At(-280, -620));
    public static readonly Road ElkMillPond = RoadLinks.Link("Mill pond road", RoadWidth, ElkMeadow, MillPond, At(-510, -500));
    public static readonly Road MillPondGrove = RoadLinks.Link("Grove road", RoadWidth, MillPond, GiantGrove, At(-690, -220), At(-730, -90));
    public static readonly Road GroveSorrel = RoadLinks.Link("Sorrel road", RoadWidth, GiantGrove, SorrelClearing, At(-720, 170), At(-690, 290));
    public static readonly Road SorrelBurl = RoadLinks.Link("Burl road", RoadWidth, SorrelClearing, BurlCamp, At(-580, 500), At(-500, 590));
    public static readonly Road BurlCathedral = RoadLinks.Link("Cathedral road", RoadWidth, BurlCamp, CathedralGrove, At(-320, 720), At(-190, 770));
    public static readonly Road CathedralOxbow = RoadLinks.Link("Oxbow road", RoadWidth, CathedralGrove, OxbowLanding, At(80, 790), At(200, 760));
    public static readonly Road OxbowSalmon = RoadLinks.Link("Salmon road", RoadWidth, OxbowLanding, SalmonBend, At(440, 660), At(530, 580));
    public static readonly Road SalmonOldGrowth = RoadLinks.Link("Old growth road", RoadWidth, SalmonBend, OldGrowth, At(660, 400), At(710, 290));
    public static readonly Road OldGrowthRiverside = RoadLinks.Link("River road", RoadWidth, OldGrowth, RiversideCamp, At(740, 40), At(720, -80));
    public static readonly Road RiversideGravel = RoadLinks.Link("Gravel road", RoadWidth, RiversideCamp, GravelBar, At(650, -320), At(590, -420));
    public static readonly Road GravelOtter = RoadLinks.Link("Otter road", RoadWidth, GravelBar, OtterClearing, At(420, -580));
    public static readonly Road OtterCrossing = RoadLinks.Link("Crossing road", RoadWidth, OtterClearing, FernCrossing, At(140, -650));

    public static Road[] Roads =>
        [YardSpur, CrossingElk, ElkMillPond, MillPondGrove, GroveSorrel, SorrelBurl, BurlCathedral, CathedralOxbow, OxbowSalmon, SalmonOldGrowth,
            OldGrowthRiverside, RiversideGravel, GravelOtter, OtterCrossing];

    /// <summary>The mud: wet hollows of the bottoms where the ring crosses old river channels.</summary>
    public static readonly (string Name, Road Road, float From, float To)[] Mud =
    [
        ("Mud Meadow", CrossingElk, 150, 180),
        ("Mud Grove", MillPondGrove, 180, 210),
        ("Mud Sorrel", GroveSorrel, 140, 170),
        ("Mud Cathedral", BurlCathedral, 150, 180),
        ("Mud Oxbow", CathedralOxbow, 200, 230),
        ("Mud Salmon", OxbowSalmon, 120, 150),
        ("Mud River", OldGrowthRiverside, 130, 160),
        ("Mud Otter", GravelOtter, 80, 110),
    ];

    /// <summary>Oxbow ponds: water left in the old bends of the river.</summary>
    public static readonly BogPool[] Pools =
    [
        new(new(-260, -260), 60, 2.5f), new(new(220, 160), 72, 3), new(new(-160, 420), 48, 2.5f), new(new(380, -280), 42, 2),
        new(new(60, -420), 36, 2), new(new(-420, 80), 40, 2), new(new(420, 420), 34, 2),
    ];

    /// <summary>The river: it runs down the east of the flats at the foot of the hills, beyond the ring.</summary>
    public static readonly River River = new(new Road("River", 34,
        At(790, -990), At(825, -720), At(812, -460), At(838, -200), At(822, 60), At(842, 310), At(818, 560), At(836, 800), At(805, 990)), 6.8f);

    public static float Height(float x, float z)
    {
        var h = 10 + Relief.Rolling(x, z, 380, 1.3f, 5) + Relief.Rolling(x, z, 95, 0.35f, 6);
        foreach (var pool in Pools) h += Relief.Basin(pool.Center, x, z, pool.Depth, pool.Radius * 1.5f);
        h += Relief.Rim(x, z, 860, 110, 75);
        // The river runs east of x = 770, its banks out to 30 m from its course.
        return x < 730 ? h : RiverBed(h, Relief.DistanceTo(River.Course.Points, new Vector2(x, z)));
    }

    /// <summary>
    /// The ground by the river: its bed 1.2 m under the water in the middle, rising to a bank
    /// above the water just beyond the water's edge, and back to the natural ground further out.
    /// </summary>
    private static float RiverBed(float natural, float d)
    {
        var half = River.Course.Width / 2;
        var bed = River.Level - 1.2f;
        var bank = MathF.Max(natural, River.Level + 0.6f);
        if (d < 0.4f * half) return bed;
        if (d < half + 2) return bed + (bank - bed) * Relief.Smooth((d - 0.4f * half) / (0.6f * half + 2));
        return bank + (natural - bank) * Relief.Smooth((d - half - 2) / 12);
    }

    /// <summary>The species of <see cref="World"/>, in prototype order.</summary>
    public const int Giant = 0, Spruce = 1, Fern = 2;

    /// <summary>Giants over most of the flats, spruce towards the rim and round the ponds, ferns under both.</summary>
    public static int SpeciesAt(float x, float z)
    {
        var cover = Noise.Perlin(x / 23f + 9.1f, z / 23f + 2.7f);
        if (cover > 0.52f) return Fern;
        var rim = Relief.Smooth((MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 760) / 120);
        var mix = Noise.Perlin(x / 70f + 3.3f, z / 70f + 6.2f);
        return mix < 0.62f - 0.5f * rim ? Giant : Spruce;
    }

    /// <summary>
    /// A cutting block in the old growth: one row along the landing's side, giants 12 m apart with a
    /// spruce between each two and one at each end. A harvester works the row from the landing,
    /// driving along its edge, and every tree falls outward into the forest, clear of the row.
    /// </summary>
    public static IReadOnlyList<BlockTree> Block(Pad pad, PadSide side)
    {
        Vector2 At(float along) => pad.Center + Pad.Rotate(MapPlace.OnSide(pad, side, along, BlockOut), pad.Yaw);
        var trees = new List<BlockTree>();
        for (var i = -3; i <= 3; i++) trees.Add(new BlockTree(At(GiantSpacing * i), Giant, 1));
        for (var i = -3; i <= 4; i++) trees.Add(new BlockTree(At(GiantSpacing * (i - 0.5f)), Spruce));
        return trees;
    }

    /// <summary>How far beyond the landing's edge the row stands, and how far apart its giants are, metres.</summary>
    public const float BlockOut = 4.5f, GiantSpacing = 12f;

    public static readonly MapWorld World = new()
    {
        Map = MapType.Map5,
        Extent = 2000,
        MaxHeight = 110,
        Resolution = 513,
        Height = Height,
        Places = Places,
        Roads = Roads,
        Mud = Mud,
        Pools = Pools,
        Rivers = [River],
        Species = [WorldCatalogue.Redwood, WorldCatalogue.Spruce, WorldCatalogue.Fern],
        SpeciesAt = SpeciesAt,
        TreeCount = 16000,
        Seed = 5,
        GroundMaterial = GroundName,
        HubModel = WorldCatalogue.RedwoodYardHub,
        BlockLayout = Block,
        Light = new MapLight(
            Sky: new Color(0.56f, 0.66f, 0.6f), Horizon: new Color(0.7f, 0.76f, 0.68f), Fog: new Color(0.64f, 0.72f, 0.63f), FogDensity: 0.0058f,
            Ambient: new Color(0.5f, 0.57f, 0.47f), Sun: new Color(0.88f, 0.94f, 0.76f), SunIntensity: 0.56f, SunAngles: new Vector2(52, 205)),
    };

    /// <summary>The twenty-three missions in order: code and machine; the rules set the rest.</summary>
    public static readonly MapTable Table = new(1.75f, 1.5f,
    [
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.U, VehicleType.Skidder),
        new(MissionCode.H, VehicleType.Feller),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.Dt0, VehicleType.AmericanTruck_1),
        new(MissionCode.Df, VehicleType.FuelTruck),
        new(MissionCode.Dt1, VehicleType.AmericanTruck_1),
        new(MissionCode.UT, VehicleType.Skidder),
        new(MissionCode.HT, VehicleType.Feller),
        new(MissionCode.DTt, VehicleType.AmericanTruck_1),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.DLt, VehicleType.AmericanTruck_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DTf, VehicleType.FuelTruck),
        new(MissionCode.Utr, VehicleType.Skidder),
        new(MissionCode.DDt, VehicleType.AmericanTruck_1),
        new(MissionCode.H, VehicleType.Feller),
        new(MissionCode.Dt0m, VehicleType.AmericanTruck_1),
        new(MissionCode.DDf, VehicleType.FuelTruck),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.DTt1, VehicleType.AmericanTruck_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DTt1, VehicleType.AmericanTruck_1),
    ]);

    /// <summary>The forest floor of the flats: red-brown duff of fallen needles and bark, mossy in patches.</summary>
    private static void RegisterGround(AssetRegistry registry)
    {
        if (registry.Load<Material>(GroundName) is not null) return;
        registry.Register(new Material(Color.White, Textures.Make("Textures/RedwoodGround", 128, (x, y) =>
        {
            var k = 0.8f + 0.22f * Textures.Tiled(x, y, 128, 8, 31) + 0.1f * Textures.Hash(x, y, 32);
            var moss = Textures.Tiled(x, y, 128, 4, 33);
            var bark = Textures.Tiled(x, y, 128, 16, 34) > 0.72f ? 0.8f : 1f;
            return Color.Lerp(new Color(0.36f * k, 0.26f * k, 0.17f * k), new Color(0.27f * k, 0.36f * k, 0.19f * k), moss * 0.75f) * new Color(bark, bark, bark);
        })) { Name = GroundName, MainTextureScale = new Vector2(160, 160) });
    }

    public static void Register(AssetRegistry registry)
    {
        RegisterGround(registry);
        MapWorlds.Register(registry, World);
    }

    public static IReadOnlyList<GameObject> Build() => MapScenes.Build(World, Table);
}
