using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Tests.Forest;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Machines;

/// <summary>A grapple closing and opening its claw on logs, and a felling head holding and felling trees, with physics.</summary>
public class GrappleAndHeadTests
{
    /// <summary>A machine standing still whose grapple hangs at (0, 2, 0) with one reporting claw.</summary>
    private sealed class GrappleRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// These null! fields are filled by the scene callback in the constructor, so they are set
        /// before a test gets hold of the rig.
        /// </summary>
        public CraneInput Input = null!;
        public LoggerHook Hook = null!;
        public Transform Claw = null!;

        public GrappleRig()
        {
            Host.LoadScene(_ =>
            {
                Input = CraneInput.Build(Host);
                var ground = new GameObject("Ground");
                // The collider is one high and centred at -0.5, which puts the ground's surface at
                // y = 0.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

                var machine = new GameObject("Machine") { Tag = "Player" };
                machine.Transform.Position = new Vector3(0, 0, -6);
                // Kinematic, so neither gravity nor contacts move the machine, and the grapple
                // stays at world z = -6 + 6 = 0.
                machine.AddComponent<Rigidbody>().IsKinematic = true;
                machine.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
                var controller = machine.AddComponent<Skidder_Tigercat>();

                var grapple = new GameObject("Grapple");
                grapple.Transform.SetParent(machine.Transform, false);
                grapple.Transform.LocalPosition = new Vector3(0, 2, 6);
                var volume = grapple.AddComponent<BoxCollider>();
                volume.Size = new Vector3(0.8f, 0.6f, 1.2f);
                // A trigger reports the logs inside it without pushing them. The volume reaches
                // 0.4 in x, 0.3 in y and 0.6 in z from the grapple's centre, so logs meant to be
                // offered must be placed to overlap that space.
                volume.IsTrigger = true;

                var claw = new GameObject("ClawMaster");
                claw.Transform.SetParent(grapple.Transform, false);
                claw.Transform.LocalPosition = new Vector3(0.5f, 0.4f, 0);
                claw.Transform.LocalEulerAngles = new Vector3(0, 0, 5);
                var jaw = claw.AddComponent<BoxCollider>();
                jaw.Size = new Vector3(0.1f, 0.8f, 1f);
                jaw.Center = new Vector3(0, -0.4f, 0);
                Claw = claw.Transform;
                // The claw's starting angle of 5 equals minAngle, so it begins fully open and
                // closing turns it 50 degrees to maxAngle. The axis named here has to be the one
                // that Close and OpenOneFrame drive.
                controller.parts.Add(new MovingPart
                {
                    part = Claw, speedAngle = 70, current_axis = MovingPart.axisOfRotation.axis_z, isLimited = true,
                    minAngle = 5, maxAngle = 55, limitCondition = 4.5f, InputAxesName = "RightJoyHorizontal", PartName = "Claw",
                });
                Hook = grapple.AddComponent<LoggerHook>();
            });
            Host.Step();
        }

        /// <summary>
        /// Holds the axis until the claw stands at its upper limit, and fails here if it has not
        /// arrived within 120 frames. The exact comparison with 55 relies on the claw stopping on
        /// the limit and not near it, so this number must follow maxAngle.
        /// </summary>
        public void Close() => Assert.True(Input.Hold("RightJoyHorizontal", 1, () => Claw.LocalEulerAngles.Z == 55f, 120));

        /// <summary>
        /// Gives the opening input for a single frame and then returns the axis to zero. The claw
        /// is still far from fully open afterwards, which lets a test show that the opening input
        /// alone releases a log, not the angle reached.
        /// </summary>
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
        log.Require<Rigidbody>().IsKinematic = true;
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
        Assert.True(log._rb.Wired().IsKinematic);
        Assert.True(log._treeCollider.Wired().IsTrigger);

        // Held, the log rides with the grapple.
        rig.Hook.Transform.LocalPosition += new Vector3(0, 1, 0);
        rig.Host.Step();
        Assert.Equal(3f, log.Transform.Position.Y, 3);

        rig.OpenOneFrame();
        Assert.Equal(LoggerHook.LoggerHookState.Empty, rig.Hook.State);
        Assert.Null(log.Transform.Parent);
        Assert.False(log._rb.Wired().IsKinematic);
        Assert.False(log._treeCollider.Wired().IsTrigger);

