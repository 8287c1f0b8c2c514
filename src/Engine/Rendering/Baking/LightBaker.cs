using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>How finely and how carefully static light is baked. Part of the cache key: any change bakes anew.</summary>
/// <param name="gridStep">Metres between light samples on the static geometry.</param>
/// <param name="occlusionRays">Hemisphere rays per vertex for the ambient occlusion.</param>
/// <param name="occlusionDistance">How far a surface still shades a vertex's ambient (corners, under furniture).</param>
/// <param name="occlusionOnDirect">Share of the occlusion laid on direct light too: stands in for the bounce light a corner also misses.</param>
public sealed record LightBakeSettings(float gridStep = 0.5f, int occlusionRays = 24, float occlusionDistance = 1.2f, float occlusionOnDirect = 0.35f)
{
    /// <summary>Bumped whenever the bake's results change for the same inputs: old cache entries then miss.</summary>
    public const int Version = 1;
    public static readonly LightBakeSettings Default = new();
}

/// <summary>A light as the bake sees it: fixed, in the baked meshes' space, colour times intensity.</summary>
public readonly record struct BakeLight(LightType type, Vector3 position, Vector3 direction, Vector3 color, float range, float spotAngle)
{
    public static BakeLight Of(Light l, Matrix4x4 toSpace) => new(l.type,
        Vector3.Transform(l.transform.position, toSpace),
        Vector3.Normalize(Vector3.TransformNormal(l.transform.forward, toSpace)),
        new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity,
        l.range, l.spotAngle);
}

/// <summary>
/// Works out the light of every vertex of the static meshes: the ambient term dimmed by ambient occlusion, and
/// each fixed light's direct light with the same falloff and spot cone the lit shader uses, dark where the static
/// geometry blocks the ray to it. Every vertex is independent of the others, so the result is the same on any
/// number of threads.
/// </summary>
public static class LightBaker
{
    /// <summary>Lifts ray origins off their own surface.</summary>
    private const float Bias = 0.02f;
    /// <summary>How far a ray to the sun looks for something in the way.</summary>
    private const float SunReach = 500f;

    /// <summary>Fills <see cref="Mesh.bakedLight"/> of every mesh (in the occluders' space).</summary>
    public static void Bake(IReadOnlyList<Mesh> meshes, TriangleBvh occluders, IReadOnlyList<BakeLight> lights, Vector3 ambient, LightBakeSettings settings)
    {
        var hemisphere = Hemisphere(Math.Max(0, settings.occlusionRays));
        var jobs = new List<(Mesh mesh, int from, int to)>();
        foreach (var m in meshes)
        {
            m.bakedLight = new Color[m.vertexCount];
            for (int i = 0; i < m.vertexCount; i += 256) jobs.Add((m, i, Math.Min(m.vertexCount, i + 256)));
        }
        var light = lights.ToArray();
        Parallel.For(0, jobs.Count, j =>
        {
            var (m, from, to) = jobs[j];
            for (int i = from; i < to; i++)
            {
                var n = i < m.normals.Length ? m.normals[i] : Vector3.UnitY;
                var c = Vertex(m.vertices[i], n, occluders, light, ambient, settings, hemisphere);
                m.bakedLight[i] = new Color(c.X, c.Y, c.Z);
            }
        });
        foreach (var m in meshes) m.MarkChanged();
    }

    /// <summary>The light arriving at one point of a surface facing <paramref name="normal"/>.</summary>
    public static Vector3 Vertex(Vector3 position, Vector3 normal, TriangleBvh occluders, ReadOnlySpan<BakeLight> lights, Vector3 ambient,
        LightBakeSettings settings, ReadOnlySpan<Vector3> hemisphere)
    {
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var p = position + n * Bias;
        float ao = Openness(p, n, occluders, hemisphere, settings.occlusionDistance);
        var direct = Vector3.Zero;
        foreach (ref readonly var l in lights)
        {
            if (l.type == LightType.Directional)
            {
                var toSun = -l.direction;
                float ns = Vector3.Dot(n, toSun);
                if (ns > 0f && !occluders.Occluded(p, toSun, SunReach)) direct += l.color * ns;
                continue;
            }
            var toLight = l.position - p;
            float d = toLight.Length();
            float range = MathF.Max(0.01f, l.range);
            if (d >= range || d < 1e-5f) continue;
            var L = toLight / d;
            float nl = Vector3.Dot(n, L);
            if (nl <= 0f) continue;
            // (1 - d / range)^2 and the spot's smooth edge, as the lit shader has them.
            float att = (1f - d / range) * (1f - d / range);
            if (l.type == LightType.Spot)
            {
                float cosOuter = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
                float invEdge = 1f / MathF.Max(1e-4f, 0.25f * (1f - cosOuter));
                float e = Math.Clamp((Vector3.Dot(-L, l.direction) - cosOuter) * invEdge, 0f, 1f);
                att *= e * e * (3f - 2f * e);
            }
            if (att * nl * MathF.Max(l.color.X, MathF.Max(l.color.Y, l.color.Z)) < 0.5f / 255f) continue;
            if (occluders.Occluded(p, L, d - Bias)) continue;
            direct += l.color * (nl * att);
        }
        return ambient * ao + direct * (1f - settings.occlusionOnDirect * (1f - ao));
    }

    /// <summary>
    /// The share of the hemisphere above a point that is open within <paramref name="reach"/>: a surface hit at
    /// distance t shades by 1 − t / reach, so a corner darkens smoothly rather than at a hard line.
    /// </summary>
    private static float Openness(Vector3 p, Vector3 n, TriangleBvh occluders, ReadOnlySpan<Vector3> hemisphere, float reach)
    {
        if (hemisphere.Length == 0 || reach <= 0f) return 1f;
        Basis(n, out var t, out var b);
        float shade = 0f;
        foreach (var h in hemisphere)
        {
            var dir = t * h.X + b * h.Y + n * h.Z;
            float hit = occluders.Nearest(p, dir, reach);
            if (hit < reach) shade += 1f - hit / reach;
        }
        return 1f - shade / hemisphere.Length;
    }

    /// <summary>Cosine-weighted directions around +Z (Hammersley points): the same set for every vertex, so neighbours agree and nothing flickers between bakes.</summary>
    public static Vector3[] Hemisphere(int count)
    {
        var dirs = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float u = (i + 0.5f) / count;
            float v = RadicalInverse((uint)i);
            float r = MathF.Sqrt(u), phi = 2f * MathF.PI * v;
            dirs[i] = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), MathF.Sqrt(MathF.Max(0f, 1f - u)));
        }
        return dirs;
    }

    private static float RadicalInverse(uint bits)
    {
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return bits * 2.3283064365386963e-10f;
    }

    // An orthonormal pair perpendicular to n, continuous except at n = −Z (Duff et al.).
    private static void Basis(Vector3 n, out Vector3 t, out Vector3 b)
    {
        float sign = n.Z >= 0f ? 1f : -1f;
        float a = -1f / (sign + n.Z);
        float c = n.X * n.Y * a;
        t = new Vector3(1f + sign * n.X * n.X * a, sign * c, -sign * n.X);
        b = new Vector3(c, sign + n.Y * n.Y * a, -n.Y);
    }
}
