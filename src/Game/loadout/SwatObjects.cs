using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// The gear screen: the vest sets how many slots there are, and every grenade and magazine takes one. Choosing
/// a vest fills its slots exactly with its preset; from there the player trades one item for another. Face gear
/// is one of three (gas mask, anti-flash goggles, or night vision when neither is set). Every choice goes at once
/// into the shared loadout record.
/// </summary>
public sealed class SwatObjects : MonoBehaviour
{
    public const int HeavyVestSlots = 9;
    public const int LightVestSlots = 12;
    public const int MinMagazines = 1;
    /// <summary>The most magazines of one weapon a loadout can carry (the HUD has a picture for each).</summary>
    public const int MaxMagazines = 5;

    /// <summary>What this section of the screen shows when it is chosen.</summary>
    public GameObject?[] currentObjects = [];
    /// <summary>Every object of the section group, hidden first.</summary>
    public GameObject?[] allObjects = [];
    public StartUpInventory? startUpInventory;
    public Text? slotCountText;
    public int totalSlotCount = HeavyVestSlots;
    public int occupiedSlots;
    public Text? flashCountText, gasCountText, pMagsCountText, sMagsCountText;

    protected override void Awake()
    {
        if (startUpInventory == null) return;
        occupiedSlots = Occupied(startUpInventory);
        totalSlotCount = startUpInventory.heavyArmor ? HeavyVestSlots : LightVestSlots;
    }

    public static int Occupied(StartUpInventory r) => r.noOfFlah + r.noOfGas + r.noOfPMags + r.noOfSMags;

    public void ActivateObjects()
    {
        foreach (var o in allObjects) o?.SetActive(false);
        foreach (var o in currentObjects) o?.SetActive(true);
    }

    /// <summary>The vest's preset fills its slots: 2, 1, 3, 3 of 9 for the heavy vest, 3, 2, 4, 3 of 12 otherwise.</summary>
    public void ChangeSlotCount(int count)
    {
        if (startUpInventory is not { } r) return;
        (r.noOfFlah, r.noOfGas, r.noOfPMags, r.noOfSMags) = count == HeavyVestSlots ? (2, 1, 3, 3) : (3, 2, 4, 3);
        Refresh(flashCountText, r.noOfFlah);
        Refresh(gasCountText, r.noOfGas);
        Refresh(pMagsCountText, r.noOfPMags);
        Refresh(sMagsCountText, r.noOfSMags);
        totalSlotCount = count;
        Refresh(slotCountText, count);
        occupiedSlots = Occupied(r);
    }

    public void HeavyVest() { if (startUpInventory != null) startUpInventory.heavyArmor = true; }
    public void LightVest() { if (startUpInventory != null) startUpInventory.heavyArmor = false; }

    public void GasMaskActive() { if (startUpInventory is { } r) { r.antiFlash = false; r.gasMask = true; } }
    public void AntiFlashActive() { if (startUpInventory is { } r) { r.gasMask = false; r.antiFlash = true; } }
    public void NVGActive() { if (startUpInventory is { } r) { r.gasMask = false; r.antiFlash = false; } }

    /// <summary>The jacket the figure and the player wear.</summary>
    public void CombatJacketActive() { if (startUpInventory != null) startUpInventory.combatJacket = true; }
    public void FatigueJacketActive() { if (startUpInventory != null) startUpInventory.combatJacket = false; }

    public void IncreaseFlash() { if (startUpInventory is { } r) Increase(ref r.noOfFlah, int.MaxValue, flashCountText); }
    public void IncreaseGas() { if (startUpInventory is { } r) Increase(ref r.noOfGas, int.MaxValue, gasCountText); }
    public void IncreasePMags() { if (startUpInventory is { } r) Increase(ref r.noOfPMags, MaxMagazines, pMagsCountText); }
    public void IncreaseSMags() { if (startUpInventory is { } r) Increase(ref r.noOfSMags, MaxMagazines, sMagsCountText); }
    public void DecreaseFlash() { if (startUpInventory is { } r) Decrease(ref r.noOfFlah, 0, flashCountText); }
    public void DecreaseGas() { if (startUpInventory is { } r) Decrease(ref r.noOfGas, 0, gasCountText); }
    public void DecreasePMags() { if (startUpInventory is { } r) Decrease(ref r.noOfPMags, MinMagazines, pMagsCountText); }
    public void DecreaseSMags() { if (startUpInventory is { } r) Decrease(ref r.noOfSMags, MinMagazines, sMagsCountText); }

    // A free slot and room under the item's own limit.
    private void Increase(ref int count, int most, Text? text)
    {
        if (count >= most || occupiedSlots >= totalSlotCount) return;
        count++;
        Refresh(text, count);
        occupiedSlots++;
    }

    private void Decrease(ref int count, int least, Text? text)
    {
        if (count <= least) return;
        count--;
        Refresh(text, count);
        occupiedSlots--;
    }

    private static void Refresh(Text? text, int value)
    {
        if (text != null) text.text = value.ToString();
    }
}
