namespace EntryTeam.Game.Weapons;

/// <summary>What a hand-held item is, for every weapon behaviour.</summary>
public enum WeaponType
{
    gun = 0,
    grenade = 1,
    healing = 2,
}
