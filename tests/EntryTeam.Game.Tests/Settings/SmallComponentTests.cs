/*
 * Runs small menu, light and settings components in headless worlds and checks what they leave on
 * their objects. Tests that need time to pass put a World into a HeadlessHost, build the scene
 * through HeadlessHost.In, which hands back what its function returns, and then step the host. The
 * others enter the world and check without stepping, and it stays entered until the test ends. The
 * light tests share the Host helper, which steps 1/50 s at a time, while the second class follows
 * flicker from map text to the built scene.
 */
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Settings;

/// <summary>The menus' and scenes' small components.</summary>
public class SmallComponentTests
{
    [Theory]
    [InlineData(0.02f, "50 FPS")]
    [InlineData(0.0167f, "59 FPS")] // the integer part of 59.9, not rounded
    [InlineData(0.1f, "10 FPS")]
    public void The_frame_rate_display_shows_whole_frames_per_second(float frame, string text)
    {
        var w = new World("t");
        var host = new HeadlessHost(frame);
        host.Add(w);
        var d = HeadlessHost.In(w, () =>
        {
            var fps = new GameObject("fps").AddComponent<FPSDisplay>();
            fps.display_Text = fps.gameObject.AddComponent<Text>();
            return fps;
        });
        host.Step(2);
        Assert.Equal(text, d.display_Text!.text);
    }

    [Fact]
    public void A_highlight_already_shown_changes_nothing()
    {
        using var _ = new World("t").Enter();
        var a = new GameObject("a"); var b = new GameObject("b");
        var h = new GameObject("button").AddComponent<HighlightButton>();
        h.thisButton = a;
        h.allButtons = [a, b];
        h.SelectButton(); // a is shown already: b stays as it is
        Assert.Equal((true, true), (a.activeSelf, b.activeSelf));
        // With a hidden, the same call does its work: a comes on and the other entry of allButtons
        // goes off.
        a.SetActive(false);
        h.SelectButton();
        Assert.Equal((true, false), (a.activeSelf, b.activeSelf));
    }

    private static (HeadlessHost host, World w) Host()
    {
        var w = new World("t");
        var host = new HeadlessHost(1f / 50f);
        host.Add(w);
        return (host, w);
    }

    [Fact]
    public void The_light_switch_without_a_player_removes_itself_and_leaves_the_light()
    {
        var (host, w) = Host();
        var (light, optimize) = HeadlessHost.In(w, () =>
        {
            var go = new GameObject("lamp");
            var l = go.AddComponent<Light>();
            // The lamp starts off, so a component that lit it before removing itself would be
            // caught.
            l.enabled = false;
            return (l, go.AddComponent<LightOptimize>());
        });
        host.Step(3);
        Assert.True(optimize.IsDestroyed);
        Assert.False(light.enabled);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(16f, false)]
    [InlineData(10f, null)] // at exactly the distance nothing changes
    public void The_light_switch_follows_the_players_distance(float distance, bool? lit)
    {
        var (host, w) = Host();
        var (light, player) = HeadlessHost.In(w, () =>
        {
            var p = new GameObject("p") { tag = "Player" };
            var go = new GameObject("lamp");
            var l = go.AddComponent<Light>();
            go.AddComponent<LightOptimize>().availableDistance = 10f;
            return (l, p);
        });
        // The lamp stays at the origin, so the player's x is the distance. Running each case from
        // lit and from dark shows that 4 lights and 16 darkens whatever came before, while at 10
        // the null makes the starting state the expected one.
        foreach (bool start in new[] { true, false })
        {
            HeadlessHost.In(w, () => { light.enabled = start; player.transform.position = new Vector3(distance, 0f, 0f); return 0; });
            host.Step();
            Assert.Equal(lit ?? start, light.enabled);
        }
    }

    [Fact]
    public void A_flickering_light_eases_between_random_intensities_in_its_range()
    {
        var (host, w) = Host();
        var light = HeadlessHost.In(w, () =>
        {
            var l = new GameObject("tube").AddComponent<Light>();
            l.intensity = 1f;
            l.gameObject.AddComponent<LightFlicker>();
            return l;
        });
        var seen = new List<float>();
        for (int i = 0; i < 150; i++) { host.Step(); seen.Add(light.intensity); }
        Assert.All(seen, v => Assert.InRange(v, 0.6f - 1e-4f, 1f + 1e-4f));
        // A light that never moved would pass both the range check and the step check, so some
        // spread is required. The step check allows 0.4 * 0.02 / 0.15, about 0.053, plus 0.001 for
        // rounding.
        Assert.True(seen.Max() - seen.Min() > 0.05f);
        // eased, not jumped: one physics step moves at most a step's share of the range
        for (int i = 1; i < seen.Count; i++) Assert.True(MathF.Abs(seen[i] - seen[i - 1]) <= 0.4f * (0.02f / 0.15f) + 1e-3f);
    }

    [Fact]
    public void The_layer_rule_and_the_frame_cap_take_hold_when_created()
    {
        using var _ = new World("t").Enter();
        new GameObject("rules").AddComponent<SetPhysicsLayersMatrix>();
        Assert.True(Physics.GetIgnoreLayerCollision(2, 2));
        Assert.False(Physics.GetIgnoreLayerCollision(2, 0));
        var go = new GameObject("cap");
        // The object is inactive while the component is added, so fps is already 30 when
        // activation wakes it; on an active object it would wake with its default value.
        go.SetActive(false);
        go.AddComponent<FrameCap>().fps = 30;
        go.SetActive(true);
        Assert.Equal(30, Application.targetFrameRate);
    }
}

/// <summary>The lights a map marks as flickering do so in the built scene, in the map's own brightness range.</summary>
public class FlickeringMapLightTests
{
    [Fact]
    public void A_light_marked_flicker_flickers_and_the_others_stay_steady()
    {
        var world = new World("flicker", EntryTeam.Game.Content.GameServices.Registry());
        world.Log.Mute = true;
        using var _ = world.Enter();
        EntryTeam.Game.Content.GameContent.Register(world, EntryTeam.Game.Content.GameContent.All);
        var text = Maps.BrokenMapTests.Valid + "\nlight point 2,2 intensity=0.8 flicker=true\nlight point 7,2 intensity=0.9\n";
        var map = EntryTeam.Game.Content.Maps.MapLoader.Parse(text, "lights.map", EntryTeam.Game.Content.Maps.MapTemplates.Of(world));
        EntryTeam.Game.Mission.MissionSceneBuilder.BuildBackdrop(map);
        var lights = EngineObject.FindObjectsOfType<Light>().Where(l => l.type == LightType.Point).ToList();
        Assert.Equal(2, lights.Count);
        var flicker = Assert.Single(lights, l => l.GetComponent<LightFlicker>() != null).GetComponent<LightFlicker>()!;
        // The top of the range is the map's intensity and the bottom 0.6 of it, so 0.8 gives 0.48
        // to 0.8.
        Assert.Equal((0.8f * 0.6f, 0.8f), (flicker.MinLightIntensity, flicker.MaxLightIntensity), new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs within the tolerance count as equal and so must hash alike, which a hash of their
        /// values could not promise.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
