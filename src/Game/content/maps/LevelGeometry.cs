using System.Numerics;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// Turns a map's rooms, walls, openings, stairs, boxes and furniture into world boxes. Pure: the scene builder, the
/// validator and the plan renderer all use the same expansion.
/// </summary>
public static class LevelGeometry
{
    public const float FloorThickness = 0.2f;
    public const float CeilingThickness = 0.1f;

    public static List<LevelBox> Expand(MapDocument map, List<MapFault>? faults = null)
    {
        var boxes = new List<LevelBox>(1024);
        AddRooms(map, boxes);
        AddWalls(map, boxes, faults);
        foreach (var s in map.Stairs) AddStairs(map, s, boxes);
        foreach (var b in map.Boxes)
        {
            float y = map.FloorY(b.Storey);
            boxes.Add(new LevelBox(new Vector3(b.Area.X0, y + b.Y0, b.Area.Z0), new Vector3(b.Area.X1, y + b.Y1, b.Area.Z1), b.Material, b.Solid, b.Line));
        }
        foreach (var f in map.Furniture) AddFurniture(map, f, boxes);
        return boxes;
    }

    private static void AddRooms(MapDocument map, List<LevelBox> boxes)
    {
        var pieces = new List<Rect2>();
        foreach (var r in map.Rooms)
        {
            var storey = map.StoreyAt(r.Storey);
            if (storey == null) continue;
            float y = storey.Y;
            Subtract(r.Area, map.Voids.Where(v => v.Storey == r.Storey).Select(v => v.Area), pieces);
            foreach (var p in pieces)
                boxes.Add(new LevelBox(new Vector3(p.X0, y - FloorThickness, p.Z0), new Vector3(p.X1, y, p.Z1), r.FloorMaterial, true, r.Line));
            if (r.CeilingMaterial == null) continue;
            float top = y + (r.Height ?? storey.Height);
            Subtract(r.Area, map.Voids.Where(v => v.Storey == r.Storey + 1).Select(v => v.Area), pieces);
            foreach (var p in pieces)
                boxes.Add(new LevelBox(new Vector3(p.X0, top, p.Z0), new Vector3(p.X1, top + CeilingThickness, p.Z1), r.CeilingMaterial, true, r.Line));
        }
    }

    /// <summary>The wall an opening of this storey sits in: its centre line passes through the point, which lies within its length.</summary>
    public static WallDef? WallAt(MapDocument map, int storey, Vector2 at)
    {
        foreach (var w in map.Walls)
        {
            if (w.Storey != storey) continue;
            float across = w.AlongX ? at.Y : at.X, along = w.AlongX ? at.X : at.Y;
            if (MathF.Abs(across - w.Across) <= w.Thickness * 0.5f + 0.01f && along > w.AlongMin && along < w.AlongMax) return w;
        }
        return null;
    }

    private static void AddWalls(MapDocument map, List<LevelBox> boxes, List<MapFault>? faults)
    {
        var byWall = new Dictionary<WallDef, List<OpeningDef>>(ReferenceEqualityComparer.Instance);
        foreach (var o in map.Openings)
        {
            var w = WallAt(map, o.Storey, o.At);
            if (w == null)
            {
                faults?.Add(new MapFault(map.FileName, o.Line, $"{o.Label}: no wall of storey {o.Storey} passes through {MapParser.Fmt(o.At)}"));
                continue;
            }
            float along = w.AlongX ? o.At.X : o.At.Y;
            if (along - o.Width * 0.5f < w.AlongMin - 0.001f || along + o.Width * 0.5f > w.AlongMax + 0.001f)
                faults?.Add(new MapFault(map.FileName, o.Line, $"{o.Label}: {MapParser.Fmt(o.Width)} m does not fit in the wall of line {w.Line}"));
            if (!byWall.TryGetValue(w, out var list)) byWall[w] = list = new List<OpeningDef>();
            foreach (var other in list)
            {
                float oa = w.AlongX ? other.At.X : other.At.Y;
                if (MathF.Abs(oa - along) < (o.Width + other.Width) * 0.5f)
                    faults?.Add(new MapFault(map.FileName, o.Line, $"{o.Label} overlaps {other.Label} (line {other.Line})"));
            }
            list.Add(o);
        }

        foreach (var w in map.Walls)
        {
            var storey = map.StoreyAt(w.Storey);
            if (storey == null) continue;
            // A wall of full height reaches the next storey's floor, closing the slab between the two.
            var above = map.StoreyAt(w.Storey + 1);
            float y0 = storey.Y, y1 = w.Height is { } h ? storey.Y + h : above?.Y ?? storey.Y + storey.Height;
            // Where no wall of the storey above stands on it, that top would lie in the floor above and flicker through it.
            var carried = w.Height == null && above != null ? CarriedSpans(map, w) : null;
            float half = w.Thickness * 0.5f;
            // Ends reach half a thickness past the given points, so walls meeting at a corner close it.
            float a0 = w.AlongMin - half, a1 = w.AlongMax + half;
            var cuts = byWall.TryGetValue(w, out var os) ? os.OrderBy(o => w.AlongX ? o.At.X : o.At.Y).ToList() : new List<OpeningDef>();
            float cursor = a0;
            foreach (var o in cuts)
            {
                float c = w.AlongX ? o.At.X : o.At.Y;
                float o0 = Math.Max(c - o.Width * 0.5f, a0), o1 = Math.Min(c + o.Width * 0.5f, a1);
                if (o0 > cursor) Reach(map, w, boxes, cursor, o0, y0, y1, carried);
                if (o.Bottom > 0f) Slab(map, w, boxes, o0, o1, y0, Math.Min(y0 + o.Bottom, y1));
                if (y0 + o.Top < y1) Reach(map, w, boxes, o0, o1, y0 + o.Top, y1, carried);
                if (o.FrameMaterial != null) AddFrame(w, o, o0, o1, y0, Math.Min(y0 + o.Top, y1), boxes);
                if (o.Glass != null) AddGlass(w, o.Glass, o0, o1, Math.Min(y0 + o.Bottom, y1), Math.Min(y0 + o.Top, y1), boxes);
                cursor = Math.Max(cursor, o1);
            }
            if (cursor < a1) Reach(map, w, boxes, cursor, a1, y0, y1, carried);
        }
    }

