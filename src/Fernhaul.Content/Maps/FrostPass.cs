using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Frost Pass: a winter range crossed by one high pass. The winter camp lies in the southern
/// valley; the pass road climbs from the plough depot in switchbacks to the pass hut on the saddle
/// and down to Ice lake in the northern valley. A long ring runs round the range over the west col
/// and the eastern shelf, and a high road from the pass hut past the cornice cutting reaches the
/// glacier camp, so the routes loop and branch. Drifts lie across the ploughed roads where the wind
/// piles the snow. World x and z run from -1,000 to 1,000.
/// </summary>
public static class FrostPass
{
    public const float RoadWidth = 7f;

    public const string SnowGroundName = "Materials/SnowGround";
    public const string PackedSnowName = "Materials/PackedSnow";
    public const string DriftName = "Materials/Drift";
    public const string SnowYardName = "Materials/SnowYard";
    public static string BankMesh(Road road) => $"{World.SceneName}/Banks/{road.Name}";

    public static readonly MapPlace WinterCamp = new(new Pad("Winter camp", new Vector2(0, -760), new Vector2(110, 84), 90), PlaceRole.Hub, Garage: true);
    public static readonly MapPlace PloughDepot = new(new Pad("Plough depot", new Vector2(20, -505), new Vector2(50, 40), 5), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace SawyerCamp = new(new Pad("Sawyer camp", new Vector2(-500, -700), new Vector2(50, 40), -8), PlaceRole.Camp);
    public static readonly MapPlace LarchLanding = new(new Pad("Larch landing", new Vector2(-820, -430), new Vector2(56, 44), 20), PlaceRole.Landing);
    public static readonly MapPlace AvalancheBend = new(new Pad("Avalanche bend", new Vector2(-820, -200), new Vector2(40, 32), 80), PlaceRole.Clearing);
    public static readonly MapPlace ColCutting = new(new Pad("West col cutting", new Vector2(-650, 220), new Vector2(56, 46), 10), PlaceRole.Landing, Block: PadSide.West);
    public static readonly MapPlace IceLake = new(new Pad("Ice lake landing", new Vector2(-400, 660), new Vector2(56, 44), -15), PlaceRole.Landing);
    public static readonly MapPlace PassHut = new(new Pad("Pass hut", new Vector2(0, 140), new Vector2(60, 44)), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace CorniceCutting = new(new Pad("Cornice cutting", new Vector2(370, 520), new Vector2(56, 46), -10), PlaceRole.Landing, Block: PadSide.East);
    public static readonly MapPlace GlacierCamp = new(new Pad("Glacier camp", new Vector2(380, 760), new Vector2(50, 40), 5), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace MoraineClearing = new(new Pad("Moraine clearing", new Vector2(780, 500), new Vector2(40, 32), 60), PlaceRole.Clearing);
    public static readonly MapPlace EasternShelf = new(new Pad("Eastern shelf landing", new Vector2(840, 60), new Vector2(56, 44), 85), PlaceRole.Landing);
    public static readonly MapPlace FrozenFalls = new(new Pad("Frozen falls", new Vector2(700, -320), new Vector2(40, 32), 120), PlaceRole.Clearing);
    public static readonly MapPlace TrapperClearing = new(new Pad("Trapper's clearing", new Vector2(-100, 660), new Vector2(40, 32), 10), PlaceRole.Clearing);
    public static readonly MapPlace SpruceFlats = new(new Pad("Spruce flats landing", new Vector2(420, -580), new Vector2(56, 44), 10), PlaceRole.Landing);

    public static MapPlace[] Places =>
        [WinterCamp, PloughDepot, SawyerCamp, LarchLanding, AvalancheBend, ColCutting, IceLake, PassHut, CorniceCutting, GlacierCamp, MoraineClearing, EasternShelf, FrozenFalls, SpruceFlats, TrapperClearing];

    // The ring round the range, west then east; the pass road over the middle; the high road to the glacier camp.
    public static readonly Road CampSawyer = RoadLinks.Link("Sawyer road", RoadWidth, WinterCamp, SawyerCamp, new Vector2(-120, -780), new Vector2(-330, -745));
    public static readonly Road SawyerLarch = RoadLinks.Link("Larch road", RoadWidth, SawyerCamp, LarchLanding, new Vector2(-670, -630), new Vector2(-770, -540));
    public static readonly Road LarchAvalanche = RoadLinks.Link("Avalanche road", RoadWidth, LarchLanding, AvalancheBend, new Vector2(-850, -320));
    public static readonly Road AvalancheCol = RoadLinks.Link("Col climb", RoadWidth, AvalancheBend, ColCutting, new Vector2(-760, -60), new Vector2(-720, 40), new Vector2(-665, 130));
    public static readonly Road ColIce = RoadLinks.Link("Col descent", RoadWidth, ColCutting, IceLake, new Vector2(-570, 370), new Vector2(-480, 530));
    public static readonly Road IceGlacier = RoadLinks.Link("Lake road", RoadWidth, IceLake, GlacierCamp, new Vector2(-220, 740), new Vector2(0, 790), new Vector2(200, 790));
    public static readonly Road GlacierMoraine = RoadLinks.Link("Moraine road", RoadWidth, GlacierCamp, MoraineClearing, new Vector2(560, 720), new Vector2(690, 620));
    public static readonly Road MoraineShelf = RoadLinks.Link("Shelf road", RoadWidth, MoraineClearing, EasternShelf, new Vector2(865, 370), new Vector2(885, 210));
    public static readonly Road ShelfFalls = RoadLinks.Link("Falls road", RoadWidth, EasternShelf, FrozenFalls, new Vector2(815, -100), new Vector2(760, -220));
    public static readonly Road FallsSpruce = RoadLinks.Link("Spruce road", RoadWidth, FrozenFalls, SpruceFlats, new Vector2(600, -430), new Vector2(505, -520));
    public static readonly Road SpruceDepot = RoadLinks.Link("Depot road", RoadWidth, SpruceFlats, PloughDepot, new Vector2(270, -560), new Vector2(140, -500));
    public static readonly Road CampDepot = RoadLinks.Link("Camp road", RoadWidth, WinterCamp, PloughDepot, new Vector2(10, -640));
    public static readonly Road DepotPass = RoadLinks.Link("Pass road", RoadWidth, PloughDepot, PassHut,
        new Vector2(40, -360), new Vector2(-40, -250), new Vector2(40, -130), new Vector2(-20, 20));
    public static readonly Road PassIce = RoadLinks.Link("Pass descent", RoadWidth, PassHut, IceLake, new Vector2(-40, 280), new Vector2(-150, 400), new Vector2(-290, 460), new Vector2(-340, 560));
    public static readonly Road PassCornice = RoadLinks.Link("High road", RoadWidth, PassHut, CorniceCutting, new Vector2(100, 250), new Vector2(230, 400));
    public static readonly Road CorniceGlacier = RoadLinks.Link("High road north", RoadWidth, CorniceCutting, GlacierCamp, new Vector2(400, 630), new Vector2(370, 690));

    /// <summary>A track off the lake road to the trapper's clearing, where cars break down on the way to the lake.</summary>
    public static readonly Road TrapperTrack = new("Trapper track", RoadWidth,
        IceGlacier.PointAt(320), IceGlacier.PointAt(320) + new Vector2(10, -45), RoadLinks.Edge(TrapperClearing.Pad, IceGlacier.PointAt(320), 6));

    public static Road[] Roads =>
        [CampSawyer, SawyerLarch, LarchAvalanche, AvalancheCol, ColIce, IceGlacier, GlacierMoraine, MoraineShelf, ShelfFalls, FallsSpruce, SpruceDepot, CampDepot, DepotPass, PassIce, PassCornice, CorniceGlacier, TrapperTrack];

    /// <summary>
    /// The drifts: where the wind lays snow across the ploughed road, each 30 m long, on the level
    /// stretches of their road (a drift on a steep grade would stop a loaded truck). The lower pass
    /// road and the long lake road get three each.
    /// </summary>
    public static readonly (string Name, Road Road, float From, float To)[] Drifts =
    [
        .. At("Sawyer", CampSawyer, 225), .. At("Larch", SawyerLarch, 90, 300), .. At("Col", AvalancheCol, 315),
        .. At("Lake", IceGlacier, 125, 380, 640), .. At("Moraine", GlacierMoraine, 230), .. At("Shelf", MoraineShelf, 355),
        .. At("Falls", ShelfFalls, 300), .. At("Spruce", FallsSpruce, 250), .. At("Depot", SpruceDepot, 185),
        .. At("Pass", DepotPass, 65, 160, 250), .. At("Pass descent", PassIce, 350), .. At("High road", PassCornice, 175),
        .. At("High road north", CorniceGlacier, 150),
    ];

    public const float DriftLength = 30f;

    /// <summary>Drifts along a road centred the given distances along it.</summary>
    private static IEnumerable<(string, Road, float, float)> At(string name, Road road, params float[] centres) =>
        centres.Select((at, i) => ($"Drift {name}{(centres.Length > 1 ? $" {i + 1}" : "")}", road, at - DriftLength / 2, at + DriftLength / 2));

    private static readonly Vector2[] Crest = [new(-1100, 120), new(-650, 170), new(-250, 160), new(0, 150), new(350, 200), new(800, 120), new(1100, 80)];

    /// <summary>Snow peaks standing off the roads, between the pass and the cols: (where, height, radius).</summary>
    private static readonly (Vector2 At, float Height, float Radius)[] Peaks =
    [
        (new(-370, 190), 120, 120), (new(560, 190), 130, 130), (new(260, -170), 70, 100), (new(-260, -380), 60, 100), (new(120, 560), 60, 110),
    ];

    public static float Height(float x, float z)
    {
        var h = 18 + Relief.Rolling(x, z, 260, 3f, 61);
        h += Relief.Ridge(Crest, x, z, 62, 450) + Relief.Rolling(x, z, 110, 5, 62) * (1 - Relief.Smooth(Relief.DistanceTo(Crest, new Vector2(x, z)) / 400));
        h += Relief.Pass(new Vector2(0, 140), x, z, 28, 330);
        h += Relief.Pass(new Vector2(-650, 200), x, z, 36, 330);
        h += Relief.Pass(new Vector2(840, 80), x, z, 40, 340);
        foreach (var (at, height, radius) in Peaks) h += height * Relief.Gauss(x - at.X, z - at.Y, radius);
        h += Relief.Rim(x, z, 900, 90, 90);
        return h;
    }

    /// <summary>Snow-laden conifers everywhere, with dead snags standing among them on the heights.</summary>
    public static int SpeciesAt(float x, float z)
    {
        var high = 1 - Relief.Smooth(Relief.DistanceTo(Crest, new Vector2(x, z)) / 300);
        return Noise.Perlin(x / 40f + 7.7f, z / 40f + 2.3f) < 0.86f - 0.12f * high ? 0 : 1;
    }

    public static readonly MapWorld World = new()
    {
        Map = MapType.Map6,
        Extent = 2000,
        MaxHeight = 220,
        Resolution = 513,
        Height = Height,
        Places = Places,
        Roads = Roads,
        Mud = Drifts,
        Species = [WorldCatalogue.SnowConifer, WorldCatalogue.Snag],
        SpeciesAt = SpeciesAt,
        TreeCount = 20000,
        Seed = 6,
        GroundMaterial = SnowGroundName,
        RoadMaterial = PackedSnowName,
        MudMaterial = DriftName,
        YardMaterial = SnowYardName,
        DeepGround = "deep in snowdrifts",
        // Packed snow lets a loaded truck drift wide: the narrow drives' rocks stand a little further off.
        RockClearance = 0.6f,
        HubModel = WorldCatalogue.WinterCampHub,
        SplashColor = new Color(0.95f, 0.97f, 1f, 0f),
        Light = new MapLight(
            Sky: new Color(0.6f, 0.7f, 0.82f), Horizon: new Color(0.8f, 0.85f, 0.9f), Fog: new Color(0.8f, 0.85f, 0.9f), FogDensity: 0.0038f,
            Ambient: new Color(0.56f, 0.62f, 0.72f), Sun: new Color(0.86f, 0.92f, 1f), SunIntensity: 0.7f, SunAngles: new Vector2(28, 200)),
    };

    /// <summary>The twenty missions in order: code and machine; the rules set the rest.</summary>
    public static readonly MapTable Table = new(2.5f, 1.5f,
    [
        new(MissionCode.Dt0, VehicleType.Ural_1),
        new(MissionCode.H, VehicleType.Feller),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.Dt1, VehicleType.Ural_1),
        new(MissionCode.DTt, VehicleType.Ural_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DLt, VehicleType.Ural_1),
        new(MissionCode.DDt, VehicleType.Ural_1),
        new(MissionCode.U, VehicleType.Skidder),
        new(MissionCode.Dt0m, VehicleType.Ural_1),
        new(MissionCode.DTt1, VehicleType.Ural_1),
        new(MissionCode.HT, VehicleType.Feller),
        new(MissionCode.DLt, VehicleType.Ural_1),
        new(MissionCode.DDt, VehicleType.Ural_1),
        new(MissionCode.DTf, VehicleType.FuelTruck),
        new(MissionCode.Dt1, VehicleType.Ural_1),
        new(MissionCode.UT, VehicleType.Skidder),
        new(MissionCode.DTt, VehicleType.Ural_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DTt1, VehicleType.Ural_1),
    ], ExtraMud: 1);

    public static void Register(AssetRegistry registry)
    {
        TreeSpecies.Register(registry);
        if (registry.Load<Material>(SnowGroundName) is null)
        {
            registry.Register(new Material(Color.White, Textures.Make("Textures/SnowGround", 128, (x, y) =>
            {
                var k = 0.9f + 0.08f * Textures.Tiled(x, y, 128, 8, 61) + 0.04f * Textures.Hash(x, y, 62);
                var blue = Textures.Tiled(x, y, 128, 4, 63);
                return Color.Lerp(new Color(0.93f * k, 0.95f * k, 0.98f * k), new Color(0.8f * k, 0.86f * k, 0.95f * k), blue * 0.6f);
            })) { Name = SnowGroundName, MainTextureScale = new Vector2(160, 160) });
            registry.Register(new Material(Color.White, Textures.Make("Textures/PackedSnow", 64, (x, y) =>
            {
                var k = 0.82f + 0.12f * Textures.Tiled(x, y, 64, 8, 64) + 0.08f * Textures.Hash(x, y, 65);
                // Tyre tracks pressed grey along the road's length.
                var u = x / 64f;
                var rut = MathF.Exp(-MathF.Pow((u - 0.28f) / 0.08f, 2)) + MathF.Exp(-MathF.Pow((u - 0.72f) / 0.08f, 2));
                k *= 1f - 0.2f * rut;
                return new Color(0.8f * k, 0.82f * k, 0.86f * k);
            })) { Name = PackedSnowName, MainTextureScale = new Vector2(1, 1) });
            registry.Register(new Material(Color.White, Textures.Make("Textures/Drift", 64, (x, y) =>
            {
                var k = 0.94f + 0.06f * Textures.Tiled(x, y, 64, 4, 66);
                var ripple = 0.96f + 0.04f * MathF.Sin((y / 64f * 6 + Textures.Tiled(x, y, 64, 2, 67)) * MathF.Tau);
                return new Color(0.96f * k * ripple, 0.97f * k * ripple, 1f * k);
            })) { Name = DriftName });
            registry.Register(new Material(Color.White, Textures.Make("Textures/SnowYard", 64, (x, y) =>
            {
                // Trodden snow: grey where the wheels have packed it, whiter between.
                var k = 0.86f + 0.06f * Textures.Tiled(x, y, 64, 8, 68) + 0.05f * Textures.Hash(x, y, 69);
                var worn = 1f - 0.06f * Textures.Tiled(x, y, 64, 4, 70);
                return new Color(0.86f * k * worn, 0.87f * k * worn, 0.9f * k);
            })) { Name = SnowYardName, MainTextureScale = new Vector2(6, 6) });
        }
        Weather.Register(registry);
        MapWorlds.Register(registry, World);
        var data = registry.Load<TerrainData>(World.TerrainName)!;
        foreach (var road in World.Roads) registry.Register(Snowbanks.Along(BankMesh(road), road, World, data));
    }

    public static IReadOnlyList<GameObject> Build() => [.. MapScenes.Build(World, Table), Snowbanks.Scene(World, BankMesh), Snowbanks.Drifts(World), Weather.Scene()];
}
