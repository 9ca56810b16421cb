/*
 * Plays the same push twice on a 100 kg pole, once right after the body enters its situation and
 * once a step later, and compares the velocity, spin and centre of mass that result. Cases pairs
 * the pushes with the situations, Run plays one pairing in a fresh host, and Give applies the
 * push. With gravity off, the extra step of the late run leaves the pole at rest, so both results
 * show exactly one step of motion after the push.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;

namespace Fernhaul.Engine.Tests.Simulation;

/// <summary>
/// Forces given to a body before it has taken part in a step (made this frame, turned dynamic,
/// moved by code) act exactly as the same forces given a step later.
/// </summary>
public class EarlyForceTests
{
    public enum Push { ImpulseAtPoint, ForceAtPoint, AngularVelocityChange, AngularAcceleration, Impulse }

    public enum Situation { MadeThisFrame, MadeUnderHeldCallbacks, TurnedDynamic, Teleported }

    /// <summary>A 10 m pole standing on its origin (its centre of mass 5 m up), turned about Y, no gravity.</summary>
    private static Rigidbody Pole(bool kinematic)
    {
        var go = new GameObject("pole");
        go.Transform.Position = new Vector3(3, 1, -2);
        go.Transform.EulerAngles = new Vector3(0, 30, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 10, 0.4f);
        box.Center = new Vector3(0, 5, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 100;
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        return rb;
    }

    private static void Give(Rigidbody rb, Push push)
    {
        // One metre above the centre of mass, so a push here both moves and turns the pole. The
        // point is taken from the transform at the time of the call, and so follows a teleport
        // made just before.
        var point = rb.Transform.TransformPoint(new Vector3(0, 6, 0));
        switch (push)
        {
            case Push.ImpulseAtPoint: rb.AddForceAtPosition(new Vector3(0, 0, 30), point, ForceMode.Impulse); break;
            // 1500 N over one 0.02 s step is 30 N·s, or 0.3 m/s for 100 kg: the same size as the
            // impulse case.
            case Push.ForceAtPoint: rb.AddForceAtPosition(new Vector3(1500, 0, 0), point); break;
            case Push.AngularVelocityChange: rb.AddTorque(new Vector3(1, 0, 0.5f), ForceMode.VelocityChange); break;
            case Push.AngularAcceleration: rb.AddTorque(new Vector3(0, 0, 20), ForceMode.Acceleration); break;
            case Push.Impulse: rb.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse); break;
        }
    }

    private static (Vector3 V, Vector3 W, Vector3 P) Run(Push push, Situation situation, bool late)
    {
        using var host = Host();
        Rigidbody rb = null!;
        // Only these two situations need a pole that exists before the first step; in the others
        // rb stays null until the pole is built after it.
        host.LoadScene(_ => { if (situation is Situation.TurnedDynamic or Situation.Teleported) rb = Pole(kinematic: situation == Situation.TurnedDynamic); });
        host.Step();
        void Prepare()
        {
            switch (situation)
            {
                case Situation.MadeThisFrame: rb = Pole(false); break;
                case Situation.TurnedDynamic: rb.IsKinematic = false; break;
                case Situation.Teleported:
                    rb.Transform.Position = new Vector3(-4, 2, 7);
                    rb.Transform.EulerAngles = new Vector3(0, 120, 0);
                    break;
            }
        }
        if (situation == Situation.MadeUnderHeldCallbacks)
        {
            // The body is built while callbacks are held and pushed before they run.
            using (host.Runtime.HoldCallbacks()) { rb = Pole(false); if (!late) Give(rb, push); }
        }
        else
        {
            Prepare();
            if (!late) Give(rb, push);
        }
        // The late run spends one step unpushed, then both runs share the single step below.
        if (late) { host.Step(); Give(rb, push); }
        host.Step();
        return (rb.Velocity, rb.AngularVelocity, rb.WorldCenterOfMass);
    }

    public static TheoryData<Push, Situation> Cases()
    {
        var data = new TheoryData<Push, Situation>();
        foreach (var push in Enum.GetValues<Push>())
            foreach (var situation in Enum.GetValues<Situation>()) data.Add(push, situation);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_push_before_the_first_step_moves_the_body_as_one_a_step_later(Push push, Situation situation)
    {
        var early = Run(push, situation, late: false);
        var late = Run(push, situation, late: true);
        // Two poles that both stood still would compare as equal, so a push lost in both runs has
        // to fail here.
        Assert.True(late.W.Length() > 1e-3f || late.V.Length() > 1e-3f, "the push must move the body");
        // The tolerance has a fixed and a relative part: at 0.3 m/s it comes to 0.0013 m/s.
        Assert.True(Vector3.Distance(early.V, late.V) < 1e-3f + 1e-3f * late.V.Length(), $"velocity {early.V} vs {late.V}");
        Assert.True(Vector3.Distance(early.W, late.W) < 1e-3f + 1e-3f * late.W.Length(), $"angular velocity {early.W} vs {late.W}");
        Assert.True(Vector3.Distance(early.P, late.P) < 1e-3f, $"centre of mass {early.P} vs {late.P}");
    }
}
