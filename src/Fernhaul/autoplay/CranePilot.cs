using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Autoplay;

/// <summary>
/// Crane uploads: puts the machine in crane work, then log after log takes a highlighted pile log
/// and lays it where the job wants it, the marked zone or the waiting truck's marked bed. Where the
/// pile and the drop place lie apart, beyond one reach of the crane, it carries each log there: the
/// log held up in the claws, it switches to driving, drives the machine along until the place lies
/// beside the crane, switches back to crane work and lays the log down; then back to the pile.
/// </summary>
[PilotFor(typeof(UploadLogsMission))]
public sealed class CranePilot : Pilot
{
    // Drives in a row that end with the place still out of the crane's reach before the pilot gives up.
    private const int FruitlessDrives = 4;

    private CraneWork? _work;
    private CarryDrive? _drive;
    private Vector3 _goal;
    private int _fruitless;

    public override string ToString() => _drive is null ? $"crane: {_work}" : $"driving to {_goal:0} (crane: {_work})";

    public override void Decide(PilotContext c)
    {
        // A drive is only ever started by the crane work, which stays to resume after it.
        if (_drive is not null && _work is { } work)
        {
            if (!CraneWork.InDriveMode(c)) return;
            if (!_drive.Toward(c, _goal, work.Pivot)) { Trouble = _drive.Trouble; return; }
            _drive = null;
        }
        if (!CraneWork.InCraneMode(c)) return;
        if (_work is null)
        {
            _work = CraneWork.For(c, DropZone);
            if (_work is null) { Trouble = "no crane to work"; return; }
        }
        else if (_work.OutOfReach is { } wanted)
        {
            // Back at work after a drive: did it bring the place within reach?
            _work.Resume(c);
            _fruitless = Reachable(_work, wanted) ? 0 : _fruitless + 1;
            if (_fruitless >= FruitlessDrives) { Trouble = "the machine cannot be brought within the crane's reach of its work"; GivenUp = true; return; }
        }
        _work.Decide(c);
        Trouble = _work.Trouble;
        if (_work.OutOfReach is { } goal)
        {
            _goal = goal;
            _drive = new CarryDrive();
        }
    }

    private static bool Reachable(CraneWork work, Vector3 point)
    {
        var d = point - work.Pivot;
        return new Vector2(d.X, d.Z).Length() < CraneWork.MaxReach;
    }

    // The marked zone or bed beside the machine: the log holder its outline marks.
    private static LogHolder? DropZone(PilotContext c)
    {
        var mission = MissionManager.Instance?.CurrentMission;
        var machine = c.View.Vehicle;
        if (!mission || !machine) return null;
        return mission.GetComponentsInChildren<LogHolder>().FirstOrDefault(h => !h.Transform.IsChildOf(machine.Transform));
    }
}

/// <summary>
/// The work of a crane with a grapple: takes the highlighted log it can reach best, opens the
/// claws over it, comes down until the log shows marked between the claws, closes them until it
/// shows held, lifts it clear, swings it over the drop place and lets it go there. It reads only
/// what a player sees: the logs' marks, the grapple and the crane where they stand, the outline
/// of the drop place.
/// </summary>
public sealed class CraneWork
{
    /// <summary>The height above the ground the load is carried at, metres.</summary>
    public const float CarryHeight = 3.8f;

    // Seconds a step may take before the crane starts the log over.
    private const double StepAllowance = 14;

    private readonly CraneArm _arm;
    private readonly LoggerHook _hook;
    private readonly Func<PilotContext, LogHolder?> _drop;
    private readonly Terrain? _ground = GameObject.FindFirst<Terrain>();
    private Step _step = Step.Settle;
    private double _stepSince = double.NaN;
    private Log? _log;
    private bool _rest;
    private readonly HashSet<Log> _skipped = new();

    private enum Step { Settle, Pick, Over, Down, Close, Lift, Carry, Drop }

    private CraneWork(CraneArm arm, LoggerHook hook, Func<PilotContext, LogHolder?> drop)
    {
        _arm = arm;
        _hook = hook;
        _drop = drop;
    }

    public string? Trouble { get; private set; }

    /// <summary>What the crane is doing, for a trace.</summary>
    public override string ToString() =>
        $"{_step} {_log?.Name} grip {_arm.Grip} slew {_arm.Slew.Angle:0} boom {_arm.Boom.Angle:0} stick {_arm.Stick.Angle:0} claws {_arm.Tool?.Angle:0} drop {_lastDrop}";

    private Vector3? _lastDrop;

    /// <summary>Logs laid on the drop place so far by this crane.</summary>
    public int Dropped { get; private set; }

