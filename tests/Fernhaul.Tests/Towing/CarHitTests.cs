/*
 * Throws a body at a parked car and checks when CollisionHappened is raised and what the damage
 * blocker does. TowFixture supplies the car, and in the first test ContactProbe counts the
 * contacts that took place, so that a missing report can be told from a missed throw. While the
 * blocker is on, hits go unreported and the car's speed is kept low, until the blocker turns off
 * by itself.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class CarHitTests
{
    [Theory]
    [InlineData("Rock", 10f, 1)]
    [InlineData("Rock", 3f, 0)]
    [InlineData("PileLog_3", 10f, 0)]
    public void A_hard_hit_is_reported_unless_it_is_a_log(string name, float speed, int expected)
    {
        using var f = new TowFixture(carPosition: new Vector3(0, 0.8f, -40));
        var hits = 0;
        f.Car.CollisionHappened += () => hits++;
        f.Host.StepSeconds(2.5f); // parked
        var thrown = new GameObject(name);
        thrown.Transform.Position = new Vector3(6, 1f, -40);
        thrown.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        var rb = thrown.AddComponent<Rigidbody>();
        rb.Mass = 200;
        // Without gravity the body flies level at the car, so even the slow row at 3 m/s arrives
        // within the two seconds.
        rb.UseGravity = false;
        var probe = thrown.AddComponent<ContactProbe>();
        probe.Car = f.Car.Transform.Root;
        f.Host.Step();
        rb.Velocity = new Vector3(-speed, 0, 0);
        f.Host.StepSeconds(2);
        // A row without a report counts only if the body did reach the car.
        Assert.True(probe.Contacts >= 1, "the throw missed the car");
        Assert.Equal(expected, hits);

        // While the damage blocker is on nothing is reported.
        if (expected == 0) return;
        f.Car.DamageBlocker();
        rb.Transform.Position = new Vector3(6, 1f, -40);
        f.Host.Step();
        rb.Velocity = new Vector3(-speed, 0, 0);
        f.Host.StepSeconds(2);
        Assert.Equal(1, hits);
        Assert.True(probe.Contacts >= 2, "the second throw missed the car");
    }

    [Fact]
    public void A_hard_hit_on_a_free_car_turns_the_blocker_on_so_the_damper_keeps_the_car_calm_for_five_seconds()
    {
        using var f = new TowFixture(carPosition: new Vector3(0, 0.8f, -40));
        f.Host.StepSeconds(2.5f);
        f.Car.ChangeState(Fernhaul.Towing.EvacuationState.Coupled);   // simulated, as on a hitch
        f.Host.StepSeconds(1);
        var thrown = new GameObject("Rock");
        thrown.Transform.Position = new Vector3(6, 1f, -40);
        thrown.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        var rb = thrown.AddComponent<Rigidbody>();
        rb.Mass = 600;
        rb.UseGravity = false;
        f.Host.Step();
        rb.Velocity = new Vector3(-12, 0, 0);
        var car = f.Car.Require<Rigidbody>();
        var fastest = 0f;
        var blocked = 0f;
        // The throw needs less than 6 / 12 = 0.5 s to arrive. These 3 s and the 2.5 s after them
        // make 5.5 s, just enough to see the blocker on at first and off again five seconds after
        // the hit.
        for (var t = 0f; t < 3f; t += f.Host.FrameTime)
        {
            f.Host.Step();
            if (!f.Car.block) continue;
            // The step of the hit itself is corrected on the damper's next correcting step.
            blocked += f.Host.FrameTime;
            if (blocked < 0.1f) continue;
            var v = car.Velocity;
            // The largest single axis is taken, not the length of the velocity, so the limit of
            // about 1 m/s holds for each axis.
            fastest = MathF.Max(fastest, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
        }
        Assert.True(f.Car.block, "the hit did not turn the blocker on");
        Assert.True(fastest <= 1.05f, $"the car moved at {fastest:0.00} m/s while calmed");
        f.Host.StepSeconds(2.5f);
        Assert.False(f.Car.block);
    }

    /// <summary>Counts the contacts its body begins with the car.</summary>
    private sealed class ContactProbe : Behaviour
    {
        public Transform? Car;
        public int Contacts;

        protected override void OnContactBegan(Contact contact)
        {
            // The roots are compared, so a contact with whatever part of the car counts.
            if (Car is not null && contact.OtherObject.Transform.Root == Car) Contacts++;
        }
    }
}
