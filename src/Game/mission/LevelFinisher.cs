using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>
/// Merges the level's static renderers once they are switched on (made with the level, woken after it), room by
/// room, and hands the rooms to the world's drawing for culling while the level lasts. Where the world is drawn, it
/// then bakes the map's fixed lights into light maps for them once every light is on: off the main thread, the
/// level lit per pixel as before until the light maps swap in (a first bake of the larger map takes seconds; from
/// the disk cache, a fraction of one).
/// </summary>
public sealed class LevelFinisher : MonoBehaviour
{
    public MissionSceneBuilder.Built? built;
    private List<MeshRenderer> batches = new();
    private StaticLightBake.Job? job;
    private Task<StaticLightBake.Result>? baking;
    private CellVisibility? rooms;

    protected override void Awake()
    {
        rooms = built != null ? MissionRooms.Build(built.Map, built.LevelBoxes, built.Doors) : null;
        var groups = new List<int>();
        batches = StaticBatching.Combine(gameObject, rooms != null ? rooms.GroupFor : null, groups);
        StartupTimeline.Of(World)?.Mark("level meshes merged");
        if (built != null) built.Batches = batches;
        if (rooms == null) return;
        for (int i = 0; i < batches.Count; i++) rooms.Assign(batches[i], groups[i]);
        RenderWorld.Of(World).Visibility = rooms;
    }

    protected override void OnDestroy()
    {
        var rw = RenderWorld.Of(World);
        if (rooms != null && ReferenceEquals(rw.Visibility, rooms)) rw.Visibility = null;
    }

    protected override void Start()
    {
        // A server or a headless test draws nothing: no light to bake.
        if (World.GetService<RenderStage>() == null) return;
        var log = World.Log;
        // The launcher's cache when it set one (tests give their own folder), else the user's.
        var cache = World.GetService<DiskCache>() ?? new DiskCache(warn: line => log.Write(LogLevel.Warning, line));
        var bake = job = StaticLightBake.Prepare(gameObject, batches, FindObjectsOfType<Light>(), RenderSettings.ambientLight);
        baking = Task.Run(() => bake.Run(cache));
    }

    protected override void Update()
    {
        if (baking is not { IsCompleted: true } done) return;
        baking = null;
        if (done.IsFaulted)
        {
            World.Log.Write(LogLevel.Error, $"light bake failed, the level stays lit per pixel: {done.Exception?.GetBaseException().Message}");
            return;
        }
        job!.Apply();
        job = null;
        // The bake's working sets and the level's build are garbage now, and a mission's frames allocate nothing, so
        // no collection would ever come for them. A background one frees them but keeps the pages (a school's 35 MB
        // of resident memory for good); this one compacts and hands them back, a pause of some 30-50 ms once, as
        // the light maps swap in during the mission's opening view.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (built != null) built.LightBake = done.Result;
        World.Log.Write(LogLevel.Info, $"light bake: {done.Result}");
    }
}
