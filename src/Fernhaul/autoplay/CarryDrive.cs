using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Autoplay;

/// <summary>
/// Drives a crane machine a short way over open ground, forwards or backwards along the line it
/// stands on, until a point (a pile log, the middle of the drop place) lies beside its crane: the
/// slew's pivot abreast of the point, the point off to the side where it lies, at a reach the
/// crane works at. It drives gently, at walking pace, slowing down towards the end and stopping
/// with the handbrake, as a driver does with a load held up in the claws.
/// </summary>
public sealed class CarryDrive : DrivePilot
{
    /// <summary>The pace driven at, m/s.</summary>
    public const float Pace = 3f;

    /// <summary>How far beside the crane's pivot the point should come to lie, metres (kept within these).</summary>
    public const float NearSide = 3.5f, FarSide = 6.5f;

    /// <summary>How close abreast of the point the pivot must stop, metres.</summary>
    public const float Abreast = 0.6f;

    // The machine's wheelbase as the steering feels it, metres.
    private const float Wheelbase = 4.6f;

    // Seconds a drive may take before the pilot reports it stuck.
    private const double Allowance = 60;

    private double _since = double.NaN;

    /// <summary>
    /// One decision of the drive that brings <paramref name="point"/> beside <paramref name="pivot"/>
    /// (the crane's slew axis on the machine); true once the machine stands there.
    /// </summary>
    public bool Toward(PilotContext c, Vector3 point, Vector3 pivot)
    {
        var view = c.View;
        if (double.IsNaN(_since)) _since = c.Time;
        Trouble = c.Time - _since > Allowance ? $"the machine could not be driven to {point:0}" : null;
        var forward = Flat3(view.Forward);
        var right = Flat3(view.Right);
        var to = point - pivot;
        var along = Vector3.Dot(to, forward);
        var side = Vector3.Dot(to, right);
        var speed = view.ForwardSpeed;

        if (MathF.Abs(along) < Abreast)
        {
            // There: the pedals let go, the handbrake on until the machine stands.
            c.Input.Key(Key.W, false);
            c.Input.Key(Key.S, false);
            c.Input.Key(Key.A, false);
            c.Input.Key(Key.D, false);
            var standing = MathF.Abs(speed) < 0.2f;
            c.Input.Key(Key.Space, !standing);
            return standing;
        }
        c.Input.Key(Key.Space, false);

        // The pivot's own spot: abreast of the point, the point on its side at a working reach.
        var want = Math.Clamp(MathF.Abs(side), NearSide, FarSide) * (side < 0 ? -1 : 1);
        var x = side - want;
        var backwards = along < 0;
        var pace = Math.Clamp(MathF.Abs(along) / 2.5f, 0.8f, Pace);

        // Steering after the spot, seen from the way the machine goes (reversing, the rear swings the way the wheels turn).
        var ahead = MathF.Abs(along);
        var alpha = MathF.Atan2(x, ahead);
        var lookAhead = MathF.Max(4f, MathF.Sqrt(x * x + ahead * ahead));
        var steer = ahead < 2 ? 0 : MathF.Atan(2 * Wheelbase * MathF.Sin(alpha) / lookAhead) * 180 / MathF.PI;
        Steer(c, steer, DecisionInterval);

        if (!backwards)
        {
            // Forwards: gas below the pace, the brake well above it; from reverse, gas puts the box into forward.
            c.Input.Key(Key.W, view.InReverse || speed < pace - 0.2f);
            c.Input.Key(Key.S, !view.InReverse && speed > pace + 0.6f);
        }
        else
        {
            // Backwards: the brake held at a standstill engages reverse, where it drives backwards and the gas brakes.
            var back = -speed;
            c.Input.Key(Key.S, !view.InReverse || back < pace - 0.2f);
            c.Input.Key(Key.W, view.InReverse && back > pace + 0.6f);
        }
        return false;
    }

    private static Vector3 Flat3(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
