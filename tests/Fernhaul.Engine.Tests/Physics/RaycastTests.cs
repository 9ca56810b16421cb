/*
 * Checks what ray casts hit and report, and that layers set to ignore each other do not collide.
 * The scenes use boxes at round coordinates, so the expected distances can be read from their
 * positions and sizes. The ray tests cast straight after LoadScene without stepping, so they also
 * need colliders to be found before the first step.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;

namespace Fernhaul.Engine.Tests.Simulation;

public class RaycastTests
{
    [Fact]
    public void Ray_cast_respects_layer_mask_distance_and_triggers()
    {
        using var host = Host();
        host.LoadScene(_ =>
        {
            Ground();
            Box("crate", new Vector3(0, 0.5f, 0), body: false).Layer = 8;
            Trigger("zone", new Vector3(0, 3, 0), new Vector3(2, 2, 2));
        });
        var down = -Vector3.UnitY;
        var from = new Vector3(0, 10, 0);

        // From y = 10 the ray meets the zone after 6 m, the crate after 9 m and the ground after
        // 10 m. By default the trigger is passed over, so the crate is the nearest hit.
        Assert.True(Physics.Raycast(from, down, out var hit));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Equal(9f, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(0, 1, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The crate has no rigidbody, so the hit gives the collider's own transform.
        Assert.Equal(hit.Collider.Transform, hit.Transform);

        // Every layer but the crate's, so the ray goes on to the ground.
        Assert.True(Physics.Raycast(from, down, out hit, 100, ~(1 << 8)));
        Assert.Equal("Ground", hit.Collider.Name);
        // Half a metre short of the crate's top.
        Assert.False(Physics.Raycast(from, down, out _, 8.5f));
        Assert.False(Physics.Raycast(from, down, out _, 100, 1 << 5));

        Assert.True(Physics.Raycast(from, down, out hit, 100, Physics.AllLayers, QueryTriggers.Collide));
        Assert.Equal("zone", hit.Collider.Name);

        var all = Physics.RaycastAll(from, down, 100, Physics.AllLayers, QueryTriggers.Collide);
        Assert.Equal(["zone", "crate", "Ground"], all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_ray_starting_on_a_surface_hits_it_and_one_starting_inside_passes_out()
    {
        using var host = Host();
        host.LoadScene(_ => { Ground(); Box("crate", new Vector3(0, 5, 0), new Vector3(2, 2, 2), body: false); });
        // Starts exactly on the ground's top face, at x = 3 and so clear of the crate, which
        // reaches only to x = 1.
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), -Vector3.UnitY, out var hit, 3));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0f, hit.Distance, 0.001f);
        // From inside the crate: the crate is not hit, the ground below is.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.Collider.Name);
    }

    [Fact]
    public void Ray_reports_the_body_of_a_child_collider()
    {
        using var host = Host();
        GameObject car = null!;
        host.LoadScene(_ =>
        {
            car = new GameObject("car");
            car.Transform.Position = new Vector3(0, 2, 0);
            var rb = car.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var body = new GameObject("shell");
            body.Transform.SetParent(car.Transform, false);
            body.AddComponent<BoxCollider>();
        });
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("shell", hit.Collider.Name);
        Assert.Same(car.GetComponent<Rigidbody>(), hit.Rigidbody);
        // For a collider that belongs to a body, the hit gives the body's transform and not the
        // shell's.
        Assert.Equal(car.Transform, hit.Transform);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var host = Host();
        GameObject ghost = null!, solid = null!;
        host.LoadScene(_ =>
        {
            Physics.IgnoreLayerCollision(0, 9);
            Ground();
            ghost = Box("ghost", new Vector3(0, 2, 0));
            ghost.Layer = 9;
            solid = Box("solid", new Vector3(3, 2, 0));
        });
        host.StepSeconds(1.5f);
        // Asked with the layers swapped: the order of the pair must not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 0));
        // Below -1 the centre has passed the underside of the 1 m thick ground, so the box went
        // through and did not just sink in.
        Assert.True(ghost.Transform.Position.Y < -1);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.03f);
    }
}
