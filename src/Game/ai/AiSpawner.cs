namespace EntryTeam.Game.AI;

/// <summary>A designer's record of where suspects and hostages may be spawned; nothing reads it yet.</summary>
public sealed class AiSpawner
{
    public List<Transform> enemySpawnList = new();
    public int noOfEnemies;
    public int noOfHostages;
}
