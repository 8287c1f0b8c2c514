using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// The menu's loadout screen: the primary and the secondary weapon with their sight, flashlight and silencer,
/// the chosen weapon's preview and its attachment buttons, and the gear view's figure and counts. Every choice
/// goes at once into the shared loadout record; the screen keeps no state of its own.
/// </summary>
public sealed class LoadoutManager : MonoBehaviour
{
    public const string DefaultPrimary = "AR15";
    public const string DefaultSecondary = "EDER22";

    public StartUpInventory? startUpInventory;
    /// <summary>The menu canvas hidden while a loadout view is open.</summary>
    public GameObject? primaryCanvas;
    /// <summary>The loadout canvas.</summary>
    public GameObject? secondaryCanvas;
    public GameObject?[] weaponObjects = [];
    public GameObject?[] swatObjects = [];
    /// <summary>Every weapon the screen offers, primaries and secondaries, in the catalogue's order.</summary>
    public List<LoadoutWeapon> weapons = new();
    public GameObject? antiFlashObject, nvgObject, gasMaskObject;
    public GameObject? fatigueObject, combatObject;
    public GameObject? lightVestObject, HeavyVestObject;
    public Text? totalSlotsText;
    public Text? flashText, gasText, pMagsText, sMagsText;
    public string youtubeUrl = "", discordUrl = "", storeUrl = "";

    // The preview model and button group of each weapon the design names.
    public GameObject? AkButtons => Entry("AK47")?.buttons;
    public GameObject? AkWeapon => Entry("AK47")?.weapon;
    public GameObject? MK18Buttons => Entry("MK18")?.buttons;
    public GameObject? MK18Weapon => Entry("MK18")?.weapon;
    public GameObject? M16Buttons => Entry("M16")?.buttons;
    public GameObject? M16Weapon => Entry("M16")?.weapon;
    public GameObject? Mp5Buttons => Entry("MP5")?.buttons;
    public GameObject? Mp5Weapon => Entry("MP5")?.weapon;
    public GameObject? M4Buttons => Entry("M4")?.buttons;
    public GameObject? M4Weapon => Entry("M4")?.weapon;
    public GameObject? FabButtons => Entry("FBS")?.buttons;
    public GameObject? FabWeapon => Entry("FBS")?.weapon;
    public GameObject? m1911Buttons => Entry("M1911")?.buttons;
    public GameObject? m1911Weapon => Entry("M1911")?.weapon;
    public GameObject? eder22Buttons => Entry("EDER22")?.buttons;
    public GameObject? eder22Weapon => Entry("EDER22")?.weapon;

    /// <summary>Each return to the menu starts both weapon slots afresh; the gear stays as chosen.</summary>
    protected override void Awake()
    {
        ResetStartUpInventoryForPrimary();
        ResetStartUpInventoryForSecondary();
    }

    private StartUpInventory Record => startUpInventory ??= StartUpInventory.Of(World);

    public void ResetStartUpInventoryForPrimary()
    {
        var r = Record;
        r.primaryItem = DefaultPrimary;
        r.primarySight = 0;
        r.hasPrimaryFlashLight = false;
        r.hasPrimarySilencer = false;
    }

    public void ResetStartUpInventoryForSecondary()
    {
        var r = Record;
        r.secondaryItem = DefaultSecondary;
        r.secondarySight = 0;
        r.hasSecondaryFlashLight = false;
        r.hasSecondarySilencer = false;
    }

    public void ChangePrimaryGun(string name) => Record.primaryItem = name ?? "";
    public void ChangeSecondaryGun(string name) => Record.secondaryItem = name ?? "";
    public void SetPrimarySight(int value) => Record.primarySight = value;
    public void SetSecondarySight(int value) => Record.secondarySight = value;
    public void SetPrimaryFlashLight() => Record.hasPrimaryFlashLight = !Record.hasPrimaryFlashLight;
    public void SetPrimarySilencer() => Record.hasPrimarySilencer = !Record.hasPrimarySilencer;
    public void SetSecondaryFlashLight() => Record.hasSecondaryFlashLight = !Record.hasSecondaryFlashLight;
    public void SetSecondarySilencer() => Record.hasSecondarySilencer = !Record.hasSecondarySilencer;

    public void DeactivateAllPrimary() => ShowSlot(WeaponSlot.Primary, null);
    public void DeactivateAllSecondary() => ShowSlot(WeaponSlot.Secondary, null);

    /// <summary>Shows one weapon's preview and its attachment buttons (the others of its slot keep their state).</summary>
    public void ActivateWeapon(string name)
    {
        if (Entry(name) is not { } w) return;
        w.Show(true);
        w.Dress(Record);
    }

