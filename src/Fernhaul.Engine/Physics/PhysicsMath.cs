using System.Numerics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's.</summary>
/// <remarks>
/// Vectors and quaternions mean the same in both libraries. Matrices differ in convention:
/// System.Numerics multiplies row vectors (world = local * M), Jitter2 column vectors
/// (world = M * local), so a linear part crosses over transposed.
/// </remarks>
internal static class PhysicsMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear (upper 3×3) part of a row-vector matrix as a Jitter2 matrix.</summary>
    public static JMatrix Linear(in Matrix4x4 m) =>
        new(m.M11, m.M21, m.M31,
            m.M12, m.M22, m.M32,
            m.M13, m.M23, m.M33);

    /// <summary>A rigid frame (rotation then translation, no scale) as a row-vector matrix.</summary>
    public static Matrix4x4 Frame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 InverseFrame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
