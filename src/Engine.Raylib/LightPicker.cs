using System.Numerics;
using EPlane = EntryTeam.Engine.Plane;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Chooses the point and spot lights of each draw. Software GL pays for every light of a shader on every pixel,
/// in or out of reach, so a draw gets only the lights whose reach touches its bounds (at most
/// <see cref="Max"/>, those nearest to the part of it closest to the eye). Per camera, <see cref="Begin"/> keeps
/// the lights that reach into the view and packs their uniforms once. Pure math: no GL here.
/// </summary>
internal sealed class LightPicker
{
    public const int Max = 8;

    /// <summary>
    /// A light adding less than this anywhere on a draw (half an 8-bit step at full albedo, speculars counted) is
    /// left out of it: the seam where a neighbouring draw keeps it cannot show.
    /// </summary>
    public const float Faint = 0.5f / 255f;

    /// <summary>Per candidate, as the lit shader reads them: position and 1 / range.</summary>
    public Vector4[] PosInvRange = new Vector4[16];
    /// <summary>Colour times intensity, and 1 / the width of the spot's soft edge (in cosine).</summary>
    public Vector4[] ColorInvEdge = new Vector4[16];
    /// <summary>Spot direction and the cosine of its outer edge (−2 for point lights: never cut).</summary>
    public Vector4[] DirCos = new Vector4[16];
    private Light[] lights = new Light[16];
    private Bounds[] reach = new Bounds[16];
    // The most a light can add at full strength: diffuse plus the specular's quarter, brightest channel.
    private float[] strength = new float[16];
    private Vector3 eye;

    public int Count { get; private set; }
    /// <summary>A slot after the candidates holding a light that adds nothing (no colour), to pad a draw's set with.</summary>
    public int Dark => Count;
    /// <summary>Candidates below this index are spots, the rest point lights (spots first: the shader does their cone only).</summary>
    public int SpotCount { get; private set; }
    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? Sun { get; private set; }
    public Light LightAt(int i) => lights[i];

