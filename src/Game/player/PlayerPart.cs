namespace EntryTeam.Game.Players;

/// <summary>
/// One behaviour of the player, outside the front. It reads and writes the front's fields (the names
/// the rest of the game knows: flags, designer values, scene nodes) and keeps its own working state
/// private; the front's operation of the same name forwards to it in one line. Timed sequences it
/// returns are started on the front, so they stop with the player.
/// </summary>
internal abstract class PlayerPart
{
    internal readonly Player player;

    protected PlayerPart(Player player) => this.player = player;
}
