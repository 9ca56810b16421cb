/*
 * Checks how Skidder_Tigercat turns joints, slides parts, places pistons, spins blades and aims
 * parts from frame to frame. Apart from the angle arithmetic at the end, a test builds a scene in
 * a HeadlessHost, steps frames and reads back transforms, log lines or AngleMax reports, with
 * sticks set by name on CraneInput. Rig serves the tests of a single joint; the others fill the
 * machine's lists themselves while the scene loads. Many expected values follow from speed,
 * deflection and frame time, so changing one of these in a set-up shifts the numbers asserted
 * after it.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Machines;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Machines;

/// <summary>Joints, sliding parts, cylinders, hoses and blades stepped by the articulation controller from the sticks.</summary>
public class CranePartTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public CraneInput Input = null!;
        public Skidder_Tigercat Machine = null!;
        public Transform Joint = null!;
        public MovingPart Part = null!;

        /// <summary>
        /// The author callback runs after the defaults are set and before the part joins the
        /// machine, so it can override them and the first frame already sees the result. With claw
        /// set, the joint also gets a collider.
        /// </summary>
        public Rig(Action<MovingPart>? author = null, Vector3? startEuler = null, bool claw = false, float frameTime = 1f / 60f)
        {
            Host.FrameTime = frameTime;
            Host.LoadScene(_ =>
            {
                Input = CraneInput.Build(Host);
                var go = new GameObject("Machine");
                var joint = new GameObject("Joint");
                joint.Transform.SetParent(go.Transform, false);
                joint.Transform.LocalEulerAngles = startEuler ?? Vector3.Zero;
                if (claw) joint.AddComponent<BoxCollider>().Center = new Vector3(0, 0, 0.5f);
                Joint = joint.Transform;
                // 60 °/s at the default 1/60 s frame is 1° a frame at full stick, the unit most
                // frame counts below rely on.
                Part = new MovingPart { part = Joint, speedAngle = 60, current_axis = MovingPart.axisOfRotation.axis_y, InputAxesName = "LeftJoyHorizontal" };
                if (claw) Part.PartName = "Claw";
                author?.Invoke(Part);
                Machine = go.AddComponent<Skidder_Tigercat>();
                Machine.parts.Add(Part);
            });
            Host.Step();
        }

        /// <summary>
        /// Reads back between 0 and 360: a joint turned to −110° shows as 250.
        /// </summary>
        public float Y => Joint.LocalEulerAngles.Y;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Speed is not rescaled from the edge of the dead zone: at 0.5 the joint starts straight at
    /// half speed instead of creeping up from zero.
    /// </summary>
    [Theory]
    [InlineData(0.49f, 0f)]     // inside the dead zone
    [InlineData(-0.49f, 0f)]
    [InlineData(0.5f, 0.5f)]    // the edge moves, at half speed: 60 °/s × 0.5 × 1/60 s
    [InlineData(-0.5f, -0.5f)]
    [InlineData(1f, 1f)]
    public void A_joint_moves_only_from_half_deflection_on_at_speed_times_deflection(float stick, float degrees)
    {
        using var rig = new Rig(startEuler: new Vector3(0, 90, 0));
        rig.Input.Set("LeftJoyHorizontal", stick);
        rig.Host.Step();
        Assert.Equal(90 + degrees, rig.Y, 3);
    }

    [Fact]
    public void A_limited_joint_snaps_onto_its_limit_stays_there_and_leaves_it_at_once_the_other_way()
    {
        // With the minimum of 250 above the maximum of 110, the allowed arc runs through zero,
        // from 110 down to −110, 220° wide.
        using var rig = new Rig(p => { p.isLimited = true; p.minAngle = 250; p.maxAngle = 110; p.limitCondition = 2; }, new Vector3(0, 100, 0));
        rig.Input.Set("LeftJoyHorizontal", 1);
        rig.Host.Step(11);  // 1° a frame up to 109, inside the 2° window: snaps onto 110
        Assert.Equal(110f, rig.Y, 4);
        rig.Host.Step(30);
        Assert.Equal(110f, rig.Y, 4);

        // One frame back gives 109, which is still inside the 2° window of the maximum. The snap
        // therefore has to depend on the direction of turn, or the joint would stick to its limit.
        rig.Input.Set("LeftJoyHorizontal", -1);
        rig.Host.Step();
        Assert.Equal(109f, rig.Y, 3);

        // The minimum is authored as 250 (−110): it is reached the short way round, through 0.
        rig.Host.Step(60 * 4);
        // From 109 to −110 is 219°, so 240 frames at 1° get there with some left over, spent
        // resting on the limit.
        Assert.Equal(250f, rig.Y, 4);
    }

    /// <summary>
    /// The minimum is the open claw and the maximum the closed one. At the open end the collider's
    /// centre moves to ParkedCenter; at the closed end it must be back at the (0, 0, 0.5) the rig
    /// gave it.
    /// </summary>
    [Fact]
    public void A_claw_parks_its_collider_when_open_and_reports_true_once_on_closing_and_false_while_it_moves()
    {
        var reports = new List<bool>();
        using var rig = new Rig(p => { p.isLimited = true; p.minAngle = 5; p.maxAngle = 55; p.limitCondition = 4.5f; }, new Vector3(0, 30, 0), claw: true);
        rig.Part.AngleMax += reports.Add;
        var box = rig.Joint.Require<BoxCollider>();

        rig.Input.Set("LeftJoyHorizontal", -1);
        rig.Host.Step(60);
        Assert.Equal(5f, rig.Y, 4);
        Assert.Equal(MovingPart.ParkedCenter, box.Center);
        Assert.All(reports, Assert.False);
        Assert.Contains(rig.Host.Runtime.LogLines, l => l.Message == "Min");

        reports.Clear();
        rig.Input.Set("LeftJoyHorizontal", 1);
        // The 50° of travel leave at least 40 frames with the stick held against the maximum, yet
        // one true may come and no report after it.
        rig.Host.Step(90);
        Assert.Equal(55f, rig.Y, 4);
        Assert.Equal(new Vector3(0, 0, 0.5f), box.Center);
        Assert.Equal(1, reports.Count(r => r));
        Assert.True(reports[^1]);
        Assert.Contains(rig.Host.Runtime.LogLines, l => l.Message == "Max");
    }

    /// <summary>
    /// Unlimited, ten steps of 12° from 30 would end at 150. The joint has to rest on 55 and report
    /// closing once, although the stick stays held.
    /// </summary>
    [Fact]
    public void A_frame_step_longer_than_the_window_lands_on_the_limit_instead_of_jumping_it()
    {
        var reports = new List<bool>();
        // 60 °/s at 0.2 s frames: 12° steps against a 2° window.
        using var rig = new Rig(p => { p.isLimited = true; p.minAngle = 5; p.maxAngle = 55; p.limitCondition = 2; }, new Vector3(0, 30, 0), claw: true, frameTime: 0.2f);
        rig.Part.AngleMax += reports.Add;
        rig.Input.Set("LeftJoyHorizontal", 1);
        rig.Host.Step(10);
        Assert.Equal(55f, rig.Y, 4);
        Assert.Equal(1, reports.Count(r => r));
    }

    /// <summary>
    /// While Z is exactly 0, the limit check of a z joint reads the Y angle. Here Y is 40, 1° short
    /// of the maximum and so inside the window; the snap takes the place of the turn, and Z does
    /// not get its 1°.
    /// </summary>
    [Fact]
    public void A_z_joint_at_exactly_zero_is_limited_by_its_y_angle_until_it_has_turned()
    {
        using var rig = new Rig(p =>
        {
            p.current_axis = MovingPart.axisOfRotation.axis_z;
            p.isLimited = true; p.minAngle = 300; p.maxAngle = 41; p.limitCondition = 2;
        }, new Vector3(0, 40, 0));
        rig.Input.Set("LeftJoyHorizontal", 1);
        rig.Host.Step();
        // Y is within the window of the maximum: Y is put onto 41 and Z stays 0.
        Assert.Equal(41f, rig.Joint.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, rig.Joint.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_joint_without_an_axis_name_is_inert_and_a_machine_without_joints_says_so_and_still_steps_the_rest()
    {
        using var rig = new Rig(p => p.InputAxesName = "", new Vector3(0, 10, 0));
        rig.Input.Set("LeftJoyHorizontal", 1);
        rig.Host.Step(10);
        Assert.Equal(10f, rig.Y, 4);

        using var host = new HeadlessHost();
        Transform blade = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Machine");
            blade = new GameObject("Blade").Transform;
            go.AddComponent<Skidder_Tigercat>().blades.Add(new RotatingPart { bladeName = "Saw", part = blade, axisOfRotation = MovingPart.axisOfRotation.axis_y, speed = 12, isRotating = true });
        });
        host.Step(3);
        // Exactly one match over the load and three frames: the message is not repeated per frame,
        // unlike that of a broken piston.
        Assert.Single(host.Runtime.LogLines, l => l.Message == "You fogot set up Moving parts!!");
        // 12° a frame whatever the frame time: the first frame's activation plus three steps.
        Assert.Equal(36f, blade.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// The slide starts midway between its ends, so both directions have one unit of room. Unlike a
    /// joint, it needs more than 0.7 of deflection and ignores how much more.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f)]
    [InlineData(-0.7f, 0f)]
    [InlineData(0.71f, 0.05f)]    // full speed (3 units/s × 1/60 s) whatever the deflection
    [InlineData(1f, 0.05f)]
    [InlineData(-0.71f, -0.05f)]
    public void A_sliding_part_moves_at_full_speed_beyond_0_7_and_not_at_all_below(float stick, float moved)
    {
        using var host = new HeadlessHost();
        Transform slide = null!;
        CraneInput input = null!;
        host.LoadScene(_ =>
        {
            input = CraneInput.Build(host);
            slide = new GameObject("Slide").Transform;
            slide.LocalPosition = new Vector3(0, 0, 1);
            var machine = new GameObject("Machine").AddComponent<Skidder_Tigercat>();
            machine.movingParts.Add(new MovingPartInSpace { part = slide, minPos = new Vector3(0, 0, 0), maxPos = new Vector3(0, 0, 2), speed = 3, moveBy = MovingPartInSpace.Axis.zAxis, InputAxesName = "RightJoyVertical" });
        });
        host.Step();
        input.Set("RightJoyVertical", stick);
        host.Step();
        Assert.Equal(1 + moved, slide.LocalPosition.Z, 4);
        // In the moving rows, sixty more frames at 0.05 would add 3 units where less than 1 is
        // left, so the part has to stop at its end position.
        host.Step(60);
        Assert.InRange(slide.LocalPosition.Z, 0f, 2f);
    }

    /// <summary>
    /// A flag that does not exist counts as not met. Without the condition, ten frames at full
    /// stick would move the slide by 0.5.
    /// </summary>
    [Fact]
    public void A_gated_sliding_part_stays_put_while_its_flag_is_missing()
    {
        using var host = new HeadlessHost();
        Transform slide = null!;
        CraneInput input = null!;
        host.LoadScene(_ =>
        {
            input = CraneInput.Build(host);
            slide = new GameObject("Slide").Transform;
            var machine = new GameObject("Machine").AddComponent<Skidder_Tigercat>();
            machine.movingParts.Add(new MovingPartInSpace { part = slide, maxPos = new Vector3(0, 0, 2), speed = 3, InputAxesName = "RightJoyVertical", moveBy = MovingPartInSpace.Axis.zAxis, condition = new Condition { condition = "no such flag", state = true } });
        });
        input.Set("RightJoyVertical", 1);
        host.Step(10);
        Assert.Equal(0f, slide.LocalPosition.Z);
    }

    /// <summary>
    /// Joints have to turn before pistons are placed. After 30 frames the tip is at X = 4 × sin 30°
    /// = 2; pistons placed first would still show the 29° pose, about 1.94.
    /// </summary>
    [Fact]
    public void Cylinders_follow_the_joints_in_the_same_frame_and_redraw_their_hoses_and_a_broken_one_logs_every_frame()
    {
        using var host = new HeadlessHost();
        CraneInput input = null!;
        Transform boom = null!, body = null!, tip = null!, root = null!;
        LineRenderer hose = null!;
        host.LoadScene(_ =>
        {
            input = CraneInput.Build(host);
            var machine = new GameObject("Machine");
            root = machine.Transform;
            boom = new GameObject("Boom").Transform;
            boom.SetParent(root, false);
            tip = new GameObject("Tip").Transform;
            tip.SetParent(boom, false);
            tip.LocalPosition = new Vector3(0, 0, 4);
            body = new GameObject("Cylinder").Transform;
            hose = new GameObject("Hose").AddComponent<LineRenderer>();
            var c = machine.AddComponent<Skidder_Tigercat>();
            c.parts.Add(new MovingPart { part = boom, speedAngle = 60, current_axis = MovingPart.axisOfRotation.axis_y, InputAxesName = "LeftJoyHorizontal" });
            c.pistons.Add(new Piston { pistonName = "BoomCylinder", part = body, pos1 = root, pos2 = tip, updatePistonSize = true, activePistonParts = [new ActivePistonPart { line = hose, pos1 = root, pos2 = tip }] });
            // With a name but no transforms, this piston can only log, and it must not keep the
            // working one from being updated.
            c.pistons.Add(new Piston { pistonName = "Broken" });
        });
        host.Step();
        input.Set("LeftJoyHorizontal", 1);
        host.Step(30);   // the boom swings 30° to the right

        var tipPos = tip.Position;
        Assert.Equal(4 * MathF.Sin(MathF.PI / 6), tipPos.X, 3);
        // The scale is 2 here, the X difference, and not the 4 units between the two ends.
        Assert.Equal(tipPos.X, body.LocalScale.X, 3);              // length from the world X difference
        Assert.True(Vector3.Distance(tipPos * 0.5f, body.Position) < 1e-3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(tipPos - body.Position), body.Forward) > 0.999f);
        Assert.Equal([root.Position, tipPos], hose.Positions);
        Assert.Equal(31, host.Runtime.LogLines.Count(l => l.Message == "Broken not setuped correctly!!!"));
    }

    [Fact]
    public void Blades_start_and_stop_by_name_and_an_aimed_part_keeps_its_fixed_angle()
    {
        using var host = new HeadlessHost();
        Skidder_Tigercat machine = null!;
        Transform head = null!, aim = null!, parent = null!;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Machine");
            machine = go.AddComponent<Skidder_Tigercat>();
            parent = new GameObject("SawParent").Transform;
            machine.blades.Add(new RotatingPart { bladeName = "Saw", part = new GameObject("Saw").Transform, speed = 12, turnDirection = RotatingPart.Direction.CounterClockWise, axisOfRotation = MovingPart.axisOfRotation.axis_z });
            machine.blades.Add(new RotatingPart { bladeName = "Disc", part = new GameObject("Disc").Transform, bladeParent = parent });
            head = new GameObject("Head").Transform;
            head.Position = new Vector3(0, 5, 0);
            aim = new GameObject("Aim").Transform;
            aim.Position = new Vector3(3, 0, 3);
            // copy_pos_y writes the part's height into the aim, raising it from 0 to 5. The yaw of
            // 45° comes from the aim lying at X 3, Z 3, while the X angle is replaced by the fixed
            // 20.
            machine.oneDirectionParts.Add(new PartAlwaysLookOneDirection { part = head, objectToLook = aim, copy_pos_y = true, fixedRotation = true, axis = MovingPart.axisOfRotation.axis_x, rotation = 20 });
        });
        host.Step();
        // The blade was idle in the first step, so two steps count: 2 × 12° counter-clockwise is
        // −24, read back as 336. An unknown name must pass without effect.
        machine.findAndStartBlade("Saw");
        machine.findAndStartBlade("none");
        host.Step(2);
        Assert.Equal(360f - 24f, machine.blades[0].part.Wired().LocalEulerAngles.Z, 2);
        machine.findAndStopBlade("Saw");
        host.Step();
        Assert.Equal(360f - 24f, machine.blades[0].part.Wired().LocalEulerAngles.Z, 2);
        Assert.Same(parent, machine.findBladeParent("Disc"));
        Assert.Null(machine.findBladeParent("Saw"));

        Assert.Equal(5f, aim.Position.Y, 4);                      // the aim is kept level with the part
        Assert.Equal(20f, head.EulerAngles.X, 2);
        Assert.Equal(45f, head.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The difference b − a is shifted by a full turn when it is beyond 180 either way: 10 − 350 =
    /// −340 becomes 20, and 350 − 10 = 340 becomes −20. Exactly 180 keeps its plus sign, and a
    /// negative angle is accepted.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -110f, -110f)]
    public void The_shortest_turn_lies_in_minus_180_to_180(float a, float b, float expected) =>
        Assert.Equal(expected, MovingPart.ShortestDelta(a, b), 4);
}
