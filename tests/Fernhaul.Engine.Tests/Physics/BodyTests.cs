/*
 * Runs small scenes through the physics world and compares where bodies end up with values worked
 * out by hand. A test builds its objects inside LoadScene with the Ground and Box helpers of
 * PhysicsScene, steps the host in steps of 0.02 s, then reads transforms, velocities or ray hits.
 * Tolerances leave room for the solver, so most positions are compared to within a few
 * centimetres. BodyTests covers rigid bodies and their colliders; ColliderShapeTests covers mesh
 * hulls and what a scene change removes.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Simulation;

public class BodyTests
{
    /// <summary>
    /// Both rows expect 0.5: 1 × 1 / 2 and 2 × 0.5 / 2. In the second, a collider that ignored the
    /// transform's scale would come to rest at 1 instead.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    public void Dropped_box_comes_to_rest_on_the_ground_at_half_its_height(float height, float scale)
    {
        using var host = Host();
        GameObject box = null!;
        host.LoadScene(_ =>
        {
            Ground();
            box = Box("box", new Vector3(0, 3, 0), new Vector3(1, height, 1), mass: 10);
            box.Transform.LocalScale = new Vector3(1, scale, 1);
        });
        host.StepSeconds(4);
        Assert.Equal(height * scale / 2, box.Transform.Position.Y, 0.03f);
        Assert.True(box.Require<Rigidbody>().Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Rotated_child_collider_places_the_compound_correctly()
    {
        // A long plank made of a child box turned 90° about Y: it must lie along X and rest at its half thickness.
        using var host = Host();
        GameObject plank = null!;
        host.LoadScene(_ =>
        {
            Ground();
            plank = new GameObject("plank");
            plank.Transform.Position = new Vector3(0, 2, 0);
            plank.AddComponent<Rigidbody>().Mass = 5;
            var child = new GameObject("shape");
            child.Transform.SetParent(plank.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            // The long side is local Z. The parent's child is turned 90° about Y, so it spans x
            // from -2 to 2 in the world, which is why the ray at x = 1.8 hits it and the one at z
            // = 1.8 must not.
            child.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 4f);
        });
        host.StepSeconds(3);
        Assert.Equal(-0.4f, plank.Transform.Position.Y, 0.03f); // shape centre 0.1 above ground, 0.5 above the root
        Assert.True(Physics.Raycast(new Vector3(1.8f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("shape", hit.Collider.Name);
        // This ray may well hit the ground, so a hit fails the test just when it is on the plank's
        // shape.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 1.8f), -Vector3.UnitY, out hit) && hit.Collider.Name == "shape");
    }

    [Fact]
    public void Teleporting_a_dynamic_body_moves_it_and_keeps_falling_from_there()
    {
        using var host = Host();
        GameObject box = null!;
        host.LoadScene(_ => { Ground(); box = Box("box", new Vector3(0, 0.5f, 0)); });
        host.StepSeconds(1);
        box.Transform.Position = new Vector3(10, 5, 0);
        host.Step();
        Assert.Equal(10, box.Transform.Position.X, 0.01f);
        // The range reaches below 5 to allow for one step of falling after the move.
        Assert.InRange(box.Transform.Position.Y, 4.8f, 5.01f);
        host.StepSeconds(3);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_dynamic_bodies()
    {
        using var host = Host();
        GameObject pusher = null!, crate = null!;
        host.LoadScene(_ =>
        {
            Ground();
            pusher = Box("pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3));
            pusher.Require<Rigidbody>().IsKinematic = true;
            crate = Box("crate", new Vector3(0, 0.5f, 0), mass: 1);
        });
        for (var i = 0; i < 100; i++)
        {
            // 100 steps of 0.05 m take the pusher from x = -3 to 2. Its front face ends at 2.5, so
            // the crate, which started at 0, has to have been shoved along.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0); // 2.5 m/s
            host.Step();
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 0.001f);
        Assert.True(crate.Transform.Position.X > 2.4f, $"crate at {crate.Transform.Position}");
        Assert.Equal(0f, pusher.Require<Rigidbody>().Velocity.Length()); // kinematic velocity is only what was set
    }

    [Fact]
    public void Forces_impulses_and_velocity_changes_match_their_modes()
    {
        using var host = Host();
        Rigidbody a = null!, b = null!, c = null!;
        host.LoadScene(_ =>
        {
            Rigidbody Make(string n, float x)
            {
                // Gravity and angular drag are switched off so that the velocities read later come
                // from the applied forces.
                var rb = Box(n, new Vector3(x, 10, 0), mass: 2).Require<Rigidbody>();
                rb.UseGravity = false;
                rb.AngularDrag = 0;
                return rb;
            }
            a = Make("a", 0); b = Make("b", 5); c = Make("c", 10);
        });
        host.Step();
        a.AddForce(new Vector3(10, 0, 0));                       // 10 N for one 0.02 s step on 2 kg
        b.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);     // 4 N·s on 2 kg
        c.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(2f, b.Velocity.X, 0.001f);                  // impulses act at once
        host.Step();
        // A plain force shows after the step has integrated it: 10 / 2 × 0.02 = 0.1 m/s. The
        // impulse gives 4 / 2 = 2 m/s, and the velocity change ignores the mass and gives 3.
        Assert.Equal(0.1f, a.Velocity.X, 0.002f);
        Assert.Equal(2f, b.Velocity.X, 0.01f);
        Assert.Equal(3f, c.Velocity.X, 0.01f);

        // Off the centre of mass a force also turns the body; through it, it does not.
        a.AddForceAtPosition(new Vector3(0, 0, 10), a.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        b.AddForceAtPosition(new Vector3(0, 0, 10), b.WorldCenterOfMass, ForceMode.Impulse);
        // Arm (0.5, 0, 0) × impulse (0, 0, 10) = (0, -5, 0): the turn is about Y and its sign is
        // negative, so the absolute value is compared.
        Assert.True(MathF.Abs(a.AngularVelocity.Y) > 1f);
        Assert.Equal(0f, b.AngularVelocity.Length(), 0.001f);
        // Pushing off centre adds spin without reducing the linear part: 10 / 2 = 5 m/s.
        Assert.Equal(5f, a.Velocity.Z, 0.01f);
    }

    [Fact]
    public void Drag_slows_a_body_per_second_and_frozen_rotation_stays_put()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.LoadScene(_ =>
        {
            rb = Box("b", new Vector3(0, 10, 0)).Require<Rigidbody>();
            rb.UseGravity = false;
            rb.Drag = 1f;
            rb.FreezeRotation = true;
        });
        host.Step();
        rb.Velocity = new Vector3(10, 0, 0);
        // Given while rotation is frozen, so it must leave no spin behind.
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);
        host.StepSeconds(1);
        // (1 - 0.02)^50 ≈ 0.364
        Assert.Equal(10 * MathF.Pow(0.98f, 50), rb.Velocity.X, 0.15f);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 0.001f);
        rb.FreezeRotation = false;
        // The same body turns again once it is released; the bound of 0.5 leaves room for losses
        // within the step.
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        host.Step();
        Assert.True(rb.AngularVelocity.Y > 0.5f);
    }

    [Fact]
    public void Switching_kinematic_off_restores_the_stored_velocity()
    {
        using var host = Host();
        Rigidbody rb = null!;
        host.LoadScene(_ => { rb = Box("b", new Vector3(0, 10, 0)).Require<Rigidbody>(); rb.UseGravity = false; rb.IsKinematic = true; });
        host.StepSeconds(0.2f);
        // While kinematic, the body stores this velocity without moving by it. Once it turns
        // dynamic, 1 m/s over 1 s must carry it to x = 1, with no gravity to disturb it.
        rb.Velocity = new Vector3(1, 0, 0);
        host.StepSeconds(0.2f);
        Assert.Equal(0f, rb.Transform.Position.X, 0.0001f); // a kinematic body is not moved by its velocity
        rb.IsKinematic = false;
        host.StepSeconds(1f);
        Assert.Equal(1f, rb.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Disabling_a_collider_or_deactivating_it_takes_it_out_of_the_world()
    {
        using var host = Host();
        GameObject ground = null!, box = null!;
        host.LoadScene(_ => { ground = Ground(); box = Box("box", new Vector3(0, 0.5f, 0)); });
        host.StepSeconds(0.5f);
        ground.Require<BoxCollider>().Enabled = false;
        host.StepSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < -0.3f);
        ground.Require<BoxCollider>().Enabled = true;
        // The box has sunk below the surface by now, so it is lifted clear before it can land
        // again.
        box.Transform.Position = new Vector3(0, 2, 0);
        host.StepSeconds(2f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
        ground.SetActive(false);
        // No step runs between SetActive and the ray, so the change must reach queries at once.
        // The ray at (5, 5, 5) passes well clear of the box.
        Assert.False(Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out _));
        ground.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(ground, hit.Collider.GameObject);
    }

    [Fact]
    public void A_body_added_to_an_object_with_colliders_takes_them_over_and_moving_child_colliders_keep_the_mass()
    {
        using var host = Host();
        GameObject tree = null!, claw = null!;
        host.LoadScene(_ =>
        {
            Ground();
            // Without a body the two colliders are static. Adding the Rigidbody later must gather
            // both into one moving body.
            tree = Box("tree", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f), body: false);
            claw = new GameObject("claw");
            claw.Transform.SetParent(tree.Transform, false);
            claw.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        });
        host.StepSeconds(0.5f);
        Assert.Equal(1f, tree.Transform.Position.Y, 0.0001f); // static: nothing moves
        var rb = tree.AddComponent<Rigidbody>();
        rb.Mass = 100;
        tree.Transform.Position = new Vector3(0, 3, 0);
        host.Step();
        var com = rb.CenterOfMass;
        // Weighed by volume, the claw is 0.008 of 0.508 m³, so a recomputed centre of mass would
        // jump by about 16 m on each axis. The exact comparison below demands that it stays where
        // it was.
        claw.Require<BoxCollider>().Center = new Vector3(1000, 1000, 1000);
        host.Step();
        Assert.Equal(com, rb.CenterOfMass);
        Assert.Equal(100f, rb.Mass);
        // Brought back so that the far-off shape plays no part in the landing. The tree is 2 m
        // tall and must rest with its centre at 1.
        claw.Require<BoxCollider>().Center = Vector3.Zero;
        host.StepSeconds(3);
        Assert.Equal(1f, tree.Transform.Position.Y, 0.05f);
    }
}

public class ColliderShapeTests
{
    [Fact]
    public void Convex_mesh_collider_rests_on_its_hull_and_degenerate_points_still_make_a_collider()
    {
        using var host = PhysicsScene.Host();
        GameObject rock = null!, flat = null!;
        host.LoadScene(_ =>
        {
            PhysicsScene.Ground();
            rock = new GameObject("rock");
            rock.Transform.Position = new Vector3(0, 3, 0);
            var points = new List<Vector3>();
            // The remainders of i pick one of eight corners, and i % 7 picks a scale from 0.5 to
            // 1: i = 6 gives (-1, 0.5, 1) at full scale. As 7 and 8 share no factor, 500 points
            // reach each corner at full scale, so the hull is the whole box and rests at half its
            // height, 0.5.
            for (var i = 0; i < 500; i++) // a fine cloud on a 2 × 1 × 2 box: more points than a hull keeps
                points.Add(new Vector3((i % 2) * 2 - 1, (i / 2 % 2) - 0.5f, (i / 4 % 2) * 2 - 1) * (0.5f + 0.5f * (i % 7) / 6f));
            rock.AddComponent<MeshCollider>().Points = points.ToArray();
            rock.AddComponent<Rigidbody>().Mass = 50;
            flat = new GameObject("flat");
            flat.Transform.Position = new Vector3(5, 1, 0);
            // Three points span a triangle without thickness. The object has no body, so it stays
            // at (5, 1, 0) for the ray to find.
            flat.AddComponent<MeshCollider>().Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        });
        host.StepSeconds(3);
        Assert.Equal(0.5f, rock.Transform.Position.Y, 0.05f);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit) && hit.Collider.GameObject == flat);
    }

    [Fact]
    public void Loading_another_scene_takes_the_old_bodies_out_of_the_world()
    {
        using var host = PhysicsScene.Host();
        host.LoadScene(_ => { PhysicsScene.Ground(); PhysicsScene.Box("a", new Vector3(0, 0.5f, 0)); PhysicsScene.Box("b", new Vector3(2, 0.5f, 0)); });
        host.Step(5);
        host.LoadScene(_ => PhysicsScene.Box("c", new Vector3(0, 20, 0)), "Second");
        host.Step();
        // The one body left is c; the ground and both boxes of the first scene must no longer
        // count.
        Assert.Equal(1, PhysicsWorld.Of(host.Runtime).BodyCount);
        Assert.True(Physics.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("c", hit.Collider.Name);
        // Box b and the ground used to lie under this ray, so a leftover of either would be hit.
        Assert.False(Physics.Raycast(new Vector3(2, 30, 0), -Vector3.UnitY, out _));
    }
}
