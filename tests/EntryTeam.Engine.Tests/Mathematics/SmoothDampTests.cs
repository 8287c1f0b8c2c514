/*
 * Checks the damped spring behind the float, vector and angle versions of SmoothDamp. The caller
 * owns the velocity, which is passed by ref and has to be carried from one call to the next, so
 * the tests loop over frames with the same variable. Convergence without overshoot is tried over a
 * grid of smoothing times, frame lengths and starting speeds. Single cases then pin the exact
 * formula, the speed limit, a zero time step and the overload that takes its time step from the
 * current world.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Mathematics;

public class SmoothDampTests
{
    public static TheoryData<float, float, float> Cases()
    {
        // The product of the three lists includes frames far longer than the smoothing time, such
        // as 1 s against 0.02 s, where a naive spring integrator would blow up.
        var d = new TheoryData<float, float, float>();
        foreach (float smooth in new[] { 0.02f, 0.1f, 0.5f, 2f })
            foreach (float dt in new[] { 1f / 240f, 1f / 60f, 0.05f, 0.25f, 1f })
                foreach (float v0 in new[] { 0f, 200f }) // a large initial speed toward the target trips the overshoot guard
                    d.Add(smooth, dt, v0);
        return d;
    }

    /// <summary>
    /// Twelve smoothing times are ample for the decay, and the extra 30 frames matter when a frame
    /// is long: 0.02 s at 1 s per frame would otherwise get a single frame.
    /// </summary>
    private static int Frames(float smooth, float dt) => (int)MathF.Ceiling(12f * smooth / dt) + 30;

    [Theory, MemberData(nameof(Cases))]
    public void Float_ReachesTargetWithoutOvershoot(float smooth, float dt, float v0)
    {
        // Both directions are run because an overshoot guard can have the wrong sign for one of
        // them. Multiplying by sign below lets the same two assertions serve either way.
        foreach (var (from, to, vel) in new[] { (0f, 10f, v0), (5f, -20f, -v0) })
        {
            float x = from, v = vel, sign = MathF.Sign(to - from);
            for (int i = 0, n = Frames(smooth, dt); i < n; i++)
            {
                float prev = x;
                x = Mathf.SmoothDamp(x, to, ref v, smooth, Mathf.Infinity, dt);
                Assert.True((to - x) * sign >= 0f, $"overshot to {x} at frame {i}");
                Assert.True((x - prev) * sign >= 0f, $"moved backwards at frame {i}");
            }
            Assert.Equal(to, x, 3);
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public void Vector_ReachesTargetWithoutOvershoot(float smooth, float dt, float v0)
    {
        var from = new Vector3(1f, -2f, 3f);
        var to = new Vector3(-4f, 6f, 0.5f);
        var dir = Vector3.Normalize(to - from);
        // The starting velocity lies along the line to the target, so any sideways drift must come
        // from the function itself.
        Vector3 x = from, v = dir * v0;
        for (int i = 0, n = Frames(smooth, dt); i < n; i++)
        {
            x = Vec3.SmoothDamp(x, to, ref v, smooth, Mathf.Infinity, dt);
            Assert.True(Vector3.Dot(to - x, dir) >= -1e-5f, $"overshot to {x} at frame {i}");
            // Stays on the line: nothing pushes it sideways.
            Assert.True(Vector3.Cross(x - from, dir).Length() < 1e-3f);
        }
        Assert.True(Vector3.Distance(x, to) < 1e-3f, $"ended at {x}");
    }

    [Fact]
    public void OneStep_MatchesTheCriticallyDampedFormula()
    {
        float v = 0f;
        // omega 2, x 0.2, exp 1/(1 + 0.2 + 0.0192 + 0.00188)
        float x = Mathf.SmoothDamp(0f, 1f, ref v, 1f, Mathf.Infinity, 0.1f);
        // The offset from the target is -1 and the velocity term (0 + 2 * -1) * 0.1 = -0.2. With
        // exp = 0.81895 the position is 1 - 1.2 * 0.81895 = 0.01726, and the velocity is (0 + 2 *
        // 0.2) * 0.81895 = 0.32758.
        Assert.Equal(0.017264f, x, 5);
        Assert.Equal(0.327579f, v, 5);
    }

    [Fact]
    public void MaxSpeed_LimitsVectorLengthNotEachAxis()
    {
        float v = 0f;
        var vv = Vector3.Zero;
        float x = 0f;
        var p = Vector3.Zero;
        // The direction is (0.6, 0.8), so a limit applied to each axis would let the point move at
        // up to 14.1 units a second. Limiting the length makes it match the scalar run over the
        // same distance, which the last assertion compares.
        var target = new Vector3(600f, 800f, 0f); // length 1000
        for (int i = 0; i < 60; i++)
        {
            x = Mathf.SmoothDamp(x, 1000f, ref v, 0.5f, 10f, 1f / 30f);
            p = Vec3.SmoothDamp(p, target, ref vv, 0.5f, 10f, 1f / 30f);
        }
        // Two seconds at no more than 10 units a second.
        Assert.InRange(x, 1f, 20f);
        Assert.InRange(p.Length(), 1f, 20f);
        Assert.Equal(x, p.Length(), 2);
    }

    [Fact]
    public void ZeroDeltaTime_ChangesNothing()
    {
        float v = 3f;
        // A velocity derived by dividing by the time step would become NaN here; instead it keeps
        // its value, so motion can resume after a pause.
        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref v, 0.3f, Mathf.Infinity, 0f));
        Assert.Equal(3f, v);
    }

    [Fact]
    public void OverloadWithoutDeltaTime_UsesTheWorldClock()
    {
        var world = new World("smoothdamp");
        world.Time.deltaTime = 0.1f;
        // The short overload reads the time step of the entered world, so the comparisons have to
        // run inside this block.
        using (world.Enter())
        {
            // Each call writes back its velocity, so the two sides need their own variables or the
            // second would start from the first one's result.
            float v1 = 0f, v2 = 0f;
            Assert.Equal(Mathf.SmoothDamp(0f, 1f, ref v1, 1f, Mathf.Infinity, 0.1f), Mathf.SmoothDamp(0f, 1f, ref v2, 1f));
            var w1 = Vector3.Zero; var w2 = Vector3.Zero;
            Assert.Equal(Vec3.SmoothDamp(Vector3.Zero, Vector3.One, ref w1, 1f, 5f, 0.1f), Vec3.SmoothDamp(Vector3.Zero, Vector3.One, ref w2, 1f, 5f));
        }
    }

    [Fact]
    public void SmoothDampAngle_GoesTheShortWay()
    {
        float a = 350f, v = 0f;
        for (int i = 0; i < 200; i++) a = Mathf.SmoothDampAngle(a, 10f, ref v, 0.2f, Mathf.Infinity, 1f / 60f);
        // The angle ends at 370, the target's equivalent nearest the start, since the result is
        // not wrapped into 0 to 360.
        Assert.Equal(370f, a, 2);
    }
}
