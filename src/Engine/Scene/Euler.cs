using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>
/// Euler angles in degrees, applied z first, then x, then y (the usual order for a y-up scene).
/// Angles are reported in 0..360.
/// </summary>
public static class Euler
{
    private const float Deg = MathF.PI / 180f;

    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        // -0.000001 % 360 + 360 rounds to 360 in float: report it as 0.
        return a >= 360f ? 0f : a;
    }

    public static Vector3 Wrap360(Vector3 e) => new(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));

    public static Quaternion ToQuaternion(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg);
        // z, then x, then y: v' = qy * qx * qz * v; System.Numerics concatenates left to right.
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrices: m.M32 is the y component of the rotated z axis, -sin(x).
        float sx = -m.M32;
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: put all the remaining turn into y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return Wrap360(new Vector3(x / Deg, y / Deg, z / Deg));
    }
}
