using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>What every part of the bot works with in one frame.</summary>
internal sealed class BotContext(World world, BotInput input, BotPerception sight)
{
    public readonly World world = world;
    public readonly BotInput input = input;
    public readonly BotPerception sight = sight;
    public Player me = null!;
    public float now, dt;
    /// <summary>Decisions as they are taken, for a reader following the run; null says nobody listens.</summary>
    public Action<string>? trace;

    private IReadOnlyList<BotRoute.Flight>? flights;

    /// <summary>The mission's flights of stairs, read once from its map.</summary>
    public IReadOnlyList<BotRoute.Flight> Flights =>
        flights ??= world.GetService<MissionSceneBuilder.Built>()?.Map is { } map ? BotRoute.Flights(map) : [];

    /// <summary>The floor of the storey <paramref name="p"/> stands on (the highest floor not above it).</summary>
    public float FloorBelow(Vector3 p)
    {
        float best = float.NegativeInfinity;
        if (world.GetService<MissionSceneBuilder.Built>()?.Map is { } map)
            foreach (var s in map.Storeys) if (s.Y <= p.Y + 0.1f && s.Y > best) best = s.Y;
        return float.IsFinite(best) ? best : me.transform.position.Y;
    }

    public void Trace(string line) => trace?.Invoke($"{now,7:0.0} s  {line}");
}
