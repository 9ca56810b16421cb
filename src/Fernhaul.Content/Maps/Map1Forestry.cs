using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Missions;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Content;

/// <summary>
/// The forestry work places of Pine Valley: the planted cutting block east of the upper cutting
/// area with its felling markers, the start pads of the machines that work there and at the
/// landing, and what the crane missions put down around their machine: log piles, upload zones
/// and the parked truck waiting for its load.
/// </summary>
public static class Map1Forestry
{
    public const string BlocksRoot = "CuttingBlocks";
    public const string StartHarvestBlock = "S_HarvestBlock";
    public const string StartLandingLoader = "S_LandingLoader";

    /// <summary>An upload's destination when the logs go onto the truck parked beside the machine.</summary>
    public const string WaitingTruck = "WaitingTruck";

    /// <summary>The upload zone: 6 m square, 4 m high, standing on the ground.</summary>
    public static readonly Vector3 ZoneSize = new(6, 4, 6);

    /// <summary>Gap between neighbouring pile logs (centre to centre; the logs are 0.4 m thick).</summary>
    public const float PileSpacing = 0.5f;

    /// <summary>Pile and zone centres: this far to the left and the right of the machine's crane.</summary>
    public const float WorkRadius = 6f;

    /// <summary>Pile and zone centres of the skidder, whose crane reaches four fifths as far as the loader's.</summary>
    public const float SkidderRadius = 4.8f;

    /// <summary>How far to either side of a loader its pile and zone lie.</summary>
    public static float RadiusOf(Fernhaul.Data.VehicleType machine) => machine == Fernhaul.Data.VehicleType.Skidder ? SkidderRadius : WorkRadius;

    /// <summary>The forwarder's longer crane takes its pile from a little further out.</summary>
    public const float ForwarderPileRadius = 7f;

    // The column of the loaders stands this far behind their root (local z).
    private const float ColumnZ = -0.3f;

    // ---- the cutting block ------------------------------------------------------------------------

    /// <summary>
    /// Block B1: two rows of seven trees 3.5 m apart just beyond the east edge of the upper cutting
    /// area, where the pad's levelled ground is still nearly flat (pad-local x 30 and 33.5).
    /// </summary>
    public static IReadOnlyList<Vector2> BlockSpots()
    {
        var pad = Map1World.UpperCutting;
        var spots = new List<Vector2>();
        for (var col = 0; col < 2; col++)
            for (var row = -3; row <= 3; row++)
                spots.Add(pad.Center + Pad.Rotate(new Vector2(30 + 3.5f * col, 3.5f * row), pad.Yaw));
        return spots;
    }

    /// <summary>The block's trees, to be added to the forest of <paramref name="data"/> (placed at <paramref name="origin"/>).</summary>
    public static TreeInstance[] PlantBlock(TerrainData data, Vector3 origin) => MapWorlds.Plant(data, origin, BlockSpots(), 4242);

    /// <summary>
    /// The felling markers of the cutting blocks: one on every terrain tree that stands on a block
    /// spot, numbered by the tree's index in the terrain's list (so run after the forest is final).
    /// </summary>
    public static GameObject CuttingBlocks() =>
        MapScenes.CuttingBlocks(ContentResources.Get<TerrainData>(Map1World.TerrainName), Map1World.Origin, BlockSpots());

    // ---- start pads ---------------------------------------------------------------------------------

    /// <summary>Adds the start pads of the block's harvester (facing the block) and of the landing's loader.</summary>
    public static void AddAnchors(GameObject anchors)
    {
        Map1Scene.StartOnPad(anchors, StartHarvestBlock, Map1World.UpperCutting, new Vector2(21.5f, 0), 90);
        Map1Scene.StartOnPad(anchors, StartLandingLoader, Map1World.Landing, new Vector2(-10, -4), 0);
    }

    // ---- what the crane missions put down ----------------------------------------------------------

    /// <summary>Logs a pile holds: the target and spares, max(2, ⌈target / 2⌉) for an upload, 2 for a forwarder.</summary>
    public static int PileSize(MissionKind kind, int target) =>
        target + (kind == MissionKind.Forwarder ? 2 : Math.Max(2, (target + 1) / 2));

    /// <summary>
    /// A pile of <paramref name="count"/> grabbable logs <paramref name="radius"/> to the left of the
    /// machine on <paramref name="start"/>: one layer, each log pointing away from the crane so the
    /// grapple closes across it, authored 0.2 m above the ground to settle.
    /// </summary>
    public static GameObject Pile(GameObject mission, Transform start, int count, float radius = WorkRadius, GroundSampler? ground = null)
    {
        var pile = mission.Child("Pile").At(OnGround(start, new Vector3(-radius, 0, ColumnZ), ground)).Euler(0, start.EulerAngles.Y, 0);
        for (var i = 0; i < count; i++)
        {
            var z = (i - (count - 1) / 2f) * PileSpacing;
            ForestPieces.PileLog($"PileLog_{i + 1}", pile.Transform).At(0, 0.4f, z).Euler(0, 90, 0);
        }
        return pile;
    }

