using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Tests.Forest;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Tests.Machines;

/// <summary>A grapple closing and opening its claw on logs, and a felling head holding and felling trees, with physics.</summary>
public class GrappleAndHeadTests
{
    /// <summary>A machine standing still whose grapple hangs at (0, 2, 0) with one reporting claw.</summary>
    private sealed class GrappleRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public CraneInput Input = null!;
        public LoggerHook Hook = null!;
        public Transform Claw = null!;

        public GrappleRig()
        {
            Host.LoadScene(_ =>
            {
                Input = CraneInput.Build(Host);
                var ground = new GameObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

                var machine = new GameObject("Machine") { Tag = "Player" };
                machine.Transform.Position = new Vector3(0, 0, -6);
                machine.AddComponent<Rigidbody>().IsKinematic = true;
                machine.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
                var controller = machine.AddComponent<Skidder_Tigercat>();

                var grapple = new GameObject("Grapple");
                grapple.Transform.SetParent(machine.Transform, false);
                grapple.Transform.LocalPosition = new Vector3(0, 2, 6);
                var volume = grapple.AddComponent<BoxCollider>();
                volume.Size = new Vector3(0.8f, 0.6f, 1.2f);
                volume.IsTrigger = true;

                var claw = new GameObject("ClawMaster");
                claw.Transform.SetParent(grapple.Transform, false);
                claw.Transform.LocalPosition = new Vector3(0.5f, 0.4f, 0);
                claw.Transform.LocalEulerAngles = new Vector3(0, 0, 5);
                var jaw = claw.AddComponent<BoxCollider>();
                jaw.Size = new Vector3(0.1f, 0.8f, 1f);
                jaw.Center = new Vector3(0, -0.4f, 0);
                Claw = claw.Transform;
                controller.parts.Add(new MovingPart
                {
                    part = Claw, speedAngle = 70, current_axis = MovingPart.axisOfRotation.axis_z, isLimited = true,
                    minAngle = 5, maxAngle = 55, limitCondition = 4.5f, InputAxesName = "RightJoyHorizontal", PartName = "Claw",
                });
                Hook = grapple.AddComponent<LoggerHook>();
            });
            Host.Step();
        }

        public void Close() => Assert.True(Input.Hold("RightJoyHorizontal", 1, () => Claw.LocalEulerAngles.Z == 55f, 120));

        public void OpenOneFrame()
        {
            Input.Set("RightJoyHorizontal", -1);
            Host.Step();
            Input.Set("RightJoyHorizontal", 0);
        }

