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

    /// <summary>Holds <paramref name="key"/> until <paramref name="done"/> or <paramref name="maxFrames"/>; true when done.</summary>
    public bool Hold(Key key, Func<bool> done, int maxFrames = 60 * 15)
    {
        host.KeyDown(key);
        var ok = host.StepUntil(done, maxFrames);
        host.KeyUp(key);
        host.Step();
        return ok;
    }

    public void Hold(Key key, int frames)
    {
        host.KeyDown(key);
        host.Step(frames);
        host.KeyUp(key);
        host.Step();
    }

    public bool OpenClaws()
    {
        var ok = Hold(Key.J, () => _claw.LocalEulerAngles.Z == 5f);
        if (!ok) Trace?.Invoke($"open failed: claw {_claw.LocalEulerAngles} time scale {Time.TimeScale} popups {string.Join(",", GameObject.FindAll<Fernhaul.Hud.PopupPanel>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.Name))} {string.Join(",", GameObject.FindAll<Fernhaul.Hud.Popup>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.Name))}");
        return ok;
    }

    /// <summary>Slews (A left, D right) until the crane faces <paramref name="bearing"/> within a degree.</summary>
    public bool SlewTo(float bearing)
    {
        // The loaders' columns turn about the front, so the way round is always the one through it.
        static float Signed(float a) => a > 180 ? a - 360 : a;
        return Hold(Signed(bearing) > Signed(ColumnAngle) ? Key.D : Key.A,
            () => MathF.Abs(Machines.MovingPart.ShortestDelta(ColumnAngle, bearing)) < 1f);
    }

    /// <summary>
    /// Brings the open grapple down over <paramref name="log"/>: slews to it, then in turn reaches
    /// the stick out or in (I / K) to its distance and lowers the boom (S), until a log is between the claws
    /// (it or one beside it).
    /// </summary>
    public bool Reach(Log log)
    {
        if (!SlewTo(BearingTo(log.Transform.Position))) { Trace?.Invoke($"slew failed at {ColumnAngle} for {BearingTo(log.Transform.Position)}"); return false; }
        Trace?.Invoke($"slewed to {ColumnAngle} for {BearingTo(log.Transform.Position)}, grip bearing {BearingTo(Grip)}");
        // Down until a log is offered and the claws reach round it (the grip level with its middle).
        bool Round() => Hook.ConnectedLog is { } offered && Grip.Y <= offered.Transform.Position.Y + 0.15f;
        for (var i = 0; i < 600 && !Round(); i++)
        {
            var error = RadiusOf(log.Transform.Position) - RadiusOf(Grip);
            if (i % 10 == 0) Trace?.Invoke($"i {i} err {error} grip {Grip} log {log.Transform.Position} connected {Hook.ConnectedLog?.Name} machine {machine.Transform.Position} yaw {machine.Transform.EulerAngles.Y}");
            if (MathF.Abs(error) > 0.15f) Hold(error > 0 ? Key.I : Key.K, 2);
            else if (Grip.Y > log.Transform.Position.Y - 0.1f) Hold(Key.S, 2);
            else return false;
        }
        return Round();
    }

    /// <summary>Closes the claws (L) until the grapple holds a log.</summary>
    public bool Grab() => Hold(Key.L, () => Hook.State == LoggerHook.LoggerHookState.Busy, 120);

    /// <summary>Raises the boom (W) until the grip is <paramref name="height"/> metres above the ground.</summary>
    public bool RaiseTo(float height) => Hold(Key.W, () => Grip.Y - _ground.SampleHeight(Grip) >= height);
}
