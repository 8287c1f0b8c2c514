using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>The full-screen look a camera ends up with after blending the volumes around it. Neutral by default.</summary>
public struct PostProcessSettings
{
    /// <summary>−100 (grey) to 100 (double).</summary>
    public float saturation;
    /// <summary>−100 (flat) to 100 (double).</summary>
    public float contrast;
    /// <summary>Exposure in stops (EV).</summary>
    public float postExposure;
    /// <summary>Multiplied into the image (white: none).</summary>
    public Color colorFilter;
    public float grainIntensity;
    public float vignetteIntensity;
    public float vignetteSmoothness;
    public Color vignetteColor;
    public float bloomIntensity;
    public float bloomThreshold;
    /// <summary>Blended over the image by its alpha.</summary>
    public Color tint;

    public static PostProcessSettings Neutral => new()
    {
        colorFilter = Color.white,
        vignetteSmoothness = 0.4f,
        vignetteColor = Color.black,
        bloomThreshold = 0.8f,
        tint = Color.clear,
    };

    /// <summary>True when drawing it would change nothing (the device skips the full-screen pass).</summary>
    public readonly bool IsNeutral =>
        MathF.Abs(saturation) < 1e-3f && MathF.Abs(contrast) < 1e-3f && MathF.Abs(postExposure) < 1e-3f
        && colorFilter.r > 0.999f && colorFilter.g > 0.999f && colorFilter.b > 0.999f
        && grainIntensity < 1e-3f && vignetteIntensity < 1e-3f && bloomIntensity < 1e-3f && tint.a < 1e-3f;
}

/// <summary>Colour grading: saturation, contrast, exposure and a colour filter.</summary>
public sealed class ColorGrading
{
    public bool enabled = true;
    public float saturation;
    public float contrast;
    public float postExposure;
    public Color colorFilter = Color.white;
}

public sealed class Grain { public bool enabled = true; public float intensity; }

public sealed class Vignette
{
    public bool enabled = true;
    public float intensity;
    public float smoothness = 0.4f;
    public Color color = Color.black;
}

public sealed class Bloom { public bool enabled = true; public float intensity; public float threshold = 0.8f; }

/// <summary>A flat colour over the whole view (hit flashes, flashbang white-out).</summary>
public sealed class ScreenTint { public bool enabled = true; public Color color = Color.clear; }

/// <summary>A set of effects a volume applies. Only enabled effects take part in blending.</summary>
public sealed class PostProcessProfile
{
    public ColorGrading colorGrading = new();
    public Grain grain = new();
    public Vignette vignette = new();
    public Bloom bloom = new();
    public ScreenTint tint = new();
}

/// <summary>
/// Applies a profile to cameras: everywhere when global, else within <see cref="radius"/> of the object
/// (fading over <see cref="blendDistance"/>). Active while its object is active and it is enabled.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public bool isGlobal = true;
    public float weight = 1f;
    /// <summary>Higher priority blends later (wins over lower ones).</summary>
    public float priority;
    public float radius = 5f;
    public float blendDistance;
    public PostProcessProfile profile = new();

    protected internal override void OnEnable() => RenderWorld.Of(World).volumes.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).volumes.Remove(this);

    /// <summary>How strongly this volume applies at a camera position, in [0, 1].</summary>
    public float WeightAt(Vector3 point)
    {
        float w = Math.Clamp(weight, 0f, 1f);
        if (isGlobal) return w;
        float d = Vector3.Distance(point, transform.position) - radius;
        if (d <= 0f) return w;
        if (blendDistance <= 0f || d >= blendDistance) return 0f;
        return w * (1f - d / blendDistance);
    }
}

/// <summary>Blends the active volumes for a camera.</summary>
public static class PostProcessing
{
    [ThreadStatic] private static List<PostProcessVolume>? scratch;

    public static PostProcessSettings Evaluate(Camera camera) =>
        camera.postProcessLayers == 0 ? PostProcessSettings.Neutral
        : Evaluate(RenderWorld.Of(camera.World).volumes, camera.transform.position, camera.postProcessLayers);

    /// <summary>Lowest priority first, each volume lerping the enabled parameters toward its own by its weight.</summary>
    public static PostProcessSettings Evaluate(IReadOnlyList<PostProcessVolume> volumes, Vector3 point, int layerMask = -1)
    {
        var s = PostProcessSettings.Neutral;
        var list = scratch ??= new List<PostProcessVolume>();
        list.Clear();
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!v.isActiveAndEnabled || (layerMask & (1 << v.gameObject.layer)) == 0) continue;
            int at = list.Count;
            while (at > 0 && list[at - 1].priority > v.priority) at--;
            list.Insert(at, v);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            float w = v.WeightAt(point);
            if (w <= 0f) continue;
            var p = v.profile;
            if (p.colorGrading.enabled)
            {
                s.saturation = Mathf.LerpUnclamped(s.saturation, p.colorGrading.saturation, w);
                s.contrast = Mathf.LerpUnclamped(s.contrast, p.colorGrading.contrast, w);
                s.postExposure = Mathf.LerpUnclamped(s.postExposure, p.colorGrading.postExposure, w);
                s.colorFilter = Color.Lerp(s.colorFilter, p.colorGrading.colorFilter, w);
            }
            if (p.grain.enabled) s.grainIntensity = Mathf.LerpUnclamped(s.grainIntensity, p.grain.intensity, w);
            if (p.vignette.enabled)
            {
                s.vignetteIntensity = Mathf.LerpUnclamped(s.vignetteIntensity, p.vignette.intensity, w);
                s.vignetteSmoothness = Mathf.LerpUnclamped(s.vignetteSmoothness, p.vignette.smoothness, w);
                s.vignetteColor = Color.Lerp(s.vignetteColor, p.vignette.color, w);
            }
            if (p.bloom.enabled)
            {
                s.bloomIntensity = Mathf.LerpUnclamped(s.bloomIntensity, p.bloom.intensity, w);
                s.bloomThreshold = Mathf.LerpUnclamped(s.bloomThreshold, p.bloom.threshold, w);
            }
            if (p.tint.enabled) s.tint = Color.Lerp(s.tint, p.tint.color, w);
        }
        return s;
    }
}
