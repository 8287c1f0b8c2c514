using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>How finely and how carefully static light is baked. Part of the cache key: any change bakes anew.</summary>
/// <param name="texel">Metres a light map texel covers.</param>
/// <param name="hemisphereRays">Rays per texel gathering the ambient occlusion and the light bounced off other surfaces.</param>
/// <param name="occlusionDistance">How far a surface still shades a texel's ambient (corners, under furniture).</param>
/// <param name="occlusionOnDirect">Share of the occlusion laid on direct light too, so corners read as soft even under a lamp.</param>
/// <param name="shadowRays">Rays per light and texel, spread over the lamp's size: soft shadow edges.</param>
/// <param name="lampRadius">Size of a point or spot light's bulb, in metres (the sun's is an angle: <paramref name="sunRadius"/> radians).</param>
/// <param name="bounce">How much of the light falling on the level's surfaces comes back off them (times their colour);
/// above 1 it stands in for the bounces after the first.</param>
public sealed record LightBakeSettings(float texel = 0.3f, int hemisphereRays = 16, float occlusionDistance = 1.2f,
    float occlusionOnDirect = 0.2f, int shadowRays = 5, float lampRadius = 0.25f, float sunRadius = 0.03f, float bounce = 2f)
{
    /// <summary>Bumped whenever the bake's results change for the same inputs: old cache entries then miss.</summary>
    public const int Version = 6;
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

/// <summary>What the bake lights and what stands in the way: the level's triangles with their colours, the fixed lights, the ambient.</summary>
public sealed class BakeScene
{
    public readonly TriangleBvh occluders;
    /// <summary>Per triangle of <see cref="occluders"/>, the colour it bounces light back with.</summary>
    public readonly Vector3[] albedo;
    public readonly BakeLight[] lights;
    public readonly Vector3 ambient;
    public readonly LightBakeSettings settings;

    public BakeScene(TriangleBvh occluders, Vector3[] albedo, BakeLight[] lights, Vector3 ambient, LightBakeSettings settings)
    {
        if (albedo.Length != occluders.TriangleCount) throw new ArgumentException($"{albedo.Length} colours for {occluders.TriangleCount} triangles", nameof(albedo));
        (this.occluders, this.albedo, this.lights, this.ambient, this.settings) = (occluders, albedo, lights, ambient, settings);
    }
}

/// <summary>
/// Works out the light arriving at points of the static surfaces: each fixed light's direct light, with the same
/// falloff and spot cone the lit shader uses, times the share of rays to the lamp that the static geometry does not
/// block; then hemisphere rays, whose distance to what they hit shades the ambient (corners, under furniture) and
/// whose hit brings back the direct light falling there times that surface's colour (one bounce: a lamp's room is
/// lit all round, the next room is not). Every point is independent of the others, so the result is the same on
/// any number of threads.
/// </summary>
public static class LightBaker
{
    /// <summary>Lifts ray origins off their own surface.</summary>
    private const float Bias = 0.02f;
    /// <summary>How far a ray to the sun looks for something in the way.</summary>
    private const float SunReach = 500f;
    /// <summary>How far a bounce ray looks: past the largest room.</summary>
    private const float BounceReach = 40f;

    /// <summary>
    /// The light at each point (position, surface normal), in parallel: the direct part (sharp shadows), the
    /// indirect one (ambient and bounce, smooth but for the noise of a few rays) and the openness (1 − occlusion).
    /// The light is the direct part times 1 − <see cref="LightBakeSettings.occlusionOnDirect"/> × (1 − openness), plus
    /// the indirect. The indirect part and the openness, the dearer by far, are gathered only where
    /// <paramref name="gather"/> says (null: everywhere); elsewhere they are zero, for the caller to fill in from
    /// the gathered points near them.
    /// </summary>
    public static (Vector3[] direct, Vector3[] indirect, float[] open) Bake(IReadOnlyList<(Vector3 position, Vector3 normal)> points, BakeScene scene, bool[]? gather = null)
    {
        var s = scene.settings;
        var hemisphere = Hemisphere(Math.Max(0, s.hemisphereRays));
        var disc = Disc(Math.Max(1, s.shadowRays));
        var direct = new Vector3[points.Count];
        var indirect = new Vector3[points.Count];
        var openness = new float[points.Count];
        // Half the cores: the bake runs while the level is played, and software GL draws each frame on the others.
        var threads = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.For(0, (points.Count + 255) / 256, threads, j =>
        {
            for (int i = j * 256; i < Math.Min(points.Count, j * 256 + 256); i++)
            {
                var (p, normal) = points[i];
                var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
                var at = p + n * Bias;
                direct[i] = Direct(at, n, scene, disc);
                if (gather != null && !gather[i]) continue;
                var (open, bounced) = Gather(at, n, scene, hemisphere, disc[..1]);
                openness[i] = open;
                indirect[i] = scene.ambient * open + bounced * s.bounce;
            }
        });
        return (direct, indirect, openness);
    }

    /// <summary>The direct light of the fixed lights arriving at <paramref name="p"/> (already off its surface) on a surface facing <paramref name="n"/>.</summary>
    private static Vector3 Direct(Vector3 p, Vector3 n, BakeScene scene, ReadOnlySpan<Vector2> disc)
    {
        var s = scene.settings;
        var sum = Vector3.Zero;
        foreach (ref readonly var l in scene.lights.AsSpan())
        {
            if (l.type == LightType.Directional)
            {
                var toSun = -l.direction;
                float ns = Vector3.Dot(n, toSun);
                if (ns > 0f) sum += l.color * (ns * Visible(p, toSun, SunReach, s.sunRadius, scene.occluders, disc, true));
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
            sum += l.color * (nl * att * Visible(p, toLight, d, s.lampRadius, scene.occluders, disc, false));
        }
        return sum;
    }

    /// <summary>
    /// The share of the lamp seen from <paramref name="p"/>: rays to points spread over a disc facing it (for the
    /// sun, directions within its angular radius). <paramref name="toward"/> is the way to the lamp's centre.
    /// </summary>
    private static float Visible(Vector3 p, Vector3 toward, float distance, float radius, TriangleBvh occluders, ReadOnlySpan<Vector2> disc, bool sun)
    {
        var axis = Vector3.Normalize(toward);
        Basis(axis, out var t, out var b);
        int open = 0;
        foreach (var o in disc)
        {
            // The lamp's rim is bounded by the distance so a vertex beside the bulb does not aim behind itself.
            var offset = (t * o.X + b * o.Y) * (sun ? radius : MathF.Min(radius, 0.5f * distance));
            var target = sun ? axis + offset : axis * distance + offset;
            float len = target.Length();
            if (!occluders.Occluded(p, target / len, sun ? distance : len - Bias)) open++;
        }
        return (float)open / disc.Length;
    }

    private static (float open, Vector3 bounced) Gather(Vector3 p, Vector3 n, BakeScene scene, ReadOnlySpan<Vector3> hemisphere, ReadOnlySpan<Vector2> oneRay)
    {
        if (hemisphere.Length == 0) return (1f, Vector3.Zero);
        var s = scene.settings;
        Basis(n, out var t, out var b);
        float shade = 0f;
        var bounced = Vector3.Zero;
        float reach = MathF.Max(1e-3f, s.occlusionDistance);
        foreach (var h in hemisphere)
        {
            var dir = t * h.X + b * h.Y + n * h.Z;
            float hit = scene.occluders.Nearest(p, dir, s.bounce > 0f ? BounceReach : reach, out int tri, out _, out _);
            if (tri < 0) continue;
            // A surface hit at distance t shades by 1 - t / reach: a corner darkens smoothly, not at a line.
            if (hit < reach) shade += 1f - hit / reach;
            if (s.bounce <= 0f) continue;
            // Only a front face gives light back (the inside of a solid gives none); one shadow ray a light there.
            var face = scene.occluders.Normal(tri);
            if (Vector3.Dot(face, dir) >= 0f) continue;
            bounced += Direct(p + dir * hit + face * Bias, face, scene, oneRay) * scene.albedo[tri];
        }
        // Cosine-weighted rays: the mean of what they bring back is the light arriving.
        return (1f - shade / hemisphere.Length, bounced / hemisphere.Length);
    }

    /// <summary>Points spread evenly over the unit disc (a sunflower spiral), the same for every vertex.</summary>
    private static Vector2[] Disc(int count)
    {
        var points = new Vector2[count];
        if (count == 1) return points;
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count), phi = i * 2.39996323f;
            points[i] = new Vector2(r * MathF.Cos(phi), r * MathF.Sin(phi));
        }
        return points;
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
