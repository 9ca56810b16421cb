using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Machines;

namespace Fernhaul.Autoplay;

/// <summary>
/// A pilot's hold on a crane: the machine's own joints and their limits, the keys that move them,
/// and an inverse kinematics that turns a point the tool should reach into keys on or off. The
/// slew turns the tool's bearing onto the point's; the boom and the stick, solved together from
/// the joints' lever arms (the part a joint turns swings the tool round its pivot), bring the
/// tool's reach and height onto the point's. A joint is moved only when the way left is more than
/// half of what one decision's press moves it, so the tool settles within that half.
/// </summary>
public sealed class CraneArm
{
    /// <summary>A crane joint and the keys that turn it down (negative) and up (positive).</summary>
    public sealed record Joint(MovingPart Part, Key Negative, Key Positive)
    {
        public Transform Transform => Part.part!;
        public Vector3 Pivot => Transform.Position;
        public Vector3 Axis => Vector3.Transform(MovingPart.AxisVector(Part.current_axis), Transform.Rotation);

        /// <summary>Radians per second at full key.</summary>
        public float Speed => Part.speedAngle * MathF.PI / 180;

        /// <summary>The joint's angle, as its limits count it.</summary>
        public float Angle
        {
            get
            {
                var e = Transform.LocalEulerAngles;
                return Part.current_axis switch
                {
                    MovingPart.axisOfRotation.axis_x => e.X,
                    MovingPart.axisOfRotation.axis_y => e.Y,
                    _ => e.Z == 0f ? e.Y : e.Z,
                };
            }
        }

        /// <summary>Whether the joint stands on its limit in the direction of <paramref name="sign"/>.</summary>
        public bool AtLimit(int sign)
        {
            if (!Part.isLimited) return false;
            var limit = sign > 0 ? Part.maxAngle : Part.minAngle;
            return MathF.Abs(MovingPart.ShortestDelta(Angle, limit)) <= Part.limitCondition + 0.5f;
        }

        /// <summary>The middle of the joint's range: the way round for a limited slew.</summary>
        public float Middle => Part.isLimited ? Part.minAngle + Mod(Part.maxAngle - Part.minAngle) / 2 : float.NaN;
    }

    private readonly HumanInput _input;
    private readonly Transform _tip;
    private readonly Func<Vector3> _grip;

    public Skidder_Tigercat Machine { get; }
    public Joint Slew { get; }
    public Joint Boom { get; }
    public Joint Stick { get; }

    /// <summary>The claws of a grapple (J opens, L closes), or the head's rotator.</summary>
    public Joint? Tool { get; }

    private CraneArm(HumanInput input, Skidder_Tigercat machine, Joint slew, Joint boom, Joint stick, Joint? tool, Transform tip, Func<Vector3> grip)
    {
        _input = input;
        Machine = machine;
        Slew = slew;
        Boom = boom;
        Stick = stick;
        Tool = tool;
        _tip = tip;
        _grip = grip;
    }

    /// <summary>The point the tool takes at (between the claws, or the head's arms).</summary>
    public Vector3 Grip => _grip();

    /// <summary>
    /// The crane of <paramref name="machine"/>: its joints by the stick axes that drive them, each
    /// with the keys the head-up display's sticks bind to that axis; none when something is missing.
    /// </summary>
    public static CraneArm? Of(HumanInput input, Skidder_Tigercat machine, Func<Vector3> grip)
    {
        var hud = Hud.GUIManager.Instance;
        if (!hud || machine.oneDirectionParts.Count == 0 || machine.oneDirectionParts[0].part is not { } tip || !tip) return null;
        Joint? Find(Func<MovingPart, Transform, bool> which)
        {
            foreach (var p in machine.parts)
            {
                if (p.part is not { } part || !part || !which(p, part)) continue;
                if (Keys(hud, p.InputAxesName) is { } k) return new Joint(p, k.Negative, k.Positive);
            }
            return null;
        }
        var slew = Find((p, part) => p.current_axis == MovingPart.axisOfRotation.axis_y && !part.IsChildOf(tip));
        var boom = Find((p, _) => p.current_axis == MovingPart.axisOfRotation.axis_x && p.InputAxesName == hud.leftJoi?.verticalAxisName);
        var stick = Find((p, _) => p.current_axis == MovingPart.axisOfRotation.axis_x && p.InputAxesName == hud.rightJoi?.verticalAxisName);
        var tool = Find((p, part) => part.IsChildOf(tip) && p.InputAxesName == hud.rightJoi?.horizontalAxisName);
        if (slew is null || boom is null || stick is null) return null;
        return new CraneArm(input, machine, slew, boom, stick, tool, tip, grip);
    }

    private static (Key Negative, Key Positive)? Keys(Hud.GUIManager hud, string axis)
    {
        foreach (var stick in new[] { hud.leftJoi, hud.rightJoi })
        {
            if (!stick) continue;
            if (stick.horizontalAxisName == axis) return stick.horizontalBinding.Keys(stick.GameObject.Runtime);
            if (stick.verticalAxisName == axis) return stick.verticalBinding.Keys(stick.GameObject.Runtime);
        }
        return null;
    }

    // ---- reading the crane --------------------------------------------------------------------------

