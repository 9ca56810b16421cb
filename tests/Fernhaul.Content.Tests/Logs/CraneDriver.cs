using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Machines;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Content.Tests.Logs;

/// <summary>
/// Works a loader's crane from the keyboard as a player would, watching where the grapple is:
/// holds a key until the crane gets where it should, a few frames at a time.
/// </summary>
internal sealed class CraneDriver(HeadlessHost host, GameObject machine)
{
    private readonly Transform _column = machine.Transform.Find("Column")!;
    private readonly Transform _claw = machine.GetComponentInChildren<LoggerHook>()!.Transform.Find("ClawMaster")!;
    private readonly Terrain _ground = GameObject.FindFirst<Terrain>()!;

    public Action<string>? Trace;

    public LoggerHook Hook { get; } = machine.GetComponentInChildren<LoggerHook>()!;

    /// <summary>The middle of the grapple's volume between the claws.</summary>
    public Vector3 Grip => Hook.Transform.TransformPoint(new Vector3(0, -0.75f, 0));

    /// <summary>The crane's bearing towards a point, in the column's own angles (0 ahead, 90 right).</summary>
    public float BearingTo(Vector3 world)
    {
        var local = machine.Transform.InverseTransformPoint(world) - _column.LocalPosition;
        var deg = MathF.Atan2(local.X, local.Z) * 180 / MathF.PI;
        return deg < 0 ? deg + 360 : deg;
    }

    /// <summary>Horizontal distance of a point from the column's axis.</summary>
    public float RadiusOf(Vector3 world)
    {
        var d = world - _column.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    public float ColumnAngle => _column.LocalEulerAngles.Y;

    /// <summary>Frames each key was held, in all (the joints turn the same for the same total).</summary>
    public Dictionary<Key, int> HeldFrames { get; } = new();

    /// <summary>Holds <paramref name="key"/> until <paramref name="done"/> or <paramref name="maxFrames"/>; true when done.</summary>
    public bool Hold(Key key, Func<bool> done, int maxFrames = 60 * 15)
    {
        host.KeyDown(key);
        var from = host.Runtime.Time.FrameCount;
        var ok = host.StepUntil(done, maxFrames);
        Count(key, (int)(host.Runtime.Time.FrameCount - from));
        host.KeyUp(key);
        host.Step();
        return ok;
    }

    public void Hold(Key key, int frames)
    {
        host.KeyDown(key);
        host.Step(frames);
        Count(key, frames);
        host.KeyUp(key);
        host.Step();
    }

    private void Count(Key key, int frames) => HeldFrames[key] = HeldFrames.GetValueOrDefault(key) + frames;

    public bool OpenClaws()
    {
        var ok = Hold(Key.J, () => _claw.LocalEulerAngles.Z == 5f);
        if (!ok) Trace?.Invoke($"open failed: claw {_claw.LocalEulerAngles} time scale {Time.TimeScale} popups {string.Join(",", GameObject.FindAll<Fernhaul.Hud.PopupPanel>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.Name))} {string.Join(",", GameObject.FindAll<Fernhaul.Hud.Popup>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.Name))}");
        return ok;
    }

    /// <summary>Slews (A left, D right) until the crane faces <paramref name="bearing"/> within a degree.</summary>
    public bool SlewTo(float bearing)
    {
        // The column turns within its limits about its middle (the front, or a forwarder's bunk
        // behind), so the way round is always the one through the middle.
        float Around(float a) => Machines.MovingPart.ShortestDelta(Middle, a);
        return Hold(Around(bearing) > Around(ColumnAngle) ? Key.D : Key.A,
            () => MathF.Abs(Machines.MovingPart.ShortestDelta(ColumnAngle, bearing)) < 1f);
    }

    /// <summary>The middle of the column's range: 180 for a crane that works about the rear.</summary>
    public float Middle { get; init; }

    /// <summary>
    /// Brings the open grapple down over <paramref name="log"/>: slews to it, then in turn reaches
    /// the stick out or in (I / K) to its distance and lowers the boom (S), until a log is between the claws
    /// (it or one beside it).
    /// </summary>
    public bool Reach(Log log)
    {
        if (!SlewTo(BearingTo(log.Transform.Position))) { Trace?.Invoke($"slew failed at {ColumnAngle} for {BearingTo(log.Transform.Position)}"); return false; }
        // Down until a log is offered and the claws reach round it (the grip level with its middle).
        bool Round() => Hook.ConnectedLog is { } offered && Grip.Y <= offered.Transform.Position.Y + 0.15f;
        for (var i = 0; i < 600 && !Round(); i++)
        {
            var error = RadiusOf(log.Transform.Position) - RadiusOf(Grip);
            if (MathF.Abs(error) > 0.15f)
            {
                // A stick already out at its limit: the boom comes down from high to reach further.
                var before = RadiusOf(Grip);
                Hold(error > 0 ? Key.I : Key.K, 2);
                if (error > 0 && RadiusOf(Grip) - before < 0.005f && Grip.Y > log.Transform.Position.Y + 0.5f) Hold(Key.S, 2);
            }
            else if (Grip.Y > log.Transform.Position.Y - 0.1f) Hold(Key.S, 2);
            else return false;
        }
        return Round();
    }

    /// <summary>Closes the claws (L) until the grapple holds a log.</summary>
    public bool Grab() => Hold(Key.L, () => Hook.State == LoggerHook.LoggerHookState.Busy, 120);

    /// <summary>
    /// Folds the crane in over a point close to the machine (a bunk behind the column): the stick in
    /// (K) and the boom up or down (W / S) until the grip is over it at <paramref name="height"/>
    /// metres above the ground.
    /// </summary>
    public bool FoldOver(Vector3 point, float height)
    {
        for (var i = 0; i < 600; i++)
        {
            var far = RadiusOf(Grip) - RadiusOf(point);
            var high = Grip.Y - _ground.SampleHeight(Grip) - height;
            if (MathF.Abs(far) < 0.4f && MathF.Abs(high) < 0.3f) return true;
            if (MathF.Abs(high) >= 0.3f) Hold(high > 0 ? Key.S : Key.W, 2);
            if (MathF.Abs(far) >= 0.4f) Hold(far > 0 ? Key.K : Key.I, 2);
        }
        Trace?.Invoke($"fold failed: grip {Grip} point {point}");
        return false;
    }

    /// <summary>Raises the boom (W) until the grip is <paramref name="height"/> metres above the ground.</summary>
    public bool RaiseTo(float height) => Hold(Key.W, () => Grip.Y - _ground.SampleHeight(Grip) >= height);
}

/// <summary>Works a harvester's boom and head from the keyboard: brings the head round a marked trunk.</summary>
internal sealed class HeadDriver(HeadlessHost host, GameObject machine)
{
    private readonly Transform _house = machine.Transform.Find("UpperSlew")!;
    private readonly HarvesterSaw _saw = machine.GetComponentInChildren<HarvesterSaw>()!;

