using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Stone River: a river valley running north to south between two stony uplands. The river depot
/// stands on the west bank in the south; bank roads run up both sides of the river, joined by the
/// depot bridge in the south, the stone ford in the middle and the falls bridge in the north. On
/// each side a road climbs out of the valley through a rocky pass, narrow and lined with
/// boulders, to the cuttings and landings on the upland, and comes down again further along the
/// valley. World x and z run from -1050 to 1050.
/// </summary>
public static class StoneRiver
{
    public const float RoadWidth = 7f;

    private static Vector2 V(float x, float z) => new(x, z);

    /// <summary>The roads through the rocky passes are narrower.</summary>
    public const float PassWidth = 6f;

    /// <summary>The river's course, north to south, and its bed.</summary>
    public static readonly Road River = new("Stone river", 44,
        new(-60, 1100), new(20, 820), new(-30, 520), new(40, 220), new(-20, -80), new(30, -380), new(-30, -680), new(10, -1100));

    private const float RiverDepth = 4f, RiverHalfWidth = 34f, WaterLevel = 2.6f;

    public static readonly MapPlace Depot = new(new Pad("River depot", new(-145, -645), new(140, 104)), PlaceRole.Hub, Garage: true);
    public static readonly MapPlace GravelBar = new(new Pad("Gravel bar camp", new(-190, -290), new(50, 40), 4), PlaceRole.Camp);
    public static readonly MapPlace Willow = new(new Pad("Willow landing", new(-205, 150), new(56, 44), -6), PlaceRole.Landing);
    public static readonly MapPlace Otter = new(new Pad("Otter bend", new(-175, 470), new(40, 32), 10), PlaceRole.Clearing);
    public static readonly MapPlace Headwater = new(new Pad("Headwater landing", new(-135, 785), new(56, 44), 8), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace Quarry = new(new Pad("Quarry camp", new(200, -610), new(56, 44), -8), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace Ford = new(new Pad("Ford landing", new(210, -120), new(56, 44), 6), PlaceRole.Landing);
    public static readonly MapPlace Kingfisher = new(new Pad("Kingfisher bend", new(200, 270), new(40, 32), -10), PlaceRole.Clearing);
    public static readonly MapPlace Falls = new(new Pad("Falls landing", new(240, 720), new(56, 44), 4), PlaceRole.Landing);
    public static readonly MapPlace Granite = new(new Pad("Granite cutting", new(-630, -220), new(56, 46), 10), PlaceRole.Landing, Block: PadSide.West);
    public static readonly MapPlace Cairn = new(new Pad("Cairn clearing", new(-560, 400), new(40, 32), -20), PlaceRole.Clearing);
    public static readonly MapPlace Scree = new(new Pad("Scree landing", new(600, -280), new(56, 44), -10), PlaceRole.Landing);
    public static readonly MapPlace Crag = new(new Pad("Eagle crag cutting", new(585, 470), new(56, 46), 5), PlaceRole.Landing, Block: PadSide.East);
    public static readonly MapPlace Pinewood = new(new Pad("Pinewood camp", new(620, 100), new(50, 40), 80), PlaceRole.Camp);

    public static MapPlace[] Places => [Depot, GravelBar, Willow, Otter, Headwater, Quarry, Ford, Kingfisher, Falls, Granite, Cairn, Scree, Crag, Pinewood];

    // The west bank, north from the depot.
    public static readonly Road DepotGravel = RoadLinks.Link("West bank road", RoadWidth, Depot, GravelBar, V(-175, -470));
    public static readonly Road GravelWillow = RoadLinks.Link("Willow road", RoadWidth, GravelBar, Willow, V(-215, -60));
    public static readonly Road WillowOtter = RoadLinks.Link("Otter road", RoadWidth, Willow, Otter, V(-200, 320));
    public static readonly Road OtterHeadwater = RoadLinks.Link("Headwater road", RoadWidth, Otter, Headwater, V(-175, 650));
    // The east bank, north from the quarry.
    public static readonly Road QuarryFord = RoadLinks.Link("East bank road", RoadWidth, Quarry, Ford, V(275, -390));
    public static readonly Road FordKingfisher = RoadLinks.Link("Kingfisher road", RoadWidth, Ford, Kingfisher, V(225, 80));
    public static readonly Road KingfisherFalls = RoadLinks.Link("Falls road", RoadWidth, Kingfisher, Falls, V(215, 500));
    // The three crossings of the river.
    public static readonly Road DepotBridge = RoadLinks.Link("Depot bridge road", RoadWidth, Depot, Quarry, V(-20, -640), V(110, -620));
    public static readonly Road StoneFord = RoadLinks.Link("Stone ford road", RoadWidth, GravelBar, Ford, V(-80, -250), V(80, -170));
    public static readonly Road FallsBridge = RoadLinks.Link("Falls bridge road", RoadWidth, Headwater, Falls, V(-40, 775), V(100, 745));
    // The west upland: up from the depot through the granite pass, down past the cairn to the willows.
    public static readonly Road GranitePass = RoadLinks.Link("Granite pass", PassWidth, Depot, Granite, V(-330, -600), V(-470, -470), V(-580, -340));
    public static readonly Road GraniteCairn = RoadLinks.Link("Cairn track", RoadWidth, Granite, Cairn, V(-700, -60), V(-660, 120), V(-610, 230));
    public static readonly Road CairnWillow = RoadLinks.Link("Cairn descent", RoadWidth, Cairn, Willow, V(-440, 260), V(-320, 180));
    // The east upland: from the ford landing up to the scree, over the crag pass, down to the falls.
    public static readonly Road FordScree = RoadLinks.Link("Scree pass", PassWidth, Ford, Scree, V(380, -180), V(520, -260));
    public static readonly Road ScreePinewood = RoadLinks.Link("Pinewood track", RoadWidth, Scree, Pinewood, V(660, -180), V(650, -40));
    public static readonly Road CragPass = RoadLinks.Link("Crag pass", PassWidth, Pinewood, Crag, V(615, 230), V(630, 350));
    public static readonly Road CragFalls = RoadLinks.Link("Crag descent", RoadWidth, Crag, Falls, V(520, 600), V(380, 700));

    public static Road[] Roads =>
        [DepotGravel, GravelWillow, WillowOtter, OtterHeadwater, QuarryFord, FordKingfisher, KingfisherFalls, DepotBridge, StoneFord, FallsBridge,
         GranitePass, GraniteCairn, CairnWillow, FordScree, ScreePinewood, CragPass, CragFalls];

    /// <summary>The passes: narrow roads between rock, where boulders crowd the damage-limit drives.</summary>
    public static Road[] Passes => [GranitePass, FordScree, CragPass];

    /// <summary>The wet stretches: the ford itself and the low bank roads where side streams cross them.</summary>
    public static readonly (string Name, Road Road, float From, float To)[] Mud =
    [
        ("Stone ford", StoneFord, FordSpan.From, FordSpan.To),
        ("Mud Willow", GravelWillow, 150, 180),
        ("Mud Otter", OtterHeadwater, 120, 150),
        ("Mud Otter road", WillowOtter, 130, 160),
        ("Mud East bank", QuarryFord, 200, 230),
        ("Mud Kingfisher", KingfisherFalls, 180, 210),
        ("Mud Cairn", CairnWillow, 120, 150),
        ("Mud Pinewood", ScreePinewood, 150, 180),
        ("Mud Crag pass", CragPass, 50, 80),
    ];

    // Rock bluffs: short steep crests standing out of the slopes, bare and with scree at their feet,
    // two of them flanking each pass.
    private static readonly Vector2[][] Bluffs =
    [
        [new(-430, -560), new(-520, -470)], [new(-520, -380), new(-590, -430), new(-650, -380)],
        [new(620, 280), new(570, 380)], [new(720, 260), new(720, 380)],
        [new(380, -120), new(500, -190)], [new(400, -260), new(500, -330)],
        [new(-800, -700), new(-700, -820)], [new(820, 0), new(800, 200)], [new(-760, 600), new(-640, 700)], [new(500, 900), new(650, 850)],
        [new(-380, -860), new(-250, -900)], [new(420, -700), new(560, -620)],
    ];

    private static readonly Vector2[] WestCrest = [new(-940, -1100), new(-920, -300), new(-940, 400), new(-900, 1100)];
    private static readonly Vector2[] EastCrest = [new(900, -1100), new(880, -200), new(940, 500), new(900, 1100)];

    public static float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        var fromRiver = Relief.DistanceTo(River.Control, p);
        var h = 10 + 0.012f * (z + 1050) + Relief.Rolling(x, z, 220, 3, 31);
        // The valley sides rise in a long slope from the flats to the uplands, stonier as they rise.
        var upland = Relief.Smooth((fromRiver - 180) / 520);
        h += 30 * upland + Relief.Rolling(x, z, 70, 1.2f, 37) * upland;
        h += Relief.Ridge(WestCrest, x, z, 55, 260) + Relief.Ridge(EastCrest, x, z, 55, 260);
        foreach (var bluff in Bluffs) h += Relief.Ridge(bluff, x, z, 24, 46);
        h += Relief.Pass(new(-540, -420), x, z, 8, 90) + Relief.Pass(new(640, 300), x, z, 8, 90);
        h += Relief.Valley(River.Points, x, z, RiverDepth, RiverHalfWidth);
        h += Relief.Rim(x, z, 900, 110, 70);
        return h;
    }

    /// <summary>Pine on the dry uplands and the gravel flats, spruce in the damp hollows and along the river.</summary>
    public static int SpeciesAt(float x, float z)
    {
        var fromRiver = Relief.DistanceTo(River.Control, new Vector2(x, z));
        var mix = Noise.Perlin(x / 70f + 2.7f, z / 70f + 6.1f);
        return mix < 0.35f + 0.4f * Relief.Smooth((fromRiver - 150) / 400) ? 0 : 1;
    }

    public static readonly MapWorld World = new()
    {
        Map = MapType.Map3,
        Extent = 2100,
        MaxHeight = 220,
        Resolution = 513,
        Height = Height,
        Places = Places,
        Roads = Roads,
        Mud = Mud,
        RockyRoads = Passes,
        // Three rows to a block: the later harvests ask for seven of its trees.
        BlockRows = 3,
        TreeRule = (x, z) => Relief.DistanceTo(River.Points, new Vector2(x, z)) > RiverHalfWidth * 0.8f,
        Species = [WorldCatalogue.ScotsPine, TreeSpecies.SpruceName],
        SpeciesAt = SpeciesAt,
        TreeCount = 22000,
        Seed = 3,
        HubModel = WorldCatalogue.RiverDepotHub,
        // The depot's drives start at the yard's river side, looking out over the river upstream of
        // the depot bridge, the bridge in view to the right.
        HubStart = (RoadLinks.Edge(Depot.Pad, DepotBridge.Points[0], 16), Crossing(DepotBridge).Point + new Vector2(0, 45)),
        GroundMaterial = MapWorlds.GroundDetailName,
        // Short dry grass on the flats, grey granite on the slopes and stony uplands, pale river gravel.
        Layers = new GroundLayers(Grass: new Color(0.46f, 0.52f, 0.3f), Rock: new Color(0.56f, 0.56f, 0.55f), Gravel: new Color(0.66f, 0.63f, 0.57f),
            Mud: new Color(0.36f, 0.29f, 0.21f), Bog: new Color(0.33f, 0.36f, 0.24f))
        {
            RockSlope = 0.3f, RockAbove = 42, GravelBars = [(River.Points, RiverHalfWidth + 6)],
        },
        Light = new MapLight(
            Sky: new Color(0.42f, 0.6f, 0.86f), Horizon: new Color(0.7f, 0.8f, 0.9f), Fog: new Color(0.72f, 0.8f, 0.88f), FogDensity: 0.0032f,
            Ambient: new Color(0.5f, 0.56f, 0.64f), Sun: new Color(0.96f, 0.97f, 1f), SunIntensity: 0.95f, SunAngles: new Vector2(38, 130)),
    };

    /// <summary>The thirty missions in order: code and machine; the rules set the rest.</summary>
    public static readonly MapTable Table = new(1.5f, 1.5f,
    [
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.U, VehicleType.Skidder),
        new(MissionCode.Dt0, VehicleType.Ural_1),
        new(MissionCode.H, VehicleType.Feller),
        new(MissionCode.Dt1, VehicleType.Ural_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.Df, VehicleType.FuelTruck),
        new(MissionCode.UT, VehicleType.Logset),
        new(MissionCode.HT, VehicleType.TigercatLogger),
        new(MissionCode.DTt, VehicleType.Ural_1),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.Dm, VehicleType.Feller),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.Utr, VehicleType.Logset),
        new(MissionCode.H, VehicleType.TigercatLogger),
        new(MissionCode.DTf, VehicleType.FuelTruck),
        new(MissionCode.DLt, VehicleType.Ural_1),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.UT, VehicleType.Skidder),
        new(MissionCode.DDt, VehicleType.Ural_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.HT, VehicleType.Feller),
        new(MissionCode.DDf, VehicleType.FuelTruck),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.Dt0m, VehicleType.Ural_1),
        new(MissionCode.U, VehicleType.Logset),
        new(MissionCode.H, VehicleType.Feller),
        new(MissionCode.DTt1, VehicleType.Ural_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DTt1, VehicleType.Ural_1),
    ]);

    public const string WaterName = "Materials/RiverWater";
    public const string RiverMesh = "Map3/River";
    public const string FordMesh = "Map3/FordWater";

    public static void Register(AssetRegistry registry)
    {
        if (registry.Load<Material>(WaterName) is null) registry.Register(new Material(new Color(0.27f, 0.4f, 0.47f)) { Name = WaterName });
        MapWorlds.Register(registry, World);
        // The water lies level across the river, at its height over the middle of the bed (the shaped
        // ground is not asked: a road's fill at a crossing would lift the water over it).
        registry.Register(WorldShaping.Ribbon(RiverMesh, River, 0, River.Length, RiverHalfWidth * 2, 10, (_, d) => Height(River.PointAt(d).X, River.PointAt(d).Y) + WaterLevel));
        var ford = World.Mud[0];
        registry.Register(WorldShaping.Ribbon(FordMesh, ford.Road, FordSpan.From, FordSpan.To, RoadWidth + 6, 10, (_, d) => ford.Road.HeightAt(d) + 0.16f));
    }

    /// <summary>Where the ford's road runs through the river (distances along it): the water over it, and its soft bed.</summary>
    public static (float From, float To) FordSpan
    {
        get
        {
            var (_, at) = Crossing(StoneFord);
            return (at - 16, at + 16);
        }
    }

    /// <summary>The point of a road nearest the river's line, and its distance along the road.</summary>
    public static (Vector2 Point, float Along) Crossing(Road road)
    {
        var best = (Point: road.Points[0], Along: 0f, Off: float.MaxValue);
        for (var i = 0; i < road.Points.Length; i++)
        {
            var off = Relief.DistanceTo(River.Points, road.Points[i]);
            if (off < best.Off) best = (road.Points[i], road.Distances[i], off);
        }
        return (best.Point, best.Along);
    }

    public static IReadOnlyList<GameObject> Build() => [.. MapScenes.Build(World, Table), Scenery()];

    /// <summary>What the valley has besides the shared map pieces: the river, its bridges and ford, the passes' boulders, the scree.</summary>
    private static GameObject Scenery()
    {
        var root = Author.Object("Valley");
        var water = ContentResources.Get<Material>(WaterName);
        root.Child("River").Draw(ContentResources.Get<Mesh>(RiverMesh), water);
        root.Child("Ford water").Draw(ContentResources.Get<Mesh>(FordMesh), water);
        Bridge(root, "Depot bridge", DepotBridge, WorldCatalogue.SteelBridge, PropsTerrain.SteelBridgeLength);
        Bridge(root, "Falls bridge", FallsBridge, WorldCatalogue.TimberBridge, PropsTerrain.TimberBridgeLength);
        var ground = World.Ground;
        var boulders = root.Child("Pass boulders");
        var n = 0;
        foreach (var pass in Passes)
            for (var d = 40f; d < pass.Length - 40; d += 27)
            {
                var p = pass.PointAt(d);
                var dir = pass.DirectionAt(d);
                var side = new Vector2(dir.Y, -dir.X) * ((n % 2 == 0 ? 1 : -1) * (pass.Width / 2 + 6.5f + (n * 7 % 5)));
                var at = p + side;
                if (World.Roads.Any(r => r.IsNear(at, 10) && r.Closest(at).Offset < r.Width / 2 + 4)) { n++; continue; }
                var model = (n % 3) switch { 0 => WorldCatalogue.BoulderLarge, 1 => WorldCatalogue.BoulderMedium, _ => WorldCatalogue.BoulderSmall };
                WorldCatalogue.Place(model, boulders.Transform, ground.At(at) - Vector3.UnitY * 0.3f, n * 41);
                n++;
            }
        var scree = root.Child("Scree");
        var k = 0;
        foreach (var bluff in Bluffs)
            for (var i = 0; i + 1 < bluff.Length; i++)
                for (var t = 0.2f; t < 1; t += 0.3f)
                {
                    var c = Vector2.Lerp(bluff[i], bluff[i + 1], t);
                    var dir = Vector2.Normalize(bluff[i + 1] - bluff[i]);
                    foreach (var s in (ReadOnlySpan<float>)[-1, 1])
                    {
                        var at = c + new Vector2(dir.Y, -dir.X) * s * 34;
                        if (World.Roads.Any(r => r.IsNear(at, 14) && r.Closest(at).Offset < r.Width / 2 + 10) || World.Pads.Any(pad => pad.Outside(at) < 8)) continue;
                        WorldCatalogue.Place(WorldCatalogue.Scree, scree.Transform, ground.At(at) - Vector3.UnitY * 0.4f, k++ * 67);
                    }
                }
        return root;
    }

    /// <summary>A bridge from the library laid over a road where it crosses the river, its deck on the road and tilted with it.</summary>
    private static void Bridge(GameObject parent, string name, Road road, string model, float length)
    {
        var (_, along) = Crossing(road);
        float a = along - length / 2, b = along + length / 2;
        var pa = road.PointAt(a);
        var pb = road.PointAt(b);
        var (ha, hb) = (road.HeightAt(a), road.HeightAt(b));
        var mid = (pa + pb) / 2;
        var dir = pb - pa;
        var yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
        var pitch = -MathF.Atan2(hb - ha, dir.Length()) * 180 / MathF.PI;
        var go = WorldCatalogue.Place(model, parent.Transform, new Vector3(mid.X, (ha + hb) / 2 + 0.04f, mid.Y), yaw);
        go.Name = name;
        go.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
    }
}
