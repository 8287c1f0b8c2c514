namespace EntryTeam.Game.Weapons;

/// <summary>One sound step of a reload, made once per world and shared by every weapon that uses it.</summary>
public enum ReloadSound { MagOut, MagIn, Bolt, Click }
