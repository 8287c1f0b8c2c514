namespace EntryTeam.Game.Players;

/// <summary>
/// A control of the player's screen, and the key and pad button that stand in for it: what its press
/// and release call, and when it is there to press (the vote only while its panel shows, the play
/// controls only while alive, spectating only after death).
/// </summary>
public sealed record PlayerControl(string name, ControlOperation? press, ControlOperation? release = null, Func<Player, bool>? available = null)
{
    public bool IsAvailable(Player p) => available?.Invoke(p) ?? true;
}
