/*
 * Holds the axis constants and the normalising step that Plane and Ray use when a direction is
 * set.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>Vector constants and helpers in the engine's convention (+X right, +Y up, +Z forward).</summary>
public static partial class Vec3
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Vector3 up = Vector3.UnitY;
    public static readonly Vector3 down = -Vector3.UnitY;
    public static readonly Vector3 right = Vector3.UnitX;
    public static readonly Vector3 left = -Vector3.UnitX;
    public static readonly Vector3 forward = Vector3.UnitZ;
    public static readonly Vector3 back = -Vector3.UnitZ;

    public static Vector3 Normalized(this Vector3 v)
    {
        float l = v.Length();
        // Lengths up to 1e-5 give zero, which avoids dividing by zero, so callers must expect a
        // result that is not unit length.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static float Magnitude(this Vector3 v) => v.Length();
}
