using System.Numerics;
using EntryTeam.Game.Mission;
using EntryTeam.Net;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// What a mission can hold: scene objects with a network identity get ids 1..999 in build order, and the
/// navigation bake covers the level's whole footprint in a bounded grid. A map past either would load and then
/// run broken (objects without an id, suspects without navigation), so the checker refuses it up front.
/// </summary>
public static class MapLimits
{
    /// <summary>Scene view ids run 1..this.</summary>
    public const int MaxSceneViews = Protocol.ViewIdsPerActor - 1;
    /// <summary>The mission's own networked objects: the manager, the player spawner, the spawn manager.</summary>
    public const int MissionViews = 3;

    /// <summary>Networked objects each suspect brings: itself and the gun it drops.</summary>
    public const int SuspectViews = 2;

    /// <summary>
    /// Networked objects the map's placements make: each door, hostage and trap carries one, and so do the bomb and
    /// the laptop; a suspect carries two, its body and its gun.
    /// </summary>
    public static int SceneViews(MapDocument map) => MissionViews + PlacementLines(map).Count();

    private static IEnumerable<int> PlacementLines(MapDocument map) =>
        map.Doors.Select(d => d.Line).Concat(map.Suspects.SelectMany(s => Enumerable.Repeat(s.Line, SuspectViews))).Concat(map.Hostages.Select(h => h.Line))
            .Concat(map.Traps.Select(t => t.Line)).Concat(map.Bombs.Take(1).Select(b => b.Line))
            .Concat(map.Laptop is { } l ? new[] { l.Line } : Array.Empty<int>());

    /// <summary>Largest footprint the bake takes, in square metres.</summary>
    public static float MaxFootprint
    {
        get { float cs = MissionNavigation.Settings().cellSize; return NavMeshBuildSettings.MaxCells * cs * cs; }
    }

    /// <summary>Bake cells over the rectangle of everything solid, as the bake counts them.</summary>
    public static long NavigationCells(Vector2 min, Vector2 max)
    {
        float cs = MissionNavigation.Settings().cellSize;
        return (long)Math.Max(1, MathF.Ceiling((max.X - min.X) / cs)) * Math.Max(1, (long)MathF.Ceiling((max.Y - min.Y) / cs));
    }

    public static void Check(MapDocument map, IReadOnlyList<LevelBox> boxes, Action<int, string> fault)
    {
        int views = SceneViews(map);
        if (views > MaxSceneViews)
        {
            // Named at the line where the file runs out of ids.
            int line = PlacementLines(map).Order().ElementAt(MaxSceneViews - MissionViews);
            fault(line, $"{views} networked objects ({map.Doors.Count} doors, {map.Suspects.Count} suspects and their guns, {map.Hostages.Count} hostages, {map.Traps.Count} traps, the bomb and laptop if any, and the mission's {MissionViews}): a mission holds at most {MaxSceneViews}, one per scene view id");
        }

        bool any = false;
        Vector2 lo = default, hi = default;
        foreach (var b in boxes)
        {
            if (!b.Solid) continue;
            var bmin = new Vector2(b.Min.X, b.Min.Z);
            var bmax = new Vector2(b.Max.X, b.Max.Z);
            if (!any) { lo = bmin; hi = bmax; any = true; }
            else { lo = Vector2.Min(lo, bmin); hi = Vector2.Max(hi, bmax); }
        }
        if (!any || NavigationCells(lo, hi) <= NavMeshBuildSettings.MaxCells) return;
        string limit = $"the navigation bake covers at most {MaxFootprint:#,0} m² ({NavMeshBuildSettings.MaxCells:#,0} cells of {MapParser.Fmt(MissionNavigation.Settings().cellSize)} m)";
        bool named = false;
        foreach (var r in map.Rooms)
            if (NavigationCells(new Vector2(r.Area.X0, r.Area.Z0), new Vector2(r.Area.X1, r.Area.Z1)) > NavMeshBuildSettings.MaxCells)
            {
                fault(r.Line, $"room '{r.Name}' is {MapParser.Fmt(r.Area.Width)} x {MapParser.Fmt(r.Area.Depth)} m: {limit}");
                named = true;
            }
        if (named) return;
        // No room is too big alone: the rooms lie too far apart. Named at the room farthest from where the players start.
        var start = map.Spawns.Count > 0 ? map.Spawns[0].At : map.Rooms.Count > 0 ? map.Rooms[0].Area.Center : Vector2.Zero;
        var far = map.Rooms.MaxBy(r => Vector2.Distance(r.Area.Center, start));
        fault(far?.Line ?? 0, $"the level spans {hi.X - lo.X:0} x {hi.Y - lo.Y:0} m out to room '{far?.Name}': {limit}");
    }
}
