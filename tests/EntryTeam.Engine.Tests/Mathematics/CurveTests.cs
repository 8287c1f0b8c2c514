/*
 * Pins down how AnimationCurve turns a time into a value, using small curves whose results can be
 * worked out by hand. Evaluation is taken in stages: the Hermite formula inside one segment, the
 * choice of segment among sorted keys, then the wrap modes for times outside the keys. The
 * remaining tests cover curves with too few keys to have a segment, the preset factories, and
 * editing through AddKey and RemoveKey. The tests share no state, as each builds its own curves.
 */
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Mathematics;

public class CurveTests
{
    // Tangents are per second and the segment lasts 2 s, so they weigh double in the Hermite basis.
    private static AnimationCurve Tangented() => new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 4f, 3f, 0f));

    /// <summary>
    /// At t = 0.5 the segment fraction is 0.25, so the sum is 0.15625 * 4 for the end value,
    /// 0.140625 * 2 * 1 for the start tangent and -0.046875 * 2 * 3 for the end tangent. The
    /// tangent terms cancel and leave 0.625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 1.5f)]
    [InlineData(1.5f, 2.625f)]
    [InlineData(2f, 4f)]
    public void Evaluate_IsHermiteWithTangentsScaledBySegmentLength(float t, float expected) =>
        Assert.Equal(expected, Tangented().Evaluate(t), 5);

    /// <summary>
    /// Keys given only a time and a value have flat tangents, so a segment follows 3s² - 2s³. At t
    /// = 0.25 that is 0.15625 of the rise to 10, or 1.5625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 4f)]
    [InlineData(2.5f, -0.125f)]
    public void Evaluate_FindsTheRightSegment(float t, float expected)
    {
        // Keys given out of order to check they are sorted.
        var c = new AnimationCurve(new Keyframe(3f, -2f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 0f, 0f)]
    [InlineData(WrapMode.Clamp, 10f, 4f)]
    [InlineData(WrapMode.Loop, 0f, 2f)]
    [InlineData(WrapMode.Loop, 0.5f, 3f)]
    [InlineData(WrapMode.Loop, 3.5f, 1f)]
    [InlineData(WrapMode.Loop, 4f, 2f)]
    [InlineData(WrapMode.PingPong, 0f, 2f)]
    [InlineData(WrapMode.PingPong, 0.5f, 1f)]
    [InlineData(WrapMode.PingPong, 3.5f, 3f)]
    [InlineData(WrapMode.PingPong, 4f, 2f)]
    [InlineData(WrapMode.PingPong, 5f, 0f)]
    public void Wrap_modes(WrapMode mode, float t, float expected)
    {
        // The line is 2 * (t - 1) over a span of 2 starting at 1, not 0, so wrapping must subtract
        // the first key's time. Looping 3.5 gives 2.5, then 0.5 into the span and the value 1;
        // ping-pong reflects 2.5 to 1.5 and gives 3.
        var c = AnimationCurve.Linear(1f, 0f, 3f, 4f);
        c.preWrapMode = mode;
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Pre_and_post_wrap_are_independent()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // Only the side before the first key loops, so -0.25 reads the curve at 0.75, while 1.25
        // holds the last value.
        c.preWrapMode = WrapMode.Loop;
        Assert.Equal(0.75f, c.Evaluate(-0.25f), 5);
        Assert.Equal(1f, c.Evaluate(1.25f), 5);
    }

    [Fact]
    public void Degenerate_and_preset_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var single = new AnimationCurve(new Keyframe(2f, 7f));
        // One key spans no time, so looping has no period to divide by and must return the key's
        // value.
        single.postWrapMode = WrapMode.Loop;
        Assert.Equal(7f, single.Evaluate(-5f));
        Assert.Equal(7f, single.Evaluate(50f));
        Assert.Equal(5f, AnimationCurve.Constant(0f, 1f, 5f).Evaluate(0.3f));
        // Equal start and end times cannot hold two keys, so one remains.
        Assert.Equal(1, AnimationCurve.Linear(2f, 1f, 2f, 9f).length);
        Assert.Equal(1f, AnimationCurve.Linear(0f, 0f, 2f, 4f).Evaluate(0.5f), 5);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);
        // An infinite tangent would turn the Hermite sum into infinity or NaN, so it has to mean a
        // step that holds the left value until the next key.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
    }

    [Fact]
    public void AddKey_KeepsOrderAndRefusesDuplicateTimes()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(2f, 20f));
        // The return value is the index after sorting, so an earlier key also gets 0 and pushes
        // the first one to index 1.
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(1, c.AddKey(1f, 5f));
        // A refused key leaves the existing one alone: the value at 1 is still 5 below, not 99.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(10f, c[1].outTangent); // slope between its neighbours
        Assert.Equal(5f, c.Evaluate(1f));
        // With the middle key gone, a single segment runs from 0 to 20, and its midpoint is 10 as
        // long as both end tangents are equal.
        c.RemoveKey(1);
        Assert.Equal(10f, c.Evaluate(1f), 4);
    }
}
