/*
 * Tests the contact finder for capsule pairs on two levels. A property test compares
 * CapsulePairs.Find with Jitter2's general narrow-phase test on random pairs. Scene tests then lay
 * logs on each other and check that they rest or roll off as geometry demands. The last test steps
 * whole piles on the thread pool, from one or more threads at once, while the pool may be resized.
 * The pool size is static and shared by the worlds, so that test puts it back when done.
 */
using System.Numerics;
using CsCheck;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Fernhaul.Testing;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;

namespace Fernhaul.Engine.Tests.Simulation;

/// <summary>Capsule pairs (logs on logs) get their contacts from their core segments instead of Jitter2's general test.</summary>
public class CapsulePairTests
{
    private static readonly Gen<JVector> Position = Gen.Select(Gen.Float[-1.5f, 1.5f], Gen.Float[-1.5f, 1.5f], Gen.Float[-1.5f, 1.5f], (x, y, z) => new JVector(x, y, z));

    /// <summary>
    /// Four random numbers scaled to unit length, as a rotation requires. Near zero length the
    /// division would blow up, so identity stands in.
    /// </summary>
    private static readonly Gen<JQuaternion> Rotation = Gen.Select(Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-1, 1], (x, y, z, w) =>
    {
        var q = new JQuaternion(x, y, z, w);
        var l = MathF.Sqrt(x * x + y * y + z * z + w * w);
        return l < 1e-3f ? JQuaternion.Identity : new JQuaternion(x / l, y / l, z / l, w / l);
    });

    /// <summary>A capsule of radius 0.1–0.5 and core 0–3 m, at a pose; side-by-side pairs come up often through the axis snap.</summary>
    private static readonly Gen<(CapsuleShape Shape, JVector Position, JQuaternion Rotation)> Capsule =
        Gen.Select(Gen.Float[0.1f, 0.5f], Gen.Float[0f, 3f], Position, Gen.OneOf(Rotation, Gen.Const(JQuaternion.Identity)),
            (r, l, p, q) => (new CapsuleShape(r, l), p, q));

    [Fact]
    public void Property_the_quick_test_agrees_with_the_general_one_on_overlap_depth_and_normal()
    {
        Gen.Select(Capsule, Capsule).Sample(pair =>
        {
            var (a, b) = pair;
            // The core is given in the shape's own space: its centre, half the segment along Y,
            // and the radius. A length of 0 gives a zero segment, which makes the capsule a
            // sphere.
            var coreA = new CapsuleCore(JVector.Zero, new JVector(0, a.Shape.Length / 2, 0), a.Shape.Radius);
            var coreB = new CapsuleCore(JVector.Zero, new JVector(0, b.Shape.Length / 2, 0), b.Shape.Radius);
            Span<CapsuleContact> contacts = stackalloc CapsuleContact[CapsulePairs.MaxContacts];
            var count = CapsulePairs.Find(a.Position, a.Rotation, coreA, b.Position, b.Rotation, coreB, contacts);
            var hit = NarrowPhase.MprEpa(a.Shape, b.Shape, a.Rotation, b.Rotation, a.Position, b.Position,
                out _, out _, out var normal, out var penetration);
            // Stays 0 when no contact is found, so the comparisons below also work for an empty
            // result.
            var deepest = 0f;
            var deepestNormal = JVector.Zero;
            // Find returns how many entries it filled; the rest of the buffer holds no result.
            foreach (var c in contacts[..count])
            {
                // Positive when A's surface point lies beyond B's along the normal, which
                // therefore points from A towards B.
                var depth = JVector.Dot(c.OnA - c.OnB, c.Normal);
                Assert.True(depth > 0, $"a contact that does not overlap: {depth}");
                Assert.Equal(1f, c.Normal.Length(), 1e-4f);
                if (depth > deepest) { deepest = depth; deepestNormal = c.Normal; }
            }
            // Near touching, either test may call it either way.
            if (!hit) { Assert.True(deepest < 2e-3f, $"a contact {deepest} m deep where the general test sees none"); return; }
            // With so shallow an overlap Find may rightly report no contact, so nothing further is
            // demanded.
            if (penetration < 2e-3f) return;
            Assert.True(count > 0, $"no contact where the general test sees {penetration} m");
            // The radii less the cores' distance is the least push that parts two capsules; the
            // general test's iterative estimate can only overshoot it, and is close for a shallow overlap.
            Assert.True(deepest <= penetration + 2e-3f, $"{deepest} m deep where the general test sees {penetration} m");
            if (penetration > 0.05f) return;
            Assert.Equal(penetration, deepest, 2e-3f);
            // A dot product above 0.99 means the normals differ by less than about 8° and also
            // point the same way, not opposite ways.
            Assert.True(JVector.Dot(normal, deepestNormal) > 0.99f, $"normals {normal} and {deepestNormal}");
        }, iter: 5000);
    }

    /// <summary>
    /// Builds a lying log of radius 0.25, so its centre rests at 0.25 above the ground. Yaw is in
    /// degrees, and at 0 the log lies along Z. Without a body it is a fixed obstacle.
    /// </summary>
    private static GameObject Log(string name, Vector3 position, float yaw, bool body = true)
    {
        var log = new GameObject(name);
        log.Transform.Position = position;
        log.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        var cap = log.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 4f;
        cap.Direction = CapsuleDirection.Z;
        if (body) log.AddComponent<Rigidbody>().Mass = 200;
        return log;
    }

    /// <summary>
    /// Expected height of the top log's centre. Across a log it is 0.25 + 0.5 = 0.75, whatever the
    /// crossing angle. In the groove the three centres form a triangle with sides of 0.5, whose
    /// height is 0.25 × √3 ≈ 0.433, giving about 0.683.
    /// </summary>
    public static TheoryData<string, float> Rests => new()
    {
        // A log laid across one on the ground, and one in the groove of two side by side.
        { "across", 0.75f },
        { "at 30 degrees", 0.75f },
        { "in the groove", 0.25f + 0.25f * MathF.Sqrt(3) },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public void A_log_laid_on_logs_comes_to_rest_where_they_touch_and_stays(string how, float height)
    {
        using var host = Host();
        GameObject top = null!;
        host.LoadScene(_ =>
        {
            Ground();
            if (how == "in the groove")
            {
                Log("left", new Vector3(-0.25f, 0.25f, 0), 0, body: false);
                // Centres 0.5 apart with radii of 0.25 make the two logs just touch, which is what
                // the groove height relies on.
                Log("right", new Vector3(0.25f, 0.25f, 0), 0, body: false);
                top = Log("top", new Vector3(0, height + 0.05f, 0), 0);
            }
            else
            {
                Log("under", new Vector3(0, 0.25f, 0), 0, body: false);
                top = Log("top", new Vector3(0, height + 0.05f, 0), how == "across" ? 90 : 30);
            }
        });
        host.StepSeconds(3);
        var rb = top.Require<Rigidbody>();
        Assert.Equal(height, top.Transform.Position.Y, 0.02f);
        Assert.True(new Vector2(top.Transform.Position.X, top.Transform.Position.Z).Length() < 0.05f, $"slid to {top.Transform.Position}");
        Assert.True(rb.Velocity.Length() < 0.02f && rb.AngularVelocity.Length() < 0.05f, $"still moving: {rb.Velocity}, {rb.AngularVelocity}");
    }

    [Fact]
    public void A_log_balanced_on_one_log_alongside_rolls_off_to_the_ground()
    {
        using var host = Host();
        GameObject top = null!;
        host.LoadScene(_ =>
        {
            Ground();
            Log("under", new Vector3(0, 0.25f, 0), 0, body: false);
            // Two centimetres off centre tilt the contact normal, so the top log cannot stay
            // balanced.
            top = Log("top", new Vector3(0.02f, 0.76f, 0), 0);
        });
        host.StepSeconds(4);
        Assert.Equal(0.25f, top.Transform.Position.Y, 0.03f);
        // Lying on the ground against the fixed log, its centre would be 0.5 away, the sum of the
        // radii; 0.45 leaves some tolerance.
        Assert.True(MathF.Abs(top.Transform.Position.X) > 0.45f, $"still on the log at {top.Transform.Position}");
    }

    /// <summary>
    /// Three staked pyramids of 8, 7, 6, 5 and 4 logs kept awake, stepped on the pool: what went
    /// wrong (a fault caught, steps off the pool, with <paramref name="rest"/> a log still moving), or nothing.
    /// </summary>
    private static string? SettlePilesOnThePool(bool rest)
    {
        using var host = Host();
        var world = PhysicsWorld.Of(host.Runtime);
        world.MultiThreaded = true;
        world.AlwaysThreaded = true;
        var logs = new List<Rigidbody>();
        host.LoadScene(_ =>
        {
            Ground();
            for (var pile = 0; pile < 3; pile++)
            {
                var z = pile * 6f;
                // The stakes' inner faces are at ±2.2, while the bottom row reaches ±2.035, so the
                // logs start clear of them and can spread just a little.
                Box("stake", new Vector3(-2.3f, 1, z), new Vector3(0.2f, 2, 4), body: false);
                Box("stake", new Vector3(2.3f, 1, z), new Vector3(0.2f, 2, 4), body: false);
                for (var layer = 0; layer < 5; layer++)
                    for (var i = 0; i < 8 - layer; i++)
                    {
                        // Centres each row about x = 0: the first log of layer 0 is at -3.5 × 0.51
                        // = -1.785, that of layer 1 at -3 × 0.51 = -1.53. Each row is thus shifted
                        // by half a spacing, and its logs drop into the grooves below.
                        var rb = Log($"log{logs.Count}", new Vector3((i - (7 - layer) / 2f) * 0.51f, 0.26f + layer * 0.45f, z), 0).Require<Rigidbody>();
                        rb.NeverSleep = true; // the piles' contacts stay awake, so their steps stay large
                        logs.Add(rb);
                    }
            }
        });
        var threaded = 0;
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            if (world.LastStepThreaded) threaded++;
        }
        // Taken after 300 steps, or 6 s of settling, so that later movement counts as not resting.
        var before = logs.Select(l => l.Transform.Position).ToArray();
        host.StepSeconds(2);
        // A fault inside the runtime ends up in its log rather than in this method, so the log is
        // searched before the other results are judged.
        if (host.Runtime.LogLines.FirstOrDefault(l => l.Caught is not null) is { Caught: not null } caught) return caught.Message;
        if (threaded < 250) return $"only {threaded} of 300 steps on the pool";
        if (!rest) return null;
        for (var i = 0; i < logs.Count; i++)
        {
            var p = logs[i].Transform.Position;
            // A log on the ground has its centre at 0.25, so a height below 0.2 means it sank in;
            // more than 2 cm of travel in 2 s means the pile still creeps.
            if (p.Y < 0.2f || Vector3.Distance(before[i], p) > 0.02f) return $"{logs[i].Name} did not rest: {before[i]} -> {p}";
        }
        return null;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)] // runtimes on several threads share Jitter2's one pool
    [InlineData(2, true)]  // and one resizes it while the others step on it (the piles' solve order changes with the size)
    public void Piles_of_logs_stepped_on_the_thread_pool_settle_and_stay(int worlds, bool resize)
    {
        // Kept so that the finally block can restore it even when an assertion fails; later tests
        // share this setting.
        var count = PhysicsWorld.ThreadCount;
        var results = new string?[worlds];
        var done = 0;
        var threads = Enumerable.Range(0, worlds).Select(w => new Thread(() =>
        {
            // Each thread writes its own slot, and the slots are read after the joins, so the
            // array needs no lock.
            results[w] = SettlePilesOnThePool(rest: !resize);
            Interlocked.Increment(ref done);
        })).ToList();
        if (resize)
            threads.Add(new Thread(() =>
            {
                using var host = Host();
                var world = PhysicsWorld.Of(host.Runtime);
                // Switches the pool between 2 and 3 threads until the last world has finished. The
                // counter is read with Volatile because other threads raise it.
                for (var i = 0; Volatile.Read(ref done) < worlds; i++)
                {
                    PhysicsWorld.ThreadCount = 2 + i % 2;
                    world.MultiThreaded = true;
                    Thread.Sleep(1);
                }
            }));
        try
        {
            foreach (var t in threads) t.Start();
            // The time limit turns a deadlock on the pool into a failed test instead of a run that
            // hangs.
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a step on the pool never finished");
        }
        finally { PhysicsWorld.ThreadCount = count; }
        Assert.All(results, r => Assert.Null(r));
    }
}
