using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>Bakes many meshes with their transforms into few: one draw call per merged mesh instead of per object.</summary>
public static class MeshMerger
{
    /// <summary>The device's index format holds 16 bits; every merged mesh stays under this.</summary>
    public const int MaxVertices = 65535;

    public readonly record struct Item(Mesh mesh, Matrix4x4 transform, Color color);

    /// <summary>
    /// Merges the items in order, starting a new mesh when the next would pass <paramref name="maxVertices"/>.
    /// Each item's colour is baked into its vertex colours (multiplied with any it had).
    /// </summary>
    public static List<Mesh> Merge(IReadOnlyList<Item> items, int maxVertices = MaxVertices, string name = "Merged")
    {
        var result = new List<Mesh>();
        int start = 0;
        while (start < items.Count)
        {
            int verts = 0, indices = 0, end = start;
            while (end < items.Count)
            {
                int v = items[end].mesh.vertexCount;
                if (v > maxVertices) throw new ArgumentException($"mesh '{items[end].mesh.name}' has {v} vertices, more than one merged mesh holds ({maxVertices})");
                if (verts + v > maxVertices) break;
                verts += v; indices += items[end].mesh.triangles.Length; end++;
            }
            result.Add(Build(items, start, end, verts, indices, $"{name} {result.Count}"));
            start = end;
        }
        return result;
    }

    private static Mesh Build(IReadOnlyList<Item> items, int from, int to, int vertexCount, int indexCount, string name)
    {
        var pos = new Vector3[vertexCount];
        var nrm = new Vector3[vertexCount];
        var col = new Color[vertexCount];
        var uv = new Vector2[vertexCount];
        var tri = new int[indexCount];
        int vo = 0, io = 0;
        for (int k = from; k < to; k++)
        {
            var (m, xf, c) = items[k];
            Matrix4x4.Invert(xf, out var inv);
            var nx = Matrix4x4.Transpose(inv);
            bool mirrored = xf.GetDeterminant() < 0f;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                pos[vo + i] = Vector3.Transform(m.vertices[i], xf);
                nrm[vo + i] = i < m.normals.Length ? Vector3.TransformNormal(m.normals[i], nx).Normalized() : Vector3.UnitY;
                col[vo + i] = i < m.colors.Length ? m.colors[i] * c : c;
                uv[vo + i] = i < m.uv.Length ? m.uv[i] : Vector2.Zero;
            }
            var t = m.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                tri[io++] = t[i] + vo;
                // A mirroring transform turns the winding inside out: swap to keep front faces outside.
                if (mirrored) { tri[io++] = t[i + 2] + vo; tri[io++] = t[i + 1] + vo; }
                else { tri[io++] = t[i + 1] + vo; tri[io++] = t[i + 2] + vo; }
            }
            vo += m.vertices.Length;
        }
        var mesh = new Mesh { name = name, vertices = pos, normals = nrm, colors = col, uv = uv, triangles = tri };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Merges the static renderers under a root into few meshes (static level geometry).</summary>
public static class StaticBatching
{
    /// <summary>
    /// Size of the square cells that keep each merged mesh spatially compact, so the device can cull whole cells and
    /// light each with only the lights that reach it (a software rasterizer pays for every light of a draw on every pixel).
    /// </summary>
    public const float CellSize = 6f;

    private readonly record struct LookKey(Color emission, bool unlit, bool doubleSided, Texture? texture, Color colorIfTextured);

