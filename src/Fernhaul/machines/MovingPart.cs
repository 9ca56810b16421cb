using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;

namespace Fernhaul.Machines;

/// <summary>
/// A revolute joint of a crane: turns <see cref="part"/> about one of its local axes while the
/// named joystick axis is pushed, stopping on its limits. A joint with a <see cref="PartName"/> is a
/// grapple claw: it parks its box collider while open and reports through <see cref="AngleMax"/>.
/// </summary>
[Serializable]
public class MovingPart
{
    public enum axisOfRotation { axis_x = 0, axis_y = 1, axis_z = 2 }

    /// <summary>Where an open claw's box collider waits, far out of reach of everything near the machine.</summary>
    public static readonly Vector3 ParkedCenter = new(1000, 1000, 1000);

    public Transform? part;
    public float speedAngle;
    public axisOfRotation current_axis;
    public bool isLimited;
    public float minAngle;
    public float maxAngle;
    public float limitCondition;
    public string InputAxesName = "";
    public string PartName = "";
    public float axisValue;
    public Vector3 origCenter;
    public BoxCollider? col;
    public bool angelMax;

    /// <summary>Told true when the joint snaps onto its maximum, false on every frame of free motion.</summary>
    public event Action<bool>? AngleMax;

    /// <summary>
    /// Captures a claw's box collider and its authored centre; a claw authored open parks its
    /// collider at once, as one opened by the stick does (else the open jaw would strike the
    /// ground and the logs it is lowered onto, and lever the machine up).
    /// </summary>
    public void Init()
    {
        if (string.IsNullOrEmpty(PartName) || !part) return;
        col = part.GetComponent<BoxCollider>();
        if (!col) return;
        origCenter = col.Center;
        if (!isLimited) return;
        var e = part.LocalEulerAngles;
        var angle = current_axis switch
        {
            axisOfRotation.axis_x => e.X,
            axisOfRotation.axis_y => e.Y,
            _ => e.Z == 0f ? e.Y : e.Z,
        };
        if (MathF.Abs(ShortestDelta(angle, minAngle)) < MathF.Max(limitCondition, 0.01f)) col.Center = ParkedCenter;
    }

    public void SetBool() => angelMax = true;

    public void ResetBool() => angelMax = false;

    /// <summary>One frame of motion from the joystick axis.</summary>
    public void UpdatePart()
    {
        if (string.IsNullOrEmpty(InputAxesName) || !part) return;
        axisValue = JoyInput.GetAxis(InputAxesName);
        if (axisValue == 0f || (axisValue > -0.5f && axisValue < 0.5f)) return;

        var e = part.LocalEulerAngles;
        int component;
        switch (current_axis)
        {
            case axisOfRotation.axis_x: component = 0; break;
            case axisOfRotation.axis_y: component = 1; break;
            case axisOfRotation.axis_z: component = e.Z == 0f ? 1 : 2; break;
            default: return;
        }
        var c = Get(e, component);
        var step = speedAngle * axisValue * Time.DeltaTime;

        // A step that would carry the joint across its limit lands on the limit, as the window does:
        // a long frame must not turn a boom through the machine or let a claw jump its closed stop.
        if (axisValue > 0 && isLimited)
        {
            var d = ShortestDelta(c, maxAngle);
            if ((-limitCondition < d && d < limitCondition) || (step > 0 && d > 0 && step >= d))
            {
                if (c == maxAngle) return;
                part.LocalEulerAngles = With(e, component, maxAngle);
                if (string.IsNullOrEmpty(PartName)) return;
                AngleMax?.Invoke(true);
                Log.Debug("Max");
                if (col) col.Center = origCenter;
                return;
            }
        }
        else if (axisValue < 0 && isLimited)
        {
            var d = ShortestDelta(c, minAngle);
            if ((-limitCondition < d && d < limitCondition) || (step < 0 && d < 0 && step <= d))
            {
                if (c == minAngle) return;
                part.LocalEulerAngles = With(e, component, minAngle);
                if (string.IsNullOrEmpty(PartName)) return;
                Log.Debug("Min");
                if (col) col.Center = ParkedCenter;
                return;
            }
        }

        AngleMax?.Invoke(false);
        part.Rotate(AxisVector(current_axis), step, Space.Self);
    }

    /// <summary>The signed shortest turn from <paramref name="a"/> to <paramref name="b"/>, in (−180, 180].</summary>
    public static float ShortestDelta(float a, float b)
    {
        var r = (b - a) % 360f;
        if (r < 0) r += 360f;
        return r > 180f ? r - 360f : r;
    }

    internal static Vector3 AxisVector(axisOfRotation axis) => axis switch
    {
        axisOfRotation.axis_x => Vector3.UnitX,
        axisOfRotation.axis_y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 With(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}

/// <summary>A shared flag that gates a sliding part: it moves only while the flag has <see cref="state"/>.</summary>
[Serializable]
public class Condition
{
    public string condition = "";
    public bool state;
}

/// <summary>A telescopic joint: slides <see cref="part"/> along one local axis between two positions.</summary>
[Serializable]
public class MovingPartInSpace
{
    public enum Axis { xAxis = 0, yAxis = 1, zAxis = 2 }

    public Condition? condition;
    public string name = "";
    public Transform? part;
    public Vector3 minPos;
    public Vector3 maxPos;
    public float speed;
    public Axis moveBy;
    public string InputAxesName = "";
    public float axisValue;
    public Vector3 temp;

    /// <summary>One frame of sliding: full speed whenever the stick is beyond 0.7 either way.</summary>
    public void UpdatePart()
    {
        if (string.IsNullOrEmpty(InputAxesName) || !part) return;
        if (condition is not null && !string.IsNullOrEmpty(condition.condition))
        {
            if (!Skidder_Tigercat.conditions.TryGetValue(condition.condition, out var value) || value != condition.state) return;
        }
        axisValue = JoyInput.GetAxis(InputAxesName);
        if (!(axisValue > 0.7f || axisValue < -0.7f)) return;

        var step = speed * Time.DeltaTime;
        var p = part.LocalPosition;
        var sign = axisValue < 0 ? -1f : 1f;
        switch (moveBy)
        {
            case Axis.xAxis: p.X += sign * step; break;
            case Axis.yAxis: p.Y += sign * step; break;
            case Axis.zAxis: p.Z += sign * step; break;
            default: return;
        }
        part.LocalPosition = p;
        FixPosition(part.LocalPosition, minPos, maxPos, moveBy, part);
    }

    /// <summary>Clamps the <paramref name="pos"/> component of the part's local position into [min, max].</summary>
    public void FixPosition(Vector3 currentPos, Vector3 minPos, Vector3 maxPos, Axis pos, Transform part)
    {
        temp = currentPos;
        var i = (int)pos;
        if (i is < 0 or > 2) return;
        var value = Component(currentPos, i);
        if (value < Component(minPos, i)) temp = Set(temp, i, Component(minPos, i));
        if (value > Component(maxPos, i)) temp = Set(temp, i, Component(maxPos, i));
        if (temp != currentPos) part.LocalPosition = temp;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
