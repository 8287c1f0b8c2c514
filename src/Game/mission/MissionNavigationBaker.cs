using EntryTeam.Engine;

namespace EntryTeam.Game.Mission;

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
        StartupTimeline.Of(World)?.Mark("navigation bake");
        if (built == null) return;
        built.NavGrid = grid;
        built.NavWalkableCells = grid.WalkableNodeCount;
        built.NavBakeTime = watch.Elapsed;
    }
}