        public void Dispose() => Host.Dispose();
    }

    private static Log HeldStill(string name, Vector3 at)
    {
        var log = LogHolderTests.MakeLog(name, at);
        log.GetComponent<Rigidbody>()!.IsKinematic = true;
        return log;
    }

    [Fact]
    public void Closing_on_a_log_takes_it_and_one_frame_of_opening_drops_it_and_it_can_be_taken_again_where_it_lies()
    {
        using var rig = new GrappleRig();
        var log = HeldStill("PileLog_1", new Vector3(0, 2, 0));
        rig.Host.Step(2);
        Assert.Same(log, rig.Hook.ConnectedLog);

        rig.Close();
        Assert.Equal(LoggerHook.LoggerHookState.Busy, rig.Hook.State);
        Assert.Same(log, rig.Hook.GrabbedLog);
        Assert.Same(rig.Hook.Transform, log.Transform.Parent);
        Assert.True(log._rb!.IsKinematic);
        Assert.True(log._treeCollider!.IsTrigger);

        // Held, the log rides with the grapple.
        rig.Hook.Transform.LocalPosition += new Vector3(0, 1, 0);
        rig.Host.Step();
        Assert.Equal(3f, log.Transform.Position.Y, 3);

        rig.OpenOneFrame();
        Assert.Equal(LoggerHook.LoggerHookState.Empty, rig.Hook.State);
        Assert.Null(log.Transform.Parent);
        Assert.False(log._rb.IsKinematic);
        Assert.False(log._treeCollider.IsTrigger);

        // Still between the open claws, it is offered again at once, and a new close takes it.
        log._rb.IsKinematic = true;
        rig.Host.Step();
        Assert.Same(log, rig.Hook.ConnectedLog);
        rig.Close();
        Assert.Same(log, rig.Hook.GrabbedLog);
    }

    [Fact]
    public void A_released_log_falls_to_the_ground()
    {
        using var rig = new GrappleRig();
        var log = HeldStill("PileLog_1", new Vector3(0, 2, 0));
        rig.Host.Step(2);
        rig.Close();
        rig.OpenOneFrame();
        rig.Host.Step(90);
        Assert.InRange(log.Transform.Position.Y, 0f, 0.5f);
    }

    [Fact]
    public void Closing_on_nothing_or_after_the_candidate_left_takes_nothing_and_the_first_log_in_is_the_candidate()
    {
        using var rig = new GrappleRig();
        rig.Close();
        Assert.Equal(LoggerHook.LoggerHookState.Empty, rig.Hook.State);
        rig.OpenOneFrame();
        Assert.True(rig.Input.Hold("RightJoyHorizontal", -1, () => rig.Claw.LocalEulerAngles.Z == 5f, 120));

        var first = HeldStill("PileLog_1", new Vector3(0, 2, 0));
        rig.Host.Step(2);
        var second = HeldStill("PileLog_2", new Vector3(0, 2, 0.3f));
        rig.Host.Step(2);
        Assert.Same(first, rig.Hook.ConnectedLog);

        first.Transform.Position = new Vector3(10, 2, 0);
        rig.Host.Step(2);
        Assert.Same(second, rig.Hook.ConnectedLog);
        second.Transform.Position = new Vector3(-10, 2, 0);
        rig.Host.Step(2);
        Assert.Null(rig.Hook.ConnectedLog);

        rig.Close();
        Assert.Equal(LoggerHook.LoggerHookState.Empty, rig.Hook.State);
        Assert.Null(first.Transform.Parent);
    }

    /// <summary>
    /// A person aims to about half a metre: a log anywhere between the open claws is marked as the
    /// one closing would take, is taken and drawn into the grip, shows as held, and shows as
    /// loadable again once let go.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f, 0f)]
    [InlineData(0f, -0.45f, 0f)]
    [InlineData(0.3f, 0.3f, 0.5f)]
    public void A_log_off_the_grip_by_half_a_metre_is_marked_taken_into_the_grip_and_shown_held(float x, float y, float z)
    {
        using var rig = new GrappleRig();
        var grip = rig.Hook.Transform.Position;
        var log = HeldStill("PileLog_1", grip + new Vector3(x, y, z));
        var look = log.GameObject.AddComponent<GrabLook>();
        (look.idle, look.target, look.held) = (Mark(log, "Idle"), Mark(log, "Target"), Mark(log, "Held"));
        rig.Host.Step(2);
        Assert.Equal(GrabMark.Target, look.Mark);
        Assert.Equal([false, true, false], new[] { look.idle!.ActiveSelf, look.target!.ActiveSelf, look.held!.ActiveSelf });

        rig.Close();
        rig.Host.Step();
        Assert.Same(log, rig.Hook.GrabbedLog);
        Assert.Equal(GrabMark.Held, look.Mark);
        Assert.True(look.held.ActiveSelf);
        // Drawn in across the claws, and never down: the grip stands above the lower log.
        var seated = new Vector3(grip.X, MathF.Max(grip.Y, grip.Y + y), grip.Z);
        Assert.True(Vector3.Distance(seated, log.Transform.Position) < 0.01f, $"the log sits at {log.Transform.Position}, not in the grip {seated}");

        rig.OpenOneFrame();
        rig.Host.Step(30);
        Assert.Equal(GrabMark.None, look.Mark);
        Assert.True(look.idle.ActiveSelf);
    }

    private static GameObject Mark(Log log, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(log.Transform, false);
        return go;
    }

    /// <summary>A felling head with three sensors around its centre, on a machine standing still, in a forest of markers.</summary>
    private sealed class HeadRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public HarvesterSaw Saw = null!;
        public Terrain Terrain = null!;
        public readonly List<string> Events = new();

        public HeadRig(bool reach = false)
        {
            Host.LoadScene(_ =>
            {
                Terrain = TreeTests.Forest(7, new Vector3(-50, 0, -50)).Terrain;
                var machine = new GameObject("Feller");
                machine.Transform.Position = new Vector3(0, 0, 40);
                machine.AddComponent<Rigidbody>().IsKinematic = true;
                var head = new GameObject("Head");
                head.Transform.SetParent(machine.Transform, false);
                head.Transform.LocalPosition = new Vector3(0, 1, 0);
                var sensors = new List<HarvesterSawGrabberPart>();
                foreach (var (name, at) in new[] { ("LeftArm", new Vector3(-0.45f, 0, 0)), ("RightArm", new Vector3(0.45f, 0, 0)), ("BackPlate", new Vector3(0, 0, -0.45f)) })
                {
                    var s = new GameObject(name);
                    s.Transform.SetParent(head.Transform, false);
                    s.Transform.LocalPosition = at;
                    var box = s.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.4f, 0.4f, 0.4f);
                    box.IsTrigger = true;
                    sensors.Add(s.AddComponent<HarvesterSawGrabberPart>());
                }
                head.AddComponent<ObjectsPhysicsAdd>();
                Saw = head.AddComponent<HarvesterSaw>();
                Saw._harvesterSawGrabberParts = [.. sensors];
                Saw.gripPoint = Vector3.Zero;
                if (reach)
                {
                    var volume = new GameObject("Reach");
                    volume.Transform.SetParent(head.Transform, false);
                    var box = volume.AddComponent<BoxCollider>();
                    box.Size = new Vector3(2.4f, 2.4f, 2.4f);
                    box.IsTrigger = true;
                    Saw.reach = volume.AddComponent<HeadReach>();
                }
                Saw.TreeSawed += () => Events.Add("TreeSawed");
                Saw.SawIsReady += () => Events.Add("SawIsReady");
                Saw.SawIsNotReady += () => Events.Add("SawIsNotReady");
            });
            Host.Step();
        }

        public TreeIds Marker(int i) => Terrain.GetComponentsInChildren<TreeIds>()[i];

        /// <summary>Moves the head so its centre is at <paramref name="world"/> (one metre up).</summary>
        public void HeadTo(Vector3 world)
        {
            Saw.Transform.Position = world + new Vector3(0, 1, 0);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_head_is_ready_only_when_all_three_sensors_touch_and_felling_a_marker_makes_one_falling_tree()
    {
        using var rig = new HeadRig();
        var marker = rig.Marker(5);
        var trunk = marker.Transform.Position;

        // Off to one side: the trunk touches the left arm and the back plate only.
        rig.HeadTo(trunk + new Vector3(0.5f, 0, 0.3f));
        Assert.Equal(HarvesterSaw.HarvesterSawState.Empty, rig.Saw.State);
        Assert.DoesNotContain("SawIsReady", rig.Events);

        rig.HeadTo(trunk);
        Assert.Equal(["SawIsReady"], rig.Events);
        Assert.Same(marker.GetComponent<Tree>(), rig.Saw.grabbedTree);

        rig.Saw.SawEnable();
        rig.Host.Step();
        Assert.Equal(["SawIsReady", "TreeSawed", "SawIsNotReady"], rig.Events);
        Assert.False(marker.GetComponent<Collider>()!.Enabled);
        var felled = rig.Saw.grabbedTree!;
        Assert.Equal(ObjectsPhysicsAdd.PhysicalTreeName, felled.Name);
        Assert.Single(GameObject.FindAll<Tree>(), t => t.Name == ObjectsPhysicsAdd.PhysicalTreeName);
        Assert.True(felled.State.Sawed);
        Assert.False(felled._rb!.IsKinematic);
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, rig.Saw.State);   // until a sensor reports a loss
        Assert.Equal(0f, rig.Terrain.Data!.GetTreeInstance(5).HeightScale);
    }

    /// <summary>
    /// With its reach, the head takes a trunk anywhere in its opening (half a metre round the point
    /// between the arms), marks a trunk nearer than a metre but further than that as the one it
    /// would take, and lets a held one go only when it is clearly out of the opening.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f, true)]
    [InlineData(0f, -0.4f, true)]
    [InlineData(0.9f, 0f, false)]
    public void A_head_with_its_reach_takes_a_trunk_within_half_a_metre_and_marks_one_a_little_further(float x, float z, bool taken)
    {
        using var rig = new HeadRig(reach: true);
        var marker = rig.Marker(5);
        var tree = marker.GetComponent<Tree>()!;
        rig.HeadTo(marker.Transform.Position + new Vector3(x, 0, z));
        rig.Host.Step(2);
        Assert.Equal(taken, rig.Saw.State == HarvesterSaw.HarvesterSawState.Busy);
        Assert.Equal(taken, rig.Events.Contains("SawIsReady"));
        Assert.Same(taken ? null : tree, rig.Saw.Target);
        if (!taken) return;
        Assert.Same(tree, rig.Saw.grabbedTree);

        // Still in the opening: held; clearly out of it: let go.
        rig.HeadTo(marker.Transform.Position + new Vector3(0.6f, 0, 0));
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, rig.Saw.State);
        rig.HeadTo(marker.Transform.Position + new Vector3(1.0f, 0, 0));
        Assert.Equal(HarvesterSaw.HarvesterSawState.Empty, rig.Saw.State);
        Assert.Equal("SawIsNotReady", rig.Events[^1]);
    }

    [Fact]
    public void Sawing_with_nothing_held_does_nothing_and_a_felled_tree_sawn_again_is_no_second_tree_for_the_count()
    {
        using var rig = new HeadRig();
        rig.Saw.SawEnable();
        Assert.Empty(rig.Events);

        rig.HeadTo(rig.Marker(2).Transform.Position);
        rig.Saw.SawEnable();
        rig.Saw.SawEnable();
        Assert.Equal(1, rig.Events.Count(e => e == "TreeSawed"));
        Assert.Equal(2, rig.Events.Count(e => e == "SawIsNotReady"));
    }

    [Fact]
    public void Leaving_the_tree_empties_the_head_and_an_uncut_marker_stays_where_it_stands()
    {
        using var rig = new HeadRig();
        var marker = rig.Marker(1);
        var at = marker.Transform.Position;
        rig.HeadTo(at);
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, rig.Saw.State);
        rig.HeadTo(at + new Vector3(0, 0, 10));
        Assert.Equal(HarvesterSaw.HarvesterSawState.Empty, rig.Saw.State);
        Assert.Null(rig.Saw.grabbedTree);
        Assert.Equal(["SawIsReady", "SawIsNotReady"], rig.Events);
        Assert.Equal(at, marker.Transform.Position);
        Assert.True(marker.GetComponent<Rigidbody>()!.IsKinematic);
    }
}

