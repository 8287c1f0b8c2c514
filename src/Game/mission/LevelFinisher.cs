using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>Merges the level's static renderers once they are switched on (made with the level, woken after it).</summary>
public sealed class LevelFinisher : MonoBehaviour
{
    public MissionSceneBuilder.Built? built;

    protected override void Awake()
    {
        var batches = StaticBatching.Combine(gameObject);
        if (built != null) built.Batches = batches;
    }
}
