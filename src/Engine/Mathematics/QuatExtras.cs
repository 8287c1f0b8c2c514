using System.Numerics;

namespace EntryTeam.Engine;

public static partial class Quat
{
    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
        Normalized(Quaternion.Slerp(a, b, t));

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped; cheaper than Slerp for small steps.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Normalized(Quaternion.Lerp(a, b, Mathf.Clamp01(t)));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => Normalized(Quaternion.Lerp(a, b, t));

    /// <summary>Angle in degrees of the rotation that takes a to b, [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(Normalized(a)) * Normalized(b);
        float v = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * Rad;
    }

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to) => FromTo(from, to);

    /// <summary>Turns from toward to by at most <paramref name="maxDegreesDelta"/> degrees; a negative step turns away.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }
}
