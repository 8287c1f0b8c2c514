using EntryTeam.Engine;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// Builds the usable inventory from the loadout: primary models, secondary models, the breaching
/// shotgun, the grenades in order, then the syringe. Items are addressed by their index afterwards.
/// </summary>
public static class InventoryAssembly
{
    /// <summary>Appends everything but the syringe (the player sets its face-gear flag before the syringe goes on).</summary>
    public static void AppendWeapons(List<GameObject> into, StartUpInventory inv, IReadOnlyList<GameObject?> allWeapons,
        GameObject? breachingShotgun, IReadOnlyList<GameObject?> grenades)
    {
        // The primary is matched on the item's display name, the secondary on the asset's own name.
        foreach (var w in allWeapons)
            if (w != null && w.GetComponent<Gun>()?.weapon is { } item && item.itemName == inv.primaryItem) into.Add(w);
        foreach (var w in allWeapons)
            if (w != null && w.GetComponent<Gun>()?.weapon is { } item && item.name == inv.secondaryItem) into.Add(w);
        if (breachingShotgun != null) into.Add(breachingShotgun);
        foreach (var g in grenades)
            if (g != null) into.Add(g);
    }

    public static List<GameObject> Assemble(StartUpInventory inv, IReadOnlyList<GameObject?> allWeapons,
        GameObject? breachingShotgun, IReadOnlyList<GameObject?> grenades, GameObject? syringe)
    {
        var list = new List<GameObject>();
        AppendWeapons(list, inv, allWeapons, breachingShotgun, grenades);
        if (syringe != null) list.Add(syringe);
        return list;
    }
}
