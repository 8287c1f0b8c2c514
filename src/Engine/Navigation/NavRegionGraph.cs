namespace EntryTeam.Engine;

/// <summary>
/// The coarse layer over a <see cref="NavMeshGrid"/>: the grid is cut into square clusters and each cluster's open
/// nodes into regions (connected pieces: a storey, one side of a wall), joined where grid links cross between
/// clusters. Its connected components tell at once whether a goal can be reached, and which nodes can, without
/// flooding the grid. Carving marks its clusters dirty; only those are rebuilt, then the (small) components relabelled.
/// </summary>
internal sealed class NavRegionGraph
{
    public const int ClusterCells = 16;

    private struct Region
    {
        public float minX, maxX, minZ, maxZ, minY, maxY;
        public int cluster;
        /// <summary>Regions of neighbouring clusters this one links to, either way.</summary>
        public int[] next;
        public int nextCount;
        public int component;
    }

    private static readonly int[] Dx = { 1, 1, 0, -1, -1, -1, 0, 1 };
    private static readonly int[] Dz = { 0, 1, 1, 1, 0, -1, -1, -1 };

    private readonly NavMeshGrid grid;
    private readonly int clustersX, clustersZ;
    /// <summary>Region of each node; -1 for closed nodes.</summary>
    internal readonly int[] nodeRegion;
    private readonly int[] nodeCluster;

    private readonly int[][] clusterSlots;   // region ids a cluster owns (reused when it is rebuilt)
    private readonly int[] clusterRegions;   // how many of them are in use
    private Region[] regions;
    private int regionIds;
    private readonly bool[] dirty;
    private readonly List<int> dirtyList = new();
    private readonly int[] unionParent;      // node -> union-find parent while a cluster is rebuilt
    private int[] queue;

    public NavRegionGraph(NavMeshGrid grid)
    {
        this.grid = grid;
        clustersX = (grid.width + ClusterCells - 1) / ClusterCells;
        clustersZ = (grid.depth + ClusterCells - 1) / ClusterCells;
        int clusters = clustersX * clustersZ;
        nodeRegion = new int[grid.NodeCount];
        nodeCluster = new int[grid.NodeCount];
        for (int k = 0; k < nodeCluster.Length; k++) nodeCluster[k] = ClusterOfCell(grid.nodeCell[k]);
        unionParent = new int[grid.NodeCount];
        clusterSlots = new int[clusters][];
        clusterRegions = new int[clusters];
        for (int c = 0; c < clusters; c++) clusterSlots[c] = Array.Empty<int>();
        dirty = new bool[clusters];
        regions = new Region[Math.Max(16, clusters * 2)];
        queue = new int[regions.Length];
        for (int c = 0; c < clusters; c++) { dirty[c] = true; dirtyList.Add(c); }
        Refresh();
    }

    private int ClusterOfCell(int cell) => (cell / grid.width / ClusterCells) * clustersX + (cell % grid.width) / ClusterCells;

    /// <summary>A node opened or closed.</summary>
    public void MarkDirty(int node)
    {
        int c = nodeCluster[node];
        if (dirty[c]) return;
        dirty[c] = true;
        dirtyList.Add(c);
    }

    public int ComponentOf(int node) => regions[nodeRegion[node]].component;

    /// <summary>Rebuilds what carving touched since the last query.</summary>
    public void Refresh()
    {
        if (dirtyList.Count == 0) return;
        // Neighbours keep their regions but forget their links into the dirty clusters (re-added below).
        foreach (int c in dirtyList)
            for (int s = 0; s < clusterRegions[c]; s++)
            {
                ref var r = ref regions[clusterSlots[c][s]];
                for (int e = 0; e < r.nextCount; e++)
                    if (!dirty[regions[r.next[e]].cluster]) RemoveNext(r.next[e], clusterSlots[c][s]);
                r.nextCount = 0;
            }
        foreach (int c in dirtyList) BuildRegions(c);
        foreach (int c in dirtyList)
        {
            int ci = c % clustersX, cj = c / clustersX;
            for (int dir = 0; dir < 8; dir++)
            {
                int ni = ci + Dx[dir], nj = cj + Dz[dir];
                if ((uint)ni >= (uint)clustersX || (uint)nj >= (uint)clustersZ) continue;
                int nc = nj * clustersX + ni;
                if (dirty[nc] && nc < c) continue; // joined from the other side
                ScanBorder(c, nc);
                ScanBorder(nc, c);
            }
        }
        foreach (int c in dirtyList) dirty[c] = false;
        dirtyList.Clear();
        LabelComponents();
    }

