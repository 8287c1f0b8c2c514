/*
 * Checks the scalar helpers in Mathf, mostly at the inputs where a plain formula goes wrong:
 * negative values, zero lengths, equal ends, exact halves and angles that cross the 0/360 seam.
 * The theories cover the wrapping functions DeltaAngle, Repeat and PingPong. The facts cover the
 * angle helpers that need the shortest difference, and the rounding, clamping and comparison
 * functions.
 */
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn comes out positive whichever way it is
    /// asked. A target of 190 is reduced by 360 to -170.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 360f, 0f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 1f, 1f)]
    public void DeltaAngle_IsShortestSignedDifference(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 4);

    [Theory]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-1e-7f, 360f, 0f)] // rounds to exactly 360 without the half-open guard
    [InlineData(5f, 0f, 0f)]
    [InlineData(-370f, 360f, 350f)]
    public void Repeat_StaysInHalfOpenRange(float t, float length, float expected)
    {
        float r = Mathf.Repeat(t, length);
        Assert.Equal(expected, r, 4);
        // A zero length has no half-open range to lie in, so there only the result 0 is checked.
        if (length > 0f) Assert.InRange(r, 0f, length - 1e-6f);
    }

    /// <summary>
    /// The period is twice the length: with length 2, t = 3 is one past the peak and gives 1, and
    /// -1 wraps to 3 and gives 1 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(1f, 0f, 0f)]
    public void PingPong_Bounces(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.PingPong(t, length), 4);

    [Fact]
    public void AngleHelpers_TakeTheShortWayRound()
    {
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f), 4);
        // The step of 30 covers the remaining 20 degrees, so the target is returned as it was
        // given, 10 and not 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 30f), 4);
        // Interpolation works from the start angle plus the short difference, 350 + 20 * 0.5, and
        // does not wrap the result back below 360.
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 4);
        Assert.Equal(370f, Mathf.LerpAngle(350f, 10f, 2f), 4); // t is clamped
    }

    [Fact]
    public void Scalar_edges()
    {
        // Zero counts as positive, unlike MathF.Sign, which returns 0.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
        // Halves round to the even neighbour, so 2.5 goes down and 3.5 goes up.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        Assert.Equal(-3, Mathf.FloorToInt(-2.5f));
        // Equal ends would divide by zero, so the answer is defined as 0.
        Assert.Equal(0f, Mathf.InverseLerp(3f, 3f, 5f));
        Assert.Equal(1f, Mathf.InverseLerp(0f, 2f, 5f));
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 3f));
        Assert.Equal(30f, Mathf.LerpUnclamped(0f, 10f, 3f));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 3f, 5f));
        Assert.Equal(-2f, Mathf.MoveTowards(0f, -3f, 2f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(-4f, Mathf.Min(3f, -4f, 2f));
        Assert.Equal(7, Mathf.Max(1, 7, 2));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f), 5);
    }
}
