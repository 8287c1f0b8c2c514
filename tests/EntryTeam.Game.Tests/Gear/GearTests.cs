/*
 * Exercises the player's gear in a simulated WeaponRig: chem lights, weapon lights, night vision,
 * the syringe and the inventory panel. Each test makes its own rig, acts through In by pressing a
 * control or calling the player's method, and steps game time where an effect needs it. Press
 * reports whether the control was accepted, so its result is asserted as well.
 */
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Tests.Weapons;

namespace EntryTeam.Game.Tests.Gear;

public class GearTests
{
    [Fact]
    public void A_chem_light_is_dropped_at_most_once_every_half_second_and_stays()
    {
        using var rig = new WeaponRig();
        // Counts lights whose parent is a root object with a name starting with "ChemLight";
        // lights without a parent, or nested deeper, are left out.
        int Lights() => rig.In(() => EngineObject.FindObjectsOfType<Light>().Count(l => l.transform.parent is { parent: null } holder && holder.name.StartsWith("ChemLight")));
        Assert.True(rig.In(() => PlayerControls.Press(rig.player, PlayerControls.ChemLight)));
        rig.In(rig.player.ChemLightDrop);
        rig.StepSeconds(0.3f);
        // The requests come at 0, 0.3 and 0.6 s. This one is refused, and the third is accepted
        // although it follows only 0.3 s later, so a refused request must not restart the half
        // second.
        rig.In(rig.player.ChemLightDrop);
        Assert.Equal(1, Lights());
        rig.StepSeconds(0.3f);
        rig.In(rig.player.ChemLightDrop);
        rig.StepSeconds(5f);
        Assert.Equal(2, Lights());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no light on the weapon: nothing changes
    public void The_flashlight_toggles_only_a_mounted_light_and_each_weapon_keeps_its_own_state(bool mounted)
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911", hasPrimaryFlashLight = mounted });
        var primary = rig.Gun;
        Assert.True(rig.In(() => PlayerControls.Press(rig.player, PlayerControls.FlashLight)));
        // lightActive starts out true even with nothing mounted. The press therefore turns a
        // mounted light to false and leaves an unmounted one at true, which is why the expected
        // value is !mounted.
        Assert.Equal(!mounted, primary.lightActive);
        Assert.Equal(!mounted, primary.spotLight!.enabled);
        rig.In(() => rig.player.ChangeWeapon(1));
        // Gives the secondary time to be drawn before its light is tried.
        rig.StepSeconds(1.5f);
        rig.In(rig.player.ToggleFlashLight);
        Assert.True(rig.Gun.lightActive); // the secondary has none mounted
        Assert.Equal(!mounted, primary.lightActive);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void An_empty_battery_switches_night_vision_off_in_the_first_frame_and_for_good(float charge)
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        var look = rig.In(() =>
        {
            var gm = EntryTeam.Game.Mission.GameManager.instance!;
            gm.postEffectsNVG = new GameObject("night vision look");
            gm.postEffectsNVG.SetActive(false);
            return gm.postEffectsNVG;
        });
        p.nvBattery = charge;
        Assert.True(rig.In(() => PlayerControls.Press(p, PlayerControls.NightVision)));
        rig.Step();
        // canActivateNV is the lasting part: a later request still flips isNvActive, but the look
        // stays off and the next frame clears the flag again.
        Assert.Equal((false, false, false), (p.isNvActive, p.canActivateNV, look.activeSelf));
        rig.In(p.NightVision);
        Assert.Equal((true, false), (p.isNvActive, look.activeSelf)); // on for a frame, without the look
        rig.Step();
        Assert.False(p.isNvActive);
    }

    [Fact]
    public void Night_vision_drains_its_battery_and_the_gauge_shows_it()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        rig.In(p.NightVision);
        rig.StepSeconds(15f);
        Assert.True(p.isNvActive);
        // The battery starts at 100 and loses nvDepletion a second. The range allows 0.2 s either
        // way around 15 s for the frame in which the drain starts and stops.
        Assert.InRange(p.nvBattery, 100f - 15.2f * p.nvDepletion, 100f - 14.8f * p.nvDepletion);
        Assert.Equal(p.nvBattery / 100f, p.nvImage!.fillAmount, 3);
        // The number is rounded up, so 84.2 shows as 85 and 0 appears only once the charge is
        // gone.
        Assert.Equal(((int)MathF.Ceiling(p.nvBattery)).ToString(), p.nvText!.text);
        rig.In(p.NightVision);
        float left = p.nvBattery;
        rig.StepSeconds(2f);
        Assert.Equal(left, p.nvBattery); // off, it keeps its charge
    }

    [Fact]
    public void Night_vision_is_there_only_with_the_goggles_on()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911", gasMask = true });
        Assert.False(rig.In(() => PlayerControls.Press(rig.player, PlayerControls.NightVision)));
        Assert.False(rig.player.isNvActive);
    }

    [Fact]
    public void The_syringe_stops_the_bleeding_and_returns_to_the_item_held_before_it()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        // Takes the secondary first, so that a return to slot 1 cannot be confused with falling
        // back to the primary.
        rig.In(() => p.ChangeWeapon(1));
        rig.StepSeconds(1.5f);
        rig.In(p.StartBleeding);
        var syringe = Grenades.IndexOf(p, WeaponType.healing);
        rig.In(() => p.ChangeWeapon(syringe));
        Assert.True(rig.StepUntil(() => !p.bleeding, 200));
        // The index alone may change before the weapon is back in hand, so the wait also needs
        // holster to be false.
        Assert.True(rig.StepUntil(() => p.currentIndex == 1 && !p.holster, 200));
        Assert.Equal(1, p.lastIndex);
        Assert.Equal(100f, p.health);
    }

    [Fact]
    public void The_inventory_button_swaps_the_item_panel_and_the_play_controls()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        Assert.True(rig.In(() => PlayerControls.Press(p, PlayerControls.Inventory)));
        Assert.Equal((true, true, false), (p.invActivated, p.inventoryHolder!.activeSelf, p.playButtons!.activeSelf));
        rig.In(p.InventoryActive);
        Assert.Equal((false, false, true), (p.invActivated, p.inventoryHolder.activeSelf, p.playButtons.activeSelf));
    }
}
