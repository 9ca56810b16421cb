using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

/// <summary>
/// Drives to the destination by road, with the keys: W and S for gas and brake (S from a
/// standstill backs up, as the gearbox reverses), A and D to steer. It plans its way over the
/// map's road graph to the destination marker (or the overhead map's target), steers after a
/// point a little ahead on that way, and holds a speed for the road ahead: slower into bends,
/// gently with a load whose lost logs are counted, at full speed against a clock. Ahead of mud it
/// switches on LOW gear and the DIFF lock (LOW off again past it). When it stops moving while it
/// pushes on, it switches them on; stuck with a winch post in reach ahead, it fixes the winch
/// cable to the post and pulls itself out; else it backs up, turned away, and tries again. When
/// its way lies behind it, it turns with a back-and-forth.
/// </summary>
[PilotFor(typeof(DestinationPointMission))]
public class DrivePilot : Pilot
{
    /// <summary>The top speed of a truck, m/s (30 km/h): the speed of a hurry.</summary>
    public const float TopSpeed = 8.1f;
    public const float Cruise = 7.5f;
    public const float CarefulCruise = 5.5f;
    public const float CornerSpeed = 3.2f;

    /// <summary>How far off a waypoint near the start may lie and still be skipped when it is behind, metres.</summary>
    private const float SkipReach = 40f;

    // A person's feel for the steering: full lock up to walking pace and at top speed, and how fast
    // the wheels turn while a key is held (and back when it is let go).
    private const float LockSlow = 36f, LockFast = 14f, LockFadeKmh = 30f, SteerRate = 95f, Wheelbase = 4.6f;
    private const float FullLockKmh = Fernhaul.Kits.Vehicles.VehicleController.FullLockSpeed;

    private List<Vector3> _route = new();
    private List<bool> _mudAhead = new();
    private Vector3? _plannedFor;
    private int _next;
    private int _circledIndex = -1;
    private double _circledSince;

    /// <summary>Seconds a machine may stay close by the waypoint it is heading for before that waypoint counts as passed.</summary>
    public const double CircleTime = 20;
    private float _steerEstimate;
    private double _lastDecision = double.NaN;
    private double _stuckSince = double.NaN;
    private double _manoeuvreUntil = double.NaN;
    private Manoeuvre _manoeuvre;
    private int _stuckCount;
    private double _mudLeftAt = double.NaN;
    private Vector3? _start;
    private float _farthest;

    private enum Manoeuvre { None, BackOut, TurnBack, TurnForward }

    private enum Winch { None, Armed, Tapped, Pulling }

    private Winch _winch;
    private double _winchSince;
    private Vector3 _winchPoint;
    private int _winchTries;

    /// <summary>Whether the driver uses LOW and DIFF ahead of mud (a driver who does not may need the winch).</summary>
    public bool UsesOffroadControls { get; set; } = true;

    /// <summary>Whether the driver uses the winch when stuck.</summary>
    public bool UsesWinch { get; set; } = true;

    /// <summary>How many times the winch pulled the machine on.</summary>
    public int WinchPulls { get; private set; }

    /// <summary>The way planned, from the machine to the goal.</summary>
    public IReadOnlyList<Vector3> Route => _route;

    /// <summary>Where the pilot steers now (the way's point a little ahead).</summary>
    public Vector3 Aim { get; private set; }

    public override void Decide(PilotContext c)
    {
        var view = c.View;
        var dt = double.IsNaN(_lastDecision) ? DecisionInterval : (float)(c.Time - _lastDecision);
        _lastDecision = c.Time;
        var goal = GoalOf(view);
        if (goal is null)
        {
            Coast(c, dt);
            return;
        }
        if (_plannedFor is not { } planned || Vector3.Distance(planned, goal.Value) > 3) Plan(view, goal.Value);
        Drive(c, dt, SpeedFor(view));
    }

    /// <summary>Where this pilot's way leads; the tow pilot's legs lead elsewhere.</summary>
    protected virtual Vector3? GoalOf(PlayerView view) => view.Goal;

