/*
 * Each test drives the single hostage of an offline HostageLab, either by a real officer's shouts
 * or by calling the hostage's methods directly, then steps time and reads its state, warning count
 * and animator flags. In these tests a is the number of warnings it takes to give up and b the
 * number counted so far. Enter sets a state without running its entry, so the theories over
 * several states start from the bare state alone.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;

namespace EntryTeam.Game.Tests.Hostages;

/// <summary>A hostage's warnings, daze, wounds and death, in the fixture mission with real officers.</summary>
public class HostageTests
{
    [Fact]
    public void Each_client_draws_between_three_and_nine_warnings_and_the_hostage_gives_up_at_its_count_of_shouts_in_sight()
    {
        using var lab = new HostageLab();
        // Four hundred draws make it all but certain that both ends of the range turn up, so the
        // exact minimum and maximum can be asserted.
        var draws = lab.In(() => Enumerable.Range(0, 400).Select(_ => { lab.Hostage.SetAValueNetwork(); return lab.Hostage.a; }).ToList());
        Assert.Equal(3, draws.Min());
        Assert.Equal(9, draws.Max());

        // Replaces the random draw with 4, so shouts one to three leave the hostage idle and the
        // fourth makes it give up.
        lab.In(() => lab.Hostage.a = 4);
        var officer = lab.PlayerAt(HostageFixture.InSight);
        for (int shout = 1; shout <= 3; shout++)
        {
            lab.Shout(officer);
            Assert.Equal(shout, lab.Hostage.b);
            Assert.Equal(HostageState.idle, lab.Hostage.hostageState);
        }
        lab.Shout(officer);
        Assert.Equal(HostageState.surrender, lab.Hostage.hostageState);
        Assert.True(lab.Bool(HostageParams.Surrender));
        // the plea follows a second after the surrender, once
        Assert.True(lab.Until(() => lab.Played(lab.Hostage.audioSource) == 1, 2f));
        lab.Shout(officer);
        // The officer's fifth shout is not counted, and the plea is not played again.
        Assert.Equal(4, lab.Hostage.b);
        Assert.Equal(1, lab.Played(lab.Hostage.audioSource));
    }

    [Fact]
    public void A_shout_from_behind_a_wall_is_no_warning_but_a_dazed_hostage_gives_up_to_it_at_once()
    {
        using var lab = new HostageLab();
        var officer = lab.PlayerAt(HostageFixture.BehindWall);
        lab.Shout(officer);
        lab.Shout(officer);
        // The officer stands at x 7.5, west of the wall at x 10, and the door is closed, so
        // neither shout counts.
        Assert.Equal(0, lab.Hostage.b);
        Assert.Equal(HostageState.idle, lab.Hostage.hostageState);

        lab.In(() => lab.Hostage.HostageFlashedStateRPC());
        lab.Step();
        // One step has passed since the call, so that the flag can reach the animator before it is
        // read.
        Assert.True(lab.Bool(HostageParams.Flashed));
        lab.Shout(officer);
        Assert.Equal(HostageState.surrender, lab.Hostage.hostageState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_daze_ends_after_eight_seconds_unless_the_hostage_gave_up_meanwhile(bool surrenders)
    {
        using var lab = new HostageLab();
        lab.In(() => lab.Hostage.HostageFlashedStateRPC());
        lab.Seconds(4f);
        if (surrenders) lab.In(() => lab.Hostage.Surrender());
        lab.Seconds(3.9f);
        // The time is now 4 + 3.9 = 7.9 seconds, just short of the eight; the 0.2 that follows
        // takes it to 8.1.
        Assert.Equal(surrenders ? HostageState.surrender : HostageState.flashed, lab.Hostage.hostageState);
        lab.Seconds(0.2f);
        Assert.Equal(surrenders ? HostageState.surrender : HostageState.idle, lab.Hostage.hostageState);
        Assert.Equal(!surrenders, lab.Bool(HostageParams.Idle));
        // After a surrender the Flashed flag is still up and Idle down, which shows that the timed
        // return to idle did not run for that hostage.
        Assert.Equal(surrenders, lab.Bool(HostageParams.Flashed));
    }

    [Theory]
    [InlineData(HostageState.idle, 1)]
    [InlineData(HostageState.flashed, 0)]
    [InlineData(HostageState.surrender, 0)]
    [InlineData(HostageState.arrested, 0)]
    public void A_hit_the_hostage_survives_counts_as_a_warning_only_while_it_stands_idle(HostageState state, int warnings)
    {
        using var lab = new HostageLab();
        lab.Enter(state);
        lab.In(() => lab.Hostage.TakeDamageRPC(10f));
        Assert.Equal(warnings, lab.Hostage.b);
        // The wound costs its full 10 in each state; only the warning depends on the state.
        Assert.Equal(lab.Hostage.health, HostageCatalogue.All[0].health - 10f);
        Assert.Equal(0, lab.Manager.unAuthorizedForce);
    }

    [Theory]
    [InlineData(HostageState.idle)]
    [InlineData(HostageState.flashed)]
    [InlineData(HostageState.surrender)]
    [InlineData(HostageState.arrested)]
    public void Killing_a_hostage_in_any_state_is_unauthorised_force_once_and_opens_its_report_as_such(HostageState state)
    {
        using var lab = new HostageLab();
        lab.Enter(state);
        var report = lab.Hostage.report!;
        Assert.False(lab.In(() => report.isOpen));
        lab.In(() => lab.Hostage.TakeDamageRPC(60f));
        lab.In(() => lab.Hostage.TakeDamageRPC(60f));
        // With 100 health the second hit of 60 has already killed, so this one strikes a dead
        // hostage and must not count the death again.
        lab.In(() => lab.Hostage.TakeDamageRPC(60f));
        lab.Step(3);
        Assert.Equal(1, lab.Manager.unAuthorizedForce);
        Assert.True(lab.In(() => report.isOpen && report.canInteract));
        Assert.False(report.isAlive);
        Assert.True(report.isUnauthorized);
        Assert.True(lab.Bool(HostageParams.Dead));
        Assert.False(lab.Hostage.hostageInteraction!.canInteract);
        // Death is kept apart from the state: the hostage stays in whichever state it was killed
        // in.
        Assert.Equal(state, lab.Hostage.hostageState);
        // a dead hostage neither counts shouts nor gives up to them
        lab.In(() => lab.Hostage.GoToSurrenderNetwork());
        Assert.Equal(state, lab.Hostage.hostageState);
    }
}
