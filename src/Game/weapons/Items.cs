namespace EntryTeam.Game;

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

public sealed class Weapon : Item
{
    public Weapon() => type = ItemType.Weapon;
    public Weapon(string assetName, string itemName) : base(assetName, itemName) => type = ItemType.Weapon;
}

public sealed class Throwable : Item
{
    public Throwable() => type = ItemType.Throwable;
    public Throwable(string assetName, string itemName) : base(assetName, itemName) => type = ItemType.Throwable;
}

public sealed class Healing : Item
{
    public int healthvalue;
    public int thirstValue;
    public int hungerValue;
    public int staminaValue;

    public Healing() => type = ItemType.Healing;
    public Healing(string assetName, string itemName) : base(assetName, itemName) => type = ItemType.Healing;
}

/// <summary>One row of the appearance screen's weapon list.</summary>
public sealed class WeaponsCustomization
{
    public int lockedCheck;
    public EntryTeam.Engine.GameObject? weapon;
}