    /// <summary>Plans the way to <paramref name="goal"/> over the roads.</summary>
    protected void Plan(PlayerView view, Vector3 goal, IEnumerable<Vector3>? after = null)
    {
        _plannedFor = goal;
        var pos = view.Position;
        var graph = view.Roads;
        var route = graph?.Route(pos, goal) ?? [goal];
        var mud = graph is null ? [] : graph.RouteIndices(pos, goal).Select(graph.IsMud).ToList();
        while (mud.Count < route.Count) mud.Add(false);
        if (after is not null) foreach (var p in after) { route.Add(p); mud.Add(false); }
        // Start at the waypoint from which the rest of the way is shortest: waypoints behind are skipped.
        var best = 0;
        var bestLength = float.MaxValue;
        var remaining = 0f;
        var lengths = new float[route.Count];
        for (var i = route.Count - 1; i >= 0; i--)
        {
            lengths[i] = remaining;
            if (i > 0) remaining += Flat(route[i] - route[i - 1]).Length();
        }
        for (var i = 0; i < route.Count - 1; i++)
        {
            // Only the waypoints near the machine: across country the goal itself is always nearer.
            if (i > 0 && Flat(route[i] - pos).Length() > SkipReach) break;
            var total = Flat(route[i] - pos).Length() + lengths[i];
            if (total < bestLength - 0.5f) { bestLength = total; best = i; }
        }
        _route = route.Skip(best).ToList();
        _mudAhead = mud.Skip(best).ToList();
        _next = 0;
        _circledIndex = -1;
    }

    /// <summary>The speed to hold, m/s, before bends and the end are taken into account.</summary>
    protected virtual float SpeedFor(PlayerView view)
    {
        if (view.CounterText is not null) return CarefulCruise;
        if (view.TimerText is not null) return TopSpeed;
        return Cruise;
    }

    /// <summary>Lets go of everything but the steering's return.</summary>
    protected void Coast(PilotContext c, float dt)
    {
        c.Input.Key(Key.W, false);
        c.Input.Key(Key.S, false);
        Steer(c, 0, dt);
    }

    /// <summary>Whether the way's end has been reached (within <paramref name="within"/> metres).</summary>
    protected bool Arrived(PlayerView view, float within) =>
        _route.Count > 0 && Flat(_route[^1] - view.Position).Length() < within;

    /// <summary>One decision of driving along the planned way at up to <paramref name="cruise"/> m/s.</summary>
    protected void Drive(PilotContext c, float dt, float cruise)
    {
        var view = c.View;
        if (_route.Count == 0) { Coast(c, dt); return; }
        var pos = view.Position;
        _start ??= pos;
        _farthest = MathF.Max(_farthest, Flat(pos - _start.Value).Length());
        var speed = view.ForwardSpeed;
        var lookAhead = Math.Clamp(5f + 0.9f * MathF.Abs(speed), 6f, 14f);
        while (_next < _route.Count - 1 && Flat(_route[_next] - pos).Length() < lookAhead) _next++;
        // A machine that turns wider than its look-ahead (a tow truck with the car behind it, turning
        // on a small pad) can circle a waypoint without ever coming near enough: after a while close
        // by, that waypoint counts as passed.
        if (_next != _circledIndex || Flat(_route[_next] - pos).Length() > 2 * lookAhead) (_circledIndex, _circledSince) = (_next, c.Time);
        else if (c.Time - _circledSince > CircleTime && _next < _route.Count - 1) (_next, _circledIndex, _circledSince) = (_next + 1, _next + 1, c.Time);
        Aim = _route[_next];
        var alpha = SignedAngle(view.Forward, Aim - pos);

        if (UsesOffroadControls) Offroad(c, view);
        if (Manoeuvring(c, dt, alpha)) return;
        if (Winching(c, dt, alpha)) return;

        // Way behind: turn round before driving on.
        if (MathF.Abs(alpha) > 110 && Flat(Aim - pos).Length() > 4 && MathF.Abs(speed) < 2)
        {
            Begin(c, Manoeuvre.TurnBack, 3.5);
            return;
        }

        var target = MathF.Min(cruise, CornerLimit(view, cruise));
        var toEnd = Flat(_route[^1] - pos).Length();
        target = MathF.Min(target, MathF.Max(2.5f, toEnd / 2.5f));
        if (MathF.Abs(alpha) > 45) target = MathF.Min(target, 2.5f);

        // Pedals: gas below the speed, brake well above it, else roll.
        var brakeOver = view.CounterText is not null ? 1.5f : 1.0f;
        var gas = speed < target - 0.3f;
        var brake = speed > target + brakeOver;
        if (view.InReverse) { gas = true; brake = false; } // gas from a standstill puts the box back into forward
        c.Input.Key(Key.W, gas);
        c.Input.Key(Key.S, brake && speed > 0.5f);

        var steer = MathF.Atan(2 * Wheelbase * MathF.Sin(alpha * MathF.PI / 180) / lookAhead) * 180 / MathF.PI;
        Steer(c, steer, dt);
        WatchProgress(c, gas, speed);
    }

