using EntryTeam.Game.AI;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Content;

using AI = EntryTeam.Game.AI.AI;

/// <summary>Fits a suspect to its map line: the cover point it runs to (its poses and animations) and the doors near it.</summary>
public sealed class HostileFit : MonoBehaviour, IMapPlaced<HostilePlacement>
{
    public void Place(HostilePlacement p)
    {
        var ai = GetComponent<AI>();
        if (ai == null) return;
        ai.doors = p.Doors.ToArray();
        var spot = p.Cover != null ? p.Cover.GetComponent<Cover>() : null;
        if (spot == null)
        {
            // nowhere to run to: it fights where it stands
            ai.hasCoverPosition = false;
            ai.coverPosition = null;
            return;
        }
        // the point's own line came first and fitted it
        ai.cover.Adopt(spot);
    }
}
