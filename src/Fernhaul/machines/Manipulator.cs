using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;

namespace Fernhaul.Machines;

/// <summary>
/// The hitch of the machine a crane sits on, as the crane sees it: it reports a car coupled and
/// decoupled, and where the coupled car's hook point is.
/// </summary>
public interface ICarHitch
{
    event Action<string>? CarCoupled;
    event Action? CarDecoupled;

    /// <summary>The coupled car's hook point; none while no car (or a car without one) is coupled.</summary>
    Transform? CoupledHookPoint { get; }

    /// <summary>Whether the machine is in crane work (else it is driven).</summary>
    bool InCraneWork { get; }
}

/// <summary>
/// The tow truck's crane: a boom that pitches, a telescopic arm, a slewing base and two hoist
/// ropes ending in hooks, worked by four spring-return sliders. Each physics step it eases the
/// held parts towards their limits (at most 0.12 degrees per step for the turning parts), changes
/// the rope length and keeps the hooks on their ropes or, with a car on the hitch, on the car's
/// hook point.
/// </summary>
/// <remarks>
/// Each hook is a body of its own hanging on its rope: a joint on the hook lets it part from the
/// rope's top (<see cref="leftRope"/>, <see cref="rightRope"/>, carried by the arm) by at most the
/// rope's length, so it hangs below the arm and swings. The crane's parts move the rope's top
/// about the truck, so every physics step the joint's anchor on the truck is put back on the rope's
/// top and its limit on the rope's length. With a car on the hitch the hooks stop hanging: they
/// sit on the car's hook point, their joints off, and are hung again at the rope's end when it goes.
/// </remarks>
public class Manipulator : Behaviour
{
    /// <summary>Largest turn of a turning part in one physics step, in degrees.</summary>
    public const float MaxTurnStep = 0.12f;

    public float sensitivity = 1f;
    public float handSensitivity = 1f;

    public ManipulatorScrollbar? craneScollbar, handScrollbar, ropeScrollbar, craneRotScollbar;

    public Transform? craneUnit, handUnit, craneRotUnit, ropeUnit;
    public Transform? leftCrook, rightCrook, leftRope, rightRope;

    public float ropeLimit = 1f;

    /// <summary>Metres of rope per unit of the rope unit's Y scale.</summary>
    public float ropeUnitLength = 1f;
    public float crane1lim1, crane1lim2;
    public float crane2lim1, crane2lim2;
    public bool rotCrane;
    public float crane3lim1, crane3lim2;

    [NotSerialized] public float craneDefaultVal, handDefalutVal, craneRotDefaitVal;
    [NotSerialized] public ConfigurableJoint? leftRopeConfigurableJoint, rightRopeConfigurableJoint;
    [NotSerialized] public ICarHitch? towController;
    [NotSerialized] public bool carCoupled;
    [NotSerialized] public bool playSound;

    private bool _hooksOnCar;

    /// <summary>The length of rope out now, in metres.</summary>
    public float RopeLength => (ropeUnit ? ropeUnit.LocalScale.Y : 1f) * ropeUnitLength;

    /// <summary>Hides the sliders of the parts this crane lacks.</summary>
    public void SetUpGUI()
    {
        if (!craneUnit && craneScollbar) craneScollbar.GameObject.SetActive(false);
        if (!handUnit && handScrollbar) handScrollbar.GameObject.SetActive(false);
        if (!rotCrane && craneRotScollbar) craneRotScollbar.GameObject.SetActive(false);
    }

    protected override void OnFirstActivated()
    {
        towController = GetComponent<ICarHitch>();
        if (towController is not null)
        {
            towController.CarCoupled += _ => carCoupled = true;
            towController.CarDecoupled += () => carCoupled = false;
        }
        leftRopeConfigurableJoint = leftCrook ? leftCrook.GetComponent<ConfigurableJoint>() : null;
        rightRopeConfigurableJoint = rightCrook ? rightCrook.GetComponent<ConfigurableJoint>() : null;
        if (craneRotUnit) craneRotDefaitVal = craneRotUnit.LocalEulerAngles.Y;
        if (craneUnit) craneDefaultVal = craneUnit.LocalEulerAngles.X;
        if (handUnit) handDefalutVal = handUnit.LocalPosition.Z;
    }

