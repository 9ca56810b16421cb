/*
 * Steps enumerator-based routines through the phases of a game's frame. Start runs a body at once
 * up to its first wait; Advance reads each yielded value and parks the routine in one of three
 * lists, for the frame, the physics step or the end of the frame. The matching Tick method takes
 * it out again and advances it once its wait is over. IsDone is the shared stop signal: stopping
 * only sets it, and a parked routine that carries it is dropped at the next tick of its list.
 */
using System.Collections;

namespace Fernhaul.Engine;

/// <summary>Wait this many seconds of game time (held while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many frames (frames go on while the time scale is 0).</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Resume right after the simulation of the next physics step, after its trigger and contact callbacks.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Resume after the frame was drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine. It is itself an operation another routine can wait for.</summary>
public sealed class Routine : IAsyncOperation
{
    /// <summary>
    /// The top is the innermost enumerator and the one being run; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    /// <summary>
    /// Holds a Func&lt;bool&gt; for Condition and an IAsyncOperation for Operation, so Kind must be
    /// set to match before IsReady casts it.
    /// </summary>
    internal object? WaitingOn;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsDone = true;

    internal enum WaitKind { Frame, Seconds, RealSeconds, Frames, PhysicsStep, EndOfFrame, Operation, Condition }
}

/// <summary>Runs the timed routines of one runtime.</summary>
internal sealed class RoutineRunner(Runtime runtime)
{
    private List<Routine> _frame = new();
    private List<Routine> _physics = new();
    private List<Routine> _endOfFrame = new();

    /// <summary>
    /// Includes stopped routines until the next tick of their list drops them.
    /// </summary>
    public int Count => _frame.Count + _physics.Count + _endOfFrame.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A refused start still returns a routine, already done, so code that waits on the result
        // carries on at once. The component's own switch is not tested, only the object's
        // activeness.
        if (owner.IsGone || owner._pendingDestroy || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {owner.GameObject.Name} is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        (owner._routines ??= new()).Add(r);
        // Runs the first part now, after the routine was added to its owner, so that a StopAll
        // from inside the body reaches it too.
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        if (owner._routines is null) return;
        foreach (var r in owner._routines) r.IsDone = true;
        owner._routines.Clear();
    }

    /// <summary>Resumes routines waiting on frames, seconds, conditions or operations.</summary>
    public void TickFrame() => Tick(ref _frame, resumeAll: false);

    public void TickPhysicsStep() => Tick(ref _physics, resumeAll: true);

    public void TickEndOfFrame() => Tick(ref _endOfFrame, resumeAll: true);

    private void Tick(ref List<Routine> list, bool resumeAll)
    {
        if (list.Count == 0) return;
        // The field gets a fresh list before anything is resumed, because Advance parks into the
        // same field. A routine that yields null during this tick therefore lands in the new list
        // and waits for the next tick instead of being resumed again in this one.
        var current = list;
        list = new List<Routine>(current.Count);
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            if (resumeAll || IsReady(r)) Advance(r);
            else list.Add(r);
        }
    }

    private bool IsReady(Routine r) => r.Kind switch
    {
        Routine.WaitKind.Frame => true,
        Routine.WaitKind.Seconds => runtime.Time.GameTime >= r.ResumeAt,
        Routine.WaitKind.RealSeconds => runtime.Time.UnscaledTime >= r.ResumeAt,
        Routine.WaitKind.Frames => runtime.Time.FrameCount >= r.ResumeFrame,
        Routine.WaitKind.Operation => ((IAsyncOperation)r.WaitingOn!).IsDone,
        Routine.WaitKind.Condition => SafeCondition(r),
        _ => true,
    };

    private static bool SafeCondition(Routine r)
    {
        try { return ((Func<bool>)r.WaitingOn!)(); }
        catch (Exception ex)
        {
            // A throwing condition ends the routine without resuming it; returning false puts it
            // back in the list, where the next tick drops it.
            Log.Exception(ex, "routine wait condition");
            r.IsDone = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception in a nested enumerator ends the whole routine; the outer ones are
                // not resumed.
                Log.Exception(ex, $"routine on {r.Owner.GameObject.Name}");
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                // The outer enumerator continues in the same call, so the end of a nested one
                // costs no extra frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Park(r, Routine.WaitKind.Frame, _frame);
                    return;
                // Starts the nested enumerator at once. This case stands before IAsyncOperation,
                // so a value that is both is run, not waited for.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    // Counted from the moment of the yield and tested once per frame tick. A wait
                    // of 0.25 begun at 10.0 is due at 10.25; with ticks at 10.2 and 10.3 it
                    // resumes at 10.3.
                    r.ResumeAt = runtime.Time.GameTime + s.Seconds;
                    Park(r, Routine.WaitKind.Seconds, _frame);
                    return;
                case WaitRealSeconds s:
                    r.ResumeAt = runtime.Time.UnscaledTime + s.Seconds;
                    Park(r, Routine.WaitKind.RealSeconds, _frame);
                    return;
                case WaitFrames f:
                    // Waits at least one frame: begun in frame 100, 3 resumes in frame 103, while
                    // 0 or a negative count resumes in 101.
                    r.ResumeFrame = runtime.Time.FrameCount + Math.Max(1, f.Frames);
                    Park(r, Routine.WaitKind.Frames, _frame);
                    return;
                case WaitPhysicsStep:
                    Park(r, Routine.WaitKind.PhysicsStep, _physics);
                    return;
                case WaitEndOfFrame:
                    Park(r, Routine.WaitKind.EndOfFrame, _endOfFrame);
                    return;
                case WaitUntil u:
                    // The condition is first tested at a later frame tick, even if it holds
                    // already, whereas a finished operation below continues without parking.
                    r.WaitingOn = u.Condition;
                    Park(r, Routine.WaitKind.Condition, _frame);
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    r.WaitingOn = op;
                    Park(r, Routine.WaitKind.Operation, _frame);
                    return;
                default:
                    // Any other value waits one frame.
                    Park(r, Routine.WaitKind.Frame, _frame);
                    return;
            }
        }
    }

    private static void Park(Routine r, Routine.WaitKind kind, List<Routine> list)
    {
        r.Kind = kind;
        list.Add(r);
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner._routines?.Remove(r);
    }
}