    /// <summary>
    /// Where the crane cannot reach from where the machine stands: the pile when no highlighted
    /// log lies within reach, or the drop place while a log is held and the place lies beyond the
    /// crane. The crane waits, keys let go, until the machine has been driven there.
    /// </summary>
    public Vector3? OutOfReach { get; private set; }

    /// <summary>The crane's reach from the slew's axis, metres: nearer or farther the tool cannot work.</summary>
    public const float MinReach = 2.5f, MaxReach = 8.5f;

    /// <summary>The slew's pivot, where the crane's reach is measured from.</summary>
    public Vector3 Pivot => _arm.Slew.Pivot;

    /// <summary>Takes the work up again once the machine stands where the crane reaches: the step starts its allowance anew.</summary>
    public void Resume(PilotContext c)
    {
        OutOfReach = null;
        _stepSince = c.Time;
    }

    /// <summary>The crane work of the player's machine, or none when it has no crane and grapple.</summary>
    public static CraneWork? For(PilotContext c, Func<PilotContext, LogHolder?> drop)
    {
        var machine = c.View.Vehicle?.GetComponent<Skidder_Tigercat>();
        var hook = c.View.Vehicle?.GetComponentInChildren<LoggerHook>();
        if (machine is null || !machine || hook is null || !hook) return null;
        var volume = hook.GetComponent<BoxCollider>();
        var arm = CraneArm.Of(c.Input, machine, () => volume ? hook.Transform.TransformPoint(volume.Center) : hook.Transform.Position);
        return arm is null || arm.Tool is null ? null : new CraneWork(arm, hook, drop);
    }

    /// <summary>
    /// Whether the crane sticks show; if not, taps the mode switch (the button that switches to
    /// crane work) and the caller waits for the next decision.
    /// </summary>
    public static bool InCraneMode(PilotContext c)
    {
        var hud = c.View.Hud;
        if (hud is null) return false;
        if (PlayerView.Visible(hud.leftJoi) && PlayerView.Visible(hud.rightJoi)) return true;
        if (hud.ModeSwitcher is { } m && m && m.ActiveInHierarchy && m.GetComponent<Engine.UI.Button>() is { } b && !c.Input.Tapping)
        {
            c.Input.ReleaseAll();
            c.Input.Tap(b);
        }
        return false;
    }

    /// <summary>Whether the driving controls show; if not, taps the mode switch, every key let go first.</summary>
    public static bool InDriveMode(PilotContext c)
    {
        var hud = c.View.Hud;
        if (hud is null) return false;
        if (!PlayerView.Visible(hud.leftJoi)) return true;
        if (hud.ModeSwitcher is { } m && m && m.ActiveInHierarchy && m.GetComponent<Engine.UI.Button>() is { } b && !c.Input.Tapping)
        {
            c.Input.ReleaseAll();
            c.Input.Tap(b);
        }
        return false;
    }

    /// <summary>Whether the claws hold a log now, as its green bands show.</summary>
    public Log? Held => Marked(GrabMark.Held);

    private static Log? Marked(GrabMark mark) =>
        GameObject.FindAll<GrabLook>().FirstOrDefault(l => l && l.Mark == mark && l.GameObject.ActiveInHierarchy)?.GetComponent<Log>();

    private void Go(Step step, PilotContext c)
    {
        _step = step;
        _stepSince = c.Time;
        _rest = false;
        (_lowest, _lowestAt) = (float.MaxValue, c.Time);
    }

    // Seconds the claws may come no lower on their way down to a log before it is given up.
    private const double NoLower = 2.5;

    // The lowest the grip came in this step, and when.
    private float _lowest = float.MaxValue;
    private double _lowestAt;