    private static bool Held([NotNullWhen(true)] ManipulatorScrollbar? s) => s && s.pressed;

    // In crane work the crane's actions hold the sliders as a finger would: A/D slew, W/S boom,
    // I/K arm out and in, J/L rope out and in (by default). While driving they steer the truck instead.
    protected override void OnFrame()
    {
        var work = towController is { InCraneWork: true };
        Keys(craneScollbar, work, GameActions.BoomDown, GameActions.BoomUp);
        Keys(handScrollbar, work, GameActions.StickOut, GameActions.StickIn);
        Keys(ropeScrollbar, work, GameActions.ClawsOpen, GameActions.ClawsClose);
        Keys(craneRotScollbar, work, GameActions.SlewLeft, GameActions.SlewRight);
    }

    private static void Keys(ManipulatorScrollbar? slider, bool work, string towardsZero, string towardsOne)
    {
        if (slider && slider.GameObject.ActiveInHierarchy) slider.HoldFromKeys(work ? Actions.Axis(towardsZero, towardsOne) : 0f);
    }

    protected override void OnPhysicsStep()
    {
        playSound = false;
        if (Held(craneScollbar) && craneUnit)
        {
            RotateTransform(craneDefaultVal - crane1lim1, craneDefaultVal - crane1lim2, craneUnit, craneScollbar, false);
            StretchRope(ManipulatorScrollbar.Neutral);
        }
        if (Held(handScrollbar) && handUnit)
        {
            MoveAlongAxis(0f, 1.3f, handUnit, handScrollbar);
            StretchRope(ManipulatorScrollbar.Neutral);
        }
        if (rotCrane && Held(craneRotScollbar) && craneRotUnit)
        {
            RotateTransformY(craneRotDefaitVal - crane3lim1, craneRotDefaitVal - crane3lim2, craneRotUnit, craneRotScollbar);
            StretchRope(ManipulatorScrollbar.Neutral);
        }
        if (Held(ropeScrollbar)) StretchRope(ropeScrollbar.value);
        PlaceHooks();
    }

    private void PlaceHooks()
    {
        if (towController?.CoupledHookPoint is { } hook && hook)
        {
            if (!_hooksOnCar) SetHooksOnCar(true);
            var p = hook.Position;
            if (leftCrook) leftCrook.Position = p;
            if (rightCrook) rightCrook.Position = p;
            return;
        }
        if (_hooksOnCar) SetHooksOnCar(false);
        CorrectRopeAnchors();
    }

    // On the car the hooks are carried: joints off, weightless and still, placed each step. Off
    // it they hang again from the rope ends (or lie on what is below them), at rest, so a car let
    // go away from the crane does not fling them back.
    private void SetHooksOnCar(bool onCar)
    {
        _hooksOnCar = onCar;
        Hang(leftCrook, leftRope, leftRopeConfigurableJoint, onCar);
        Hang(rightCrook, rightRope, rightRopeConfigurableJoint, onCar);
        if (!onCar) CorrectRopeAnchors();
    }