        // Still between the open claws, it is offered again at once, and a new close takes it.
        log._rb.Wired().IsKinematic = true;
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
        // The log was kinematic before it was taken, yet the release leaves it dynamic, and this
        // test depends on that: a release that restored the earlier flag would leave the log
        // hanging at height 2.
        rig.OpenOneFrame();
        rig.Host.Step(90);
        // The ground's surface is at 0, and the upper bound leaves room for the log's own
        // thickness, since the position is that of its centre and not its underside.
        Assert.InRange(log.Transform.Position.Y, 0f, 0.5f);
    }

    [Fact]
    public void Closing_on_nothing_or_after_the_candidate_left_takes_nothing_and_the_first_log_in_is_the_candidate()
    {
        using var rig = new GrappleRig();
        rig.Close();
        Assert.Equal(LoggerHook.LoggerHookState.Empty, rig.Hook.State);
        rig.OpenOneFrame();
        // One frame of opening is not enough for the next part, so the claw is driven back to its
        // lower limit, where logs can enter and a later close runs its full way.
        Assert.True(rig.Input.Hold("RightJoyHorizontal", -1, () => rig.Claw.LocalEulerAngles.Z == 5f, 120));

        var first = HeldStill("PileLog_1", new Vector3(0, 2, 0));
        rig.Host.Step(2);
        // At z = 0.3 the second log is also inside the volume, which reaches to 0.6, so both logs
        // are present and the order of arrival decides.
        var second = HeldStill("PileLog_2", new Vector3(0, 2, 0.3f));
        rig.Host.Step(2);
        Assert.Same(first, rig.Hook.ConnectedLog);

        first.Transform.Position = new Vector3(10, 2, 0);
        rig.Host.Step(2);
        // When the candidate leaves, a log that is still inside takes its place without having to
        // enter again. The hook must therefore keep account of the others while one is the
        // candidate.
        Assert.Same(second, rig.Hook.ConnectedLog);
        second.Transform.Position = new Vector3(-10, 2, 0);
        rig.Host.Step(2);
        Assert.Null(rig.Hook.ConnectedLog);

        // The earlier candidates must leave no trace: a close after both have gone has to end as
        // empty as the first one did.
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
        Assert.Equal([false, true, false], new[] { look.idle.Wired().ActiveSelf, look.target.Wired().ActiveSelf, look.held.Wired().ActiveSelf });

        rig.Close();
        rig.Host.Step();
        Assert.Same(log, rig.Hook.GrabbedLog);
        Assert.Equal(GrabMark.Held, look.Mark);
        Assert.True(look.held.Wired().ActiveSelf);
        // Drawn in across the claws, and never down: the grip stands above the lower log.
        var seated = new Vector3(grip.X, MathF.Max(grip.Y, grip.Y + y), grip.Z);
        Assert.True(Vector3.Distance(seated, log.Transform.Position) < 0.01f, $"the log sits at {log.Transform.Position}, not in the grip {seated}");

        rig.OpenOneFrame();
        rig.Host.Step(30);
        Assert.Equal(GrabMark.None, look.Mark);
        Assert.True(look.idle.Wired().ActiveSelf);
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
        /// <summary>
        /// Keeps the saw's events in the order they were raised, so that tests can check the
        /// sequence as well as the number.
        /// </summary>
        public readonly List<string> Events = new();

        /// <param name="trunk">The trunks' radius (templates and markers); 0 keeps the forest's own.</param>
        public HeadRig(bool reach = false, float trunk = 0)
        {
            Host.LoadScene(_ =>
            {
                var (terrain, template) = TreeTests.Forest(7, new Vector3(-50, 0, -50));
                Terrain = terrain;
                if (trunk > 0)
                    foreach (var c in Terrain.GetComponentsInChildren<CapsuleCollider>(true).Append(template.Require<CapsuleCollider>())) c.Radius = trunk;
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

        /// <summary>
        /// The index follows the order of the terrain's children. The felling test uses the same
        /// number for GetTreeInstance, so marker order and tree instance order have to agree.
        /// </summary>
        public TreeIds Marker(int i) => Terrain.GetComponentsInChildren<TreeIds>()[i];

        /// <summary>Moves the head so its centre is at <paramref name="world"/> (one metre up).</summary>
        public void HeadTo(Vector3 world)
        {
            // Only the head is moved and not its machine, and the two steps that follow give the
            // sensors time to notice what they now touch or have left.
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
        Assert.False(marker.Require<Collider>().Enabled);
        var felled = rig.Saw.grabbedTree.Present("the held tree");
        Assert.Equal(ObjectsPhysicsAdd.PhysicalTreeName, felled.Name);
        Assert.Single(GameObject.FindAll<Tree>(), t => t.Name == ObjectsPhysicsAdd.PhysicalTreeName);
        Assert.True(felled.State.Sawed);
        Assert.False(felled._rb.Wired().IsKinematic);
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, rig.Saw.State);   // until a sensor reports a loss
        Assert.Equal(0f, rig.Terrain.Data.Present("the terrain data").GetTreeInstance(5).HeightScale);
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
        var tree = marker.Require<Tree>();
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

    /// <summary>
    /// A giant (a trunk 2 m in radius, far past what the arms close round) is taken with the head
    /// pressed to its bark: the opening is measured from the bark, not from the trunk's axis.
    /// </summary>
    [Theory]
    [InlineData(2.3f, true)]    // 0.3 m off the bark
    [InlineData(1.8f, true)]    // pressed into it
    [InlineData(2.9f, false)]   // 0.9 m off: marked, not taken
    public void A_head_takes_a_giant_pressed_against_its_bark(float fromAxis, bool taken)
    {
        using var rig = new HeadRig(reach: true, trunk: 2f);
        var tree = rig.Marker(5).Require<Tree>();
        Assert.True(tree.IsGiant);
        rig.HeadTo(rig.Marker(5).Transform.Position + new Vector3(0, 0, fromAxis));
        rig.Host.Step(2);
        Assert.Equal(taken, rig.Saw.grabbedTree == tree);
        Assert.Same(taken ? null : tree, rig.Saw.Target);
    }

    /// <summary>
    /// The saw goes through a giant for a time that grows with its diameter: the tap starts the cut,
    /// the progress runs to 1 and only then does the giant fall (once, for the count); a head that
    /// lets go half-way stops the cut, and the next tap starts it from the beginning.
    /// </summary>
    [Fact]
    public void Sawing_a_giant_takes_time_by_its_diameter_and_letting_go_stops_the_cut()
    {
        using var rig = new HeadRig(reach: true, trunk: 2f);
        rig.Host.FrameTime = 0.02f;
        var marker = rig.Marker(5);
        var tree = marker.Require<Tree>();
        var seconds = HarvesterSaw.CutSeconds(tree);
        Assert.Equal(HarvesterSaw.CutSecondsPerMetre * 4, seconds, 3);

        rig.HeadTo(marker.Transform.Position + new Vector3(0, 0, 2.2f));
        rig.Saw.SawEnable();
        rig.Host.Step((int)(seconds / 2 / 0.02f));
        Assert.True(rig.Saw.Cutting);
        Assert.InRange(rig.Saw.CutProgress, 0.4f, 0.6f);
        Assert.DoesNotContain("TreeSawed", rig.Events);

        // The head pulled away: the cut stops and the giant stands.
        rig.HeadTo(marker.Transform.Position + new Vector3(0, 0, 4f));
        Assert.False(rig.Saw.Cutting);
        Assert.Equal(0f, rig.Saw.CutProgress);
        Assert.False(tree.State.Sawed);

        rig.HeadTo(marker.Transform.Position + new Vector3(0, 0, 2.2f));
        rig.Saw.SawEnable();
        rig.Saw.SawEnable();   // a second tap while the saw runs changes nothing
        rig.Host.Step((int)(seconds * 0.9f / 0.02f));
        Assert.DoesNotContain("TreeSawed", rig.Events);
        rig.Host.Step((int)(seconds * 0.2f / 0.02f));
        Assert.Equal(1, rig.Events.Count(e => e == "TreeSawed"));
        Assert.False(rig.Saw.Cutting);
        Assert.Single(GameObject.FindAll<Tree>(), t => t.Name == ObjectsPhysicsAdd.PhysicalTreeName && t.State.Sawed);
        Assert.False(marker.Require<Collider>().Enabled);
    }

    [Fact]
    public void Sawing_with_nothing_held_does_nothing_and_a_felled_tree_sawn_again_is_no_second_tree_for_the_count()
    {
        using var rig = new HeadRig();
        rig.Saw.SawEnable();
        Assert.Empty(rig.Events);

        rig.HeadTo(rig.Marker(2).Transform.Position);
        rig.Saw.SawEnable();
        // No step runs between the two calls, so the second one meets the tree just felled. It
        // raises SawIsNotReady again but not TreeSawed, which keeps a counter of felled trees from
        // counting one tree twice.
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
        Assert.True(marker.Require<Rigidbody>().IsKinematic);
    }
}

/// <summary>The head-up display's saw button and the felling heads of the scene's vehicles.</summary>
public class SawButtonTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameTime = 0.02f };
        public Fernhaul.Hud.GUIManager Hud = null!;
        public Fernhaul.Engine.UI.Button Button = null!;
        public Fernhaul.Engine.UI.Image Bar = null!;
        public HarvesterSaw Saw = null!;
        public Tree Tree = null!;
        private Fernhaul.Data.Vehicle _vehicle = null!;
        private Fernhaul.Missions.GameManager _manager = null!;

        /// <summary>A HUD with the saw button and its bar, a feller's head and one trunk of <paramref name="radius"/> 5 m away.</summary>
        public Scene(float radius)
        {
            Host.Runtime.GetOrAddSystem<Fernhaul.Engine.UI.EventSystem>();
            Host.LoadScene(_ =>
            {
                var canvas = new GameObject("HUD");
                canvas.AddComponent<Fernhaul.Engine.UI.Canvas>();
                Hud = canvas.AddComponent<Fernhaul.Hud.GUIManager>();
                var b = new GameObject("SawButton");
                b.Transform.SetParent(canvas.Transform, false);
                b.AddComponent<Fernhaul.Engine.UI.UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
                b.AddComponent<Fernhaul.Engine.UI.Image>();
                Button = b.AddComponent<Fernhaul.Engine.UI.Button>();
                Hud.sawButton = Button;
                var bar = new GameObject("CutProgress");
                bar.Transform.SetParent(b.Transform, false);
                Bar = bar.AddComponent<Fernhaul.Engine.UI.Image>();
                Bar.FillAmount = 0;
                Hud.sawProgress = Bar;
                b.SetActive(false);

                var feller = new GameObject("Feller");
                feller.AddComponent<Rigidbody>().IsKinematic = true;
                var vehicle = _vehicle = feller.AddComponent<Fernhaul.Data.Vehicle>();
                vehicle.vehicleType = Fernhaul.Data.VehicleType.Feller;
                var head = new GameObject("Head");
                head.Transform.SetParent(feller.Transform, false);
                var sensor = new GameObject("Sensor");
                sensor.Transform.SetParent(head.Transform, false);
                var box = sensor.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                Saw = head.AddComponent<HarvesterSaw>();
                Saw._harvesterSawGrabberParts = [sensor.AddComponent<HarvesterSawGrabberPart>()];
                _manager = new GameObject("GameManager").AddComponent<Fernhaul.Missions.GameManager>();
                _manager.vehicles = [vehicle];

                var trunk = new GameObject("Pine");
                trunk.Transform.Position = new Vector3(0, 0, 5);
                var capsule = trunk.AddComponent<CapsuleCollider>();
                capsule.Height = 8;
                capsule.Radius = radius;
                Tree = trunk.AddComponent<Tree>();
            });
            Hud.Init(new Fernhaul.Data.MissionStart(new Missions.StartedMission(_vehicle.vehicleType, _vehicle), _vehicle, _manager));
        }

        public void TapSaw() => Host.Tap(Button.Require<Fernhaul.Engine.UI.UiRect>().ScreenRect.Center);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_trunk_taken_while_driving_shows_the_saw_button_once_the_crane_is_worked()
    {
        using var s = new Scene(0.3f);
        s.Tree.Transform.Position = Vector3.Zero;     // the head closes round the trunk while the machine drives
        s.Host.Step(2);
        Assert.Same(s.Tree, s.Saw.grabbedTree);
        Assert.False(s.Button.GameObject.ActiveSelf);
        s.Hud.SwitchControlMode();                    // crane mode
        Assert.True(s.Button.GameObject.ActiveSelf);
    }

    /// <summary>Through a giant the button stays while the saw runs and its bar fills; the giant falls when it is full.</summary>
    [Fact]
    public void The_saw_buttons_bar_fills_while_the_saw_goes_through_a_giant()
    {
        using var s = new Scene(2f);
        s.Hud.SwitchControlMode();
        s.Tree.Transform.Position = new Vector3(0, 0, 2.2f);
        s.Host.Step(2);
        Assert.True(s.Button.GameObject.ActiveSelf);
        s.TapSaw();
        s.Host.Step((int)(HarvesterSaw.CutSeconds(s.Tree) / 2 / 0.02f));
        Assert.True(s.Button.GameObject.ActiveSelf);
        Assert.InRange(s.Bar.FillAmount, 0.4f, 0.6f);
        Assert.False(s.Tree.State.Sawed);
        s.Host.Step((int)(HarvesterSaw.CutSeconds(s.Tree) * 0.6f / 0.02f));
        Assert.True(s.Tree.State.Sawed);
        Assert.False(s.Button.GameObject.ActiveSelf);
        Assert.Equal(0f, s.Bar.FillAmount);
    }

    [Fact]
    public void The_saw_button_shows_in_crane_mode_while_a_head_holds_a_tree_and_clicking_it_fells_the_tree()
    {
        using var s = new Scene(0.5f);
        s.Hud.SwitchControlMode();                    // crane mode
        s.Host.Step();
        Assert.False(s.Button.GameObject.ActiveSelf);

        s.Tree.Transform.Position = Vector3.Zero;     // the head closes round the trunk
        s.Host.Step(2);
        Assert.True(s.Button.GameObject.ActiveSelf);

        s.TapSaw();
        s.Host.Step();
        Assert.True(s.Tree.State.Sawed);
        Assert.False(s.Button.GameObject.ActiveSelf);
    }
}
