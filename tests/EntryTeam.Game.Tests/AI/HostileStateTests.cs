/*
 * Each test drives the suspect of its own HostileLab through state changes and reads timers, flags
 * and animator bools afterwards. Two ways of setting a state are mixed on purpose: the StateRPC
 * calls request it and let the master run the entry on a later step, while lab.Enter writes both
 * state fields and so skips the entry. EntrySpy, added to the suspect's object, counts entries and
 * state calls from the moment it is attached. Detection takes some steps, so tests that need a
 * seen player wait for lab.Detects before choosing the state under test.
 */
using EntryTeam.Game.AI;

namespace EntryTeam.Game.Tests.AI;

/// <summary>The per-state handlers and the master's entries, on one offline client.</summary>
public class HostileStateTests
{
    /// <summary>
    /// The spy counts only from here on, so attach it after the setup whose calls should not be
    /// counted.
    /// </summary>
    private static EntrySpy Spy(HostileLab lab) => lab.In(() => lab.Suspect.gameObject.AddComponent<EntrySpy>());

    [Fact]
    public void State_calls_from_several_senders_in_a_frame_run_one_entry_and_a_repeat_runs_none_and_resets_no_timer()
    {
        using var lab = new HostileLab();
        lab.Enter(AiState.cover);
        var spy = Spy(lab);
        lab.In(() => { lab.Suspect.ShootStateRPC(); lab.Suspect.ShootStateRPC(); lab.Suspect.ShootStateRPC(); });
        lab.Step();
        Assert.Equal(AiState.shoot, lab.Suspect.currentAIState);
        Assert.Equal(1, spy.entries);
        Assert.True(lab.Suspect.seenAlready);

        // shooting from an unseen cover counts its time; the same state again changes nothing of it
        lab.Seconds(1f);
        float timer = lab.Suspect.shootTimer;
        Assert.InRange(timer, 0.9f, 1.1f);
        lab.In(() => lab.Suspect.ShootStateRPC());
        lab.Step();
        Assert.Equal(1, spy.entries);
        // After about 1 s of shooting, one more step must push the timer further; a reset by the
        // repeated call would leave it near a single frame's time.
        Assert.True(lab.Suspect.shootTimer > timer);
    }

    [Theory]
    [InlineData(5f, AiState.reload)]
    [InlineData(6f, AiState.aim)]
    public void In_cover_with_nobody_seen_five_rounds_left_reload_and_six_lean_out_after_the_cover_time(float rounds, AiState next)
    {
        using var lab = new HostileLab();
        lab.In(() => lab.Suspect.CoverStateRPC());
        // The time in cover counts only once the cover animation has settled, so the rounds are
        // set and the clock is judged from here.
        Assert.True(lab.Until(() => lab.Suspect.isInCover, 2f), "the cover animation never settled");
        lab.In(() => lab.Suspect.noOfBullets = rounds);
        float leave = lab.Suspect.TimeAfterLeaveCover;
        // Only the row with six rounds must hold out: still in cover half a second before the
        // limit, then leaning out within the next second. With five rounds the reload is due at
        // once, without waiting for the cover time.
        if (next == AiState.aim)
        {
            lab.Seconds(leave - 0.5f);
            Assert.Equal(AiState.cover, lab.Suspect.aiState);
        }
        Assert.True(lab.Until(() => lab.Suspect.aiState == next, 1f), $"state {lab.Suspect.aiState}");
    }

