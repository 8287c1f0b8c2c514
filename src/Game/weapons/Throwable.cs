/*
 * Sets the item's kind after the base constructor has stored its names.
 */
namespace EntryTeam.Game.Weapons;

public sealed class Throwable : Item
{
    public Throwable() => type = ItemType.Throwable;
    public Throwable(string assetName, string itemName) : base(assetName, itemName) => type = ItemType.Throwable;
}
