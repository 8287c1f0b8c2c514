using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Lays a mesh out on a light map: the touching triangles of each plane (a floor, a wall's face, a table top) form one
/// chart, projected square onto the plane's two main axes at one texel per <c>texel</c> metres, and the charts are
/// packed in rows on one atlas. The mesh keeps its vertices (software GL pays per vertex and per triangle, so the
/// light is not sampled by cutting the mesh finer); each gets its light map coordinate in <see cref="Mesh.uv2"/>.
/// </summary>
public sealed class LightMapper
{
    /// <summary>Texels around each chart, so filtering at its edge never reads a neighbour's light.</summary>
    private const int Pad = 1;

    private sealed class Chart
    {
        public Vector3 normal;
        public int axis; // the plane's main axis: 0 x, 1 y, 2 z
        public float planeD;
        public Vector2 min, max;
        public int width, height, x, y;
        public readonly List<int> triangles = new();
    }

    /// <summary>One texel's sample: a point on its chart's surface (the nearest point of the chart's triangles) and the surface's normal.</summary>
    public readonly record struct Texel(int index, Vector3 position, Vector3 normal);

    public Mesh Mesh { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// The texels' samples, worked out on first use: only a bake reads them, and a layout whose light comes from the
    /// disk cache never does (the larger map's samples are tens of megabytes).
    /// </summary>
    public IReadOnlyList<Texel> Texels => texels ??= Sample();
    private Texel[]? texels;
    public int TexelCount { get; }
    // What the samples are made from, until they are.
    private List<Chart>? charts;
    private Vector3[]? sourceVertices;
    private int[]? sourceTriangles;
    private readonly float texel;
    /// <summary>Each chart's run of <see cref="Texels"/>: where it starts and its size, rows first.</summary>
    public IReadOnlyList<(int first, int width, int height)> Charts => chartRuns;
    private readonly List<(int, int, int)> chartRuns = new();

    /// <summary>Lays out <paramref name="source"/> (a copy is made with the coordinates; vertices on two charts are split).</summary>
    public LightMapper(Mesh source, float texel)
    {
        if (texel <= 0f) throw new ArgumentOutOfRangeException(nameof(texel), $"texel size {texel} must be positive");
        var charts = new List<Chart>();
        var v = source.vertices;
        var t = source.triangles;
        int count = source.triangleCount;
        // Same facing, the same plane to the millimetre and touching (a corner in common): one chart. Planes of
        // separate things (two chairs' seats) get separate charts, so no texel is spent on the air between them.
        var normal = new Vector3[count];
        var plane = new (int, int, int, int)[count];
        var parent = new int[count];
        var firstAt = new Dictionary<((int, int, int, int), (long, long, long)), int>();
        int Root(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        for (int i = 0; i < count; i++)
        {
            Vector3 a = v[t[3 * i]], b = v[t[3 * i + 1]], c = v[t[3 * i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            normal[i] = n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            plane[i] = ((int)MathF.Round(n.X * 100f), (int)MathF.Round(n.Y * 100f), (int)MathF.Round(n.Z * 100f), (int)MathF.Round(Vector3.Dot(n, a) * 1000f));
            parent[i] = i;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                var at = (plane[i], ((long)MathF.Round(p.X * 1000f), (long)MathF.Round(p.Y * 1000f), (long)MathF.Round(p.Z * 1000f)));
                if (firstAt.TryGetValue(at, out int other)) parent[Root(i)] = Root(other);
                else firstAt[at] = i;
            }
        }
        var byRoot = new Dictionary<int, Chart>();
        for (int i = 0; i < count; i++)
        {
            if (!byRoot.TryGetValue(Root(i), out var chart))
            {
                var n = normal[i];
                var abs = Vector3.Abs(n);
                chart = new Chart
                {
                    normal = n, planeD = Vector3.Dot(n, v[t[3 * i]]),
                    axis = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2,
                    min = new Vector2(float.MaxValue), max = new Vector2(float.MinValue),
                };
                byRoot[Root(i)] = chart;
                charts.Add(chart);
            }
            chart.triangles.Add(i);
            for (int k = 0; k < 3; k++)
            {
                var q = Project(v[t[3 * i + k]], chart.axis);
                chart.min = Vector2.Min(chart.min, q);
                chart.max = Vector2.Max(chart.max, q);
            }
        }
        foreach (var c in charts)
        {
            var size = c.max - c.min;
            c.width = (int)MathF.Ceiling(size.X / texel - 1e-4f) + 1 + 2 * Pad;
            c.height = (int)MathF.Ceiling(size.Y / texel - 1e-4f) + 1 + 2 * Pad;
        }
        (Width, Height) = Pack(charts);

        foreach (var c in charts)
        {
            chartRuns.Add((TexelCount, c.width, c.height));
            TexelCount += c.width * c.height;
        }
        this.charts = charts;
        this.texel = texel;
        sourceVertices = v;
        sourceTriangles = t;

        // The mesh again, each corner with its chart's coordinate (a vertex shared by two charts becomes two).
        var remap = new Dictionary<(int vertex, int chart), int>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Color>(); var uv = new List<Vector2>(); var uv2 = new List<Vector2>();
        var tri = new int[t.Length];
        for (int k = 0; k < charts.Count; k++)
            foreach (int i in charts[k].triangles)
                for (int j = 0; j < 3; j++)
                {
                    int vi = t[3 * i + j];
                    if (!remap.TryGetValue((vi, k), out int at))
                    {
                        at = pos.Count;
                        remap[(vi, k)] = at;
                        var c = charts[k];
                        pos.Add(v[vi]);
                        nrm.Add(vi < source.normals.Length ? source.normals[vi] : c.normal);
                        col.Add(vi < source.colors.Length ? source.colors[vi] : Color.white);
                        uv.Add(vi < source.uv.Length ? source.uv[vi] : Vector2.Zero);
                        // Texel centres sit at half-texel offsets in the texture's coordinates.
                        var q = (Project(v[vi], c.axis) - c.min) / texel + new Vector2(Pad + 0.5f);
                        uv2.Add(new Vector2((c.x + q.X) / Width, (c.y + q.Y) / Height));
                    }
                    tri[3 * i + j] = at;
                }
        Mesh = new Mesh
        {
            name = source.name, vertices = pos.ToArray(), normals = nrm.ToArray(), colors = col.ToArray(), uv = uv.ToArray(),
            uv2 = uv2.ToArray(), triangles = tri,
        };
        Mesh.RecalculateBounds();
    }

    private Texel[] Sample()
    {
        var samples = new Texel[TexelCount];
        var v = sourceVertices!;
        var t = sourceTriangles!;
        int at = 0;
        // Each texel's centre on the chart's plane, pulled onto the nearest of its triangles, so padding and gaps
        // repeat the light at the edge instead of whatever lies beyond it.
        foreach (var c in charts!)
        {
            for (int y = 0; y < c.height; y++)
                for (int x = 0; x < c.width; x++)
                {
                    var q = c.min + new Vector2(x - Pad, y - Pad) * texel;
                    var onPlane = Unproject(q, c);
                    var best = onPlane;
                    float bestD = float.MaxValue;
                    foreach (int i in c.triangles)
                    {
                        var p = ClosestOnTriangle(onPlane, v[t[3 * i]], v[t[3 * i + 1]], v[t[3 * i + 2]]);
                        float d = Vector3.DistanceSquared(p, onPlane);
                        if (d < bestD) { bestD = d; best = p; }
                    }
                    samples[at++] = new Texel((c.y + y) * Width + c.x + x, best, c.normal);
                }
        }
        charts = null; sourceVertices = null; sourceTriangles = null;
        return samples;
    }

    private static Vector2 Project(Vector3 p, int axis) => axis switch { 0 => new(p.Z, p.Y), 1 => new(p.X, p.Z), _ => new(p.X, p.Y) };

    // The point of the chart's plane over a chart coordinate.
    private static Vector3 Unproject(Vector2 q, Chart c)
    {
        var n = c.normal;
        return c.axis switch
        {
            0 => new Vector3((c.planeD - n.Z * q.X - n.Y * q.Y) / n.X, q.Y, q.X),
            1 => new Vector3(q.X, (c.planeD - n.X * q.X - n.Z * q.Y) / n.Y, q.Y),
            _ => new Vector3(q.X, q.Y, (c.planeD - n.X * q.X - n.Y * q.Y) / n.Z),
        };
    }

    // Rows of charts, tallest first, on an atlas about square; the order is fixed by size then by first use.
    private static (int width, int height) Pack(List<Chart> charts)
    {
        if (charts.Count == 0) return (1, 1);
        long area = charts.Sum(c => (long)c.width * c.height);
        int width = Math.Max(charts.Max(c => c.width), (int)MathF.Ceiling(MathF.Sqrt(area) * 1.15f));
        var order = Enumerable.Range(0, charts.Count).OrderByDescending(i => charts[i].height).ThenByDescending(i => charts[i].width).ThenBy(i => i);
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var c = charts[i];
            if (x + c.width > width) { x = 0; y += row; row = 0; }
            c.x = x; c.y = y;
            x += c.width;
            row = Math.Max(row, c.height);
        }
        return (width, y + row);
    }

    // Ericson, Real-Time Collision Detection 5.1.5.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