    [Fact]
    public void A_suspect_still_settling_into_cover_neither_shoots_nor_counts_its_time_there()
    {
        using var lab = new HostileLab();
        // it sees the player before it is sent to cover (a reload that never ends keeps it from reacting first)
        lab.Enter(AiState.reload);
        lab.PlayerAt(12f, 5f, 90f);
        Assert.True(lab.Until(() => lab.Detects, 0.5f));
        lab.In(() => lab.Suspect.CoverStateRPC());
        lab.Step();
        int frames = 0;
        // The bound of 120 frames keeps a cover animation that never settles from hanging the
        // test; the assertion after the loop reports that case.
        while (!lab.Suspect.isInCover && frames++ < 120)
        {
            Assert.Equal(AiState.cover, lab.Suspect.aiState);
            Assert.Equal(0f, lab.Suspect.coverTimer);
            lab.Step();
        }
        Assert.True(lab.Suspect.isInCover, "the cover animation never settled");
        // The first step after settling is enough to react, because the player has been in view
        // all along.
        lab.Step();
        Assert.Equal(AiState.shoot, lab.Suspect.aiState);
        Assert.True(lab.Suspect.seenInCover);
    }

    [Fact]
    public void An_aim_frame_whose_timer_runs_out_while_a_player_is_seen_ends_in_shoot()
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(18.9f, 5f, 270f);
        lab.Enter(AiState.reload);
        lab.PlayerAt(12f, 5f, 90f);
        Assert.True(lab.Until(() => lab.Detects, 0.5f));
        var spy = Spy(lab);
        lab.Enter(AiState.aim);
        // Puts the timer at its limit, so the next frame has two reasons to leave aim: time is up
        // and a player is seen.
        lab.In(() => lab.Suspect.aimTimer = lab.Suspect.TimeAfterLeaveAim);
        lab.Step();
        // Both calls are made in that one frame, and shoot must be the one that stands.
        Assert.Equal(1, spy.coverCalls);
        Assert.Equal(1, spy.shootCalls);
        Assert.Equal(AiState.shoot, lab.Suspect.aiState);
    }

    [Fact]
    public void A_suspect_without_cover_that_runs_dry_reloads_then_waits_in_reload_with_its_animation_cleared()
    {
        using var lab = new HostileLab();
        lab.In(() =>
        {
            // Without a cover point there is nowhere to go back to after reloading, which is what
            // leaves the suspect in reload.
            lab.Suspect.hasCoverPosition = false;
            lab.Suspect.noOfBullets = 0f;
            lab.Suspect.ShootStateRPC();
        });
        Assert.True(lab.Until(() => lab.Suspect.currentAIState == AiState.reload, 1f), $"state {lab.Suspect.aiState}");
        Assert.True(lab.Until(() => lab.Suspect.noOfBullets == lab.Suspect.currentBullets, 4f), "the reload never completed");
        // The extra second shows that the suspect stays put after the magazine is full, rather
        // than being caught just before it moves on.
        lab.Seconds(1f);
        Assert.Equal(AiState.reload, lab.Suspect.aiState);
        Assert.False(lab.Suspect.reloadCompleted);
        Assert.All(AiParams.ClearedBools, b => Assert.False(lab.In(() => lab.Suspect.anim!.GetBool(b)), b));
    }

    [Theory]
    [InlineData(true, AiState.surrender)]
    [InlineData(false, AiState.shoot)]
    public void A_daze_ends_in_shoot_unless_the_suspect_gave_up_meanwhile(bool surrenders, AiState after)
    {
        using var lab = new HostileLab();
        lab.In(() => lab.Suspect.FlashedStateRPC(2));
        lab.Step();
        Assert.Equal(AiState.flashed, lab.Suspect.currentAIState);
        Assert.True(lab.In(() => lab.Suspect.anim!.GetBool(AiParams.Flashed)));
        lab.Seconds(1f);
        if (surrenders) lab.In(() => lab.Suspect.SurrenderStateRPC());
        // With the first second this makes 2.5 s, past the daze of 2, so its end has been handled
        // in both rows.
        lab.Seconds(1.5f);
        Assert.Equal(after, lab.Suspect.aiState);
        // Only the daze that ended in shoot marks the suspect as seen in cover; a surrender leaves
        // the flag unset.
        Assert.Equal(!surrenders, lab.Suspect.seenInCover);
    }
}
