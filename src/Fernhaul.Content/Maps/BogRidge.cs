/*
 * Describes the Bog Ridge map as static data plus two functions of position, one for ground height
 * and one for tree species. Places are laid out first, roads link them into a ring with one spur,
 * and mud and corduroy ranges are tied to those roads. World gathers the results into a single
 * definition, which Register hands to the asset registry and Build turns into game objects
 * together with the mission table. Static fields are initialised from top to bottom, so anything
 * read by a later initialiser must stay above it: places before roads, roads before mud, all of
 * them before World.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Bog Ridge: a wet lowland of peat pools and birch under a spruce ridge in the north. A ring road
/// runs round the bog through the bog sawmill (south), Birch hollow, the peat landing, the machine
/// camp and the ridge cutting up on the ridge, the fen landing and the reed landing; a spur leads
/// from the sawmill into the bog to the old peat works. World x and z run from -840 to 840.
/// </summary>
public static class BogRidge
{
    /// <summary>
    /// Used as it stands, without Scale. Being a const, its value is compiled into any assembly
    /// that reads it, so those need rebuilding after a change.
    /// </summary>
    public const float RoadWidth = 7f;

    /// <summary>The plan below is drawn on a 1,400 m square and laid out this much larger.</summary>
    private const float Scale = 1.2f;

    /// <summary>
    /// Turns plan coordinates into world coordinates; the Y of the result holds world z, and larger
    /// z lies further north. At(0, -470) gives (0, -564), and the plan edge at 700 lands on 840.
    /// Only positions pass through here: pad sizes, pool dimensions and road ranges are given
    /// unscaled, so changing Scale moves things apart without resizing them.
    /// </summary>
    private static Vector2 At(float x, float z) => new Vector2(x, z) * Scale;

    /// <summary>
    /// The only place with the Hub role. The ring starts and ends here, and the spur leaves from
    /// here too.
    /// </summary>
    public static readonly MapPlace Sawmill = new(new Pad("Bog sawmill", At(0, -470), new Vector2(120, 110)), PlaceRole.Hub, Garage: true);
    public static readonly MapPlace CottonCamp = new(new Pad("Cotton-grass camp", At(-270, -490), new Vector2(50, 40), -5), PlaceRole.Camp);
    /// <summary>
    /// The west side named by Block is one that neither road needs: Birch road west arrives from
    /// larger x and Alder track leaves towards larger z. Keep it that way when rerouting either
    /// road.
    /// </summary>
    public static readonly MapPlace BirchHollow = new(new Pad("Birch hollow", At(-500, -430), new Vector2(56, 46)), PlaceRole.Landing, Block: PadSide.West);
    public static readonly MapPlace AlderBend = new(new Pad("Alder bend", At(-590, -190), new Vector2(40, 32), 80), PlaceRole.Clearing);
    public static readonly MapPlace PeatLanding = new(new Pad("Peat landing", At(-560, 80), new Vector2(56, 44), 10), PlaceRole.Landing);
    public static readonly MapPlace MossLanding = new(new Pad("Moss landing", At(-500, 215), new Vector2(50, 40), 35), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace MachineCamp = new(new Pad("Machine camp", At(-250, 450), new Vector2(60, 44), -10), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace SpruceLanding = new(new Pad("Spruce landing", At(54, 512), new Vector2(50, 40)), PlaceRole.Landing);
    /// <summary>
    /// As at Birch hollow, Block names a side away from both roads: the ridge road comes in from
    /// smaller x and Fen descent leaves towards larger x and smaller z.
    /// </summary>
    public static readonly MapPlace RidgeCutting = new(new Pad("Ridge cutting", At(280, 470), new Vector2(56, 46)), PlaceRole.Landing, Block: PadSide.North);
    public static readonly MapPlace FenLanding = new(new Pad("Fen landing", At(570, 120), new Vector2(56, 44), -10), PlaceRole.Landing);
    public static readonly MapPlace HeronClearing = new(new Pad("Heron clearing", At(590, -170), new Vector2(40, 32), 100), PlaceRole.Clearing);
    public static readonly MapPlace ReedLanding = new(new Pad("Reed landing", At(505, -335), new Vector2(56, 44), 20), PlaceRole.Landing);
    public static readonly MapPlace CranberryYard = new(new Pad("Cranberry yard", At(290, -490), new Vector2(50, 40), 8), PlaceRole.Camp, Garage: true);
    /// <summary>
    /// The spur's dead end, at (0, -132) in world units. The last point of StreamBed, (48, -96), is
    /// 60 units from this centre, so moving either one changes how the valley meets the pad.
    /// </summary>
    public static readonly MapPlace PeatWorks = new(new Pad("Old peat works", At(0, -110), new Vector2(40, 32)), PlaceRole.Clearing);

    /// <summary>
    /// Builds a new array on each read, so editing a returned array does not affect later readers.
    /// A place added above reaches World only if it is listed here as well.
    /// </summary>
    public static MapPlace[] Places =>
        [Sawmill, CottonCamp, BirchHollow, AlderBend, PeatLanding, MossLanding, MachineCamp, SpruceLanding, RidgeCutting, FenLanding, HeronClearing, ReedLanding, CranberryYard, PeatWorks];

    // The ring, segment by segment (each from one place's edge into the next), and the spur into the bog.
    public static readonly Road SawmillCotton = RoadLinks.Link("Birch road", RoadWidth, Sawmill, CottonCamp, At(-130, -500));
    public static readonly Road CottonBirch = RoadLinks.Link("Birch road west", RoadWidth, CottonCamp, BirchHollow, At(-400, -455));
    public static readonly Road BirchAlder = RoadLinks.Link("Alder track", RoadWidth, BirchHollow, AlderBend, At(-530, -330), At(-575, -260));
    public static readonly Road AlderPeat = RoadLinks.Link("Moss road", RoadWidth, AlderBend, PeatLanding, At(-610, -80), At(-590, 0));
    public static readonly Road PeatMoss = RoadLinks.Link("Ridge climb", RoadWidth, PeatLanding, MossLanding, At(-535, 150));
    public static readonly Road MossCamp = RoadLinks.Link("Ridge climb upper", RoadWidth, MossLanding, MachineCamp, At(-420, 330), At(-340, 400));
    /// <summary>
    /// Drawn straight between its bends, this road crosses the StreamBed line near x -87, z 602, so
    /// shifting the road or the stream moves the crossing.
    /// </summary>
    public static readonly Road CampSpruce = RoadLinks.Link("Ridge road", RoadWidth, MachineCamp, SpruceLanding, At(-120, 495), At(-20, 510));
    public static readonly Road SpruceRidge = RoadLinks.Link("Ridge road east", RoadWidth, SpruceLanding, RidgeCutting, At(200, 495));
    public static readonly Road RidgeFen = RoadLinks.Link("Fen descent", RoadWidth, RidgeCutting, FenLanding, At(395, 395), At(475, 300), At(535, 205));
    public static readonly Road FenHeron = RoadLinks.Link("Fen road", RoadWidth, FenLanding, HeronClearing, At(600, 20), At(610, -80));
    public static readonly Road HeronReed = RoadLinks.Link("Reed track", RoadWidth, HeronClearing, ReedLanding, At(575, -250));
    public static readonly Road ReedCranberry = RoadLinks.Link("Reed road", RoadWidth, ReedLanding, CranberryYard, At(440, -420), At(370, -470));
    /// <summary>
    /// Closes the ring: each ring road starts at the place where the previous one ended, and this
    /// one returns to the sawmill.
    /// </summary>
    public static readonly Road CranberrySawmill = RoadLinks.Link("Cranberry road", RoadWidth, CranberryYard, Sawmill, At(120, -505));
    /// <summary>
    /// Carries corduroy from 60 to 120 and mud from 160 to 190, which leaves a gap of 40 between
    /// them. Check both ranges when the bends change, since they do not follow the route by
    /// themselves.
    /// </summary>
    public static readonly Road PeatWorksSpur = RoadLinks.Link("Peat works track", RoadWidth, Sawmill, PeatWorks, At(-20, -340), At(15, -240));

    /// <summary>
    /// Also a new array on each read; a road missing from this list does not reach World, even if
    /// Mud or Corduroy refers to it.
    /// </summary>
    public static Road[] Roads =>
        [SawmillCotton, CottonBirch, BirchAlder, AlderPeat, PeatMoss, MossCamp, CampSpruce, SpruceRidge, RidgeFen, FenHeron, HeronReed, ReedCranberry, CranberrySawmill, PeatWorksSpur];

    /// <summary>The mud: the wet lowland stretches of the ring and the spur (the ridge is dry).</summary>
    public static readonly (string Name, Road Road, float From, float To)[] Mud =
    [
        ("Mud Birch", SawmillCotton, 110, 140),
        ("Mud Alder", BirchAlder, 120, 150),
        ("Mud Climb", PeatMoss, 90, 115),
        ("Mud Ridge", SpruceRidge, 120, 150),
        ("Mud Fen", FenHeron, 130, 160),
        ("Mud Reed", ReedCranberry, 90, 120),
        ("Mud Peat Works", PeatWorksSpur, 160, 190),
    ];

    /// <summary>Log corduroy over the softest ground between the mud stretches.</summary>
    public static readonly (Road Road, float From, float To)[] Corduroy =
    [
        (CottonBirch, 40, 120),
        (HeronReed, 60, 130),
        (PeatWorksSpur, 60, 120),
    ];

    /// <summary>
    /// Centres are scaled by At, the other two numbers are not. World receives this array and
    /// Height loops over it, so one edit changes both the pool list and the ground beneath it.
    /// </summary>
    public static readonly BogPool[] Pools =
    [
        new(At(-200, -250), 48, 2.5f), new(At(190, -260), 40, 2.5f), new(At(-280, -20), 60, 3),
        new(At(230, 20), 55, 3), new(At(-40, 160), 40, 2.5f), new(At(380, -190), 30, 2),
        new(At(-400, -250), 34, 2), new(At(90, 60), 28, 2),
    ];

    /// <summary>
    /// In world units the crest runs from x -840 to 840, the full width of the map, with z between
    /// 708 and 768.
    /// </summary>
    private static readonly Vector2[] RidgeCrest = [At(-700, 600), At(-300, 590), At(0, 640), At(350, 600), At(700, 620)];
    /// <summary>
    /// Starts up on the ridge at (-96, 672) and ends in the bog at (48, -96).
    /// </summary>
    private static readonly Vector2[] StreamBed = [At(-80, 560), At(-60, 400), At(-90, 250), At(-60, 60), At(40, -80)];

    /// <summary>
    /// Sums independent offsets on a base level of 14. No term reads the running height, so their
    /// order does not shape the result, and any lowering must come from a negative value returned
    /// by a helper. It reads RidgeCrest, StreamBed and Pools when called, so it cannot run before
    /// those fields are initialised.
    /// </summary>
    public static float Height(float x, float z)
    {
        var h = 14 + Relief.Rolling(x, z, 240, 2.2f, 3);
        // The second, finer rolling term is weighted by z so that it belongs to the north: the
        // value given to Smooth is 0 at z 300, 0.5 at z 400 and 1 at z 500.
        h += Relief.Ridge(RidgeCrest, x, z, 52, 420 * Scale) + Relief.Rolling(x, z, 90, 4, 9) * Relief.Smooth((z - 250 * Scale) / 200);
        h += Relief.Valley(StreamBed, x, z, 6, 70);
        h += Relief.Pass(At(0, 560), x, z, 10, 120);
        // Each basin is given 1.6 times the pool's radius, so the ground is shaped beyond the pool
        // itself; a radius of 40 becomes 64. Where basins overlap, their offsets add up.
        foreach (var pool in Pools) h += Relief.Basin(pool.Center, x, z, pool.Depth, pool.Radius * 1.6f);
        // 630 on the plan is 756 in world units, 84 short of the map edge at 840.
        h += Relief.Rim(x, z, 630 * Scale, 80, 60);
        return h;
    }

    /// <summary>Spruce on the ridge and in the far corners, birch on the wet ground; a mix between.</summary>
    public static int SpeciesAt(float x, float z)
    {
        // The value given to Smooth is 0 at z 240 and 1 at z 490, so the change from birch to
        // spruce follows z alone; x enters only through the noise below.
        var ridge = Relief.Smooth((z - 200 * Scale) / 250);
        var mix = Noise.Perlin(x / 60f + 4.4f, z / 60f + 1.9f);
        // Returns an index into World.Species, where 0 is spruce and 1 is birch, so the two must
        // keep the same order. The threshold rises from 0.3 to 0.9 as ridge goes from 0 to 1: a
        // mix of 0.5 gives birch on the low ground and spruce on the ridge. A mix equal to the
        // threshold gives birch.
        return mix < 0.3f + 0.6f * ridge ? 0 : 1;
    }

    /// <summary>
    /// Must stay below the fields it reads, or it would store null for them. Extent is a literal
    /// equal to 1400 times Scale, so it has to be changed by hand along with Scale. Height and
    /// SpeciesAt are handed over as methods, to be called per position.
    /// </summary>
    public static readonly MapWorld World = new()
    {
        Map = MapType.Map2,
        Extent = 1680,
        MaxHeight = 160,
        Resolution = 513,
        Height = Height,
        Places = Places,
        Roads = Roads,
        Mud = Mud,
        Corduroy = Corduroy,
        Pools = Pools,
        Species = [TreeSpecies.SpruceName, TreeSpecies.BirchName],
        SpeciesAt = SpeciesAt,
        TreeCount = 22000,
        Seed = 2,
        GroundMaterial = MapWorlds.GroundDetailName,
        HubModel = WorldCatalogue.BogSawmillHub,
        // Olive moor grass, dark peat in the wet hollows and round the pools, grey stone on the ridge's steep face.
        Layers = new GroundLayers(Grass: new Color(0.37f, 0.41f, 0.22f), Rock: new Color(0.47f, 0.47f, 0.44f), Gravel: new Color(0.54f, 0.51f, 0.43f),
            Mud: new Color(0.33f, 0.27f, 0.19f), Bog: new Color(0.29f, 0.27f, 0.17f))
        {
            BogShare = 0.35f,
        },
        Light = new MapLight(
            Sky: new Color(0.52f, 0.58f, 0.57f), Horizon: new Color(0.62f, 0.67f, 0.62f), Fog: new Color(0.6f, 0.65f, 0.6f), FogDensity: 0.0042f,
            Ambient: new Color(0.5f, 0.54f, 0.5f), Sun: new Color(0.82f, 0.86f, 0.8f), SunIntensity: 0.62f, SunAngles: new Vector2(55, 160)),
    };

    /// <summary>The twenty-nine missions in order: code and machine; the rules set the rest.</summary>
    public static readonly MapTable Table = new(1.0f, 1.5f,
    [
        new(MissionCode.Dt0, VehicleType.Ural_1),
        new(MissionCode.U, VehicleType.Logset),
        new(MissionCode.Dt1, VehicleType.Ural_1),
        new(MissionCode.H, VehicleType.TigercatLogger),
        new(MissionCode.Df, VehicleType.FuelTruck),
        new(MissionCode.DTt, VehicleType.Ural_1),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DLt, VehicleType.Ural_1),
        new(MissionCode.DDt, VehicleType.Ural_1),
        new(MissionCode.UT, VehicleType.Skidder),
        new(MissionCode.Dt0m, VehicleType.Ural_1),
        new(MissionCode.DTt1, VehicleType.Ural_1),
        new(MissionCode.HT, VehicleType.TigercatLogger),
        new(MissionCode.DLt, VehicleType.Ural_1),
        new(MissionCode.Dm, VehicleType.Skidder),
        new(MissionCode.Utr, VehicleType.Skidder),
        new(MissionCode.DDt, VehicleType.Ural_1),
        new(MissionCode.Dt1, VehicleType.Ural_1),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DTt, VehicleType.Ural_1),
        new(MissionCode.DLt, VehicleType.Ural_1),
        new(MissionCode.DTf, VehicleType.FuelTruck),
        new(MissionCode.H, VehicleType.TigercatLogger),
        new(MissionCode.UT, VehicleType.Logset),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.DDt, VehicleType.Ural_1),
        new(MissionCode.DTt1, VehicleType.Ural_1),
    ]);

    public static void Register(AssetRegistry registry) => MapWorlds.Register(registry, World);

    /// <summary>
    /// Uses the same World instance that Register passes on, paired with Table, whose entries are
    /// kept in mission order.
    /// </summary>
    public static IReadOnlyList<GameObject> Build() => MapScenes.Build(World, Table);
}
