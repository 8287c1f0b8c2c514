using EntryTeam.Engine;
using EntryTeam.Game.Content;

namespace EntryTeam.Game.Mission;

/// <summary>The mission's navigation bake: the tops of level boxes (layer 0) are floor, the rest of them blocks.</summary>
public static class MissionNavigation
{
    public static NavMeshBuildSettings Settings() => new()
    {
        // Narrow enough for suspects to pass a 0.9 m door, wide enough to keep them off the walls.
        agentRadius = 0.3f,
        agentHeight = 1.8f,
        agentClimb = 0.3f,
        cellSize = 0.2f,
        walkableLayers = 1 << GameLayers.Default,
        obstacleLayers = 1 << GameLayers.Default,
    };
}
