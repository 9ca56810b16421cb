/*
 * Drives a four-wheeled test truck and checks the suspension, drive, braking, steering and grip of
 * WheelCollider. Tests set Drive, Brake, Steer and TopSpeed on the Truck, and its OnPhysicsStep
 * copies them to the wheels, so a setting takes effect with the next physics step and holds until
 * it is changed. Truck.Build creates the body, the wheels and the Truck component together and
 * links them. The truck starts a little above its resting height, so the tests let it settle
 * before they measure.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;

namespace Fernhaul.Engine.Tests.Simulation;

public class WheelTests
{
    /// <summary>A 5,000 kg truck on four wheels, with a simple speed limiter on the rear drive.</summary>
    internal sealed class Truck : Behaviour
    {
        /// <summary>
        /// Body and Wheels are filled in by Build right after the component is added, and have to
        /// be set before the first physics step uses them.
        /// </summary>
        public Rigidbody Body = null!;
        public WheelCollider[] Wheels = null!; // front left, front right, rear left, rear right
        public float Drive, Brake, Steer, TopSpeed = 15f;

        /// <summary>
        /// Signed speed along the truck's nose: negative when it rolls backwards, and sideways
        /// sliding adds nothing.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Transform.Forward);

        protected internal override void OnPhysicsStep()
        {
            // The limiter is all or nothing, full Drive below TopSpeed and none from there on, so
            // the speed hovers around the limit and a test needs a margin, such as 14 to 16 for a
            // limit of 15.
            var torque = Speed < TopSpeed ? Drive : 0f;
            for (var i = 0; i < 4; i++)
            {
                Wheels[i].MotorTorque = i >= 2 ? torque : 0;
                Wheels[i].BrakeTorque = Brake;
                Wheels[i].SteerAngle = i < 2 ? Steer : 0;
            }
        }

        /// <summary>
        /// The wheel mounts lie evenly around the centre of mass, at ±1.1 m and ±2.2 m, so each
        /// wheel carries a quarter of the load, 5000 / 4 = 1250 kg. The order of the spots matters:
        /// OnPhysicsStep steers indices 0 and 1 and drives 2 and 3.
        /// </summary>
        public static Truck Build(Vector3 position, Quaternion rotation)
        {
            var root = new GameObject("truck");
            root.Transform.SetPositionAndRotation(position, rotation);
            var chassis = root.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(2.4f, 1f, 6f);
            chassis.Center = new Vector3(0, 0.8f, 0);
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 5000;
            rb.CenterOfMass = new Vector3(0, 0.3f, 0);
            var wheels = new WheelCollider[4];
            var spots = new[] { new Vector3(-1.1f, 0.3f, 2.2f), new Vector3(1.1f, 0.3f, 2.2f), new Vector3(-1.1f, 0.3f, -2.2f), new Vector3(1.1f, 0.3f, -2.2f) };
            for (var i = 0; i < 4; i++)
            {
                var w = new GameObject($"wheel{i}");
                w.Transform.SetParent(root.Transform, false);
                w.Transform.LocalPosition = spots[i];
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.5f;
                wc.SuspensionDistance = 0.3f;
                wc.Spring = 120000;
                wc.Damper = 12000;
                wc.Mass = 60;
                wheels[i] = wc;
            }
            var truck = root.AddComponent<Truck>();
            truck.Body = rb;
            truck.Wheels = wheels;
            return truck;
        }
    }

    private static GameObject Slope(float degrees)
    {
        var g = new GameObject("slope");
        g.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * Euler.Deg2Rad); // rises towards +Z
        g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // Lowers the 1 m thick box by half its thickness along its own normal, so the top face
        // passes through the origin. The rotation has to be set first, because Up depends on it.
        g.Transform.Position = -g.Transform.Up * 0.5f;
        return g;
    }

    [Fact]
    public void Truck_rests_level_on_its_suspension()
    {
        using var host = Host();
        Truck truck = null!;
        host.LoadScene(_ => { Ground(400); truck = Truck.Build(new Vector3(0, 0.8f, 0), Quaternion.Identity); });
        host.StepSeconds(3);
        var y = truck.Transform.Position.Y;
        host.StepSeconds(1);
        Assert.Equal(y, truck.Transform.Position.Y, 0.005f);
        // A dot product of 0.9999 allows a tilt of about 0.8°.
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) > 0.9999f, $"tilted: up {truck.Transform.Up}");
        Assert.True(truck.Body.Velocity.Length() < 0.02f);
        Assert.All(truck.Wheels, w => Assert.True(w.IsGrounded));
        truck.Wheels[0].GetGroundHit(out var hit);
        // A quarter of the weight is 1250 × 9.81, about 12,260 N, with 15 % allowed either way.
        Assert.Equal(5000 * 9.81f / 4, hit.Force, 5000 * 9.81f / 4 * 0.15f);
        truck.Wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(0.5f, pos.Y, 0.02f); // the drawn wheel sits on the ground
    }

    /// <summary>
    /// The target alone sets the resting travel: 0.3 × (1 - 0.5) = 0.15 m, or 0.06 m for a target
    /// of 0.8. If the spring simply gave way under the load, 12,260 N would press it in by 0.20 m
    /// at 60,000 but only 0.05 m at 240,000, and the first two cases could not agree.
    /// </summary>
    [Theory]
    [InlineData(60000f, 0.5f)]
    [InlineData(240000f, 0.5f)]
    [InlineData(120000f, 0.8f)]
    public void Loaded_suspension_rests_at_its_target_position_whatever_the_spring(float spring, float target)
    {
        using var host = Host();
        Truck truck = null!;
        host.LoadScene(_ =>
        {
            Ground(400);
            truck = Truck.Build(new Vector3(0, 0.8f, 0), Quaternion.Identity);
            foreach (var w in truck.Wheels) { w.Spring = spring; w.TargetPosition = target; }
        });
        host.StepSeconds(4);
        var wheel = truck.Wheels[3];
        Assert.Equal(5000 / 4f, wheel.SprungMass);
        wheel.GetWorldPose(out var centre, out _);
        var travel = Vector3.Distance(wheel.Transform.Position, centre);
        Assert.Equal(wheel.SuspensionDistance * (1 - target), travel, 0.02f);
    }

    [Fact]
    public void Truck_reaches_its_top_speed_turns_and_stops_under_braking()
    {
        using var host = Host();
        Truck truck = null!;
        host.LoadScene(_ => { Ground(1000); truck = Truck.Build(new Vector3(0, 0.8f, -400), Quaternion.Identity); });
        host.StepSeconds(1);
        // Two driven wheels of 0.5 m radius at 5000 N·m push with about 20,000 N, or 4 m/s² for
        // this mass. The truck nears 15 m/s after about 4 s and cruises for the rest.
        truck.Drive = 5000;
        host.StepSeconds(20);
        Assert.InRange(truck.Speed, 14f, 16f);
        Assert.True(MathF.Abs(truck.Transform.Position.X) < 1.5f, $"drives straight: {truck.Transform.Position}"); // over about 250 m
        // Rolling without slip at 15 m/s, a 0.5 m wheel turns at 30 rad/s, about 286 rpm.
        Assert.True(truck.Wheels[2].Rpm > 250, $"rear wheels spin at {truck.Wheels[2].Rpm} rpm");

        truck.Drive = 0;
        truck.Brake = 6000;
        var start = truck.Transform.Position;
        host.StepUntil(() => truck.Body.Velocity.Length() < 0.05f, 60 * 10);
        var distance = Vector3.Distance(start, truck.Transform.Position);
        Assert.InRange(distance, 10f, 30f); // 15 m/s: 11.5 m at 1 g, 23 m at half of it
        Assert.True(truck.Body.Velocity.Length() < 0.05f);

        // The brake has to be released by hand, since OnPhysicsStep would go on applying the last
        // value.
        truck.Brake = 0;
        truck.Drive = 5000;
        truck.TopSpeed = 5;
        truck.Steer = 20;
        var heading = truck.Transform.Forward;
        host.StepSeconds(6);
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        // The angle has no sign, so the cross product below tells right from left.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, truck.Transform.Forward), -1, 1)) / Euler.Deg2Rad;
        Assert.True(turned > 45, $"turned only {turned}°");
        Assert.True(Vector3.Cross(heading, truck.Transform.Forward).Y > 0, "a positive steer angle turns right");
    }

    /// <summary>
    /// The brakes could hold 4 × 20,000 / 0.5 = 160,000 N, while the slope pulls with about 12,700
    /// N, so tyre grip decides whether the truck stays. It points straight uphill and would slide
    /// along its wheels, which is why the forward friction is the one lowered.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.1f, false)]
    public void Braked_truck_holds_on_a_15_degree_slope_unless_grip_is_lowered(float grip, bool holds)
    {
        using var host = Host();
        Truck truck = null!;
        host.LoadScene(_ =>
        {
            var slope = Slope(15);
            truck = Truck.Build(slope.Transform.Up * 0.8f, slope.Transform.Rotation);
            truck.Brake = 20000;
        });
        foreach (var w in truck.Wheels)
        {
            var f = w.ForwardFriction; f.Stiffness = grip; w.ForwardFriction = f;
        }
        host.StepSeconds(2);
        // Measured from here, so that settling on the springs does not count as creeping.
        var start = truck.Transform.Position;
        host.StepSeconds(4);
        var moved = Vector3.Distance(start, truck.Transform.Position);
        if (holds) Assert.True(moved < 0.05f, $"crept {moved} m");
        else Assert.True(moved > 2f, $"slid only {moved} m");
    }

    /// <summary>
    /// Corner gives each grip value its own host, so the two runs share no state. The truck coasts
    /// in at 12 m/s with the front wheels at 25°, and even without any slip it would turn only
    /// about 60° in 0.8 s, so the unsigned angle can't wrap round.
    /// </summary>
    [Fact]
    public void Lowered_sideways_grip_makes_the_truck_slide_instead_of_turning()
    {
        (float Turn, float Slip) Corner(float grip)
        {
            using var host = Host();
            Truck truck = null!;
            host.LoadScene(_ => { Ground(1000); truck = Truck.Build(new Vector3(0, 0.8f, 0), Quaternion.Identity); });
            foreach (var w in truck.Wheels) { var f = w.SidewaysFriction; f.Stiffness = grip; w.SidewaysFriction = f; }
            host.StepSeconds(1);
            truck.Body.Velocity = truck.Transform.Forward * 12;
            truck.Steer = 25;
            host.StepSeconds(0.8f);
            truck.Wheels[0].GetGroundHit(out var hit);
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitZ, truck.Transform.Forward), -1, 1)) / Euler.Deg2Rad;
            return (turn, MathF.Abs(hit.SidewaysSlip));
        }
        var grippy = Corner(1f);
        var slippery = Corner(0.1f);
        Assert.True(grippy.Turn > 2 * slippery.Turn, $"turned {grippy.Turn}° with grip, {slippery.Turn}° without");
        Assert.True(slippery.Slip > grippy.Slip, $"front slip {slippery.Slip} vs {grippy.Slip}");
    }
}
