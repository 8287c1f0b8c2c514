using System.Numerics;
using Jitter2.Collision.Shapes;

namespace EntryTeam.Engine;

/// <summary>
/// The baked walkable surface: a grid of cells, each holding one node per walkable floor level (so storeys
/// stack), linked to the neighbouring cells' nodes within climbing height, eroded by the agent radius from
/// walls and ledges. Carving obstacles block nodes by counting, so closing and opening a door is cheap.
/// Paths: jump point search over the open nodes (with straight runs read from tables), a region graph that knows
/// what is reachable, then string pulling; carving redoes only the clusters, rows and columns it touched.
/// </summary>
public sealed class NavMeshGrid
{
    internal static readonly int[] Dx = { 1, 1, 0, -1, -1, -1, 0, 1 };
    internal static readonly int[] Dz = { 0, 1, 1, 1, 0, -1, -1, -1 };
    private const float Sqrt2 = 1.41421356f;

    public readonly NavMeshBuildSettings settings;
    public readonly float cellSize;
    public readonly int width, depth;
    public readonly Vector3 origin;          // min corner (x, z); y unused
    public int NodeCount => nodeY.Length;
    public TimeSpan BakeTime { get; internal set; }
    /// <summary>The nodes and links were read back from the disk cache, not baked.</summary>
    public bool FromDiskCache { get; internal set; }
    private float diagonalCost => cellSize * Sqrt2;

    internal readonly int[] cellStart;       // nodes of cell c: [cellStart[c], cellStart[c+1])
    internal readonly float[] nodeY;
    internal readonly int[] nodeCell;
    /// <summary>
    /// Per node and direction (node * 8 + dir): which node of the neighbouring cell the link reaches, counted from
    /// that cell's first, or <see cref="NoLink"/>; a byte where a node index took four (see <see cref="Link"/>).
    /// </summary>
    internal readonly byte[] links;
    internal const byte NoLink = 255;
    /// <summary>How far the cell index moves one step in each direction.</summary>
    private readonly int[] cellStep = new int[8];
    internal readonly bool[] walkable;       // after erosion
    internal readonly int[] blocked;         // carve counters
    private readonly bool[] open;            // walkable and not blocked
    private readonly Vector3[] nodePos;      // cell centres at floor height, packed for the search's heuristic
    /// <summary>Per node, low byte: directions whose neighbour is missing or closed; high byte: links that climb or drop.</summary>
    private readonly ushort[] dirBits;
    /// <summary>
    /// Per node and cardinal direction (node * 4 + dir / 2): where a straight run stops, so jump search reads a run
    /// instead of stepping it. A jump point (the next cell with a forced turn), or ~(last open node) before a wall.
    /// Carving redoes the rows and columns it touched, from the touched cells back to where the runs agree again.
    /// </summary>
    private readonly int[] runEnd;
    private readonly float[] runCost;
    private readonly int[] rowLo, rowHi, columnLo, columnHi;   // touched span per row / column; empty when lo > hi
    private readonly List<int> dirtyRows = new(), dirtyColumns = new();
    private readonly NavRegionGraph regions;
    /// <summary>Jump point search with the region graph's reachability; off, plain A* over every node (the reference the fast search is tested against).</summary>
    internal bool jumpSearch = true;
    /// <summary>Fast searches that had to flood the grid after all (the region graph promised a route the grid lacked).</summary>
    internal int floodFallbacks;

    // search scratch
    private struct SearchState { public float g; public int parent; public int openStamp; public int closedStamp; }
    private SearchState[] state;
    private int stamp;
    private readonly MinHeap heap;
    private readonly List<int> nodePath = new();
    private readonly List<int> jumpPoints = new();
    private readonly List<int> cornerNodes = new(), backNodes = new();
    private readonly List<Vector3> backCorners = new();

    public int WalkableNodeCount { get; }

    /// <param name="linked">The links and the eroded walkable flags of an earlier bake of the same nodes (from the disk
    /// cache), or null to work them out.</param>
    internal NavMeshGrid(NavMeshBuildSettings s, float cs, int w, int d, Vector3 origin, int[] cellStart, float[] nodeY, int[] nodeCell,
        (byte[] links, bool[] walkable)? linked = null)
    {
        settings = s; cellSize = cs; width = w; depth = d; this.origin = origin;
        this.cellStart = cellStart; this.nodeY = nodeY; this.nodeCell = nodeCell;
        int n = nodeY.Length;
        for (int dir = 0; dir < 8; dir++) cellStep[dir] = Dx[dir] + Dz[dir] * w;
        links = linked?.links ?? new byte[n * 8];
        walkable = linked?.walkable ?? new bool[n];
        blocked = new int[n];
        open = new bool[n];
        nodePos = new Vector3[n];
        for (int i = 0; i < n; i++)
            nodePos[i] = new Vector3(origin.X + (nodeCell[i] % w + 0.5f) * cs, nodeY[i], origin.Z + (nodeCell[i] / w + 0.5f) * cs);
        state = new SearchState[n];
        heap = new MinHeap(Math.Max(16, n / 4));
        if (linked == null)
        {
            BuildLinks();
            Erode();
        }
        for (int i = 0; i < n; i++) { open[i] = walkable[i]; if (walkable[i]) WalkableNodeCount++; }
        dirBits = new ushort[n];
        for (int i = 0; i < n; i++) dirBits[i] = DirBits(i);
        runEnd = new int[n * 4];
        runCost = new float[n * 4];
        rowLo = new int[d]; rowHi = new int[d];
        columnLo = new int[w]; columnHi = new int[w];
        Array.Fill(rowLo, int.MaxValue);
        Array.Fill(columnLo, int.MaxValue);
        for (int j = 0; j < d; j++) RebuildRow(j, 0, w - 1);
        for (int i = 0; i < w; i++) RebuildColumn(i, 0, d - 1);
        regions = new NavRegionGraph(this);
    }

