using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Towing;

namespace Fernhaul.Autoplay;

/// <summary>
/// Tows the broken-down car into the garage. It drives by road to the car, passes it on one side,
/// loops round behind it and pulls out on the car's line in front of it, facing away; stops,
/// puts the gear box into reverse and backs along that line onto the car's front until the
/// ATTACH button comes alive (both tow tips touch); taps ATTACH, back to forward gear, and drives
/// by road to the destination with the car in tow, on into the area so the car ends inside it.
/// A backing that misses is driven out and tried again.
/// </summary>
[PilotFor(typeof(EvacuationMission))]
public sealed class TowPilot : DrivePilot
{
    /// <summary>Metres from the truck's centre back to its rear axle.</summary>
    private const float RearAxle = 2.1f;
    private const float Staging = 24f;

    private Phase _phase = Phase.ToCar;

    /// <summary>The speed held on the way home with the car, m/s (more than the truck's top: full throttle).</summary>
    public float HomeCruise { get; set; } = Cruise;

    /// <summary>Whether the car is on the hitch and the truck on its way home with it.</summary>
    public bool Homeward => _phase is Phase.Home or Phase.Done;
    private double _phaseSince;
    private int _tries;

    private enum Phase { ToCar, Stop, Reverse, Back, Attach, Forward, Home, Done }

    public override void Decide(PilotContext c)
    {
        var view = c.View;
        var car = view.TowedCar;
        var front = view.TowedCarFront;
        if (car is null || front is null) { Trouble = "no car to tow is in sight"; Coast(c, DecisionInterval); return; }
        switch (_phase)
        {
            case Phase.ToCar:
            {
                if (Route.Count == 0) PlanToCar(view, car, front.Value);
                var local = Local(car, front.Value, view.Position);
                if (MathF.Abs(local.X) < 2.5f && local.Y > Staging - 3 && SignedAngle(car.Forward, view.Forward) is var a && MathF.Abs(a) < 20)
                {
                    Go(c, Phase.Stop);
                    return;
                }
                if (Arrived(view, 3)) { PlanToCar(view, car, front.Value); }
                Drive(c, DecisionInterval, Cruise);
                return;
            }
            case Phase.Stop:
                if (StopHere(c)) Go(c, Phase.Reverse);
                return;
            case Phase.Reverse:
                if (view.InReverse) { Go(c, Phase.Back); return; }
                if (view.ButtonNamed(TowGear.ButtonName) is { } gear) c.Input.Tap(gear);
                else Trouble = "the gear box button is not shown";
                return;
            case Phase.Back:
            {
                if (view.ButtonCaptioned(TowController.ATTACH) is not null) { Go(c, Phase.Attach); return; }
                var rear = view.Position - view.Forward * RearAxle;
                var along = Local(car, front.Value, rear).Y;
                if (along < -1.5f || c.Time - _phaseSince > 45)
                {
                    // Missed the car: out again in forward gear and another go.
                    _tries++;
                    Trouble = _tries > 3 ? "could not back onto the car" : null;
                    Go(c, Phase.Forward);
                    return;
                }
                Back(c, car, front.Value, rear);
                return;
            }
            case Phase.Attach:
                if (!StopHere(c)) return;
                if (view.ButtonCaptioned(TowController.DETACH) is not null) { Go(c, Phase.Forward); return; }
                if (c.Time - _phaseSince > 1.5 && view.ButtonCaptioned(TowController.ATTACH) is { } attach)
                {
                    c.Input.Tap(attach);
                    _phaseSince = c.Time;
                }
                return;
            case Phase.Forward:
                if (!view.InReverse)
                {
                    var coupled = view.ButtonCaptioned(TowController.DETACH) is not null;
                    Go(c, coupled ? Phase.Home : Phase.ToCar);
                    if (!coupled) PlanToCar(view, car, front.Value);
                    return;
                }
                if (!StopHere(c)) return;
                if (view.ButtonNamed(TowGear.ButtonName) is { } g) c.Input.Tap(g);
                return;
            case Phase.Home:
            {
                var goal = view.Destination;
                if (goal is null) { Coast(c, DecisionInterval); return; }
                if (Route.Count == 0 || Route[^1] != HomeEnd(view, goal.Value)) PlanHome(view, goal.Value);
                if (Arrived(view, 2.5f)) { Go(c, Phase.Done); return; }
                Drive(c, DecisionInterval, HomeCruise);
                return;
            }
            default:
                StopHere(c);
                return;
        }
    }

