using System.Collections;
using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Machines;

/// <summary>A towed car's damage blocker: true while its collisions are not counted as damage.</summary>
public interface IDamageBlocker
{
    bool block { get; }
}

/// <summary>
/// Steadies a body pulled by a truck. On alternate physics steps it samples the velocity and then
/// corrects it: a sudden jump is replaced by the earlier velocity scaled down, the spin about the
/// vertical is capped, a towed car is smoothed while its damage blocker is on, and a trailer's
/// rotation is frozen while its truck stands still.
/// </summary>
public class KostilBody : Behaviour
{
    public Vector3 curentVelosVector3;
    public Vector3 oldVelosVector3;
    public Rigidbody? SelfRigidbody;
    public float RangeLimitChange = 0.5f;
    public float downChange = 0.9f;
    public float angularChange = 0.1f;
    public bool isTrailer;
    public Rigidbody? carRigidbody;
    public bool isBot = true;
    public Vector3 currentVel;

    /// <summary>The towed-car component of the object, if any.</summary>
    [NotSerialized] public IDamageBlocker? carEv;

    private IEnumerator? _routine;

    protected override void OnEnabled()
    {
        carEv = GetComponent<IDamageBlocker>();
        SelfRigidbody = GetComponent<Rigidbody>();
        currentVel = SelfRigidbody ? SelfRigidbody.Velocity : Vector3.Zero;
        _routine = Damp();
        StartRoutine(_routine);
    }

    private IEnumerator Damp()
    {
        while (true)
        {
            yield return WaitPhysicsStep.Instance;
            if (!SelfRigidbody) continue;
            curentVelosVector3 = SelfRigidbody.Velocity;
            yield return WaitPhysicsStep.Instance;
            if (!SelfRigidbody) continue;
            Correct(SelfRigidbody);
        }
    }

    /// <summary>The correcting step.</summary>
    internal void Correct(Rigidbody body)
    {
        var d = Vector3.Distance(oldVelosVector3, curentVelosVector3);
        if (d > RangeLimitChange)
        {
            body.Velocity = d < 2 * RangeLimitChange ? oldVelosVector3 * downChange : oldVelosVector3 * (downChange * downChange);
        }
        oldVelosVector3 = body.Velocity;

        var w = body.AngularVelocity;
        if (w.Y > angularChange) body.AngularVelocity = new Vector3(w.X, angularChange, w.Z);
        else if (w.Y < -angularChange) body.AngularVelocity = new Vector3(w.X, -angularChange, w.Z);

        if (carEv is not null && !(carEv is EngineObject o && !o) && carEv.block)
        {
            if (isBot)
            {
                var v = body.Velocity;
                v.X = Smooth(currentVel.X, v.X);
                v.Y = Smooth(currentVel.Y, v.Y);
                v.Z = Smooth(currentVel.Z, v.Z);
                body.Velocity = v;
            }
            currentVel = body.Velocity;
        }

        if (isTrailer && carRigidbody && MathF.Round(carRigidbody.Velocity.Z, 2) == 0f)
        {
            body.AngularVelocity = Vector3.Zero;
            body.FreezeRotation = true;
        }
        else
        {
            body.FreezeRotation = false;
        }
    }

    private static float Smooth(float previous, float now)
    {
        if (MathF.Abs(MathF.Abs(previous) - MathF.Abs(now)) <= 0.01f) return now;
        return Math.Clamp(previous + (now - previous) * 0.005f, -1f, 1f);
    }
}
