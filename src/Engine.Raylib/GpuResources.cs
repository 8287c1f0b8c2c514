/*
 * Caches GPU copies of engine meshes, render textures, light maps and image files: a lookup
 * returns the stored copy or creates it on the spot. Lookups other than images take the current
 * frame number and stamp it on the entry, and Sweep later frees entries whose stamp has grown too
 * old. Mesh and render texture entries also store the source's version, and a mismatch at lookup
 * frees the old copy and builds a new one. Images carry no stamp and stay until Dispose. Handles
 * returned here remain owned by the cache, so callers must not unload them.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Uploaded meshes and textures keyed by the engine object's identity. A mesh uploads once per version;
/// one not drawn for a while is freed (its objects were destroyed).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// version is the source mesh's version at upload, and lastUsed the frame of the latest lookup
    /// that returned it.
    /// </summary>
    private sealed class GpuMesh { public RlMesh mesh; public int version; public int lastUsed; }
    private sealed class GpuTarget { public RenderTexture2D rt; public int version; public int lastUsed; }

    /// <summary>
    /// Compared by reference, so two meshes with equal contents still get separate uploads. The key
    /// also keeps the engine object alive until its entry is removed.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LightMap, (Texture2D tex, int lastUsed)> lightMaps = new(ReferenceEqualityComparer.Instance);
    private readonly List<LightMap> evictMaps = new();
    /// <summary>
    /// A null value records a failed load, so the path is not tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> images = new();
    private readonly List<Mesh> evictMeshes = new();
    private readonly List<RenderTexture> evictTargets = new();
    private readonly string assetRoot;
    public string AssetRoot => assetRoot;
    private readonly Logger? log;
    /// <summary>
    /// Counts mesh uploads, repeats after a version change included; freeing a mesh does not lower
    /// it.
    /// </summary>
    public int Uploads { get; private set; }
    public int MeshCount => meshes.Count;

    public GpuResources(string assetRoot, Logger? log) { this.assetRoot = assetRoot; this.log = log; }

    /// <summary>
    /// False means there is nothing to draw, and result is then default. A stale upload is freed
    /// before the new data is checked, so a mesh that has become empty or invalid leaves no old
    /// copy behind.
    /// </summary>
    public bool TryGetMesh(Mesh m, int frame, out RlMesh result)
    {
        if (meshes.TryGetValue(m, out var g))
        {
            if (g.version == m.version) { g.lastUsed = frame; result = g.mesh; return true; }
            UnloadMesh(g.mesh);
            meshes.Remove(m);
        }
        result = default;
        if (m.vertices.Length == 0 || m.triangles.Length < 3) return false;
        // A rejected mesh is not cached: it is validated again at each lookup and draws once its
        // data is valid. The log key uses the mesh's name, so meshes sharing a name share the key.
        if (m.Validate() is { } fault) { log?.Once(LogLevel.Error, "mesh.invalid." + m.name, $"mesh '{m.name}' not drawn: {fault}"); return false; }
        result = Upload(m);
        meshes[m] = new GpuMesh { mesh = result, version = m.version, lastUsed = frame };
        Uploads++;
        return true;
    }

    private static RlMesh Upload(Mesh m)
    {
        // 16-bit indices: a larger mesh goes up unindexed.
        bool indexed = m.vertices.Length <= 65535;
        // Unindexed, each triangle corner becomes its own vertex: 70000 vertices with 120000
        // indices give n = 120000 and 40000 triangles.
        int n = indexed ? m.vertices.Length : m.triangles.Length;
        var rm = new RlMesh { VertexCount = n, TriangleCount = m.triangles.Length / 3 };
        rm.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        // A per-vertex array counts only if its length equals the vertex count. Without a match,
        // colours and uv2 stay null and are not uploaded, while normals become straight up and uv
        // becomes zero (stored as 0, 1 after the flip).
        bool hasColours = m.colors.Length == m.vertices.Length && m.colors.Length > 0;
        if (hasColours) rm.Colors = (byte*)MemAlloc((uint)(n * 4));
        bool hasUv2 = m.uv2.Length == m.vertices.Length && m.uv2.Length > 0;
        if (hasUv2) rm.TexCoords2 = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        bool hasNormals = m.normals.Length == m.vertices.Length;
        bool hasUv = m.uv.Length == m.vertices.Length;
        for (int k = 0; k < n; k++)
        {
            // k is the slot written and i the source vertex; they differ only in the unindexed
            // case.
            int i = indexed ? k : m.triangles[k];
            var p = m.vertices[i];
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            var nn = hasNormals ? m.normals[i] : Vector3.UnitY;
            rm.Normals[k * 3] = nn.X; rm.Normals[k * 3 + 1] = nn.Y; rm.Normals[k * 3 + 2] = nn.Z;
            var t = hasUv ? m.uv[i] : Vector2.Zero;
            // Images are stored top row first; the engine's uv has v up.
            rm.TexCoords[k * 2] = t.X; rm.TexCoords[k * 2 + 1] = 1f - t.Y;
            if (hasColours)
            {
                var (r, g, b, a) = m.colors[i].ToBytes();
                rm.Colors[k * 4] = r; rm.Colors[k * 4 + 1] = g; rm.Colors[k * 4 + 2] = b; rm.Colors[k * 4 + 3] = a;
            }
            // A light map's rows go up from v = 0 as the texture's do: no flip.
            if (hasUv2) { rm.TexCoords2[k * 2] = m.uv2[i].X; rm.TexCoords2[k * 2 + 1] = m.uv2[i].Y; }
        }
        if (indexed)
        {
            rm.Indices = (ushort*)MemAlloc((uint)(m.triangles.Length * sizeof(ushort)));
            // The cast loses nothing for a valid index: with at most 65535 vertices the highest is
            // 65534.
            for (int k = 0; k < m.triangles.Length; k++) rm.Indices[k] = (ushort)m.triangles[k];
        }
        // Passed by ref because raylib writes the buffer ids into the struct; false asks for
        // static buffers.
        UploadMesh(ref rm, false);
        // The driver holds its own copy now (under software GL, in this process too). Raylib draws from the
        // buffers alone, but picks indexed drawing by the index pointer, so the small index array stays.
        MemFree(rm.Vertices); rm.Vertices = null;
        // Each freed pointer is set to null because UnloadMesh later frees the struct's pointers
        // again.
        MemFree(rm.Normals); rm.Normals = null;
        MemFree(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { MemFree(rm.Colors); rm.Colors = null; }
        if (rm.TexCoords2 != null) { MemFree(rm.TexCoords2); rm.TexCoords2 = null; }
        return rm;
    }

    public RenderTexture2D Target(RenderTexture t, int frame)
    {
        if (targets.TryGetValue(t, out var g))
        {
            g.lastUsed = frame;
            if (g.version == t.version) return g.rt;
            UnloadRenderTexture(g.rt);
            targets.Remove(t);
        }
        // Size is read only here, so a resize takes effect when the version changes. The new
        // target does not carry over the old one's picture.
        var rt = LoadRenderTexture(t.width, t.height);
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[t] = new GpuTarget { rt = rt, version = t.version, lastUsed = frame };
        return rt;
    }

    /// <summary>The texture to sample for a material or sprite (render textures come out upside down: see <see cref="IsFlipped"/>).</summary>
    public Texture2D? TextureOf(Texture? t, int frame)
    {
        switch (t)
        {
            case null: return null;
            case RenderTexture r: return Target(r, frame).Texture;
            case ImageTexture i: return Image(i.path);
            case LightMap l: return LightMapTexture(l, frame);
            default: return null;
        }
    }

    public static bool IsFlipped(Texture? t) => t is RenderTexture;

    public Texture2D? Image(string relativePath)
    {
        if (images.TryGetValue(relativePath, out var tex)) return tex;
        var full = Path.Combine(assetRoot, relativePath);
        Texture2D? loaded = null;
        if (File.Exists(full))
        {
            var t = LoadTexture(full);
            // Id 0 is raylib's sign of a failed load; loaded then stays null, as for a missing
            // file.
            if (t.Id != 0) { SetTextureFilter(t, TextureFilter.Bilinear); loaded = t; }
        }
        if (loaded == null) log?.Once(LogLevel.Warning, "texture." + relativePath, $"texture '{relativePath}' not found under {assetRoot}; drawn untextured");
        images[relativePath] = loaded;
        return loaded;
    }

    /// <summary>
    /// Image returns this texture for the key without looking on disk, and Dispose unloads it with
    /// the rest.
    /// </summary>
    public void Register(string key, Texture2D tex) => images[key] = tex;

    /// <summary>A light map's texture, uploaded on first use; filtered, clamped (a chart's padding is its own edge).</summary>
    public Texture2D LightMapTexture(LightMap map, int frame)
    {
        // The tuple is a value, so the new stamp must be written back. No version is compared:
        // pixels are read at upload only.
        if (lightMaps.TryGetValue(map, out var known)) { lightMaps[map] = (known.tex, frame); return known.tex; }
        Texture2D tex;
        // The array need only stay pinned during the upload, as raylib copies the pixels to the
        // GPU. The image must not be unloaded, since its memory belongs to the managed array.
        fixed (byte* p = map.rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = map.width, Height = map.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        lightMaps[map] = (tex, frame);
        return tex;
    }

    /// <summary>Frees the uploads of meshes the scene no longer draws, and empties the list.</summary>
    public void Release(List<Mesh> released)
    {
        foreach (var m in released)
            if (meshes.Remove(m, out var g)) UnloadMesh(g.mesh);
        released.Clear();
    }

    /// <summary>Frees what was not used for <paramref name="idleFrames"/> frames.</summary>
    public void Sweep(int frame, int idleFrames)
    {
        // Keys are gathered first so that no dictionary changes while it is enumerated. With
        // idleFrames 60, an entry last used at frame 100 survives frame 160 and goes at 161.
        evictMeshes.Clear();
        foreach (var (m, g) in meshes) if (frame - g.lastUsed > idleFrames) evictMeshes.Add(m);
        foreach (var m in evictMeshes) { UnloadMesh(meshes[m].mesh); meshes.Remove(m); }
        evictTargets.Clear();
        foreach (var (t, g) in targets) if (frame - g.lastUsed > idleFrames) evictTargets.Add(t);
        foreach (var t in evictTargets) { UnloadRenderTexture(targets[t].rt); targets.Remove(t); }
        evictMaps.Clear();
        foreach (var (l, g) in lightMaps) if (frame - g.lastUsed > idleFrames) evictMaps.Add(l);
        foreach (var l in evictMaps) { UnloadTexture(lightMaps[l].tex); lightMaps.Remove(l); }
    }

    public void Dispose()
    {
        // Needs the GL context, so it must run before the window closes. Clearing each dictionary
        // leaves nothing for a second call to unload.
        foreach (var g in meshes.Values) UnloadMesh(g.mesh);
        meshes.Clear();
        foreach (var g in targets.Values) UnloadRenderTexture(g.rt);
        targets.Clear();
        foreach (var t in images.Values) if (t is { } tex) UnloadTexture(tex);
        images.Clear();
        foreach (var t in lightMaps.Values) UnloadTexture(t.tex);
        lightMaps.Clear();
    }

    /// <summary>What is uploaded now, for the memory bench: counts and the bytes the driver holds for each kind.</summary>
    internal string Census()
    {
        long meshBytes = 0;
        // 44 bytes a vertex is position 12, normal 12, uv 8, colour 4 and uv2 8, counted even
        // where colours or uv2 are absent. Indexed meshes add three 2-byte indices a triangle.
        foreach (var g in meshes.Values) meshBytes += (long)g.mesh.VertexCount * 44 + (g.mesh.Indices != null ? g.mesh.TriangleCount * 6 : 0);
        long targetBytes = 0;
        foreach (var g in targets.Values) targetBytes += (long)g.rt.Texture.Width * g.rt.Texture.Height * 8;
        long mapBytes = 0;
        foreach (var l in lightMaps.Keys) mapBytes += (long)l.width * l.height * 4;
        long imageBytes = 0;
        foreach (var t in images.Values) if (t is { } tex) imageBytes += (long)tex.Width * tex.Height * 4;
        // The shift rounds down to whole megabytes: 3000000 bytes print as 2. The image count
        // includes remembered failures, which add no bytes.
        return $"{meshes.Count} meshes ({meshBytes >> 20} MB), {targets.Count} render targets ({targetBytes >> 20} MB), "
            + $"{lightMaps.Count} light maps ({mapBytes >> 20} MB), {images.Count} images ({imageBytes >> 20} MB)";
    }

    public static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