    private void RemoveNext(int r, int other)
    {
        ref var reg = ref regions[r];
        for (int e = 0; e < reg.nextCount; e++)
            if (reg.next[e] == other) { reg.next[e] = reg.next[--reg.nextCount]; return; }
    }

    private void Join(int a, int b)
    {
        ref var ra = ref regions[a];
        for (int e = 0; e < ra.nextCount; e++) if (ra.next[e] == b) return;
        AddNext(a, b);
        AddNext(b, a);
    }

    private void AddNext(int r, int other)
    {
        ref var reg = ref regions[r];
        reg.next ??= new int[8];
        if (reg.nextCount == reg.next.Length) Array.Resize(ref reg.next, reg.nextCount * 2);
        reg.next[reg.nextCount++] = other;
    }

    private void CellRange(int c, out int i0, out int i1, out int j0, out int j1)
    {
        int ci = c % clustersX, cj = c / clustersX;
        i0 = ci * ClusterCells; i1 = Math.Min(grid.width, i0 + ClusterCells);
        j0 = cj * ClusterCells; j1 = Math.Min(grid.depth, j0 + ClusterCells);
    }

    private int Find(int x)
    {
        var p = unionParent;
        while (p[x] != x) { p[x] = p[p[x]]; x = p[x]; }
        return x;
    }

    private void BuildRegions(int c)
    {
        CellRange(c, out int i0, out int i1, out int j0, out int j1);
        var g = grid;
        int w = g.width;
        for (int j = j0; j < j1; j++)
            for (int k = g.cellStart[j * w + i0]; k < g.cellStart[j * w + i1]; k++) unionParent[k] = k;
        // Undirected: a link either way joins two nodes (links are not always mutual across uneven floors). A mutual
        // link is taken once, from its lower end.
        for (int j = j0; j < j1; j++)
            for (int k = g.cellStart[j * w + i0]; k < g.cellStart[j * w + i1]; k++)
            {
                if (!g.Open(k)) continue;
                int rk = Find(k);
                for (int dir = 0; dir < 8; dir++)
                {
                    int m = g.Link(k, dir);
                    if (m < 0 || nodeCluster[m] != c || !g.Open(m) || m < k && g.Link(m, ((dir + 4) & 7)) == k) continue;
                    int rm = Find(m);
                    if (rm == rk) continue;
                    if (rk < rm) unionParent[rm] = rk;
                    else { unionParent[rk] = rm; rk = rm; }
                }
            }
        // Roots (the lowest node of each piece) become regions, numbered in node order so an unchanged cluster keeps its ids.
        int count = 0;
        for (int j = j0; j < j1; j++)
            for (int k = g.cellStart[j * w + i0]; k < g.cellStart[j * w + i1]; k++)
            {
                if (!g.Open(k)) { nodeRegion[k] = -1; continue; }
                int root = Find(k);
                int id;
                if (root == k)
                {
                    id = Slot(c, count++);
                    ref var nr = ref regions[id];
                    nr.cluster = c;
                    nr.nextCount = 0;
                    nr.minX = nr.minZ = nr.minY = float.PositiveInfinity;
                    nr.maxX = nr.maxZ = nr.maxY = float.NegativeInfinity;
                }
                else id = nodeRegion[root];
                nodeRegion[k] = id;
                var p = g.NodePosition(k);
                ref var r = ref regions[id];
                r.minX = MathF.Min(r.minX, p.X); r.maxX = MathF.Max(r.maxX, p.X);
                r.minZ = MathF.Min(r.minZ, p.Z); r.maxZ = MathF.Max(r.maxZ, p.Z);
                r.minY = MathF.Min(r.minY, p.Y); r.maxY = MathF.Max(r.maxY, p.Y);
            }
        clusterRegions[c] = count;
    }

    private int Slot(int c, int index)
    {
        var slots = clusterSlots[c];
        if (index < slots.Length) return slots[index];
        int id = regionIds++;
        if (id >= regions.Length)
        {
            Array.Resize(ref regions, regions.Length * 2);
            queue = new int[regions.Length];
        }
        Array.Resize(ref clusterSlots[c], index + 1);
        clusterSlots[c][index] = id;
        return id;
    }

