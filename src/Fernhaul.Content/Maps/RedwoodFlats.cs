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
    public static readonly MapPlace ElkMeadow = new(new Pad("Elk meadow", new(-390, -630), new Vector2(40, 32), 20), PlaceRole.Clearing);
    public static readonly MapPlace MillPond = new(new Pad("Mill pond landing", new(-645, -470), new Vector2(56, 44), 60), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace GiantGrove = new(new Pad("Giant grove", new(-725, -35), new Vector2(46, 80)), PlaceRole.Landing, Block: PadSide.West);
    public static readonly MapPlace SorrelClearing = new(new Pad("Sorrel clearing", new(-570, 290), new Vector2(40, 32), -60), PlaceRole.Clearing);
    public static readonly MapPlace BurlCamp = new(new Pad("Burl camp", new(-445, 615), new Vector2(60, 44), -20), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace CathedralGrove = new(new Pad("Cathedral grove", new(-105, 785), new Vector2(80, 46)), PlaceRole.Landing, Block: PadSide.North);
    public static readonly MapPlace OxbowLanding = new(new Pad("Oxbow landing", new(305, 620), new Vector2(56, 44), 15), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace SalmonBend = new(new Pad("Salmon bend", new(575, 495), new Vector2(40, 32), 50), PlaceRole.Clearing);
    public static readonly MapPlace OldGrowth = new(new Pad("Old growth landing", new(700, 160), new Vector2(46, 80)), PlaceRole.Landing, Block: PadSide.East);
    public static readonly MapPlace RiversideCamp = new(new Pad("Riverside camp", new(700, -210), new Vector2(60, 44), 80), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace GravelBar = new(new Pad("Gravel bar landing", new(520, -500), new Vector2(56, 44), 40), PlaceRole.Landing);
    public static readonly MapPlace OtterClearing = new(new Pad("Otter clearing", new(275, -605), new Vector2(40, 32), -10), PlaceRole.Clearing);

    public static MapPlace[] Places =>
        [Yard, FernCrossing, ElkMeadow, MillPond, GiantGrove, SorrelClearing, BurlCamp, CathedralGrove, OxbowLanding, SalmonBend, OldGrowth, RiversideCamp, GravelBar, OtterClearing];

    // The spur from the yard up to the ring, then the ring westwards round the flats.
    public static readonly Road YardSpur = RoadLinks.Link("Yard road", RoadWidth, Yard, FernCrossing, At(-32, -755));
    public static readonly Road CrossingElk = RoadLinks.Link("Meadow road", RoadWidth, FernCrossing, ElkMeadow, At(-110, -685), At(-250, -690));
    public static readonly Road ElkMillPond = RoadLinks.Link("Mill pond road", RoadWidth, ElkMeadow, MillPond, At(-470, -590), At(-560, -550));
    public static readonly Road MillPondGrove = RoadLinks.Link("Grove road", RoadWidth, MillPond, GiantGrove, At(-660, -385), At(-665, -255), At(-700, -130));
    public static readonly Road GroveSorrel = RoadLinks.Link("Sorrel road", RoadWidth, GiantGrove, SorrelClearing, At(-700, 90), At(-635, 205));
    public static readonly Road SorrelBurl = RoadLinks.Link("Burl road", RoadWidth, SorrelClearing, BurlCamp, At(-530, 395), At(-515, 510));
    public static readonly Road BurlCathedral = RoadLinks.Link("Cathedral road", RoadWidth, BurlCamp, CathedralGrove, At(-385, 695), At(-265, 765));
    public static readonly Road CathedralOxbow = RoadLinks.Link("Oxbow road", RoadWidth, CathedralGrove, OxbowLanding, At(-15, 750), At(60, 695), At(155, 640), At(250, 620));
    public static readonly Road OxbowSalmon = RoadLinks.Link("Salmon road", RoadWidth, OxbowLanding, SalmonBend, At(430, 585), At(505, 540));
    public static readonly Road SalmonOldGrowth = RoadLinks.Link("Old growth road", RoadWidth, SalmonBend, OldGrowth, At(655, 385), At(690, 280));
    public static readonly Road OldGrowthRiverside = RoadLinks.Link("River road", RoadWidth, OldGrowth, RiversideCamp, At(720, 40));
    public static readonly Road RiversideGravel = RoadLinks.Link("Gravel road", RoadWidth, RiversideCamp, GravelBar, At(680, -290), At(650, -380), At(600, -440));
    public static readonly Road GravelOtter = RoadLinks.Link("Otter road", RoadWidth, GravelBar, OtterClearing, At(470, -545), At(380, -585));
    public static readonly Road OtterCrossing = RoadLinks.Link("Crossing road", RoadWidth, OtterClearing, FernCrossing, At(150, -625));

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

    /// <summary>
    /// Oxbow ponds: water left in the old bends of the river, out on the flats and beside the ring
    /// where it bends round them (the mill pond, the oxbow's crescent, the meadow's and the otter's).
    /// </summary>
    public static readonly BogPool[] Pools =
    [
        new(new(-260, -260), 60, 2.5f), new(new(220, 160), 72, 3), new(new(-160, 420), 48, 2.5f), new(new(380, -280), 42, 2),
        new(new(60, -420), 36, 2), new(new(-420, 80), 40, 2), new(new(420, 420), 34, 2),
        new(new(-180, -600), 42, 2), new(new(-570, -380), 50, 2.5f), new(new(-90, 640), 36, 2), new(new(330, 710), 30, 2),
        new(new(390, 690), 24, 1.5f), new(new(600, -30), 36, 2), new(new(470, -630), 30, 1.5f),
    ];

    /// <summary>The river: it winds down the east of the flats at the foot of the hills, beyond the ring, the ring following its bottoms.</summary>
    public static readonly River River = new(new Road("River", 34,
        At(790, -990), At(830, -760), At(775, -580), At(790, -380), At(850, -170), At(800, 60), At(790, 280), At(765, 470), At(800, 650),
        At(845, 830), At(805, 990)), 6.8f);

    /// <summary>
    /// Spurs of the hills reaching into the flats: crest lines, each with its height and the half
    /// width of its foot. The ring bends round their feet (the western spur below the sorrel clearing,
    /// the northern one between the cathedral grove and the oxbow, the southern hills by the meadow).
    /// </summary>
    private static readonly (Vector2[] Crest, float Height, float HalfWidth)[] Spurs =
    [
        ([At(-1000, 330), At(-790, 310)], 42, 150),
        ([At(130, 1000), At(120, 830)], 46, 140),
        ([At(-1000, -720), At(-720, -840)], 40, 160),
    ];

    /// <summary>Metres above the flats the hills rise at a point: the rim round the map and its spurs.</summary>
    public static float Hills(float x, float z)
    {
        var h = Relief.Rim(x, z, 830, 230, 70);
        foreach (var (crest, height, half) in Spurs) h = MathF.Max(h, Relief.Ridge(crest, x, z, height, half));
        return h;
    }

    public static float Height(float x, float z)
    {
        var h = 10 + Relief.Rolling(x, z, 380, 1.3f, 5) + Relief.Rolling(x, z, 95, 0.35f, 6);
        foreach (var pool in Pools) h += Relief.Basin(pool.Center, x, z, pool.Depth, pool.Radius * 1.5f);
        h += Hills(x, z);
        // The river runs east of x = 740, its banks out to 30 m from its course.
        return x < 700 ? h : RiverBed(h, Relief.DistanceTo(River.Course.Points, new Vector2(x, z)));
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

    /// <summary>
    /// Giants over the flats out to the foot of the hills, spruce round the ponds and taking over as
    /// the hills rise, ferns under both.
    /// </summary>
    public static int SpeciesAt(float x, float z)
    {
        var cover = Noise.Perlin(x / 23f + 9.1f, z / 23f + 2.7f);
        if (cover > 0.52f) return Fern;
        var up = Relief.Smooth((Hills(x, z) - 3) / 14);
        var mix = Noise.Perlin(x / 70f + 3.3f, z / 70f + 6.2f);
        return mix < 0.62f - 0.62f * up ? Giant : Spruce;
    }

    /// <summary>The forest thins as the hills rise, opening into glades between clumps of spruce higher up.</summary>
    public static bool TreeRule(float x, float z) =>
        Noise.Perlin(x / 45f + 4.4f, z / 45f + 1.9f) > 0.2f + 0.42f * Relief.Smooth(Hills(x, z) / 45);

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
        TreeRule = TreeRule,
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
