using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>The sky colour of the mission, for cameras made later (the player's) to clear to.</summary>
public sealed class MissionSky
{
    public Color color = new(0.12f, 0.13f, 0.16f);
    public static MissionSky Of(World w) => w.RequireService<MissionSky>();
}