    private void Go(PilotContext c, Phase next)
    {
        _phase = next;
        _phaseSince = c.Time;
        c.Input.Key(Key.W, false);
    }

    // Brakes to a standstill; true once standing. S is let go before the box would take it for reverse.
    private static bool StopHere(PilotContext c)
    {
        var speed = c.View.ForwardSpeed;
        c.Input.Key(Key.A, false);
        c.Input.Key(Key.D, false);
        c.Input.Key(Key.W, false);
        if (MathF.Abs(speed) < 0.25f) { c.Input.Key(Key.S, false); return true; }
        // In reverse gear the gas pedal drives backwards and S brakes either way.
        c.Input.Key(Key.S, true);
        return false;
    }

    // Backs along the car's line at walking pace, steering the rear axle after a point behind it on the line.
    private void Back(PilotContext c, Transform car, Vector3 front, Vector3 rear)
    {
        var view = c.View;
        const float lookAhead = 5f;
        var dir = Flat3(car.Forward);
        var aim = front + dir * MathF.Max(0, Vector3.Dot(rear - front, dir) - lookAhead);
        // The aim seen from the rear axle, in the truck's frame: x to the right, z forward.
        var to = aim - rear;
        var x = Vector3.Dot(to, view.Right);
        var z = Vector3.Dot(to, view.Forward);
        var alpha = MathF.Atan2(x, MathF.Max(0.1f, -z));
        var steer = MathF.Atan(2 * 5f * MathF.Sin(alpha) / lookAhead) * 180 / MathF.PI;
        Steer(c, steer, DecisionInterval);
        var backwards = -view.ForwardSpeed;
        c.Input.Key(Key.W, backwards < 1.0f);
        c.Input.Key(Key.S, backwards > 2.2f);
    }

    private void PlanToCar(PlayerView view, Transform car, Vector3 front)
    {
        // Pass the car on the side the truck comes from, loop round behind it, out on its line in front.
        var side = Local(car, front, view.Position).X >= 0 ? 1f : -1f;
        var path = new List<Vector2> { new(13, 2), new(14, -10) };
        for (var a = 10; a <= 180; a += 10)
        {
            var r = a * MathF.PI / 180;
            path.Add(new Vector2(4.75f + 9.25f * MathF.Cos(r), -10 - 9.25f * MathF.Sin(r)));
        }
        path.AddRange([new(-4.5f, 4), new(0, 18), new(0, Staging), new(0, Staging + 16)]);
        var points = path.Select(p => World(car, front, new Vector2(p.X * side, p.Y))).ToList();
        Plan(view, points[0], points.Skip(1));
    }

    private static Vector3 HomeEnd(PlayerView view, Vector3 goal)
    {
        // On past the area's centre, so that the car in tow ends inside it.
        var graph = view.Roads;
        var from = graph is null || graph.Count == 0 ? view.Position : graph.points[graph.Nearest(goal)];
        var dir = Flat3(goal - from);
        return dir == Vector3.Zero ? goal : goal + dir * 6;
    }

    private void PlanHome(PlayerView view, Vector3 goal) => Plan(view, goal, [HomeEnd(view, goal)]);

    // A point in the car's frame (x to its right, y along its forward from its front) and back.
    private static Vector2 Local(Transform car, Vector3 front, Vector3 world)
    {
        var d = world - front;
        return new Vector2(Vector3.Dot(d, Flat3(car.Right)), Vector3.Dot(d, Flat3(car.Forward)));
    }

    private static Vector3 World(Transform car, Vector3 front, Vector2 local) =>
        front + Flat3(car.Right) * local.X + Flat3(car.Forward) * local.Y;

    private static Vector3 Flat3(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(f);
    }
}