/// <summary>The head-up display's saw button and the felling heads of the scene's vehicles.</summary>
public class SawButtonTests
{
    [Fact]
    public void The_saw_button_shows_in_crane_mode_while_a_head_holds_a_tree_and_clicking_it_fells_the_tree()
    {
        using var host = new HeadlessHost();
        host.Runtime.GetOrAddSystem<Fernhaul.Engine.UI.EventSystem>();
        Fernhaul.Hud.GUIManager hud = null!;
        Fernhaul.Engine.UI.Button button = null!;
        HarvesterSaw saw = null!;
        Tree tree = null!;
        Fernhaul.Data.Vehicle vehicle = null!;
        Fernhaul.Missions.GameManager manager = null!;
        host.LoadScene(_ =>
        {
            var canvas = new GameObject("HUD");
            canvas.AddComponent<Fernhaul.Engine.UI.Canvas>();
            hud = canvas.AddComponent<Fernhaul.Hud.GUIManager>();
            var b = new GameObject("SawButton");
            b.Transform.SetParent(canvas.Transform, false);
            b.AddComponent<Fernhaul.Engine.UI.UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            b.AddComponent<Fernhaul.Engine.UI.Image>();
            button = b.AddComponent<Fernhaul.Engine.UI.Button>();
            hud.sawButton = button;
            b.SetActive(false);

            var feller = new GameObject("Feller");
            feller.AddComponent<Rigidbody>().IsKinematic = true;
            vehicle = feller.AddComponent<Fernhaul.Data.Vehicle>();
            vehicle.vehicleType = Fernhaul.Data.VehicleType.Feller;
            var head = new GameObject("Head");
            head.Transform.SetParent(feller.Transform, false);
            var sensor = new GameObject("Sensor");
            sensor.Transform.SetParent(head.Transform, false);
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            saw = head.AddComponent<HarvesterSaw>();
            saw._harvesterSawGrabberParts = [sensor.AddComponent<HarvesterSawGrabberPart>()];
            manager = new GameObject("GameManager").AddComponent<Fernhaul.Missions.GameManager>();
            manager.vehicles = [vehicle];

            var trunk = new GameObject("Pine");
            trunk.Transform.Position = new Vector3(0, 0, 5);
            trunk.AddComponent<CapsuleCollider>().Height = 8;
            tree = trunk.AddComponent<Tree>();
        });
        hud.Init(new Fernhaul.Data.MissionStart(new Missions.StartedMission(vehicle.vehicleType, vehicle), vehicle, manager));
        hud.SwitchControlMode();                      // crane mode
        host.Step();
        Assert.False(button.GameObject.ActiveSelf);

        tree.Transform.Position = Vector3.Zero;       // the head closes round the trunk
        host.Step(2);
        Assert.True(button.GameObject.ActiveSelf);

        host.Tap(button.GetComponent<Fernhaul.Engine.UI.UiRect>()!.ScreenRect.Center);
        host.Step();
        Assert.True(tree.State.Sawed);
        Assert.False(button.GameObject.ActiveSelf);
    }
}
