namespace EntryTeam.Game.AI;

/// <summary>How a suspect leans out of a cover point: up from behind something low, or round its left or right edge.</summary>
public enum CoverLean
{
    up,
    left,
    right,
}
