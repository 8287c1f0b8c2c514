using EntryTeam.Engine;

namespace EntryTeam.Game;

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

/// <summary>
/// Bakes when it wakes: it is made last in the scene, so every level collider has joined the physics world by
/// then (colliders register as the scene's build scope ends, in creation order).
/// </summary>
public sealed class MissionNavigationBaker : MonoBehaviour
{
    protected override void Awake()
    {
        var built = World.GetService<MissionSceneBuilder.Built>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var grid = NavMesh.Bake(MissionNavigation.Settings());
        if (built == null) return;
        built.NavGrid = grid;
        built.NavWalkableCells = grid.WalkableNodeCount;
        built.NavBakeTime = watch.Elapsed;
    }
}
