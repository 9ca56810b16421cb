using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Tests.Forest;
using Fernhaul.Tests.Machines;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>
/// A Map1 mission scene (the test mission scene of the mission flow) with one log mission, its
/// machine fitted with a crane or a felling head, the crane sticks, and what the mission needs
/// placed: an upload zone with a pile, a loaded truck, a forest of markers.
/// </summary>
internal sealed class LogMissionGame : IDisposable
{
    public LogMissionGame(MissionSetup mission, Action<LogMissionGame> place, VehicleType[] vehicles)
    {
        World = new GameWorld();
        // The game's state belongs to the world's runtime.
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        StaticData.Gold = 0;
        Host.Runtime.GetOrAddSystem<EventSystem>();
        Host.Runtime.Scenes.SetBuildList(
        [
            new DelegateSceneSource(MissionScenes.Menu, _ => new GameObject("Menu root")),
            new DelegateSceneSource("Map1", _ =>
            {
                Scene = MissionScene.Build(World, [mission], vehicles);
                Input = CraneInput.Build(Host);
                place(this);
            }),
        ]);
    }

    public GameWorld World { get; }
    public HeadlessHost Host => World.Host;
    public MissionScene Scene { get; private set; } = null!;
    public CraneInput Input { get; private set; } = null!;
    public Mission Mission => Scene.MissionList[0];
    public string Counter => Scene.Hud.CounterLabel.Text;
    public bool Won => Scene.Hud.WinPopup.GameObject.ActiveSelf;
    public bool Lost => Scene.Hud.LosePopup.GameObject.ActiveSelf;

    /// <summary>Loads the scene, runs the scene start and closes the briefing: the game runs.</summary>
    public LogMissionGame Start()
    {
        Host.Runtime.Scenes.LoadNow(1);
        Host.Step();
        Host.Tap(Scene.Hud.Info._closeButtons[0].Require<UiRect>().ScreenRect.Center);
        Host.Step();
        return this;
    }

    public void Dispose() => World.Dispose();

    // ---- what the missions need placed ------------------------------------------------------------

