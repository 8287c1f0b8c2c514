namespace EntryTeam.Game.AI;

/// <summary>The tags that bind hostages to the scene.</summary>
public static class HostageTags
{
    /// <summary>A player's warning shout.</summary>
    public const string Warn = "warnAudioCollider";
}
