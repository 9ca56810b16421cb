using System.Numerics;
using Fernhaul.Engine;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Machines;

/// <summary>
/// Keeps a crane from driving its held log into what lies under it: the ground, the logs of a
/// pile, a truck's bed, the machine itself. A held log rides the grapple as a trigger and passes
/// through everything; let go deep inside something, the contact would throw it out at tens of
/// metres per second and the machine with it. So the log touches down and the crane stops there,
/// as a real crane's load sets down: a joint motion that would press it deeper than
/// <see cref="Tolerance"/> is taken back, and any motion that lifts it is allowed.
/// </summary>
public sealed class LoadGuard(Skidder_Tigercat machine, LoggerHook hook)
{
    /// <summary>How far a held log may sink into a surface (m) before the crane stops.</summary>
    public const float Tolerance = 0.03f;

    // How far above the held log the probing rays start (m): high enough to start outside a bed or
    // a body the log was swung into sideways, so that lifting it out reads as less deep.
    private const float RayLift = 3f;

    private Terrain? _terrain;
    private readonly List<(Transform Part, Quaternion Rotation, Vector3 Position)> _pose = new();

    /// <summary>The grapple of <paramref name="machine"/>, if it has one.</summary>
    public static LoadGuard? For(Skidder_Tigercat machine) =>
        machine.GetComponentInChildren<LoggerHook>(true) is { } hook && hook ? new LoadGuard(machine, hook) : null;

    /// <summary>Records the crane joints' pose (the claws, on the grapple, are left free).</summary>
    public void Remember()
    {
        _pose.Clear();
        foreach (var p in machine.parts)
        {
            if (!p.part || p.part.IsChildOf(hook.Transform)) continue;
            _pose.Add((p.part, p.part.LocalRotation, p.part.LocalPosition));
        }
    }

    /// <summary>Puts the joints back where <see cref="Remember"/> found them.</summary>
    public void Restore()
    {
        foreach (var (part, rotation, position) in _pose)
        {
            part.LocalRotation = rotation;
            part.LocalPosition = position;
        }
    }

    /// <summary>How deep (m) the held log's underside lies in the surface below it; 0 with nothing held.</summary>
    public float Depth()
    {
        if (hook.GrabbedLog is not { } log || log.GetComponent<CapsuleCollider>() is not { } trunk || !trunk) return 0;
        _terrain ??= GameObject.FindFirst<Terrain>();
        var (a, b) = Ends(log, trunk);
        var radius = trunk.Radius * MaxScale(log.Transform);
        var deepest = 0f;
        for (var i = 0; i <= 4; i++)
        {
            var p = Vector3.Lerp(a, b, i / 4f);
            var bottom = p.Y - radius;
            if (_terrain) deepest = MathF.Max(deepest, _terrain.SampleHeight(p) - bottom);
            var from = p + Vector3.UnitY * (radius + RayLift);
            foreach (var hit in Physics.RaycastAll(from, -Vector3.UnitY, radius * 2 + RayLift + 0.5f))
            {
                if (hit.Collider.Transform.IsChildOf(hook.Transform) || hit.Collider.GetComponent<Log>() == log) continue;
                deepest = MathF.Max(deepest, hit.Point.Y - bottom);
                break;
            }
        }
        return deepest;
    }

    private static (Vector3, Vector3) Ends(Log log, CapsuleCollider trunk)
    {
        var half = MathF.Max(0, trunk.Height / 2 - trunk.Radius);
        var axis = trunk.Direction switch
        {
            CapsuleDirection.X => Vector3.UnitX,
            CapsuleDirection.Z => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        return (log.Transform.TransformPoint(trunk.Center - axis * half), log.Transform.TransformPoint(trunk.Center + axis * half));
    }

    private static float MaxScale(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}
