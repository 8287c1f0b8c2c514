using System.Numerics;
using Jitter2.Collision.Shapes;

namespace EntryTeam.Engine;

/// <summary>
/// The baked walkable surface: a grid of cells, each holding one node per walkable floor level (so storeys
/// stack), linked to the neighbouring cells' nodes within climbing height, eroded by the agent radius from
/// walls and ledges. Carving obstacles block nodes by counting, so closing and opening a door is cheap.
/// </summary>
public sealed class NavMeshGrid
{
    private static readonly int[] Dx = { 1, 1, 0, -1, -1, -1, 0, 1 };
    private static readonly int[] Dz = { 0, 1, 1, 1, 0, -1, -1, -1 };
    private const float Sqrt2 = 1.41421356f;

    public readonly NavMeshBuildSettings settings;
    public readonly float cellSize;
    public readonly int width, depth;
    public readonly Vector3 origin;          // min corner (x, z); y unused
    public int NodeCount => nodeY.Length;
    public TimeSpan BakeTime { get; internal set; }
    private float diagonalCost => cellSize * Sqrt2;

    internal readonly int[] cellStart;       // nodes of cell c: [cellStart[c], cellStart[c+1])
    internal readonly float[] nodeY;
    internal readonly int[] nodeCell;
    internal readonly int[] links;           // node * 8 + dir -> node or -1
    internal readonly bool[] walkable;       // after erosion
    internal readonly int[] blocked;         // carve counters
    private readonly bool[] open;            // walkable and not blocked
    private readonly float[] nodeX, nodeZ;

    // search scratch
    private struct SearchState { public float g; public int parent; public int openStamp; public int closedStamp; }
    private SearchState[] state;
    private int stamp;
    private readonly MinHeap heap;
    private readonly List<int> nodePath = new();

    public int WalkableNodeCount { get; }

    private NavMeshGrid(NavMeshBuildSettings s, float cs, int w, int d, Vector3 origin, int[] cellStart, float[] nodeY, int[] nodeCell)
    {
        settings = s; cellSize = cs; width = w; depth = d; this.origin = origin;
        this.cellStart = cellStart; this.nodeY = nodeY; this.nodeCell = nodeCell;
        int n = nodeY.Length;
        links = new int[n * 8];
        walkable = new bool[n];
        blocked = new int[n];
        open = new bool[n];
        nodeX = new float[n];
        nodeZ = new float[n];
        for (int i = 0; i < n; i++)
        {
            nodeX[i] = origin.X + (nodeCell[i] % w + 0.5f) * cs;
            nodeZ[i] = origin.Z + (nodeCell[i] / w + 0.5f) * cs;
        }
        state = new SearchState[n];
        heap = new MinHeap(Math.Max(16, n / 4));
        BuildLinks();
        Erode();
        for (int i = 0; i < n; i++) { open[i] = walkable[i]; if (walkable[i]) WalkableNodeCount++; }
    }

    // ---- baking ----

    private struct SourceBox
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