    /// <summary>
    /// An upload zone <see cref="WorkRadius"/> to the right of the machine on <paramref name="start"/>:
    /// a holder over a 6 × 6 m square marked on the ground, with its display row (an empty entry,
    /// then the target and two more logs, hidden, stacked in the zone).
    /// </summary>
    public static LogHolder GroundZone(GameObject mission, Transform start, int target, GroundSampler? ground = null, float radius = WorkRadius)
    {
        var zone = mission.Child("UploadZone").At(OnGround(start, new Vector3(radius, 0, ColumnZ), ground)).Euler(0, start.EulerAngles.Y, 0);
        var volume = zone.Child("Volume").At(0, ZoneSize.Y / 2, 0);
        volume.Box(ZoneSize, trigger: true);
        var row = volume.Add<LogController>();
        row.logs.Add(volume.Child("Placeholder").Transform);
        var logMesh = ContentResources.Get<Mesh>(VehicleModels.CargoLogMesh);
        for (var i = 0; i < target + 2; i++)
        {
            var log = volume.Child($"ZoneLog_{i + 1}").At(-1.2f + 0.48f * (i % 6), -ZoneSize.Y / 2 + 0.24f + 0.44f * (i / 6), 0).Euler(0, 90, 0).Inactive();
            log.Draw(logMesh, ContentResources.Painted).Scaled(new Vector3(1, 1, 0.75f));
            row.logs.Add(log.Transform);
        }
        var holder = volume.Add<LogHolder>(h => h.logController = row);
        GroundOutline(zone, ZoneSize.X, ZoneSize.Z, ground);
        return holder;
    }

    /// <summary>
    /// The parked truck that waits for its load <see cref="WorkRadius"/> to the right of the machine:
    /// a static model, not a vehicle, with a holder over its bed and the bed's display row (an empty
    /// entry, then the target and two more logs, hidden), its bed marked.
    /// </summary>
    public static LogHolder PropTruck(GameObject mission, Transform start, int target, GroundSampler? ground = null, float radius = WorkRadius)
    {
        var truck = mission.Child("WaitingTruck").At(OnGround(start, new Vector3(radius, 0, ColumnZ + 1.7f), ground)).Euler(0, start.EulerAngles.Y, 0);
        truck.Child("Body").Draw(ContentResources.Get<Mesh>(VehicleModels.BodyMesh(Fernhaul.Data.VehicleType.Ural_2)), ContentResources.Painted);
        truck.Box(new Vector3(2.4f, 1.9f, 7.9f), new Vector3(0, 1.95f, 0));
        var wheel = ContentResources.Get<Mesh>(VehicleModels.WheelMesh);
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            truck.Child("Wheel").At(x * VehicleModels.Track, 0.6f, z > 0 ? VehicleModels.FrontAxle : VehicleModels.RearAxle).Draw(wheel, ContentResources.Painted);

        // The bed from behind the cab to the tail, the holder reaching 1.5 m above the stakes.
        var bed = truck.Child("CargoArea").At(0, 2.6f, (BedFront + RearEnd) / 2);
        bed.Box(new Vector3(BedWidth, 3.2f, BedFront - RearEnd), trigger: true);
        var row = bed.Add<LogController>();
        row.logs.Add(bed.Child("Placeholder").Transform);
        var logMesh = ContentResources.Get<Mesh>(VehicleModels.CargoLogMesh);
        var scale = new Vector3(1, 1, (BedFront - RearEnd) / 4.8f);
        for (var i = 0; i < target + 2; i++)
        {
            var log = bed.Child($"BedLog_{i + 1}").At(-0.69f + 0.46f * (i % 4), -1.0f + 0.4f * (i / 4), 0).Inactive();
            log.Draw(logMesh, ContentResources.Painted).Scaled(scale);
            row.logs.Add(log.Transform);
        }
        var holder = bed.Add<LogHolder>(h => h.logController = row);
        var mark = bed.Child("Mark").At(0, -1.25f, 0);
        Outline(mark, BedOutline, BedWidth, BedFront - RearEnd, 0.06f);
        return holder;
    }

    // ---- rough stretches of the lost-logs deliveries -----------------------------------------------

