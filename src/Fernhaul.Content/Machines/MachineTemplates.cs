using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Towing;

namespace Fernhaul.Content;

/// <summary>
/// The working crane machines and harvesters, modelled from primitives: the wheeled loaders
/// (<c>Logset</c>, <c>Forwarder</c>, <c>Skidder</c>) with an articulated boom, cylinders, hoses and a
/// rotating grapple with claws; the tracked harvesters (<c>TigercatLogger</c>, <c>Feller</c>) with a
/// slewing house, a boom and a felling head with claw sensors and a saw; the forwarder's cargo bed
/// with its holder and display row; scrolling track materials.
/// </summary>
/// <remarks>
/// <para>Every crane uses the same stick layout (see <see cref="CraneKeys"/>): left stick sideways
/// slews, left stick up raises the boom, right stick up reaches the stick out, right stick sideways
/// closes (right) and opens (left) the claws, or turns a felling head. The boom and stick joints sit
/// in frames turned upside down about their boom's axis, so that positive input raises and reaches
/// out; their limits stay inside ±90° so the Euler read-back of an x-axis joint is unambiguous.</para>
/// <para>Each joint's snapping window is at least max(2, 0.06 × speed) degrees; only the master claw
/// reports to the grapple, the other claw follows it mirrored.</para>
/// </remarks>
public static class MachineTemplates
{
    public static readonly VehicleType[] Types = [VehicleType.Logset, VehicleType.Forwarder, VehicleType.Skidder, VehicleType.TigercatLogger, VehicleType.Feller];

    public const string PlayerTag = "Player";
    public const float WheeledMass = 9000f;
    public const float TrackedMass = 20000f;
    /// <summary>
    /// Engine torque of the wheeled machines (all four wheels together, first gear): about a
    /// truck's torque for its weight, so a 9 t machine climbs the roads it drives to its work.
    /// </summary>
    public const float WheeledTorque = 20000f;
    public const float WheeledBrakes = 3000f;
    public const float WheeledTopSpeed = 20f;
    /// <summary>
    /// Engine torque of the tracked machines, on the same scale: about a truck's torque for the
    /// weight of 20 t, so a harvester climbs out of its cutting block at its low top speed.
    /// </summary>
    public const float TrackedTorque = 40000f;
    public const float TrackedTopSpeed = 8f;

    /// <summary>Display logs on the forwarder's bed: an empty placeholder and twelve loads.</summary>
    public const int ForwarderDisplayLogs = 13;

    private static readonly Color LoaderPaint = new(0.95f, 0.7f, 0.1f);
    private static readonly Color ForwarderPaint = new(0.2f, 0.45f, 0.25f);
    private static readonly Color SkidderPaint = new(0.75f, 0.2f, 0.12f);
    private static readonly Color HarvesterPaint = new(0.85f, 0.45f, 0.1f);
    private static readonly Color FellerPaint = new(0.9f, 0.82f, 0.15f);
    private static readonly Color Hose = new(0.05f, 0.05f, 0.05f);
    private static readonly Color Wood = new(0.55f, 0.4f, 0.25f);

    /// <summary>
    /// Registers the models and materials the machines and the forestry pieces are drawn with, so a
    /// baked scene that names them finds them on every run: builds each once and throws it away.
    /// </summary>
    public static void RegisterResources(AssetRegistry registry)
    {
        using var hold = registry.Runtime.HoldCallbacks();
        var built = new List<GameObject>();
        foreach (var type in Types) built.Add(Build(type));
        built.Add(ForestPieces.PileLog("PileLog"));
        built.Add(ForestPieces.FellingMarker());
        built.Add(Map1Forestry.Outlines());
        foreach (var go in built) EngineObject.DestroyNow(go);
    }

    /// <summary>
    /// The machine a map's scene carries for <paramref name="type"/>: the working crane machine or
    /// harvester when it is one of <see cref="Types"/> (so a tracked machine has its tracked drive),
    /// else the truck-chassis model; inactive.
    /// </summary>
    public static GameObject SceneMachine(VehicleType type, Transform parent) =>
        (Types.Contains(type) ? Build(type, parent) : TruckBuilder.Build(type, parent)).Inactive();

    /// <summary>Builds the machine of <paramref name="type"/>, inactive parts included, under <paramref name="parent"/>.</summary>
    public static GameObject Build(VehicleType type, Transform? parent = null) => type switch
    {
        VehicleType.Logset => Loader(type, LoaderPaint, reach: 1f, columnLimit: 110, parent),
        VehicleType.Forwarder => Loader(type, ForwarderPaint, reach: 1.12f, columnLimit: 120, parent),
        VehicleType.Skidder => Loader(type, SkidderPaint, reach: 0.8f, columnLimit: 110, parent),
        VehicleType.TigercatLogger => Harvester(type, HarvesterPaint, disc: false, parent),
        VehicleType.Feller => Harvester(type, FellerPaint, disc: true, parent),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a crane machine"),
    };

