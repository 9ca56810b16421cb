/*
 * Works the tow truck's crane in mission index 8 through touch and keys, and checks what the
 * ropes, hooks and sliders do. Both tests open the mission, let it settle, then tap the mode
 * switcher, since the sliders answer only in crane work. One drags the slew slider and watches the
 * hooks swing and come to rest; the other holds a key per slider and sees the crane part move and
 * the slider spring back.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Machines;
using Fernhaul.Towing;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>The tow truck's crane ropes in Map 1's evacuation, worked through the crane panel's sliders.</summary>
public class Map1CraneRopeTests
{
    [Fact]
    public void The_hooks_hang_still_at_the_start_follow_a_slew_of_the_crane_and_hang_again_after()
    {
        using var host = BakedContent.Host().OpenMission(8, 1f / 50f).TapBriefingOk();
        var towing = InScene.First<TowTruckController>();
        var crane = InScene.First<Manipulator>();
        var hooks = new[] { (crane.leftRope.Wired(), crane.leftCrook.Wired()), (crane.rightRope.Wired(), crane.rightCrook.Wired()) };
        host.StepSeconds(3);
        foreach (var (top, hook) in hooks) AssertHangs(crane, top, hook);

        // Crane work: the slew slider held towards one end for a while, then let go.
        host.Tap(towing.ModeSwitcher.Wired());
        host.Step();
        var slider = towing.craneRotScollbar.Wired().Require<Scrollbar>();
        Assert.True(slider.GameObject.ActiveInHierarchy);
        var rope = crane.leftRope.Wired();
        var start = rope.Position;
        var centre = HeadlessUi.CenterOf(slider);
        // The pointer stays down until PointerUp after the loop, so the slider is held off centre
        // all the while the hooks are measured.
        host.PointerDown(0, centre);
        host.Step();
        host.PointerMove(0, centre + new Vector2(0, 200));
        var fastest = 0f;
        var farthest = 0f;
        // At 1/50 s a frame this is 400 steps, or 8 s. Speed and distance are taken at each step,
        // because a short jerk or stretch would not show in the end state.
        for (var i = 0; i < 50 * 8; i++)
        {
            host.Step();
            foreach (var (top, hook) in hooks)
            {
                fastest = MathF.Max(fastest, hook.Require<Rigidbody>().Velocity.Length());
                farthest = MathF.Max(farthest, Vector3.Distance(top.Position, hook.Position));
            }
        }
        host.PointerUp(0);
        Assert.True(Vector3.Distance(start, rope.Position) > 0.5f, "the slew did not move the rope's top");
        Assert.True(farthest < crane.RopeLength + 0.05f, $"a hook {farthest} m from its rope's top");
        Assert.True(fastest < 3f, $"a hook at {fastest} m/s");
        host.StepSeconds(8);
        foreach (var (top, hook) in hooks) AssertHangs(crane, top, hook);
    }

    [Fact]
    public void In_crane_work_the_keys_hold_the_cranes_sliders_and_while_driving_they_do_not()
    {
        using var host = BakedContent.Host().OpenMission(8, 1f / 50f).TapBriefingOk();
        var towing = InScene.First<TowTruckController>();
        var crane = InScene.First<Manipulator>();
        host.StepSeconds(1);
        var slewPart = crane.craneRotUnit.Wired();
        var boomPart = crane.craneUnit.Wired();
        // Both angles are read before any key goes down; the checks below measure the crane's
        // movement against them.
        var slew = slewPart.LocalEulerAngles.Y;
        var boom = boomPart.LocalEulerAngles.X;

        // Driving: A steers, the crane stays put.
        host.KeyDown(Key.A);
        host.StepSeconds(1);
        host.KeyUp(Key.A);
        Assert.Equal(slew, slewPart.LocalEulerAngles.Y, 3);

        host.Tap(towing.ModeSwitcher.Wired());
        host.Step();
        // Each check is a lambda so that it reads the crane when called, after its key has been
        // held and let go, and not while this table is built.
        foreach (var (key, slider, turned) in new (Key, ManipulatorScrollbar, Func<bool>)[]
        {
            (Key.A, crane.craneRotScollbar.Wired(), () => MathF.Abs(slewPart.LocalEulerAngles.Y - slew) > 5f),
            (Key.W, crane.craneScollbar.Wired(), () => boomPart.LocalEulerAngles.X < boom - 2f),
            (Key.J, crane.ropeScrollbar.Wired(), () => crane.RopeLength > 1.5f),
        })
        {
            host.KeyDown(key);
            host.StepSeconds(3);
            Assert.True(slider.pressed);
            Assert.NotEqual(ManipulatorScrollbar.Neutral, slider.Require<Scrollbar>().Value);
            host.KeyUp(key);
            // The slider is given two frames after the key is let go before its spring back to
            // neutral is checked.
            host.Step(2);
            Assert.True(turned(), $"{key} moved nothing");
            // Let go, the slider springs back.
            Assert.False(slider.pressed);
            Assert.Equal(ManipulatorScrollbar.Neutral, slider.Require<Scrollbar>().Value);
        }
    }

    /// <summary>
    /// Hanging takes three checks together: a hook swinging through the vertical has the right
    /// length and offset but fails on speed, while one held still to the side fails on offset.
    /// </summary>
    private static void AssertHangs(Manipulator crane, Transform top, Transform hook)
    {
        var d = top.Position - hook.Position;
        Assert.InRange(d.Length(), crane.RopeLength - 0.05f, crane.RopeLength + 0.05f);
        Assert.True(new Vector2(d.X, d.Z).Length() < 0.1f, $"{hook.Name} {d} off the vertical below its rope's top");
        Assert.True(hook.Require<Rigidbody>().Velocity.Length() < 0.1f, $"{hook.Name} still moving");
    }
}
