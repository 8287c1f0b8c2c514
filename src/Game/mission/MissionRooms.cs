using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Mission;

/// <summary>
/// The cells and portals of a map for room culling. Every roofed room is a cell from under its floor slab to over
/// its ceiling, and every piece of a stairwell's hole that no room of its storey covers is one more; roofless rooms
/// are the outside. A door is a portal through its opening, shut while its leaf is shut. The rest is found on the
/// faces of the cells: whatever of a face no wall, floor or ceiling covers (windows, passages, a stairwell's open
/// top, a boundary without a wall) is a portal to the cell across it, or to the outside where no cell is.
/// </summary>
public static class MissionRooms
{
    /// <summary>How near a box must come to a face to cover it; the maps put walls and rooms on the same lines.</summary>
    private const float OnFace = 0.002f;
    /// <summary>Openings thinner than this are seams between boxes, not holes anyone sees through.</summary>
    private const float Seam = 0.002f;
    /// <summary>How far past a wall's face a door's side is probed for its cell.</summary>
    private const float ProbeOut = 0.05f;

    /// <summary>
    /// The model of a map, its doors gated by the placed door objects (by name; a door without one counts as open).
    /// Null for a map without a roofed room: nothing to cull.
    /// </summary>
    public static CellVisibility? Build(MapDocument map, IReadOnlyList<LevelBox> boxes, IReadOnlyDictionary<string, GameObject>? doors)
    {
        var vis = new CellVisibility();
        AddCells(map, vis);
        if (vis.CellCount == 1) return null;

        var holes = new List<(int axis, float plane, float depth, Rect2 rect)>();
        foreach (var d in map.Doors) AddDoor(map, vis, d, doors, holes);

        var covering = new HashSet<int>();
        foreach (var w in map.Walls) covering.Add(w.Line);
        foreach (var r in map.Rooms) covering.Add(r.Line);
        var blockers = boxes.Where(b => b.Solid && !b.BodiesOnly && covering.Contains(b.Line)).ToList();
        // Under the lowest floor is the ground: nobody looks at a floor slab from beneath it.
        float ground = map.Storeys.Count > 0 ? map.Storeys.Min(st => st.Y) - LevelGeometry.FloorThickness : float.NegativeInfinity;
        for (int c = 1; c < vis.CellCount; c++)
            for (int axis = 0; axis < 3; axis++)
            {
                AddFace(vis, c, axis, high: false, blockers, holes, ground);
                AddFace(vis, c, axis, high: true, blockers, holes, ground);
            }
        return vis;
    }

    private static void AddCells(MapDocument map, CellVisibility vis)
    {
        foreach (var r in map.Rooms)
        {
            if (r.CeilingMaterial == null || map.StoreyAt(r.Storey) is not { } st) continue;
            vis.AddCell(r.Name, Box(r.Area, st.Y - LevelGeometry.FloorThickness, st.Y + (r.Height ?? st.Height) + LevelGeometry.CeilingThickness));
        }
        var pieces = new List<Rect2>();
        foreach (var v in map.Voids)
        {
            if (map.StoreyAt(v.Storey) is not { } st) continue;
            LevelGeometry.Subtract(v.Area, map.Rooms.Where(r => r.Storey == v.Storey).Select(r => r.Area), pieces);
            foreach (var p in pieces)
                vis.AddCell($"stairwell {MapParser.Fmt(p.Center)}", Box(p, st.Y - LevelGeometry.FloorThickness, st.Y + st.Height + LevelGeometry.CeilingThickness));
        }
    }

    private static Bounds Box(Rect2 a, float y0, float y1)
    {
        var b = new Bounds();
        b.SetMinMax(new Vector3(a.X0, y0, a.Z0), new Vector3(a.X1, y1, a.Z1));
        return b;
    }

    // ---- doors

    private static void AddDoor(MapDocument map, CellVisibility vis, DoorDef d, IReadOnlyDictionary<string, GameObject>? doors,
        List<(int axis, float plane, float depth, Rect2 rect)> holes)
    {
        var o = map.Openings.FirstOrDefault(x => x.Kind == OpeningKind.Door && x.Storey == d.Storey && x.At == d.At);
        if (o == null || LevelGeometry.WallAt(map, d.Storey, d.At) is not { } w) return;
        float y0 = map.FloorY(d.Storey), y1 = y0 + o.Top;
        float along = w.AlongX ? d.At.X : d.At.Y, a0 = along - o.Width * 0.5f, a1 = along + o.Width * 0.5f;
        int axis = w.AlongX ? 2 : 0;
        // in face coordinates (the two axes after the face's own, in turn): x then y across z, y then z across x
        var rect = axis == 2 ? new Rect2(a0, y0, a1, y1) : new Rect2(y0, a0, y1, a1);
        holes.Add((axis, w.Across, w.Thickness * 0.5f, rect));

        float probe = w.Thickness * 0.5f + ProbeOut, mid = y0 + MathF.Min(1f, o.Top * 0.5f);
        int a = Side(vis, w, along, mid, -probe), b = Side(vis, w, along, mid, probe);
        if (a == b) return;
        Func<bool>? open = doors != null && doors.TryGetValue(d.Name, out var go) && go.GetComponent<DoorMain>()?.door is { } hinge
            ? new LeafGate(hinge).Open : null;
        var (c0, c1, c2, c3) = Quad(axis, w.Across, rect);
        vis.AddPortal(a, b, c0, c1, c2, c3, open);
    }

