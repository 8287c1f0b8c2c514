namespace EntryTeam.Game;

/// <summary>What a hand-held item is, for every weapon behaviour.</summary>
public enum WeaponType
{
    gun = 0,
    grenade = 1,
    healing = 2,
}

/// <summary>The kind stamped on an item data asset.</summary>
public enum ItemType
{
    Healing = 0,
    Weapon = 1,
    Throwable = 2,
}
