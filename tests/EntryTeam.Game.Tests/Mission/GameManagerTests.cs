/*
 * Runs a GameManager without a map and checks the removal of suspects, the timing of the screen
 * looks, the offline frame step, voting and the return to the menu. A test builds a Rig, which
 * opens an offline room first and then loads a bare mission scene with only the objects the
 * manager needs. After that the test calls the manager through Rig.In, which enters the world for
 * the call, and moves time on with the host.
 */
using EntryTeam.Net;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Mission;

/// <summary>The mission manager on its own, in an offline world (the local client is master of a local room).</summary>
public class GameManagerTests
{
    private sealed class Rig
    {
        public readonly World World = new("gm");
        public readonly HeadlessHost Host = new(1f / 60f);
        public GameManager Gm = null!;
        public CallSpy Spy = null!;

        /// <summary>
        /// The room must exist before the mission loads, because the manager acts as its master
        /// while the scene starts. LoadNow finishes that start, so tests can read the removals
        /// straight after construction without stepping a frame. The configure callback runs last
        /// in the scene build and can override the fields set here.
        /// </summary>
        public Rig(int suspects, int toDisable, Action<GameManager>? configure = null)
        {
            Host.Add(World);
            World.Log.ConsoleLevel = LogLevel.Error;
            using var _ = World.Enter();
            var net = NetSession.Client;
            net.OfflineMode = true;
            Host.Step(2);
            Assert.True(net.CreateRoom("OfflineRoom"));
            Assert.True(Host.StepUntil(() => net.InRoom));
            // The menu is added first so that it gets build index 0, which the lost-connection
            // test looks for; the mission becomes index 1.
            World.Scenes.Add("Menu", _ => { });
            World.Scenes.Add("Mission", _ =>
            {
                var enemies = Enumerable.Range(0, suspects).Select(i => new GameObject($"suspect{i}")).ToArray();
                var go = new GameObject("GameManager");
                go.AddComponent<NetView>();
                // The spy shares the object and its NetView with the manager, so the removal call
                // reaches both and the spy can record the indices.
                Spy = go.AddComponent<CallSpy>();
                Gm = go.AddComponent<GameManager>();
                Gm.enemies = enemies;
                Gm.noOfEnemiesToDisable = toDisable;
                var looks = new GameObject("Looks").transform;
                Gm.postEffects = MissionLooks.Normal(looks);
                Gm.postEffectsFlash = MissionLooks.Flash(looks);
                Gm.postEffectsGas = MissionLooks.Gas(looks);
                Gm.postEffectsNVG = MissionLooks.NightVision(looks);
                configure?.Invoke(Gm);
            });
            World.Scenes.LoadNow(1);
        }

