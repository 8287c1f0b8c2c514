/*
 * Runs one parsed map through a fixed series of rules and appends each broken one to the caller's
 * fault list, so a single pass can report many problems. Values held by the map itself come first:
 * storeys, spawn slots, mission counts, names, room overlaps and stairs. The map is then expanded
 * into boxes, and the placed things are tested against the rooms and the solid boxes. Local
 * functions inside Validate capture the map and the fault list, so the checks pass along just a
 * line and a message.
 */
using System.Numerics;

namespace EntryTeam.Game.Content.Maps;

/// <summary>Checks that a parsed map makes a playable mission; adds a fault for everything that does not hold.</summary>
public static class MapValidator
{
    /// <summary>
    /// Half the side of the square footprint that a standing body is given, in metres.
    /// </summary>
    private const float BodyRadius = 0.25f;

    /// <param name="templateExists">Answers whether a template name is registered; null skips the template checks.</param>
    public static void Validate(MapDocument map, Func<string, bool>? templateExists, List<MapFault> faults)
    {
        var file = map.FileName;
        void Fault(int line, string message) => faults.Add(new MapFault(file, line, message));

        if (map.SceneName.Length == 0) Fault(0, "no 'scene' line: the map needs the scene name shown in the menu");
        if (map.RatingKey.Length == 0) Fault(0, "no 'ratingKey' line: the map needs the key its best rating is stored under");
        // The stairs and body checks below need floor heights, so a map without storeys ends here
        // with just the faults found so far.
        if (map.Storeys.Count == 0) { Fault(0, "no 'storey' line: the map has no floors"); return; }
        if (map.Rooms.Count == 0) Fault(0, "no 'room' line: the map has nowhere to stand");

        // Spawn points: one per player slot, in slot order.
        var slots = new Dictionary<int, SpawnDef>();
        // TryAdd keeps the first spawn of a slot, so the dictionary counts distinct slots and a
        // repeat does not help reach the room limit.
        foreach (var sp in map.Spawns)
            if (!slots.TryAdd(sp.Slot, sp)) Fault(sp.Line, $"spawn slot {sp.Slot} given twice (first on line {slots[sp.Slot].Line})");
        if (slots.Count < MapDocument.RoomLimit)
            Fault(0, $"{slots.Count} spawn point{(slots.Count == 1 ? "" : "s")}, fewer than the room limit of {MapDocument.RoomLimit} players");
        // With n distinct slots, any number missing from 0 to n-1 means a gap or a stray number:
        // slots 0, 1 and 3 give a count of 3, and slot 2 is reported. Just the first gap is named.
        for (int i = 0; i < slots.Count; i++)
            if (!slots.ContainsKey(i)) { Fault(0, $"spawn slots are not numbered 0 to {slots.Count - 1}: slot {i} is missing"); break; }
        for (int i = 0; i < map.Spawns.Count; i++)
            for (int j = i + 1; j < map.Spawns.Count; j++)
                if (map.Spawns[i].Storey == map.Spawns[j].Storey && Vector2.Distance(map.Spawns[i].At, map.Spawns[j].At) < 0.7f)
                    Fault(map.Spawns[j].Line, $"spawn slot {map.Spawns[j].Slot} stands within 0.7 m of slot {map.Spawns[i].Slot}");

        // Mission values.
        if (map.NoOfEnemiesToDisable > map.Suspects.Count)
            Fault(0, $"noOfEnemiesToDisable {map.NoOfEnemiesToDisable} is more than the {map.Suspects.Count} suspects (the removal would never finish)");
        // A map that leaves noOfEnemies out gives null here and skips the comparison.
        if (map.NoOfEnemies is { } n && n != map.ExpectedNoOfEnemies)
            Fault(0, $"noOfEnemies {n} does not match the {map.Suspects.Count} suspects less {map.NoOfEnemiesToDisable} removed{(map.Laptop != null ? " plus the laptop" : "")} = {map.ExpectedNoOfEnemies}");
        if (map.BombMode && map.Bombs.Count == 0) Fault(0, "bombMode is true but no 'bomb' line gives a position");
        if (map.HasTraps && map.NoOfTraps > map.Traps.Count) Fault(0, $"noOfTraps {map.NoOfTraps} is more than the {map.Traps.Count} 'trap' lines");

        // Names are how lines refer to each other.
        Unique(map.Rooms.Select(r => (r.Name, r.Line)), "room", Fault);
        Unique(map.Doors.Select(r => (r.Name, r.Line)), "door", Fault);
        Unique(map.Suspects.Select(r => (r.Name, r.Line)), "suspect", Fault);
        Unique(map.Hostages.Select(r => (r.Name, r.Line)), "hostage", Fault);
        Unique(map.Traps.Select(r => (r.Name, r.Line)), "trap", Fault);
        Unique(map.Covers.Select(r => (r.Name, r.Line)), "cover", Fault);
        // Ordinal sets make references case-sensitive, in step with Unique: a door 'Hall' is not
        // found as 'hall'.
        var covers = map.Covers.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        var doors = map.Doors.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var s in map.Suspects)
        {
            if (s.Cover != null && !covers.Contains(s.Cover)) Fault(s.Line, $"suspect '{s.Name}': no cover named '{s.Cover}'");
            foreach (var d in s.Doors)
                if (!doors.Contains(d)) Fault(s.Line, $"suspect '{s.Name}': no door named '{d}'");
        }

