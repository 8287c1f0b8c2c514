using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Rays against a fixed set of triangles through a bounding volume tree: what the light bake asks many times per
/// vertex (is the light hidden, how near is the closest surface). Both faces of a triangle block, so a point
/// inside a solid (a floor's corner under a wall) is in the dark rather than lit through the wall's back.
/// Immutable once built: safe to query from many threads.
/// </summary>
public sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 min, max;
        // A leaf: first triangle and count; an inner node: count 0 and the right child (the left one follows it).
        public int start, count, right;
    }

    private readonly Vector3[] a, e1, e2;
    // The caller's index of each triangle in leaf order.
    private readonly int[] source;
    private readonly Vector3[] normals;
    private readonly Node[] nodes;

    public int TriangleCount => a.Length;

    /// <summary>Every triangle of the meshes under their transforms, in order (a mirroring transform's turned back outward).</summary>
    public static TriangleBvh FromMeshes(IEnumerable<(Mesh mesh, Matrix4x4 transform)> meshes)
    {
        var corners = new List<Vector3>();
        foreach (var (m, xf) in meshes)
        {
            var t = m.triangles;
            bool mirrored = xf.GetDeterminant() < 0f;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                corners.Add(Vector3.Transform(m.vertices[t[i]], xf));
                corners.Add(Vector3.Transform(m.vertices[t[mirrored ? i + 2 : i + 1]], xf));
                corners.Add(Vector3.Transform(m.vertices[t[mirrored ? i + 1 : i + 2]], xf));
            }
        }
        return new TriangleBvh(corners);
    }

    /// <param name="corners">Three corners per triangle.</param>
    public TriangleBvh(IReadOnlyList<Vector3> corners)
    {
        int n = corners.Count / 3;
        var order = new int[n];
        var centre = new Vector3[n];
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = corners[3 * i], q = corners[3 * i + 1], r = corners[3 * i + 2];
            order[i] = i;
            lo[i] = Vector3.Min(p, Vector3.Min(q, r));
            hi[i] = Vector3.Max(p, Vector3.Max(q, r));
            centre[i] = (lo[i] + hi[i]) * 0.5f;
        }
        var list = new List<Node>(Math.Max(1, 2 * n / LeafSize));
        Build(list, order, new float[n], 0, n, centre, lo, hi);
        nodes = list.ToArray();
        source = order;
        normals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var f = Vector3.Cross(corners[3 * i + 1] - corners[3 * i], corners[3 * i + 2] - corners[3 * i]);
            normals[i] = f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitY;
        }
        a = new Vector3[n]; e1 = new Vector3[n]; e2 = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            a[i] = corners[3 * t];
            e1[i] = corners[3 * t + 1] - a[i];
            e2[i] = corners[3 * t + 2] - a[i];
        }
    }

    // Median split along the longest side of the centres' box; the order array ends up in leaf order.
    private static int Build(List<Node> list, int[] order, float[] keys, int start, int count, Vector3[] centre, Vector3[] lo, Vector3[] hi)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, lo[t]); max = Vector3.Max(max, hi[t]);
            cmin = Vector3.Min(cmin, centre[t]); cmax = Vector3.Max(cmax, centre[t]);
        }
        int at = list.Count;
        list.Add(new Node { min = min, max = max, start = start, count = count });
        if (count <= LeafSize) return at;
        var size = cmax - cmin;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (int i = start; i < start + count; i++) keys[i] = Axis(centre[order[i]], axis);
        Array.Sort(keys, order, start, count);
        int half = count / 2;
        Build(list, order, keys, start, half, centre, lo, hi);
        int right = Build(list, order, keys, start + half, count - half, centre, lo, hi);
        list[at] = new Node { min = min, max = max, start = start, count = 0, right = right };
        return at;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The outward normal of a triangle (its index among the corners given): front faces wind so the first two edges' cross product points out.</summary>
    public Vector3 Normal(int triangle) => normals[triangle];

    /// <summary>Whether any triangle lies on the ray from <paramref name="origin"/> within <paramref name="maxDistance"/>.</summary>
    public bool Occluded(Vector3 origin, Vector3 direction, float maxDistance) => Trace(origin, direction, maxDistance, true, out _) < maxDistance;

    /// <summary>Distance to the nearest triangle along the ray, or <paramref name="maxDistance"/> when none is nearer.</summary>
    public float Nearest(Vector3 origin, Vector3 direction, float maxDistance) => Trace(origin, direction, maxDistance, false, out _);

    /// <summary>
    /// As <see cref="Nearest(Vector3, Vector3, float)"/>, with the triangle hit (its index among the corners given,
    /// −1 for none) and the hit's weights of its second and third corner.
    /// </summary>
    public float Nearest(Vector3 origin, Vector3 direction, float maxDistance, out int triangle, out float u, out float v)
    {
        float t = Trace(origin, direction, maxDistance, false, out int leaf);
        triangle = leaf < 0 ? -1 : source[leaf];
        u = v = 0f;
        if (leaf >= 0) Weights(leaf, origin, direction, out u, out v);
        return t;
    }

    private float Trace(Vector3 o, Vector3 d, float tMax, bool any, out int hitLeaf)
    {
        hitLeaf = -1;
        if (nodes.Length == 0 || a.Length == 0) return tMax;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        float best = tMax;
        while (sp > 0)
        {
            int at = stack[--sp];
            ref readonly var node = ref nodes[at];
            if (!HitsBox(node.min, node.max, o, inv, best)) continue;
            if (node.count > 0)
            {
                for (int i = node.start; i < node.start + node.count; i++)
                {
                    float t = HitTriangle(i, o, d);
                    if (t < best)
                    {
                        best = t;
                        hitLeaf = i;
                        if (any) return best;
                    }
                }
                continue;
            }
            // The left child follows its parent. A median split keeps the tree about log2(n / 4) deep: far inside the stack.
            stack[sp++] = node.right;
            stack[sp++] = at + 1;
        }
        return best;
    }

    private static bool HitsBox(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float tMax)
    {
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, tMax));
        return enter <= exit;
    }

    private void Weights(int i, Vector3 o, Vector3 d, out float u, out float v)
    {
        var p = Vector3.Cross(d, e2[i]);
        float invDet = 1f / Vector3.Dot(e1[i], p);
        var s = o - a[i];
        u = Vector3.Dot(s, p) * invDet;
        v = Vector3.Dot(d, Vector3.Cross(s, e1[i])) * invDet;
    }

    // Möller-Trumbore, both faces; +infinity when missed.
    private float HitTriangle(int i, Vector3 o, Vector3 d)
    {
        var p = Vector3.Cross(d, e2[i]);
        float det = Vector3.Dot(e1[i], p);
        if (MathF.Abs(det) < 1e-12f) return float.PositiveInfinity;
        float invDet = 1f / det;
        var s = o - a[i];
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return float.PositiveInfinity;
        var q = Vector3.Cross(s, e1[i]);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return float.PositiveInfinity;
        float t = Vector3.Dot(e2[i], q) * invDet;
        return t > 0f ? t : float.PositiveInfinity;
    }
}
