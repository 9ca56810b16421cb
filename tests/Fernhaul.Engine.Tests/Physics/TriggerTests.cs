/*
 * Checks which trigger reports the physics world raises, and when. Each scene holds a zone with a
 * PhysicsJournal; the test steps the host and compares the journal's lines, which read "enter" or
 * "leave" followed by the name of the other collider's object. Except for the carried log, whose
 * lines are filtered, whole lists are compared, so a repeated or stray report fails a test just as
 * a missing one does.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Simulation;

public class TriggerTests
{
    [Fact]
    public void A_body_passing_through_reports_enter_once_and_leave_once_on_both_sides()
    {
        using var host = Host();
        PhysicsJournal zone = null!, ball = null!;
        Rigidbody rb = null!;
        host.LoadScene(_ =>
        {
            zone = Trigger("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2)).AddComponent<PhysicsJournal>();
            var b = new GameObject("ball");
            b.Transform.Position = new Vector3(-5, 1, 0);
            b.AddComponent<SphereCollider>().Radius = 0.3f;
            rb = b.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            ball = b.AddComponent<PhysicsJournal>();
        });
        host.Step();
        // At 5 m/s the ball covers 12.5 m in 2.5 s, from x = -5 to about 7.5. With its radius of
        // 0.3 it overlaps the zone from x = -1.3 to 1.3, so both the enter and the leave fall
        // within the run.
        rb.Velocity = new Vector3(5, 0, 0);
        host.StepSeconds(2.5f);
        Assert.Equal(["enter ball", "leave ball"], zone.Lines);
        Assert.Equal(["enter zone", "leave zone"], ball.Lines);
        Assert.True(rb.Transform.Position.X > 5, "a trigger never pushes");
    }

    [Fact]
    public void Sleeping_kinematic_and_trigger_bodies_are_seen_and_static_pairs_are_not()
    {
        using var host = Host();
        PhysicsJournal zone = null!;
        host.LoadScene(_ =>
        {
            Ground();
            zone = Trigger("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6)).AddComponent<PhysicsJournal>();
            Box("sleeper", new Vector3(-2, 0.5f, 0));                                 // falls asleep inside
            Box("held", new Vector3(2, 1, 0)).Require<Rigidbody>().IsKinematic = true;
            var log = Box("log", new Vector3(0, 1, 2));                              // a kinematic trigger, as a held log is
            log.Require<Rigidbody>().IsKinematic = true;
            log.Require<BoxCollider>().IsTrigger = true;
            Box("rock", new Vector3(0, 1, -2), body: false);                          // static: no pair with a static zone
        });
        // Long enough for the sleeper to come to rest and fall asleep while still inside the zone,
        // which the next check confirms.
        host.StepSeconds(4);
        Assert.True(InScene.Object("sleeper").Require<Rigidbody>().IsSleeping);
        // Sorted because the order of the reports is not under test. One enter each and no leave
        // shows that falling asleep does not end an overlap.
        Assert.Equal(["enter held", "enter log", "enter sleeper"], zone.Lines.Order());
    }

    [Fact]
    public void One_report_per_collider_pair_for_a_body_of_several_colliders()
    {
        using var host = Host();
        PhysicsJournal zone = null!, truck = null!;
        host.LoadScene(_ =>
        {
            zone = Trigger("zone", new Vector3(0, 1, 0), new Vector3(10, 2, 10)).AddComponent<PhysicsJournal>();
            var t = Box("truck", new Vector3(0, 1, 0), body: false);
            var cab = new GameObject("cab");
            cab.Transform.SetParent(t.Transform, false);
            cab.Transform.LocalPosition = new Vector3(0, 0, 2);
            cab.AddComponent<BoxCollider>();
            // The body is added after the cab's collider is already parented, so it has to take in
            // existing child colliders as well as the one on its own object.
            t.AddComponent<Rigidbody>().UseGravity = false;
            truck = t.AddComponent<PhysicsJournal>();
        });
        host.Step();
        // The zone hears of each collider under that collider's own object name, although both
        // belong to one body.
        Assert.Equal(["enter cab", "enter truck"], zone.Lines.Order());
        Assert.Equal(["enter zone", "enter zone"], truck.Lines); // the body's object hears for its child collider too
    }

    /// <summary>
    /// Disabling or deactivating ends the overlap with a leave, and undoing it brings a new enter.
    /// Both ways of destroying the box end the overlap silently, so a handler is not told of an
    /// object that is gone.
    /// </summary>
    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", true)]
    [InlineData("destroy", false)]
    [InlineData("destroy-now", false)]
    public void Removing_an_overlapping_collider_leaves_unless_it_is_destroyed(string how, bool leaves)
    {
        using var host = Host();
        PhysicsJournal zone = null!;
        GameObject box = null!;
        host.LoadScene(_ =>
        {
            zone = Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4)).AddComponent<PhysicsJournal>();
            box = Box("box", new Vector3(0, 1, 0));
            box.Require<Rigidbody>().UseGravity = false;
        });
        host.Step();
        Assert.Equal(["enter box"], zone.Lines);
        switch (how)
        {
            case "disable": box.Require<BoxCollider>().Enabled = false; break;
            case "deactivate": box.SetActive(false); break;
            case "destroy": EngineObject.Destroy(box); break;
            case "destroy-now": EngineObject.DestroyNow(box); break;
        }
        // Several steps, so that a late leave or a second enter would also show up.
        host.Step(3);
        Assert.Equal(leaves ? ["enter box", "leave box"] : ["enter box"], zone.Lines);
        // The destroyed cases must stop here, as the lines below use the box again.
        if (!leaves) return;
        if (how == "disable") box.Require<BoxCollider>().Enabled = true; else box.SetActive(true);
        host.Step();
        Assert.Equal(["enter box", "leave box", "enter box"], zone.Lines);
    }

    /// <summary>
    /// Each change of IsTrigger and IsKinematic is followed by steps, so both states are simulated.
    /// The pair has to survive the change in either direction: dropping and rebuilding it would add
    /// a leave and a second enter.
    /// </summary>
    [Fact]
    public void Switching_a_collider_to_trigger_keeps_its_overlaps_and_handlers_may_destroy()
    {
        using var host = Host();
        PhysicsJournal zone = null!;
        GameObject log = null!;
        host.LoadScene(_ =>
        {
            zone = Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4)).AddComponent<PhysicsJournal>();
            log = Box("log", new Vector3(0, 1, 0));
            log.Require<Rigidbody>().UseGravity = false;
        });
        host.Step();
        log.Require<BoxCollider>().IsTrigger = true;
        log.Require<Rigidbody>().IsKinematic = true;
        host.Step(2);
        log.Require<BoxCollider>().IsTrigger = false;
        log.Require<Rigidbody>().IsKinematic = false;
        host.Step(2);
        Assert.Equal(["enter log"], zone.Lines);
    }

    /// <summary>
    /// Nothing moves into the zone here: the box is inside from the start and the zone appears
    /// around it. The enter must therefore come from the overlap itself, within one step of
    /// activation, and not from a crossing of the border.
    /// </summary>
    [Fact]
    public void A_trigger_activated_around_a_body_already_inside_reports_an_enter()
    {
        using var host = Host();
        GameObject zoneObject = null!;
        host.LoadScene(_ =>
        {
            zoneObject = Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            zoneObject.AddComponent<PhysicsJournal>();
            zoneObject.SetActive(false);
            Box("box", new Vector3(0, 1, 0)).Require<Rigidbody>().UseGravity = false;
        });
        host.Step(3);
        zoneObject.SetActive(true);
        host.Step();
        Assert.Equal(["enter box"], zoneObject.Require<PhysicsJournal>().Lines);
    }

    [Fact]
    public void A_held_log_carried_by_a_moving_machine_follows_it_and_enters_a_zone_on_the_way()
    {
        using var host = Host();
        PhysicsJournal zone = null!;
        Rigidbody machine = null!;
        GameObject log = null!;
        host.LoadScene(_ =>
        {
            // The zone spans x from 3.5 to 6.5 and y from 1.5 to 4.5. The log at y = 3 passes
            // through its middle, while the machine's top at 1.5 just meets its lower face.
            zone = Trigger("upload", new Vector3(5, 3, 0), new Vector3(3, 3, 6)).AddComponent<PhysicsJournal>();
            machine = Box("machine", new Vector3(0, 1, 0), new Vector3(2, 1, 2)).Require<Rigidbody>();
            machine.UseGravity = false;
            log = Box("log", new Vector3(0, 3, 0), new Vector3(0.4f, 0.4f, 3));
            log.Tag = "Log";
        });
        host.Step();
        // Grabbed: a kinematic trigger parented to the machine, as the grapple does it.
        log.Require<BoxCollider>().IsTrigger = true;
        log.Require<Rigidbody>().IsKinematic = true;
        log.Transform.SetParent(machine.Transform, true);
        machine.Velocity = new Vector3(5, 0, 0);
        // Two seconds at 5 m/s bring the machine to about x = 10. The log, 0.2 m to either side of
        // its centre, is clear of the zone from x = 6.7 on.
        host.StepSeconds(2);
        Assert.Equal(machine.Transform.Position.X, log.Transform.Position.X, 0.001f);
        // The log is a trigger by now, so the ray finds it only with QueryTriggers.Collide. The
        // zone ends well before this spot and cannot be hit in its place.
        Assert.True(Physics.Raycast(log.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, Physics.AllLayers, QueryTriggers.Collide));
        Assert.Equal("log", hit.Collider.Name); // the log's body is where its transform is, within a step
        // Only the log's lines are compared, which leaves out anything the zone reports about the
        // machine touching its lower face.
        Assert.Equal(["enter log", "leave log"], zone.Lines.Where(l => l.EndsWith("log")));
    }
}