    /// <summary>How far below the next floor a wall stops where nothing above continues it.</summary>
    public const float WallTopGap = 0.01f;

    /// <summary>Along-ranges of a wall that walls of the storey above continue on the same line.</summary>
    private static List<(float a0, float a1)> CarriedSpans(MapDocument map, WallDef w)
    {
        var spans = new List<(float, float)>();
        foreach (var u in map.Walls)
        {
            if (u.Storey != w.Storey + 1 || u.AlongX != w.AlongX) continue;
            if (MathF.Abs(u.Across - w.Across) > (u.Thickness + w.Thickness) * 0.25f) continue;
            float half = u.Thickness * 0.5f;
            spans.Add((u.AlongMin - half, u.AlongMax + half));
        }
        return spans;
    }

    /// <summary>A wall piece up to the next floor: full height under a wall of the storey above, a hair short elsewhere.</summary>
    private static void Reach(MapDocument map, WallDef w, List<LevelBox> boxes, float a0, float a1, float y0, float y1, List<(float a0, float a1)>? carried)
    {
        if (carried == null) { Slab(map, w, boxes, a0, a1, y0, y1); return; }
        float cursor = a0;
        foreach (var (c0, c1) in carried.OrderBy(c => c.a0))
        {
            float s0 = Math.Max(c0, a0), s1 = Math.Min(c1, a1);
            if (s1 <= s0 || s1 <= cursor) continue;
            if (s0 > cursor) Slab(map, w, boxes, cursor, s0, y0, y1 - WallTopGap);
            Slab(map, w, boxes, Math.Max(s0, cursor), s1, y0, y1);
            cursor = s1;
        }
        if (cursor < a1) Slab(map, w, boxes, cursor, a1, y0, y1 - WallTopGap);
    }

    /// <summary>A wall piece between two along-coordinates; a two-material wall gives one half-thickness box per face.</summary>
    private static void Slab(MapDocument map, WallDef w, List<LevelBox> boxes, float a0, float a1, float y0, float y1)
    {
        if (a1 - a0 < 0.001f || y1 - y0 < 0.001f) return;
        float c = w.Across, half = w.Thickness * 0.5f;
        if (w.OtherSideMaterial == null)
        {
            boxes.Add(Box(w, a0, a1, c - half, c + half, y0, y1, w.Material));
            return;
        }
        boxes.Add(Box(w, a0, a1, c - half, c, y0, y1, w.Material));
        boxes.Add(Box(w, a0, a1, c, c + half, y0, y1, w.OtherSideMaterial));
    }

    private static LevelBox Box(WallDef w, float a0, float a1, float c0, float c1, float y0, float y1, string mat, bool solid = true) =>
        w.AlongX
            ? new LevelBox(new Vector3(a0, y0, c0), new Vector3(a1, y1, c1), mat, solid, w.Line)
            : new LevelBox(new Vector3(c0, y0, a0), new Vector3(c1, y1, a1), mat, solid, w.Line);

    /// <summary>Trim around an opening, a little proud of both faces; not solid, so it never snags a player in a doorway.</summary>
    private static void AddFrame(WallDef w, OpeningDef o, float o0, float o1, float y0, float top, List<LevelBox> boxes)
    {
        // The trim reaches a little into the opening so its faces never lie in the wall's own (no flicker).
        const float trim = 0.06f, proud = 0.02f, lip = 0.015f;
        float c = w.Across, half = w.Thickness * 0.5f + proud;
        var mat = o.FrameMaterial!;
        boxes.Add(Box(w, o0 - trim, o0 + lip, c - half, c + half, y0 + o.Bottom, top, mat, false));
        boxes.Add(Box(w, o1 - lip, o1 + trim, c - half, c + half, y0 + o.Bottom, top, mat, false));
        boxes.Add(Box(w, o0 - trim, o1 + trim, c - half, c + half, top - lip, top + trim, mat, false));
        if (o.Kind == OpeningKind.Window)
            boxes.Add(Box(w, o0 - trim, o1 + trim, c - half - 0.04f, c + half + 0.04f, y0 + o.Bottom - 0.04f, y0 + o.Bottom, mat, false));
    }

