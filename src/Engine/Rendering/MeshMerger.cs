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
    /// <summary>Size of the square cells that keep each merged mesh spatially compact, so whole chunks can be culled.</summary>
    public const float CellSize = 24f;

    private readonly record struct LookKey(Color emission, bool unlit, bool doubleSided, Texture? texture, Color colorIfTextured);

    /// <summary>
    /// Merges every active, enabled, opaque renderer marked <see cref="Renderer.isStatic"/> under
    /// <paramref name="root"/>. Renderers whose materials differ only in colour share a merged mesh (the colour goes
    /// into the vertices). The merged renderers become children of "Static Batches" under the root; the originals
    /// stay (for queries) but are no longer drawn. Returns the merged renderers.
    /// </summary>
    public static List<MeshRenderer> Combine(GameObject root)
    {
        var groups = new Dictionary<LookKey, List<(MeshRenderer r, Vector3 centre)>>();
        var keys = new List<LookKey>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isStatic || r.isBatched || !r.isActiveAndEnabled || r.mesh == null || r.material == null || r.material.transparent) continue;
            var m = r.material;
            var key = new LookKey(m.emission, m.unlit, m.doubleSided, m.mainTexture, m.mainTexture != null ? m.color : Color.white);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); keys.Add(key); }
            list.Add((r, r.bounds.center));
        }

        var batches = new List<MeshRenderer>();
        if (keys.Count == 0) return batches;
        var holder = root.CreateChild("Static Batches");
        var toRoot = root.transform.worldToLocalMatrix;
        foreach (var key in keys)
        {
            var list = groups[key];
            list.Sort(static (a, b) => Cell(a.centre).CompareTo(Cell(b.centre)));
            var shared = new Material(key.texture != null ? key.colorIfTextured : Color.white, "static batch")
            {
                emission = key.emission, unlit = key.unlit, doubleSided = key.doubleSided, mainTexture = key.texture,
            };
            // One run of merged meshes per cell, so the device can cull whole cells.
            var items = new List<MeshMerger.Item>();
            for (int i = 0; i < list.Count;)
            {
                var cell = Cell(list[i].centre);
                items.Clear();
                for (; i < list.Count && Cell(list[i].centre) == cell; i++)
                {
                    var r = list[i].r;
                    var tint = key.texture != null ? Color.white : r.material!.color;
                    items.Add(new MeshMerger.Item(r.mesh!, r.transform.localToWorldMatrix * toRoot, tint));
                    r.isBatched = true;
                }
                foreach (var mesh in MeshMerger.Merge(items, MeshMerger.MaxVertices, $"Static batch {cell.x},{cell.z}"))
                {
                    var go = holder.CreateChild(mesh.name);
                    batches.Add(go.Add(new MeshRenderer(mesh, shared)));
                }
            }
        }
        return batches;
    }

    private static (int x, int z) Cell(Vector3 c) => ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
}
