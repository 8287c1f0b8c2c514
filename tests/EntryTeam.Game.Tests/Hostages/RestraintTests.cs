/*
 * Each test puts an officer before the hostage, brings it to a settled surrender and starts the
 * restraint, either by a press through the officer's probe or by calling Interact directly. The
 * arrest takes effect a second after that, while the officer's own cuffing animation runs on for
 * longer. The tests step to just before and just after each of these moments, so the lengths
 * passed to Seconds add up and must be changed together.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Tests.Hostages;

using Player = EntryTeam.Game.Players.Player;

/// <summary>Restraining a hostage that gave up, and reporting it, on the restraining officer's client.</summary>
public class RestraintTests
{
    private static int ViewOf(Player p) => p.netView!.ViewID;

    /// <summary>What the officer's probe has under the crosshair, looking down at the hostage kneeling or standing.</summary>
    private static Interactable? UnderCrosshair(HostageLab lab, Player p)
    {
        // Sets the pitch both in the field and on the view itself, so that the view already points
        // down when the step lets the probe look.
        lab.In(() => { p.xRotation = 30f; p.viewRoot!.localRotation = Quat.Euler(30f, 0f, 0f); });
        lab.Step();
        return p.handleInteraction!.interactable1;
    }

    /// <summary>
    /// One button serves for both: the press acts on what is under the crosshair if it can be used,
    /// and is a shout otherwise.
    /// </summary>
    private static void Press(HostageLab lab, Player p) => lab.In(() => p.handleInteraction!.WarnMobile());

    /// <summary>The hostage gives up where it stands, and its surrender has settled.</summary>
    private static void GiveUp(HostageLab lab)
    {
        lab.In(() => lab.Hostage.Surrender());
        // Stops 0.2 seconds short of the settling time to show that the restraint is still closed,
        // then waits up to a second for it to open.
        lab.Seconds(HostageAnimations.SurrenderSettles - 0.2f);
        Assert.False(lab.Hostage.hostageInteraction!.canInteract);
        Assert.True(lab.Until(() => lab.Hostage.hostageInteraction!.canInteract, 1f), "the settled surrender did not open the restraint");
        lab.Step();
    }

    [Theory]
    [InlineData(nameof(Player.reloading))]
    [InlineData(nameof(Player.holster))]
    public void A_press_while_the_hands_are_busy_leaves_the_hostage_restrainable_and_the_next_press_restrains_it_a_second_later(string busy)
    {
        using var lab = new HostageLab();
        // Stands at x 12.1, 0.9 m from the hostage, to have it under the crosshair when looking
        // down 30 degrees.
        var officer = lab.PlayerAt(HostageFixture.InSight + new Vector3(0.6f, 0f, 0f));
        var restraint = lab.Hostage.hostageInteraction!;
        // until its surrender has settled the crosshair finds only the body, with no prompt, and the press is a shout
        Assert.Null(UnderCrosshair(lab, officer));
        lab.In(() => lab.Hostage.Surrender());
        lab.Seconds(HostageAnimations.SurrenderSettles - 0.2f);
        Assert.Null(UnderCrosshair(lab, officer));
        Press(lab, officer);
        Assert.True(officer.warning);
        Assert.True(lab.Until(() => restraint.canInteract, 1f), "the settled surrender did not open the restraint");
        Assert.Same(restraint, UnderCrosshair(lab, officer));
        Assert.True(officer.handleInteraction!.interactionText!.activeSelf);
        Assert.Equal(HostageContent.RestrainPrompt, officer.handleInteraction.text!.text);

        // Raises or lowers the one flag the row names, so the same steps run for reloading and for
        // a holstered weapon.
        void Busy(bool on) => lab.In(() => { if (busy == nameof(Player.reloading)) officer.reloading = on; else officer.holster = on; });
        Busy(true);
        Press(lab, officer);
        // This is longer than the second a restraint takes, so one wrongly begun by the press
        // would have shown by now.
        lab.Seconds(1.5f);
        Assert.True(restraint.canInteract);
        Assert.False(officer.arresting);
        Assert.Equal(HostageState.surrender, lab.Hostage.hostageState);

        Busy(false);
        // Counted just before the press, so that the broken line can be told from whatever the
        // hostage has voiced already.
        int voiced = lab.Played(lab.Hostage.audioSource);
        Press(lab, officer);
        // The restraint closes at the press itself, a second before the hostage counts as
        // arrested.
        Assert.False(restraint.canInteract);
        Assert.True(officer.arresting && officer.holster);
        // The two waits bracket the delay: still surrendered at 0.9 seconds, arrested by 1.1.
        lab.Seconds(0.9f);
        Assert.Equal(HostageState.surrender, lab.Hostage.hostageState);
        lab.Seconds(0.2f);
        Assert.Equal(HostageState.arrested, lab.Hostage.hostageState);
        lab.Step();

        // the arrest's entry: the report opens with the hostage alive, the cuffs show, a broken line is heard
        var report = lab.Hostage.report!;
        Assert.True(lab.In(() => report.isOpen && report.canInteract && report.isAlive));
        Assert.True(lab.Hostage.cuffs!.activeSelf);
        Assert.True(lab.Bool(HostageParams.Arrested));
        Assert.Equal(voiced + 1, lab.Played(lab.Hostage.audioSource));
        lab.Step(2);
        // With the restraint closed and the report open, the same look down now finds the report.
        Assert.Same(report, UnderCrosshair(lab, officer));
        Assert.Equal(0, lab.Manager.unAuthorizedForce);
    }

    [Fact]
    public void The_officer_cuffs_with_the_weapon_away_draws_it_after_two_seconds_and_moves_again_after_two_point_seven()
    {
        using var lab = new HostageLab();
        var officer = lab.PlayerAt(HostageFixture.InSight);
        GiveUp(lab);
        lab.In(() => lab.Hostage.hostageInteraction!.Interact(ViewOf(officer)));
        lab.Step();
        var cuffs = officer.fpCuffsAnim!;
        // Layer 1 carries the upper body's weapon hold, so its weight drops to 0 while the arms
        // play the cuffing.
        Assert.True(lab.In(() => officer.playerTpsAnim!.GetBool("cuff") && officer.playerTpsAnim.GetLayerWeight(1) == 0f && cuffs.GetBool("cuff")));
        Assert.True(lab.In(() => officer.currentGun!.armsAnim!.GetBool("unEquip")));
        // The waits add up to 1.95, 2.05 and 2.75 seconds after the first step, which puts the
        // draw at two seconds and the end at 2.7 between checks.
        lab.Seconds(1.95f);
        Assert.False(lab.In(() => officer.currentGun!.armsAnim!.GetBool("equip")));
        lab.Seconds(0.1f);
        Assert.True(lab.In(() => officer.currentGun!.armsAnim!.GetBool("equip")));
        Assert.True(officer.arresting);
        lab.Seconds(0.7f);
        Assert.False(officer.arresting);
        Assert.False(officer.holster);
        // the third-person cuffing runs out and hands the upper body its weapon hold back
        Assert.True(lab.Until(() => lab.In(() => officer.playerTpsAnim!.GetLayerWeight(1) == 1f), 0.5f));
        Assert.False(lab.In(() => officer.playerTpsAnim!.GetBool("cuff") || cuffs.GetBool("cuff")));
        // The cuffs are heard once over the whole sequence.
        Assert.Equal(1, lab.Played(officer.cuffAudioSource));
    }

    [Fact]
    public void A_hostage_killed_in_the_second_after_the_press_is_not_restrained_and_its_report_stays_a_killing()
    {
        using var lab = new HostageLab();
        var officer = lab.PlayerAt(HostageFixture.InSight);
        GiveUp(lab);
        lab.In(() => lab.Hostage.hostageInteraction!.Interact(ViewOf(officer)));
        // Half a second in, the arrest is still pending; the further second after the shot carries
        // the test past the moment it falls due.
        lab.Seconds(0.5f);
        lab.In(() => lab.Hostage.TakeDamageRPC(500f));
        lab.Seconds(1f);
        // The pending arrest is not called off silently: it comes due, finds the hostage dead and
        // is refused, so the state stays at surrender and the report keeps its flags.
        Assert.Equal(HostageState.surrender, lab.Hostage.hostageState);
        Assert.False(lab.Hostage.report!.isAlive);
        Assert.True(lab.Hostage.report.isUnauthorized);
        Assert.Equal(1, lab.Manager.unAuthorizedForce);
        Assert.Contains(lab.Warnings, w => w.Contains("refused the arrest: it is dead"));
    }
}
