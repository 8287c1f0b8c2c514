namespace EntryTeam.Game.Weapons;

/// <summary>The kind stamped on an item data asset.</summary>
public enum ItemType
{
    Healing = 0,
    Weapon = 1,
    Throwable = 2,
}
