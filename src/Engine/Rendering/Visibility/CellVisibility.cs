using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Which parts of a building a camera can see: cells (rooms, and cell 0 for everything outside them) joined by
/// portals (door openings, passages, windows, open stretches of a boundary). Each frame the flood starts in the
/// camera's cell and passes a portal only where it shows inside the screen region that reached its cell, so a room
/// behind a closed door or round a corner stays hidden. Static renderers belong to a group of cells fixed at build;
/// moving ones are placed by their bounds each frame. A camera in no cell starts from the outside.
/// </summary>
/// <remarks>
/// Conservative by construction: a cell's region is the bounding rectangle of every way into it, and a portal
/// the eye stands in passes the whole region on. Drawing a little too much is the only error it makes.
/// </remarks>
public sealed class CellVisibility
{
    /// <summary>The cell of everything outside the rooms; it has no bounds of its own.</summary>
    public const int Outside = 0;
    /// <summary>
    /// A portal nearer to the eye than this (beyond the near plane) passes the whole region on, shut or not: its
    /// projection degenerates, and the near plane may lie past a shut leaf.
    /// </summary>
    public const float NearSlack = 0.25f;
    /// <summary>How much a box must reach into a cell to count as in it: walls that only touch a room stay out.</summary>
    public const float Touch = 0.001f;

    private readonly List<string> names = new() { "outside" };
    private readonly List<Bounds> bounds = new() { default };
    private readonly List<Portal> portals = new();
    private readonly List<List<int>> portalsOf = new() { new() };
    private readonly List<int[]> groups = new();
    private readonly Dictionary<string, int> groupIds = new(StringComparer.Ordinal);
    private readonly Dictionary<Renderer, int> groupOf = new(ReferenceEqualityComparer.Instance);

    // per frame; sized when the first frame runs after a change
    private bool[] visible = Array.Empty<bool>();
    private bool[] queued = Array.Empty<bool>();
    private ScreenRect[] region = Array.Empty<ScreenRect>();
    private int[] queue = Array.Empty<int>();
    private bool[] groupVisible = Array.Empty<bool>();
    private int[][] adjacency = Array.Empty<int[]>();
    private Portal[] portalArray = Array.Empty<Portal>();
    private bool dirty = true;

    /// <summary>False while the last <see cref="Begin"/> did not cull (a camera in no cell without <see cref="FromOutside"/>): everything counts as visible.</summary>
    public bool Culling { get; private set; }
    /// <summary>The camera's cell of the last <see cref="Begin"/> (−1: none).</summary>
    public int CameraCell { get; private set; } = -1;
    public int CellCount => names.Count;
    /// <summary>
    /// A camera in no cell floods from the outside, seeing rooms only through their windows and doors (true), or
    /// sees everything (false).
    /// </summary>
    public bool FromOutside = true;
    public int PortalCount => portals.Count;
    public string CellName(int cell) => names[cell];
    public Bounds CellBounds(int cell) => bounds[cell];

    private readonly record struct Portal(int a, int b, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Func<bool>? isOpen);

    /// <summary>A cell with its box (from under its floor to over its ceiling); returns its index.</summary>
    public int AddCell(string name, Bounds box)
    {
        names.Add(name);
        bounds.Add(box);
        portalsOf.Add(new List<int>());
        dirty = true;
        return names.Count - 1;
    }

    /// <summary>
    /// A portal between two cells through the quad with corners in order round its edge; <paramref name="isOpen"/>
    /// (a door) closes it while false, without one it is always open.
    /// </summary>
    public void AddPortal(int a, int b, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Func<bool>? isOpen = null)
    {
        if ((uint)a >= (uint)names.Count || (uint)b >= (uint)names.Count || a == b) throw new ArgumentOutOfRangeException(nameof(b), $"no portal between cells {a} and {b}");
        portals.Add(new Portal(a, b, c0, c1, c2, c3, isOpen));
        portalsOf[a].Add(portals.Count - 1);
        portalsOf[b].Add(portals.Count - 1);
        dirty = true;
    }

