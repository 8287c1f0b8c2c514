/*
 * Drives reloads through the player's own calls and lets the weapon animations run, since their
 * events do the loading and start the sounds. The Reload helper starts a swap or a drop and steps
 * the rig until the reloading flag falls. Tests then compare the magazine list, the index in use,
 * the shell counts, the display and the recorded voices. Magazine and shell counts are often set
 * by hand beforehand to reach a case without firing down to it.
 */
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

/// <summary>Reloads, through the weapon's own animations and their clip events.</summary>
public class MagazineTests
{
    /// <summary>
    /// The wait is capped at 300 frames, 6 seconds at the rig's 50 frames a second. A refused
    /// reload leaves the flag down and also passes the wait, so callers must check the index,
    /// counts or sounds afterwards.
    /// </summary>
    private static void Reload(WeaponRig rig, bool drop = false)
    {
        rig.In(drop ? rig.player.MagDrop : rig.player.MagSwitch);
        Assert.True(rig.StepUntil(() => !rig.player.reloading, 300), "the reload never ended");
        rig.Step(2);
    }

    [Fact]
    public void Partly_used_magazines_cycle_in_order_and_an_empty_one_is_thrown_away()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "AR15", secondaryItem = "M1911", noOfPMags = 3 });
        var gun = rig.Gun;
        var p = rig.player;
        // full: nothing to change
        rig.In(p.MagSwitch);
        Assert.False(p.reloading);

        rig.Fire();
        Assert.Equal([29, 30, 30], gun.mags);
        Reload(rig);
        Assert.Equal(1, gun.index);
        rig.StepSeconds(0.3f);
        rig.Fire();
        // Dropping a magazine that still holds rounds moves on just like a swap and keeps it in
        // the list, as the three entries of 29 show further down.
        Reload(rig, drop: true);
        Assert.Equal(2, gun.index);
        rig.StepSeconds(0.3f);
        rig.Fire();
        Reload(rig);
        Assert.Equal(0, gun.index); // round again to the first
        Assert.Equal([29, 29, 29], gun.mags);

        // the last magazine emptied and thrown away: the one before comes up
        gun.index = 2;
        gun.mags[2] = 0;
        Reload(rig);
        Assert.Equal(1, gun.index);
        // Only the empty magazine leaves the list. With two left, index 2 would point past the
        // end, so the index has to come back to 1.
        Assert.Equal([29, 29], gun.mags);
        Assert.False(p.mags[2]!.gameObject.activeSelf);
        Assert.False(p.magBackgrounds[2]!.activeSelf);
        Assert.Equal(29f / 30f, p.mags[1]!.fillAmount, 3);

        // one left: no reload at all
        gun.mags.RemoveAt(0);
        // The list was changed by hand, so the index must be set with it; the 1 left from before
        // would be past the end of a single entry.
        gun.index = 0;
        gun.mags[0] = 0;
        rig.In(p.MagSwitch);
        Assert.False(p.reloading);
    }

    [Fact]
    public void Each_reload_step_sounds_the_guns_clip_of_that_step()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "AR15", secondaryItem = "M1911" });
        var gun = rig.Gun;
        var source = rig.player.gunAudioSource;
        rig.Fire();
        rig.StepSeconds(0.3f); // past the case's drop
        rig.sound.Started.Clear();
        Reload(rig);
        // The whole sequence is compared, so a missing, doubled or misplaced step fails as well as
        // a wrong clip.
        Assert.Equal(gun.reloadClips, rig.Voices(source).Select(v => v.Clip));
        // an empty magazine takes the full reload, with its own steps
        gun.mags[gun.index] = 0;
        rig.sound.Started.Clear();
        Reload(rig);
        Assert.Equal(gun.emptyReloadClips, rig.Voices(source).Select(v => v.Clip));
        // The volume of a step is its own volume times the multiplier at the same index, checked
        // here on the second step.
        Assert.Equal(gun.emptyReloadVolumes[1] * gun.emptyVolumeMultipliers[1], rig.Voices(source)[1].Volume, 3);
    }

    /// <summary>
    /// The gun starts two shells short, so it loads the smaller of 2 and the reserve: from 9 it
    /// takes 2 and leaves 7, from 1 it takes 1 and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]  // the last shell in the reserve is loaded and the loop ends at once
    [InlineData(0, 0, 0)]  // no reserve: no reload
    [InlineData(9, 2, 7)]  // two spent: two loaded
    public void Shells_go_in_one_at_a_time_from_the_reserve(int reserve, int loaded, int left)
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "FBS", secondaryItem = "M1911" });
        var gun = rig.Gun;
        int before = gun.magazineSize - 2;
        gun.shotGunHoldAmmo = before;
        gun.shotGunTotalAmmo = reserve;
        rig.In(rig.player.MagSwitch);
        Assert.Equal(reserve > 0, rig.player.reloading);
        Assert.True(rig.StepUntil(() => !rig.player.reloading, 300));
        Assert.Equal((before + loaded, left), (gun.shotGunHoldAmmo, gun.shotGunTotalAmmo));
        if (reserve > 0) Assert.Equal(left.ToString(), rig.player.ammoText2!.text);
    }

    [Fact]
    public void A_pump_gun_cannot_reload_until_its_pump_has_ended()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "FBS", secondaryItem = "M1911" });
        var p = rig.player;
        rig.Fire();
        rig.In(p.MagSwitch);
        Assert.False(p.reloading);
        Assert.False(p.canReload);
        rig.StepSeconds(0.3f);
        rig.In(p.MagSwitch);
        Assert.False(p.reloading); // the pump is still going
        Assert.True(rig.StepUntil(() => p.canReload, 100));
        rig.In(p.MagSwitch);
        Assert.True(p.reloading);
    }

    [Fact]
    public void A_reload_step_the_gun_does_not_have_is_refused_with_a_line()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "AR15", secondaryItem = "M1911" });
        rig.sound.Started.Clear();
        // One index lies past the end and one below zero, each through a different reload call.
        // Neither may throw, and each must leave its own line in the log.
        rig.In(() => rig.player.ReloadSound(11));
        rig.In(() => rig.player.QuickReloadSound(-1));
        Assert.Empty(rig.Voices(rig.player.gunAudioSource));
        Assert.Equal(2, rig.log.Count(l => l.Contains("refused")));
    }
}
