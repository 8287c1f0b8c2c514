using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace EntryTeam.Engine;

/// <summary>
/// Bakes a level's fixed lights into its merged static meshes: cuts them to the bake's grid, then fills their
/// vertex lighting from the disk cache when an entry for exactly these inputs is there, else by ray casting
/// against the level's own static geometry (and stores the result). The device then draws these meshes with
/// their baked light plus only the lights that are not baked. <see cref="Prepare"/> takes what it needs from the
/// scene, <see cref="Job.Run"/> may then work on any thread while the level is drawn as before, and
/// <see cref="Job.Apply"/> swaps the baked meshes in.
/// </summary>
public static class StaticLightBake
{
    public sealed class Result
    {
        /// <summary>Vertices of the batches before and after the cut to the bake's grid.</summary>
        public int Meshes, VerticesBefore, Vertices, Lights, Occluders;
        public bool FromCache;
        public TimeSpan Time;
        public string Key = "";
        public override string ToString() =>
            $"{Lights} lights baked into {Vertices} vertices (cut from {VerticesBefore}) of {Meshes} meshes against {Occluders} triangles in {Time.TotalMilliseconds:0} ms{(FromCache ? " (from the cache)" : "")}";
    }

    /// <summary>One level's bake: a copy of its inputs, worked off the scene.</summary>
    public sealed class Job
    {
        internal readonly List<(MeshRenderer renderer, Mesh mesh)> targets = new();
        internal readonly List<(Mesh mesh, Matrix4x4 xf)> occluders = new();
        internal BakeLight[] lights = [];
        internal Vector3 ambient;
        internal LightBakeSettings settings = LightBakeSettings.Default;
        private readonly List<List<Mesh>> parts = new();
        public Result? Result { get; private set; }

        /// <summary>Cuts and bakes (or loads) the meshes; touches nothing in the scene, so any thread may run it.</summary>
        public Result Run(DiskCache? cache = null)
        {
            var clock = Stopwatch.StartNew();
            var meshes = new List<Mesh>();
            parts.Clear();
            foreach (var (_, mesh) in targets)
            {
                var cut = GridSubdivider.Subdivide(mesh, settings.gridStep);
                parts.Add(cut);
                meshes.AddRange(cut);
            }
            var result = new Result
            {
                Meshes = meshes.Count, VerticesBefore = targets.Sum(t => t.mesh.vertexCount), Vertices = meshes.Sum(m => m.vertexCount), Lights = lights.Length,
                Occluders = occluders.Sum(o => o.mesh.triangleCount),
                Key = Key(meshes, occluders, lights, ambient, settings),
            };
            if (cache?.Get(result.Key) is { } bytes && Read(bytes, meshes)) result.FromCache = true;
            else
            {
                LightBaker.Bake(meshes, TriangleBvh.FromMeshes(occluders), lights, ambient, settings);
                cache?.Put(result.Key, Write(meshes));
            }
            result.Time = clock.Elapsed;
            return Result = result;
        }

        /// <summary>
        /// On the scene's thread, after <see cref="Run"/>: each batch draws its baked mesh; one too large once cut
        /// gains sibling renderers, added to <paramref name="batches"/>.
        /// </summary>
        public void Apply(List<MeshRenderer> batches, GameObject root)
        {
            if (Result == null) throw new InvalidOperationException("the bake has not run");
            for (int i = 0; i < targets.Count; i++)
            {
                var (r, _) = targets[i];
                var cut = parts[i];
                if (cut.Count == 0 || r.gameObject == null) continue;
                r.mesh = cut[0];
                for (int k = 1; k < cut.Count; k++)
                {
                    var holder = r.transform.parent?.gameObject ?? root;
                    var go = holder.CreateChild(cut[k].name, r.transform.localPosition, r.transform.localRotation);
                    batches.Add(go.Add(new MeshRenderer(cut[k], r.material!)));
                }
            }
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
            if (r.isBatched && r.mesh != null) job.occluders.Add((r.mesh, r.transform.localToWorldMatrix * toRoot));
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
        job.Apply(batches, root);
        return result;
    }

    /// <summary>Everything the bake reads, hashed: the same key means the same light.</summary>
    internal static string Key(List<Mesh> meshes, List<(Mesh mesh, Matrix4x4 xf)> occluders, BakeLight[] lights, Vector3 ambient, LightBakeSettings s)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Floats(ReadOnlySpan<float> f) => h.AppendData(MemoryMarshal.AsBytes(f));
        Floats([LightBakeSettings.Version, s.gridStep, s.hemisphereRays, s.occlusionDistance, s.occlusionOnDirect, s.shadowRays, s.lampRadius,
            s.sunRadius, s.bounce, ambient.X, ambient.Y, ambient.Z]);
        foreach (var l in lights)
            Floats([(float)l.type, l.position.X, l.position.Y, l.position.Z, l.direction.X, l.direction.Y, l.direction.Z,
                l.color.X, l.color.Y, l.color.Z, l.range, l.spotAngle]);
        foreach (var m in meshes)
        {
            Floats([m.vertexCount]);
            h.AppendData(MemoryMarshal.AsBytes(m.vertices.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.normals.AsSpan()));
        }
        foreach (var (m, xf) in occluders)
        {
            Floats([m.vertexCount, xf.M11, xf.M12, xf.M13, xf.M21, xf.M22, xf.M23, xf.M31, xf.M32, xf.M33, xf.M41, xf.M42, xf.M43]);
            h.AppendData(MemoryMarshal.AsBytes(m.vertices.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.triangles.AsSpan()));
        }
        return "light-bake-" + Convert.ToHexStringLower(h.GetHashAndReset());
    }

    // Per mesh its vertex count, then red, green and blue per vertex as floats.
    internal static byte[] Write(List<Mesh> meshes)
    {
        var bytes = new byte[4 + meshes.Sum(m => 4 + m.vertexCount * 12)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, meshes.Count);
        int at = 4;
        foreach (var m in meshes)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), m.vertexCount);
            at += 4;
            foreach (var c in m.bakedLight)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), c.r);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), c.g);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), c.b);
                at += 12;
            }
        }
        return bytes;
    }

    /// <summary>False (nothing changed) when the bytes do not fit these meshes.</summary>
    internal static bool Read(byte[] bytes, List<Mesh> meshes)
    {
        if (bytes.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(bytes) != meshes.Count) return false;
        if (bytes.Length != 4 + meshes.Sum(m => 4 + m.vertexCount * 12)) return false;
        int at = 4;
        foreach (var m in meshes)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) != m.vertexCount) return false;
            at += 4 + m.vertexCount * 12;
        }
        at = 4;
        foreach (var m in meshes)
        {
            at += 4;
            var light = new Color[m.vertexCount];
            for (int i = 0; i < light.Length; i++, at += 12)
            {
                float r = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at));
                float g = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 4));
                float b = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 8));
                // A checksum vouches for the bytes, not for what wrote them: nothing but a finite light gets to the GPU.
                if (!float.IsFinite(r) || !float.IsFinite(g) || !float.IsFinite(b)) return false;
                light[i] = new Color(r, g, b);
            }
            m.bakedLight = light;
        }
        foreach (var m in meshes) m.MarkChanged();
        return true;
    }
}