    /// <summary>
    /// A stretch of a cell's boundary, across <paramref name="axis"/> at <paramref name="plane"/>, that nothing covers
    /// on the far side: whatever lies on it (a ceiling with no floor over it, a roof on a ceiling) may show to either
    /// side, the cell and the cell across (or the outside). <paramref name="min"/> and <paramref name="max"/> are in
    /// the two axes after <paramref name="axis"/>, in turn.
    /// </summary>
    public void AddExposure(int axis, float plane, Vector2 min, Vector2 max, int cell, int across)
    {
        if ((uint)cell >= (uint)names.Count || (uint)across >= (uint)names.Count) throw new ArgumentOutOfRangeException(nameof(across));
        exposures.Add((axis, plane, min, max, cell, across));
    }

    private readonly List<(int axis, float plane, Vector2 min, Vector2 max, int cell, int across)> exposures = new();

    /// <summary>The first cell (not the outside) whose box holds the point, else −1.</summary>
    public int CellAt(Vector3 p)
    {
        for (int i = 1; i < bounds.Count; i++) if (bounds[i].Contains(p)) return i;
        return -1;
    }

    /// <summary>
    /// The group of cells a fixed box is seen from: every cell it reaches into, and the outside when some of it lies
    /// outside every cell. Equal sets share one group.
    /// </summary>
    public int GroupFor(Bounds box)
    {
        var cells = new List<int>();
        for (int i = 1; i < bounds.Count; i++) if (Reaches(box, bounds[i])) cells.Add(i);
        Vector3 lo = box.min, hi = box.max;
        foreach (var (axis, plane, min, max, cell, across) in exposures)
        {
            if (lo[axis] > plane + Touch || hi[axis] < plane - Touch) continue;
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            if (lo[u] >= max.X - Touch || hi[u] <= min.X + Touch || lo[v] >= max.Y - Touch || hi[v] <= min.Y + Touch) continue;
            if (!cells.Contains(cell)) cells.Add(cell);
            if (!cells.Contains(across)) cells.Add(across);
        }
        if (cells.Remove(Outside) | LeavesCells(box)) cells.Insert(0, Outside);
        cells.Sort();
        var key = string.Join(",", cells);
        if (groupIds.TryGetValue(key, out int g)) return g;
        groups.Add(cells.ToArray());
        dirty = true;
        return groupIds[key] = groups.Count - 1;
    }

    /// <summary>The group a renderer was assigned, if any.</summary>
    public int? GroupOf(Renderer r) => groupOf.TryGetValue(r, out int g) ? g : null;

    /// <summary>The cells of a group, outside first when it is in it.</summary>
    public IReadOnlyList<int> GroupCells(int group) => groups[group];

    /// <summary>Marks a renderer that never moves as seen from the cells of its group.</summary>
    public void Assign(Renderer r, int group)
    {
        if ((uint)group >= (uint)groups.Count) throw new ArgumentOutOfRangeException(nameof(group));
        groupOf[r] = group;
    }

    /// <summary>Floods from the camera's cell (or the outside); false when it does not cull.</summary>
    public bool Begin(Camera cam)
    {
        if (dirty) Prepare();
        var eye = cam.transform.position;
        int start = CellAt(eye);
        CameraCell = start;
        Culling = start >= 0 || FromOutside;
        if (!Culling) return false;
        // all space in no cell is the outside, and every opening onto it is a portal of it
        if (start < 0) start = Outside;
        Array.Clear(visible);
        Array.Clear(queued);
        var view = cam.worldToCameraMatrix;
        float th = MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad), tw = th * cam.aspect;
        float near = Math.Max(1e-3f, cam.nearClipPlane);

