using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Engine;
using Fernhaul.Machines;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Scenarios;

/// <summary>
/// Works a loader's crane from the keyboard as a player would, watching where the grapple is:
/// holds a key until the crane gets where it should, a few frames at a time. It sees the crane as
/// the autoplay's pilots do, through their <see cref="CraneArm"/> (the joints the head-up display's
/// sticks drive, the bearings and reaches round the slew), and presses the keys frame by frame.
/// </summary>
public sealed class CraneDriver
{
    private readonly HeadlessHost _host;
    private readonly CraneArm _arm;
    private readonly Transform _claw;
    private readonly Terrain _ground;

    public CraneDriver(HeadlessHost host, GameObject machine)
    {
        _host = host;
        Hook = machine.GetComponentInChildren<LoggerHook>() ?? throw new InvalidOperationException($"'{machine.Name}' has no grapple");
        _claw = Hook.Transform.Find("ClawMaster") ?? throw new InvalidOperationException($"the grapple of '{machine.Name}' has no claws");
        _ground = GameObject.FindFirst<Terrain>() ?? throw new InvalidOperationException("the scene has no ground");
        var crane = machine.GetComponent<Skidder_Tigercat>() ?? throw new InvalidOperationException($"'{machine.Name}' has no crane");
        // The grip is the middle of the grapple's volume, where a log between the claws lies.
        var volume = Hook.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"the grapple of '{machine.Name}' has no volume");
        _arm = CraneArm.Of(new HumanInput(), crane, () => Hook.Transform.TransformPoint(volume.Center))
            ?? throw new InvalidOperationException($"the head-up display's sticks drive no crane on '{machine.Name}'");
    }

    public Action<string>? Trace;

    public LoggerHook Hook { get; }

    /// <summary>The middle of the grapple's volume between the claws.</summary>
    public Vector3 Grip => _arm.Grip;

    /// <summary>The crane's bearing towards a point, in the column's own angles (0 ahead, 90 right).</summary>
    public float BearingTo(Vector3 world) => _arm.BearingOf(world);

    /// <summary>Horizontal distance of a point from the column's axis.</summary>
    public float RadiusOf(Vector3 world) => _arm.ReachOf(world);

    public float ColumnAngle => _arm.Slew.Angle;

    /// <summary>Frames each key was held, in all (the joints turn the same for the same total).</summary>
    public Dictionary<Key, int> HeldFrames { get; } = new();

    /// <summary>Holds <paramref name="key"/> until <paramref name="done"/> or <paramref name="maxFrames"/>; true when done.</summary>
    public bool Hold(Key key, Func<bool> done, int maxFrames = 60 * 15)
    {
        _host.KeyDown(key);
        var from = _host.Runtime.Time.FrameCount;
        var ok = _host.StepUntil(done, maxFrames);
        Count(key, (int)(_host.Runtime.Time.FrameCount - from));
        _host.KeyUp(key);
        _host.Step();
        return ok;
    }

    public void Hold(Key key, int frames)
    {
        _host.KeyDown(key);
        _host.Step(frames);
        Count(key, frames);
        _host.KeyUp(key);
        _host.Step();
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
        // The column turns within its limits about the middle of its range (the front, or a
        // forwarder's bunk behind), so the way round is always the one through the middle.
        var middle = _arm.Slew.Middle;
        float Around(float a) => MovingPart.ShortestDelta(middle, a);
        return Hold(Around(bearing) > Around(ColumnAngle) ? Key.D : Key.A,
            () => MathF.Abs(MovingPart.ShortestDelta(ColumnAngle, bearing)) < 1f);
    }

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

    /// <summary>The log between the open claws, offered to them; a failure when there is none.</summary>
    public Log Offered => Hook.ConnectedLog ?? throw new InvalidOperationException("no log lies between the claws");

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
