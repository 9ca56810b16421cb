using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

/// <summary>
/// Fells the marked trees with the tracked harvester: in crane work it brings the head in front
/// of the marked trunk it reaches best, at a metre and a half above its foot, moves it onto the
/// trunk until the head shows it held and the SAW control comes, taps it, lifts the head
/// clear of the falling tree and takes the next. A giant, too thick for the arms, is taken the way
/// a player takes one: the head brought against its bark on the side facing the machine, the SAW
/// control tapped once and the head held there until the cut bar has filled and the giant goes. A marked tree out of the
/// crane's reach is driven to first. It reads what a player sees: the marked trees' rings, the head and its marks, the
/// SAW control, the counter.
/// </summary>
[PilotFor(typeof(HarvestMission))]
[PilotFor(typeof(HarvestMissionOnTime))]
public sealed class HarvestPilot : Pilot
{
    /// <summary>Where on the trunk the head takes it, metres above its foot.</summary>
    public const float TakeHeight = 1.5f;

    /// <summary>The reach from the house's axis within which the head takes a trunk at its height, metres.</summary>
    public const float MinReach = 7.4f, MaxReach = 10f;

    private const double StepAllowance = 14;

    private CraneArm? _arm;
    private HarvesterSaw? _saw;
    private Tree? _tree;
    private Step _step = Step.Settle;
    private double _stepSince = double.NaN;
    private readonly HashSet<Tree> _skipped = new();

    /// <summary>Trees the head once could not take: driven up to before they are tried again.</summary>
    private readonly HashSet<Tree> _closer = new();

    private enum Step { Settle, Pick, Drive, Front, Onto, Saw, Clear }

    public override string ToString() => _arm is null ? _step.ToString()
        : $"{_step} {_tree?.Name} grip {_arm.Grip} slew {_arm.Slew.Angle:0} boom {_arm.Boom.Angle:0} stick {_arm.Stick.Angle:0} target {_target} err {(_target is { } t ? _arm.SlewError(t) : 0):0.0} dr {(_target is { } u ? _arm.ReachOf(u) - _arm.ReachOf(_arm.Grip) : 0):0.00} reach {_arm.ReachOf(_arm.Grip):0.0} h {_arm.Grip.Y - _arm.Slew.Pivot.Y:0.0}";

    private Vector3? _target;

    private void Go(Step step, PilotContext c)
    {
        _step = step;
        _stepSince = c.Time;
    }