    /// <summary>
    /// Merges every active, enabled, opaque renderer marked <see cref="Renderer.isStatic"/> under
    /// <paramref name="root"/>. Renderers whose materials differ only in colour share a merged mesh (the colour goes
    /// into the vertices). Objects larger than half a cell (floors, long walls) are cut along the cell lines, so no
    /// cell's mesh reaches far beyond its cell. The merged renderers become children of "Static Batches" under the
    /// root; the originals stay (for queries) but are no longer drawn. Returns the merged renderers.
    /// <paramref name="groupOf"/> sorts pieces by their bounds in the root's space (the rooms they are seen from):
    /// pieces of different groups never share a mesh, so hiding a room hides all of it; <paramref name="batchGroups"/>
    /// receives each merged renderer's group.
    /// </summary>
    public static List<MeshRenderer> Combine(GameObject root, Func<Bounds, int>? groupOf = null, List<int>? batchGroups = null)
    {
        var toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<LookKey, SortedDictionary<(int group, int x, int z), List<MeshMerger.Item>>>();
        var keys = new List<LookKey>();
        var cutter = new CellCutter(CellSize);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isStatic || r.isBatched || !r.isActiveAndEnabled || r.mesh == null || r.material == null || r.material.transparent) continue;
            var m = r.material;
            var key = new LookKey(m.emission, m.unlit, m.doubleSided, m.mainTexture, m.mainTexture != null ? m.color : Color.white);
            if (!groups.TryGetValue(key, out var cells)) { groups[key] = cells = new(); keys.Add(key); }
            var xf = r.transform.localToWorldMatrix * toRoot;
            var tint = key.texture != null ? Color.white : m.color;
            var b = Renderer.TransformBounds(r.mesh.bounds, xf);
            if (MathF.Max(b.size.X, b.size.Z) > CellSize * 0.5f && Cell(b.min) != Cell(b.max))
                foreach (var (cell, piece) in cutter.Cut(r.mesh, xf, tint)) Add(cells, Group(groupOf, piece.bounds, cell), new MeshMerger.Item(piece, Matrix4x4.Identity, Color.white));
            else Add(cells, Group(groupOf, b, Cell(b.center)), new MeshMerger.Item(r.mesh, xf, tint));
            r.isBatched = true;
        }

        var batches = new List<MeshRenderer>();
        if (keys.Count == 0) return batches;
        var holder = root.CreateChild("Static Batches");
        foreach (var key in keys)
        {
            var shared = new Material(key.texture != null ? key.colorIfTextured : Color.white, "static batch")
            {
                emission = key.emission, unlit = key.unlit, doubleSided = key.doubleSided, mainTexture = key.texture,
            };
            // One run of merged meshes per cell, so the device can cull and light whole cells.
            foreach (var (cell, items) in groups[key])
                foreach (var mesh in MeshMerger.Merge(items, MeshMerger.MaxVertices, $"Static batch {cell.x},{cell.z}" + (groupOf != null ? $" g{cell.group}" : "")))
                {
                    var go = holder.CreateChild(mesh.name);
                    batches.Add(go.Add(new MeshRenderer(mesh, shared)));
                    batchGroups?.Add(cell.group);
                }
        }
        return batches;
    }

    private static (int group, int x, int z) Group(Func<Bounds, int>? groupOf, Bounds b, (int x, int z) cell) => (groupOf?.Invoke(b) ?? 0, cell.x, cell.z);

    private static void Add(SortedDictionary<(int group, int x, int z), List<MeshMerger.Item>> cells, (int group, int x, int z) cell, MeshMerger.Item item)
    {
        if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new();
        list.Add(item);
    }

    internal static (int x, int z) Cell(Vector3 c) => ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
}

/// <summary>
/// Cuts a transformed mesh along the lines of a square grid in X and Z: one piece per cell it crosses, in the
/// target space with the tint baked into the vertex colours. Faces stay flat and attributes linear, so the pieces
/// draw exactly as the whole did.
/// </summary>
internal sealed class CellCutter
{
    private struct V
    {
        public Vector3 p, n;
        public Color c;
        public Vector2 uv;
        public static V Lerp(in V a, in V b, float t) => new()
        {
            p = Vector3.Lerp(a.p, b.p, t), n = Vector3.Lerp(a.n, b.n, t),
            c = new Color(a.c.r + (b.c.r - a.c.r) * t, a.c.g + (b.c.g - a.c.g) * t, a.c.b + (b.c.b - a.c.b) * t, a.c.a + (b.c.a - a.c.a) * t),
            uv = Vector2.Lerp(a.uv, b.uv, t),
        };
    }

    private sealed class Piece
    {
        public readonly List<V> verts = new();
        public readonly List<int> tris = new();
    }

    private readonly float size;
    private readonly V[] polyA = new V[12], polyB = new V[12];

    public CellCutter(float cellSize) => size = cellSize;

