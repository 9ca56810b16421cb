/*
 * Exercises configurable, hinge and fixed joints by building small scenes, stepping them and
 * comparing positions, angles and anchor separation with hand-worked values. TowScene places a
 * truck and a car, and Hitch then couples them; it measures the gap between the hooks, so both
 * must already be in position. Joints without a connected body hold their body to a fixed point in
 * the world. A step lasts 0.02 s, which the loops use to turn speeds into movement.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Simulation;

public class JointTests
{
    /// <summary>A hitch set up the way the tow truck couples a car: soft spherical limit, twist and swing limits.</summary>
    private static ConfigurableJoint Hitch(GameObject truck, Rigidbody car, Vector3 hook, Vector3 carHook)
    {
        var joint = truck.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = car;
        // The limit follows from the distance between the hooks at coupling time, so the joint
        // starts 0.1 m inside it and does not pull. In TowScene the hooks are about 1.6 m apart,
        // giving a limit of about 1.7 m.
        var d = Vector3.Distance(truck.Transform.TransformPoint(hook), car.Transform.TransformPoint(carHook));
        joint.LinearLimitSpring = new SoftJointLimitSpring { Spring = 50000, Damper = 1 };
        joint.LinearLimit = new SoftJointLimit { Limit = d + 0.1f, Bounciness = 1, ContactDistance = d - 0.1f };
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Limited;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = hook;
        joint.ConnectedAnchor = carHook;
        // A force cap of zero keeps this drive from acting, whatever its spring and damper say.
        joint.YDrive = new JointDrive { PositionSpring = 50, PositionDamper = 5, MaximumForce = 0 };
        joint.LowAngularXLimit = new SoftJointLimit { Limit = -60 };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = 60 };
        joint.AngularYLimit = new SoftJointLimit { Limit = 60 };
        joint.AngularZLimit = new SoftJointLimit { Limit = 45 };
        joint.EnablePreprocessing = true;
        joint.EnableCollision = true;
        return joint;
    }

    private static (GameObject Truck, Rigidbody Car) TowScene()
    {
        Ground(400);
        // Both boxes start exactly on the ground, their centres at half their height, with 2 m
        // between the truck's rear at Z = -3 and the car's front at Z = -5.
        var truck = Box("truck", new Vector3(0, 1, 0), new Vector3(2.4f, 2, 6), mass: 5000);
        truck.Require<Rigidbody>().IsKinematic = true;
        var car = Box("car", new Vector3(0, 0.75f, -7), new Vector3(1.8f, 1.5f, 4), mass: 1500);
        // The car is a plain box that slides on its underside, so low friction stands for rolling
        // and Drag supplies the resistance.
        car.Require<BoxCollider>().Material = new PhysicsMaterial { Friction = 0.05f };
        car.Require<Rigidbody>().Drag = 1;
        return (truck, car.Require<Rigidbody>());
    }

    [Fact]
    public void Towed_body_stays_within_the_soft_limit_behind_a_moving_truck()
    {
        using var host = Host();
        GameObject truck = null!;
        Rigidbody car = null!;
        ConfigurableJoint joint = null!;
        host.LoadScene(_ =>
        {
            (truck, car) = TowScene();
            joint = Hitch(truck, car, new Vector3(0, -0.3f, -3.2f), new Vector3(0, 0, 2.2f));
        });
        host.Step(5);
        var limit = joint.LinearLimit.Limit;
        // Keeps the largest separation over the run, since a brief overstretch would be gone by
        // the end.
        var worst = 0f;
        for (var i = 0; i < 400; i++)
        {
            var speed = Math.Min(5f, i * 0.025f); // pulls away at 1.25 m/s² up to 5 m/s
            // The kinematic truck is moved through its transform, by speed times the 0.02 s step.
            // It covers about 10 m while speeding up and 20 m after that.
            truck.Transform.Position += truck.Transform.Forward * (speed * 0.02f);
            // The heading grows by 0.004 rad a step, 0.2 rad/s, and ends near 46°. The truck then
            // stands at about Z = 28, which leaves room for the car to pass the 20 m check while
            // trailing it.
            if (i > 200) truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i - 200) * 0.004f); // a gentle turn
            host.Step();
            worst = Math.Max(worst, joint.AnchorSeparation);
        }
        // The limit is soft (50 kN/m, nearly undamped): pulling 1.5 t against drag stretches it by decimetres.
        Assert.True(worst <= limit + 0.5f, $"anchors parted by {worst} m, limit {limit}");
        Assert.True(Vector3.Distance(truck.Transform.Position, car.Transform.Position) < 9f, "the car came along");
        Assert.True(car.Transform.Position.Z > 20f, $"car at {car.Transform.Position}");
        // An up vector with Y above 0.95 means a tilt of less than about 18°.
        Assert.True(car.Transform.Up.Y > 0.95f, "the car stays on its wheels");
    }

    [Theory]
    [InlineData(50000f, 1)]
    [InlineData(50000f, 4)]
    [InlineData(200000f, 4)]
    public void Soft_linear_limit_stretches_by_load_over_spring(float spring, int substeps)
    {
        using var host = Host();
        ConfigurableJoint joint = null!;
        host.LoadScene(_ =>
        {
            // Set before the joint is stepped; the same stretch is expected with one sub-step as
            // with four.
            PhysicsWorld.Of(Runtime.Current).SubstepCount = substeps;
            var go = Box("weight", new Vector3(0, 5, 0), new Vector3(0.4f, 0.4f, 0.4f), mass: 1000);
            joint = go.AddComponent<ConfigurableJoint>();
            // With no connected body, the anchor 2 m above the weight marks the fixed point (0, 7,
            // 0) that it hangs from.
            joint.Anchor = new Vector3(0, 2, 0);
            joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Limited;
            joint.LinearLimit = new SoftJointLimit { Limit = 0.1f };
            // The damper takes energy out of the bounce, so five seconds are enough for the weight
            // to come to rest.
            joint.LinearLimitSpring = new SoftJointLimitSpring { Spring = spring, Damper = 5000 };
        });
        host.StepSeconds(5);
        // At rest the spring carries the weight: 9810 N / 50000 N/m is 0.196 m, and 0.049 m at
        // 200000 N/m. The 0.1 m of free play is taken off first, as the spring works only beyond
        // the limit.
        Assert.Equal(1000 * 9.81f / spring, joint.AnchorSeparation - 0.1f, 0.01f);
    }

    [Fact]
    public void Moving_the_connected_anchor_at_run_time_carries_the_hanging_body_along()
    {
        // A rope: the hook's connected anchor on the crane is lowered a little every step.
        using var host = Host();
        ConfigurableJoint rope = null!;
        GameObject hook = null!;
        host.LoadScene(_ =>
        {
            var crane = Box("crane", new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f));
            crane.Require<Rigidbody>().IsKinematic = true;
            hook = Box("hook", new Vector3(0, 8, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 50);
            rope = hook.AddComponent<ConfigurableJoint>();
            rope.ConnectedBody = crane.GetComponent<Rigidbody>();
            rope.AutoConfigureConnectedAnchor = false;
            rope.Anchor = Vector3.Zero;
            // Two metres below the crane's centre is Y = 8, exactly where the hook starts, so the
            // rope begins without a stretch.
            rope.ConnectedAnchor = new Vector3(0, -2, 0);
            rope.XMotion = rope.YMotion = rope.ZMotion = ConfigurableJointMotion.Limited;
            rope.LinearLimit = new SoftJointLimit { Limit = 0.05f };
        });
        host.StepSeconds(1);
        for (var i = 0; i < 100; i++)
        {
            var a = rope.ConnectedAnchor;
            // The anchor is a struct, so a changed copy has to be assigned back through the
            // property. A hundred steps of 2 cm lower it by 2 m at 1 m/s.
            rope.ConnectedAnchor = a with { Y = a.Y - 0.02f };
            host.Step();
        }
        host.StepSeconds(1);
        // The anchor ends at Y = 6 and the hook hangs up to 0.05 m below it, inside the tolerance.
        Assert.Equal(6f, hook.Transform.Position.Y, 0.1f);
        Assert.True(rope.AnchorSeparation < 0.1f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(5000f, true)]
    public void A_position_drive_pulls_only_within_its_force_cap(float maximumForce, bool pulls)
    {
        // A weight free to slide along Y below a fixed point, its Y drive pulling it up to the anchor.
        using var host = Host();
        GameObject weight = null!;
        host.LoadScene(_ =>
        {
            weight = Box("weight", new Vector3(0, 5, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 20);
            var j = weight.AddComponent<ConfigurableJoint>();
            j.Anchor = new Vector3(0, 2, 0);
            j.XMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.YMotion = ConfigurableJointMotion.Free;
            // With rotation locked the weight cannot swing about its anchor, so its height depends
            // on the drive alone.
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
            j.YDrive = new JointDrive { PositionSpring = 4000, PositionDamper = 400, MaximumForce = maximumForce };
        });
        host.StepSeconds(2);
        // The sag is 20 × 9.81 / 4000, about 0.05 m, and holding the weight needs only 196 N of
        // the 5000 N allowed. Without a drive, two seconds of free fall end near Y = -14.6.
        if (pulls) Assert.Equal(5f - 20 * 9.81f / 4000, weight.Transform.Position.Y, 0.05f); // held near the anchor, sagging m·g/k
        else Assert.True(weight.Transform.Position.Y < -10, "a drive capped at zero force does nothing");
    }

    [Fact]
    public void Joint_stays_quiet_while_both_bodies_are_kinematic_and_releasing_them_does_not_kick()
    {
        using var host = Host();
        GameObject truck = null!;
        Rigidbody car = null!;
        host.LoadScene(_ =>
        {
            (truck, car) = TowScene();
            car.IsKinematic = true;
            Hitch(truck, car, new Vector3(0, -0.3f, -3.2f), new Vector3(0, 0, 2.2f));
        });
        host.StepSeconds(0.1f);
        var truckBody = truck.Require<Rigidbody>();
        truckBody.IsKinematic = false;
        car.IsKinematic = false;
        // Velocities are cleared after the release, so movement seen later comes from the joint or
        // the contacts and not from the kinematic phase.
        truckBody.Velocity = Vector3.Zero;
        car.Velocity = Vector3.Zero;
        host.StepSeconds(1);
        Assert.True(car.Velocity.Length() < 0.2f && truckBody.Velocity.Length() < 0.2f, $"kicked: {car.Velocity} {truckBody.Velocity}");
    }

    [Fact]
    public void Destroying_the_connected_body_leaves_the_joint_without_one()
    {
        using var host = Host();
        GameObject truck = null!;
        Rigidbody car = null!;
        ConfigurableJoint joint = null!;
        host.LoadScene(_ =>
        {
            (truck, car) = TowScene();
            joint = Hitch(truck, car, new Vector3(0, -0.3f, -3.2f), new Vector3(0, 0, 2.2f));
        });
        host.Step(5);
        EngineObject.Destroy(car.GameObject);
        host.Step();
        // The joint outlives the body it was connected to, and is expected to drop the reference
        // by the next step.
        Assert.True(joint.ConnectedBody == null);
        truck.Require<Rigidbody>().IsKinematic = false;
        // At 3 m/s the truck could go 1.2 m in 20 steps. More than 0.5 m allows for friction on
        // the ground yet fails if the joint still holds the truck.
        truck.Require<Rigidbody>().Velocity = new Vector3(0, 0, 3);
        host.Step(20);
        Assert.True(truck.Transform.Position.Z > 0.5f, "the truck moves freely");
        // Removing the joint after its partner is gone must work too; the final step passes if
        // nothing throws.
        EngineObject.Destroy(joint);
        host.Step();
    }

    [Fact]
    public void Swinging_body_keeps_within_its_twist_and_cone_limits()
    {
        using var host = Host();
        Rigidbody bob = null!;
        host.LoadScene(_ =>
        {
            var go = Box("bob", new Vector3(0, 5, 0), new Vector3(0.4f, 0.4f, 0.4f), mass: 10);
            bob = go.Require<Rigidbody>();
            // Without angular drag the twist has to be stopped by its limit and not by damping.
            bob.AngularDrag = 0;
            var j = go.AddComponent<ConfigurableJoint>();
            j.Axis = Vector3.UnitY;                  // twist about the rope's line
            j.SecondaryAxis = Vector3.UnitX;
            j.Anchor = new Vector3(0, 2, 0);         // hangs 2 m below a fixed point
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
            j.LowAngularXLimit = new SoftJointLimit { Limit = -20 };
            j.HighAngularXLimit = new SoftJointLimit { Limit = 20 };
            j.AngularYLimit = new SoftJointLimit { Limit = 30 };
            j.AngularZLimit = new SoftJointLimit { Limit = 30 };
        });
        host.Step();
        // The impulse gives the 10 kg bob about 4.7 m/s. A free 2 m pendulum would swing to
        // roughly 64° from that, so the 30° cone limit is certain to be reached.
        bob.AddForce(new Vector3(40, 0, 25), ForceMode.Impulse);
        bob.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        float maxSwing = 0, maxTwist = 0;
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            var up = bob.Transform.Up;
            // The clamp matters because rounding can push up.Y just past 1, where Acos returns
            // NaN.
            maxSwing = Math.Max(maxSwing, MathF.Acos(Math.Clamp(up.Y, -1, 1)) / Euler.Deg2Rad);
            // Twist: the body's X axis measured about its own up axis against the swing-only rotation.
            var swing = Transform.FromToRotation(Vector3.UnitY, up);
            var twist = Quaternion.Inverse(swing) * bob.Transform.Rotation;
            maxTwist = Math.Max(maxTwist, 2 * MathF.Asin(Math.Clamp(MathF.Abs(twist.Y), 0, 1)) / Euler.Deg2Rad);
        }
        Assert.InRange(maxSwing, 20f, 35f); // a limit acts once passed: a sub-step's worth of overshoot
        Assert.InRange(maxTwist, 10f, 23f);
        // The 2 on both sides cancels out, so this says the bob's anchor point is within 0.05 m of
        // the fixed point (0, 7, 0).
        Assert.Equal(2f, Vector3.Distance(bob.Transform.TransformPoint(new Vector3(0, 2, 0)), new Vector3(0, 7, 0)) + 2f, 0.05f);
    }

    [Fact]
    public void Hinge_turns_within_its_limits_and_a_fixed_joint_holds()
    {
        using var host = Host();
        Rigidbody door = null!, welded = null!;
        HingeJoint hinge = null!;
        host.LoadScene(_ =>
        {
            var d = Box("door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.05f), mass: 20);
            door = d.Require<Rigidbody>();
            door.UseGravity = false;
            hinge = d.AddComponent<HingeJoint>();
            // Puts the hinge on the door's edge at X = 0, so the door swings about its side and
            // not its middle.
            hinge.Anchor = new Vector3(-0.5f, 0, 0);
            hinge.Axis = Vector3.UnitY;
            hinge.UseLimits = true;
            hinge.Limits = new JointLimits { Min = -45, Max = 45 };
            var w = Box("welded", new Vector3(3, 3, 0), mass: 5);
            welded = w.Require<Rigidbody>();
            // With no connected body the weld is to the world, so the box must hang in the air
            // against gravity.
            w.AddComponent<FixedJoint>();
        });
        host.Step();
        // About the hinge the door's inertia is some 6.7 kg·m², so it turns at about 3 rad/s and
        // meets the 45° limit in roughly 0.26 s. One step at that speed is 3.4°, which the upper
        // bound of 50° allows for.
        door.AddTorque(new Vector3(0, 20, 0), ForceMode.Impulse);
        var maxAngle = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            maxAngle = Math.Max(maxAngle, MathF.Abs(hinge.Angle));
        }
        Assert.InRange(maxAngle, 40f, 50f); // a limit acts once passed: a step's worth of overshoot
        Assert.Equal(new Vector3(3, 3, 0), welded.Transform.Position, new Vector3Tolerance(0.02f));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors up to the given distance apart.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal can differ in their bits, so one shared hash value keeps the
        /// two methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
