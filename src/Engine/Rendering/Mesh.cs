using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Triangle mesh data in the engine's left-handed space. Front faces wind clockwise seen from outside
/// (the cross product of the first two edges points outward). Plain data: shared freely between objects;
/// the render device caches its upload by identity and re-uploads when <see cref="version"/> changes.
/// </summary>
public sealed partial class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours (empty: white). Multiplied with the material colour.</summary>
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Where each vertex lies on its material's light map (empty: none; see <see cref="LightMapper"/>).</summary>
    public Vector2[] uv2 = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;

    /// <summary>Bumped by <see cref="MarkChanged"/>; a device re-uploads a mesh whose version moved.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    /// <summary>Call after editing the arrays in place so caches pick the change up.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
        version++;
    }

    /// <summary>Checks the arrays agree with each other; null when fine, else what is wrong.</summary>
    public string? Validate()
    {
        int v = vertices.Length;
        if (normals.Length != 0 && normals.Length != v) return $"{normals.Length} normals for {v} vertices";
        if (colors.Length != 0 && colors.Length != v) return $"{colors.Length} colours for {v} vertices";
        if (uv.Length != 0 && uv.Length != v) return $"{uv.Length} uvs for {v} vertices";
        if (uv2.Length != 0 && uv2.Length != v) return $"{uv2.Length} light map uvs for {v} vertices";
        if (triangles.Length % 3 != 0) return $"{triangles.Length} indices is not a whole number of triangles";
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)v) return $"index {triangles[i]} out of range ({v} vertices)";
        return null;
    }

    /// <summary>A copy with every vertex colour set to <paramref name="c"/> (for merging by vertex colour).</summary>
    public Mesh Tinted(Color c)
    {
        var m = Copy();
        m.colors = new Color[m.vertices.Length];
        Array.Fill(m.colors, c);
        m.version++;
        return m;
    }

    public Mesh Copy() => new()
    {
        name = name,
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        colors = (Color[])colors.Clone(),
        uv = (Vector2[])uv.Clone(),
        uv2 = (Vector2[])uv2.Clone(),
        triangles = (int[])triangles.Clone(),
        bounds = bounds,
    };

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {triangleCount} triangles)";
}
