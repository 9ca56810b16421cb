using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>Euler angle conversions: degrees, applied Z, then X, then Y (q = Y·X·Z).</summary>
public static class Euler
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Decomposes a rotation into Euler angles, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the column-vector rotation matrix R = Ry·Rx·Rz.
        var r12 = 2 * (y * z - w * x);
        float ax, ay, az;
        if (MathF.Abs(r12) < 0.99999f)
        {
            ax = MathF.Asin(-r12);
            var r02 = 2 * (x * z + w * y);
            var r22 = 1 - 2 * (x * x + y * y);
            var r10 = 2 * (x * y + w * z);
            var r11 = 1 - 2 * (x * x + z * z);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: roll and yaw share an axis; the roll is put to zero.
            ax = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            var r00 = 1 - 2 * (y * y + z * z);
            var r20 = 2 * (x * z - w * y);
            ay = MathF.Atan2(-r20, r00);
            az = 0;
        }
        return new Vector3(Normalize(ax * Rad2Deg), Normalize(ay * Rad2Deg), Normalize(az * Rad2Deg));
    }

    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        if (degrees is >= 0f and < 360f) return degrees;
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    public static Vector3 Normalize(Vector3 degrees) => new(Normalize(degrees.X), Normalize(degrees.Y), Normalize(degrees.Z));
}