    // Slower where the way bends: the largest turn of the way over the next 35 m, against the heading.
    private float CornerLimit(PlayerView view, float cruise)
    {
        var pos = view.Position;
        var worst = 0f;
        var travelled = 0f;
        var prev = pos;
        for (var i = _next; i < _route.Count && travelled < 35; i++)
        {
            travelled += Flat(_route[i] - prev).Length();
            if (i + 1 < _route.Count)
                worst = MathF.Max(worst, MathF.Abs(SignedAngle(view.Forward, _route[i + 1] - _route[i])));
            prev = _route[i];
        }
        if (worst < 12) return cruise;
        var t = Math.Clamp((worst - 12) / 48, 0, 1);
        return cruise + (CornerSpeed - cruise) * t;
    }

    // LOW and DIFF on ahead of mud; LOW off again a while past it (it halves the top speed).
    private void Offroad(PilotContext c, PlayerView view)
    {
        var hud = view.Hud;
        if (hud is null) return;
        var mudNear = false;
        var travelled = 0f;
        var prev = view.Position;
        for (var i = Math.Max(0, _next - 3); i < _route.Count && travelled < 45; i++)
        {
            travelled += Flat(_route[i] - prev).Length();
            prev = _route[i];
            if (i < _mudAhead.Count && _mudAhead[i]) mudNear = true;
        }
        if (mudNear)
        {
            _mudLeftAt = double.NaN;
            if (!view.LowGearOn && PlayerView.Visible(hud.lowButton)) { c.Input.Tap(hud.lowButton); return; }
            if (!view.DiffLockOn && PlayerView.Visible(hud.diffButton)) c.Input.Tap(hud.diffButton);
            return;
        }
        if (!view.LowGearOn || _stuckCount > 0) return;
        if (double.IsNaN(_mudLeftAt)) _mudLeftAt = c.Time;
        else if (c.Time - _mudLeftAt > 6 && PlayerView.Visible(hud.lowButton)) c.Input.Tap(hud.lowButton);
    }

    // Pushing on without moving: after 3 s, LOW and DIFF on; after 6 s, back out turned away.
    private void WatchProgress(PilotContext c, bool pushing, float speed)
    {
        if (!pushing || MathF.Abs(speed) > 0.4f) { _stuckSince = double.NaN; return; }
        if (double.IsNaN(_stuckSince)) { _stuckSince = c.Time; return; }
        var stuck = c.Time - _stuckSince;
        var hud = c.View.Hud;
        if (UsesOffroadControls && stuck > 3 && hud is not null && !c.View.LowGearOn && PlayerView.Visible(hud.lowButton)) { c.Input.Tap(hud.lowButton); return; }
        if (UsesOffroadControls && stuck > 3 && hud is not null && !c.View.DiffLockOn && PlayerView.Visible(hud.diffButton)) { c.Input.Tap(hud.diffButton); return; }
        if (stuck > 6 && StartWinch(c))
        {
            _stuckSince = double.NaN;
            return;
        }
        if (stuck > 6)
        {
            _stuckCount++;
            Trouble = _stuckCount <= 4 ? null
                : _farthest < 3 ? $"the machine does not move under its drive controls (at its start, {Format(c.View.Position)})"
                : $"stuck near {Format(c.View.Position)}";
            // Nothing it tried moved the machine from its start: no use trying on.
            GivenUp = _stuckCount > 4 && _farthest < 3;
            _stuckSince = double.NaN;
            Begin(c, Manoeuvre.BackOut, 3);
        }
    }