    internal static NavMeshGrid Bake(PhysicsWorld pw, NavMeshBuildSettings s)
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
        const long maxCells = 8_000_000;
        if ((long)w * d > maxCells) throw new InvalidOperationException($"navigation bake area {w}x{d} cells is too large; raise cellSize");
        var origin = new Vector3(lo.X, 0f, lo.Z);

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
                        if (MathF.Abs(a) > h) { empty = true; break; }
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
                links[node * 8 + dir] = FindLinked(ci + Dx[dir], cj + Dz[dir], y, climb);
        }
        // Diagonals only where both sides are open (no cutting past wall corners).
        for (int node = 0; node < n; node++)
        {
            int cell = nodeCell[node];
            int ci = cell % width, cj = cell / width;
            for (int dir = 1; dir < 8; dir += 2)
            {
                int a = links[node * 8 + dir - 1], b = links[node * 8 + (dir + 1) % 8];
                int target = FindLinked(ci + Dx[dir], cj + Dz[dir], nodeY[node], climb);
                if (a < 0 || b < 0 || target < 0) { links[node * 8 + dir] = -1; continue; }
                links[node * 8 + dir] = target;
            }
        }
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
                if (links[i * 8 + dir] < 0) { dist[i] = cellSize * 0.5f; break; }
            if (dist[i] < float.PositiveInfinity) h.Push(i, dist[i]);
        }
        while (h.Count > 0)
        {
            int node = h.Pop(out float dn);
            if (dn > dist[node]) continue;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = links[node * 8 + dir];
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
        open[node] = false;
    }

    internal void Unblock(int node)
    {
        if (blocked[node] > 0 && --blocked[node] == 0) open[node] = walkable[node];
    }

    public Vector3 NodePosition(int node) => new(nodeX[node], nodeY[node], nodeZ[node]);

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
        int jl = Math.Max(0, cj - rc), jh = Math.Min(depth - 1, cj + rc);
        int il = Math.Max(0, ci - rc), ih = Math.Min(width - 1, ci + rc);
        for (int j = jl; j <= jh; j++)
            for (int i = il; i <= ih; i++)
            {
                int cell = j * width + i;
                for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    if (!Open(k)) continue;
                    var q = ClampToCell(p, k);
                    float dy = (q.Y - p.Y) * 2f;
                    float dd = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z) + dy * dy;
                    if (dd < bestD) { bestD = dd; best = k; onMesh = q; }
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
        int nx = links[node * 8 + dx], nz = links[node * 8 + dz];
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
        float dx = to.X - start.X, dz = to.Z - start.Z;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float x0 = (start.X - origin.X) / cellSize, z0 = (start.Z - origin.Z) / cellSize;
        float ddx = MathF.Abs(dx) / cellSize, ddz = MathF.Abs(dz) / cellSize;
        float tDeltaX = ddx > 1e-9f ? 1f / ddx : float.PositiveInfinity;
        float tDeltaZ = ddz > 1e-9f ? 1f / ddz : float.PositiveInfinity;
        float tMaxX = ddx > 1e-9f ? (sx > 0 ? (MathF.Floor(x0) + 1f - x0) : (x0 - MathF.Floor(x0))) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = ddz > 1e-9f ? (sz > 0 ? (MathF.Floor(z0) + 1f - z0) : (z0 - MathF.Floor(z0))) * tDeltaZ : float.PositiveInfinity;
        int guard = width + depth + 4;
        while ((i != ti || j != tj) && guard-- > 0)
        {
            int dir;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both sides must be open (diagonal links are).
                dir = sx > 0 ? (sz > 0 ? 1 : 7) : (sz > 0 ? 3 : 5);
                i += sx; j += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { dir = sx > 0 ? 0 : 4; i += sx; tMaxX += tDeltaX; }
            else { dir = sz > 0 ? 2 : 6; j += sz; tMaxZ += tDeltaZ; }
            int next = links[node * 8 + dir];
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
        bool complete = Search(start, goal, out int reached);
        // Corners: the start, the turns of the smoothed grid path, the end.
        nodePath.Clear();
        for (int n = reached; n >= 0; n = state[n].parent == n ? -1 : state[n].parent) nodePath.Add(n);
        nodePath.Reverse();
        var end = complete ? goalPos : NodePosition(reached);
        path.cornerList.Add(startPos);
        int count = nodePath.Count;
        int idx = 0;
        var anchorPos = startPos;
        while (idx < count - 1 && Walk(nodePath[idx], anchorPos, end, out _) != nodePath[count - 1])
        {
            // The furthest node of the grid path still in a straight, open line from the anchor.
            int f = idx + 1;
            while (f + 1 < count && Walk(nodePath[idx], anchorPos, NodePosition(nodePath[f + 1]), out _) == nodePath[f + 1]) f++;
            anchorPos = NodePosition(nodePath[f]);
            path.cornerList.Add(anchorPos);
            idx = f;
        }
        path.cornerList.Add(end);
        // Drop a duplicate end corner.
        if (path.cornerList.Count >= 2 && Vector3.DistanceSquared(path.cornerList[^1], path.cornerList[^2]) < 1e-8f) path.cornerList.RemoveAt(path.cornerList.Count - 1);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        path.Changed();
        return true;
    }

    /// <summary>A* over open nodes. When the goal is unreachable, <paramref name="reached"/> is the node nearest to it.</summary>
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
            float yn = nodeY[node];
            int at = node * 8;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = links[at + dir];
                if (m < 0 || !open[m]) continue;
                ref var sm = ref st[m];
                if (sm.closedStamp == stamp) continue;
                float dy = nodeY[m] - yn;
                float step = (dir & 1) != 0 ? diagonalCost : cellSize;
                float ng = gn + (dy == 0f ? step : MathF.Sqrt(step * step + dy * dy));
                if (sm.openStamp == stamp && ng >= sm.g) continue;
                sm.openStamp = stamp;
                sm.g = ng;
                sm.parent = node;
                heap.Push(m, ng + Heuristic(m, goalPos));
            }
        }
        return false;
    }

    private float Heuristic(int node, Vector3 goal)
    {
        float dx = MathF.Abs(nodeX[node] - goal.X), dz = MathF.Abs(nodeZ[node] - goal.Z);
        // Octile distance: exact on an empty grid, never more than the true cost.
        return MathF.Max(dx, dz) + (Sqrt2 - 1f) * MathF.Min(dx, dz) + MathF.Abs(nodeY[node] - goal.Y) * 0.5f;
    }

    /// <summary>A binary heap of (node, priority) with preallocated storage.</summary>
    private sealed class MinHeap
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
