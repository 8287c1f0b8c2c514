/*
 * Marks an item as a weapon whichever constructor builds it.
 */
namespace EntryTeam.Game.Weapons;

public sealed class Weapon : Item
{
    public Weapon() => type = ItemType.Weapon;
    public Weapon(string assetName, string itemName) : base(assetName, itemName) => type = ItemType.Weapon;
}
