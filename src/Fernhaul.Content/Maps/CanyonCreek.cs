using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Canyon Creek: a dry canyon of red and ochre rock, its creek winding from the east down to the
/// west. Wide gravel roads run along both banks and cross the creek at fords; with three springs
/// seeping across roads they are the only wet ground of the map. Side canyons lead to the cutting
/// blocks of ponderosa on the benches. The canyon mill stands on the north bank in the middle.
/// World x and z run from -1000 to 1000.
/// </summary>
public static class CanyonCreek
{
    public const float RoadWidth = 9f;

    // The canyon floor, wall and plateau: the floor lies this far either side of the creek, the
    // walls rise over the next band in four steps of rock, and the plateau above is this high.
    private const float FloorHalf = 200, WallWidth = 80, PlateauRise = 56;
    private const float SideFloorHalf = 70, SideWallWidth = 60;

    /// <summary>The creek's course, a smooth curve from the east edge down to the west.</summary>
    public static readonly Road CreekCourse = new("Creek", 7,
        new(-1060, -300), new(-760, -330), new(-500, -230), new(-250, -60), new(0, 0), new(250, 40), new(500, 150), new(760, 270), new(1060, 300));

    /// <summary>The creek's course as a line of points about 15 m apart, for shaping the ground along it.</summary>
    public static readonly Vector2[] Creek = [.. CreekCourse.Points.Where((_, i) => i % 5 == 0), CreekCourse.Points[^1]];

    /// <summary>Side canyons: from the main canyon up into the plateau.</summary>
    private static readonly Vector2[][] SideCanyons =
    [
        [new(-120, 100), new(-140, 330), new(-180, 560)],
        [new(40, -80), new(90, -330), new(120, -600)],
        [new(700, 250), new(720, 470), new(760, 700)],
        [new(620, 120), new(780, -20), new(850, -150), new(800, -330)],
    ];

