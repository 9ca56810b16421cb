using System.Numerics;
using Fernhaul.Engine;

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
}

/// <summary>
/// The tow truck's crane: a boom that pitches, a telescopic arm, a slewing base and two hoist
/// ropes ending in hooks, worked by four spring-return sliders. Each physics step it eases the
/// held parts towards their limits (at most 0.12 degrees per step for the turning parts), changes
/// the rope length and keeps the hooks on the rope ends or, with a car on the hitch, on the
/// car's hook point.
/// </summary>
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
    public float crane1lim1, crane1lim2;
    public float crane2lim1, crane2lim2;
    public bool rotCrane;
    public float crane3lim1, crane3lim2;

    [NotSerialized] public float craneDefaultVal, handDefalutVal, craneRotDefaitVal;
    [NotSerialized] public ConfigurableJoint? leftRopeConfigurableJoint, rightRopeConfigurableJoint;
    [NotSerialized] public MeshRenderer? leftRopeMeshRenderer;
    [NotSerialized] public float meshSize;
    [NotSerialized] public ICarHitch? towController;
    [NotSerialized] public bool carCoupled;
    [NotSerialized] public bool playSound;

    /// <summary>Hides the sliders of the parts this crane lacks.</summary>
    public void SetUpGUI()
    {
        if (!craneUnit && craneScollbar) craneScollbar!.GameObject.SetActive(false);
        if (!handUnit && handScrollbar) handScrollbar!.GameObject.SetActive(false);
        if (!rotCrane && craneRotScollbar) craneRotScollbar!.GameObject.SetActive(false);
    }

    protected override void OnFirstActivated()
    {
        towController = GetComponent<ICarHitch>();
        if (towController is not null)
        {
            towController.CarCoupled += _ => carCoupled = true;
            towController.CarDecoupled += () => carCoupled = false;
        }
        leftRopeMeshRenderer = leftRope ? leftRope!.GetComponent<MeshRenderer>() : null;
        meshSize = RopeHeight();
        leftRopeConfigurableJoint = leftRope ? leftRope!.GetComponent<ConfigurableJoint>() : null;
        rightRopeConfigurableJoint = rightRope ? rightRope!.GetComponent<ConfigurableJoint>() : null;
        if (craneRotUnit) craneRotDefaitVal = craneRotUnit!.LocalEulerAngles.Y;
        if (craneUnit) craneDefaultVal = craneUnit!.LocalEulerAngles.X;
        if (handUnit) handDefalutVal = handUnit!.LocalPosition.Z;
    }

    private float RopeHeight() => leftRopeMeshRenderer ? leftRopeMeshRenderer!.Bounds.Size.Y : 0f;

    private static bool Held(ManipulatorScrollbar? s) => s && s!.pressed;

    protected override void OnPhysicsStep()
    {
        playSound = false;
        if (Held(craneScollbar) && craneUnit)
        {
            RotateTransform(craneDefaultVal - crane1lim1, craneDefaultVal - crane1lim2, craneUnit!, craneScollbar!, false);
            StretchRope(ManipulatorScrollbar.Neutral);
        }
        if (Held(handScrollbar) && handUnit)
        {
            MoveAlongAxis(0f, 1.3f, handUnit!, handScrollbar!);
            StretchRope(ManipulatorScrollbar.Neutral);
        }
        if (rotCrane && Held(craneRotScollbar) && craneRotUnit)
        {
            RotateTransformY(craneRotDefaitVal - crane3lim1, craneRotDefaitVal - crane3lim2, craneRotUnit!, craneRotScollbar!);
            StretchRope(ManipulatorScrollbar.Neutral);
        }
        if (Held(ropeScrollbar)) StretchRope(ropeScrollbar!.value);
        PlaceHooks();
    }

    private void PlaceHooks()
    {
        if (towController?.CoupledHookPoint is { } hook && hook)
        {
            var p = hook.Position;
            if (leftCrook) leftCrook!.Position = p;
            if (rightCrook) rightCrook!.Position = p;
            return;
        }
        if (leftCrook && RopeEnd(leftRope) is { } l) leftCrook!.Position = l.Position;
        if (rightCrook && RopeEnd(rightRope) is { } r) rightCrook!.Position = r.Position;
    }

    private static Transform? RopeEnd(Transform? rope) => rope && rope!.Children.Count > 0 ? rope.Children[0] : null;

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

    /// <summary>Lengthens (below 0.5) or shortens (above 0.5) the rope between 1 and <see cref="ropeLimit"/>.</summary>
    public void StretchRope(float input)
    {
        if (!ropeUnit || input == 0.5f) return;
        var scale = ropeUnit!.LocalScale;
        if (input < 0.5f && scale.Y > ropeLimit) return;
        if (input > 0.5f && scale.Y < 1f) return;
        scale.Y += (input < 0.5f ? 1f : -1f) * sensitivity * Time.DeltaTime;
        ropeUnit.LocalScale = scale;
        playSound = true;
        var height = RopeHeight();
        foreach (var joint in new[] { leftRopeConfigurableJoint, rightRopeConfigurableJoint })
        {
            if (!joint) continue;
            var anchor = joint!.ConnectedAnchor;
            anchor.Y += (meshSize - height) * 0.125f;
            joint.ConnectedAnchor = anchor;
        }
        meshSize = height;
    }
}
