/*
 * Checks two steps between a StartUpInventory and usable weapons: InventoryAssembly.Assemble picks
 * and orders the items, and a Gun prepares itself from the record when its model is first shown.
 * Model and Names build the input of the first step and reduce its result to object names. Prepare
 * drives the second by creating a hidden gun, giving it the record, the definition and any parts,
 * and only then activating it. That order matters, since what is set after activation comes too
 * late for the setup. Each test enters a fresh world before it creates objects.
 */
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

/// <summary>How the loadout record turns into an inventory and prepared weapons.</summary>
public class LoadoutTests
{
    /// <summary>
    /// The model stays inactive so that the gun's setup never runs; only its names and slot are
    /// there to be read. When no asset name is given, both names are the same and either way of
    /// matching finds it.
    /// </summary>
    private static GameObject Model(string itemName, string? assetName = null, bool primary = true)
    {
        var go = new GameObject(itemName);
        go.SetActive(false);
        var g = go.AddComponent<Gun>();
        g.weapon = new Weapon(assetName ?? itemName, itemName);
        g.def = new WeaponDef { name = itemName, slot = primary ? WeaponSlot.Primary : WeaponSlot.Secondary };
        return go;
    }

    /// <summary>
    /// The four extra items are created on each call and named by what they are, so their places
    /// can be read straight from the joined names.
    /// </summary>
    private static string[] Names(StartUpInventory inv, params GameObject[] all)
    {
        var breacher = new GameObject("BREACHER");
        var flash = new GameObject("FLASH");
        var gas = new GameObject("GAS");
        var syringe = new GameObject("SYRINGE");
        return InventoryAssembly.Assemble(inv, all, breacher, [flash, gas], syringe).Select(g => g.name).ToArray();
    }

    /// <summary>
    /// The breacher, flash, gas and syringe follow the matched weapons in that order. Their indices
    /// therefore depend on how many weapons matched: the breacher is at 2 in the first row, at 1 in
    /// the second and at 3 when two models share a name.
    /// </summary>
    [Theory]
    [InlineData("AR15", "EDER22", "AR15,EDER22,BREACHER,FLASH,GAS,SYRINGE")]
    [InlineData("NOPE", "EDER22", "EDER22,BREACHER,FLASH,GAS,SYRINGE")]   // unmatched primary: all later items move down
    [InlineData("AR15", "", "AR15,BREACHER,FLASH,GAS,SYRINGE")]
    [InlineData("M4", "M1911", "M4,M4,M1911,BREACHER,FLASH,GAS,SYRINGE")] // two models carry the name: both go in
    [InlineData("ar15", "EDER22", "EDER22,BREACHER,FLASH,GAS,SYRINGE")]   // names are exact
    public void Inventory_indices_follow_the_loadout(string primary, string secondary, string expected)
    {
        using var _ = new World("t").Enter();
        var inv = new StartUpInventory { primaryItem = primary, secondaryItem = secondary };
        var names = Names(inv, Model("AR15"), Model("M4"), Model("M4"), Model("EDER22", primary: false), Model("M1911", primary: false));
        Assert.Equal(expected, string.Join(",", names));
    }

    [Fact]
    public void Primary_matches_item_name_and_secondary_matches_asset_name()
    {
        using var _ = new World("t").Enter();
        // display name and asset name disagree on purpose
        var odd = Model(itemName: "Display", assetName: "Asset");
        // The first loadout can match only through the primary's item name, the second only
        // through the secondary's asset name, and the third swaps them so that neither matches.
        // The model is in the primary slot throughout, so the second case also shows that the
        // secondary is found by name and not by slot.
        Assert.Equal("Display,BREACHER,FLASH,GAS,SYRINGE", string.Join(",", Names(new StartUpInventory { primaryItem = "Display", secondaryItem = "Display" }, odd)));
        Assert.Equal("Display,BREACHER,FLASH,GAS,SYRINGE", string.Join(",", Names(new StartUpInventory { primaryItem = "Asset", secondaryItem = "Asset" }, odd)));
        Assert.Equal("BREACHER,FLASH,GAS,SYRINGE", string.Join(",", Names(new StartUpInventory { primaryItem = "Asset", secondaryItem = "Display" }, odd)));
    }

    /// <summary>
    /// The parts callback runs while the object is still hidden, so sights, rails and lights it
    /// adds are in place when activation starts the setup. Parts added after this method returns
    /// would be missed.
    /// </summary>
    private static Gun Prepare(StartUpInventory inv, WeaponDef def, Action<Gun>? parts = null)
    {
        var go = new GameObject("gun");
        go.SetActive(false);
        var g = go.AddComponent<Gun>();
        g.startUpInventory = inv;
        g.def = def;
        parts?.Invoke(g);
        go.SetActive(true); // creation runs when the model is first shown
        return g;
    }

    private static WeaponDef Slot(bool primary) => new() { slot = primary ? WeaponSlot.Primary : WeaponSlot.Secondary };

