/*
 * Checks contact reports between bodies by attaching a PhysicsJournal to them, stepping a hosted
 * scene and comparing the text lines and contact data the journals gather. Scenes are built inside
 * the LoadScene callback, which fills the locals that the assertions read afterwards. Lines
 * accumulate over a test, so a later comparison repeats the earlier entries.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Simulation;

public class ContactTests
{
    [Fact]
    public void A_falling_box_reports_one_contact_with_its_impact_velocity_and_ends_when_lifted()
    {
        using var host = Host();
        PhysicsJournal box = null!, ground = null!;
        host.LoadScene(_ =>
        {
            ground = Ground().AddComponent<PhysicsJournal>();
            box = Box("box", new Vector3(0, 5.5f, 0), mass: 3).AddComponent<PhysicsJournal>();
        });
        host.StepSeconds(2);
        Assert.Equal(["began Ground"], box.Lines);
        Assert.Equal(["began box"], ground.Lines);
        var c = box.Contacts[0];
        // Fell 5 m: about 9.9 m/s downwards relative to the ground.
        Assert.InRange(c.RelativeVelocity.Y, -10.5f, -9f);
        // The two sides of one contact see opposite velocities: about -9.9 m/s for the box and
        // +9.9 m/s for the ground.
        Assert.Equal(-c.RelativeVelocity, ground.Contacts[0].RelativeVelocity);
        Assert.True(c.ContactCount >= 1);
        Assert.All(c.Points, p => Assert.InRange(p.Y, -0.2f, 0.1f)); // found within a step of impact at 10 m/s
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} points from the ground to the box");
        Assert.Null(c.OtherRigidbody);

        box.Transform.Position = new Vector3(0, 5, 0);
        // Three steps are enough for the end to be reported and too few for the lifted box to fall
        // back.
        host.Step(3);
        Assert.Equal(["began Ground", "ended Ground"], box.Lines);
    }

    [Fact]
    public void A_kinematic_body_hit_by_a_dynamic_one_reports_the_contact_and_destroyed_partners_end_silently()
    {
        using var host = Host();
        PhysicsJournal parked = null!;
        Rigidbody truck = null!;
        host.LoadScene(_ =>
        {
            var car = Box("car", new Vector3(0, 1, 0));
            car.Require<Rigidbody>().IsKinematic = true;
            parked = car.AddComponent<PhysicsJournal>();
            truck = Box("truck", new Vector3(-5, 1, 0), mass: 5000).Require<Rigidbody>();
            truck.UseGravity = false;
        });
        host.Step();
        truck.Velocity = new Vector3(8, 0, 0);
        // At 8 m/s the truck covers at most 4.8 m, enough to close the gap between faces of boxes
        // whose centres start 5 m apart.
        host.StepSeconds(0.6f);
        Assert.Equal(["began truck"], parked.Lines);
        Assert.True(parked.Contacts[0].RelativeVelocity.Length() >= 6, "the damage threshold sees the impact speed");
        EngineObject.Destroy(truck.GameObject);
        host.Step(3);
        Assert.Equal(["began truck"], parked.Lines);
    }
}
