/*
 * Hands one StartUpInventory to a PlayerRig and checks that both copies of the player show it. The
 * record is filled before the rig is built, and the rig is stepped once after both copies exist,
 * before anything is read from them.
 */
using EntryTeam.Game.Tests.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Loadout;

/// <summary>What the loadout screens chose is what the mission's player copies carry, in first and third person.</summary>
public class MissionLoadoutTests
{
    [Fact]
    public void The_chosen_weapon_sight_attachments_and_vest_show_on_both_copies()
    {
        var record = new StartUpInventory
        {
            primaryItem = "AK47", primarySight = 3, hasPrimarySilencer = true, hasPrimaryFlashLight = true,
            secondaryItem = "M1911", heavyArmor = true, gasMask = true,
        };
        using var rig = new PlayerRig(record);
        var local = rig.Local();
        var remote = rig.Remote();
        rig.Step();

        var gun = local.currentGun!;
        Assert.Equal("AK47", gun.gunName);
        // primarySight 3 is an index, so the fourth sight alone is on.
        Assert.Equal([false, false, false, true], gun.sights.Select(s => s!.activeSelf));
        Assert.True(gun.silencer!.activeSelf && gun.flashLight!.activeSelf);

        var held = remote.currentGun!;
        Assert.True(held.tpsGun!.activeInHierarchy);
        // An empty entry in the third-person list counts as a sight not shown. activeInHierarchy
        // also requires the parents to be active.
        Assert.Equal([false, false, false, true], held.tpsSights.Select(s => s != null && s.activeInHierarchy));
        Assert.True(held.tpsSilencer!.activeInHierarchy && held.tpsFlashLight!.activeInHierarchy);
        Assert.True(remote.heavyVestObject!.activeInHierarchy && !remote.lightvestObject!.activeInHierarchy);
        Assert.True(remote.gasMaskObject!.activeInHierarchy && !remote.nvgObject!.activeInHierarchy);
    }
}
