using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the shorter way round the circle, so 359.98 and 0.01 are 0.03 apart and not 359.97.
    /// </summary>
    private static float AngleDelta(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180 ? 360 - d : d;
    }

    [Theory]
    // Written angles read back normalised into [0, 360), bit for bit, through the euler hint.
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(360f, 720f, -360f, 0f, 0f, 0f)]
    [InlineData(-0.5f, 359.5f, 450f, 359.5f, 359.5f, 90f)]
    [InlineData(90f, 45f, 0f, 90f, 45f, 0f)]
    public void Local_euler_angles_round_trip_exactly(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Assert.Equal(new Vector3(ex, ey, ez), t.LocalEulerAngles);
        // Reading the world pose keeps the angles, and writing them back as read (the way a part
        // turns itself one axis at a time) neither drifts them nor turns the part.
        var rotation = t.LocalRotation;
        _ = t.Rotation;
        _ = t.EulerAngles;
        t.LocalEulerAngles = t.LocalEulerAngles;
        Assert.Equal(new Vector3(ex, ey, ez), t.LocalEulerAngles);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, t.LocalRotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(300f, 10f, 170f)]
    [InlineData(359.9f, 0.1f, 180f)]
    [InlineData(270.5f, 90f, 45f)]
    [InlineData(89.9f, 30f, 10f)] // close to looking straight down
    public void Decomposing_a_rotation_gives_angles_in_range_that_rebuild_it(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var e = Euler.FromQuaternion(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        var back = Euler.ToQuaternion(e);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 means that the two are less than about 1.6 degrees apart.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} does not rebuild ({x},{y},{z})");
        // Outside the near-vertical band the components themselves come back.
        if (AngleDelta(x, 90) > 1 && AngleDelta(x, 270) > 1)
        {
            Assert.True(AngleDelta(x, e.X) < 0.05f && AngleDelta(y, e.Y) < 0.05f && AngleDelta(z, e.Z) < 0.05f, e.ToString());
        }
    }

    [Fact]
    public void Looking_straight_down_puts_the_roll_into_the_yaw()
    {
        // With the pitch at 90, yaw and roll turn about the same vertical axis in opposite senses,
        // so only their difference counts. Yaw 30 and roll 10 therefore read back as roll 0 and a
        // yaw of 20.
        var e = Euler.FromQuaternion(Euler.ToQuaternion(90, 30, 10));
        Assert.Equal(90f, e.X, 2);
        Assert.Equal(0f, e.Z, 3);
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(90, 30, 10), Euler.ToQuaternion(e))) > 0.9999f);
    }

    [Theory]
    // Euler order Z, X, Y in a left-handed Y-up world: yaw +90 turns forward to the right,
    // pitch +90 turns it down, roll +90 turns right to up.
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)] // roll applied first, then yaw
    public void Euler_angles_rotate_the_axes_the_documented_way(float x, float y, float z, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        // The fourth case shows the order of pitch and yaw: pitch sends forward to -Y and the yaw
        // about Y leaves it there. The other way round, yaw would send it to +X and the pitch
        // about X would leave it at +X.
        var q = Euler.ToQuaternion(x, y, z);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void Rotating_or_setting_a_quaternion_drops_the_euler_hint()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(-30, 0, 0);
        t.Rotate(Vector3.UnitY, 10, Space.World); // yaw is applied last, so this is euler (-30, 10, 0)
        // A stale hint would still read 330, 0, 0. The new yaw of 10 shows that the angles are now
        // worked out from the rotation, which is why they are compared to two decimals only.
        var e = t.LocalEulerAngles;
        Assert.Equal(330f, e.X, 2);
        Assert.Equal(10f, e.Y, 2);
    }

    [Fact]
    public void Rotate_in_self_space_turns_about_the_local_axis()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0); // forward is +X now
        // Without a space argument the axis is local. About the world X axis, a forward of +X
        // would not have moved at all.
        t.Rotate(Vector3.UnitX, 90); // pitch down about its own right axis (-Z in world)
        Near(new Vector3(0, -1, 0), t.Forward);
        t.Rotate(Vector3.UnitY, 90, Space.World);
        // Forward already lies along the world Y axis, so a turn about that axis cannot change it.
        Near(new Vector3(0, -1, 0), t.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 5f, -3f)]
    [InlineData(-4f, -8f, 0.5f)]
    [InlineData(0.001f, 50f, 0f)] // nearly straight up: the up hint is parallel
    public void LookAt_points_forward_at_the_target_and_keeps_up_up(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target is offset from a position away from the origin, so treating the target point
        // itself as the direction would fail.
        var target = t.Position + new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        Assert.True(MathF.Abs(t.Right.Y) < 1e-3f, "right axis stays level");
        // In the 50-high case up is almost horizontal, with a Y of about 0.00002, so its sign is
        // not worth testing.
        if (MathF.Abs(y) < 40) Assert.True(t.Up.Y > 0);
    }

    [Fact]
    public void Parenting_keeps_or_resets_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        // The world scale stays at one under a parent scaled by 2, so attaching has to adjust the
        // local scale as well as the position.
        Near(Vector3.One, a.LossyScale);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        Near(new Vector3(12, 0, 0), b.Position); // forward of the parent is +X, scaled by 2

        // Detaching with the world pose kept turns the computed world position into the object's
        // own, and the object becomes a root of the active scene.
        b.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), b.Position);
        Assert.Null(b.Parent);
        Assert.Contains(b.GameObject, host.Runtime.Scenes.Active.GetRootObjects());
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(5, 0, 0);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(1, 1, 3);
        // The point is scaled, turned and then moved: (0, 0, 1) becomes (0, 0, 3), then (3, 0, 0),
        // then (8, 0, 0). The directions further down are only turned, so neither the scale of 3
        // nor the offset of 5 shows in them.
        var w = t.TransformPoint(new Vector3(0, 0, 1));
        Near(new Vector3(8, 0, 0), w);
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(w));
        Near(new Vector3(1, 0, 0), t.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, t.InverseTransformDirection(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Children_keep_creation_order_and_are_found_by_path()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var arm = new GameObject("Arm").Transform;
        arm.SetParent(root, false);
        var claw = new GameObject("Claw").Transform;
        claw.SetParent(arm, false);
        var second = new GameObject("Second").Transform;
        second.SetParent(root, false);
        Assert.Equal(0, arm.GetSiblingIndex());
        // The index counts only children of the same parent, so Claw, created in between under
        // Arm, does not push Second to 2.
        Assert.Equal(1, second.GetSiblingIndex());
        Assert.Same(claw, root.Find("Arm/Claw"));
        // Each part of a path names a direct child, so a grandchild is not found by its bare name.
        Assert.Null(root.Find("Claw"));
        // Claw is a descendant of root, so this would close a loop in the hierarchy and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(claw));
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_raises_their_change_version()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(0, 1, 0);
        // Read after the child's own changes, so any rise below can only come from moving the
        // parent.
        var v = c.ChangeVersion;
        p.Position = new Vector3(0, 5, 0);
        Assert.True(c.ChangeVersion > v);
        Near(new Vector3(0, 6, 0), c.Position);
    }
}