    public List<((int x, int z) cell, Mesh piece)> Cut(Mesh mesh, Matrix4x4 xf, Color tint)
    {
        Matrix4x4.Invert(xf, out var inv);
        var nx = Matrix4x4.Transpose(inv);
        bool mirrored = xf.GetDeterminant() < 0f;
        int count = mesh.vertices.Length;
        var v = new V[count];
        for (int i = 0; i < count; i++)
            v[i] = new V
            {
                p = Vector3.Transform(mesh.vertices[i], xf),
                n = i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], nx).Normalized() : Vector3.UnitY,
                c = i < mesh.colors.Length ? mesh.colors[i] * tint : tint,
                uv = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero,
            };
        var pieces = new SortedDictionary<(int x, int z), Piece>();
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // A mirroring transform turns the winding inside out: swap to keep front faces outside.
            V a = v[t[i]], b = mirrored ? v[t[i + 2]] : v[t[i + 1]], c = mirrored ? v[t[i + 1]] : v[t[i + 2]];
            var min = Vector3.Min(a.p, Vector3.Min(b.p, c.p));
            var max = Vector3.Max(a.p, Vector3.Max(b.p, c.p));
            int x0 = (int)MathF.Floor(min.X / size), x1 = (int)MathF.Floor(max.X / size);
            int z0 = (int)MathF.Floor(min.Z / size), z1 = (int)MathF.Floor(max.Z / size);
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    polyA[0] = a; polyA[1] = b; polyA[2] = c;
                    int n = 3;
                    if (x0 != x1)
                    {
                        n = Clip(polyA, n, polyB, 0, cx * size, true);
                        n = Clip(polyB, n, polyA, 0, (cx + 1) * size, false);
                    }
                    if (z0 != z1)
                    {
                        n = Clip(polyA, n, polyB, 2, cz * size, true);
                        n = Clip(polyB, n, polyA, 2, (cz + 1) * size, false);
                    }
                    if (n < 3 || Area(polyA, n) < 1e-8f) continue;
                    if (!pieces.TryGetValue((cx, cz), out var piece)) pieces[(cx, cz)] = piece = new Piece();
                    int first = piece.verts.Count;
                    for (int k = 0; k < n; k++) piece.verts.Add(polyA[k]);
                    for (int k = 1; k + 1 < n; k++) { piece.tris.Add(first); piece.tris.Add(first + k); piece.tris.Add(first + k + 1); }
                }
        }
        var result = new List<((int, int), Mesh)>(pieces.Count);
        foreach (var (cell, piece) in pieces)
        {
            int n = piece.verts.Count;
            var m = new Mesh
            {
                name = $"{mesh.name} cut {cell.x},{cell.z}",
                vertices = new Vector3[n], normals = new Vector3[n], colors = new Color[n], uv = new Vector2[n],
                triangles = piece.tris.ToArray(),
            };
            for (int k = 0; k < n; k++)
            {
                var q = piece.verts[k];
                m.vertices[k] = q.p; m.normals[k] = q.n.Normalized(); m.colors[k] = q.c; m.uv[k] = q.uv;
            }
            m.RecalculateBounds();
            result.Add((cell, m));
        }
        return result;
    }

    // Keeps the part of a convex polygon on one side of the plane (axis value >= bound, or <= bound).
    private static int Clip(V[] src, int n, V[] dst, int axis, float bound, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref src[i];
            ref readonly var b = ref src[(i + 1) % n];
            float da = Side(a.p, axis, bound, keepAbove), db = Side(b.p, axis, bound, keepAbove);
            if (da >= 0f) dst[m++] = a;
            if ((da >= 0f) != (db >= 0f) && da != db) dst[m++] = V.Lerp(a, b, da / (da - db));
        }
        return m;
    }

    private static float Side(Vector3 p, int axis, float bound, bool keepAbove)
    {
        float d = (axis == 0 ? p.X : p.Z) - bound;
        return keepAbove ? d : -d;
    }

    private static float Area(V[] poly, int n)
    {
        var sum = Vector3.Zero;
        for (int k = 1; k + 1 < n; k++) sum += Vector3.Cross(poly[k].p - poly[0].p, poly[k + 1].p - poly[0].p);
        return sum.Length() * 0.5f;
    }
}