    /// <summary>
    /// A pane in the middle of the wall, and across the whole opening a block that stops bodies but not sight or
    /// shots: nobody climbs into a window or stands wedged on its sill.
    /// </summary>
    private static void AddGlass(WallDef w, string glass, float o0, float o1, float bottom, float top, List<LevelBox> boxes)
    {
        if (top - bottom < 0.001f) return;
        const float pane = 0.01f;
        float c = w.Across, half = w.Thickness * 0.5f;
        boxes.Add(Box(w, o0, o1, c - pane, c + pane, bottom, top, glass, solid: false));
        boxes.Add(Box(w, o0, o1, c - half, c + half, bottom, top, glass) with { BodiesOnly = true });
    }

    private static void AddStairs(MapDocument map, StairsDef s, List<LevelBox> boxes)
    {
        float y = map.FloorY(s.Storey);
        var a = s.Area;
        bool alongX = s.Up.X != 0;
        float length = alongX ? a.Width : a.Depth;
        float run = length / s.Steps, rise = s.Rise / s.Steps;
        for (int i = 0; i < s.Steps; i++)
        {
            // Step i covers its own run and rises from the floor, so the flight is solid underneath.
            float t0 = i * run, t1 = (i + 1) * run;
            float top = y + (i + 1) * rise;
            Vector3 min, max;
            if (alongX)
            {
                float x0 = s.Up.X > 0 ? a.X0 + t0 : a.X1 - t1, x1 = s.Up.X > 0 ? a.X0 + t1 : a.X1 - t0;
                min = new Vector3(x0, y, a.Z0); max = new Vector3(x1, top, a.Z1);
            }
            else
            {
                float z0 = s.Up.Y > 0 ? a.Z0 + t0 : a.Z1 - t1, z1 = s.Up.Y > 0 ? a.Z0 + t1 : a.Z1 - t0;
                min = new Vector3(a.X0, y, z0); max = new Vector3(a.X1, top, z1);
            }
            boxes.Add(new LevelBox(min, max, s.Material, true, s.Line));
        }
    }

    private static void AddFurniture(MapDocument map, FurnitureDef f, List<LevelBox> boxes)
    {
        if (!FurnitureCatalog.Has(f.Kind)) return;
        var kind = FurnitureCatalog.Get(f.Kind);
        var scale = f.Size is { } size && kind.Scalable ? new Vector3(size.X / kind.Size.X, 1f, size.Y / kind.Size.Y) : Vector3.One;
        float y = map.FloorY(f.Storey) + f.Y;
        foreach (var part in kind.Parts)
        {
            var pmin = part.Min * scale;
            var pmax = part.Max * scale;
            var c0 = Turn(pmin, f.Rotation);
            var c1 = Turn(pmax, f.Rotation);
            var min = Vector3.Min(c0, c1);
            var max = Vector3.Max(c0, c1);
            string mat = part.Role switch
            {
                "main" => f.Material ?? kind.Main,
                "accent" => f.Accent ?? kind.Accent,
                var fixedMat => fixedMat,
            };
            var at = new Vector3(f.At.X, y, f.At.Y);
            boxes.Add(new LevelBox(at + min, at + max, mat, part.Solid, f.Line));
        }
    }

    /// <summary>Quarter turns with the engine's yaw: a positive yaw turns +z toward +x.</summary>
    private static Vector3 Turn(Vector3 v, int degrees) => degrees switch
    {
        90 => new Vector3(v.Z, v.Y, -v.X),
        180 => new Vector3(-v.X, v.Y, -v.Z),
        270 => new Vector3(-v.Z, v.Y, v.X),
        _ => v,
    };

    /// <summary>Rectangle minus holes, as up to a handful of rectangles.</summary>
    public static void Subtract(Rect2 r, IEnumerable<Rect2> holes, List<Rect2> result)
    {
        var current = new List<Rect2> { r };
        var next = new List<Rect2>();
        foreach (var h in holes)
        {
            next.Clear();
            foreach (var p in current)
            {
                if (!p.Overlaps(h)) { next.Add(p); continue; }
                if (h.X0 > p.X0) next.Add(new Rect2(p.X0, p.Z0, h.X0, p.Z1));
                if (h.X1 < p.X1) next.Add(new Rect2(h.X1, p.Z0, p.X1, p.Z1));
                float x0 = Math.Max(p.X0, h.X0), x1 = Math.Min(p.X1, h.X1);
                if (h.Z0 > p.Z0) next.Add(new Rect2(x0, p.Z0, x1, h.Z0));
                if (h.Z1 < p.Z1) next.Add(new Rect2(x0, h.Z1, x1, p.Z1));
            }
            (current, next) = (next, current);
        }
        result.Clear();
        result.AddRange(current);
    }
}