    // ---- wheeled loaders ----------------------------------------------------------------------------

    private static GameObject Loader(VehicleType type, Color paint, float reach, float columnLimit, Transform? parent)
    {
        var root = Chassis(type, WheeledMass, parent);
        var name = type.ToString();
        var k = new ModelKit();
        k.Box(new Vector3(0, 1.05f, 0.2f), new Vector3(1.3f, 0.5f, 7.4f), Palette.Frame);
        k.Box(new Vector3(0, 1.6f, 2.9f), new Vector3(2.0f, 0.9f, 1.6f), paint);

        k.Box(new Vector3(0, 1.45f, -0.3f), new Vector3(1.6f, 0.3f, 1.4f), Palette.DarkSteel);
        if (type == VehicleType.Forwarder)
        {
            k.Box(new Vector3(0, 1.4f, -2.4f), new Vector3(2.3f, 0.14f, 3.6f), Palette.Frame);
            for (var i = 0; i < 3; i++)
            {
                k.Cylinder(new Vector3(1.1f, 2.2f, -1.0f - i * 1.4f), 0.06f, 1.6f, paint, default, 8);
                k.Cylinder(new Vector3(-1.1f, 2.2f, -1.0f - i * 1.4f), 0.06f, 1.6f, paint, default, 8);
            }
        }
        if (type == VehicleType.Skidder)
        {
            k.Box(new Vector3(0, 1.1f, 4.1f), new Vector3(2.6f, 0.9f, 0.2f), Palette.Steel);   // dozer blade
            k.Box(new Vector3(0, 1.3f, -3.7f), new Vector3(1.8f, 0.5f, 0.3f), Palette.Steel);   // rear arch
        }
        root.Child("Body").Draw(MeshOf($"Meshes/Cranes/{name}/Body", k), ContentResources.Painted);
        var cab = Cab(root, name, new Vector3(0, 2.45f, 1.35f), paint);

        var machine = root.Add<Skidder_Tigercat>(m =>
        {
            m.isLeftJoiAxisHorizontal = m.isLeftJoiAxisVertical = true;
            m.isRightJoiAxisHorizontal = m.isRightJoiAxisVertical = true;
        });

        // Column: slews on the turntable behind the cab. The forwarder's works about its bunk behind
        // it (rest facing the rear, ± the limit from there); the others' about the front.
        var rear = type == VehicleType.Forwarder;
        var column = root.Child("Column").At(0, 1.65f, -0.3f).Euler(0, rear ? 180 : 0, 0);
        column.Draw(MeshOf($"Meshes/Cranes/{name}/Column", new ModelKit()
            .Cylinder(new Vector3(0, 0.1f, 0), 0.5f, 0.3f, Palette.DarkSteel)
            .Box(new Vector3(0, 0.75f, 0), new Vector3(0.5f, 1.3f, 0.5f), paint)
            .Box(new Vector3(0, 1.45f, 0), new Vector3(0.62f, 0.3f, 0.3f), Palette.DarkSteel)), ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = column.Transform, speedAngle = 35, current_axis = MovingPart.axisOfRotation.axis_y, isLimited = true, minAngle = rear ? 180 - columnLimit : 360 - columnLimit, maxAngle = rear ? 180 + columnLimit : columnLimit, limitCondition = 3, InputAxesName = CraneKeys.LeftHorizontal });

