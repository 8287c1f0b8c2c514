using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>
/// Merges the level's static renderers once they are switched on (made with the level, woken after it), then,
/// where the world is drawn, bakes the map's fixed lights into them once every light is on.
/// </summary>
public sealed class LevelFinisher : MonoBehaviour
{
    public MissionSceneBuilder.Built? built;
    private List<MeshRenderer> batches = new();

    protected override void Awake()
    {
        batches = StaticBatching.Combine(gameObject);
        if (built != null) built.Batches = batches;
    }

    protected override void Start()
    {
        // A server or a headless test draws nothing: no light to bake.
        if (World.GetService<RenderStage>() == null) return;
        var log = World.Log;
        var cache = new DiskCache(warn: line => log.Write(LogLevel.Warning, line));
        var result = StaticLightBake.Apply(gameObject, batches, FindObjectsOfType<Light>(), RenderSettings.ambientLight, cache: cache);
        if (built != null) built.LightBake = result;
        log.Write(LogLevel.Info, $"light bake: {result}");
    }
}