    /// <summary>Joins the regions of <paramref name="from"/> to those of neighbouring cluster <paramref name="to"/> its links reach.</summary>
    private void ScanBorder(int from, int to)
    {
        var g = grid;
        int w = g.width;
        CellRange(from, out int i0, out int i1, out int j0, out int j1);
        // Only the strip of cells facing the neighbour can link into it.
        int dci = to % clustersX - from % clustersX, dcj = to / clustersX - from / clustersX;
        if (dci > 0) i0 = i1 - 1; else if (dci < 0) i1 = i0 + 1;
        if (dcj > 0) j0 = j1 - 1; else if (dcj < 0) j1 = j0 + 1;
        int last = -1, lastOther = -1;
        for (int j = j0; j < j1; j++)
            for (int k = g.cellStart[j * w + i0]; k < g.cellStart[j * w + i1]; k++)
            {
                int rk = nodeRegion[k];
                if (rk < 0) continue;
                for (int d = 0; d < 8; d++)
                {
                    int m = g.Link(k, d);
                    if (m < 0) continue;
                    int rm = nodeRegion[m];
                    if (rm < 0 || (rk == last && rm == lastOther) || nodeCluster[m] != to) continue;
                    Join(rk, rm);
                    last = rk; lastOther = rm;
                }
            }
    }

    private void LabelComponents()
    {
        for (int r = 0; r < regionIds; r++) regions[r].component = -1;
        int label = 0;
        for (int c = 0; c < clusterRegions.Length; c++)
            for (int s = 0; s < clusterRegions[c]; s++)
            {
                int seed = clusterSlots[c][s];
                if (regions[seed].component >= 0) continue;
                int head = 0, tail = 0;
                queue[tail++] = seed;
                regions[seed].component = label;
                while (head < tail)
                {
                    ref var r = ref regions[queue[head++]];
                    for (int e = 0; e < r.nextCount; e++)
                    {
                        int n = r.next[e];
                        if (regions[n].component >= 0) continue;
                        regions[n].component = label;
                        queue[tail++] = n;
                    }
                }
                label++;
            }
    }

    /// <summary>
    /// The open node of <paramref name="component"/> nearest to <paramref name="goal"/> by the grid search's measure; of
    /// equally near ones, the one nearest <paramref name="from"/> (the one a flood from there reaches first). -1 when none.
    /// </summary>
    public int NearestInComponent(int component, System.Numerics.Vector3 goal, System.Numerics.Vector3 from)
    {
        // The region that could hold the nearest node goes first, so the bound prunes most of the rest.
        int first = -1;
        float firstBound = float.PositiveInfinity;
        for (int r = 0; r < regionIds; r++)
        {
            if (regions[r].component != component || !Live(r)) continue;
            float bound = Bound(r, goal);
            if (bound < firstBound) { firstBound = bound; first = r; }
        }
        if (first < 0) return -1;
        int best = -1;
        float bestH = float.PositiveInfinity, bestFrom = float.PositiveInfinity;
        ScanRegion(first, goal, from, ref best, ref bestH, ref bestFrom);
        for (int r = 0; r < regionIds; r++)
            if (r != first && regions[r].component == component && Live(r) && Bound(r, goal) <= bestH + Tie)
                ScanRegion(r, goal, from, ref best, ref bestH, ref bestFrom);
        return best;
    }

    /// <summary>Whether region id <paramref name="r"/> is in use (a rebuilt cluster may leave some of its ids idle).</summary>
    private bool Live(int r)
    {
        int c = regions[r].cluster;
        var slots = clusterSlots[c];
        for (int s = 0; s < clusterRegions[c]; s++) if (slots[s] == r) return true;
        return false;
    }

    private float Bound(int r, System.Numerics.Vector3 goal)
    {
        ref var reg = ref regions[r];
        float dx = MathF.Max(0f, MathF.Max(reg.minX - goal.X, goal.X - reg.maxX));
        float dz = MathF.Max(0f, MathF.Max(reg.minZ - goal.Z, goal.Z - reg.maxZ));
        float dy = MathF.Max(0f, MathF.Max(reg.minY - goal.Y, goal.Y - reg.maxY));
        return NavMeshGrid.Octile(dx, dz) + dy * 0.5f;
    }

    private const float Tie = 1e-4f;

    private void ScanRegion(int r, System.Numerics.Vector3 goal, System.Numerics.Vector3 from, ref int best, ref float bestH, ref float bestFrom)
    {
        var g = grid;
        int w = g.width;
        CellRange(regions[r].cluster, out int i0, out int i1, out int j0, out int j1);
        for (int j = j0; j < j1; j++)
            for (int k = g.cellStart[j * w + i0]; k < g.cellStart[j * w + i1]; k++)
            {
                if (nodeRegion[k] != r) continue;
                float h = g.Heuristic(k, goal);
                if (h > bestH + Tie) continue;
                float f = g.Heuristic(k, from);
                if (h < bestH - Tie || f < bestFrom) { bestH = h; bestFrom = f; best = k; }
            }
    }
}
