/*
 * Puts values into a scene that would normally be rejected or never occur, then checks that the
 * simulation keeps stepping. Private fields are written by reflection where a property would check
 * the value, while other cases use ordinary setters. The tests share one pattern: build the scene,
 * step it, require that no log line carries a caught exception, then check where a healthy or
 * damaged body ended up. The geometry tests also look for the error that names a collider as left
 * out.
 */
using System.Numerics;
using System.Reflection;
using Fernhaul.Testing;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;

namespace Fernhaul.Engine.Tests.Simulation;

/// <summary>
/// Sizes and places a damaged scene can hold (finite, but astronomical) are refused with an error
/// instead of reaching the broad phase, which throws on bounds that large.
/// </summary>
public class OversizeGeometryTests
{
    /// <summary>Sets a serialised field the way a scene file does, past the property's checks.</summary>
    private static void SetField(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance).Present($"field {field}").SetValue(target, value);

    /// <summary>
    /// These strings must match the switch labels below exactly. A name without a case builds no
    /// odd collider, logs no error and so fails the last assertion.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "static box of size 1e30", "body's box of size 1e30", "box at 1e20", "body at 1e20", "body scaled by 1e30",
        "capsule of radius 1e30", "capsule of height 1e30", "sphere of radius 1e30", "hull point at 1e30", "box centred at 1e20",
        "terrain of size 1e30", "terrain at 1e20", "terrain height of 1e30",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_too_large_or_too_far_is_left_out_with_an_error_and_the_world_steps_on(string kind)
    {
        using var host = Host();
        Rigidbody falling = null!;
        host.LoadScene(_ =>
        {
            Ground();
            // A healthy body next to the damaged one shows that the world still works: it falls
            // from Y = 3 and comes to rest at 0.5.
            falling = Box("falling", new Vector3(0, 3, 0)).Require<Rigidbody>();
            var odd = new GameObject("odd");
            switch (kind)
            {
                // 1e30 fits in a float, whose maximum is about 3.4e38, but its square does not and
                // becomes infinity.
                case "static box of size 1e30": SetField(odd.AddComponent<BoxCollider>(), "_size", new Vector3(1e30f, 1, 1)); break;
                case "body's box of size 1e30":
                    odd.Transform.Position = new Vector3(5, 2, 0);
                    SetField(odd.AddComponent<BoxCollider>(), "_size", new Vector3(1, 1e30f, 1));
                    odd.AddComponent<Rigidbody>();
                    break;
                case "box at 1e20": odd.Transform.Position = new Vector3(1e20f, 0, 0); odd.AddComponent<BoxCollider>(); break;
                case "body at 1e20":
                    // Unlike the static case above, this one has a body, so the refusal must also
                    // cover a dynamic object whose shape is of normal size.
                    odd.Transform.Position = new Vector3(0, -1e20f, 0);
                    odd.AddComponent<BoxCollider>();
                    odd.AddComponent<Rigidbody>();
                    break;
                case "body scaled by 1e30":
                    odd.Transform.Position = new Vector3(5, 2, 0);
                    // The collider keeps its default size here; only the transform's scale makes
                    // it too large.
                    odd.Transform.LocalScale = new Vector3(1e30f);
                    odd.AddComponent<SphereCollider>();
                    odd.AddComponent<Rigidbody>();
                    break;
                case "capsule of radius 1e30": SetField(odd.AddComponent<CapsuleCollider>(), "_radius", 1e30f); break;
                case "capsule of height 1e30": SetField(odd.AddComponent<CapsuleCollider>(), "_height", 1e30f); break;
                case "sphere of radius 1e30": odd.AddComponent<SphereCollider>().Radius = 1e30f; break;
                case "hull point at 1e30":
                    // Three ordinary corners and one at 1e30 form a valid but extremely stretched
                    // tetrahedron.
                    odd.AddComponent<MeshCollider>().Points = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1e30f)];
                    break;
                case "box centred at 1e20": SetField(odd.AddComponent<BoxCollider>(), "_center", new Vector3(0, 0, 1e20f)); break;
                case "terrain of size 1e30":
                    var wide = TerrainTests.Hill();
                    wide.Size = new Vector3(1e30f, 8, 64);
                    // At Y = -20 the terrain lies far under the ground, so it cannot hold up the
                    // falling box and hide a fault.
                    TerrainTests.TerrainObject(wide, new Vector3(-32, -20, -32));
                    break;
                case "terrain at 1e20": TerrainTests.TerrainObject(TerrainTests.Hill(), new Vector3(0, 0, 1e20f)); break;
                case "terrain height of 1e30":
                    var tall = TerrainTests.Hill();
                    var h = tall.Heights.ToArray();
                    // One bad sample among good ones is enough. It is changed in a copy and handed
                    // back through SetHeights at the same resolution.
                    h[5] = 1e30f;
                    tall.SetHeights(tall.HeightmapResolution, h);
                    TerrainTests.TerrainObject(tall, new Vector3(-32, -20, -32));
                    break;
            }
        });
        // Two seconds, while the 2.5 m fall takes about 0.7 s, so the box has time to settle.
        host.Step(100);
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Caught is not null);
        Assert.InRange(falling.Transform.Position.Y, 0.4f, 0.6f);
        // Said once for the refused collider, not at every step.
        Assert.Single(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("left out of the physics"));
    }

    [Fact]
    public void A_collider_grown_too_large_in_play_goes_out_and_comes_back_when_it_fits_again()
    {
        using var host = Host();
        BoxCollider floor = null!;
        Rigidbody falling = null!;
        host.LoadScene(_ =>
        {
            floor = Ground().Require<BoxCollider>();
            falling = Box("falling", new Vector3(0, 1.5f, 0)).Require<Rigidbody>();
        });
        host.Step(40);
        Assert.InRange(falling.Transform.Position.Y, 0.4f, 0.6f);

        // Only the width and depth grow; the thickness stays 1 m, so the top would still be at Y =
        // 0 if the floor were kept.
        floor.Size = new Vector3(1e30f, 1, 1e30f);
        // Half a second of free fall is about 1.2 m, taking the box from 0.5 to roughly -0.7, just
        // past the -0.5 checked below.
        host.Step(25);
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Caught is not null);
        Assert.True(falling.Transform.Position.Y < -0.5f, $"the box still stands on a floor that is out: {falling.Transform.Position}");

        floor.Size = new Vector3(100, 1, 100);
        // The box has fallen below the floor's top by now, so it is put back above it and stopped
        // before the floor is tested again.
        falling.Transform.Position = new Vector3(0, 1.5f, 0);
        falling.Velocity = Vector3.Zero;
        host.Step(50);
        Assert.InRange(falling.Transform.Position.Y, 0.4f, 0.6f);
        // A single error covers the whole run, both the steps spent out of the world and the
        // return.
        Assert.Single(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("left out of the physics"));
    }

    [Fact]
    public void A_body_flung_out_of_range_is_rebuilt_without_the_colliders_that_no_longer_fit()
    {
        using var host = Host();
        GameObject lost = null!;
        host.LoadScene(_ =>
        {
            Ground();
            lost = Box("lost", new Vector3(0, 3, 0));
        });
        host.Step(5);
        // Flung far by the simulation (no code moves its transform, so nothing looks at its collider
        // then), then given a second collider: the body's shapes are rebuilt where neither fits.
        lost.Require<Rigidbody>().Velocity = new Vector3(1e22f, 0, 0);
        // One step of 0.02 s at 1e22 m/s moves the body 2e20 m, which is out of range but still
        // finite.
        host.Step();
        Assert.True(lost.Transform.Position.X > 1e19f, $"not flung: {lost.Transform.Position}");
        // Adding a collider is what makes the body's shapes be built again at the distant
        // position.
        lost.AddComponent<SphereCollider>();
        host.Step(5);
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Caught is not null);
        // Contains and not Single, because two colliders are affected and more than one message
        // may appear.
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("left out of the physics"));
    }
}