    /// <summary>A point's bearing round the slew's pivot in the machine's frame, degrees in [0, 360) (0 ahead, 90 right).</summary>
    public float BearingOf(Vector3 world)
    {
        var local = Machine.Transform.InverseTransformPoint(world) - Machine.Transform.InverseTransformPoint(Slew.Pivot);
        return Mod(MathF.Atan2(local.X, local.Z) * 180 / MathF.PI);
    }

    /// <summary>A point's horizontal distance from the slew's axis.</summary>
    public float ReachOf(Vector3 world)
    {
        var d = world - Slew.Pivot;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>The turn (degrees) the slew must make for the tool to face <paramref name="world"/>, the way a limited slew can go.</summary>
    public float SlewError(Vector3 world)
    {
        var want = BearingOf(world);
        var have = BearingOf(Grip);
        if (float.IsNaN(Slew.Middle)) return MovingPart.ShortestDelta(have, want);
        // A slew that turns within its limits about its middle goes round through the middle;
        // bearings here count from the machine's front, as the column's angle does.
        var mid = Slew.Middle;
        return MovingPart.ShortestDelta(mid, want) - MovingPart.ShortestDelta(mid, have);
    }

    /// <summary>
    /// How far off a bearing (degrees) the slew may settle with decisions <paramref name="interval"/>
    /// seconds apart: half of what one decision's press turns it, within which it is left still.
    /// </summary>
    public float SlewSettle(float interval) => Slew.Part.speedAngle * interval * 0.5f;

    // ---- moving the crane ---------------------------------------------------------------------------

    /// <summary>Releases every crane key.</summary>
    public void Stop()
    {
        foreach (var j in new[] { Slew, Boom, Stick, Tool })
        {
            if (j is null) continue;
            _input.Key(j.Negative, false);
            _input.Key(j.Positive, false);
        }
    }

    /// <summary>Holds the joint's key for <paramref name="sign"/> (−1, 0 or 1), the other released.</summary>
    public void Move(Joint j, int sign)
    {
        if (sign != 0 && j.AtLimit(sign)) sign = 0;
        _input.Key(j.Negative, sign < 0);
        _input.Key(j.Positive, sign > 0);
    }

    /// <summary>
    /// One decision towards bringing the tool to <paramref name="target"/>: which way each of the
    /// slew, the boom and the stick goes. <paramref name="slew"/> false leaves the slew still
    /// (lifting straight up first); <paramref name="only"/> limits the motion to height or reach.
    /// Returns the distance left from the tool to the target.
    /// </summary>
    public float Reach(Vector3 target, float interval, bool slew = true, Plane only = Plane.Both)
    {
        var grip = Grip;
        // The slew: degrees left against half a press.
        var turn = SlewError(target);
        Move(Slew, slew && MathF.Abs(turn) > SlewSettle(interval) ? MathF.Sign(turn) : 0);

        // Boom and stick in the crane's plane: reach (along the horizontal from the axis) and height.
        var outward = grip - Slew.Pivot;
        outward.Y = 0;
        var u = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : Machine.Transform.Forward;
        var dr = ReachOf(target) - ReachOf(grip);
        var dy = target.Y - grip.Y;
        if (only == Plane.Height) dr = 0;
        if (only == Plane.Reach) dy = 0;
        var (b, s) = Solve(u, dr, dy);
        Move(Boom, MathF.Abs(b) > Boom.Speed * interval * 0.5f ? MathF.Sign(b) : 0);
        Move(Stick, MathF.Abs(s) > Stick.Speed * interval * 0.5f ? MathF.Sign(s) : 0);
        return Vector3.Distance(grip, target);
    }

    public enum Plane { Both, Height, Reach }

    /// <summary>
    /// The boom's and the stick's turns (radians, positive as their up keys turn them) that move
    /// the tool by <paramref name="dr"/> outwards and <paramref name="dy"/> up, to first order. A
    /// joint against its limit is left out and the other takes what it can.
    /// </summary>
    private (float Boom, float Stick) Solve(Vector3 u, float dr, float dy)
    {
        var tip = _tip.Position;
        Vector2 Lever(Joint j)
        {
            var v = Vector3.Cross(j.Axis, tip - j.Pivot);
            return new Vector2(Vector3.Dot(v, u), v.Y);
        }
        var a = Lever(Boom);
        var c = Lever(Stick);
        var det = a.X * c.Y - c.X * a.Y;
        float qb, qs;
        if (MathF.Abs(det) > 1e-3f)
        {
            qb = (dr * c.Y - c.X * dy) / det;
            qs = (a.X * dy - a.Y * dr) / det;
        }
        else (qb, qs) = (Along(a, dr, dy), Along(c, dr, dy));

        // A joint that cannot turn the way it is asked: the other alone, as far as it helps.
        if (qb != 0 && Boom.AtLimit(MathF.Sign(qb))) { qb = 0; qs = Along(c, dr, dy); }
        else if (qs != 0 && Stick.AtLimit(MathF.Sign(qs))) { qs = 0; qb = Along(a, dr, dy); }
        return (qb, qs);
    }

    // The turn of one joint alone that best moves the tool by (dr, dy).
    private static float Along(Vector2 lever, float dr, float dy)
    {
        var l2 = lever.LengthSquared();
        return l2 > 1e-6f ? (lever.X * dr + lever.Y * dy) / l2 : 0;
    }

    private static float Mod(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }
}