        // Main boom: in an upside-down frame, so raising is positive; 20° below to 60° above level.
        var boomLength = 4.2f * reach;
        var boomMount = column.Child("MainBoomMount").At(0, 1.45f, 0).Euler(0, 0, 180);
        // At rest the forwarder's crane stands folded over its bunk; the others' reach ahead.
        var boom = boomMount.Child("MainBoom").Euler(rear ? 45 : 25, 0, 0);
        boom.Draw(MeshOf($"Meshes/Cranes/{name}/MainBoom", new ModelKit()
            .Box(new Vector3(0, 0, boomLength / 2), new Vector3(0.34f, 0.42f, boomLength + 0.3f), paint)
            .Cylinder(Vector3.Zero, 0.14f, 0.7f, Palette.Steel, new Vector3(0, 0, 90))), ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = boom.Transform, speedAngle = 22, current_axis = MovingPart.axisOfRotation.axis_x, isLimited = true, minAngle = 340, maxAngle = 60, limitCondition = 2, InputAxesName = CraneKeys.LeftVertical });

        // Stick: at the boom's tip, same frame; from 80° below the boom's line to 60° above it. The
        // forwarder's hangs from a mount turned 70° down, so it folds in under a raised boom to put
        // logs on the bunk right behind the column (its limits stay within ±90° of the mount).
        var stickLength = 3.4f * reach;
        var stickFrame = rear ? boom.Child("StickMount").At(0, 0, boomLength).Euler(290, 0, 0) : boom;
        var stick = stickFrame.Child("StickBoom").At(0, 0, rear ? 0 : boomLength).Euler(rear ? 290 : 300, 0, 0);
        stick.Draw(MeshOf($"Meshes/Cranes/{name}/StickBoom", new ModelKit()
            .Box(new Vector3(0, 0, stickLength / 2), new Vector3(0.28f, 0.32f, stickLength + 0.2f), paint)
            .Cylinder(Vector3.Zero, 0.12f, 0.6f, Palette.Steel, new Vector3(0, 0, 90))), ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = stick.Transform, speedAngle = 28, current_axis = MovingPart.axisOfRotation.axis_x, isLimited = true, minAngle = 280, maxAngle = 60, limitCondition = 2.5f, InputAxesName = CraneKeys.RightVertical });

        // Cylinders with their rods, and the hoses along the booms.
        var boomCylinder = Cylinder(machine, $"{name}/BoomCylinder", column.Transform, new Vector3(0, 0.5f, 0.32f), boom.Transform, new Vector3(0, 0.3f, boomLength * 0.45f), paint);
        var stickCylinder = Cylinder(machine, $"{name}/StickCylinder", boom.Transform, new Vector3(0, 0.3f, boomLength * 0.2f), stick.Transform, new Vector3(0, 0.25f, 0.35f), paint);
        Hoses(boomCylinder, column.Transform, new Vector3(0.18f, 1.2f, -0.2f), boom.Transform, new Vector3(0.2f, 0f, boomLength * 0.3f));
        Hoses(stickCylinder, boom.Transform, new Vector3(0.2f, 0f, boomLength * 0.9f), stick.Transform, new Vector3(0.18f, 0f, stickLength * 0.6f));

        // Grapple: a hanger kept level and facing along the crane, the rotator and the two claws.
        var hanger = stick.Child("GrappleHanger").At(0, 0, stickLength);
        var aim = column.Child("GrappleAim").At(0, 0, 60);
        machine.oneDirectionParts.Add(new PartAlwaysLookOneDirection { part = hanger.Transform, objectToLook = aim.Transform, copy_pos_y = true, fixedRotation = true, axis = MovingPart.axisOfRotation.axis_x, rotation = 0 });
        var grapple = hanger.Child("Grapple").At(0, -0.45f, 0);
        grapple.Draw(MeshOf($"Meshes/Cranes/{name}/Grapple", new ModelKit()
            .Cylinder(new Vector3(0, 0.3f, 0), 0.12f, 0.6f, Palette.Steel)
            .Box(new Vector3(0, -0.05f, 0), new Vector3(0.9f, 0.22f, 0.5f), paint)), ContentResources.Painted);
        var volume = grapple.Box(new Vector3(0.8f, 0.6f, 1.2f), new Vector3(0, -0.75f, 0), trigger: true);
        _ = volume;

        var jaw = MeshOf($"Meshes/Cranes/{name}/Claw", ClawKit(paint));
        var master = grapple.Child("ClawMaster").At(-0.35f, -0.1f, 0).Euler(0, 0, 5);
        master.Child("Jaw").Euler(0, 0, -35).Draw(jaw, ContentResources.Painted);
        // The claws only sense: a held log rides the grapple, and a solid claw, part of the machine's
        // body, would lever the machine up on the ground and shove the pile away as it closed.
        master.Box(new Vector3(0.12f, 0.9f, 0.8f), new Vector3(-0.3f, -0.45f, 0), trigger: true);
        var mirror = grapple.Child("ClawFollowerMount").At(0.35f, -0.1f, 0).Scaled(new Vector3(-1, 1, 1));
        var follower = mirror.Child("ClawFollower").Euler(0, 0, 5);
        follower.Child("Jaw").Euler(0, 0, -35).Draw(jaw, ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = master.Transform, speedAngle = 70, current_axis = MovingPart.axisOfRotation.axis_z, isLimited = true, minAngle = 5, maxAngle = 55, limitCondition = 4.5f, InputAxesName = CraneKeys.RightHorizontal, PartName = "Claw" });
        machine.parts.Add(new MovingPart { part = follower.Transform, speedAngle = 70, current_axis = MovingPart.axisOfRotation.axis_z, isLimited = true, minAngle = 5, maxAngle = 55, limitCondition = 4.5f, InputAxesName = CraneKeys.RightHorizontal });
        grapple.Add<LoggerHook>();

        if (type == VehicleType.Forwarder) LoadSpace(root);
        WorkCamera(root, cab);
        return root;
    }

    private static ModelKit ClawKit(Color paint) => new ModelKit()
        .Box(new Vector3(0, -0.4f, 0), new Vector3(0.1f, 0.85f, 0.7f), paint)
        .Box(new Vector3(0.12f, -0.86f, 0), new Vector3(0.3f, 0.1f, 0.7f), Palette.DarkSteel, new Vector3(0, 0, 30))
        .Cylinder(Vector3.Zero, 0.08f, 0.8f, Palette.Steel, new Vector3(90, 0, 0));

    /// <summary>The forwarder's bed: a holder over the stakes and the row of display logs (entry 0 an empty placeholder).</summary>
    private static void LoadSpace(GameObject root)
    {
        var space = root.Child("LoadSpace").At(0, 2.4f, -2.4f);
        space.Box(new Vector3(2.3f, 2.2f, 3.8f), trigger: true);
        var display = space.Add<LogController>();
        var logMesh = MeshOf("Meshes/Cranes/Forwarder/LoadLog", new ModelKit().Cylinder(Vector3.Zero, 0.2f, 3.6f, Wood, new Vector3(90, 0, 0), 10));
        display.logs.Add(space.Child("Placeholder").Transform);
        for (var i = 1; i < ForwarderDisplayLogs; i++)
        {
            var row = (i - 1) / 4;
            var col = (i - 1) % 4;
            var log = space.Child($"LoadLog_{i}").At(-0.66f + 0.44f * col + (row % 2) * 0.2f, -0.85f + 0.38f * row, 0).Inactive();
            log.Draw(logMesh, ContentResources.Painted);
            display.logs.Add(log.Transform);
        }
        space.Add<LogHolder>(h => h.logController = display);
    }

    // ---- tracked harvesters -------------------------------------------------------------------------

    private static GameObject Harvester(VehicleType type, Color paint, bool disc, Transform? parent)
    {
        var root = Chassis(type, TrackedMass, parent);
        var name = type.ToString();
        var left = TrackMaterial($"Materials/Cranes/{name}/LeftTrack");
        var right = TrackMaterial($"Materials/Cranes/{name}/RightTrack");
        var trackMesh = MeshOf("Meshes/Cranes/Track", new ModelKit().Box(Vector3.Zero, new Vector3(0.7f, 0.9f, 5.2f), Color.White));
        root.Child("LeftTrack").At(-1.25f, 0.45f, 0).Draw(trackMesh, left);
        root.Child("RightTrack").At(1.25f, 0.45f, 0).Draw(trackMesh, right);
        root.Child("Undercarriage").Draw(MeshOf($"Meshes/Cranes/{name}/Undercarriage", new ModelKit()
            .Box(new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.5f, 4.2f), Palette.Frame)
            .Cylinder(new Vector3(0, 1.05f, 0), 0.7f, 0.2f, Palette.DarkSteel)), ContentResources.Painted);
        root.Add<TracksMachinesController>(t =>
        {
            t.leftTrack = left;
            t.rightTrack = right;
            t._speedOfExcavator = 30;
            t.isNeedX = false;       // the track texture runs along the box's length
        });
        root.Add<TowGear>();
        root.Add<AudioSource>(a =>
        {
            a.Loop = true;
            a.Volume = 0;
            a.Clip = Audio.SoundContent.Clip(Audio.SoundSet.CraneSlew);
            a.PlayOnAwake = true;
            a.Spatial = true;
        });
        root.Require<TracksMachinesController>()._rotateSnd = root.GetComponent<AudioSource>();

        var machine = root.Add<Skidder_Tigercat>(m =>
        {
            m.isLeftJoiAxisHorizontal = m.isLeftJoiAxisVertical = true;
            m.isRightJoiAxisHorizontal = m.isRightJoiAxisVertical = true;
        });

        var house = root.Child("UpperSlew").At(0, 1.15f, 0);
        var hk = new ModelKit()
            .Box(new Vector3(0, 0.6f, -0.6f), new Vector3(2.5f, 1.2f, 3.2f), paint)
            .Box(new Vector3(0, 0.9f, -2.3f), new Vector3(2.5f, 1.4f, 0.6f), Palette.DarkSteel);
        house.Draw(MeshOf($"Meshes/Cranes/{name}/House", hk), ContentResources.Painted);
        var cab = Cab(house, name, new Vector3(-0.6f, 2.1f, 0.6f), paint);
        machine.parts.Add(new MovingPart { part = house.Transform, speedAngle = 30, current_axis = MovingPart.axisOfRotation.axis_y, InputAxesName = CraneKeys.LeftHorizontal });

        var boomLength = 5.2f;
        var boom = house.Child("BoomMount").At(0.5f, 1.3f, 0.6f).Euler(0, 0, 180).Child("Boom").Euler(20, 0, 0);
        boom.Draw(MeshOf($"Meshes/Cranes/{name}/Boom", new ModelKit()
            .Box(new Vector3(0, 0, boomLength / 2), new Vector3(0.4f, 0.55f, boomLength + 0.3f), paint)
            .Cylinder(Vector3.Zero, 0.16f, 0.8f, Palette.Steel, new Vector3(0, 0, 90))), ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = boom.Transform, speedAngle = 20, current_axis = MovingPart.axisOfRotation.axis_x, isLimited = true, minAngle = 335, maxAngle = 50, limitCondition = 2, InputAxesName = CraneKeys.LeftVertical });

        var stickLength = 4.0f;
        var stick = boom.Child("Stick").At(0, 0, boomLength).Euler(300, 0, 0);
        stick.Draw(MeshOf($"Meshes/Cranes/{name}/Stick", new ModelKit()
            .Box(new Vector3(0, 0, stickLength / 2), new Vector3(0.34f, 0.42f, stickLength + 0.2f), paint)
            .Cylinder(Vector3.Zero, 0.14f, 0.7f, Palette.Steel, new Vector3(0, 0, 90))), ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = stick.Transform, speedAngle = 25, current_axis = MovingPart.axisOfRotation.axis_x, isLimited = true, minAngle = 280, maxAngle = 40, limitCondition = 2, InputAxesName = CraneKeys.RightVertical });

        var boomCylinder = Cylinder(machine, $"{name}/BoomCylinder", house.Transform, new Vector3(0.5f, 0.7f, 1.2f), boom.Transform, new Vector3(0, 0.4f, boomLength * 0.45f), paint);
        var stickCylinder = Cylinder(machine, $"{name}/StickCylinder", boom.Transform, new Vector3(0, 0.4f, boomLength * 0.25f), stick.Transform, new Vector3(0, 0.3f, 0.4f), paint);
        Hoses(boomCylinder, house.Transform, new Vector3(0.7f, 1.2f, 0.4f), boom.Transform, new Vector3(0.24f, 0f, boomLength * 0.35f));
        Hoses(stickCylinder, boom.Transform, new Vector3(0.24f, 0f, boomLength * 0.9f), stick.Transform, new Vector3(0.2f, 0f, stickLength * 0.7f));

        // The head mount stays upright and faces along the house; the rotator turns the head on it.
        var mount = stick.Child("HeadMount").At(0, 0, stickLength);
        var aim = house.Child("HeadAim").At(0.5f, 0, 80);
        machine.oneDirectionParts.Add(new PartAlwaysLookOneDirection { part = mount.Transform, objectToLook = aim.Transform, copy_pos_y = true, fixedRotation = true, axis = MovingPart.axisOfRotation.axis_x, rotation = 0 });
        var rotator = mount.Child("HeadRotator").At(0, -0.3f, 0);
        rotator.Draw(MeshOf($"Meshes/Cranes/{name}/Rotator", new ModelKit().Cylinder(new Vector3(0, 0.1f, 0), 0.22f, 0.4f, Palette.DarkSteel)), ContentResources.Painted);
        machine.parts.Add(new MovingPart { part = rotator.Transform, speedAngle = 45, current_axis = MovingPart.axisOfRotation.axis_y, isLimited = true, minAngle = 270, maxAngle = 90, limitCondition = 3, InputAxesName = CraneKeys.RightHorizontal });

        FellingHead(machine, rotator, name, paint, disc);
        // The head works among trees: the work camera looks at it low, from beside the house, under
        // the canopy and along the line of the crane, not across the neighbouring trunks.
        WorkCamera(root, cab, w => { w.pitch = 8; w.sideAngle = 12; w.distance = 6.5f; w.focusLift = 0.6f; });
        return root;
    }

    /// <summary>
    /// The felling head below the rotator: a back plate and two arms that close round a trunk 0.5 m
    /// in front of the plate, a sensor on each (0.4 m boxes, so a 0.25–0.6 m trunk touches all three),
    /// the reach volume round the head (a trunk within half a metre of the arms' meeting point is
    /// taken), and the saw at the bottom: a disc that always spins, or a chain bar.
    /// </summary>
    private static void FellingHead(Skidder_Tigercat machine, GameObject rotator, string name, Color paint, bool disc)
    {
        var head = rotator.Child("Head").At(0, -0.9f, 0);
        head.Draw(MeshOf($"Meshes/Cranes/{name}/Head", new ModelKit()
            .Box(new Vector3(0, 0, -0.05f), new Vector3(1.1f, 1.5f, 0.2f), paint)
            .Box(new Vector3(-0.52f, 0.15f, 0.35f), new Vector3(0.12f, 0.3f, 0.8f), Palette.DarkSteel, new Vector3(0, -20, 0))
            .Box(new Vector3(0.52f, 0.15f, 0.35f), new Vector3(0.12f, 0.3f, 0.8f), Palette.DarkSteel, new Vector3(0, 20, 0))
            .Box(new Vector3(0, 0.75f, -0.05f), new Vector3(0.5f, 0.2f, 0.4f), Palette.Steel)), ContentResources.Painted);

        var sensors = new List<HarvesterSawGrabberPart>();
        foreach (var (sensorName, at) in new[] { ("LeftArmSensor", new Vector3(-0.4f, 0.15f, 0.5f)), ("RightArmSensor", new Vector3(0.4f, 0.15f, 0.5f)), ("BackPlateSensor", new Vector3(0, 0.15f, 0.1f)) })
        {
            var s = head.Child(sensorName).At(at);
            s.Box(new Vector3(0.4f, 0.4f, 0.4f), trigger: true);
            sensors.Add(s.Add<HarvesterSawGrabberPart>());
        }

        var saw = head.Child("Saw").At(0, -0.7f, 0.35f);
        var bladeKit = disc
            ? new ModelKit().Cylinder(Vector3.Zero, 0.7f, 0.05f, Palette.Steel, default, 20).Box(new Vector3(0.6f, 0, 0), new Vector3(0.12f, 0.07f, 0.08f), Palette.DarkSteel)
            : new ModelKit().Box(new Vector3(0, 0, 0.45f), new Vector3(0.06f, 0.16f, 1.0f), Palette.Steel).Cylinder(Vector3.Zero, 0.1f, 0.1f, Palette.DarkSteel, new Vector3(0, 0, 90));
        saw.Child("Blade").Draw(MeshOf($"Meshes/Cranes/{name}/Blade", bladeKit), ContentResources.Painted);
        machine.blades.Add(new RotatingPart
        {
            bladeName = "Saw",
            part = saw.Transform,
            turnDirection = RotatingPart.Direction.ClockWise,
            axisOfRotation = disc ? MovingPart.axisOfRotation.axis_y : MovingPart.axisOfRotation.axis_x,
            speed = 12,
            isRotating = disc,
            bladeParent = head.Transform,
        });

        // The reach: the trees near the head, of which it takes one whose trunk comes into its opening.
        var reach = head.Child("Reach").At(0, 0.15f, 0.4f);
        reach.Box(new Vector3(2.4f, 2.4f, 2.4f), trigger: true);
        var near = reach.Add<HeadReach>();

        head.Add<ObjectsPhysicsAdd>();
        head.Add<HarvesterSaw>(h => { h._harvesterSawGrabberParts = [.. sensors]; h.reach = near; });
    }

    // ---- shared pieces -----------------------------------------------------------------------------

    /// <summary>
    /// The tagged root with its rigid body, the one body collider (with a lower one under a forwarder's open bunk), the vehicle tag, the front winch
    /// point of wheeled machines, four wheel colliders (hidden inside the tracks of tracked ones)
    /// and the drive: the vehicle controller on the wheels (a tracked machine gives it gas only and
    /// turns on the spot), the off-road extras and the chase camera's framing.
    /// </summary>
    private static GameObject Chassis(VehicleType type, float mass, Transform? parent)
    {
        var tracked = type.IsTracked();
        var root = Author.Object(type.ToString(), parent).Tagged(PlayerTag);
        // A low centre of mass keeps the tall machines on their wheels on side slopes.
        root.Add<Rigidbody>(b => { b.Mass = mass; b.AngularDrag = 0.3f; b.CenterOfMass = new Vector3(0, tracked ? 0.7f : 0.9f, 0); });
        if (type == VehicleType.Forwarder)
        {
            // The bunk stays open down to its floor, so that logs lie in it between the stakes.
            root.Box(new Vector3(2.4f, 1.3f, 4.4f), new Vector3(0, 1.3f, 1.6f));
            // The frame under the bunk rides the same body on an untagged child: the mud zones and the
            // destinations count one "Player" collider per vehicle.
            root.Child("BunkFrame").Box(new Vector3(2.4f, 0.82f, 3.2f), new Vector3(0, 1.06f, -2.2f));
        }
        else root.Box(tracked ? new Vector3(3.2f, 1.4f, 5.2f) : new Vector3(2.4f, 1.3f, 7.6f), new Vector3(0, tracked ? 0.9f : 1.3f, 0));
        root.Add<Vehicle>(v => v.vehicleType = type);
        root.Add<Fernhaul.Sound.MachineSounds>(s => { s.engineSound = Audio.SceneAudio.EngineOf(type, longHood: false); s.tracked = tracked; });

        var wheels = root.Child("Wheels");
        var radius = tracked ? 0.45f : 0.7f;
        var tyre = MeshOf("Meshes/Cranes/Tyre", new ModelKit()
            .Cylinder(Vector3.Zero, 0.7f, 0.6f, Palette.Tyre, new Vector3(0, 0, 90), 16)
            .Cylinder(Vector3.Zero, 0.38f, 0.62f, Palette.Rim, new Vector3(0, 0, 90), 10));
        var axle = tracked ? 1.8f : 2.6f;
        var track = tracked ? 1.25f : 1.15f;
        var driven = new List<Kits.Vehicles.VehicleWheel>();
        var tuning = VehicleTuning.For(mass);
        foreach (var (wheelName, x, z) in new[] { ("Wheel_FL", -track, axle), ("Wheel_FR", track, axle), ("Wheel_RL", -track, -axle), ("Wheel_RR", track, -axle) })
        {
            var w = wheels.Child(wheelName).At(x, radius + 0.07f, z);
            w.Add<WheelCollider>(c =>
            {
                c.Radius = radius;
                c.Mass = 80;
                tuning.Apply(c);
            });
            var front = z > 0;
            var wheel = w.Add<Kits.Vehicles.VehicleWheel>(v => { v.Steer = front && !tracked; v.Drive = true; v.Handbrake = true; });
            driven.Add(wheel);
            if (tracked) continue;
            wheel.Visual = w.Child("Tyre").At(0, -0.07f, 0).Draw(tyre, ContentResources.Painted).Transform;
        }
        var drive = root.Add<Kits.Vehicles.VehicleController>(c =>
        {
            c.MaxSpeed = tracked ? TrackedTopSpeed : WheeledTopSpeed;
            c.EngineTorque = tracked ? TrackedTorque : WheeledTorque;
            c.BrakeTorque = WheeledBrakes;
            c.HandbrakeTorque = WheeledBrakes * 3;
            c.AntiRoll = tuning.AntiRoll;
            (c.FrontLeftWheel, c.FrontRightWheel, c.RearLeftWheel, c.RearRightWheel) = (driven[0], driven[1], driven[2], driven[3]);
        });
        // The drive extras (low gear, differential lock, mud) belong to wheeled machines: a tracked
        // one has no buttons for them, and mud would cripple it with no way out.
        if (!tracked)
            root.Add<OffroadCarController>(o =>
            {
                o.rcc = drive;
                (o.FLWheel, o.FRWheel, o.RLWheel, o.RRWheel) = (driven[0], driven[1], driven[2], driven[3]);
            });
        root.Add<Fernhaul.Cameras.CarCamerSettings>(c => (c.distance, c.height) = tracked ? (12f, 6f) : (11f, 5f));
        // The machines have no winch: only the trucks carry a cable outlet, and with it the winch controls.
        return root;
    }

    /// <summary>The operator's cab, drawn on its own under <paramref name="parent"/> so the work camera can hide it when it stands in the way.</summary>
    private static Renderer Cab(GameObject parent, string name, Vector3 at, Color paint)
    {
        var k = new ModelKit();
        k.Box(at, new Vector3(1.5f, 1.6f, 1.5f), paint);
        k.Box(at + new Vector3(0, 0.25f, 0.76f), new Vector3(1.3f, 0.8f, 0.04f), Palette.Glass);
        k.Box(at + new Vector3(0.76f, 0.25f, 0), new Vector3(0.04f, 0.8f, 1.2f), Palette.Glass);
        k.Box(at + new Vector3(-0.76f, 0.25f, 0), new Vector3(0.04f, 0.8f, 1.2f), Palette.Glass);
        k.Box(at + new Vector3(0, 0.85f, 0), new Vector3(1.7f, 0.1f, 1.7f), Palette.Frame);
        var cab = parent.Child("Cab").Draw(MeshOf($"Meshes/Cranes/{name}/Cab", k), ContentResources.Painted);
        return cab.Require<Renderer>();
    }

    /// <summary>
    /// The machine's work camera, the view in crane work: off until the mode switch goes to crane
    /// work, then circling the grapple or head; the cab, and the crowns of the trees, hide while
    /// they stand in the way.
    /// </summary>
    private static void WorkCamera(GameObject root, Renderer cab, Action<Fernhaul.Cameras.WorkCamera>? framing = null)
    {
        var go = root.Child("WorkCamera").Tagged(Camera.MainCameraTag);
        go.Add<Camera>(c => { c.FieldOfView = 60; c.NearClip = 0.2f; c.FarClip = 1400; c.Enabled = false; });
        go.Add<Fernhaul.Cameras.WorkCamera>(w => { w.machine = root.Transform; w.hideable.Add(cab); framing?.Invoke(w); });
        go.Add<Fernhaul.Cameras.FoliageClearance>();
    }

    /// <summary>
    /// A hydraulic cylinder from a point on one part to a point on the next: the barrel sits on the
    /// first anchor and turns towards the second; the rod is a line between the anchors.
    /// </summary>
    private static Piston Cylinder(Skidder_Tigercat machine, string name, Transform from, Vector3 fromLocal, Transform to, Vector3 toLocal, Color paint)
    {
        var shortName = name[(name.IndexOf('/') + 1)..];
        var a = Author.Object(shortName + "Base", from).At(fromLocal);
        var b = Author.Object(shortName + "Rod", to).At(toLocal);
        var barrel = Author.Object(shortName, from).At(fromLocal);
        barrel.Draw(MeshOf($"Meshes/Cranes/{name}", new ModelKit()
            .Cylinder(new Vector3(0, 0, 0.6f), 0.11f, 1.2f, paint, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, 1.2f), 0.13f, 0.08f, Palette.DarkSteel, new Vector3(90, 0, 0), 10)), ContentResources.Painted);
        var rod = barrel.Add<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.09f; l.Color = Palette.Steel; });
        var piston = new Piston
        {
            pistonName = shortName,
            part = barrel.Transform,
            pos1 = a.Transform,
            pos2 = b.Transform,
            updatePistonSize = false,
            axisToRotate = MovingPart.axisOfRotation.axis_x,
            activePistonParts = [new ActivePistonPart { line = rod, pos1 = a.Transform, pos2 = b.Transform }],
        };
        machine.pistons.Add(piston);
        return piston;
    }

    /// <summary>Two hoses between points on neighbouring parts, redrawn with <paramref name="piston"/> every frame.</summary>
    private static void Hoses(Piston piston, Transform from, Vector3 fromLocal, Transform to, Vector3 toLocal)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var offset = new Vector3(side * 0.06f, 0, 0);
            var a = Author.Object("HoseStart", from).At(fromLocal + offset);
            var b = Author.Object("HoseEnd", to).At(toLocal + offset);
            var line = a.Add<LineRenderer>(l => { l.StartWidth = l.EndWidth = 0.04f; l.Color = Hose; });
            piston.activePistonParts.Add(new ActivePistonPart { line = line, pos1 = a.Transform, pos2 = b.Transform });
        }
    }

    /// <summary>A track material: dark rubber with cross bars, scrolled by the tracked drive.</summary>
    private static Material TrackMaterial(string name)
    {
        var existing = AssetRegistry.Current.Load<Material>(name);
        if (existing is not null) return existing;
        const int w = 8, h = 32;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var bar = y % 8 < 3;
            var v = (byte)(bar ? 70 : 28);
            var i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
            rgba[i + 3] = 255;
        }
        var texture = AssetRegistry.Current.Register(new Texture(w, h, rgba), name + "/Texture");
        return AssetRegistry.Current.Register(new Material(Color.White, texture) { MainTextureScale = new Vector2(1, 4) }, name);
    }

    internal static Mesh MeshOf(string name, ModelKit kit) =>
        AssetRegistry.Current.Load<Mesh>(name) ?? AssetRegistry.Current.Register(kit.Build(name));
}