    /// <summary>
    /// The stretches of road a lost-logs delivery crosses over bumps (distances along the road):
    /// the north road below the loading site, above its mud, and the east hill road below the upper
    /// cutting area, above its mud too.
    /// </summary>
    public static readonly (int Mission, Road Road, float From, float To)[] RoughStretches =
    [
        (6, Map1World.North, 300, 420),
        (12, Map1World.East, 370, 440),
    ];

    /// <summary>Distance between the bumps of a rough stretch.</summary>
    public const float BumpSpacing = 14f;

    /// <summary>How far a bump stands above the road: it shakes a truck and its load, not stopping it.</summary>
    public const float BumpHeight = 0.2f;

    private const string BumpMesh = "Meshes/Forest/RoadBump";

    /// <summary>A bump reaches across the road and 0.75 m beyond each edge.</summary>
    private const float BumpLength = Map1World.RoadWidth + 1.5f;

    private static Mesh BumpLog() => MachineTemplates.MeshOf(BumpMesh, new ModelKit()
        .Cylinder(Vector3.Zero, 0.22f, BumpLength, new Color(0.42f, 0.3f, 0.2f), new Vector3(0, 0, 90), 10));

    /// <summary>
    /// Roots and half-buried logs across the road from <paramref name="from"/> to <paramref name="to"/>
    /// metres along it, <see cref="BumpSpacing"/> apart: each a low static box drawn as a log, under
    /// the mission's object so that they lie there only while it runs.
    /// </summary>
    public static GameObject Bumps(GameObject mission, Road road, float from, float to)
    {
        var spots = new List<(Vector2, Vector2)>();
        for (var d = from; d <= to; d += BumpSpacing) spots.Add((road.PointAt(d), road.DirectionAt(d)));
        return Bumps(mission, spots);
    }

    /// <summary>Bumps at the given points across the way, each turned to the way's direction there (unit, x and z).</summary>
    public static GameObject Bumps(GameObject mission, IEnumerable<(Vector2 At, Vector2 Direction)> spots, GroundSampler? ground = null)
    {
        var root = mission.Child("Bumps");
        var log = BumpLog();
        var n = 0;
        foreach (var (p, dir) in spots)
        {
            var yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
            // Every other bump a little askew, so that the wheels of one side take it first.
            var bump = root.Child($"Bump_{++n}").At((ground ?? Map1World.Sampler).At(p)).Euler(0, yaw + (n % 2 == 0 ? 12 : -6), 0);
            bump.Box(new Vector3(BumpLength, 0.3f, 0.44f), new Vector3(0, BumpHeight - 0.15f, 0));
            bump.Child("Log").At(0, BumpHeight - 0.22f, 0).Draw(log, ContentResources.Painted);
        }
        return root;
    }

    // ---- the narrow pass of the damage-limit delivery ------------------------------------------------

    /// <summary>
    /// The stretch of road where rocks crowd the damage-limit delivery (distances along the road):
    /// the west road past its mud and winch post, down to the landing.
    /// </summary>
    public static readonly (int Mission, Road Road, float From, float To)[] RockyStretches =
    [
        (11, Map1World.West, 185, 365),
    ];

    /// <summary>Distance between the rocks of a rocky stretch; they stand on alternate sides of the road.</summary>
    public const float RockSpacing = 20f;

    /// <summary>How far a rock's centre stands from the middle of the road: it reaches a few tenths of a metre onto it.</summary>
    public const float RockOffset = Map1World.RoadWidth / 2 + 0.9f;

    /// <summary>
    /// Rocks along the road's edges from <paramref name="from"/> to <paramref name="to"/> metres along
    /// it, <see cref="RockSpacing"/> apart and on alternate sides (see the other overload).
    /// </summary>
    public static GameObject Rocks(GameObject mission, Road road, float from, float to)
    {
        var spots = new List<(Vector2, Vector2)>();
        for (var d = from; d <= to; d += RockSpacing) spots.Add((road.PointAt(d), road.DirectionAt(d)));
        return Rocks(mission, spots, RockOffset, Map1World.Sampler);
    }

    /// <summary>
    /// Rocks beside a road at the given points (with the road's direction there), on alternate sides,
    /// their centres <paramref name="offset"/> from the road's middle: each a solid static box drawn as
    /// a rock, under the mission's object so that they stand there only while it runs. A careful
    /// driver keeps to the middle; a careless one hits them.
    /// </summary>
    public static GameObject Rocks(GameObject mission, IEnumerable<(Vector2 At, Vector2 Direction)> spots, float offset, GroundSampler ground)
    {
        var root = mission.Child("Rocks");
        var rock = ContentResources.Get<Mesh>(PropModels.Rock);
        var n = 0;
        foreach (var (p, dir) in spots)
        {
            var right = new Vector2(dir.Y, -dir.X);
            var side = ++n % 2 == 0 ? 1 : -1;
            var yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI + n * 37;
            var go = root.Child($"Rock_{n}").At(ground.At(p + right * side * offset)).Euler(0, yaw, 0);
            go.Box(new Vector3(2.2f, 1.4f, 1.8f), new Vector3(0, 0.5f, 0));
            go.Child("Stone").At(0, 0.3f, 0).Scaled(new Vector3(1.1f, 1.2f, 1.1f)).Draw(rock, ContentResources.Painted);
        }
        return root;
    }

