namespace EntryTeam.Game.AI;

/// <summary>The hostage's states: <see cref="surrender"/> and <see cref="arrested"/> are never left.</summary>
public enum HostageState : int
{
    idle = 0,
    surrender = 1,
    arrested = 2,
    flashed = 3,
}
