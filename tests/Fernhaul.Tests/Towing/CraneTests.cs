/*
 * Tests the tow truck's crane: boom, arm, slew and rope move with four sliders, and two hooks hang
 * on joints, each from the top of its rope. Rig builds the truck with its sliders, Hold keeps a
 * slider at a value without a pointer, and stepping the host then lets Manipulator move the parts.
 * On a slider 0.5 is neutral, and its two ends drive a part towards opposite stops. The tests of
 * hooks in motion record the greatest distance or speed on the way, wait for rest and finish with
 * AssertHangs.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Machines;
using Fernhaul.Towing;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

public class CraneTests
{
    /// <summary>
    /// Builds the fixture and gives its crane the four sliders, as fresh scroll bars on the canvas
    /// that holds the attach button. The caller owns the fixture and must dispose it, which the
    /// tests do with "using var _ = f".
    /// </summary>
    private static (TowFixture F, Manipulator Crane) Rig(Vector3? car = null)
    {
        var f = new TowFixture(carPosition: car);
        var crane = f.Truck.Require<Manipulator>();
        var canvas = f.Attach.Transform.Parent.Present("the controls' canvas");
        var slot = 0;
        ManipulatorScrollbar Slider(string name)
        {
            var bar = Fernhaul.Engine.UI.UiFactory.Scrollbar(canvas.Require<Fernhaul.Engine.UI.Canvas>(), name);
            bar.Size = 0.2f;
            // slot is shared by the four calls, so the bars are stacked at y = -250, -210, -170
            // and -130 and not all in one place.
            bar.Rect().AnchoredPosition = new Vector2(0, -250 + 40 * slot++);
            return bar.GameObject.AddComponent<ManipulatorScrollbar>();
        }
        crane.craneScollbar = Slider("Boom");
        crane.handScrollbar = Slider("Arm");
        crane.ropeScrollbar = Slider("Rope");
        crane.craneRotScollbar = Slider("Slew");
        f.Host.Step();
        return (f, crane);
    }

    // Holds a slider at a value as a finger on its scroll bar does.
    private static void Hold(ManipulatorScrollbar s, float value)
    {
        // The bar is set as well as the slider, because a pressed slider follows its bar and would
        // otherwise fall back to the bar's old value. The hold lasts until pressed is cleared or
        // another value is held.
        s.Require<Fernhaul.Engine.UI.Scrollbar>().Value = value;
        s.pressed = true;
        s.value = value;
    }

    [Fact]
    public void The_boom_turns_at_most_0_12_degrees_per_step_slows_near_its_limit_and_stops_there()
    {
        var (f, crane) = Rig();
        using var _ = f;
        var boom = crane.craneUnit.Wired();
        Assert.Equal(35f, crane.craneDefaultVal, 3);

        // Raising the boom: towards 0 (35° up from its rest).
        Hold(crane.craneScollbar.Wired(), 1f);
        var before = boom.LocalEulerAngles.X;
        f.Host.Runtime.Time.Scale = 1;
        // A frame and a physics step need not be the same length, so the steps really taken are
        // counted. Five of them, for example, would turn the boom by 5 * 0.12 = 0.6 degrees, from
        // 35 to 34.4.
        var steps = f.Host.Runtime.Time.PhysicsStepCount;
        f.Host.Step(6);
        var taken = f.Host.Runtime.Time.PhysicsStepCount - steps;
        Assert.Equal(before - 0.12f * taken, boom.LocalEulerAngles.X, 3);

        // At 0.12 degrees a step, the 35 degrees need at least 292 steps; the long wait leaves
        // room for the slowing near the limit.
        f.Host.StepSeconds(60);
        var x = boom.LocalEulerAngles.X;
        Assert.InRange(x, 0f, 0.5f); // eased towards 0 without passing it
        f.Host.Step(60);
        Assert.True(boom.LocalEulerAngles.X <= x && boom.LocalEulerAngles.X >= 0f);

        // Neutral moves nothing: part-way down, away from both limits, the boom stays where it is.
        Hold(crane.craneScollbar.Wired(), 0f);
        // Half a second of lowering brings the boom away from its stop at 0, where a boom that
        // stood still would prove nothing about neutral.
        f.Host.Step(30);
        var midway = boom.LocalEulerAngles.X;
        Assert.InRange(midway, 1f, 30f);
        Hold(crane.craneScollbar.Wired(), 0.5f);
        f.Host.Step(30);
        Assert.Equal(midway, boom.LocalEulerAngles.X, 3);
        // Released, nothing moves either.
        Hold(crane.craneScollbar.Wired(), 0f);
        crane.craneScollbar.Wired().pressed = false;
        var held = boom.LocalEulerAngles.X;
        f.Host.Step(30);
        Assert.Equal(held, boom.LocalEulerAngles.X);

        // Lowering: back to the rest angle, never beyond.
        Hold(crane.craneScollbar.Wired(), 0f);
        f.Host.StepSeconds(60);
        Assert.InRange(boom.LocalEulerAngles.X, 34.5f, 35f);
    }

    [Fact]
    public void A_boom_with_a_limit_below_zero_moves_into_the_negative_range_and_back_without_a_jump()
    {
        var (f, crane) = Rig();
        using var _ = f;
        var boom = crane.craneUnit.Wired();
        // Starts level, with limits on both sides of zero, so that the boom has to cross the point
        // where its Euler angle wraps between 0 and 360.
        boom.LocalEulerAngles = Vector3.Zero;
        crane.craneDefaultVal = 0;
        crane.crane1lim1 = 30;  // down to −30
        crane.crane1lim2 = -10; // up to 10
        Hold(crane.craneScollbar.Wired(), 0f);
        var last = Signed(boom.LocalEulerAngles.X);
        var worst = 0f;
        for (var i = 0; i < 60 * 40; i++)
        {
            f.Host.Step();
            var now = Signed(boom.LocalEulerAngles.X);
            worst = MathF.Max(worst, MathF.Abs(now - last));
            last = now;
        }
        Assert.InRange(last, -30f, -29f);
        Hold(crane.craneScollbar.Wired(), 1f);
        for (var i = 0; i < 60 * 60; i++)
        {
            f.Host.Step();
            var now = Signed(boom.LocalEulerAngles.X);
            worst = MathF.Max(worst, MathF.Abs(now - last));
            last = now;
        }
        Assert.InRange(last, 9f, 10f);
        // Allows for four physics steps in one frame, 4 * 0.12 = 0.48 degrees, plus rounding.
        Assert.True(worst <= 0.12f * 4 + 1e-3f, $"largest change in one frame {worst}");
    }

    /// <summary>
    /// Turns an angle read as 0 to 360 into one around zero: 350 becomes -10, while 10 stays.
    /// Without it, crossing zero would look like a jump of nearly 360 degrees.
    /// </summary>
    private static float Signed(float a) => a > 180 ? a - 360 : a;

    [Fact]
    public void Arm_slew_and_rope_stay_within_their_stops()
    {
        var (f, crane) = Rig();
        using var _ = f;
        Hold(crane.handScrollbar.Wired(), 0f);
        Hold(crane.craneRotScollbar.Wired(), 0f);
        Hold(crane.ropeScrollbar.Wired(), 0f);
        f.Host.StepSeconds(120);
        // The most the arm may pass its stop, one step's travel: 1.3 * 1.2 * 0.02 * 0.5 = 0.0156,
        // so 1.4156 is still accepted. The rope has an allowance of the same kind, 1.2 * 0.02 =
        // 0.024.
        var step = 1.3f * 1.2f * 0.02f * 0.5f;
        Assert.InRange(crane.handUnit.Wired().LocalPosition.Z, 1.4f, 1.4f + step + 1e-4f);
        // An angle of 270 is -90 degrees; together with the 90 checked below, the slew covers half
        // a turn.
        Assert.InRange(crane.craneRotUnit.Wired().LocalEulerAngles.Y, 269f, 270f);
        Assert.InRange(crane.ropeUnit.Wired().LocalScale.Y, 2.5f, 2.5f + 1.2f * 0.02f + 1e-4f);
        // The hooks hang on the longer rope, below its top.
        f.Host.StepSeconds(5);
        AssertHangs(crane, crane.leftRope.Wired(), crane.leftCrook.Wired());

        Hold(crane.handScrollbar.Wired(), 1f);
        Hold(crane.craneRotScollbar.Wired(), 1f);
        Hold(crane.ropeScrollbar.Wired(), 1f);
        f.Host.StepSeconds(200);
        Assert.InRange(crane.handUnit.Wired().LocalPosition.Z, -step - 1e-4f, 0f);
        Assert.InRange(crane.craneRotUnit.Wired().LocalEulerAngles.Y, 90f, 91f);
        Assert.InRange(crane.ropeUnit.Wired().LocalScale.Y, 1f - 1.2f * 0.02f - 1e-4f, 1f);
    }

    [Fact]
    public void With_a_car_on_the_hitch_both_hooks_sit_on_its_hook_point_and_return_after()
    {
        var (f, crane) = Rig();
        using var _ = f;
        f.TapAttach();
        f.Host.Step(3);
        Assert.True(f.IsCoupled);
        // Placed every physics step; the bodies move a little within the step after.
        Assert.True(Vector3.Distance(f.Car.hookPos.Wired().Position, crane.leftCrook.Wired().Position) < 0.01f);
        Assert.True(Vector3.Distance(f.Car.hookPos.Wired().Position, crane.rightCrook.Wired().Position) < 0.01f);
        // Towing drags the hooks along without a kick.
        f.Host.StepSeconds(2);
        Assert.True(Vector3.Distance(f.Car.hookPos.Wired().Position, crane.leftCrook.Wired().Position) < 0.01f);
        Assert.True(crane.leftCrook.Wired().Require<Rigidbody>().Velocity.Length() < 0.5f);
        f.TapAttach();
        f.Host.Step(3);
        Assert.True(Vector3.Distance(f.Car.hookPos.Wired().Position, crane.rightCrook.Wired().Position) > 1f);
        // Let go, they hang on their ropes again, at rest.
        f.Host.StepSeconds(3);
        AssertHangs(crane, crane.rightRope.Wired(), crane.rightCrook.Wired());
        AssertHangs(crane, crane.leftRope.Wired(), crane.leftCrook.Wired());
    }

    // A hook at rest, still and within the rope's length of its top: hanging straight below it at
    // the rope's length, or lying on what is below it (the ground, the car), not sunk in.
    internal static void AssertHangs(Manipulator crane, Transform top, Transform hook, float slack = 0.05f)
    {
        var d = top.Position - hook.Position;
        Assert.True(hook.Require<Rigidbody>().Velocity.Length() < 0.05f, $"{hook.Name} still moving");
        Assert.True(d.Length() < crane.RopeLength + 0.02f, $"{hook.Name} {d.Length()} m from its rope's top");
        var half = hook.LossyScale.Y / 2;
        // Nothing solid lies between the rope's top and the hook: it has not gone into the ground or a car.
        var truck = crane.GetComponent<Rigidbody>();
        // The truck and bodies jointed to it may be in the way. Other hits must lie near the end
        // of the ray: with the hook 1 m from the top and half = 0.1, the surface must be more than
        // 0.87 m along, which lets the hook touch a body but not sink into it.
        foreach (var hit in Physics.RaycastAll(top.Position, -Vector3.Normalize(d), d.Length()))
            Assert.True(hit.Collider.AttachedRigidbody is { } b && (b == truck || b.GetComponent<ConfigurableJoint>()?.ConnectedBody == truck)
                || hit.Distance > d.Length() - half - 0.03f, $"{hook.Name} {d.Length() - hit.Distance} m into {hit.Collider.GameObject.Name}");
        // Something within 5 cm of the hook's underside carries it, so the rope may be slack, and
        // the checks of length and plumb at the end are skipped.
        if (Physics.Raycast(hook.Position, -Vector3.UnitY, out var under, half + 0.05f))
        {
            Assert.True(under.Distance > half - 0.03f, $"{hook.Name} sunk {half - under.Distance} m into {under.Collider.GameObject.Name}");
            return;
        }
        // Hanging free, the hook must be at the full length of the rope: on a 1 m rope, between
        // 0.95 and 1.02 m with the default slack.
        Assert.True(d.Length() > crane.RopeLength - slack, $"{hook.Name} {d.Length()} m below its rope's top on a {crane.RopeLength} m rope, on nothing");
        Assert.True(new Vector2(d.X, d.Z).Length() < slack, $"{hook.Name} {d} off the vertical below its rope's top");
    }

    [Fact]
    public void Backing_onto_a_parked_car_lifts_the_hooks_onto_its_bonnet_without_a_kick_or_a_shove()
    {
        // The car stands 6 m behind the place where it could be hitched, so the truck has to back
        // up to it and the hooks meet the car on the way.
        var (f, crane) = Rig(TowFixture.CarAtHitch - new Vector3(0, 0, 6));
        using var _ = f;
        var carBody = f.Car.Require<Rigidbody>();
        var parked = carBody.Transform.Position;
        var truck = f.Truck.Require<Rigidbody>();
        f.Host.StepSeconds(1);
        f.Truck.Reverse = true;
        f.Truck.GasInput = 0.3f;
        float fastest = 0, deepest = 0;
        // Runs until the left tow tip has found the car, or for 30 s at most; the assertion after
        // the loop tells the two apart.
        for (var i = 0; i < 60 * 30 && !f.Tow.towTipLeft.Wired().carToEvacuate; i++)
        {
            f.Host.Step();
            foreach (var (top, hook) in new[] { (crane.leftRope.Wired(), crane.leftCrook.Wired()), (crane.rightRope.Wired(), crane.rightCrook.Wired()) })
            {
                // Measured against the truck's own motion at the hook's place, as the hooks travel
                // with the truck; what remains is swinging and kicks.
                fastest = MathF.Max(fastest, (hook.Require<Rigidbody>().Velocity - truck.GetPointVelocity(hook.Position)).Length());
                var d = hook.Position - top.Position;
                // The ray ends at the hook's centre, so a hit on the car means its surface is no
                // lower than that centre. The depth is then counted to the hook's underside, by
                // adding half its height.
                foreach (var hit in Physics.RaycastAll(top.Position, Vector3.Normalize(d), d.Length()))
                    if (hit.Collider.AttachedRigidbody == carBody) deepest = MathF.Max(deepest, d.Length() - hit.Distance + hook.LossyScale.Y / 2);
            }
        }
        f.Truck.GasInput = 0;
        f.Truck.BrakeInput = 1;
        Assert.True(f.Tow.towTipLeft.Wired().carToEvacuate, "the truck never reached the car");
        // The hard stop swings them; they settle as after any stop.
        f.Host.StepSeconds(8);
        // Over the bonnet: the hooks lie on it, not in it; lifted there at a walking pace.
        Assert.True(deepest < 0.05f, $"a hook {deepest} m into the car");
        Assert.True(fastest < 3f, $"a hook at {fastest} m/s against the truck");
        Assert.True(Vector3.Distance(parked, carBody.Transform.Position) < 0.1f, "the hooks shoved the car");
        AssertHangs(crane, crane.leftRope.Wired(), crane.leftCrook.Wired());
        AssertHangs(crane, crane.rightRope.Wired(), crane.rightCrook.Wired());
        Assert.True(crane.leftCrook.Wired().Position.Y > carBody.Transform.Position.Y + 0.3f, "the hook is not up on the bonnet");
    }

    [Fact]
    public void The_hooks_hang_and_swing_on_their_ropes_follow_a_slew_and_keep_to_a_longer_rope()
    {
        var (f, crane) = Rig();
        using var _ = f;
        var top = crane.leftRope.Wired();
        var hook = crane.leftCrook.Wired();
        var body = hook.Require<Rigidbody>();
        f.Host.StepSeconds(2);
        AssertHangs(crane, top, hook);

        // Slewing carries the rope's top round: the hook lags, swings, then hangs below it again,
        // never further from the top than the rope is long.
        var start = top.Position;
        Hold(crane.craneRotScollbar.Wired(), 0f);
        var farthest = 0f;
        var fastest = 0f;
        var swung = false;
        for (var i = 0; i < 60 * 30; i++)
        {
            f.Host.Step();
            var d = top.Position - hook.Position;
            farthest = MathF.Max(farthest, d.Length());
            fastest = MathF.Max(fastest, body.Velocity.Length());
            swung |= new Vector2(d.X, d.Z).Length() > 0.002f;
        }
        crane.craneRotScollbar.Wired().pressed = false;
        Assert.True(Vector3.Distance(start, top.Position) > 2f, "the slew moved the rope's top");
        Assert.True(swung, "the hook hung straight throughout: it did not swing");
        Assert.True(farthest < crane.RopeLength + 0.02f, $"hook {farthest} m from the top");
        Assert.True(fastest < 3f, $"hook at {fastest} m/s");
        f.Host.StepSeconds(10);
        AssertHangs(crane, top, hook);

        // Paying out rope lowers the hook with it; hauling in lifts it.
        Hold(crane.ropeScrollbar.Wired(), 0f);
        f.Host.StepSeconds(2);
        // Released so that the rope keeps its length while the hook settles; AssertHangs compares
        // with the RopeLength of that moment.
        crane.ropeScrollbar.Wired().pressed = false;
        Assert.True(crane.RopeLength > 2f);
        f.Host.StepSeconds(5);
        AssertHangs(crane, top, hook);
        Hold(crane.ropeScrollbar.Wired(), 1f);
        f.Host.StepSeconds(3);
        crane.ropeScrollbar.Wired().pressed = false;
        f.Host.StepSeconds(5);
        AssertHangs(crane, top, hook);
        Assert.True(crane.RopeLength < 1.1f);
    }

    [Fact]
    public void Driving_off_at_full_throttle_and_braking_hard_swings_the_hooks_on_their_ropes_without_a_kick()
    {
        // The crane's sliders stay unused here, so the fixture is built without Rig, and without a
        // car behind the truck.
        using var f = new TowFixture(carBehind: false);
        var crane = f.Truck.Require<Manipulator>();
        var truck = f.Truck.Require<Rigidbody>();
        var hooks = new[] { (crane.leftRope.Wired(), crane.leftCrook.Wired()), (crane.rightRope.Wired(), crane.rightCrook.Wired()) };
        f.Host.StepSeconds(1);
        float farthest = 0, fastest = 0, top = 0;
        // Holds gas and brake for a time and records the extremes over its frames. The three
        // maxima are shared by both calls, so the checks cover pulling away and braking alike.
        void Drive(float gas, float brake, float seconds)
        {
            f.Truck.GasInput = gas;
            f.Truck.BrakeInput = brake;
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                f.Host.Step();
                top = MathF.Max(top, f.Truck.Speed);
                foreach (var (rope, hook) in hooks)
                {
                    farthest = MathF.Max(farthest, Vector3.Distance(rope.Position, hook.Position));
                    fastest = MathF.Max(fastest, (hook.Require<Rigidbody>().Velocity - truck.GetPointVelocity(hook.Position)).Length());
                }
            }
        }
        Drive(1, 0, 10);
        Drive(0, 1, 4);
        // Makes sure that the truck got going; one that stood still would pass the two checks
        // below.
        Assert.True(top > 15f, $"top speed {top} km/h");
        Assert.True(farthest < crane.RopeLength + 0.05f, $"a hook {farthest} m from its rope's top");
        Assert.True(fastest < 3f, $"a hook at {fastest} m/s against the truck");
        f.Truck.BrakeInput = 0;
        f.Host.StepSeconds(8);
        foreach (var (rope, hook) in hooks) AssertHangs(crane, rope, hook);
    }

    [Fact]
    public void A_displaced_rope_anchor_is_put_back_on_the_rope_top_and_its_hook_comes_back()
    {
        var (f, crane) = Rig();
        using var _ = f;
        var joint = crane.leftRopeConfigurableJoint;
        Assert.NotNull(joint);
        f.Host.StepSeconds(1);
        var home = joint.ConnectedAnchor;
        Assert.True(Vector3.Distance(joint.WorldConnectedAnchor, crane.leftRope.Wired().Position) < 1e-3f);

        // Knocked off the rope's top (2 m to the side) and the hook flung after it.
        joint.ConnectedAnchor = home + new Vector3(2, 0, 0);
        crane.leftCrook.Wired().Require<Rigidbody>().Velocity = new Vector3(4, 0, 0);
        // One step has to be enough to restore the anchor; the hook itself gets 15 s to swing
        // back.
        f.Host.Step();
        Assert.True(Vector3.Distance(joint.ConnectedAnchor, home) < 1e-3f);
        var fastest = 0f;
        for (var i = 0; i < 60 * 15; i++)
        {
            f.Host.Step();
            fastest = MathF.Max(fastest, crane.leftCrook.Wired().Require<Rigidbody>().Velocity.Length());
            Assert.True(joint.AnchorSeparation < crane.RopeLength + 0.1f, $"hook {joint.AnchorSeparation} m from the top");
        }
        Assert.True(fastest < 5f, $"hook at {fastest} m/s");
        AssertHangs(crane, crane.leftRope.Wired(), crane.leftCrook.Wired());
    }

    [Fact]
    public void A_slider_follows_the_bar_only_while_pressed_and_springs_back()
    {
        var (f, crane) = Rig();
        using var _ = f;
        var slider = crane.ropeScrollbar.Wired();
        var bar = slider.Require<Fernhaul.Engine.UI.Scrollbar>();
        Assert.Equal(0.5f, bar.Value);
        var centre = Fernhaul.Engine.UI.HeadlessUi.CenterOf(bar);
        // Pointer events are used here and not Hold, since the test checks how pressed and value
        // come about. Moving 60 to the right must take the value above the neutral 0.5.
        f.Host.PointerDown(0, centre);
        f.Host.Step();
        f.Host.PointerMove(0, centre + new Vector2(60, 0));
        f.Host.Step(2);
        Assert.True(slider.pressed);
        Assert.True(slider.value > 0.5f, $"value {slider.value}");
        // Letting go clears pressed and brings the bar back to 0.5, the value at which the crane's
        // parts stand still.
        f.Host.PointerUp(0);
        f.Host.Step();
        Assert.False(slider.pressed);
        Assert.Equal(0.5f, bar.Value);
    }
}
