namespace EntryTeam.Game.Players;

/// <summary>
/// An on-screen control and what its press and release call. Operations whose code is not there yet
/// are still bound: the call finds no receiver and does nothing.
/// </summary>
public sealed record PlayerControl(string name, ControlOperation? press, ControlOperation? release = null);