    private void Hang(Transform? hook, Transform? top, ConfigurableJoint? joint, bool onCar)
    {
        if (!hook) return;
        if (joint) joint.Enabled = !onCar;
        if (!onCar && top) hook.Position = HookRest.Below(top, RopeLength, hook, joint ? joint.ConnectedBody : null);
        if (hook.GetComponent<Rigidbody>() is not { } body || !body) return;
        body.UseGravity = !onCar;
        body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts each rope joint's anchor on the truck back on its rope's top and its limit on how far
    /// its hook can go (the rope's length, or less where the ground or a car is nearer below the
    /// top), waking the hook when either moved.
    /// </summary>
    public void CorrectRopeAnchors()
    {
        var length = RopeLength;
        CorrectRopeAnchor(leftRopeConfigurableJoint, leftRope, leftCrook, length);
        CorrectRopeAnchor(rightRopeConfigurableJoint, rightRope, rightCrook, length);
    }

    private static void CorrectRopeAnchor(ConfigurableJoint? joint, Transform? top, Transform? hook, float length)
    {
        if (!joint || !top || !joint.Enabled) return;
        var truck = joint.ConnectedBody;
        var anchor = truck ? truck.Transform.InverseTransformPoint(top.Position) : top.Position;
        var moved = false;
        if (Vector3.DistanceSquared(anchor, joint.ConnectedAnchor) > 1e-8f)
        {
            joint.ConnectedAnchor = anchor;
            moved = true;
        }
        // A reach shortened below where the hook is lifts it at a walking pace, not in one step.
        var reach = hook ? HookRest.Reach(top, length, hook, truck) : length;
        reach = MathF.Max(reach, MathF.Min(length, joint.AnchorSeparation - HookRest.MaxLift * Time.FixedDeltaTime));
        if (MathF.Abs(joint.LinearLimit.Limit - reach) > 1e-5f)
        {
            joint.LinearLimit = new SoftJointLimit { Limit = reach };
            moved = true;
        }
        if (moved && joint.Body is { } body && body) body.WakeUp();
    }

    /// <summary>The eased angle step of a turning part; null when the part is not to be touched.</summary>
    private static float? EasedAngle(float minRot, float maxRot, float a, float v, float t)
    {
        float target;
        if (v < 0.5f)
        {
            if (a > minRot + 360f) { target = minRot + 360f; t *= 0.4f; }
            else target = minRot;
        }
        else
        {
            if (a > minRot + 360f) target = maxRot + 360f;
            else { target = maxRot; t *= 0.4f; }
        }
        var n = a + (target - a) * Math.Clamp(t, 0f, 1f);
        if (n == 0f) return null;
        if (n - a > MaxTurnStep) n = a + MaxTurnStep;
        if (n - a < -MaxTurnStep) n = a - MaxTurnStep;
        return n;
    }

    /// <summary>Pitches a part about its local X axis towards one of two limits.</summary>
    public void RotateTransform(float minRot, float maxRot, Transform unit, ManipulatorScrollbar scrollbar, bool invert)
    {
        var v = invert ? 1f - scrollbar.value : scrollbar.value;
        if (v == 0.5f) return;
        var e = unit.LocalEulerAngles;
        if (EasedAngle(minRot, maxRot, e.X, v, Time.DeltaTime * sensitivity) is not { } n) return;
        unit.LocalEulerAngles = new Vector3(n, e.Y, e.Z);
        playSound = true;
    }

    /// <summary>Turns a part about its local Y axis towards one of two limits.</summary>
    public void RotateTransformY(float minRot, float maxRot, Transform unit, ManipulatorScrollbar scrollbar)
    {
        var v = scrollbar.value;
        if (v == 0.5f) return;
        var e = unit.LocalEulerAngles;
        if (EasedAngle(minRot, maxRot, e.Y, v, Time.DeltaTime * sensitivity) is not { } n) return;
        unit.LocalEulerAngles = new Vector3(e.X, n, e.Z);
        playSound = true;
    }

    /// <summary>Slides a part along its local Z axis between its two stops.</summary>
    public void MoveAlongAxis(float minValue, float maxValue, Transform unit, ManipulatorScrollbar scrollbar)
    {
        var v = scrollbar.value;
        var s = v == 0.5f ? 0f : minValue + (maxValue - minValue) * Math.Clamp(sensitivity * Time.DeltaTime * handSensitivity, 0f, 1f);
        var p = unit.LocalPosition;
        if (p.Z > crane2lim1 && v < 0.5f) return;
        if (p.Z < crane2lim2 && v > 0.5f) return;
        if (v < 0.5f) p.Z += s;
        else if (v > 0.5f) p.Z -= s;
        else return;
        unit.LocalPosition = p;
        playSound = true;
    }

    /// <summary>
    /// Lengthens (below 0.5) or shortens (above 0.5) the rope between 1 and <see cref="ropeLimit"/>;
    /// the rope joints take the new length in the same step.
    /// </summary>
    public void StretchRope(float input)
    {
        if (!ropeUnit || input == 0.5f) return;
        var scale = ropeUnit.LocalScale;
        if (input < 0.5f && scale.Y > ropeLimit) return;
        if (input > 0.5f && scale.Y < 1f) return;
        scale.Y += (input < 0.5f ? 1f : -1f) * sensitivity * Time.DeltaTime;
        ropeUnit.LocalScale = scale;
        playSound = true;
    }
}
