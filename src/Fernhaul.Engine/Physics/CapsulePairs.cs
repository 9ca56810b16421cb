using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// Contacts between two capsules (logs on logs, a log against a trunk) from the closest points of
/// their core segments, registered in the broad phase in place of Jitter2's general convex test.
/// </summary>
/// <remarks>
/// <para>Piles of logs are mostly capsule pairs, and the general test (an iterative overlap search,
/// then a manifold built from many support queries) was most of a pile's step. Two segments'
/// closest points are a few dot products and give the exact contact of two capsules: the normal
/// along the line between the closest points, the depth the radii overlap by.</para>
/// <para>Every pair gets the contact at its closest points. Capsules lying side by side (within
/// about 11° of parallel) touch along a line: they also get a contact at each end of the stretch
/// where their cores lie alongside each other, so a log resting on another does not pivot about one
/// point. Contacts persist per pair in Jitter2's
/// manifold as the general test's do, under the same ordered pair of shape ids.</para>
/// <para>Runs on Jitter2's worker threads: it reads poses fixed during the broad phase and only
/// registers contacts, which Jitter2 allows concurrently.</para>
/// </remarks>
internal static class CapsulePairs
{
    /// <summary>sin² of the angle below which two capsules count as side by side.</summary>
    private const float ParallelSin2 = 0.04f;

    /// <summary>
    /// The core segment of a capsule placed by a linear transform that is a rotation with a uniform
    /// scale (the shapes this handles), in the body's frame: its middle, half its length as a vector,
    /// and its radius. False for a skewed or unevenly scaled capsule, which stays with the general test.
    /// </summary>
    public static bool Core(CapsuleShape capsule, in JVector translation, in JMatrix m, out CapsuleCore core)
    {
        core = default;
        var x = new JVector(m.M11, m.M21, m.M31);
        var y = new JVector(m.M12, m.M22, m.M32);
        var z = new JVector(m.M13, m.M23, m.M33);
        var sx = x.LengthSquared();
        var sy = y.LengthSquared();
        var sz = z.LengthSquared();
        if (!(sy > 1e-12f)) return false;
        const float tolerance = 1e-4f;
        if (MathF.Abs(sx - sy) > tolerance * sy || MathF.Abs(sz - sy) > tolerance * sy) return false;
        if (MathF.Abs(JVector.Dot(x, y)) > tolerance * sy || MathF.Abs(JVector.Dot(y, z)) > tolerance * sy || MathF.Abs(JVector.Dot(x, z)) > tolerance * sy)
            return false;
        var scale = MathF.Sqrt(sy);
        core = new CapsuleCore(translation, y * (capsule.Length / 2), capsule.Radius * scale);
        return true;
    }

