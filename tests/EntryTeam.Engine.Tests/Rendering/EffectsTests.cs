/*
 * Checks particles, decals, post-processing volumes, light gathering and the blank-frame test
 * without a window. The particle tests and one decal test advance time through a HeadlessHost with
 * a fixed step; the rest call the code directly inside an entered world or on plain data.
 * Variation and spread are set to zero where a test needs exact counts or positions. Expected
 * values are small enough to work out by hand from the inputs.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Setup runs inside the Building scope together with AddComponent, since settings such as
    /// playOnAwake have to be in place before the system wakes. The host steps 0.02 s at a time and
    /// has to be kept by tests that advance time.
    /// </summary>
    private static (HeadlessHost host, World w, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var w = new World("particles");
        var host = new HeadlessHost(0.02f);
        host.Add(w);
        var ps = HeadlessHost.In(w, () =>
        {
            using (w.Building())
            {
                var p = new GameObject("Fx").AddComponent<ParticleSystem>();
                setup(p);
                return p;
            }
        });
        return (host, w, ps);
    }

    [Fact]
    public void Bursts_respect_the_cap_and_die_after_their_lifetime()
    {
        // Zero variation makes the whole burst expire together: alive at 0.4 s, gone at 0.6 s,
        // around the 0.5 s lifetime.
        var (host, _, ps) = Make(p => { p.playOnAwake = false; p.maxParticles = 50; p.startLifetime = 0.5f; p.lifetimeVariation = 0f; });
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
        // Emit alone makes the system count as playing, even with playOnAwake off. It counts as
        // stopped once the last particle has died.
        Assert.True(ps.isPlaying);
        host.StepSeconds(0.4f);
        Assert.Equal(50, ps.particleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Emission_rate_fills_over_time_and_stop_lets_live_particles_finish()
    {
        // 50 per second for 1 s gives about 50, with two either way for step rounding. The 10 s
        // lifetime keeps deaths out of the count for the whole test.
        var (host, _, ps) = Make(p => { p.rateOverTime = 50f; p.startLifetime = 10f; p.lifetimeVariation = 0f; });
        host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, 48, 52);
        ps.Stop();
        int n = ps.particleCount;
        host.StepSeconds(1f);
        Assert.Equal(n, ps.particleCount);
        Assert.False(ps.isEmitting);
        // A plain Stop only ends emission, so the live particles keep the system from being
        // stopped; clearing them ends it at once.
        ps.Stop(clear: true);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Non_looping_systems_stop_emitting_after_their_duration()
    {
        var (host, _, ps) = Make(p => { p.loop = false; p.duration = 0.5f; p.rateOverTime = 100f; p.startLifetime = 0.2f; p.lifetimeVariation = 0f; });
        // Emission ends at 0.5 s and the last particles die by about 0.7 s, so 1.5 s leaves ample
        // room.
        host.StepSeconds(1.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_fly_forward_fall_with_gravity_and_local_ones_follow_their_object()
    {
        // No spread or speed variation, so after 0.5 s the particle is 10 * 0.5 = 5 m along the
        // forward axis. The range for the fall is wide because stepped integration differs a
        // little from the exact formula.
        var (host, w, ps) = Make(p => { p.playOnAwake = false; p.spread = 0f; p.startSpeed = 10f; p.speedVariation = 0f; p.gravityModifier = 1f; p.startLifetime = 5f; });
        HeadlessHost.In(w, () => ps.transform.rotation = Quat.Euler(0f, 90f, 0f)); // forward is +X
        ps.Emit(1);
        host.StepSeconds(0.5f);
        var p = ps.WorldPosition(ps.Particles[0]);
        Assert.InRange(p.X, 4.9f, 5.1f);
        Assert.InRange(p.Y, -1.4f, -1.1f); // ½ g t² ≈ 1.23
        // The object moves after emission and no time passes, so the particle's new Z can only
        // come from following its object.
        HeadlessHost.In(w, () => ps.transform.position = new Vector3(0f, 0f, 100f));
        Assert.InRange(ps.WorldPosition(ps.Particles[0]).Z, 99f, 101f);

        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // Clearing first makes Particles[0] the particle emitted in world space. It is born at z =
        // 100 and has to stay there when the object returns to the origin.
        ps.Clear();
        ps.Emit(1);
        HeadlessHost.In(w, () => ps.transform.position = Vector3.Zero);
        Assert.InRange(ps.WorldPosition(ps.Particles[0]).Z, 99f, 101f);
    }

    [Fact]
    public void Colour_and_size_run_over_life()
    {
        var (_, _, ps) = Make(p =>
        {
            p.playOnAwake = false; p.startColor = Color.white; p.endColor = new Color(1f, 0f, 0f, 0f);
            p.startSize = 2f; p.sizeOverLifetime = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        });
        // Built by hand, so size and colour depend on age / lifetime alone, with no emission or
        // stepping. At half life the size is 2 * 0.5 = 1, and green and alpha are halfway from 1
        // to 0.
        var young = new Particle { age = 0f, lifetime = 1f, startSize = 2f, startColor = Color.white };
        var half = young with { age = 0.5f };
        Assert.Equal(2f, ps.SizeOf(young), 3);
        Assert.Equal(1f, ps.SizeOf(half), 2);
        Assert.Equal(0.5f, ps.ColorOf(half).g, 3);
        Assert.Equal(0.5f, ps.ColorOf(half).a, 3);
    }
}

public class DecalPoolTests
{
    [Fact]
    public void A_full_pool_recycles_the_oldest_and_marks_expire()
    {
        var pool = new DecalPool(3);
        // Spawns 3 and 4 push out marks 0 and 1. The survivors 2, 3 and 4 have lifetimes of 12, 13
        // and 14 s, and Active lists them oldest first.
        for (int i = 0; i < 5; i++) pool.Spawn(new Vector3(i, 0, 0), Vector3.UnitY, 0.2f, Color.black, lifetime: 10f + i, roll: 0f);
        Assert.Equal(3, pool.Count);
        Assert.Equal(new[] { 2f, 3f, 4f }, pool.Active.ToArray().Select(d => d.position.X));
        pool.Age(12.5f);
        Assert.Equal(new[] { 3f, 4f }, pool.Active.ToArray().Select(d => d.position.X));
        // Ageing by 12.5 s ends the 12 s mark. The 13 s mark has 0.5 s left and is already half
        // faded.
        Assert.Equal(0.5f, pool.Active[0].Fade, 3);
        pool.Age(10f);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Marks_lie_on_the_surface_and_bad_input_is_refused()
    {
        var pool = new DecalPool(4);
        // The normal is deliberately not unit length. The rotation must turn +Z onto its
        // direction, and a roll about that axis must not tilt it.
        pool.Spawn(Vector3.Zero, new Vector3(0f, 0f, -2f), 0.3f, Color.black, roll: 30f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, pool.Active[0].rotation), -Vector3.UnitZ) < 1e-4f);
        // A NaN position and a negative size add no mark and throw nothing, which is why the
        // zero-normal mark below ends up at index 1.
        pool.Spawn(new Vector3(float.NaN, 0, 0), Vector3.UnitY, 0.3f, Color.black);
        pool.Spawn(Vector3.Zero, Vector3.UnitY, -1f, Color.black);
        pool.Spawn(Vector3.Zero, Vector3.Zero, 0.3f, Color.black, roll: 0f); // no normal: lies flat
        Assert.Equal(2, pool.Count);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, pool.Active[1].rotation), Vector3.UnitY) < 1e-4f);
    }

    [Fact]
    public void The_world_pool_ages_with_the_frame()
    {
        var w = new World("decals");
        var host = new HeadlessHost(0.1f);
        host.Add(w);
        var pool = HeadlessHost.In(w, () => DecalPool.Of(w));
        // Nothing here calls Age: the host's frames must do it. 1.2 s is two steps past the
        // lifetime, so rounding in the step count does not matter.
        pool.Spawn(Vector3.Zero, Vector3.UnitY, 0.2f, Color.black, lifetime: 1f);
        host.StepSeconds(1.2f);
        Assert.Equal(0, pool.Count);
    }
}

public class PostProcessingTests
{
    /// <summary>
    /// Call this with the world entered, as the new object joins the current one. Each volume has
    /// its own profile, so changing one leaves the others alone.
    /// </summary>
    private static PostProcessVolume Volume(string name, float saturation, float weight = 1f, float priority = 0f)
    {
        var v = new GameObject(name).AddComponent<PostProcessVolume>();
        v.weight = weight;
        v.priority = priority;
        v.profile.colorGrading.saturation = saturation;
        return v;
    }

    [Fact]
    public void Active_volumes_blend_by_weight_in_priority_order()
    {
        var w = new World("post");
        using var _ = w.Enter();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        Assert.True(PostProcessing.Evaluate(cam).IsNeutral);

        // Halfway from the neutral 0 to -100 is -50.
        var a = Volume("A", -100f, weight: 0.5f);
        Assert.Equal(-50f, PostProcessing.Evaluate(cam).saturation, 3);
        // The higher priority is applied last, and at full weight it replaces what A left.
        var b = Volume("B", 40f, weight: 1f, priority: 5f);
        Assert.Equal(40f, PostProcessing.Evaluate(cam).saturation, 3);
        b.priority = -5f; // now A blends over B
        // B now sets 40 first, then A goes halfway from there to -100: 40 - 70 = -30.
        Assert.Equal(-30f, PostProcessing.Evaluate(cam).saturation, 3);

        b.gameObject.SetActive(false);
        a.profile.vignette.intensity = 0.8f;
        var s = PostProcessing.Evaluate(cam);
        Assert.Equal(-50f, s.saturation, 3);
        // The volume's weight scales this effect too: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, s.vignetteIntensity, 3);
        a.profile.vignette.enabled = false;
        Assert.Equal(0f, PostProcessing.Evaluate(cam).vignetteIntensity, 3);
        a.enabled = false;
        Assert.True(PostProcessing.Evaluate(cam).IsNeutral);
        // With no layers the camera must ignore the volume. A is switched on again so that the
        // neutral result comes from the layer mask and not from a disabled volume.
        cam.postProcessLayers = 0;
        a.enabled = true;
        Assert.True(PostProcessing.Evaluate(cam).IsNeutral);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]   // inside the radius
    [InlineData(5f, 1f)]   // at its edge
    [InlineData(6f, 0.5f)] // halfway through the blend distance
    [InlineData(8f, 0f)]   // beyond it
    public void Local_volumes_apply_near_their_object(float distance, float expected)
    {
        var w = new World("local");
        using var _ = w.Enter();
        var v = Volume("Room", 0f);
        v.isGlobal = false; v.radius = 5f; v.blendDistance = 2f;
        // Full alpha in the tint makes the evaluated alpha equal to the volume's weight. At 6 m
        // that is 1 - (6 - 5) / 2 = 0.5, and at 8 m it is held at 0.
        v.profile.tint.color = new Color(1f, 0f, 0f, 1f);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(distance, 0f, 0f);
        Assert.Equal(expected, PostProcessing.Evaluate(cam).tint.a, 3);
    }
}

public class LightAndFrameTests
{
    [Fact]
    public void The_nearest_enabled_lights_are_gathered_with_the_brightest_sun()
    {
        var w = new World("lights");
        using var _ = w.Enter();
        var rw = RenderWorld.Of(w);
        var lights = new List<Light>();
        for (int i = 0; i < 12; i++)
        {
            var l = new GameObject($"L{i}").AddComponent<Light>();
            l.transform.position = new Vector3(i * 10f, 0f, 0f);
            l.range = 5f;
            lights.Add(l);
        }
        lights[1].enabled = false;
        var dim = new GameObject("Moon").AddComponent<Light>();
        dim.type = LightType.Directional; dim.intensity = 0.2f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 1f;
        var near = new List<Light>();
        Assert.Same(sun, rw.GatherLights(Vector3.Zero, near, 8));
        // Lights are ranked by distance, not by whether their range reaches the point: the one at
        // 80 m is taken with a range of 5. The disabled light is skipped without using up a place,
        // and directional lights stay out of the list.
        Assert.Equal(new[] { 0, 2, 3, 4, 5, 6, 7, 8 }, near.Select(l => lights.IndexOf(l)));
        near.Clear();
        rw.GatherLights(new Vector3(110f, 0f, 0f), near, 3);
        Assert.Equal(new[] { 11, 10, 9 }, near.Select(l => lights.IndexOf(l)));
    }

    [Fact]
    public void Frame_check_tells_a_drawn_frame_from_a_blank_one()
    {
        const int W = 64, H = 48;
        var blank = new uint[W * H];
        Array.Fill(blank, 0xFF202020u);
        // Judge returns null for an acceptable frame and otherwise a text with the reason.
        Assert.Contains("distinct colours", FrameCheck.Judge(blank, W, H));

        // Grain over a flat colour must not pass as a scene.
        var rnd = new System.Random(1);
        // Adds the same 0 to 3 to all three channels, giving at most four greys. 0x20 + 3 cannot
        // carry into the next channel, and the fixed seed keeps the pixels the same on each run.
        var grainy = blank.Select(p => p + (uint)rnd.Next(0, 4) * 0x010101u).ToArray();
        Assert.NotNull(FrameCheck.Judge(grainy, W, H));

        var scene = new uint[W * H];
        // The largest channel values are 63 * 4 = 252, 47 * 5 = 235 and 110 * 2 = 220, so each
        // fits its byte and no two pixels share a colour.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                scene[y * W + x] = 0xFF000000u | (uint)(x * 4) | (uint)(y * 5) << 8 | (uint)((x + y) * 2) << 16;
        Assert.Null(FrameCheck.Judge(scene, W, H));

        var mostlyFlat = (uint[])scene.Clone();
        // Flattens the first 70% of a copy. The remaining rows still hold hundreds of colours, so
        // the refusal has to come from coverage and not from the colour count.
        for (int i = 0; i < mostlyFlat.Length * 7 / 10; i++) mostlyFlat[i] = 0xFF000000u;
        Assert.Contains("covers", FrameCheck.Judge(mostlyFlat, W, H));
        Assert.NotNull(FrameCheck.Judge(scene, 0, 0));
    }
}