    /// <summary>The weapon on the turntable puts on what the record now gives it (after an attachment button).</summary>
    public void DressShown() => Shown()?.Dress(Record);

    public void AkActivate() => ActivateWeapon("AK47");
    public void MK18Activate() => ActivateWeapon("MK18");
    public void M16Activate() => ActivateWeapon("M16");
    public void Mp5Activate() => ActivateWeapon("MP5");
    public void M4Activate() => ActivateWeapon("M4");
    public void FabActivate() => ActivateWeapon("FBS");
    public void M1911Activate() => ActivateWeapon("M1911");
    public void Eder22Activate() => ActivateWeapon("EDER22");

    /// <summary>The weapon in a slot's record, or null when it names none the screen has.</summary>
    public LoadoutWeapon? Chosen(WeaponSlot slot) => Entry(slot == WeaponSlot.Primary ? Record.primaryItem : Record.secondaryItem);

    /// <summary>The slot tabs: only the chosen weapon of that slot on the turntable, with its buttons.</summary>
    public void ShowPrimary() => ShowOnly(WeaponSlot.Primary);
    public void ShowSecondary() => ShowOnly(WeaponSlot.Secondary);

    /// <summary>The weapon on the turntable now, if any.</summary>
    public LoadoutWeapon? Shown()
    {
        foreach (var w in weapons) if (w.weapon != null && w.weapon.activeSelf) return w;
        return null;
    }

    private void ShowOnly(WeaponSlot slot)
    {
        DeactivateAllPrimary();
        DeactivateAllSecondary();
        if (Chosen(slot) is { } w) ActivateWeapon(w.def.itemName);
    }

    /// <summary>The canvas to come back to: the start screen's, or the room's when opened from there.</summary>
    public void ReturnTo(GameObject canvas) => primaryCanvas = canvas;

    public void OpenLoadout()
    {
        primaryCanvas?.SetActive(false);
        secondaryCanvas?.SetActive(true);
        foreach (var o in weaponObjects) o?.SetActive(true);
    }

    public void CloseLoadout()
    {
        foreach (var o in weaponObjects) o?.SetActive(false);
        secondaryCanvas?.SetActive(false);
        primaryCanvas?.SetActive(true);
    }

    public void OpenSwatCustomization()
    {
        primaryCanvas?.SetActive(false);
        secondaryCanvas?.SetActive(true);
        foreach (var o in swatObjects) o?.SetActive(true);
        ShowGear();
    }

    public void CloseSwatCustomization()
    {
        foreach (var o in swatObjects) o?.SetActive(false);
        secondaryCanvas?.SetActive(false);
        primaryCanvas?.SetActive(true);
    }

    /// <summary>The figure wears the record's face gear, jacket and vest; the texts show its slots and counts.</summary>
    public void ShowGear()
    {
        var r = Record;
        if (r.antiFlash) { nvgObject?.SetActive(false); gasMaskObject?.SetActive(false); antiFlashObject?.SetActive(true); }
        else if (r.gasMask) { nvgObject?.SetActive(false); antiFlashObject?.SetActive(false); gasMaskObject?.SetActive(true); }
        else { antiFlashObject?.SetActive(false); gasMaskObject?.SetActive(false); nvgObject?.SetActive(true); }
        fatigueObject?.SetActive(!r.combatJacket);
        combatObject?.SetActive(r.combatJacket);
        lightVestObject?.SetActive(!r.heavyArmor);
        HeavyVestObject?.SetActive(r.heavyArmor);
        if (totalSlotsText != null) totalSlotsText.text = (r.heavyArmor ? SwatObjects.HeavyVestSlots : SwatObjects.LightVestSlots).ToString();
        if (flashText != null) flashText.text = r.noOfFlah.ToString();
        if (gasText != null) gasText.text = r.noOfGas.ToString();
        if (pMagsText != null) pMagsText.text = r.noOfPMags.ToString();
        if (sMagsText != null) sMagsText.text = r.noOfSMags.ToString();
    }

    public void YoutubeLink() => Open(youtubeUrl);
    public void DiscordLink() => Open(discordUrl);
    public void StoreLink() => Open(storeUrl);

    private static void Open(string url)
    {
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    private void ShowSlot(WeaponSlot slot, LoadoutWeapon? only)
    {
        foreach (var w in weapons) if (w.def.slot == slot) w.Show(w == only);
    }

    private LoadoutWeapon? Entry(string name)
    {
        foreach (var w in weapons) if (w.def.itemName == name) return w;
        return null;
    }
}