/// <summary>Drag values a damaged scene can hold, past the property's check.</summary>
public class DamagedDragTests
{
    /// <summary>
    /// NaN fails every ordered comparison, so a simple range test can let it through. Infinity is
    /// greater than zero and would, if used, stop the body completely.
    /// </summary>
    [Theory]
    [InlineData("_drag", float.NaN)]
    [InlineData("_angularDrag", float.NaN)]
    [InlineData("_drag", float.PositiveInfinity)]
    public void A_body_whose_drag_is_not_a_finite_number_steps_undamped(string field, float value)
    {
        using var host = Host();
        Rigidbody body = null!;
        host.LoadScene(_ =>
        {
            body = Box("odd", new Vector3(0, 20, 0)).Require<Rigidbody>();
            typeof(Rigidbody).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance).Present(field).SetValue(body, value);
        });
        // 25 steps are half a second: the body falls 1.23 m, from 20 to about 18.77. Stepping at
        // 0.02 s can add some 5 cm to the exact formula, which the tolerance covers.
        host.Step(25);
        // A NaN that reached the motion would make the position NaN, which the tolerance check
        // below rejects as well.
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Caught is not null);
        // Half a second of free fall, as the property's rule (no damping) has it.
        Assert.Equal(20 - 0.5f * 9.81f * 0.25f, body.Transform.Position.Y, 0.15f);
    }
}

/// <summary>Wheel settings a damaged scene can hold, past the properties' checks.</summary>
public class DamagedWheelTests
{
    /// <summary>
    /// One case for each setting, so a failure names the field that let NaN through.
    /// </summary>
    [Theory]
    [InlineData("_radius")]
    [InlineData("_spring")]
    [InlineData("_damper")]
    [InlineData("_targetPosition")]
    [InlineData("_mass")]
    public void A_wheel_setting_that_is_not_a_number_is_taken_as_the_property_takes_it(string field)
    {
        using var host = Host();
        WheelTests.Truck truck = null!;
        host.LoadScene(_ =>
        {
            Ground(200);
            truck = WheelTests.Truck.Build(new Vector3(0, 1.2f, 0), Quaternion.Identity);
            // With drive applied the wheels have to pass on forces along the ground as well as
            // hold the truck up, so more of the wheel's settings come into play.
            truck.Drive = 3000;
            var info = typeof(WheelCollider).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance).Present(field);
            // One wheel is damaged and the others keep their values. A NaN force from a single
            // wheel would be enough to spoil the whole body's motion.
            info.SetValue(truck.Wheels[2], float.NaN);
        });
        host.Step(100);
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Caught is not null);
        // NaN spreads through sums and products, so a finite position after 100 steps shows that
        // none got into the truck's movement.
        Assert.True(PhysicsMath.IsFinite(truck.Transform.Position), $"the truck went to {truck.Transform.Position}");
    }
}