    public void Decide(PilotContext c)
    {
        if (double.IsNaN(_stepSince)) _stepSince = c.Time;
        var interval = Pilot.DecisionInterval;
        var claws = _arm.Tool!;
        if (_step != Step.Settle && c.Time - _stepSince > StepAllowance)
        {
            // Stuck: this log is left for another, the claws open and the crane starts over.
            Trouble = $"the crane could not finish {_step} with {_log?.Name}";
            if (_log is not null && Held is null) _skipped.Add(_log);
            if (_skipped.Count > 6) _skipped.Clear();
            _arm.Stop();
            Go(Held is null ? Step.Pick : Step.Lift, c);
        }
        switch (_step)
        {
            case Step.Settle:
                // The pile settles and the claws open.
                _arm.Move(claws, -1);
                if (c.Time - _stepSince > 1.5 && claws.AtLimit(-1)) Go(Step.Pick, c);
                break;

            case Step.Pick:
                _arm.Stop();
                if (Held is { } already) { _log = already; Go(Step.Lift, c); break; }
                _log = Pick(c);
                if (_log is null)
                {
                    // Logs to take, none of them in reach: the pile is to be driven to, its middle
                    // (the logs within a log's length of the nearest) brought beside the crane.
                    // Where the pile lies in reach and only logs given up are left, they are tried again.
                    var grip = _arm.Grip;
                    var logs = c.View.HighlightedLogs.Select(l => l.Transform.Position).ToList();
                    _skipped.Clear();
                    _stepSince = c.Time;
                    if (logs.Count == 0) { Trouble = "no log to take"; break; }
                    var nearest = logs.MinBy(p => Vector3.Distance(p, grip));
                    var pile = logs.Where(p => Vector3.Distance(p, nearest) < PileSpread).ToList();
                    var middle = pile.Aggregate(Vector3.Zero, (sum, p) => sum + p) / pile.Count;
                    if (_arm.ReachOf(middle) is > MinReach and < WorkingReach) { Trouble = "no log the claws can take"; break; }
                    OutOfReach = middle;
                    Trouble = null;
                    break;
                }
                OutOfReach = null;
                Go(Step.Over, c);
                break;

            case Step.Over:
            {
                if (!_log) { Go(Step.Pick, c); break; }
                _arm.Move(claws, claws.AtLimit(-1) ? 0 : -1);
                var log = _log.Transform.Position;
                var above = log + Vector3.UnitY * 1.4f;
                // Out of the way first: a low tool swinging across would sweep the pile.
                var low = _arm.Grip.Y < Ground(_arm.Grip) + 1.6f && MathF.Abs(_arm.SlewError(log)) > 10;
                _arm.Reach(low ? _arm.Grip with { Y = Ground(_arm.Grip) + 2.2f } : above, interval, slew: !low);
                if (Across(log) < SideTolerance(log, interval) && MathF.Abs(_arm.ReachOf(log) - _arm.ReachOf(_arm.Grip)) < 0.9f
                    && MathF.Abs(_arm.Grip.Y - above.Y) < 0.6f && claws.AtLimit(-1))
                    Go(Step.Down, c);
                break;
            }

            case Step.Down:
            {
                if (!_log) { Go(Step.Pick, c); break; }
                if (Marked(GrabMark.Target) is { } between)
                {
                    // A log shows between the claws: stop and close on it.
                    _log = between;
                    _arm.Stop();
                    Go(Step.Close, c);
                    break;
                }
                var log = _log.Transform.Position;
                // Below the log without it showing between the claws, or no lower for a while (the
                // crane cannot come down that far out): this log is left for another.
                if (_arm.Grip.Y < _lowest - 0.05f) (_lowest, _lowestAt) = (_arm.Grip.Y, c.Time);
                if (_arm.Grip.Y < log.Y - 0.7f || c.Time - _lowestAt > NoLower) { _skipped.Add(_log); _arm.Stop(); Go(Step.Pick, c); break; }
                // Down in short presses, looking between them, the bearing and the reach kept on the log.
                if (_rest) _arm.Stop();
                else _arm.Reach(log with { Y = log.Y - 0.4f }, interval);
                _rest = !_rest;
                break;
            }

            case Step.Close:
                _arm.Move(claws, 1);
                if (Held is { } held)
                {
                    _log = held;
                    _arm.Move(claws, 0);
                    Go(Step.Lift, c);
                }
                else if (claws.AtLimit(1) && c.Time - _stepSince > 1.2)
                {
                    // Closed on nothing: open again and look anew.
                    _arm.Move(claws, -1);
                    Go(Step.Settle, c);
                }
                break;

            case Step.Lift:
            {
                if (Held is null) { Go(Step.Settle, c); break; }
                var high = Ground(_arm.Grip) + CarryHeight;
                _arm.Reach(_arm.Grip with { Y = high + 0.3f }, interval, slew: false, only: CraneArm.Plane.Height);
                // High enough, or as high as the crane goes from here.
                if (_arm.Grip.Y >= high - 0.3f || Stalled(c)) Go(Step.Carry, c);
                break;
            }

            case Step.Carry:
            {
                if (Held is null) { Go(Step.Settle, c); break; }
                _lastDrop = DropPoint(c);
                if (_lastDrop is not { } drop) { Trouble = "no place to lay the log"; _arm.Stop(); break; }
                if (_arm.ReachOf(drop) > MaxReach)
                {
                    // Beyond the crane: the load is carried there on the machine.
                    _arm.Stop();
                    OutOfReach = drop;
                    _stepSince = c.Time;
                    break;
                }
                OutOfReach = null;
                // Across at the carrying height, down only once over the place.
                var over = Across(drop) < 0.6f && MathF.Abs(_arm.ReachOf(drop) - _arm.ReachOf(_arm.Grip)) < 0.6f;
                var stalled = Stalled(c);
                if (over) _arm.Reach(drop, interval);
                else if (stalled) _arm.Reach(_arm.Grip + Vector3.UnitY, interval, slew: false, only: CraneArm.Plane.Height);
                else _arm.Reach(drop with { Y = MathF.Max(drop.Y, Ground(_arm.Grip) + CarryHeight) }, interval);
                // Over the place and inside it, down as far as the target or as the load touches down.
                if (over && Inside(c, _arm.Grip) && (_arm.Grip.Y - drop.Y < 0.5f || stalled))
                {
                    _arm.Stop();
                    Go(Step.Drop, c);
                }
                break;
            }

            case Step.Drop:
                _arm.Move(claws, -1);
                if (Held is null && claws.AtLimit(-1))
                {
                    Dropped++;
                    Trouble = null;
                    Go(Step.Pick, c);
                }
                break;
        }
    }