    public Action<string>? Trace;

    public HarvesterSaw Saw => _saw;

    /// <summary>Where the claw sensors meet, in the house's frame.</summary>
    private Vector3 Head => _house.InverseTransformPoint(_saw.Transform.TransformPoint(new Vector3(0, 0.15f, 0.3f)));

    private void Hold(Key key, int frames)
    {
        host.KeyDown(key);
        host.Step(frames);
        host.KeyUp(key);
        host.Step();
    }

    /// <summary>Raises the boom (W) until <paramref name="done"/>, for at most three seconds.</summary>
    public bool Lift(Func<bool> done)
    {
        host.KeyDown(Key.W);
        var ok = host.StepUntil(done, 180);
        host.KeyUp(Key.W);
        host.Step();
        return ok;
    }

    /// <summary>
    /// Slews until the trunk stands <paramref name="aside"/> metres to the right of the head's line,
    /// sets the head's reach to the trunk and its height to 1.5 m above the trunk's foot (stick
    /// I / K, boom W / S), then slews onto the trunk until the head holds it.
    /// </summary>
    public bool Take(Transform trunk, float aside = 1.2f)
    {
        Vector3 Trunk() => _house.InverseTransformPoint(trunk.Position);
        // The head sits 0.5 m right of the house's axis; bring the trunk a little off its line first.
        for (var i = 0; i < 900 && MathF.Abs(Trunk().X - 0.5f - aside) > 0.1f; i++) Hold(Trunk().X - 0.5f > aside ? Key.D : Key.A, 1);
        for (var i = 0; i < 600; i++)
        {
            var t = Trunk();
            // The trunk between the arms' sensors, just in front of the back plate's.
            var reach = MathF.Sqrt(MathF.Max(0, t.Z * t.Z + t.X * t.X - 0.25f)) - 0.15f;
            var along = reach - Head.Z;
            var height = Head.Y - (t.Y + 1.5f);
            if (MathF.Abs(along) > 0.08f) Hold(along > 0 ? Key.I : Key.K, 1);
            else if (MathF.Abs(height) > 0.8f) Hold(height > 0 ? Key.S : Key.W, 1);
            else break;
        }
        // Onto the trunk in single frames of slewing, letting the sensors settle after each.
        var key = Trunk().X > 0.5f ? Key.D : Key.A;
        for (var i = 0; i < 120; i++)
        {
            Hold(key, 1);
            host.Step(2);
            if (_saw.State == HarvesterSaw.HarvesterSawState.Busy && _saw.grabbedTree && _saw.grabbedTree.GetComponent<Fernhaul.Forest.TreeIds>()) return true;
        }
        Trace?.Invoke($"not held: trunk {Trunk()} head {Head} state {_saw.State} sensors {string.Join(",", _saw._harvesterSawGrabberParts.Select(p => p.TreeConnected))}");
        return false;
    }
}
