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
/// their baked light plus only the lights that are not baked.
/// </summary>
public static class StaticLightBake
{
    public sealed class Result
    {
        public int Meshes, Vertices, Lights, Occluders;
        public bool FromCache;
        public TimeSpan Time;
        public string Key = "";
        public override string ToString() =>
            $"{Lights} lights baked into {Vertices} vertices of {Meshes} meshes against {Occluders} triangles in {Time.TotalMilliseconds:0} ms{(FromCache ? " (from the cache)" : "")}";
    }

    /// <summary>
    /// Bakes the <paramref name="lights"/> marked <see cref="Light.baked"/> into the lit <paramref name="batches"/>
    /// under <paramref name="root"/> (from <see cref="StaticBatching.Combine"/>); a batch too large once cut gains
    /// sibling renderers, added to the list. The originals the batches were merged from are the occluders.
    /// </summary>
    public static Result Apply(GameObject root, List<MeshRenderer> batches, IEnumerable<Light> lights, Color ambient,
        LightBakeSettings? settings = null, DiskCache? cache = null)
    {
        settings ??= LightBakeSettings.Default;
        var clock = Stopwatch.StartNew();
        var toRoot = root.transform.worldToLocalMatrix;
        var occluders = new List<(Mesh, Matrix4x4)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.isBatched && r.mesh != null) occluders.Add((r.mesh, r.transform.localToWorldMatrix * toRoot));
        var sources = lights.Where(l => l.baked && l.isActiveAndEnabled && l.intensity > 0f)
            .Select(l => BakeLight.Of(l, toRoot)).ToArray();

        var meshes = new List<Mesh>();
        int count = batches.Count;
        for (int i = 0; i < count; i++)
        {
            var r = batches[i];
            if (r.mesh == null || r.material == null || r.material.unlit) continue;
            var parts = GridSubdivider.Subdivide(r.mesh, settings.gridStep);
            if (parts.Count == 0) continue;
            r.mesh = parts[0];
            meshes.Add(parts[0]);
            for (int k = 1; k < parts.Count; k++)
            {
                var holder = r.transform.parent?.gameObject ?? root;
                var go = holder.CreateChild(parts[k].name, r.transform.localPosition, r.transform.localRotation);
                batches.Add(go.Add(new MeshRenderer(parts[k], r.material)));
                meshes.Add(parts[k]);
            }
        }

        var amb = new Vector3(ambient.r, ambient.g, ambient.b);
        var result = new Result
        {
            Meshes = meshes.Count, Vertices = meshes.Sum(m => m.vertexCount), Lights = sources.Length,
            Occluders = occluders.Sum(o => o.Item1.triangleCount),
            Key = Key(meshes, occluders, sources, amb, settings),
        };
        if (cache?.Get(result.Key) is { } bytes && Read(bytes, meshes)) result.FromCache = true;
        else
        {
            LightBaker.Bake(meshes, TriangleBvh.FromMeshes(occluders), sources, amb, settings);
            cache?.Put(result.Key, Write(meshes));
        }
        result.Time = clock.Elapsed;
        return result;
    }

    /// <summary>Everything the bake reads, hashed: the same key means the same light.</summary>
    internal static string Key(List<Mesh> meshes, List<(Mesh mesh, Matrix4x4 xf)> occluders, BakeLight[] lights, Vector3 ambient, LightBakeSettings s)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Floats(ReadOnlySpan<float> f) => h.AppendData(MemoryMarshal.AsBytes(f));
        Floats([LightBakeSettings.Version, s.gridStep, s.occlusionRays, s.occlusionDistance, s.occlusionOnDirect, ambient.X, ambient.Y, ambient.Z]);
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