    private Vector3 _lastGrip;
    private double _movedAt;

    /// <summary>Whether the grip has stood still (within 5 cm) for the last second, though keys were held.</summary>
    private bool Stalled(PilotContext c)
    {
        var grip = _arm.Grip;
        if (Vector3.Distance(grip, _lastGrip) > 0.05f || c.Time - _stepSince < 0.5) { _lastGrip = grip; _movedAt = c.Time; }
        return c.Time - _movedAt > 1.0;
    }

    /// <summary>Whether a point lies inside the drop place's volume, 0.3 m in from its sides (a few centimetres from its top and bottom).</summary>
    private bool Inside(PilotContext c, Vector3 world)
    {
        var holder = _drop(c);
        if (holder is null || !holder || holder.GetComponent<BoxCollider>() is not { } box || !box) return false;
        var local = holder.Transform.InverseTransformPoint(world) - box.Center;
        var half = box.Size / 2 - new Vector3(0.3f, 0.05f, 0.3f);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>
    /// How far across the crane's line the open claws may hang off a log and still come down on it,
    /// metres: 0.35 m, or what the slew settles to at the log's reach where that is more (it is left
    /// still within half a press, so a tighter aim could never be met), up to the half metre either
    /// way the grapple draws a log in from.
    /// </summary>
    private float SideTolerance(Vector3 log, float interval) =>
        Math.Clamp(_arm.SlewSettle(interval) * MathF.PI / 180 * _arm.ReachOf(log) + 0.05f, 0.35f, 0.5f);

    /// <summary>How far the grip is off a point across the crane's line (the slew's error at the point's reach), metres.</summary>
    private float Across(Vector3 point) => MathF.Abs(_arm.SlewError(point)) * MathF.PI / 180 * _arm.ReachOf(point);

    private float Ground(Vector3 at) => _ground ? _ground.SampleHeight(at) : 0;

    /// <summary>
    /// Where the held log is let go: over the middle of the drop place, a little above the floor
    /// seen there (the ground, the bed, the bunk), inside the place's volume.
    /// </summary>
    private Vector3? DropPoint(PilotContext c)
    {
        var holder = _drop(c);
        if (holder is null || !holder) return null;
        var box = holder.GetComponent<BoxCollider>();
        var middle = box ? holder.Transform.TransformPoint(box.Center) : holder.Transform.Position;
        var half = box ? box.Size.Y * holder.Transform.LossyScale.Y / 2 : 1f;
        // The floor seen under the middle: the ground, a bed or a bunk.
        var floor = middle.Y - half;
        foreach (var hit in Physics.RaycastAll(middle + Vector3.UnitY * half, -Vector3.UnitY, 2 * half))
        {
            if (hit.Collider.GetComponent<Log>() is not null || hit.Collider.Transform.IsChildOf(_hook.Transform)) continue;
            floor = hit.Point.Y;
            break;
        }
        floor = MathF.Max(floor, Ground(middle));
        return middle with { Y = Math.Clamp(floor + 0.8f, middle.Y - half + 0.5f, middle.Y + half - 0.5f) };
    }

    // How far the logs of one pile lie from one another at most, metres.
    private const float PileSpread = 6f;

    // How far out the middle of a pile may lie for the crane to work it from where the machine stands, metres.
    private const float WorkingReach = 6.5f;

    /// <summary>The highlighted log the crane gets to soonest: the least slewing, within the crane's reach.</summary>
    private Log? Pick(PilotContext c)
    {
        var grip = _arm.Grip;
        return c.View.HighlightedLogs
            .Where(l => !_skipped.Contains(l) && _arm.ReachOf(l.Transform.Position) is > MinReach and < MaxReach)
            .OrderBy(l => MathF.Abs(_arm.SlewError(l.Transform.Position)) + Vector3.Distance(grip, l.Transform.Position) * 2)
            .FirstOrDefault();
    }
}
