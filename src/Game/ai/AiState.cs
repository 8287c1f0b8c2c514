namespace EntryTeam.Game.AI;

/// <summary>The state of an armed suspect; the values travel nowhere but are kept as the design numbers them.</summary>
public enum AiState : int
{
    goToCover = 0,
    cover = 1,
    aim = 2,
    shoot = 3,
    reload = 4,
    surrender = 5,
    arrested = 6,
    startState = 7,
    idle = 8,
    flashed = 9,
}