    public override void Decide(PilotContext c)
    {
        if (double.IsNaN(_stepSince)) _stepSince = c.Time;
        var view = c.View;
        if (_blockward is null && view.Vehicle is not null)
        {
            var f = view.Forward;
            f.Y = 0;
            if (f.LengthSquared() > 1e-4f) _blockward = Vector3.Normalize(f);
        }
        if (_step == Step.Drive) { DriveTo(c); return; }
        if (!CraneWork.InCraneMode(c)) return;
        if (_arm is null)
        {
            var machine = view.Vehicle?.GetComponent<Skidder_Tigercat>();
            _saw = view.Vehicle?.GetComponentInChildren<HarvesterSaw>();
            if (machine is null || !machine || _saw is null || !_saw) { Trouble = "no felling head"; return; }
            var saw = _saw;
            _arm = CraneArm.Of(c.Input, machine, () => saw.Grip);
            if (_arm is null) { Trouble = "no crane to work"; return; }
        }
        var interval = DecisionInterval;
        if (_step is Step.Front or Step.Onto && c.Time - _stepSince > StepAllowance)
        {
            Trouble = $"the head could not take {_tree?.Name}";
            // A tree the head could not come round from where the machine stands (at the far end of
            // its reach, say) is driven up to once, as a person would, before it is given up.
            if (_tree is not null && !_closer.Add(_tree)) _skipped.Add(_tree);
            _arm.Stop();
            Go(Step.Clear, c);
        }
        var sawShown = PlayerView.Visible(view.Hud?.sawButton);
        switch (_step)
        {
            case Step.Settle:
                _arm.Stop();
                if (c.Time - _stepSince > 1) Go(Step.Pick, c);
                break;

            case Step.Pick:
            {
                _arm.Stop();
                var trees = MarkedTrees().Where(t => !_skipped.Contains(t)).ToList();
                if (trees.Count == 0) { Trouble = "no marked tree left"; break; }
                var reachable = trees.Where(t => _arm.ReachOf(TakePoint(_arm, t).Take) is > MinReach and < MaxReach)
                    .OrderBy(t => MathF.Abs(_arm.SlewError(t.Transform.Position))).FirstOrDefault();
                if (reachable is null)
                {
                    _tree = trees.OrderBy(t => Vector3.Distance(t.Transform.Position, view.Position)).First();
                    Go(Step.Drive, c);
                    break;
                }
                _tree = reachable;
                Go(Step.Front, c);
                break;
            }

            case Step.Front:
            {
                if (!Standing(_tree)) { Go(Step.Pick, c); break; }
                // Beside the trunk at its reach, on the side the head comes from, then slewed onto it.
                var (take, inward) = TakePoint(_arm, _tree);
                var side = Vector3.Cross(Vector3.UnitY, inward) * (_arm.SlewError(take) > 0 ? 1 : -1);
                var front = take + side * 1.1f;
                _target = front;
                if (_arm.Reach(front, interval) < 0.45f) Go(Step.Onto, c);
                break;
            }

            case Step.Onto:
            {
                if (!Standing(_tree)) { Go(Step.Pick, c); break; }
                if (sawShown) { _arm.Stop(); Go(Step.Saw, c); break; }
                var (take, _) = TakePoint(_arm, _tree);
                _arm.Reach(take, interval);
                break;
            }

            case Step.Saw:
                _arm.Stop();
                // The SAW control shows: a tap on it; through a giant the saw runs on, the bar filling, until it falls.
                if (!sawShown) { Go(Step.Clear, c); break; }
                if (view.Hud?.sawButton is { } saw && !c.Input.Tapping && c.Time - _stepSince > 0.2 && !Cutting(view)) { c.Input.Tap(saw); _stepSince = c.Time; }
                break;

            case Step.Clear:
            {
                // The head up and away from the butt of the falling tree, until it holds nothing.
                _arm.Move(_arm.Boom, 1);
                _arm.Move(_arm.Slew, 0);
                _arm.Move(_arm.Stick, 0);
                if (c.Time - _stepSince > 1.6 && !sawShown && !GameObject.FindAll<GrabLook>().Any(l => l && l.Mark == GrabMark.Held && l.GameObject.ActiveInHierarchy))
                {
                    _arm.Stop();
                    Go(Standing(_tree) && _closer.Contains(_tree) && !_skipped.Contains(_tree) ? Step.Drive : Step.Pick, c);
                }
                break;
            }
        }
    }

    /// <summary>
    /// The point on the trunk the head takes, and the level direction from it towards the machine:
    /// on the axis of a trunk the arms close round, just off the bark facing the machine for a giant.
    /// </summary>
    private static (Vector3 Take, Vector3 Inward) TakePoint(CraneArm arm, Tree tree)
    {
        var foot = tree.Transform.Position;
        var inward = arm.Slew.Pivot - foot;
        inward.Y = 0;
        inward = inward.LengthSquared() > 1e-4f ? Vector3.Normalize(inward) : Vector3.UnitZ;
        var bark = tree.IsGiant ? tree.TrunkRadius + BarkGap : 0;
        return (foot + inward * bark + Vector3.UnitY * TakeHeight, inward);
    }

    /// <summary>How far off a giant's bark the head is brought, metres.</summary>
    private const float BarkGap = 0.15f;

