namespace EntryTeam.Game.Weapons;

/// <summary>A sight a weapon takes, by the loadout's sight index; the model builds each kind its own way.</summary>
public enum SightKind { Iron, RedDot, Holo, Scope, MiniDot }
