/*
 * Checks how LightPicker chooses lights for a draw. Begin gathers the candidates for one world,
 * eye position and optional set of view planes; Pick then narrows them to those that matter for
 * one box and writes their indices, which LightAt turns back into lights. Begin therefore has to
 * come before Pick, and again whenever the lights or the eye change. The helpers create lights in
 * the entered world and turn the picked indices into a list.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Engine.Tests.Rendering;

// Which lights each draw gets: every light that reaches it, none that cannot, spots first.
public class LightPickerTests
{
    /// <summary>
    /// The light joins whichever world is entered. Spots that must aim somewhere are turned by the
    /// caller.
    /// </summary>
    private static Light Add(LightType type, Vector3 pos, float range, float intensity = 1f)
    {
        var l = new GameObject(type.ToString()).AddComponent<Light>();
        l.type = type; l.range = range; l.intensity = intensity;
        l.transform.position = pos;
        return l;
    }

    private static Bounds Box(Vector3 centre, float size) => new(centre, new Vector3(size));

    /// <summary>
    /// Only the first n entries of the set are meaningful, and they index the candidates of the
    /// latest Begin. The first `spots` of them are spot lights, so the order is kept in the list.
    /// </summary>
    private static List<Light> Pick(LightPicker p, Bounds b, out int spots)
    {
        Span<int> set = stackalloc int[LightPicker.Max];
        int n = p.Pick(b, set, out spots);
        var result = new List<Light>();
        for (int i = 0; i < n; i++) result.Add(p.LightAt(set[i]));
        return result;
    }

    [Fact]
    public void A_draw_gets_the_lights_that_reach_its_bounds_spots_first_and_no_others()
    {
        var w = new World("pick");
        using var scope = w.Enter();
        var near = Add(LightType.Point, new Vector3(0f, 2f, 0f), 5f);
        // Its reach box overlaps the draw's, but the nearest point of the draw is 4.2 m off: out of range.
        var corner = Add(LightType.Point, new Vector3(4f, 0f, 4f), 3.5f);
        var edge = Add(LightType.Point, new Vector3(3f, 0f, 0f), 2.5f); // 2 m from the box's face: in
        var off = Add(LightType.Point, new Vector3(0f, 0f, 1.5f), 5f);
        off.enabled = false;
        var dark = Add(LightType.Point, new Vector3(0f, 0f, 0f), 5f, intensity: 0f);
        var spot = Add(LightType.Spot, new Vector3(0f, 3f, 0f), 6f);
        spot.transform.rotation = Quat.Euler(90f, 0f, 0f); // straight down onto the box
        var sun = Add(LightType.Directional, Vector3.Zero, 1f, intensity: 0.8f);
        Add(LightType.Directional, Vector3.Zero, 1f, intensity: 0.3f);

        var p = new LightPicker();
        // The default planes are empty, so no light is dropped for being out of view. That is why
        // corner still counts as a candidate below and is only rejected by Pick.
        p.Begin(RenderWorld.Of(w), new Vector3(0f, 1f, -10f), default);
        // The brighter of the two directional lights, 0.8 against 0.3. Neither takes up a
        // candidate place.
        Assert.Same(sun, p.Sun);
        Assert.Equal(4, p.Count); // the spot, near, corner and edge; not the one switched off nor the dark one
        var got = Pick(p, Box(Vector3.Zero, 2f), out int spots);
        Assert.Equal(1, spots);
        Assert.Same(spot, got[0]);
        // Compared as sets, because beyond spots coming first the order is left open.
        Assert.Equal(new[] { spot, near, edge }.ToHashSet(), got.ToHashSet());
        Assert.DoesNotContain(corner, got);
        Assert.DoesNotContain(dark, got);
        // Far from everything: nothing to pay for.
        Assert.Empty(Pick(p, Box(new Vector3(50f, 0f, 50f), 2f), out _));
    }

    [Fact]
    public void A_spot_reaches_what_lies_in_its_cone_and_not_what_lies_behind_it()
    {
        var w = new World("spot");
        using var scope = w.Enter();
        var spot = Add(LightType.Spot, new Vector3(0f, 0f, 0f), 10f);
        // This is the full angle, so the cone's edge lies 20 degrees off its axis.
        spot.spotAngle = 40f;
        spot.transform.rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        var reach = LightPicker.Reach(spot);
        // Inside the cone at all depths, up to the edge near full range.
        foreach (var z in new[] { 1f, 5f, 9.5f })
        {
            // 95% of the cone's radius at this depth, about 1.73 m at z = 5. At z = 9.5 the point
            // is about 10.05 m from the lamp, so the reach must not be trimmed tightly to the 10 m
            // range.
            float r = z * MathF.Tan(20f * MathF.PI / 180f) * 0.95f;
            Assert.True(reach.Contains(new Vector3(r, 0f, z)));
            Assert.True(reach.Contains(new Vector3(0f, -r, z)));
        }
        Assert.False(reach.Contains(new Vector3(0f, 0f, -1f)));
        // At z = 2 the cone is only about 0.73 m in radius, so 6 m to the side is far outside,
        // although within range.
        Assert.False(reach.Contains(new Vector3(6f, 0f, 2f)));

        var p = new LightPicker();
        p.Begin(RenderWorld.Of(w), Vector3.Zero, default);
        Assert.Empty(Pick(p, Box(new Vector3(0f, 0f, -4f), 2f), out _));
        Assert.Single(Pick(p, Box(new Vector3(0f, 0f, 6f), 2f), out _));
    }

    [Fact]
    public void With_more_lights_in_reach_than_a_draw_holds_those_covering_the_part_nearest_the_eye_win()
    {
        var w = new World("many");
        using var scope = w.Enter();
        // A row of twelve lamps along a 60 m floor, each reaching 8 m.
        var lamps = new List<Light>();
        for (int i = 0; i < 12; i++) lamps.Add(Add(LightType.Point, new Vector3(i * 5f, 2f, 0f), 8f));
        // The floor spans x from -2.5 to 57.5 with the lamps about 2 m above it, so all twelve
        // reach it and only the eye's position can decide between them.
        var floor = new Bounds(new Vector3(27.5f, 0f, 0f), new Vector3(60f, 0.2f, 4f));
        var p = new LightPicker();
        p.Begin(RenderWorld.Of(w), new Vector3(-5f, 1.7f, 0f), default);
        var got = Pick(p, floor, out _);
        Assert.Equal(LightPicker.Max, got.Count);
        Assert.Equal(lamps.Take(LightPicker.Max).ToHashSet(), got.ToHashSet());
        // The same lamps and floor seen from the other end: the choice has to flip to the last
        // ones in the row.
        p.Begin(RenderWorld.Of(w), new Vector3(60f, 1.7f, 0f), default);
        Assert.Equal(lamps.Skip(12 - LightPicker.Max).ToHashSet(), Pick(p, floor, out _).ToHashSet());
    }

    [Fact]
    public void Lights_whose_reach_is_out_of_view_are_not_candidates()
    {
        var w = new World("view");
        using var scope = w.Enter();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // Brings the far plane in to 50 m, so the lamp at 80 m, reaching back only to 75, lies
        // wholly beyond it.
        cam.farClipPlane = 50f;
        var ahead = Add(LightType.Point, new Vector3(0f, 0f, 20f), 5f);
        var behind = Add(LightType.Point, new Vector3(0f, 0f, -20f), 5f);
        var farOff = Add(LightType.Point, new Vector3(0f, 0f, 80f), 5f);
        // Behind the eye itself, but its 6 m range extends to z = 2, inside the view. Testing the
        // position alone would lose its light.
        var reachingIn = Add(LightType.Point, new Vector3(0f, 0f, -4f), 6f);
        var planes = new Plane[6];
        cam.GetFrustumPlanes(planes);
        var p = new LightPicker();
        p.Begin(RenderWorld.Of(w), cam.transform.position, planes);
        var candidates = Enumerable.Range(0, p.Count).Select(p.LightAt).ToHashSet();
        Assert.Equal(new[] { ahead, reachingIn }.ToHashSet(), candidates);
        Assert.DoesNotContain(behind, candidates);
        Assert.DoesNotContain(farOff, candidates);
    }

    // A light is left out where the most it could add stays under half an 8-bit step.
    [Theory]
    [InlineData(0.99f, 1f, false)]
    [InlineData(0.9f, 1f, true)]
    [InlineData(0.9f, 0.1f, false)]
    [InlineData(0.5f, 0.1f, true)]
    public void A_light_too_faint_to_show_on_a_draw_is_left_out(float nearestAsFractionOfRange, float intensity, bool picked)
    {
        var w = new World("faint");
        using var scope = w.Enter();
        // The box's face is at x = 1, so the nearest point is exactly the given fraction of the 10
        // m range away. All four cases are within range, so the rejected ones are dropped for
        // faintness: at 9 m, intensity 1 is kept and 0.1 is not.
        Add(LightType.Point, new Vector3(1f + nearestAsFractionOfRange * 10f, 0f, 0f), 10f, intensity);
        var p = new LightPicker();
        p.Begin(RenderWorld.Of(w), Vector3.Zero, default);
        Assert.Equal(picked ? 1 : 0, Pick(p, Box(Vector3.Zero, 2f), out _).Count);
    }
}