    /// <summary>Whether the cut bar on the SAW control is filling: the saw is going through a giant.</summary>
    private static bool Cutting(PlayerView view) => view.Hud?.sawProgress is { } bar && bar && bar.FillAmount > 0;

    private static bool Standing([NotNullWhen(true)] Tree? tree) => tree is not null && tree && tree.GameObject.ActiveInHierarchy && !tree.State.Sawed
        && (tree._treeCollider is not { } c || c.Enabled);

    /// <summary>The marked trees still standing: the felling markers whose ring shows on the ground.</summary>
    private static IEnumerable<Tree> MarkedTrees() =>
        GameObject.FindAll<TreeIds>().Where(m => m && m.GameObject.ActiveInHierarchy && m.GetComponent<Tree>() is { } t && Standing(t))
            .Select(m => m.GetComponent<Tree>()!);

    /// <summary>The way the machine faced at the start: from the landing towards its block.</summary>
    private Vector3? _blockward;

    /// <summary>How far short of the take point the machine's house stands to work a tree, metres.</summary>
    private const float WorkReach = (MinReach + MaxReach) / 2;

    /// <summary>
    /// Drives to a marked tree out of the crane's reach: to the spot on the landing's side of it from
    /// which the crane takes it, in front of the tree as the machine faced the block at the start (so
    /// along the landing's edge, past the trees of the block rather than into them), turned towards
    /// that spot and on until there.
    /// </summary>
    private void DriveTo(PilotContext c)
    {
        var view = c.View;
        var hud = view.Hud;
        if (hud is not null && PlayerView.Visible(hud.leftJoi))
        {
            if (hud.ModeSwitcher is { } m && m && m.GetComponent<Engine.UI.Button>() is { } b && !c.Input.Tapping) { c.Input.ReleaseAll(); c.Input.Tap(b); }
            return;
        }
        if (!Standing(_tree)) { Release(c); Go(Step.Pick, c); return; }
        var blockward = _blockward ?? Vector3.UnitZ;
        // The drive to a tree is chosen by the crane work, which found the crane first.
        var arm = _arm ?? throw new InvalidOperationException("the harvester pilot drives to a tree before it found the crane");
        var (take, _) = TakePoint(arm, _tree);
        var pivotAhead = Vector3.Dot(arm.Slew.Pivot - view.Position, view.Forward);
        var spot = take - blockward * WorkReach;
        spot.Y = view.Position.Y;
        var to = spot - (view.Position + view.Forward * pivotAhead);
        to.Y = 0;
        var arrived = to.Length() < ArriveWithin;
        var machine = view.Vehicle ?? throw new InvalidOperationException("the harvester pilot drives with no machine");
        var local = machine.Transform.InverseTransformDirection(to);
        var bearing = MathF.Atan2(local.X, local.Z) * 180 / MathF.PI;
        // A spot behind is backed onto, one ahead driven to.
        var backing = MathF.Abs(bearing) > 135;
        var off = backing ? (bearing > 0 ? bearing - 180 : bearing + 180) : bearing;
        var turning = !arrived && MathF.Abs(off) > 12;
        c.Input.Key(Key.D, turning && off > 0);
        c.Input.Key(Key.A, turning && off < 0);
        c.Input.Key(Key.W, !arrived && !turning && !backing && to.Length() > ArriveWithin);
        c.Input.Key(Key.S, !arrived && !turning && backing && to.Length() > ArriveWithin);
        if (arrived && MathF.Abs(view.ForwardSpeed) < 0.3f)
        {
            Release(c);
            Go(Step.Pick, c);
        }
        else if (c.Time - _stepSince > 60) { Trouble = $"could not drive to {_tree.Name}"; _skipped.Add(_tree); Release(c); Go(Step.Pick, c); }
    }

    /// <summary>How near its spot the machine stops, metres.</summary>
    private const float ArriveWithin = 1.5f;

    private static void Release(PilotContext c)
    {
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) c.Input.Key(k, false);
    }
}
