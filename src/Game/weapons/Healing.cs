/*
 * Marks itself as ItemType.Healing in both constructors; its four values stay zero until something
 * sets them.
 */
namespace EntryTeam.Game.Weapons;

public sealed class Healing : Item
{
    public int healthvalue;
    public int thirstValue;
    public int hungerValue;
    public int staminaValue;

    public Healing() => type = ItemType.Healing;
    public Healing(string assetName, string itemName) : base(assetName, itemName) => type = ItemType.Healing;
}