        // The templates that lines place are checked with their settings (MapPlacementCheck).
        if (templateExists != null && !templateExists(map.PlayerTemplate)) Fault(0, $"playerTemplate: unknown template '{map.PlayerTemplate}'");

        // Rooms of one storey must not overlap: an overlap is nearly always a typo in a corner.
        for (int i = 0; i < map.Rooms.Count; i++)
            for (int j = i + 1; j < map.Rooms.Count; j++)
            {
                // Starting j after i visits each pair once, and the fault lands on the room later
                // in the list.
                var a = map.Rooms[i];
                var b = map.Rooms[j];
                if (a.Storey == b.Storey && Shrink(a.Area).Overlaps(Shrink(b.Area)))
                    Fault(b.Line, $"room '{b.Name}' overlaps room '{a.Name}' (line {a.Line})");
            }

        foreach (var st in map.Stairs)
        {
            var above = map.StoreyAt(st.Storey + 1);
            // With no storey above, the gap is infinite, so stairs on the top storey pass at any
            // rise. With floors at 0 and 3 m, a rise of 3.2 m is a fault; the extra 0.01 m absorbs
            // rounding.
            float gap = above != null ? above.Y - map.FloorY(st.Storey) : float.PositiveInfinity;
            if (st.Rise > gap + 0.01f) Fault(st.Line, $"stairs rise {MapParser.Fmt(st.Rise)} m, past the floor of the storey above ({MapParser.Fmt(gap)} m up)");
        }

        // Geometry: openings must sit in walls; then nothing placed may stand outside the rooms or inside something solid.
        var boxes = LevelGeometry.Expand(map, faults);
        MapLimits.Check(map, boxes, Fault);
        // Filtered once into a list because Body walks it again for each person and cover.
        var solid = boxes.Where(b => b.Solid).ToList();

        void InRoom(int line, int storey, Vector2 at, string what)
        {
            if (!map.Rooms.Any(r => r.Storey == storey && r.Area.Contains(at, 0.01f)))
                Fault(line, $"{what} at {MapParser.Fmt(at)} is not inside any room of storey {storey}");
        }
        // A point can earn two faults here, one for lying outside the rooms and one for the first
        // solid box it hits; later boxes are not reported.
        void Body(int line, int storey, Vector2 at, string what)
        {
            InRoom(line, storey, at, what);
            float y = map.FloorY(storey);
            foreach (var b in solid)
            {
                // Boxes count when they reach into the band from 0.35 m to 1.7 m above the floor.
                // On a floor at 3 m, a step topping out at 3.3 m and a beam starting at 4.8 m are
                // both skipped.
                if (b.Max.Y <= y + 0.35f || b.Min.Y >= y + 1.7f) continue;
                // The Y of a plan position is the world's Z. The comparisons are strict, so
                // touching a face is allowed: against a wall starting at x = 2, a body at 1.7
                // reaches 1.95 and passes, while one at 1.8 reaches 2.05 and overlaps.
                if (at.X + BodyRadius > b.Min.X && at.X - BodyRadius < b.Max.X && at.Y + BodyRadius > b.Min.Z && at.Y - BodyRadius < b.Max.Z)
                {
                    Fault(line, $"{what} at {MapParser.Fmt(at)} stands inside the solid box of line {b.Line}");
                    return;
                }
            }
        }
        foreach (var sp in map.Spawns) Body(sp.Line, sp.Storey, sp.At, $"spawn slot {sp.Slot}");
        foreach (var s in map.Suspects) Body(s.Line, s.Storey, s.At, $"suspect '{s.Name}'");
        foreach (var h in map.Hostages) Body(h.Line, h.Storey, h.At, $"hostage '{h.Name}'");
        foreach (var c in map.Covers) Body(c.Line, c.Storey, c.At, $"cover '{c.Name}'");
        // Bombs, trap ends, the laptop and lights need a room around them but are not tested
        // against solid boxes, so furniture may share their spot.
        foreach (var b in map.Bombs) InRoom(b.Line, b.Storey, b.At, "bomb position");
        foreach (var t in map.Traps) { InRoom(t.Line, t.Storey, t.From, $"trap '{t.Name}' end"); InRoom(t.Line, t.Storey, t.To, $"trap '{t.Name}' end"); }
        if (map.Laptop is { } l) InRoom(l.Line, l.Storey, l.At, "laptop");
        foreach (var li in map.Lights) InRoom(li.Line, li.Storey, new Vector2(li.Position.X, li.Position.Z), "light");
    }

    /// <summary>
    /// Pulling each side in by 1 cm lets rooms share an edge: spans 0 to 4 and 4 to 8 become 0.01
    /// to 3.99 and 4.01 to 7.99.
    /// </summary>
    private static Rect2 Shrink(Rect2 r) => new(r.X0 + 0.01f, r.Z0 + 0.01f, r.X1 - 0.01f, r.Z1 - 0.01f);

    private static void Unique(IEnumerable<(string name, int line)> items, string what, Action<int, string> fault)
    {
        // Holds the line of each name's first use, so a third use is also reported against the
        // first and not the second.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, line) in items)
            if (!seen.TryAdd(name, line)) fault(line, $"{what} name '{name}' used twice (first on line {seen[name]})");
    }
}
