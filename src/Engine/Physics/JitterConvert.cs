/*
 * Converts vectors, quaternions and bounding boxes component by component between System.Numerics
 * and Jitter, so colliders and queries can cross that border in either direction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace EntryTeam.Engine;

/// <summary>Jitter and System.Numerics share the same layouts; these are plain reinterpretations.</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Bounds ToBounds(this in JBoundingBox box)
    {
        // Bounds is filled from the two corners, so no centre or size has to be worked out here.
        var b = new Bounds();
        b.SetMinMax(box.Min.V(), box.Max.V());
        return b;
    }

    /// <summary>
    /// One NaN or infinite component fails the whole vector; queries use this to refuse an origin
    /// before it reaches the tree.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
