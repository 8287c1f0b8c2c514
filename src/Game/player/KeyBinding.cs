namespace EntryTeam.Game.Players;

/// <summary>A key or mouse button and the control it presses.</summary>
public readonly record struct KeyBinding(KeyCode key, PlayerControl control);