    public void Begin(RenderWorld rw, Vector3 eyePosition, ReadOnlySpan<EPlane> frustum)
    {
        eye = eyePosition;
        Count = 0;
        Sun = null;
        var all = rw.Lights;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (!l.isActiveAndEnabled || l.intensity <= 0f || l.type != LightType.Directional) continue;
            if (Sun == null || l.intensity > Sun.intensity) Sun = l;
        }
        for (int i = 0; i < all.Count; i++) if (all[i].type == LightType.Spot) Candidate(all[i], frustum);
        SpotCount = Count;
        for (int i = 0; i < all.Count; i++) if (all[i].type == LightType.Point) Candidate(all[i], frustum);
        if (Count == lights.Length) Grow();
        PosInvRange[Count] = new Vector4(0f, -1e4f, 0f, 1f);
        ColorInvEdge[Count] = new Vector4(0f, 0f, 0f, 1f);
        DirCos[Count] = new Vector4(0f, 0f, 1f, -2f);
    }

    // The light counts variants are made for: a set is padded up to the next (spots stay first, the pad is a point).
    private static ReadOnlySpan<byte> Buckets => [0, 1, 2, 4, 4, 6, 6, 8, 8];

    /// <summary>Pads the first <paramref name="n"/> of <paramref name="chosen"/> with <see cref="Dark"/> up to its bucket; returns the new count.</summary>
    public int PadToBucket(Span<int> chosen, int n)
    {
        int to = Buckets[Math.Clamp(n, 0, Max)];
        for (int i = n; i < to; i++) chosen[i] = Dark;
        return to;
    }

    private void Candidate(Light l, ReadOnlySpan<EPlane> frustum)
    {
        if (!l.isActiveAndEnabled || l.intensity <= 0f || l.range <= 0f) return;
        var box = Reach(l);
        if (!frustum.IsEmpty && !Camera.TestPlanesAABB(frustum, box)) return;
        if (Count == lights.Length) Grow();
        int k = Count++;
        lights[k] = l;
        reach[k] = box;
        var p = l.transform.position;
        float range = Math.Max(0.01f, l.range);
        PosInvRange[k] = new Vector4(p, 1f / range);
        var c = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
        strength[k] = 1.25f * MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (l.type == LightType.Spot)
        {
            float cosOuter = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            // The soft edge spans the outer quarter from the cut to the axis.
            ColorInvEdge[k] = new Vector4(c, 1f / Math.Max(1e-4f, 0.25f * (1f - cosOuter)));
            DirCos[k] = new Vector4(l.transform.forward, cosOuter);
        }
        else
        {
            ColorInvEdge[k] = new Vector4(c, 1f);
            DirCos[k] = new Vector4(0f, 0f, 1f, -2f);
        }
    }

    private void Grow()
    {
        int n = lights.Length * 2;
        Array.Resize(ref lights, n);
        Array.Resize(ref reach, n);
        Array.Resize(ref strength, n);
        Array.Resize(ref PosInvRange, n);
        Array.Resize(ref ColorInvEdge, n);
        Array.Resize(ref DirCos, n);
    }

    /// <summary>A box around everything a light can reach: its range sphere, narrowed to the cone for a spot.</summary>
    internal static Bounds Reach(Light l)
    {
        var p = l.transform.position;
        float r = Math.Max(0.01f, l.range);
        var sphere = new Bounds(p, new Vector3(2f * r));
        if (l.type != LightType.Spot || l.spotAngle >= 120f) return sphere;
        // The lit part lies within the cone from the light to a disc at full range (tan of the half angle wide).
        var dir = l.transform.forward;
        float radius = r * MathF.Tan(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var disc = new Vector3(
            radius * MathF.Sqrt(Math.Max(0f, 1f - dir.X * dir.X)),
            radius * MathF.Sqrt(Math.Max(0f, 1f - dir.Y * dir.Y)),
            radius * MathF.Sqrt(Math.Max(0f, 1f - dir.Z * dir.Z)));
        var end = p + dir * r;
        var min = Vector3.Max(Vector3.Min(p, end - disc), sphere.min);
        var max = Vector3.Min(Vector3.Max(p, end + disc), sphere.max);
        var cone = new Bounds();
        cone.SetMinMax(min, max);
        return cone;
    }

    /// <summary>
    /// Fills <paramref name="chosen"/> with the candidates reaching <paramref name="bounds"/>, in ascending
    /// order (spots first; equal sets give equal uniforms), and returns how many (at most <paramref name="limit"/>); <paramref name="spots"/> of them are spots.
    /// <paramref name="skipBaked"/> leaves out the lights marked <see cref="Light.baked"/> (a baked surface has them already).
    /// </summary>
    public int Pick(in Bounds bounds, Span<int> chosen, out int spots, int limit = Max, bool skipBaked = false)
    {
        int n = 0, most = Math.Clamp(limit, 0, Max);
        Span<float> keys = stackalloc float[Max];
        var near = bounds.ClosestPoint(eye);
        var bmin = bounds.min; var bmax = bounds.max;
        for (int i = 0; i < Count; i++)
        {
            if (skipBaked && lights[i].baked) continue;
            var box = reach[i];
            var lmin = box.min; var lmax = box.max;
            if (lmin.X > bmax.X || lmax.X < bmin.X || lmin.Y > bmax.Y || lmax.Y < bmin.Y || lmin.Z > bmax.Z || lmax.Z < bmin.Z) continue;
            var p = new Vector3(PosInvRange[i].X, PosInvRange[i].Y, PosInvRange[i].Z);
            float inv = PosInvRange[i].W;
            float near01 = MathF.Sqrt(bounds.SqrDistance(p)) * inv;
            if (near01 >= 1f) continue;
            // Attenuation (1 - d / range)^2 at the nearest point is the most the light gives this draw.
            if (strength[i] * (1f - near01) * (1f - near01) < Faint) continue;
            // Lights covering the part nearest the eye win when more than Max reach.
            float key = Vector3.DistanceSquared(p, near) * inv * inv - 1f;
            int at = n;
            while (at > 0 && keys[at - 1] > key) at--;
            if (at >= most) continue;
            int last = Math.Min(n, most - 1);
            for (int j = last; j > at; j--) { keys[j] = keys[j - 1]; chosen[j] = chosen[j - 1]; }
            keys[at] = key;
            chosen[at] = i;
            if (n < most) n++;
        }
        chosen[..n].Sort();
        spots = 0;
        while (spots < n && chosen[spots] < SpotCount) spots++;
        return n;
    }
}
