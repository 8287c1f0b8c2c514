/*
 * Checks the Vec3 and Quat helpers that sit on top of System.Numerics, which has no left-handed
 * axes or degree-based angles of its own. The first test fixes the sign convention and ties
 * SignedAngle to the rotation AngleAxis makes; the later ones depend on that agreement. Results
 * are mostly compared through Near or through the angle between two rotations, because rounding
 * and the double sign of quaternions make exact equality unsuitable.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Mathematics;

public class VectorRotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Vec3_AnglesFollowTheLeftHandedConvention()
    {
        Assert.Equal(90f, Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.up), 4);
        Assert.Equal(-90f, Vec3.SignedAngle(Vec3.forward, Vec3.left, Vec3.up), 4);
        Assert.Equal(180f, Vec3.Angle(Vec3.forward, Vec3.back), 4);
        // The cosine of 0.01 degrees rounds to 1 in single precision, so an angle taken from the
        // arc cosine of a float dot product would come out as 0.
        Assert.Equal(0.01f, Vec3.Angle(Vec3.forward, Quat.AngleAxis(0.01f, Vec3.up).Rotate(Vec3.forward)), 4);
        // A zero vector has no direction; the angle is defined as 0 rather than NaN.
        Assert.Equal(0f, Vec3.Angle(Vector3.Zero, Vec3.up));
        // The sign agrees with the rotation AngleAxis makes.
        var turned = Quat.AngleAxis(40f, Vec3.up).Rotate(Vec3.forward);
        Assert.Equal(40f, Vec3.SignedAngle(Vec3.forward, turned, Vec3.up), 3);
    }

    [Fact]
    public void Vec3_Projections()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The normal's length of 7 must cancel out, and in the next line so must the direction's
        // sign: projecting on down still gives (0, 4, 0).
        Near(new Vector3(3f, 0f, 5f), Vec3.ProjectOnPlane(v, Vec3.up * 7f));
        Near(new Vector3(0f, 4f, 0f), Vec3.Project(v, Vec3.down));
        Near(new Vector3(0f, 0f, 2f), Vec3.ClampMagnitude(new Vector3(0f, 0f, 9f), 2f));
        Near(v, Vec3.ClampMagnitude(v, 100f));
        Near(new Vector3(1f, 1f, 0f), Vec3.Reflect(new Vector3(1f, -1f, 0f), Vec3.up));
        Near(new Vector3(0f, 0f, 1f), Vec3.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 5f), 1f));
        Near(new Vector3(0f, 0f, 5f), Vec3.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 5f), 10f));
        // The two limits act separately: the direction turns 30 of the 90 degrees, and the length
        // grows by 1 from 1 toward 3.
        var r = Vec3.RotateTowards(Vec3.forward, Vec3.right * 3f, 30f * Mathf.Deg2Rad, 1f);
        Assert.Equal(30f, Vec3.Angle(Vec3.forward, r), 3);
        Assert.Equal(2f, r.Length(), 4);
    }

    [Fact]
    public void Quat_AngleSlerpAndRotateTowards()
    {
        var a = Quat.identity;
        var b = Quat.AngleAxis(120f, Vec3.up);
        Assert.Equal(120f, Quat.Angle(a, b), 3);
        Assert.Equal(0f, Quat.Angle(b, Quaternion.Negate(b)), 3); // same rotation, other sign
        Assert.Equal(60f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 3);
        // The factor 3 is clamped to 1, so the result stops at b.
        Assert.Equal(120f, Quat.Angle(a, Quat.Slerp(a, b, 3f)), 3);
        Assert.Equal(120f, Quat.Angle(a, Quat.SlerpUnclamped(a, b, 2f)), 2); // 240 one way is 120 the other
        Assert.Equal(30f, Quat.Angle(a, Quat.Lerp(a, Quat.AngleAxis(60f, Vec3.right), 0.5f)), 2);
        var step = Quat.RotateTowards(a, b, 10f);
        Assert.Equal(10f, Quat.Angle(a, step), 3);
        Assert.Equal(110f, Quat.Angle(step, b), 3);
        // A step larger than the remaining angle ends on the target instead of turning past it.
        Assert.Equal(0f, Quat.Angle(Quat.RotateTowards(a, b, 500f), b), 3);
        Assert.Equal(0f, Quat.Angle(Quat.Inverse(b) * b, a), 3);
    }

    [Fact]
    public void Quat_FromToRotation_MapsFromOntoTo()
    {
        var from = new Vector3(1f, 2f, 3f);
        // The targets are a general direction, the exact opposite and a parallel one. For the
        // opposite the cross product is zero, so the rotation needs some other perpendicular axis.
        foreach (var to in new[] { new Vector3(-2f, 0.5f, 1f), -from, from * 2f })
        {
            var q = Quat.FromToRotation(from, to);
            // Rotation keeps the length of from, so both sides are normalised and only directions
            // are compared.
            Near(Vector3.Normalize(to), Vector3.Normalize(q.Rotate(from)));
        }
    }
}