/// <summary>
/// The stick layout of the crane machines: the joystick axis names their parts read, and the
/// actions that move each axis (the player's bindings; the defaults are in <see cref="GameActions"/>).
/// </summary>
public static class CraneKeys
{
    public const string LeftHorizontal = "LeftJoyHorizontal";
    public const string LeftVertical = "LeftJoyVertical";
    public const string RightHorizontal = "RightJoyHorizontal";
    public const string RightVertical = "RightJoyVertical";

    /// <summary>Left stick: slew left / right, lower / raise the boom.</summary>
    public static Kits.Joysticks.AxisBinding LeftStickHorizontal() => Kits.Joysticks.AxisBinding.Actions(GameActions.SlewLeft, GameActions.SlewRight);
    public static Kits.Joysticks.AxisBinding LeftStickVertical() => Kits.Joysticks.AxisBinding.Actions(GameActions.BoomDown, GameActions.BoomUp);

    /// <summary>Right stick: open / close the claws (turn the head), reach the stick in / out.</summary>
    public static Kits.Joysticks.AxisBinding RightStickHorizontal() => Kits.Joysticks.AxisBinding.Actions(GameActions.ClawsOpen, GameActions.ClawsClose);
    public static Kits.Joysticks.AxisBinding RightStickVertical() => Kits.Joysticks.AxisBinding.Actions(GameActions.StickIn, GameActions.StickOut);

    /// <summary>
    /// Tracked drive, as every vehicle drives (by default W / S or Up / Down, A / D or Left / Right):
    /// gas forward, brake reverse, steer to turn on the spot. The drive sticks are hidden in crane
    /// work, so the same keys then move the crane alone.
    /// </summary>
    public static Kits.Joysticks.AxisBinding DriveGas() => Kits.Joysticks.AxisBinding.Actions(GameActions.Brake, GameActions.Gas);
    public static Kits.Joysticks.AxisBinding DriveTurn() => Kits.Joysticks.AxisBinding.Actions(GameActions.SteerLeft, GameActions.SteerRight);
}