    /// <summary>Registers the contacts of two capsule shapes; the pair is ordered by shape id as Jitter2 orders its own.</summary>
    public static void Collide(World world, RigidBodyShape shapeA, in CapsuleCore coreA, RigidBodyShape shapeB, in CapsuleCore coreB)
    {
        if (shapeB.ShapeId < shapeA.ShapeId)
        {
            Collide(world, shapeB, coreB, shapeA, coreA);
            return;
        }
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        ref readonly var a = ref bodyA.Data;
        ref readonly var b = ref bodyB.Data;
        // What Jitter2 checks before its own test: something awake and something that moves.
        if (!a.IsActive && !b.IsActive || a.MotionType != MotionType.Dynamic && b.MotionType != MotionType.Dynamic) return;
        Span<CapsuleContact> contacts = stackalloc CapsuleContact[MaxContacts];
        var count = Find(a.Position, a.Orientation, coreA, b.Position, b.Orientation, coreB, contacts);
        if (count == 0) return;
        world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, bodyA, bodyB, out var arbiter);
        foreach (ref readonly var c in contacts[..count]) world.RegisterContact(arbiter, c.OnA, c.OnB, c.Normal);
    }

    /// <summary>The most contacts <see cref="Find"/> gives.</summary>
    public const int MaxContacts = 3;

    /// <summary>
    /// The contacts of capsule A and capsule B at their bodies' poses: the closest points' one, and
    /// for capsules side by side the two ends of the stretch alongside. Only overlapping ones count.
    /// </summary>
    public static int Find(in JVector positionA, in JQuaternion orientationA, in CapsuleCore coreA,
        in JVector positionB, in JQuaternion orientationB, in CapsuleCore coreB, Span<CapsuleContact> contacts)
    {
        var midA = positionA + JVector.Transform(coreA.Center, orientationA);
        var halfA = JVector.Transform(coreA.Half, orientationA);
        var midB = positionB + JVector.Transform(coreB.Center, orientationB);
        var halfB = JVector.Transform(coreB.Half, orientationB);

        // Segments P + s·D, s in [0, 1].
        var pA = midA - halfA;
        var dA = 2f * halfA;
        var pB = midB - halfB;
        var dB = 2f * halfB;
        var lenA = JVector.Dot(dA, dA);
        var lenB = JVector.Dot(dB, dB);
        var across = JVector.Dot(dA, dB);
        var sin2 = lenA > 1e-12f && lenB > 1e-12f ? 1f - across * across / (lenA * lenB) : 1f;

        var count = 0;
        ClosestPoints(pA, dA, lenA, pB, dB, lenB, across, out var sA, out var sB);
        Add(contacts, ref count, pA + sA * dA, pB + sB * dB, halfA, halfB, coreA.Radius, coreB.Radius);
        if (sin2 >= ParallelSin2) return count;
        // Side by side: also both ends of the stretch of A's core that lies alongside B's.
        var s0 = JVector.Dot(pB - pA, dA) / lenA;
        var s1 = JVector.Dot(pB + dB - pA, dA) / lenA;
        if (s0 > s1) (s0, s1) = (s1, s0);
        s0 = Math.Clamp(s0, 0f, 1f);
        s1 = Math.Clamp(s1, 0f, 1f);
        if ((s1 - s0) * MathF.Sqrt(lenA) < 0.02f) return count;
        foreach (var s in (ReadOnlySpan<float>)[s0, s1])
        {
            var onA = pA + s * dA;
            var onB = pB + Math.Clamp(JVector.Dot(onA - pB, dB) / lenB, 0f, 1f) * dB;
            Add(contacts, ref count, onA, onB, halfA, halfB, coreA.Radius, coreB.Radius);
        }
        return count;
    }

    /// <summary>Adds the contact between two core points when the capsules overlap there.</summary>
    private static void Add(Span<CapsuleContact> contacts, ref int count, in JVector onA, in JVector onB,
        in JVector halfA, in JVector halfB, float radiusA, float radiusB)
    {
        var radii = radiusA + radiusB;
        var between = onB - onA;
        var distance2 = between.LengthSquared();
        if (distance2 >= radii * radii) return;
        var distance = MathF.Sqrt(distance2);
        JVector normal;
        if (distance > 1e-6f) normal = between * (1f / distance);
        else
        {
            // Cores crossing: push apart across both axes, or off A's axis, or (two spheres) up.
            normal = JVector.Cross(halfA, halfB);
            if (normal.LengthSquared() < 1e-12f) normal = JVector.Cross(halfA, JVector.UnitY);
            if (normal.LengthSquared() < 1e-12f) normal = JVector.Cross(halfA, JVector.UnitX);
            normal = normal.LengthSquared() < 1e-12f ? JVector.UnitY : JVector.Normalize(normal);
        }
        contacts[count++] = new CapsuleContact(onA + radiusA * normal, onB - radiusB * normal, normal);
    }

    /// <summary>The closest points of segments A and B as their parameters (the usual clamped solution).</summary>
    private static void ClosestPoints(in JVector pA, in JVector dA, float lenA, in JVector pB, in JVector dB, float lenB, float across,
        out float sA, out float sB)
    {
        const float eps = 1e-12f;
        var r = pA - pB;
        var f = JVector.Dot(dB, r);
        if (lenA <= eps && lenB <= eps) { sA = sB = 0; return; }
        if (lenA <= eps) { sA = 0; sB = Math.Clamp(f / lenB, 0f, 1f); return; }
        var c = JVector.Dot(dA, r);
        if (lenB <= eps) { sB = 0; sA = Math.Clamp(-c / lenA, 0f, 1f); return; }
        var denom = lenA * lenB - across * across;
        sA = denom > eps * lenA * lenB ? Math.Clamp((across * f - c * lenB) / denom, 0f, 1f) : 0f;
        sB = (across * sA + f) / lenB;
        if (sB < 0) { sB = 0; sA = Math.Clamp(-c / lenA, 0f, 1f); }
        else if (sB > 1) { sB = 1; sA = Math.Clamp((across - c) / lenA, 0f, 1f); }
    }
}

/// <summary>
/// A contact of two capsules: the deepest point of each on the other's side, and the normal from A
/// towards B (moving B along it separates them; the depth is <c>(OnA - OnB) · Normal</c>).
/// </summary>
internal readonly record struct CapsuleContact(JVector OnA, JVector OnB, JVector Normal);

/// <summary>A capsule's core segment in its body's frame: middle, half the segment, radius.</summary>
internal readonly record struct CapsuleCore(JVector Center, JVector Half, float Radius);