    // The winch: a post in reach ahead, WINCH armed, the post tapped on the screen, PULL held with
    // the gas until the machine rolls again out of the mud (or is at the post), then RELEASE.
    private bool StartWinch(PilotContext c)
    {
        var view = c.View;
        if (!UsesWinch || _winchTries >= 3 || view.Roads is not { } roads || view.ButtonCaptioned("WINCH") is not { } arm) return false;
        var reach = Fernhaul.Towing.WinchLogic.Reach * 0.8f;
        var posts = roads.winchPoints.Where(p => Vector3.Distance(p, view.Position) < reach && MathF.Abs(SignedAngle(view.Forward, p - view.Position)) < 60);
        if (!posts.Any()) return false;
        _winchPoint = posts.MinBy(p => Vector3.Distance(p, view.Position));
        _winchTries++;
        c.Input.Key(Key.W, false);
        c.Input.Tap(arm);
        _winch = Winch.Armed;
        _winchSince = c.Time;
        return true;
    }

    private bool Winching(PilotContext c, float dt, float alpha)
    {
        if (_winch == Winch.None) return false;
        var view = c.View;
        var pull = view.ButtonCaptioned("PULL");
        switch (_winch)
        {
            case Winch.Armed:
                if (PlayerView.ScreenPoint(_winchPoint) is not { } onScreen) { StopWinch(c, pull); return false; }
                c.Input.TapAt(onScreen);
                _winch = Winch.Tapped;
                _winchSince = c.Time;
                return true;
            case Winch.Tapped:
                if (view.WinchCableFixed && pull is not null)
                {
                    _winch = Winch.Pulling;
                    _winchSince = c.Time;
                    WinchPulls++;
                    c.Input.Hold(pull, true);
                    return true;
                }
                if (c.Time - _winchSince > 1) StopWinch(c, pull);
                return true;
            case Winch.Pulling:
            {
                // The winch pulls at walking pace: free once past the mud, or driving faster than the pull.
                var free = (c.Time - _winchSince > 5 && !MudNear(view, 12)) || view.ForwardSpeed > 2 * Fernhaul.Towing.WinchLogic.PullSpeed;
                var atPost = Flat(_winchPoint - view.Position).Length() < 7;
                if (free || atPost || c.Time - _winchSince > 60 || !view.WinchCableFixed) { StopWinch(c, pull); return true; }
                c.Input.Key(Key.W, true);
                c.Input.Key(Key.S, false);
                Steer(c, Math.Clamp(alpha, -20, 20), dt);
                return true;
            }
        }
        return false;
    }

    private void StopWinch(PilotContext c, Engine.UI.Button? pull)
    {
        if (pull is not null) c.Input.Hold(pull, false);
        if (c.View.ButtonCaptioned("RELEASE") is { } release) c.Input.Tap(release);
        _winch = Winch.None;
    }

    private bool MudNear(PlayerView view, float within)
    {
        var graph = view.Roads;
        if (graph is null) return false;
        for (var i = 0; i < graph.Count; i++)
            if (graph.IsMud(i) && Flat(graph.points[i] - view.Position).Length() < within) return true;
        return false;
    }

    private void Begin(PilotContext c, Manoeuvre m, double seconds)
    {
        _manoeuvre = m;
        _manoeuvreUntil = c.Time + seconds;
        c.Input.Key(Key.W, false);
    }

