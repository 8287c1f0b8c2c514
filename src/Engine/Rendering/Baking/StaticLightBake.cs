using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace EntryTeam.Engine;

/// <summary>
/// Bakes a level's fixed lights into light maps for its merged static meshes: lays each out on an atlas, then fills
/// the atlas from the disk cache when an entry for exactly these inputs is there, else by ray casting against the
/// level's own static geometry (and stores the result). The device then draws these meshes with their light map
/// plus only the lights that are not baked. <see cref="Prepare"/> takes what it needs from the scene,
/// <see cref="Job.Run"/> may then work on any thread while the level is drawn as before, and
/// <see cref="Job.Apply"/> swaps the mapped meshes and their light maps in.
/// </summary>
public static class StaticLightBake
{
    public sealed class Result
    {
        public int Meshes, Texels, Lights, Occluders;
        public bool FromCache;
        public TimeSpan Time;
        public string Key = "";
        public override string ToString() =>
            $"{Lights} lights baked into {Texels} light map texels for {Meshes} meshes against {Occluders} triangles in {Time.TotalMilliseconds:0} ms{(FromCache ? " (from the cache)" : "")}";
    }

    /// <summary>One level's bake: a copy of its inputs, worked off the scene.</summary>
    public sealed class Job
    {
        internal readonly List<(MeshRenderer renderer, Mesh mesh)> targets = new();
        internal readonly List<(Mesh mesh, Matrix4x4 xf, Color color)> occluders = new();
        internal BakeLight[] lights = [];
        internal Vector3 ambient;
        internal LightBakeSettings settings = LightBakeSettings.Default;
        private readonly List<(LightMapper layout, LightMap map)> baked = new();
        public Result? Result { get; private set; }

        /// <summary>Lays out and bakes (or loads) the light maps; touches nothing in the scene, so any thread may run it.</summary>
        public Result Run(DiskCache? cache = null)
        {
            var clock = Stopwatch.StartNew();
            var layouts = targets.Select(t => new LightMapper(t.mesh, settings.texel)).ToList();
            var result = new Result
            {
                Meshes = layouts.Count, Texels = layouts.Sum(l => l.TexelCount), Lights = lights.Length,
                Occluders = occluders.Sum(o => o.mesh.triangleCount),
                Key = Key(targets.Select(t => t.mesh), occluders, lights, ambient, settings),
            };
            baked.Clear();
            if (cache?.Get(result.Key) is { } bytes && Read(bytes, layouts) is { } maps) result.FromCache = true;
            else
            {
                maps = Bake(layouts);
                cache?.Put(result.Key, Write(maps));
            }
            for (int i = 0; i < layouts.Count; i++) baked.Add((layouts[i], maps[i]));
            result.Time = clock.Elapsed;
            return Result = result;
        }

        private List<LightMap> Bake(List<LightMapper> layouts)
        {
            var albedo = new List<Vector3>();
            foreach (var (m, _, c) in occluders)
                for (int i = 0; i < m.triangleCount; i++) albedo.Add(new Vector3(c.r, c.g, c.b));
            var scene = new BakeScene(TriangleBvh.FromMeshes(occluders.Select(o => (o.mesh, o.xf))), albedo.ToArray(), lights, ambient, settings);
            var points = layouts.SelectMany(l => l.Texels.Select(t => (t.position, t.normal))).ToList();
            // The indirect light changes slowly: gathered at every other texel each way, a quarter of the rays.
            var gather = new bool[points.Count];
            int first = 0;
            foreach (var l in layouts)
            {
                foreach (var (start, w, h) in l.Charts)
                    for (int y = 0; y < h; y += 2)
                        for (int x = 0; x < w; x += 2) gather[first + start + y * w + x] = true;
                first += l.TexelCount;
            }
            var (direct, indirect, open) = LightBaker.Bake(points, scene, gather);
            var maps = new List<LightMap>();
            int at = 0;
            foreach (var l in layouts)
            {
                var (smooth, openness) = Smooth(indirect, open, gather, at, l);
                var rgba = new byte[l.Width * l.Height * 4];
                for (int k = 0; k < l.Texels.Count; k++)
                {
                    var c = (direct[at + k] * (1f - settings.occlusionOnDirect * (1f - openness[k])) + smooth[k]) * (LightMap.Scale * 255f);
                    int i = l.Texels[k].index * 4;
                    rgba[i] = Byte(c.X); rgba[i + 1] = Byte(c.Y); rgba[i + 2] = Byte(c.Z); rgba[i + 3] = 255;
                }
                at += l.Texels.Count;
                maps.Add(new LightMap(l.Width, l.Height, rgba));
            }
            return maps;
        }

        // The indirect light and the openness averaged over the gathered texels among 3 x 3 of its own chart (there
        // is always one): a few rays' noise smoothed away, the slow change across a room kept.
        private static (Vector3[] light, float[] open) Smooth(Vector3[] light, float[] open, bool[] gathered, int first, LightMapper layout)
        {
            var smooth = new Vector3[layout.Texels.Count];
            var smoothOpen = new float[layout.Texels.Count];
            foreach (var (start, w, h) in layout.Charts)
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var sum = Vector3.Zero;
                        float openSum = 0f;
                        int n = 0;
                        for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                            for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                            {
                                int i = first + start + yy * w + xx;
                                if (!gathered[i]) continue;
                                sum += light[i]; openSum += open[i]; n++;
                            }
                        smooth[start + y * w + x] = sum / n;
                        smoothOpen[start + y * w + x] = openSum / n;
                    }
            return (smooth, smoothOpen);
        }