    private static int Side(CellVisibility vis, WallDef w, float along, float y, float offset)
    {
        var p = w.AlongX ? new Vector3(along, y, w.Across + offset) : new Vector3(w.Across + offset, y, along);
        int c = vis.CellAt(p);
        return c < 0 ? CellVisibility.Outside : c;
    }

    /// <summary>Open while the leaf stands turned at all: a peek shows the room behind as much as a wide swing.</summary>
    private sealed class LeafGate(Transform hinge)
    {
        // cos of a quarter degree: a leaf within half a degree of shut leaves a gap thinner than its frame's
        private const float ShutW = 0.99999f;
        public bool Open() => MathF.Abs(hinge.localRotation.W) < ShutW;
    }

    // ---- faces

    private static void AddFace(CellVisibility vis, int cell, int axis, bool high, List<LevelBox> blockers,
        List<(int axis, float plane, float depth, Rect2 rect)> holes, float ground)
    {
        var cb = vis.CellBounds(cell);
        float plane = high ? cb.max[axis] : cb.min[axis];
        var face = Face(cb.min, cb.max, axis);
        var covered = new List<Rect2>();
        foreach (var b in blockers)
            if (b.Min[axis] <= plane + OnFace && b.Max[axis] >= plane - OnFace) covered.Add(Face(b.Min, b.Max, axis));
        // a door's opening is a portal of its own, shut with the leaf
        foreach (var h in holes)
            if (h.axis == axis && MathF.Abs(h.plane - plane) <= h.depth + OnFace) covered.Add(h.rect);
        var across = new List<(int cell, Rect2 rect)>();
        for (int d = 1; d < vis.CellCount; d++)
        {
            if (d == cell) continue;
            var db = vis.CellBounds(d);
            float side = high ? db.min[axis] : db.max[axis];
            if (MathF.Abs(side - plane) <= OnFace) across.Add((d, Face(db.min, db.max, axis)));
        }
        var rest = new List<Rect2>();
        if (axis != 1 || high || plane > ground + OnFace) AddExposures(vis, cell, axis, plane, high, face, blockers, across, rest);

        var open = new List<Rect2>();
        LevelGeometry.Subtract(face, covered.Where(r => r.Overlaps(face)), open);
        foreach (var r in open)
        {
            if (Thin(r)) continue;
            foreach (var (d, dr) in across)
            {
                // each pair once: the lower cell adds it (the other finds the same opening on its face)
                if (d < cell || !dr.Overlaps(r)) continue;
                var shared = Intersect(r, dr);
                if (Thin(shared)) continue;
                var (c0, c1, c2, c3) = Quad(axis, plane, shared);
                vis.AddPortal(cell, d, c0, c1, c2, c3);
            }
            LevelGeometry.Subtract(r, across.Select(x => x.rect), rest);
            foreach (var o in rest)
            {
                if (Thin(o)) continue;
                var (c0, c1, c2, c3) = Quad(axis, plane, o);
                vis.AddPortal(cell, CellVisibility.Outside, c0, c1, c2, c3);
            }
        }
    }

    /// <summary>
    /// Where no box on the far side covers the face, what lies on it shows across: the stretch goes to the cells
    /// across, the rest to the outside.
    /// </summary>
    private static void AddExposures(CellVisibility vis, int cell, int axis, float plane, bool high, Rect2 face, List<LevelBox> blockers,
        List<(int cell, Rect2 rect)> across, List<Rect2> rest)
    {
        var far = new List<Rect2>();
        foreach (var b in blockers)
        {
            bool beyond = high ? b.Max[axis] > plane + OnFace && b.Min[axis] <= plane + OnFace : b.Min[axis] < plane - OnFace && b.Max[axis] >= plane - OnFace;
            if (beyond) far.Add(Face(b.Min, b.Max, axis));
        }
        var bare = new List<Rect2>();
        LevelGeometry.Subtract(face, far.Where(r => r.Overlaps(face)), bare);
        foreach (var r in bare)
        {
            if (Thin(r)) continue;
            foreach (var (d, dr) in across)
                if (dr.Overlaps(r)) Expose(vis, axis, plane, Intersect(r, dr), cell, d);
            LevelGeometry.Subtract(r, across.Select(x => x.rect), rest);
            foreach (var o in rest) if (!Thin(o)) Expose(vis, axis, plane, o, cell, CellVisibility.Outside);
        }
    }

    private static void Expose(CellVisibility vis, int axis, float plane, Rect2 r, int cell, int across) =>
        vis.AddExposure(axis, plane, new Vector2(r.X0, r.Z0), new Vector2(r.X1, r.Z1), cell, across);

    private static Rect2 Intersect(Rect2 a, Rect2 b) => new(MathF.Max(a.X0, b.X0), MathF.Max(a.Z0, b.Z0), MathF.Min(a.X1, b.X1), MathF.Min(a.Z1, b.Z1));

    private static bool Thin(Rect2 r) => r.Width < Seam || r.Depth < Seam;

    /// <summary>A box's extent on the face across <paramref name="axis"/>, in the two axes after it, in turn.</summary>
    private static Rect2 Face(Vector3 min, Vector3 max, int axis)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        return new Rect2(min[u], min[v], max[u], max[v]);
    }

    private static (Vector3, Vector3, Vector3, Vector3) Quad(int axis, float plane, Rect2 r)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        Vector3 At(float a, float b)
        {
            var p = Vector3.Zero;
            p[axis] = plane; p[u] = a; p[v] = b;
            return p;
        }
        return (At(r.X0, r.Z0), At(r.X1, r.Z0), At(r.X1, r.Z1), At(r.X0, r.Z1));
    }
}
