namespace EntryTeam.Game.Weapons;

/// <summary>
/// A designer-made data asset naming an item for the loadout. Not a scene object: one instance is
/// shared by every model that carries it. <see cref="name"/> is the asset's own name.
/// </summary>
public class Item
{
    public ItemType type;
    public int amount;
    public string itemName = "";

    /// <summary>The asset's own name (the secondary slot is matched on it).</summary>
    public string name = "";

    public Item() { }
    public Item(string assetName, string itemName) { name = assetName; this.itemName = itemName; }
}
