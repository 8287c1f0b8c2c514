using EntryTeam.Engine;

namespace EntryTeam.Game.Mission;

/// <summary>
/// Bakes when it wakes: it is made last in the scene, so every level collider has joined the physics world by
/// then (colliders register as the scene's build scope ends, in creation order). A bake of the same level is read
/// back from the disk cache.
/// </summary>
public sealed class MissionNavigationBaker : MonoBehaviour
{
    protected override void Awake()
    {
        var built = World.GetService<MissionSceneBuilder.Built>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var grid = NavMesh.Bake(MissionNavigation.Settings(), Cache());
        StartupTimeline.Of(World)?.Mark(grid.FromDiskCache ? "navigation bake (read from the disk cache)" : "navigation bake");
        if (built == null) return;
        built.NavGrid = grid;
        built.NavWalkableCells = grid.WalkableNodeCount;
        built.NavBakeTime = watch.Elapsed;
    }

    // The launcher's cache when it set one (tests give their own folder); else the user's where the world is drawn, a
    // player waiting on the bake; a server or a headless test bakes afresh.
    private DiskCache? Cache()
    {
        if (World.GetService<DiskCache>() is { } set) return set;
        if (World.GetService<RenderStage>() == null) return null;
        var log = World.Log;
        return new DiskCache(warn: line => log.Write(LogLevel.Warning, line));
    }
}
