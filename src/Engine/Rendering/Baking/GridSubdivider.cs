using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Cuts a mesh along a world-aligned grid in all three axes and welds it back, so baked vertex lighting has a
/// sample every <c>step</c> metres (a pool of light on a floor, a darker corner) instead of only at a box's corners.
/// The grid is the world's, not the face's: neighbouring floors and the batching cells (a multiple of the step) cut
/// at the same lines, and the shared corners weld, so no vertex sits on another triangle's edge (a T-junction shows
/// as a seam in interpolated light).
/// </summary>
public static class GridSubdivider
{
    /// <summary>
    /// The mesh cut and welded, split into meshes of at most <paramref name="maxVertices"/> vertices
    /// (usually one). Tint and uv are kept; the cut is in the mesh's own space.
    /// </summary>
    public static List<Mesh> Subdivide(Mesh mesh, float step, int maxVertices = MeshMerger.MaxVertices)
    {
        if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step), $"grid step {step} must be positive");
        var pieces = new CellCutter(step, cutY: true).Cut(mesh, Matrix4x4.Identity, Color.white);
        var welded = new Welder();
        foreach (var (_, piece) in pieces) welded.Add(piece);
        return welded.Split(mesh.name, maxVertices);
    }

    private sealed class Welder
    {
        // Corners computed by different clips of one edge agree to far below this (a tenth of a millimetre).
        private const float Snap = 1e-4f;
        private readonly record struct Key(long x, long y, long z, int nx, int ny, int nz, Color c, int u, int v);
        private readonly Dictionary<Key, int> index = new();
        private readonly List<Vector3> pos = new(), nrm = new();
        private readonly List<Color> col = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> tris = new();

        public void Add(Mesh piece)
        {
            var map = new int[piece.vertexCount];
            for (int i = 0; i < map.Length; i++)
            {
                var p = piece.vertices[i];
                var n = piece.normals[i];
                var c = piece.colors[i];
                var t = piece.uv[i];
                var key = new Key((long)MathF.Round(p.X / Snap), (long)MathF.Round(p.Y / Snap), (long)MathF.Round(p.Z / Snap),
                    (int)MathF.Round(n.X * 1000f), (int)MathF.Round(n.Y * 1000f), (int)MathF.Round(n.Z * 1000f),
                    c, (int)MathF.Round(t.X * 1e4f), (int)MathF.Round(t.Y * 1e4f));
                if (!index.TryGetValue(key, out int at))
                {
                    at = pos.Count;
                    index[key] = at;
                    pos.Add(p); nrm.Add(n); col.Add(c); uv.Add(t);
                }
                map[i] = at;
            }
            foreach (int k in piece.triangles) tris.Add(map[k]);
        }

        // Triangles in order, a new mesh started whenever the next would take this one past the vertex limit.
        public List<Mesh> Split(string name, int maxVertices)
        {
            var result = new List<Mesh>();
            var local = new Dictionary<int, int>();
            var mp = new List<Vector3>(); var mn = new List<Vector3>(); var mc = new List<Color>(); var mu = new List<Vector2>();
            var mt = new List<int>();
            void Flush()
            {
                if (mt.Count == 0) return;
                var m = new Mesh
                {
                    name = result.Count == 0 ? name : $"{name} part {result.Count}",
                    vertices = mp.ToArray(), normals = mn.ToArray(), colors = mc.ToArray(), uv = mu.ToArray(), triangles = mt.ToArray(),
                };
                m.RecalculateBounds();
                result.Add(m);
                local.Clear(); mp.Clear(); mn.Clear(); mc.Clear(); mu.Clear(); mt.Clear();
            }
            for (int t = 0; t + 2 < tris.Count; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (!local.ContainsKey(tris[t + k])) fresh++;
                if (mp.Count + fresh > maxVertices) Flush();
                for (int k = 0; k < 3; k++)
                {
                    int g = tris[t + k];
                    if (!local.TryGetValue(g, out int at))
                    {
                        at = mp.Count;
                        local[g] = at;
                        mp.Add(pos[g]); mn.Add(nrm[g]); mc.Add(col[g]); mu.Add(uv[g]);
                    }
                    mt.Add(at);
                }
            }
            Flush();
            return result;
        }
    }
}