        /// <summary>
        /// The using declaration leaves the world when the function returns. Only a Func is
        /// accepted, so callers with nothing to return give back 0.
        /// </summary>
        public T In<T>(Func<T> f) { using var _ = World.Enter(); return f(); }
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 2)]
    public void The_master_removes_exactly_the_asked_number_of_distinct_suspects(int suspects, int toDisable)
    {
        var rig = new Rig(suspects, toDisable);
        Assert.Equal(toDisable, rig.Spy.deactivated.Count);
        // Without this check, removing the same suspect twice would still give the right number of
        // calls. For 6 suspects and 2 removals, two different indices are recorded and 4 stay
        // active.
        Assert.Equal(toDisable, rig.Spy.deactivated.Distinct().Count());
        Assert.Equal(suspects - toDisable, rig.Gm.enemies.Count(e => e.activeSelf));
        Assert.Equal(0, rig.Gm.noOfEnemiesToDisable);
    }

    [Fact]
    public void More_removals_than_suspects_stops_instead_of_walking_forever()
    {
        // Seven removals are asked of three suspects. After the third no active one is left to
        // pick, so the search has to end there.
        var rig = new Rig(3, 7);
        Assert.Equal(3, rig.Spy.deactivated.Count);
        Assert.All(rig.Gm.enemies, e => Assert.False(e.activeSelf));
    }

    [Fact]
    public void A_flash_over_gas_ends_at_its_own_time_and_brings_the_normal_look_back_where_the_quality_level_shows_it()
    {
        var rig = new Rig(1, 0);
        // what choosing HIGH or ULTRA in the settings stores
        rig.In(() => { Prefs.SetInt(EntryTeam.Game.Frontend.PreferenceKeys.PostEffects, 1); return 0; });
        var gm = rig.Gm;
        rig.In(() => { gm.ActivateGasPostEffects(); return 0; });
        rig.Host.StepSeconds(1f);
        rig.In(() => { gm.ActivateFlashPostEffects(); return 0; });
        // Gas starts at 0 s and flash at 1 s. The checks fall at about 8.05 s, when the flash is
        // over and the gas is not, and at about 10.15 s, when both are over.
        Assert.True(gm.postEffectsGas!.activeSelf && gm.postEffectsFlash!.activeSelf && !gm.postEffects!.activeSelf);
        // The flash look wins the blend while both are up.
        var cam = rig.In(() => new GameObject("cam").AddComponent<Camera>());
        Assert.True(rig.In(() => PostProcessing.Evaluate(cam)).postExposure > 1.5f);

        rig.Host.StepSeconds(7.05f);
        Assert.False(gm.postEffectsFlash.activeSelf);
        Assert.True(gm.postEffectsGas.activeSelf);
        // The normal look returns as soon as the flash ends, even though the gas look is still up.
        Assert.True(gm.postEffects.activeSelf);

        rig.Host.StepSeconds(2.1f);
        Assert.False(gm.postEffectsGas.activeSelf);
        Assert.True(gm.postEffects.activeSelf);
    }

    [Fact]
    public void Below_top_quality_an_ended_look_leaves_the_normal_look_off()
    {
        // The quality preference is not set in this world, which counts as below the top levels.
        var rig = new Rig(1, 0);
        var gm = rig.Gm;
        rig.In(() => { gm.ActivateNVGPostEffects(); return 0; });
        Assert.True(gm.postEffectsNVG!.activeSelf);
        rig.In(() => { gm.DisableNVGPostEffects(); return 0; });
        Assert.False(gm.postEffectsNVG.activeSelf || gm.postEffects!.activeSelf);
    }

    [Fact]
    public void Offline_the_per_frame_step_neither_touches_the_room_limit_nor_runs_the_loading_check()
    {
        var rig = new Rig(1, 0);
        int limit = rig.In(() => NetSession.CurrentRoom!.MaxPlayers);
        // A tagged player with a probe is present, so a loading check that ran by mistake would
        // have something to find and lift.
        rig.In(() => { new GameObject("p") { tag = "Player" }.AddComponent<LoadingScreenProbe>(); return 0; });
        rig.Host.StepSeconds(3f);
        Assert.Equal(limit, rig.In(() => NetSession.CurrentRoom!.MaxPlayers));
        Assert.False(rig.Gm.isLoaded);
        Assert.Equal(0f, rig.Gm.timer);
        Assert.Equal(0, rig.In(() => GameObject.Find("p")!.GetComponent<LoadingScreenProbe>()!.lifted));
    }

    [Fact]
    public void Votes_go_through_the_managers_view_and_a_lost_connection_returns_to_the_menu()
    {
        var rig = new Rig(1, 0);
        rig.In(() => { rig.Gm.VoteIncreaseRPC(); rig.Gm.VoteIncreaseRPC(); return 0; });
        // one player's votes count once
        Assert.Equal(1, rig.Gm.votes);
        rig.In(() => { NetSession.Disconnect(); return 0; });
        // Waits at most 60 frames, one second at this frame time. Leaving the scene must also
        // clear the static instance, or later code would reach a dead manager.
        Assert.True(rig.Host.StepUntil(() => rig.World.Scenes.Active.buildIndex == 0, 60));
        Assert.Null(rig.In(() => GameManager.instance));
    }
}