        private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

        /// <summary>
        /// On the scene's thread, after <see cref="Run"/>: each batch draws its mapped mesh with its light map. The
        /// job lets go of its layouts and inputs then (the larger map's texel samples alone are tens of megabytes).
        /// </summary>
        public void Apply()
        {
            if (Result == null || baked.Count != targets.Count) throw new InvalidOperationException("the bake has not run");
            for (int i = 0; i < targets.Count; i++)
            {
                var (r, _) = targets[i];
                var (layout, map) = baked[i];
                if (r.gameObject == null || r.material == null) continue;
                // where something draws the world, its upload of the merged mesh goes now
                if (r.mesh is { } replaced && r.World.GetService<RenderStage>() != null) RenderWorld.Of(r.World).released.Add(replaced);
                r.mesh = layout.Mesh;
                var m = r.material.Clone();
                m.lightMap = map;
                r.material = m;
            }
            baked.Clear();
            targets.Clear();
            occluders.Clear();
        }
    }

    /// <summary>
    /// The bake of the <paramref name="lights"/> marked <see cref="Light.baked"/> into the lit
    /// <paramref name="batches"/> under <paramref name="root"/> (from <see cref="StaticBatching.Combine"/>). The
    /// originals the batches were merged from are the occluders.
    /// </summary>
    public static Job Prepare(GameObject root, List<MeshRenderer> batches, IEnumerable<Light> lights, Color ambient, LightBakeSettings? settings = null)
    {
        var job = new Job { settings = settings ?? LightBakeSettings.Default, ambient = new Vector3(ambient.r, ambient.g, ambient.b) };
        var toRoot = root.transform.worldToLocalMatrix;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.isBatched && r.mesh != null && r.material != null) job.occluders.Add((r.mesh, r.transform.localToWorldMatrix * toRoot, r.material.color));
        job.lights = lights.Where(l => l.baked && l.isActiveAndEnabled && l.intensity > 0f).Select(l => BakeLight.Of(l, toRoot)).ToArray();
        foreach (var r in batches)
            if (r.mesh != null && r.material is { unlit: false }) job.targets.Add((r, r.mesh));
        return job;
    }

    /// <summary>Prepares, runs and applies the bake in one go, on this thread.</summary>
    public static Result Apply(GameObject root, List<MeshRenderer> batches, IEnumerable<Light> lights, Color ambient,
        LightBakeSettings? settings = null, DiskCache? cache = null)
    {
        var job = Prepare(root, batches, lights, ambient, settings);
        var result = job.Run(cache);
        job.Apply();
        return result;
    }

    /// <summary>Everything the bake reads, hashed: the same key means the same light.</summary>
    internal static string Key(IEnumerable<Mesh> meshes, List<(Mesh mesh, Matrix4x4 xf, Color color)> occluders, BakeLight[] lights, Vector3 ambient, LightBakeSettings s)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Floats(ReadOnlySpan<float> f) => h.AppendData(MemoryMarshal.AsBytes(f));
        Floats([LightBakeSettings.Version, s.texel, s.hemisphereRays, s.occlusionDistance, s.occlusionOnDirect, s.shadowRays, s.lampRadius,
            s.sunRadius, s.bounce, ambient.X, ambient.Y, ambient.Z]);
        foreach (var l in lights)
            Floats([(float)l.type, l.position.X, l.position.Y, l.position.Z, l.direction.X, l.direction.Y, l.direction.Z,
                l.color.X, l.color.Y, l.color.Z, l.range, l.spotAngle]);
        foreach (var m in meshes)
        {
            Floats([m.vertexCount]);
            h.AppendData(MemoryMarshal.AsBytes(m.vertices.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.triangles.AsSpan()));
        }
        foreach (var (m, xf, c) in occluders)
        {
            Floats([m.vertexCount, c.r, c.g, c.b, xf.M11, xf.M12, xf.M13, xf.M21, xf.M22, xf.M23, xf.M31, xf.M32, xf.M33, xf.M41, xf.M42, xf.M43]);
            h.AppendData(MemoryMarshal.AsBytes(m.vertices.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.triangles.AsSpan()));
        }
        return "light-bake-" + Convert.ToHexStringLower(h.GetHashAndReset());
    }

    // The map count, then per map its width, height and texels.
    internal static byte[] Write(List<LightMap> maps)
    {
        var bytes = new byte[4 + maps.Sum(m => 8 + m.rgba.Length)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, maps.Count);
        int at = 4;
        foreach (var m in maps)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), m.width);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), m.height);
            m.rgba.CopyTo(bytes, at + 8);
            at += 8 + m.rgba.Length;
        }
        return bytes;
    }

    /// <summary>Null when the bytes do not fit these layouts (a checksum vouches for the bytes, not for what wrote them).</summary>
    internal static List<LightMap>? Read(byte[] bytes, List<LightMapper> layouts)
    {
        if (bytes.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(bytes) != layouts.Count) return null;
        var maps = new List<LightMap>(layouts.Count);
        int at = 4;
        foreach (var l in layouts)
        {
            if (at + 8 > bytes.Length) return null;
            int w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (w != l.Width || h != l.Height || at + 8 + (long)w * h * 4 > bytes.Length) return null;
            maps.Add(new LightMap(w, h, bytes.AsSpan(at + 8, w * h * 4).ToArray()));
            at += 8 + w * h * 4;
        }
        return at == bytes.Length ? maps : null;
    }
}
