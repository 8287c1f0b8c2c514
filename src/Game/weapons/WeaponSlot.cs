namespace EntryTeam.Game.Weapons;

/// <summary>Where an item goes in the inventory; it also decides the item's kind and whether the loadout fits it out.</summary>
public enum WeaponSlot { Primary, Secondary, Breacher, Grenade, Healing }
