namespace EntryTeam.Game.Weapons;

/// <summary>What a grenade does when it goes off; a flash grenade takes its count from the loadout's flash count, every other one from the gas count.</summary>
public enum GrenadeType { gas = 0, flash = 1 }