    // ---- baking ----

    internal struct SourceBox
    {
        public Vector3 c, ax, ay, az, half;
        public bool walkTop;
    }

    private struct Span : IComparable<Span>
    {
        public int cell;
        public float y0, y1;
        public bool walkTop;
        public int CompareTo(Span o) => cell != o.cell ? cell.CompareTo(o.cell) : y0.CompareTo(o.y0);
    }

    /// <param name="cache">Where a bake of the same boxes and settings may be kept from an earlier run (see <see cref="NavGridCache"/>).</param>
    internal static NavMeshGrid Bake(PhysicsWorld pw, NavMeshBuildSettings s, DiskCache? cache = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        pw.SyncTransforms();
        float cs = MathF.Max(0.05f, s.cellSize);
        float cosSlope = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 89f) * MathF.PI / 180f);
        var boxes = new List<SourceBox>();
        bool haveBounds = false;
        Vector3 lo = default, hi = default;
        foreach (var proxy in pw.jitter.DynamicTree.Proxies.Elements)
        {
            if (proxy is not ColliderShape shape) continue;
            var c = shape.owner;
            if (c.isTrigger || c is CharacterController || c.attachedRigidbody != null) continue;
            int layerBit = 1 << c.gameObjectRef!.layer;
            bool walk = (s.walkableLayers & layerBit) != 0;
            bool block = walk || (s.obstacleLayers & layerBit) != 0;
            if (!block) continue;
            if (c.GetComponentInParent<NavMeshObstacle>() != null || c.GetComponentInParent<NavMeshAgent>() != null) continue;
            if (!TryBox(shape, out var box)) continue;
            box.walkTop = walk;
            boxes.Add(box);
            if (!walk) continue;
            var e = Extent(box);
            if (!haveBounds) { lo = box.c - e; hi = box.c + e; haveBounds = true; }
            else { lo = Vector3.Min(lo, box.c - e); hi = Vector3.Max(hi, box.c + e); }
        }
        if (s.bounds.extents != Vector3.Zero)
        {
            lo = s.bounds.min; hi = s.bounds.max; haveBounds = true;
        }
        if (!haveBounds) { lo = Vector3.Zero; hi = new Vector3(cs); }
        int w = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / cs));
        int d = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / cs));
        if ((long)w * d > NavMeshBuildSettings.MaxCells) throw new InvalidOperationException($"navigation bake area {w}x{d} cells is too large; raise cellSize");
        var origin = new Vector3(lo.X, 0f, lo.Z);
        string? key = null;
        if (cache != null)
        {
            key = NavGridCache.Key(s, cs, w, d, origin, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boxes));
            if (NavGridCache.TryLoad(cache, key, s, cs, w, d, origin) is { } kept)
            {
                kept.BakeTime = watch.Elapsed;
                kept.FromDiskCache = true;
                return kept;
            }
        }

        var spans = new List<Span>();
        foreach (var b in boxes) Rasterize(b, origin, cs, w, d, cosSlope, spans);
        spans.Sort();

        var cellStart = new int[w * d + 1];
        var ys = new List<float>();
        var cellsOf = new List<int>();
        int si = 0;
        var merged = new List<(float y0, float y1, bool walk)>();
        for (int cell = 0; cell < w * d; cell++)
        {
            cellStart[cell] = ys.Count;
            if (si >= spans.Count || spans[si].cell != cell) continue;
            merged.Clear();
            var cur = spans[si];
            float a = cur.y0, top = cur.y1; bool wt = cur.walkTop;
            si++;
            while (si < spans.Count && spans[si].cell == cell)
            {
                var sp = spans[si++];
                if (sp.y0 <= top + 0.01f)
                {
                    if (sp.y1 > top + 1e-4f) { top = sp.y1; wt = sp.walkTop; }
                    else if (sp.y1 > top - 1e-4f) wt |= sp.walkTop;
                }
                else { merged.Add((a, top, wt)); a = sp.y0; top = sp.y1; wt = sp.walkTop; }
            }
            merged.Add((a, top, wt));
            for (int k = 0; k < merged.Count; k++)
            {
                if (!merged[k].walk) continue;
                float clearance = k + 1 < merged.Count ? merged[k + 1].y0 - merged[k].y1 : float.PositiveInfinity;
                if (clearance < s.agentHeight) continue;
                ys.Add(merged[k].y1);
                cellsOf.Add(cell);
            }
        }
        cellStart[w * d] = ys.Count;
        var grid = new NavMeshGrid(s, cs, w, d, origin, cellStart, ys.ToArray(), cellsOf.ToArray());
        if (cache != null) NavGridCache.Store(cache, key!, grid);
        grid.BakeTime = watch.Elapsed;
        return grid;
    }

    private static Vector3 Extent(in SourceBox b) => new(
        MathF.Abs(b.ax.X) * b.half.X + MathF.Abs(b.ay.X) * b.half.Y + MathF.Abs(b.az.X) * b.half.Z,
        MathF.Abs(b.ax.Y) * b.half.X + MathF.Abs(b.ay.Y) * b.half.Y + MathF.Abs(b.az.Y) * b.half.Z,
        MathF.Abs(b.ax.Z) * b.half.X + MathF.Abs(b.ay.Z) * b.half.Y + MathF.Abs(b.az.Z) * b.half.Z);

    private static bool TryBox(ColliderShape shape, out SourceBox box)
    {
        box = default;
        Vector3 half;
        switch (shape.inner)
        {
            case BoxShape b: half = b.Size.V() * 0.5f; break;
            case SphereShape sp: half = new Vector3(sp.Radius); break;
            case CapsuleShape cap: half = new Vector3(cap.Radius, cap.Length * 0.5f + cap.Radius, cap.Radius); break;
            default: return false;
        }
        ref var data = ref shape.RigidBody.Data;
        var q = data.Orientation.Q();
        var basis = shape.Basis;
        box.c = data.Position.V() + Vector3.Transform(shape.Offset.V(), q);
        box.ax = Vector3.Transform(basis.GetColumn(0).V(), q);
        box.ay = Vector3.Transform(basis.GetColumn(1).V(), q);
        box.az = Vector3.Transform(basis.GetColumn(2).V(), q);
        box.half = half;
        return true;
    }

    /// <summary>Where each cell centre's vertical line passes through the box, and whether it leaves by a walkable face.</summary>
    private static void Rasterize(in SourceBox b, Vector3 origin, float cs, int w, int d, float cosSlope, List<Span> spans)
    {
        var e = Extent(b);
        int i0 = Math.Max(0, (int)MathF.Floor((b.c.X - e.X - origin.X) / cs));
        int i1 = Math.Min(w - 1, (int)MathF.Floor((b.c.X + e.X - origin.X) / cs));
        int j0 = Math.Max(0, (int)MathF.Floor((b.c.Z - e.Z - origin.Z) / cs));
        int j1 = Math.Min(d - 1, (int)MathF.Floor((b.c.Z + e.Z - origin.Z) / cs));
        Span3 axes = new(b.ax, b.ay, b.az);
        for (int j = j0; j <= j1; j++)
        {
            float z = origin.Z + (j + 0.5f) * cs;
            for (int i = i0; i <= i1; i++)
            {
                float x = origin.X + (i + 0.5f) * cs;
                var rel = new Vector3(x, 0f, z) - b.c;
                float y0 = float.NegativeInfinity, y1 = float.PositiveInfinity;
                float topNormalY = 0f;
                bool empty = false;
                for (int k = 0; k < 3; k++)
                {
                    var ax = axes[k];
                    // A millimetre of slack: boxes that share a face exactly on a cell centre leave no gap.
                    float a = Vector3.Dot(ax, rel), u = ax.Y, h = b.half[k] + 1e-3f;
                    if (MathF.Abs(u) < 1e-6f)
                    {
                        // A wall thinner than a cell can fall between two rows of cell centres: it still fills a row.
                        if (MathF.Abs(a) > MathF.Max(h, cs * 0.5f + 1e-3f)) { empty = true; break; }
                        continue;
                    }
                    float t0 = (-h - a) / u, t1 = (h - a) / u;
                    if (t0 > t1) (t0, t1) = (t1, t0);
                    if (t0 > y0) y0 = t0;
                    if (t1 < y1) { y1 = t1; topNormalY = MathF.Abs(u); }
                }
                if (empty || y0 > y1 || !float.IsFinite(y0) || !float.IsFinite(y1)) continue;
                spans.Add(new Span { cell = j * w + i, y0 = y0, y1 = y1, walkTop = b.walkTop && topNormalY >= cosSlope - 1e-4f });
            }
        }
    }

    private readonly struct Span3
    {
        private readonly Vector3 a, b, c;
        public Span3(Vector3 a, Vector3 b, Vector3 c) { this.a = a; this.b = b; this.c = c; }
        public Vector3 this[int i] => i == 0 ? a : i == 1 ? b : c;
    }

    private void BuildLinks()
    {
        float climb = settings.agentClimb;
        int n = nodeY.Length;
        for (int node = 0; node < n; node++)
        {
            int cell = nodeCell[node];
            int ci = cell % width, cj = cell / width;
            float y = nodeY[node];
            for (int dir = 0; dir < 8; dir += 2)
                links[node * 8 + dir] = SlotOf(FindLinked(ci + Dx[dir], cj + Dz[dir], y, climb));
        }
        // Diagonals only where both sides are open (no cutting past wall corners).
        for (int node = 0; node < n; node++)
        {
            int cell = nodeCell[node];
            int ci = cell % width, cj = cell / width;
            for (int dir = 1; dir < 8; dir += 2)
            {
                int a = Link(node, dir - 1), b = Link(node, (dir + 1) % 8);
                int target = FindLinked(ci + Dx[dir], cj + Dz[dir], nodeY[node], climb);
                links[node * 8 + dir] = a < 0 || b < 0 ? NoLink : SlotOf(target);
            }
        }
    }

    // A node as its place in its cell (a cell of more than 255 floors, which no map has, keeps the first 255 linked).
    private byte SlotOf(int node)
    {
        if (node < 0) return NoLink;
        int slot = node - cellStart[nodeCell[node]];
        return slot < NoLink ? (byte)slot : NoLink;
    }

    /// <summary>The node the link from <paramref name="node"/> in <paramref name="dir"/> reaches, or -1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int Link(int node, int dir)
    {
        int slot = links[node * 8 + dir];
        return slot == NoLink ? -1 : cellStart[nodeCell[node] + cellStep[dir]] + slot;
    }

    private int FindLinked(int i, int j, float y, float climb)
    {
        if ((uint)i >= (uint)width || (uint)j >= (uint)depth) return -1;
        int cell = j * width + i;
        int best = -1;
        float bestDy = climb + 1e-4f;
        for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
        {
            float dy = MathF.Abs(nodeY[k] - y);
            if (dy <= bestDy) { bestDy = dy; best = k; }
        }
        return best;
    }

    /// <summary>Distance to the nearest edge (wall, ledge, grid border), then keep what is at least the agent radius away.</summary>
    private void Erode()
    {
        int n = nodeY.Length;
        var dist = new float[n];
        var h = new MinHeap(Math.Max(16, n / 8));
        for (int i = 0; i < n; i++)
        {
            dist[i] = float.PositiveInfinity;
            // Any missing neighbour, diagonals too (a lone wall crossing has all four sides but no corners).
            for (int dir = 0; dir < 8; dir++)
                if (links[i * 8 + dir] == NoLink) { dist[i] = cellSize * 0.5f; break; }
            if (dist[i] < float.PositiveInfinity) h.Push(i, dist[i]);
        }
        while (h.Count > 0)
        {
            int node = h.Pop(out float dn);
            if (dn > dist[node]) continue;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = Link(node, dir);
                if (m < 0) continue;
                float nd = dn + ((dir & 1) != 0 ? cellSize * Sqrt2 : cellSize);
                if (nd < dist[m]) { dist[m] = nd; h.Push(m, nd); }
            }
        }
        float r = settings.agentRadius;
        for (int i = 0; i < n; i++) walkable[i] = dist[i] >= r - 1e-4f;
    }

    // ---- geometry helpers ----

    internal bool Open(int node) => node >= 0 && open[node];

    internal void Block(int node)
    {
        blocked[node]++;
        if (open[node]) { open[node] = false; Opened(node); }
    }

    internal void Unblock(int node)
    {
        if (blocked[node] > 0 && --blocked[node] == 0 && walkable[node]) { open[node] = true; Opened(node); }
    }

    /// <summary><paramref name="node"/> opened or closed: its cluster's regions and its neighbours' direction bits change.</summary>
    private void Opened(int node)
    {
        regions.MarkDirty(node);
        int cell = nodeCell[node], ci = cell % width, cj = cell / width;
        for (int j = Math.Max(0, cj - 1); j <= Math.Min(depth - 1, cj + 1); j++)
            for (int i = Math.Max(0, ci - 1); i <= Math.Min(width - 1, ci + 1); i++)
                for (int k = cellStart[j * width + i]; k < cellStart[j * width + i + 1]; k++) dirBits[k] = DirBits(k);
        MarkRuns(ci, cj);
    }

    private ushort DirBits(int node)
    {
        int bits = 0;
        for (int dir = 0; dir < 8; dir++)
        {
            int m = Link(node, dir);
            if (m < 0 || !open[m]) bits |= 1 << dir;
            else if (nodeY[m] != nodeY[node]) bits |= 0x100 << dir;
        }
        return (ushort)bits;
    }

    public Vector3 NodePosition(int node) => nodePos[node];

    internal bool CellOf(Vector3 p, out int i, out int j)
    {
        i = (int)MathF.Floor((p.X - origin.X) / cellSize);
        j = (int)MathF.Floor((p.Z - origin.Z) / cellSize);
        return (uint)i < (uint)width && (uint)j < (uint)depth;
    }

    /// <summary>The open node nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (vertical distance counts double).</summary>
    internal int Nearest(Vector3 p, float maxDistance, out Vector3 onMesh)
    {
        onMesh = default;
        if (!JitterConvert.IsFinite(p) || !(maxDistance >= 0f)) return -1;
        float reach = MathF.Min(maxDistance, (width + depth) * cellSize);
        int ci = (int)MathF.Floor((p.X - origin.X) / cellSize);
        int cj = (int)MathF.Floor((p.Z - origin.Z) / cellSize);
        int rc = (int)MathF.Ceiling(reach / cellSize) + 1;
        int best = -1;
        float bestD = float.PositiveInfinity;
        // Rings of cells outward from p's cell; ring r is at least (r - 1) cells away, so once something nearer is
        // found the rest cannot win. Ties go to the lower node, as a plain scan of the square would.
        for (int r = 0; r <= rc; r++)
        {
            float gap = (r - 1) * cellSize;
            if (r > 1 && bestD < gap * gap) break;
            int jl = Math.Max(0, cj - r), jh = Math.Min(depth - 1, cj + r);
            for (int j = jl; j <= jh; j++)
            {
                bool edgeRow = j == cj - r || j == cj + r;
                int il = Math.Max(0, ci - r), ih = Math.Min(width - 1, ci + r);
                for (int i = il; i <= ih; i++)
                {
                    if (!edgeRow && i != ci - r && i != ci + r) { i = Math.Max(i, ci + r - 1); continue; }
                    int cell = j * width + i;
                    for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        if (!Open(k)) continue;
                        var q = ClampToCell(p, k);
                        float dy = (q.Y - p.Y) * 2f;
                        float dd = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + dy * dy;
                        if (dd < bestD || dd == bestD && k < best) { bestD = dd; best = k; onMesh = q; }
                    }
                }
            }
        }
        if (best < 0 || Vector3.Distance(onMesh, p) > maxDistance + 1e-4f) return -1;
        return best;
    }

    /// <summary>The point of <paramref name="node"/>'s cell nearest to <paramref name="p"/>, at the node's height.</summary>
    internal Vector3 ClampToCell(Vector3 p, int node)
    {
        int cell = nodeCell[node];
        float x0 = origin.X + (cell % width) * cellSize, z0 = origin.Z + (cell / width) * cellSize;
        float m = cellSize * 1e-3f; // strictly inside, so the point's cell is the node's cell
        return new Vector3(Math.Clamp(p.X, x0 + m, x0 + cellSize - m), nodeY[node], Math.Clamp(p.Z, z0 + m, z0 + cellSize - m));
    }

    /// <summary>Height of the surface under <paramref name="p"/> near <paramref name="node"/>, blended with its neighbours.</summary>
    internal float HeightAt(int node, Vector3 p)
    {
        var c = NodePosition(node);
        float fx = (p.X - c.X) / cellSize, fz = (p.Z - c.Z) / cellSize;
        int dx = fx >= 0f ? 0 : 4, dz = fz >= 0f ? 2 : 6;
        int nx = Link(node, dx), nz = Link(node, dz);
        float y = nodeY[node];
        float yx = nx >= 0 ? nodeY[nx] : y, yz = nz >= 0 ? nodeY[nz] : y;
        return y + (yx - y) * MathF.Min(1f, MathF.Abs(fx)) + (yz - y) * MathF.Min(1f, MathF.Abs(fz));
    }

    /// <summary>
    /// Follows the grid from <paramref name="from"/> toward the point <paramref name="to"/> through open, linked
    /// cells. Returns the node reached at <paramref name="to"/>'s cell, or -1 when the line is blocked
    /// (<paramref name="lastOpen"/> is the last node reached).
    /// </summary>
    internal int Walk(int from, Vector3 start, Vector3 to, out int lastOpen)
    {
        lastOpen = from;
        int node = from;
        int cell = nodeCell[from];
        int i = cell % width, j = cell / width;
        if (!CellOf(to, out int ti, out int tj)) return -1;
        // In doubles: a line between cell centres at 45 degrees passes exactly through cell corners, and float
        // steps drift off them onto a side cell that may be closed.
        double dx = to.X - start.X, dz = to.Z - start.Z;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        double x0 = (start.X - origin.X) / (double)cellSize, z0 = (start.Z - origin.Z) / (double)cellSize;
        double ddx = Math.Abs(dx) / cellSize, ddz = Math.Abs(dz) / cellSize;
        double tDeltaX = ddx > 1e-9 ? 1.0 / ddx : double.PositiveInfinity;
        double tDeltaZ = ddz > 1e-9 ? 1.0 / ddz : double.PositiveInfinity;
        double tMaxX = ddx > 1e-9 ? (sx > 0 ? (Math.Floor(x0) + 1.0 - x0) : (x0 - Math.Floor(x0))) * tDeltaX : double.PositiveInfinity;
        double tMaxZ = ddz > 1e-9 ? (sz > 0 ? (Math.Floor(z0) + 1.0 - z0) : (z0 - Math.Floor(z0))) * tDeltaZ : double.PositiveInfinity;
        // Within a thousandth of a cell of a corner counts as through it (positions are floats, good to ~1e-5 cells).
        double cornerSlack = 1e-3 / Math.Max(1e-9, Math.Sqrt(ddx * ddx + ddz * ddz));
        int guard = width + depth + 4;
        while ((i != ti || j != tj) && guard-- > 0)
        {
            int dir;
            if (Math.Abs(tMaxX - tMaxZ) < cornerSlack)
            {
                // Through a corner: by the diagonal link (there only where both sides have floor).
                dir = sx > 0 ? (sz > 0 ? 1 : 7) : (sz > 0 ? 3 : 5);
                i += sx; j += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { dir = sx > 0 ? 0 : 4; i += sx; tMaxX += tDeltaX; }
            else { dir = sz > 0 ? 2 : 6; j += sz; tMaxZ += tDeltaZ; }
            int next = Link(node, dir);
            if (!Open(next)) return -1;
            node = next;
            lastOpen = node;
        }
        return node;
    }

    // ---- path search ----

    internal bool FindPath(int start, int goal, Vector3 startPos, Vector3 goalPos, NavMeshPath path)
    {
        path.cornerList.Clear();
        path.Changed();
        if (start < 0 || goal < 0) { path.status = NavMeshPathStatus.PathInvalid; return false; }
        bool complete = jumpSearch ? JumpSearch(start, goal, out int reached) : Search(start, goal, out reached);
        // The grid path: parent to child is a straight or diagonal run of cells (one step for plain A*).
        jumpPoints.Clear();
        for (int n = reached; n >= 0; n = state[n].parent == n ? -1 : state[n].parent) jumpPoints.Add(n);
        jumpPoints.Reverse();
        nodePath.Clear();
        nodePath.Add(start);
        for (int p = 1; p < jumpPoints.Count; p++) AppendRun(jumpPoints[p - 1], jumpPoints[p]);
        // Corners: the start, the turns of the smoothed grid path, the end. Pulled from either end: each pull keeps
        // the furthest node it still sees, and which end sees past an L in the grid path depends on the walls.
        var end = complete ? goalPos : NodePosition(reached);
        var corners = path.cornerList;
        Pull(false, startPos, end, corners, cornerNodes);
        Tighten(corners, cornerNodes);
        Pull(true, startPos, end, backCorners, backNodes);
        if (LegsOpen(backCorners, backNodes))
        {
            Tighten(backCorners, backNodes);
            if (Length(backCorners) < Length(corners) - 1e-4f)
            {
                corners.Clear();
                corners.AddRange(backCorners);
            }
        }
        // Drop a duplicate end corner.
        if (path.cornerList.Count >= 2 && Vector3.DistanceSquared(path.cornerList[^1], path.cornerList[^2]) < 1e-8f) path.cornerList.RemoveAt(path.cornerList.Count - 1);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        path.Changed();
        return true;
    }

    /// <summary>
    /// String pulling over <see cref="nodePath"/> from its start (or, <paramref name="backward"/>, from its end): the
    /// anchor keeps the furthest node it sees in a straight open line, and that node anchors the next leg.
    /// The corners come out start first either way.
    /// </summary>
    private void Pull(bool backward, Vector3 startPos, Vector3 endPos, List<Vector3> corners, List<int> nodes)
    {
        corners.Clear();
        nodes.Clear();
        int count = nodePath.Count;
        int At(int k) => nodePath[backward ? count - 1 - k : k];
        var first = backward ? endPos : startPos;
        var last = backward ? startPos : endPos;
        corners.Add(first);
        nodes.Add(At(0));
        int idx = 0;
        var anchorPos = first;
        while (idx < count - 1 && Walk(At(idx), anchorPos, last, out _) != At(count - 1))
        {
            int f = idx + 1;
            if (anchorPos != nodePos[At(idx)] && Walk(At(idx), anchorPos, nodePos[At(f)], out _) != At(f))
            {
                // From off a cell centre (the path's ends), even the first grid step can clip a closed cell: go by the centre.
                anchorPos = nodePos[At(idx)];
                corners.Add(anchorPos);
                nodes.Add(At(idx));
                continue;
            }
            while (f + 1 < count && Walk(At(idx), anchorPos, nodePos[At(f + 1)], out _) == At(f + 1)) f++;
            anchorPos = nodePos[At(f)];
            corners.Add(anchorPos);
            nodes.Add(At(f));
            idx = f;
        }
        corners.Add(last);
        nodes.Add(At(count - 1));
        if (backward) { corners.Reverse(); nodes.Reverse(); }
    }

    /// <summary>Whether every leg is open walking forward (a backward pull checked them the other way; links are not all mutual).</summary>
    private bool LegsOpen(List<Vector3> corners, List<int> nodes)
    {
        for (int i = 1; i < corners.Count; i++)
            if (Walk(nodes[i - 1], corners[i - 1], corners[i], out _) != nodes[i]) return false;
        return true;
    }

    private static float Length(List<Vector3> corners)
    {
        float d = 0f;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }

    /// <summary>
    /// Corners sit on grid path nodes, and of the many equally short grid paths the search keeps one; the taut line
    /// wraps a wall's corner a cell or two away. Slide each corner to a neighbouring node while that shortens the
    /// path and both legs stay open, and drop corners the legs no longer need.
    /// </summary>
    private void Tighten(List<Vector3> corners, List<int> cornerNodes)
    {
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            if (Walk(cornerNodes[i - 1], corners[i - 1], corners[i + 1], out _) == cornerNodes[i + 1])
            {
                corners.RemoveAt(i);
                cornerNodes.RemoveAt(i);
                i = Math.Max(0, i - 2);
                continue;
            }
            for (int moves = 0; moves < 4; moves++)
            {
                var a = corners[i - 1];
                var b = corners[i + 1];
                int node = cornerNodes[i];
                float length = Vector3.Distance(a, corners[i]) + Vector3.Distance(corners[i], b);
                int best = -1;
                for (int dir = 0; dir < 8; dir++)
                {
                    int m = Link(node, dir);
                    if (m < 0 || !open[m]) continue;
                    var p = nodePos[m];
                    float l = Vector3.Distance(a, p) + Vector3.Distance(p, b);
                    if (l >= length - 1e-4f) continue;
                    if (Walk(cornerNodes[i - 1], a, p, out _) != m || Walk(m, p, b, out _) != cornerNodes[i + 1]) continue;
                    length = l;
                    best = m;
                }
                if (best < 0) break;
                cornerNodes[i] = best;
                corners[i] = nodePos[best];
            }
        }
    }

    /// <summary>The nodes after <paramref name="from"/> up to <paramref name="to"/>, stepping in the one direction between their cells.</summary>
    private void AppendRun(int from, int to)
    {
        int dir = DirectionBetween(from, to);
        int n = from;
        for (int guard = width + depth; n != to && guard > 0; guard--)
        {
            int m = Link(n, dir);
            if (m < 0) break;
            nodePath.Add(n = m);
        }
        if (n != to) nodePath.Add(to); // cannot happen on a consistent grid; keep the path ending where it should
    }

    private int DirectionBetween(int from, int to)
    {
        int a = nodeCell[from], b = nodeCell[to];
        int di = Math.Sign(b % width - a % width), dj = Math.Sign(b / width - a / width);
        return DirOf[(dj + 1) * 3 + di + 1];
    }

    private static readonly int[] DirOf = { 5, 6, 7, 4, -1, 0, 3, 2, 1 };

    /// <summary>
    /// The fast search. The region graph answers whether the goal can be reached at all; an unreachable goal is
    /// replaced by the reachable node nearest to it (what a flood of the grid would end on). Then jump point search:
    /// A* that runs along straight and diagonal lines and stops only where a wall makes a turn worth considering,
    /// so open floor costs a few memory reads per cell (straight runs one table read) instead of a heap entry.
    /// </summary>
    private bool JumpSearch(int start, int goal, out int reached)
    {
        regions.Refresh();
        RefreshRuns();
        int component = regions.ComponentOf(start);
        bool complete = regions.ComponentOf(goal) == component;
        int target = complete ? goal : regions.NearestInComponent(component, nodePos[goal], nodePos[start]);
        if (target >= 0 && Jump(start, target)) { reached = target; return complete; }
        // The region graph joins nodes linked either way; the grid's few one-way links (uneven floors) can still
        // leave the target out of reach: fall back to flooding the grid.
        floodFallbacks++;
        return Search(start, goal, out reached);
    }

    private bool Jump(int start, int goal)
    {
        if (++stamp == int.MaxValue) { state = new SearchState[state.Length]; stamp = 1; }
        var st = state;
        heap.Clear();
        var goalPos = nodePos[goal];
        st[start].g = 0f;
        st[start].parent = start;
        st[start].openStamp = stamp;
        heap.Push(start, Heuristic(start, goalPos));
        while (heap.Count > 0)
        {
            int node = heap.Pop();
            ref var sn = ref st[node];
            if (sn.closedStamp == stamp) continue;
            sn.closedStamp = stamp;
            if (node == goal) return true;
            int dirs = sn.parent == node ? 0xFF : Successors(node, DirectionBetween(sn.parent, node));
            float gn = sn.g;
            for (int dir = 0; dir < 8; dir++)
            {
                if ((dirs & (1 << dir)) == 0) continue;
                int m = (dir & 1) == 0 ? RunStraight(node, dir, goal, out float cost) : RunDiagonal(node, dir, goal, out cost);
                if (m < 0) continue;
                ref var sm = ref st[m];
                if (sm.closedStamp == stamp) continue;
                float ng = gn + cost;
                if (sm.openStamp == stamp && ng >= sm.g) continue;
                sm.openStamp = stamp;
                sm.g = ng;
                sm.parent = node;
                heap.Push(m, ng + Heuristic(m, goalPos));
            }
        }
        return false;
    }

    /// <summary>
    /// Directions worth trying from a node entered moving in <paramref name="dir"/>: straight on (and, moving
    /// diagonally, its two sides), plus the turns a closed neighbour forces. Diagonals need only their target open.
    /// </summary>
    private int Successors(int node, int dir)
    {
        int closed = dirBits[node];
        if ((dir & 1) == 0)
        {
            int bits = 1 << dir;
            if ((closed & (1 << ((dir + 2) & 7))) != 0) bits |= 1 << ((dir + 1) & 7);
            if ((closed & (1 << ((dir + 6) & 7))) != 0) bits |= 1 << ((dir + 7) & 7);
            return bits;
        }
        int d = (1 << dir) | (1 << ((dir + 1) & 7)) | (1 << ((dir + 7) & 7));
        if ((closed & (1 << ((dir + 3) & 7))) != 0) d |= 1 << ((dir + 2) & 7);
        if ((closed & (1 << ((dir + 5) & 7))) != 0) d |= 1 << ((dir + 6) & 7);
        return d;
    }

    /// <summary>A straight run's next jump point, or -1 at a wall; the goal counts as one when the run passes it.</summary>
    private int RunStraight(int node, int dir, int goal, out float cost)
    {
        int end = runEnd[node * 4 + (dir >> 1)];
        if (GoalOnRun(node, end < 0 ? ~end : end, dir, goal)) return RunStepping(node, dir, goal, out cost);
        cost = runCost[node * 4 + (dir >> 1)];
        return end;
    }

    /// <summary>Whether the goal's cell lies on the cells from <paramref name="node"/> (exclusive) to <paramref name="last"/> in cardinal <paramref name="dir"/>.</summary>
    private bool GoalOnRun(int node, int last, int dir, int goal)
    {
        int a = nodeCell[node], b = nodeCell[last], g = nodeCell[goal];
        if ((dir & 2) == 0) // along x: same row, between
            return g / width == a / width && (dir == 0 ? g > a && g <= b : g < a && g >= b);
        return g % width == a % width && (dir == 2 ? g > a && g <= b : g < a && g >= b);
    }

    /// <summary>The run stepped cell by cell (what the run tables hold, plus stopping at the goal).</summary>
    private int RunStepping(int node, int dir, int goal, out float cost)
    {
        cost = 0f;
        int bit = 1 << dir;
        var bitsOf = dirBits;
        int here = bitsOf[node];
        while (true)
        {
            if ((here & bit) != 0) return -1;
            int m = Link(node, dir);
            cost += StepCost(node, m, dir);
            if (m == goal) return m;
            here = bitsOf[m];
            if (Forced(here, dir)) return m;
            node = m;
        }
    }

    /// <summary>A cell entered moving in cardinal <paramref name="dir"/> with a closed side whose cell ahead is open: a turn is forced there.</summary>
    private static bool Forced(int bits, int dir)
    {
        int sideA = 1 << ((dir + 2) & 7), aheadA = 1 << ((dir + 1) & 7);
        int sideB = 1 << ((dir + 6) & 7), aheadB = 1 << ((dir + 7) & 7);
        return (bits & (sideA | aheadA)) == sideA || (bits & (sideB | aheadB)) == sideB;
    }

    /// <summary>Runs diagonally to the next jump point: the goal, a forced turn, or a cell whose straight runs find one. -1 at a wall.</summary>
    private int RunDiagonal(int node, int dir, int goal, out float cost)
    {
        cost = 0f;
        int bit = 1 << dir;
        int sideA = 1 << ((dir + 3) & 7), aheadA = 1 << ((dir + 2) & 7);
        int sideB = 1 << ((dir + 5) & 7), aheadB = 1 << ((dir + 6) & 7);
        int a = ((dir + 7) & 7) >> 1, b = ((dir + 1) & 7) >> 1;
        var bitsOf = dirBits;
        var ends = runEnd;
        int here = bitsOf[node];
        while (true)
        {
            if ((here & bit) != 0) return -1;
            int m = Link(node, dir);
            if ((here & (bit << 8)) == 0) cost += diagonalCost;
            else cost += StepCost(node, m, dir);
            if (m == goal) return m;
            here = bitsOf[m];
            if ((here & (sideA | aheadA)) == sideA || (here & (sideB | aheadB)) == sideB) return m;
            int ea = ends[m * 4 + a], eb = ends[m * 4 + b];
            if (ea >= 0 || eb >= 0
                || GoalOnRun(m, ea < 0 ? ~ea : ea, a << 1, goal) && RunStepping(m, a << 1, goal, out _) >= 0
                || GoalOnRun(m, eb < 0 ? ~eb : eb, b << 1, goal) && RunStepping(m, b << 1, goal, out _) >= 0)
                return m;
            node = m;
        }
    }

    // ---- straight run tables ----

    /// <summary>Recomputes the run tables of the rows and columns carving touched since the last query.</summary>
    private void RefreshRuns()
    {
        foreach (int j in dirtyRows) { RebuildRow(j, rowLo[j], rowHi[j]); rowLo[j] = int.MaxValue; rowHi[j] = 0; }
        foreach (int i in dirtyColumns) { RebuildColumn(i, columnLo[i], columnHi[i]); columnLo[i] = int.MaxValue; columnHi[i] = 0; }
        dirtyRows.Clear();
        dirtyColumns.Clear();
    }

    /// <summary>Cells around (<paramref name="ci"/>, <paramref name="cj"/>) changed their direction bits.</summary>
    private void MarkRuns(int ci, int cj)
    {
        int i0 = Math.Max(0, ci - 1), i1 = Math.Min(width - 1, ci + 1);
        int j0 = Math.Max(0, cj - 1), j1 = Math.Min(depth - 1, cj + 1);
        for (int j = j0; j <= j1; j++)
        {
            if (rowLo[j] == int.MaxValue) dirtyRows.Add(j);
            rowLo[j] = Math.Min(rowLo[j], i0);
            rowHi[j] = Math.Max(rowHi[j], i1);
        }
        for (int i = i0; i <= i1; i++)
        {
            if (columnLo[i] == int.MaxValue) dirtyColumns.Add(i);
            columnLo[i] = Math.Min(columnLo[i], j0);
            columnHi[i] = Math.Max(columnHi[i], j1);
        }
    }

    // A run's entries hang off the next cell's, so each sweep goes against the run from the changed span and stops
    // once past it where nothing changed: everything further back is built on an unchanged entry.

    private void RebuildRow(int j, int lo, int hi)
    {
        for (int i = hi; i >= 0; i--) if (!RunCell(j * width + i, 0) && i < lo) break;
        for (int i = lo; i < width; i++) if (!RunCell(j * width + i, 4) && i > hi) break;
    }

    private void RebuildColumn(int i, int lo, int hi)
    {
        for (int j = hi; j >= 0; j--) if (!RunCell(j * width + i, 2) && j < lo) break;
        for (int j = lo; j < depth; j++) if (!RunCell(j * width + i, 6) && j > hi) break;
    }

    /// <summary>One cell's run entries for <paramref name="dir"/>, from its neighbour's (computed first). True when any changed.</summary>
    private bool RunCell(int cell, int dir)
    {
        int slot = dir >> 1;
        bool changed = false;
        for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
        {
            int end;
            float cost;
            if ((dirBits[k] & (1 << dir)) != 0) { end = ~k; cost = 0f; }
            else
            {
                int m = Link(k, dir);
                cost = StepCost(k, m, dir);
                if (Forced(dirBits[m], dir)) end = m;
                else { end = runEnd[m * 4 + slot]; cost += runCost[m * 4 + slot]; }
            }
            int at = k * 4 + slot;
            if (runEnd[at] == end && runCost[at] == cost) continue;
            runEnd[at] = end;
            runCost[at] = cost;
            changed = true;
        }
        return changed;
    }

    /// <summary>Plain A* over open nodes. When the goal is unreachable, <paramref name="reached"/> is the node nearest to it.</summary>
    private bool Search(int start, int goal, out int reached)
    {
        if (++stamp == int.MaxValue) { state = new SearchState[state.Length]; stamp = 1; }
        var st = state;
        heap.Clear();
        var goalPos = NodePosition(goal);
        st[start].g = 0f;
        st[start].parent = start;
        st[start].openStamp = stamp;
        float bestH = Heuristic(start, goalPos);
        heap.Push(start, bestH);
        reached = start;
        while (heap.Count > 0)
        {
            int node = heap.Pop();
            ref var sn = ref st[node];
            if (sn.closedStamp == stamp) continue;
            sn.closedStamp = stamp;
            if (node == goal) { reached = goal; return true; }
            float hn = Heuristic(node, goalPos);
            if (hn < bestH) { bestH = hn; reached = node; }
            float gn = sn.g;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = Link(node, dir);
                if (m < 0 || !open[m]) continue;
                ref var sm = ref st[m];
                if (sm.closedStamp == stamp) continue;
                float ng = gn + StepCost(node, m, dir);
                if (sm.openStamp == stamp && ng >= sm.g) continue;
                sm.openStamp = stamp;
                sm.g = ng;
                sm.parent = node;
                heap.Push(m, ng + Heuristic(m, goalPos));
            }
        }
        return false;
    }

    internal float StepCost(int node, int next, int dir)
    {
        float dy = nodeY[next] - nodeY[node];
        float step = (dir & 1) != 0 ? diagonalCost : cellSize;
        return dy == 0f ? step : MathF.Sqrt(step * step + dy * dy);
    }

    internal float Heuristic(int node, Vector3 goal)
    {
        var p = nodePos[node];
        return Octile(MathF.Abs(p.X - goal.X), MathF.Abs(p.Z - goal.Z)) + MathF.Abs(p.Y - goal.Y) * 0.5f;
    }

    /// <summary>Octile distance: exact on an empty grid, never more than the true cost.</summary>
    internal static float Octile(float dx, float dz) => MathF.Max(dx, dz) + (Sqrt2 - 1f) * MathF.Min(dx, dz);

    /// <summary>A binary heap of (node, priority) with preallocated storage.</summary>
    internal sealed class MinHeap
    {
        private struct Entry { public float key; public int item; }
        private Entry[] e;
        public int Count { get; private set; }

        public MinHeap(int capacity) => e = new Entry[capacity];

        public void Clear() => Count = 0;

        public void Push(int item, float key)
        {
            if (Count == e.Length) Array.Resize(ref e, Count * 2);
            var a = e;
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (a[p].key <= key) break;
                a[i] = a[p];
                i = p;
            }
            a[i].key = key;
            a[i].item = item;
        }

        public int Pop() => Pop(out _);

        public int Pop(out float key)
        {
            var a = e;
            int item = a[0].item;
            key = a[0].key;
            int last = --Count;
            if (last == 0) return item;
            var moving = a[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                if (c + 1 < last && a[c + 1].key < a[c].key) c++;
                if (a[c].key >= moving.key) break;
                a[i] = a[c];
                i = c;
            }
            a[i] = moving;
            return item;
        }
    }
}
