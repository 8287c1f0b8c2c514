using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// A world's drawable state: the enabled cameras, renderers, lights, particle systems and volumes,
/// plus the environment settings. Components register here while enabled; devices read it each frame.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<PostProcessVolume> volumes = new();
    public RenderEnvironment Environment { get; } = new();
    public RenderQuality Quality { get; } = new();
    /// <summary>The rooms and portals screen cameras are culled by; null (the default) draws everything in the frustum.</summary>
    public CellVisibility? Visibility;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<PostProcessVolume> Volumes => volumes;

    public static RenderWorld Of(World w) => w.RequireService<RenderWorld>();

    /// <summary>
    /// Meshes the scene has replaced for good (the light bake's mapped copies stand in for the merged ones): the
    /// device frees their uploads at its next frame instead of when they have gone undrawn long enough.
    /// </summary>
    public readonly List<Mesh> released = new();

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    /// <summary>
    /// Whether a camera draws the renderer: not merged away, with a material and a mesh, on a layer the camera sees,
    /// inside its frustum and, when <paramref name="rooms"/> is given, in a room it sees. Gives the world bounds.
    /// </summary>
    public static bool Draws(Renderer r, int cullingMask, ReadOnlySpan<Plane> frustum, CellVisibility? rooms, out Bounds bounds)
    {
        bounds = default;
        if (r.isBatched || r.material == null || (cullingMask & (1 << r.gameObject.layer)) == 0 || r.SharedMesh == null) return false;
        bounds = r.bounds;
        return Camera.TestPlanesAABB(frustum, bounds) && (rooms == null || rooms.IsVisible(r, bounds));
    }

    /// <summary>Cameras in drawing order: those with a render texture first, then by depth (stable).</summary>
    public void CamerasInRenderOrder(List<Camera> result)
    {
        result.Clear();
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled) result.Add(cameras[i]);
        // Insertion sort: few cameras, stable, no allocation.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && Before(c, result[j])) { result[j + 1] = result[j]; j--; }
            result[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b)
    {
        bool at = a.targetTexture != null, bt = b.targetTexture != null;
        if (at != bt) return at;
        return a.depth < b.depth;
    }

    /// <summary>Up to <paramref name="max"/> enabled point and spot lights nearest to <paramref name="point"/> (nearest first), and the brightest directional light.</summary>
    public Light? GatherLights(Vector3 point, List<Light> nearest, int max)
    {
        nearest.Clear();
        Light? sun = null;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.intensity <= 0f) continue;
            if (l.type == LightType.Directional)
            {
                if (sun == null || l.intensity > sun.intensity) sun = l;
                continue;
            }
            float d = Key(l, point);
            int at = nearest.Count;
            while (at > 0 && Key(nearest[at - 1], point) > d) at--;
            if (at >= max) continue;
            nearest.Insert(at, l);
            if (nearest.Count > max) nearest.RemoveAt(nearest.Count - 1);
        }
        return sun;
    }

    // Lights whose reach covers the point sort before far ones of the same distance.
    private static float Key(Light l, Vector3 p) => Vector3.DistanceSquared(l.transform.position, p) - l.range * l.range;
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Ambient light and fog of one world.</summary>
public sealed class RenderEnvironment
{
    public Color ambientLight = new(0.25f, 0.25f, 0.28f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.5f, 0.5f, 0.55f);
    public float fogDensity = 0.02f;
    public float fogStartDistance = 20f;
    public float fogEndDistance = 120f;
}

/// <summary>Static facade on the current world's <see cref="RenderEnvironment"/>.</summary>
public static class RenderSettings
{
    private static RenderEnvironment E => RenderWorld.Of(World.Current).Environment;
    public static Color ambientLight { get => E.ambientLight; set => E.ambientLight = value; }
    public static bool fog { get => E.fog; set => E.fog = value; }
    public static FogMode fogMode { get => E.fogMode; set => E.fogMode = value; }
    public static Color fogColor { get => E.fogColor; set => E.fogColor = value; }
    public static float fogDensity { get => E.fogDensity; set => E.fogDensity = value; }
    public static float fogStartDistance { get => E.fogStartDistance; set => E.fogStartDistance = value; }
    public static float fogEndDistance { get => E.fogEndDistance; set => E.fogEndDistance = value; }
}