    /// <summary>An upload zone 6 × 3 × 6 m on the ground with its display row.</summary>
    public static LogHolder UploadZone(Vector3 centre, int displayLogs)
    {
        var zone = new GameObject("UploadZone");
        zone.Transform.Position = centre;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 3, 6);
        box.IsTrigger = true;
        var holder = zone.AddComponent<LogHolder>();
        holder.logController = zone.AddComponent<LogController>();
        for (var i = 0; i < displayLogs; i++)
        {
            var shown = new GameObject("ZoneLog_" + i);
            shown.Transform.SetParent(zone.Transform, false);
            shown.SetActive(false);
            holder.logController.logs.Add(shown.Transform);
        }
        return holder;
    }

    /// <summary>
    /// Fits a crane onto <paramref name="vehicle"/>: a slewing column (left stick horizontal), a 5 m
    /// boom (left stick vertical, forward lowers it) and a grapple at its tip whose one reporting claw
    /// closes on the right stick's horizontal axis. Returns the grapple.
    /// </summary>
    public static LoggerHook Crane(Vehicle vehicle)
    {
        var machine = vehicle.GameObject.AddComponent<Skidder_Tigercat>();
        var column = Child(vehicle.Transform, "Column", new Vector3(0, 1, 0));
        var boom = Child(column, "MainBoom", Vector3.Zero);
        var grapple = Child(boom, "Grapple", new Vector3(0, 0, 5));
        var volume = grapple.GameObject.AddComponent<BoxCollider>();
        volume.Size = new Vector3(0.8f, 0.6f, 1.2f);
        volume.IsTrigger = true;
        var claw = Child(grapple, "ClawMaster", new Vector3(0.45f, 0.35f, 0));
        claw.LocalEulerAngles = new Vector3(0, 0, 10);
        var jaw = claw.GameObject.AddComponent<BoxCollider>();
        jaw.Size = new Vector3(0.08f, 0.3f, 0.8f);
        jaw.Center = new Vector3(0, 0.3f, 0);
        machine.parts.Add(new MovingPart { part = column, speedAngle = 35, current_axis = MovingPart.axisOfRotation.axis_y, isLimited = true, minAngle = 250, maxAngle = 110, limitCondition = 3, InputAxesName = "LeftJoyHorizontal" });
        machine.parts.Add(new MovingPart { part = boom, speedAngle = 22, current_axis = MovingPart.axisOfRotation.axis_x, isLimited = true, minAngle = 300, maxAngle = 20, limitCondition = 2, InputAxesName = "LeftJoyVertical" });
        machine.parts.Add(new MovingPart { part = claw, speedAngle = 70, current_axis = MovingPart.axisOfRotation.axis_z, isLimited = true, minAngle = 5, maxAngle = 55, limitCondition = 4.5f, InputAxesName = "RightJoyHorizontal", PartName = "Claw" });
        machine.isLeftJoiAxisHorizontal = machine.isLeftJoiAxisVertical = machine.isRightJoiAxisHorizontal = machine.isRightJoiAxisVertical = true;
        return grapple.GameObject.AddComponent<LoggerHook>();
    }

    /// <summary>Fits a felling head 6 m out from a slewing column (left stick horizontal), with three claw sensors.</summary>
    public static HarvesterSaw FellingHead(Vehicle vehicle)
    {
        var machine = vehicle.GameObject.AddComponent<Skidder_Tigercat>();
        var column = Child(vehicle.Transform, "UpperSlew", Vector3.Zero);
        var head = Child(column, "Head", new Vector3(0, 0, 6));
        var sensors = new List<HarvesterSawGrabberPart>();
        foreach (var (name, at) in new[] { ("LeftArm", new Vector3(-0.45f, 0, 0)), ("RightArm", new Vector3(0.45f, 0, 0)), ("BackPlate", new Vector3(0, 0, -0.45f)) })
        {
            var s = Child(head, name, at);
            var box = s.GameObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.4f, 0.4f, 0.4f);
            box.IsTrigger = true;
            sensors.Add(s.GameObject.AddComponent<HarvesterSawGrabberPart>());
        }
        machine.parts.Add(new MovingPart { part = column, speedAngle = 30, current_axis = MovingPart.axisOfRotation.axis_y, InputAxesName = "LeftJoyHorizontal" });
        head.GameObject.AddComponent<ObjectsPhysicsAdd>();
        var saw = head.GameObject.AddComponent<HarvesterSaw>();
        saw._harvesterSawGrabberParts = [.. sensors];
        return saw;
    }

    /// <summary>A forest whose trees stand 6 m from <paramref name="centre"/> at the given bearings (degrees from +Z towards +X).</summary>
    public static Terrain Forest(Vector3 centre, params float[] bearings) =>
        TreeTests.Forest(bearings.Length, new Vector3(-50, 0, -50), i =>
        {
            var a = bearings[i] * MathF.PI / 180f;
            var world = centre + 6 * new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var t = TreeTests.Instance(i);
            t.Position = new Vector3((world.X + 50) / 100f, 0, (world.Z + 50) / 100f);
            return t;
        }).Terrain;

    /// <summary>A cargo bed on the truck: a holder over it and six hidden cargo logs (tagged, not grabbable).</summary>
    public static (LogHolder Holder, LogController Cargo) CargoArea(Vehicle truck)
    {
        var area = Child(truck.Transform, "CargoArea", new Vector3(0, 1.75f, -1));
        var box = area.GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 2.5f, 4);
        box.IsTrigger = true;
        var holder = area.GameObject.AddComponent<LogHolder>();
        var cargo = area.GameObject.AddComponent<LogController>();
        for (var i = 0; i < 6; i++)
        {
            var log = new GameObject("CargoLog_" + (i + 1)) { Tag = Log.LogTag };
            log.Transform.SetParent(area, false);
            log.Transform.LocalPosition = new Vector3(-0.5f + 0.5f * (i % 3), -0.2f + 0.45f * (i / 3), 0);
            var capsule = log.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.2f;
            capsule.Height = 3.6f;
            capsule.Direction = CapsuleDirection.Z;
            var body = log.AddComponent<Rigidbody>();
            body.Mass = 250;
            body.IsKinematic = true;      // resting on the bed for the test
            log.SetActive(false);
            cargo.logs.Add(log.Transform);
        }
        holder.logController = cargo;
        return (holder, cargo);
    }

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