        visible[start] = true;
        region[start] = ScreenRect.Full;
        int head = 0, count = 0;
        queue[count++] = start;
        queued[start] = true;
        // Regions only grow, so the flood settles; the cap only guards against a pathological float creep.
        int budget = 64 * visible.Length;
        while (count > 0)
        {
            if (--budget < 0) { Array.Fill(visible, true); break; }
            int c = queue[head];
            head = (head + 1) % queue.Length;
            count--;
            queued[c] = false;
            var from = region[c];
            foreach (int pi in adjacency[c])
            {
                ref readonly var p = ref portalArray[pi];
                int other = p.a == c ? p.b : p.a;
                // an eye standing in a doorway sees past the leaf whatever its state: the near plane is beyond it
                bool inIt = DistanceToQuad(eye, p) < near + NearSlack;
                if (!inIt && p.isOpen != null && !p.isOpen()) continue;
                var seen = from;
                if (!inIt && !Through(p, eye, view, tw, th, near, from, out seen)) continue;
                if (visible[other])
                {
                    if (region[other].Holds(seen)) continue;
                    region[other] = region[other].Union(seen);
                }
                else
                {
                    visible[other] = true;
                    region[other] = seen;
                }
                if (queued[other]) continue;
                queue[(head + count) % queue.Length] = other;
                count++;
                queued[other] = true;
            }
        }
        for (int g = 0; g < groups.Count; g++)
        {
            bool any = false;
            foreach (int c in groups[g]) any |= visible[c];
            groupVisible[g] = any;
        }
        return true;
    }

    /// <summary>Whether the cell was reached by the last <see cref="Begin"/> (every cell is while it does not cull).</summary>
    public bool IsCellVisible(int cell) => !Culling || visible[cell];

    /// <summary>
    /// Whether a renderer may show in the last <see cref="Begin"/>'s camera: by its group when it was assigned one,
    /// else by the cells its bounds reach (and the outside, unless one cell holds it whole).
    /// </summary>
    public bool IsVisible(Renderer r, in Bounds b)
    {
        if (!Culling) return true;
        // a group made since the last flood has no answer yet: drawn rather than guessed
        if (groupOf.Count > 0 && groupOf.TryGetValue(r, out int g)) return g >= groupVisible.Length || groupVisible[g];
        bool held = false;
        for (int i = 1; i < visible.Length; i++)
        {
            var cb = bounds[i];
            if (!Reaches(b, cb)) continue;
            if (visible[i]) return true;
            held |= Holds(cb, b);
        }
        return !held && visible[Outside];
    }

    private void Prepare()
    {
        int n = names.Count;
        visible = new bool[n];
        queued = new bool[n];
        region = new ScreenRect[n];
        queue = new int[n];
        groupVisible = new bool[groups.Count];
        portalArray = portals.ToArray();
        adjacency = new int[n][];
        for (int i = 0; i < n; i++) adjacency[i] = portalsOf[i].ToArray();
        dirty = false;
    }

    // ---- the portal test

    /// <summary>The part of <paramref name="from"/> the portal covers on screen; false when none.</summary>
    private static bool Through(in Portal p, Vector3 eye, in Matrix4x4 view, float tw, float th, float near, ScreenRect from, out ScreenRect seen)
    {
        seen = from;
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> clipped = stackalloc Vector3[8];
        poly[0] = Vector3.Transform(p.c0, view);
        poly[1] = Vector3.Transform(p.c1, view);
        poly[2] = Vector3.Transform(p.c2, view);
        poly[3] = Vector3.Transform(p.c3, view);
        int m = ClipNear(poly, 4, clipped, near);
        if (m < 3) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < m; i++)
        {
            var q = clipped[i];
            float x = q.X / (q.Z * tw), y = q.Y / (q.Z * th);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        seen = from.Intersect(new ScreenRect(x0, y0, x1, y1));
        return seen.x0 < seen.x1 && seen.y0 < seen.y1;
    }

    // Keeps the part of a polygon (camera space, looking along +Z) in front of the near plane.
    private static int ClipNear(ReadOnlySpan<Vector3> src, int n, Span<Vector3> dst, float near)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = a.Z - near, db = b.Z - near;
            if (da >= 0f) dst[m++] = a;
            if ((da >= 0f) != (db >= 0f)) dst[m++] = Vector3.Lerp(a, b, da / (da - db));
        }
        return m;
    }

    // The quads are rectangles: c0→c1 and c0→c3 are their edges.
    private static float DistanceToQuad(Vector3 p, in Portal q)
    {
        var u = q.c1 - q.c0;
        var v = q.c3 - q.c0;
        var d = p - q.c0;
        float uu = Vector3.Dot(u, u), vv = Vector3.Dot(v, v);
        float s = uu > 0f ? Math.Clamp(Vector3.Dot(d, u) / uu, 0f, 1f) : 0f;
        float t = vv > 0f ? Math.Clamp(Vector3.Dot(d, v) / vv, 0f, 1f) : 0f;
        return Vector3.Distance(p, q.c0 + u * s + v * t);
    }

    // ---- boxes

    private static bool Reaches(in Bounds box, in Bounds cell)
    {
        Vector3 lo = box.min, hi = box.max, clo = cell.min, chi = cell.max;
        return lo.X < chi.X - Touch && hi.X > clo.X + Touch
            && lo.Y < chi.Y - Touch && hi.Y > clo.Y + Touch
            && lo.Z < chi.Z - Touch && hi.Z > clo.Z + Touch;
    }

    private static bool Holds(in Bounds cell, in Bounds box)
    {
        Vector3 lo = box.min, hi = box.max, clo = cell.min, chi = cell.max;
        return lo.X >= clo.X - Touch && hi.X <= chi.X + Touch
            && lo.Y >= clo.Y - Touch && hi.Y <= chi.Y + Touch
            && lo.Z >= clo.Z - Touch && hi.Z <= chi.Z + Touch;
    }

    /// <summary>True when some of the box lies outside every cell (the box minus each cell in turn leaves something).</summary>
    private bool LeavesCells(Bounds box)
    {
        var rest = new List<(Vector3 lo, Vector3 hi)> { (box.min, box.max) };
        var next = new List<(Vector3 lo, Vector3 hi)>();
        for (int i = 1; i < bounds.Count && rest.Count > 0; i++)
        {
            Vector3 clo = bounds[i].min, chi = bounds[i].max;
            next.Clear();
            foreach (var (lo, hi) in rest) Cut(lo, hi, clo, chi, next);
            (rest, next) = (next, rest);
        }
        return rest.Count > 0;
    }

    // The pieces of box lo..hi outside the cell clo..chi, thinner slivers than the touch dropped.
    private static void Cut(Vector3 lo, Vector3 hi, Vector3 clo, Vector3 chi, List<(Vector3, Vector3)> into)
    {
        if (lo.X >= chi.X || hi.X <= clo.X || lo.Y >= chi.Y || hi.Y <= clo.Y || lo.Z >= chi.Z || hi.Z <= clo.Z) { into.Add((lo, hi)); return; }
        for (int axis = 0; axis < 3; axis++)
        {
            if (clo[axis] - lo[axis] > Touch) { var h = hi; h[axis] = clo[axis]; into.Add((lo, h)); }
            if (hi[axis] - chi[axis] > Touch) { var l = lo; l[axis] = chi[axis]; into.Add((l, hi)); }
            lo[axis] = MathF.Max(lo[axis], clo[axis]);
            hi[axis] = MathF.Min(hi[axis], chi[axis]);
        }
    }

    /// <summary>A rectangle of the screen in normalised device units (−1 to 1 both ways).</summary>
    private readonly record struct ScreenRect(float x0, float y0, float x1, float y1)
    {
        public static readonly ScreenRect Full = new(-1f, -1f, 1f, 1f);
        public ScreenRect Intersect(ScreenRect o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
        public ScreenRect Union(ScreenRect o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
        public bool Holds(ScreenRect o) => o.x0 >= x0 && o.y0 >= y0 && o.x1 <= x1 && o.y1 <= y1;
    }
}