    public static readonly MapPlace Mill = new(new Pad("Canyon mill", new(-60, 170), new Vector2(100, 76), 8), PlaceRole.Hub);
    public static readonly MapPlace SandstoneLanding = new(new Pad("Sandstone landing", new(-820, -170), new Vector2(60, 46), 70), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace JuniperCamp = new(new Pad("Juniper camp", new(-470, -80), new Vector2(60, 46), 25), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace PonderosaBench = new(new Pad("Ponderosa bench", new(-150, 390), new Vector2(60, 46), -5), PlaceRole.Landing, Block: PadSide.North);
    public static readonly MapPlace MesaLanding = new(new Pad("Mesa landing", new(330, 230), new Vector2(60, 46), 20), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace CottonwoodClearing = new(new Pad("Cottonwood clearing", new(560, 330), new Vector2(44, 34), 25), PlaceRole.Clearing);
    public static readonly MapPlace EastForkLanding = new(new Pad("East fork landing", new(742, 569), new Vector2(60, 46)), PlaceRole.Landing, Block: PadSide.North);
    public static readonly MapPlace RedWashLanding = new(new Pad("Red wash landing", new(-760, -420), new Vector2(60, 46), 5), PlaceRole.Landing, Block: PadSide.South);
    public static readonly MapPlace CoyoteClearing = new(new Pad("Coyote clearing", new(-480, -360), new Vector2(44, 34), 20), PlaceRole.Clearing);
    public static readonly MapPlace OchreCamp = new(new Pad("Ochre camp", new(-120, -220), new Vector2(60, 46), 15), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace SpringCamp = new(new Pad("Spring camp", new(100, -500), new Vector2(60, 46)), PlaceRole.Camp, Garage: true);
    public static readonly MapPlace PineFlatLanding = new(new Pad("Pine flat landing", new(345, -105), new Vector2(60, 46), 20), PlaceRole.Landing, Garage: true);
    public static readonly MapPlace DryForkClearing = new(new Pad("Dry fork clearing", new(600, 30), new Vector2(44, 34), 25), PlaceRole.Clearing);
    public static readonly MapPlace SageFlatLanding = new(new Pad("Sage flat landing", new(800, -260), new Vector2(60, 46), 10), PlaceRole.Landing, Block: PadSide.South);

    public static MapPlace[] Places =>
    [
        Mill, SandstoneLanding, JuniperCamp, PonderosaBench, MesaLanding, CottonwoodClearing, EastForkLanding,
        RedWashLanding, CoyoteClearing, OchreCamp, SpringCamp, PineFlatLanding, DryForkClearing, SageFlatLanding,
    ];

    // The north bank road, west to east through the mill.
    public static readonly Road SandstoneJuniper = RoadLinks.Link("North bank road", RoadWidth, SandstoneLanding, JuniperCamp, new(-700, -130), new(-580, -100));
    public static readonly Road JuniperMill = RoadLinks.Link("Mill road west", RoadWidth, JuniperCamp, Mill, new(-340, -20), new(-200, 60), new(-80, 110));
    public static readonly Road MillMesa = RoadLinks.Link("Mill road east", RoadWidth, Mill, MesaLanding, new(-30, 110), new(100, 150), new(220, 200));
    public static readonly Road MesaCottonwood = RoadLinks.Link("North bank road east", RoadWidth, MesaLanding, CottonwoodClearing, new Vector2(440, 280));
    public static readonly Road CottonwoodEastFork = RoadLinks.Link("East fork road", RoadWidth, CottonwoodClearing, EastForkLanding, new(630, 400), new(710, 450));
    /// <summary>Up the side canyon to the bench: it leaves the west mill road short of the mill and passes behind the mill hall.</summary>
    public static readonly Road MillBench = new("Bench road", RoadWidth,
        [JuniperMill.PointAt(JuniperMill.Length - 40), new(-135, 170), new(-140, 290), RoadLinks.Edge(PonderosaBench.Pad, new(-140, 290), 6)]);

    // The south bank road, west to east, and its spur up the spring canyon.
    public static readonly Road RedWashCoyote = RoadLinks.Link("South bank road", RoadWidth, RedWashLanding, CoyoteClearing, new(-700, -470), new(-580, -420));
    public static readonly Road CoyoteOchre = RoadLinks.Link("Coyote road", RoadWidth, CoyoteClearing, OchreCamp, new(-380, -300), new(-300, -330), new(-200, -270));
    public static readonly Road OchrePineFlat = RoadLinks.Link("South bank road east", RoadWidth, OchreCamp, PineFlatLanding, new(10, -170), new(120, -190), new(220, -130));
    public static readonly Road PineFlatDryFork = RoadLinks.Link("Dry fork road", RoadWidth, PineFlatLanding, DryForkClearing, new Vector2(460, -50));
    public static readonly Road DryForkSageFlat = RoadLinks.Link("Sage flat road", RoadWidth, DryForkClearing, SageFlatLanding, new(720, 40), new(820, -40), new(850, -150));
    public static readonly Road OchreSpring = RoadLinks.Link("Spring canyon road", RoadWidth, OchreCamp, SpringCamp, new(-40, -330), new(60, -420));

    // The fords across the creek.
    public static readonly Road WestFord = RoadLinks.Link("West ford", RoadWidth, SandstoneLanding, RedWashLanding, new(-835, -260), new(-810, -350));
    public static readonly Road MillFord = RoadLinks.Link("Mill ford", RoadWidth, Mill, OchreCamp, new(-70, 100), new(-90, 0), new(-110, -120));
    public static readonly Road EastFord = RoadLinks.Link("East ford", RoadWidth, CottonwoodClearing, DryForkClearing, new(610, 250), new(520, 180), new(590, 90));

    public static Road[] Roads =>
    [
        SandstoneJuniper, JuniperMill, MillMesa, MesaCottonwood, CottonwoodEastFork, MillBench,
        RedWashCoyote, CoyoteOchre, OchrePineFlat, PineFlatDryFork, DryForkSageFlat, OchreSpring,
        WestFord, MillFord, EastFord,
    ];

    /// <summary>The wet ground: where the roads ford the creek, and a spring seeping across its canyon road.</summary>
    public static readonly (string Name, Road Road, float From, float To)[] Mud =
    [
        ("Mud West Ford", WestFord, 60, 90),
        ("Mud Mill Ford", MillFord, 110, 140),
        ("Mud East Ford", EastFord, 90, 120),
        ("Mud Spring", OchreSpring, 150, 180),
        ("Mud Bench Seep", MillBench, 150, 175),
        ("Mud East Fork Seep", CottonwoodEastFork, 150, 175),
    ];

    private static float Wall(float distance, float half, float width)
    {
        // Four steps of rock: each a steep face with a bench above it.
        var t = Math.Clamp((distance - half) / width, 0, 1) * 4;
        var step = MathF.Floor(t);
        return MathF.Min(1, (step + Relief.Smooth((t - step) * 1.6f)) / 4);
    }

    /// <summary>How far up the canyon's walls a point lies: 0 on a canyon floor, 1 on the plateau.</summary>
    public static float WallRise(float x, float z)
    {
        var p = new Vector2(x, z);
        var rise = Wall(Relief.DistanceTo(Creek, p), FloorHalf, WallWidth);
        foreach (var side in SideCanyons) rise = MathF.Min(rise, Wall(Relief.DistanceTo(side, p), SideFloorHalf, SideWallWidth));
        return rise;
    }

    public static float Height(float x, float z)
    {
        var floor = 18 + 0.008f * (x + 1000) + Relief.Rolling(x, z, 140, 1.6f, 41);
        var plateau = floor + PlateauRise + Relief.Rolling(x, z, 260, 7, 42);
        var h = floor + (plateau - floor) * WallRise(x, z);
        h += Relief.Valley(Creek, x, z, 2.6f, 18);
        return h + Relief.Rim(x, z, 880, 100, 30);
    }

    /// <summary>Open woods of pine in groves, with bare ground between them, thinner on the canyon floors.</summary>
    public static bool GrowsAt(float x, float z) => Noise.Perlin(x / 150f + 5.5f, z / 150f + 0.7f) > 0.38f + 0.18f * (1 - WallRise(x, z));

    /// <summary>Ponderosa everywhere, a dead snag here and there.</summary>
    public static int SpeciesAt(float x, float z) => Noise.Perlin(x / 23f + 7.1f, z / 23f + 2.3f) > 0.78f ? 1 : 0;

    public static readonly MapWorld World = new()
    {
        Map = MapType.Map4,
        Extent = 2000,
        MaxHeight = 160,
        Resolution = 513,
        Height = Height,
        Places = Places,
        Roads = Roads,
        Mud = Mud,
        Species = [WorldCatalogue.Ponderosa, WorldCatalogue.Snag],
        SpeciesAt = SpeciesAt,
        TreeRule = GrowsAt,
        TreeCount = 9000,
        Seed = 4,
        GroundMaterial = GroundName,
        HubModel = WorldCatalogue.CanyonMillHub,
        Light = new MapLight(
            Sky: new Color(0.6f, 0.68f, 0.8f), Horizon: new Color(0.88f, 0.78f, 0.64f), Fog: new Color(0.86f, 0.76f, 0.62f), FogDensity: 0.0026f,
            Ambient: new Color(0.62f, 0.55f, 0.47f), Sun: new Color(1f, 0.91f, 0.78f), SunIntensity: 0.92f, SunAngles: new Vector2(52, 125)),
    };

    /// <summary>The thirty-five missions in order: code and machine; the rules set the rest.</summary>
    public static readonly MapTable Table = new(1.25f, 1.5f,
    [
        new(MissionCode.U, VehicleType.Logset),
        new(MissionCode.H, VehicleType.TigercatLogger),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.Dt0, VehicleType.AmericanTruck_1),
        new(MissionCode.Df, VehicleType.FuelTruck),
        new(MissionCode.UT, VehicleType.Skidder),
        new(MissionCode.HT, VehicleType.Feller),
        new(MissionCode.Dm, VehicleType.Forwarder),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.Dt1, VehicleType.AmericanTruck_1),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.Utr, VehicleType.Logset),
        new(MissionCode.H, VehicleType.Feller),
        new(MissionCode.DTf, VehicleType.FuelTruck),
        new(MissionCode.UT, VehicleType.Logset),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.HT, VehicleType.TigercatLogger),
        new(MissionCode.DTt, VehicleType.AmericanTruck_1),
        new(MissionCode.DDf, VehicleType.FuelTruck),
        new(MissionCode.DLt, VehicleType.AmericanTruck_1),
        new(MissionCode.U, VehicleType.Skidder),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.H, VehicleType.TigercatLogger),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.UT, VehicleType.Skidder),
        new(MissionCode.DDt, VehicleType.AmericanTruck_1),
        new(MissionCode.Df, VehicleType.FuelTruck),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.HT, VehicleType.Feller),
        new(MissionCode.E, VehicleType.Wrecker),
        new(MissionCode.Utr, VehicleType.Skidder),
        new(MissionCode.F, VehicleType.Forwarder),
        new(MissionCode.DTt1, VehicleType.AmericanTruck_1),
    ]);

    public const string GroundName = "Materials/CanyonGround";

    public static void Register(AssetRegistry registry)
    {
        if (registry.Load<Material>(GroundName) is null)
            registry.Register(new Material(Color.White, Textures.Make("Textures/CanyonGround", 128, (x, y) =>
            {
                var k = 0.82f + 0.22f * Textures.Tiled(x, y, 128, 8, 31) + 0.12f * Textures.Hash(x, y, 32);
                var red = Textures.Tiled(x, y, 128, 4, 33);
                var pebble = Textures.Hash(x, y, 34) > 0.93f ? 1.18f : 1f;
                return Color.Lerp(new Color(0.55f * k, 0.37f * k, 0.26f * k), new Color(0.62f * k, 0.5f * k, 0.36f * k), red) * new Color(pebble, pebble, pebble);
            })) { Name = GroundName, MainTextureScale = new Vector2(160, 160) });
        MapWorlds.Register(registry, World);
        RegisterCreek(registry);
        RegisterDust(registry);
    }

    public static IReadOnlyList<GameObject> Build() => [.. MapScenes.Build(World, Table), Scenery(World), Dust()];

    private const string DustPuffMesh = "Meshes/Canyon/DustPuff";
    private const string DustMaterial = "Materials/CanyonDust";

    private static void RegisterDust(AssetRegistry registry)
    {
        if (registry.Load<Mesh>(DustPuffMesh) is not null) return;
        var puff = MeshBuilder.Sphere(0.3f, 6, 4);
        puff.Name = DustPuffMesh;
        registry.Register(puff);
        registry.Register(new Material(new Color(0.8f, 0.66f, 0.5f, 0.3f)) { Name = DustMaterial, Transparent = true });
    }

    /// <summary>Dust the wheels raise on the dry roads and ground (none in the fords and springs): slow puffs that swell as they hang.</summary>
    private static GameObject Dust()
    {
        var root = Author.Object("Dust");
        root.Add<Fernhaul.Machines.WheelSpray>(s =>
        {
            s.puff = ContentResources.Get<Mesh>(DustPuffMesh);
            s.material = ContentResources.Get<Material>(DustMaterial);
            s.onDryGround = true;
            s.count = 90;
            s.rate = 10;
            s.life = 1.8f;
            s.minSpeed = 8;
            s.fall = 0.1f;
            (s.startScale, s.endScale) = (1f, 3.2f);
        });
        return root;
    }

    private const string CreekMesh = "Map4/Creek";
    private const string CreekWaterName = "Materials/CreekWater";

    private static void RegisterCreek(AssetRegistry registry)
    {
        if (registry.Load<Material>(CreekWaterName) is null) registry.Register(new Material(new Color(0.3f, 0.46f, 0.44f)) { Name = CreekWaterName });
        var data = registry.Load<TerrainData>(World.TerrainName)!;
        registry.Register(WorldShaping.Ribbon(CreekMesh, CreekCourse, data, World.Origin, 0, CreekCourse.Length, 6, 0.45f, 8));
    }

    /// <summary>
    /// What makes the canyon: the creek's water, bands of red and ochre rock along the foot of the
    /// walls' lower steps, and sage scrub on the canyon floors.
    /// </summary>
    public static GameObject Scenery(MapWorld world)
    {
        var root = Author.Object("Canyon");
        root.Child("Creek").Draw(ContentResources.Get<Mesh>(CreekMesh), ContentResources.Get<Material>(CreekWaterName));
        var ground = world.Ground;
        var walls = root.Child("Rock walls");
        var n = 0;
        foreach (var wall in RockWalls(world))
        {
            var model = (wall.Step + (Noise.Perlin(wall.At.X / 90f + 3.3f, wall.At.Y / 90f + 1.7f) > 0.62f ? 1 : 0)) % 2 == 0 ? WorldCatalogue.RockWallRed : WorldCatalogue.RockWallOchre;
            // Pieces a little wider than their spacing, of uneven height, so the face runs on unbroken under a ragged top.
            var piece = WorldCatalogue.Place(model, walls.Transform, ground.At(wall.At) - Vector3.UnitY * 0.6f, wall.Yaw);
            piece.Name = $"Rock wall {++n}";
            piece.Transform.LocalScale = new Vector3(WallStretch, 0.95f + 0.35f * Noise.Perlin(wall.At.X / 40f + 0.4f, wall.At.Y / 40f + 9.2f), 1);
        }
        var scrub = root.Child("Scrub");
        var rng = new Random(404);
        for (int placed = 0, tries = 0; placed < ScrubCount && tries < ScrubCount * 20; tries++)
        {
            var p = new Vector2(rng.NextSingle() * 1800 - 900, rng.NextSingle() * 1800 - 900);
            if (WallRise(p.X, p.Y) > 0.02f || !world.OffWays(p.X, p.Y)) continue;
            if (Relief.DistanceTo(Creek, p) < 14) continue;
            WorldCatalogue.Place(WorldCatalogue.Scrub, scrub.Transform, ground.At(p), rng.NextSingle() * 360).Name = $"Scrub {++placed}";
        }
        return root;
    }

    private const int ScrubCount = 260;
    private const float WallSpacing = 36, WallStretch = 2f;
    private static readonly float[] Sides = [-1, 1];

    /// <summary>A rock wall piece: where its foot stands, its heading (its face looks down the wall), and which step of the wall it fronts.</summary>
    public readonly record struct RockWallSpot(Vector2 At, float Yaw, int Step);

    /// <summary>
    /// The rock wall pieces, every 36 m along both sides of each canyon at the foot of the lowest
    /// two steps (of the main canyon) or the lowest (of a side canyon); left out where the step is
    /// not there (a side canyon opens) or a road or place lies close in front.
    /// </summary>
    public static IEnumerable<RockWallSpot> RockWalls(MapWorld world)
    {
        IEnumerable<(Vector2[] Line, float Half, float Width, int Steps)> canyons =
            [(Creek, FloorHalf, WallWidth, 2), .. SideCanyons.Select(l => (l, SideFloorHalf, SideWallWidth, 1))];
        foreach (var (line, half, width, steps) in canyons)
        {
            var course = new Road("Canyon", 1, line);
            for (var d = 10f; d < course.Length - 10; d += WallSpacing)
            {
                var c = course.PointAt(d);
                var dir = course.DirectionAt(d);
                foreach (var side in Sides)
                {
                    var outward = new Vector2(-dir.Y, dir.X) * side;
                    for (var step = 0; step < steps; step++)
                    {
                        var foot = c + outward * (half + width * step / 4 - 1);
                        var rise = WallRise(foot.X, foot.Y);
                        if (MathF.Abs(rise - step / 4f) > 0.03f || WallRise(foot.X + outward.X * 13, foot.Y + outward.Y * 13) < step / 4f + 0.2f) continue;
                        if (MathF.Max(MathF.Abs(foot.X), MathF.Abs(foot.Y)) > 960) continue;
                        // The piece reaches half its length either way along the wall.
                        Vector2[] reach = [foot, foot + dir * WallStretch * 10, foot - dir * WallStretch * 10];
                        if (reach.Any(q => world.Pads.Any(p => p.Outside(q) < 8) || world.Roads.Any(r => r.IsNear(q, 30) && r.Closest(q).Offset < r.Width / 2 + 14))) continue;
                        yield return new RockWallSpot(foot, MathF.Atan2(outward.X, outward.Y) * 180 / MathF.PI, step);
                    }
                }
            }
        }
    }
}
