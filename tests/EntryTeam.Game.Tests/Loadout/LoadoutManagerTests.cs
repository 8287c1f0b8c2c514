/*
 * Drives LoadoutManager directly, without clicks or a host, against a StartUpInventory that the
 * test itself holds. Each test enters a fresh World, lets Screen build the component around the
 * record, calls its operations and reads the result back from the same record or from the objects
 * assigned to the manager's fields. Because test and manager share that one record, values to be
 * compared with their earlier state must be copied first.
 */
using EntryTeam.Game.Loadout;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Loadout;

/// <summary>The loadout screen's operations on the shared record, and the gear view's figure and texts.</summary>
public class LoadoutManagerTests
{
    private static LoadoutManager Screen(StartUpInventory r)
    {
        // The object stays inactive until the record is assigned, because AddComponent on an
        // active object would run the component's start-up code at once, with startUpInventory not
        // yet set. Activating it last is also what resets the weapons: the first test calls
        // nothing else before it reads the record.
        var go = new GameObject("loadout");
        go.SetActive(false);
        var lm = go.AddComponent<LoadoutManager>();
        lm.startUpInventory = r;
        go.SetActive(true);
        return lm;
    }

    [Fact]
    public void Entering_the_menu_resets_both_weapon_slots_and_keeps_the_gear()
    {
        using var _ = new World("t").Enter();
        // what a player chose before the last mission
        var r = new StartUpInventory
        {
            primaryItem = "AK47", primarySight = 3, hasPrimaryFlashLight = true, hasPrimarySilencer = true,
            secondaryItem = "M1911", secondarySight = 1, hasSecondaryFlashLight = true, hasSecondarySilencer = true,
            heavyArmor = true, gasMask = true, combatJacket = true, noOfFlah = 4, noOfGas = 0, noOfPMags = 5, noOfSMags = 1,
        };
        // Screen changes r itself, so the gear values to compare with are copied before it runs.
        var gear = r.Clone();
        Screen(r);
        Assert.Equal(("AR15", 0, false, false), (r.primaryItem, r.primarySight, r.hasPrimaryFlashLight, r.hasPrimarySilencer));
        Assert.Equal(("EDER22", 0, false, false), (r.secondaryItem, r.secondarySight, r.hasSecondaryFlashLight, r.hasSecondarySilencer));
        Assert.Equal((gear.heavyArmor, gear.gasMask, gear.combatJacket), (r.heavyArmor, r.gasMask, r.combatJacket));
        Assert.Equal((4, 0, 5, 1), (r.noOfFlah, r.noOfGas, r.noOfPMags, r.noOfSMags));
    }

    [Fact]
    public void Attachments_toggle_and_stay_when_the_weapon_changes()
    {
        using var _ = new World("t").Enter();
        var r = new StartUpInventory();
        var lm = Screen(r);
        // Two calls bring the flag back to false, so the method flips it rather than setting it.
        lm.SetPrimaryFlashLight();
        lm.SetPrimaryFlashLight();
        Assert.False(r.hasPrimaryFlashLight);
        lm.SetPrimarySilencer();
        lm.SetPrimarySight(2);
        lm.ChangePrimaryGun("M4");
        Assert.Equal(("M4", 2, true), (r.primaryItem, r.primarySight, r.hasPrimarySilencer));
        lm.SetSecondarySilencer();
        lm.SetSecondaryFlashLight();
        lm.ChangeSecondaryGun("M1911");
        // The last value is the primary flash light, still off after the secondary's was switched
        // on: the two slots keep separate flags.
        Assert.Equal(("M1911", true, true, false), (r.secondaryItem, r.hasSecondarySilencer, r.hasSecondaryFlashLight, r.hasPrimaryFlashLight));
        lm.ResetStartUpInventoryForPrimary();
        Assert.Equal(("AR15", 0, false), (r.primaryItem, r.primarySight, r.hasPrimarySilencer));
        Assert.True(r.hasSecondarySilencer);
    }

    /// <summary>
    /// Heavy armour gives 9 slots and the light vest 12; with neither antiFlash nor gasMask set, as
    /// in the third row, the face shows Nvg.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, "9", "AntiFlash", "Fatigue", "Heavy")]
    [InlineData(false, true, false, false, "12", "GasMask", "Fatigue", "Light")]
    [InlineData(false, false, true, false, "12", "Nvg", "Combat", "Light")]
    [InlineData(true, true, true, true, "9", "AntiFlash", "Combat", "Heavy")] // a record with both flags set: the goggles win
    public void The_gear_view_dresses_the_figure_and_shows_the_slots(bool heavy, bool gasMask, bool combat, bool antiFlash, string slots, string face, string jacket, string vest)
    {
        using var _ = new World("t").Enter();
        var r = new StartUpInventory { heavyArmor = heavy, gasMask = gasMask, combatJacket = combat, antiFlash = antiFlash, noOfPMags = 4 };
        var lm = Screen(r);
        GameObject Part(string n) { var g = new GameObject(n); return g; }
        lm.antiFlashObject = Part("AntiFlash"); lm.gasMaskObject = Part("GasMask"); lm.nvgObject = Part("Nvg");
        lm.combatObject = Part("Combat"); lm.fatigueObject = Part("Fatigue");
        lm.HeavyVestObject = Part("Heavy"); lm.lightVestObject = Part("Light");
        lm.totalSlotsText = new GameObject("slots").AddComponent<Text>();
        lm.pMagsText = new GameObject("p").AddComponent<Text>();
        var canvas = new GameObject("canvas");
        var menu = new GameObject("menu");
        lm.primaryCanvas = menu; lm.secondaryCanvas = canvas;
        canvas.SetActive(false);
        lm.OpenSwatCustomization();
        Assert.Equal((false, true), (menu.activeSelf, canvas.activeSelf));
        // Comparing the full list of active parts means that a piece left on from another choice
        // fails the test, as does a missing one.
        var shown = new[] { lm.antiFlashObject, lm.gasMaskObject, lm.nvgObject, lm.combatObject, lm.fatigueObject, lm.HeavyVestObject, lm.lightVestObject }
            .Where(o => o!.activeSelf).Select(o => o!.name);
        Assert.Equal(new[] { face, jacket, vest }.OrderBy(n => n), shown.OrderBy(n => n));
        Assert.Equal((slots, "4"), (lm.totalSlotsText.text, lm.pMagsText.text));
        lm.CloseSwatCustomization();
        Assert.Equal((true, false), (menu.activeSelf, canvas.activeSelf));
    }
}
