using System.Numerics;

namespace Plummet.Engine;

/// <summary>Rotation maths in degrees, with the Euler convention of common engines: z, then x, then y.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    public static Quaternion Euler(Vector3 degrees)
    {
        // A turn of exactly +0 about an axis is the identity, bit for bit: most turns are about z alone.
        var qx = IsPlusZero(degrees.X) ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = IsPlusZero(degrees.Y) ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    private static bool IsPlusZero(float v) => BitConverter.SingleToInt32Bits(v) == 0;

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Rotation about the z axis only, the common case of a 2D game.</summary>
    public static Quaternion RotationZ(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>Euler angles in [0, 360) for a rotation, inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix entries for q = qy * qx * qz.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinX = 2f * (w * x - y * z);
        float ex, ey, ez;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            ex = MathF.CopySign(MathF.PI / 2f, sinX);
            ey = 2f * MathF.Atan2(y, w);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(Wrap(ex * Rad2Deg), Wrap(ey * Rad2Deg), Wrap(ez * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg;
    }

    /// <summary>Angle of a rotation about z in degrees, in (−180, 180].</summary>
    public static float AngleZ(Quaternion q)
    {
        var a = 2f * MathF.Atan2(q.Z, q.W) * Rad2Deg;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>Spherical interpolation with t held to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Moves from a toward b by at most maxDistance, never past b.</summary>
    public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDistance)
    {
        var d = b - a;
        var len = d.Length();
        if (len <= maxDistance || len == 0f) return b;
        return a + d / len * maxDistance;
    }

    /// <summary>a + (b − a) × t with t held to [0, 1].</summary>
    public static float Ease(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