    private const string ZoneOutline = "Meshes/Forest/ZoneOutline";
    private const string BedOutline = "Meshes/Forest/BedOutline";
    private const float BedWidth = 2.5f, BedFront = 0.55f, RearEnd = -3.9f;

    /// <summary>Four strips marking a rectangle around the object's origin, just above it.</summary>
    private static void Outline(GameObject at, string mesh, float width, float length, float lift)
    {
        const float strip = 0.25f;
        var sides = MachineTemplates.MeshOf(mesh, new ModelKit()
            .Box(new Vector3(0, 0, length / 2), new Vector3(width + strip, 0.04f, strip), Color.White)
            .Box(new Vector3(0, 0, -length / 2), new Vector3(width + strip, 0.04f, strip), Color.White)
            .Box(new Vector3(width / 2, 0, 0), new Vector3(strip, 0.04f, length - strip), Color.White)
            .Box(new Vector3(-width / 2, 0, 0), new Vector3(strip, 0.04f, length - strip), Color.White));
        at.Child("Outline").At(0, lift, 0).Draw(sides, ContentResources.Marker);
    }

    // Length of one piece of a ground outline, and how high above the drawn ground it lies: well
    // clear of the ground's own surface, so the two never fight over the same depth.
    private const float OutlinePiece = 1f, OutlineLift = 0.09f;

    /// <summary>
    /// A rectangle of strips marking a zone around the object's origin, laid on the drawn ground in
    /// pieces of a metre, each at the ground's height under it, so that it neither sinks into a
    /// sloping pad nor floats over it.
    /// </summary>
    private static void GroundOutline(GameObject at, float width, float length, GroundSampler? sampler)
    {
        var piece = MachineTemplates.MeshOf(ZoneOutline, OutlinePieceKit());
        var outline = at.Child("Outline");
        var n = 0;
        void Side(Vector3 from, Vector3 to)
        {
            var count = Math.Max(1, (int)MathF.Round(Vector3.Distance(from, to) / OutlinePiece));
            var yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180 / MathF.PI;
            for (var i = 0; i < count; i++)
            {
                var local = Vector3.Lerp(from, to, (i + 0.5f) / count);
                var world = at.Transform.TransformPoint(local);
                var ground = (sampler ?? Map1World.Sampler).HeightAt(world.X, world.Z);
                var go = outline.Child($"Piece_{n++}").At(local.X, ground - at.Transform.Position.Y + OutlineLift, local.Z).Euler(0, yaw, 0);
                go.Transform.LocalScale = new Vector3(1, 1, Vector3.Distance(from, to) / count / OutlinePiece);
                go.Draw(piece, ContentResources.Marker);
            }
        }
        var (x, z) = (width / 2, length / 2);
        Side(new Vector3(-x, 0, -z), new Vector3(-x, 0, z));
        Side(new Vector3(-x, 0, z), new Vector3(x, 0, z));
        Side(new Vector3(x, 0, z), new Vector3(x, 0, -z));
        Side(new Vector3(x, 0, -z), new Vector3(-x, 0, -z));
    }

    private static ModelKit OutlinePieceKit() => new ModelKit().Box(Vector3.Zero, new Vector3(0.25f, 0.05f, OutlinePiece + 0.25f), Color.White);

    /// <summary>An object drawing both outlines and a road bump (it registers their models).</summary>
    internal static GameObject Outlines()
    {
        var go = Author.Object("Outlines");
        go.Child("Bump").Draw(BumpLog(), ContentResources.Painted);
        go.Child("ZoneOutline").Draw(MachineTemplates.MeshOf(ZoneOutline, OutlinePieceKit()), ContentResources.Marker);
        Outline(go, BedOutline, BedWidth, BedFront - RearEnd, 0);
        return go;
    }

    /// <summary>A point given in the start pad's frame, dropped onto the drawn ground.</summary>
    private static Vector3 OnGround(Transform start, Vector3 local, GroundSampler? ground)
    {
        var world = start.TransformPoint(local);
        return (ground ?? Map1World.Sampler).At(new Vector2(world.X, world.Z));
    }

    /// <summary>The logs of a pile (for tests and tools).</summary>
    public static Log[] PileLogs(Mission mission) => mission.GetComponentsInChildren<Log>(true);
}