    // Backing up: S from a standstill engages reverse, then S drives backwards. The wheels are
    // turned away from the aim while backing so that the nose swings towards it.
    private bool Manoeuvring(PilotContext c, float dt, float alpha)
    {
        if (_manoeuvre == Manoeuvre.None) return false;
        var view = c.View;
        var done = c.Time >= _manoeuvreUntil;
        switch (_manoeuvre)
        {
            case Manoeuvre.BackOut or Manoeuvre.TurnBack:
                if (done || (_manoeuvre == Manoeuvre.TurnBack && MathF.Abs(alpha) < 60))
                {
                    _manoeuvre = _manoeuvre == Manoeuvre.TurnBack && MathF.Abs(alpha) > 60 ? Manoeuvre.TurnForward : Manoeuvre.None;
                    _manoeuvreUntil = c.Time + 3;
                    c.Input.Key(Key.S, false);
                    return true;
                }
                c.Input.Key(Key.W, false);
                c.Input.Key(Key.S, true);
                Steer(c, alpha > 0 ? -LockSlow : LockSlow, dt);
                return true;
            case Manoeuvre.TurnForward:
                if (done || MathF.Abs(alpha) < 45)
                {
                    _manoeuvre = MathF.Abs(alpha) > 110 ? Manoeuvre.TurnBack : Manoeuvre.None;
                    _manoeuvreUntil = c.Time + 3.5;
                    return true;
                }
                c.Input.Key(Key.S, false);
                c.Input.Key(Key.W, view.ForwardSpeed < 2.5f || view.InReverse);
                Steer(c, alpha > 0 ? LockSlow : -LockSlow, dt);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Steers towards a wheel angle (degrees, right positive) with the two keys: of pressing right,
    /// pressing left or letting go, the one whose wheel angle after the next decision comes closest.
    /// </summary>
    protected void Steer(PilotContext c, float wanted, float dt)
    {
        var kmh = MathF.Abs(c.View.ForwardSpeed) * 3.6f;
        var lockAngle = LockSlow + (LockFast - LockSlow) * Math.Clamp((kmh - FullLockKmh) / (LockFadeKmh - FullLockKmh), 0, 1);
        wanted = Math.Clamp(wanted, -lockAngle, lockAngle);
        // Where the wheels are now, from the keys held since the last decision.
        var held = c.Input.IsDown(Key.D) ? 1 : c.Input.IsDown(Key.A) ? -1 : 0;
        _steerEstimate = Approach(_steerEstimate, held * lockAngle, SteerRate * dt);
        var step = SteerRate * DecisionInterval;
        var best = 0;
        var bestError = float.MaxValue;
        foreach (var choice in (ReadOnlySpan<int>)[0, 1, -1])
        {
            var error = MathF.Abs(Approach(_steerEstimate, choice * lockAngle, step) - wanted);
            if (error < bestError - 0.5f) { bestError = error; best = choice; }
        }
        c.Input.Key(Key.D, best > 0);
        c.Input.Key(Key.A, best < 0);
    }

    private static float Approach(float from, float to, float step) =>
        from < to ? MathF.Min(from + step, to) : MathF.Max(from - step, to);

    /// <summary>The horizontal angle from <paramref name="forward"/> to <paramref name="to"/>, degrees, right positive.</summary>
    protected static float SignedAngle(Vector3 forward, Vector3 to)
    {
        var f = Flat(forward);
        var t = Flat(to);
        if (f.LengthSquared() < 1e-6f || t.LengthSquared() < 1e-6f) return 0;
        // Left-handed, y up: a turn to the right takes +z towards +x.
        var cross = f.Y * t.X - f.X * t.Y;
        var dot = Vector2.Dot(f, t);
        return MathF.Atan2(cross, dot) * 180 / MathF.PI;
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // Whole metres; a coordinate just below zero reads 0, not -0.
    private static string Format(Vector3 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({MathF.Round(p.X) + 0f:0}, {MathF.Round(p.Z) + 0f:0})");
}
