using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Machines;

/// <summary>A hydraulic cylinder body kept between two anchors, facing the far one.</summary>
[Serializable]
public class Piston
{
    public string pistonName = "";
    public Transform? part;
    public Transform? pos1;
    public Transform? pos2;
    public bool updatePistonSize;
    public MovingPart.axisOfRotation axisToRotate;
    public List<ActivePistonPart> activePistonParts = new();

    /// <summary>Turns the body towards its far anchor.</summary>
    public void Init()
    {
        if (part && pos2) part.LookAt(pos2.Position, Vector3.UnitY);
    }

    /// <summary>Follows the anchors for one frame and redraws its hoses.</summary>
    public void UpdatePiston()
    {
        if (!part || !pos1 || !pos2)
        {
            Log.Error(pistonName + " not setuped correctly!!!");
            return;
        }
        var a = pos1.Position;
        var b = pos2.Position;
        if (updatePistonSize)
        {
            var scale = part.LocalScale;
            part.LocalScale = new Vector3(MathF.Abs(a.X - b.X), scale.Y, scale.Z);
            part.Position = (a + b) * 0.5f;
        }
        if (axisToRotate is MovingPart.axisOfRotation.axis_x or MovingPart.axisOfRotation.axis_y or MovingPart.axisOfRotation.axis_z)
        {
            part.LookAt(b, Vector3.UnitY);
        }
        foreach (var p in activePistonParts) p?.UpdatePart();
    }
}

/// <summary>A hose or rod: a two-point line between two transforms.</summary>
[Serializable]
public class ActivePistonPart
{
    public LineRenderer? line;
    public Transform? pos1;
    public Transform? pos2;

    public void UpdatePart()
    {
        if (!line || !pos1 || !pos2) return;
        line.Positions = [pos1.Position, pos2.Position];
    }
}

/// <summary>A spinning part (a saw blade), switched on and off by its name.</summary>
[Serializable]
public class RotatingPart
{
    public enum Direction { ClockWise = 0, CounterClockWise = 1 }

    public string bladeName = "";
    public Transform? part;
    public Direction turnDirection;
    public MovingPart.axisOfRotation axisOfRotation;

    /// <summary>Degrees per frame.</summary>
    public float speed;
    public bool isRotating;
    public Transform? bladeParent;

    public void TurnOnBlade() => isRotating = true;

    public void TurnOffBlade() => isRotating = false;

    /// <summary>Turns the part by <see cref="speed"/> degrees while it is switched on.</summary>
    public void UpdateBlade()
    {
        if (!isRotating || !part) return;
        var axis = MovingPart.AxisVector(axisOfRotation);
        if (turnDirection == Direction.CounterClockWise) axis = -axis;
        part.Rotate(axis, speed, Space.Self);
    }
}

/// <summary>A part kept aimed at a target, optionally with one Euler angle held fixed.</summary>
[Serializable]
public class PartAlwaysLookOneDirection
{
    public Transform? part;
    public Transform? objectToLook;
    public bool copy_pos_x;
    public bool copy_pos_y;
    public bool copy_pos_z;
    public bool fixedRotation;
    public float rotation;
    public MovingPart.axisOfRotation axis;

    public void UpdatePart()
    {
        if (!part || !objectToLook) return;
        var own = part.Position;
        var target = objectToLook.Position;
        objectToLook.Position = new Vector3(copy_pos_x ? own.X : target.X, copy_pos_y ? own.Y : target.Y, copy_pos_z ? own.Z : target.Z);
        part.LookAt(objectToLook.Position, Vector3.UnitY);
        if (!fixedRotation) return;
        switch (axis)
        {
            case MovingPart.axisOfRotation.axis_x:
            {
                var e = part.EulerAngles;
                part.EulerAngles = new Vector3(rotation, e.Y, e.Z);
                break;
            }
            case MovingPart.axisOfRotation.axis_y:
            {
                var e = part.EulerAngles;
                part.EulerAngles = new Vector3(e.X, rotation, e.Z);
                break;
            }
            case MovingPart.axisOfRotation.axis_z:
            {
                var e = part.LocalEulerAngles;
                Log.Debug(e.ToString());
                part.LocalEulerAngles = new Vector3(e.X, e.Y, rotation);
                break;
            }
        }
    }
}

/// <summary>Spins its object about the world vertical at 100 degrees per second.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void OnFirstActivated() => angle = Transform.EulerAngles;

    protected override void OnFrame()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