    /// <summary>
    /// The reserve is count times size, as in 3 * 30 = 90, and the count is used as it stands: -1
    /// gives no magazines and a reserve of -7. The loaded shells equal the magazine size whatever
    /// the count.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 30, new[] { 30, 30, 30 }, 90)]
    [InlineData(true, 0, 30, new int[0], 0)]
    [InlineData(false, 2, 7, new[] { 7, 7 }, 14)]
    [InlineData(false, -1, 7, new int[0], -7)]
    public void Magazines_come_from_the_slot_count(bool primary, int count, int size, int[] mags, int reserve)
    {
        using var _ = new World("t").Enter();
        // The other slot gets 9 magazines, a count no row expects, so reading the wrong slot shows
        // at once.
        var inv = new StartUpInventory { noOfPMags = primary ? count : 9, noOfSMags = primary ? 9 : count };
        var g = Prepare(inv, Slot(primary) with { magazineSize = size });
        Assert.Equal(count, g.noOfmags);
        Assert.Equal(mags, g.mags);
        Assert.Equal(reserve, g.shotGunTotalAmmo);
        Assert.Equal(size, g.shotGunHoldAmmo);
    }

    [Theory]
    [InlineData(GrenadeType.flash, 4)]
    [InlineData(GrenadeType.gas, 1)]
    public void A_grenade_counts_from_the_loadout_count_of_what_it_throws(GrenadeType type, int expected)
    {
        using var _ = new World("t").Enter();
        var g = Prepare(new StartUpInventory { noOfFlah = 4, noOfGas = 1 }, new WeaponDef { slot = WeaponSlot.Grenade, grenadeType = type });
        Assert.Equal(expected, g.grenadeCount);
    }

    /// <summary>
    /// Folding sights and a side rail react only to sight 0. In the last row the gun has neither,
    /// so sight 0 is shown and nothing else changes.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, true, true)]
    [InlineData(true, false, 1, false, true)]
    [InlineData(false, true, 0, false, false)]
    [InlineData(false, true, 1, false, true)]
    [InlineData(false, false, 0, false, true)]
    public void Sight_zero_raises_folding_iron_sights_or_takes_off_a_side_rail(bool folding, bool sideRail, int sight, bool ironRaised, bool railShown)
    {
        using var _ = new World("t").Enter();
        // The iron sight starts folded at -90 degrees, so an identity rotation afterwards can only
        // come from the setup.
        var folded = Quat.Euler(-90f, 0f, 0f);
        GameObject? iron = null, rail = null;
        var sights = new GameObject?[3];
        var def = new WeaponDef { slot = WeaponSlot.Primary, foldingIronSights = folding, railOffWithIronSights = sideRail };
        var g = Prepare(new StartUpInventory { primarySight = sight }, def, g =>
        {
            iron = g.gameObject.CreateChild("iron", default, folded);
            rail = g.gameObject.CreateChild("rail");
            // The sights start hidden, so the one found shown was switched on by the setup.
            for (int i = 0; i < sights.Length; i++) { sights[i] = g.gameObject.CreateChild("sight" + i); sights[i]!.SetActive(false); }
            g.defaultSights = [iron]; g.rail = rail; g.sights = sights;
        });
        Assert.Equal(sight, g.aimIndex);
        Assert.Equal(ironRaised, iron!.transform.localRotation == Quaternion.Identity);
        Assert.Equal(railShown, rail!.activeSelf);
        for (int i = 0; i < sights.Length; i++) Assert.Equal(i == sight, sights[i]!.activeSelf);
    }

    /// <summary>
    /// The view zooms when the sight index in use equals fovIndex. An fovIndex of -1 matches no
    /// sight, and in the last row the index stays 0 although the loadout says 5, so it still equals
    /// fovIndex 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false, false)]
    [InlineData(-1, 3, false, false)]
    [InlineData(3, 3, false, true)]
    [InlineData(3, 0, false, false)]
    [InlineData(0, 5, true, true)]   // takes nothing from the loadout: the designer's sight 0 stays
    public void Only_the_zoom_sight_changes_the_field_of_view(int fovIndex, int sight, bool nothing, bool zooms)
    {
        using var _ = new World("t").Enter();
        var def = new WeaponDef { slot = nothing ? WeaponSlot.Breacher : WeaponSlot.Primary, fovIndex = fovIndex };
        var g = Prepare(new StartUpInventory { primarySight = sight }, def);
        Assert.Equal(zooms, g.changeFov);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Attachments_come_from_the_weapons_own_slot(bool primary)
    {
        using var _ = new World("t").Enter();
        // The light is given only to the primary and the silencer only to the secondary, so each
        // row must show exactly one of them, and a mix-up of slots would show the other.
        var inv = new StartUpInventory { hasPrimaryFlashLight = true, hasSecondarySilencer = true };
        GameObject? light = null, can = null;
        var g = Prepare(inv, Slot(primary), g =>
        {
            light = g.gameObject.CreateChild("light"); light.SetActive(false);
            can = g.gameObject.CreateChild("silencer"); can.SetActive(false);
            g.flashLight = light; g.silencer = can;
        });
        Assert.Equal(primary, light!.activeSelf);
        Assert.Equal(!primary, can!.activeSelf);
        Assert.Equal(!primary, g.hasSilencer);
    }

    [Fact]
    public void A_model_that_starts_hidden_is_prepared_when_first_shown()
    {
        using var _ = new World("t").Enter();
        var inv = new StartUpInventory { noOfPMags = 2 };
        var go = new GameObject("hidden");
        go.SetActive(false);
        var g = go.AddComponent<Gun>();
        g.startUpInventory = inv; g.def = Slot(true) with { magazineSize = 30 };
        inv.noOfPMags = 4; // the menu may still change the record before the model is drawn
        // Nothing is read from the record while the model is hidden, which is why the later count
        // of 4 wins over 2.
        Assert.Empty(g.mags);
        go.SetActive(true);
        // Hiding and showing the model again must not prepare it twice; the count has to stay at 4
        // and not grow.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(4, g.mags.Count);
    }
}
