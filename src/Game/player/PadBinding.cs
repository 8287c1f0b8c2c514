namespace EntryTeam.Game.Players;

/// <summary>A gamepad button (or a trigger pulled past half way) and the control it presses.</summary>
public readonly record struct PadBinding(GamepadButton? button, GamepadAxis? trigger, PlayerControl control);
