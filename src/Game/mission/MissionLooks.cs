using EntryTeam.Engine;

namespace EntryTeam.Game.Mission;

/// <summary>
/// The four full-screen looks of a mission, each a global post-processing volume on its own object. The mission
/// manager switches the objects; a stronger look has a higher priority, so a flash reads over gas.
/// </summary>
public static class MissionLooks
{
    /// <summary>
    /// The everyday look: a little contrast, a soft vignette, gentle bloom (the bloom at the top quality level only,
    /// see <see cref="SetGlow"/>). Hidden until the "pp" preference shows it.
    /// </summary>
    public static GameObject Normal(Transform parent)
    {
        var (go, p) = Volume(parent, "postEffects", 0f);
        p.colorGrading.saturation = 8f;
        p.colorGrading.contrast = 12f;
        p.vignette.intensity = 0.22f;
        p.vignette.smoothness = 0.45f;
        p.bloom.intensity = 0.35f;
        p.bloom.threshold = 0.85f;
        // as the level in use has it; the settings keep it in step when the level changes
        p.bloom.enabled = RenderWorld.Of(go.World).Quality.Current.postGlow;
        p.grain.intensity = 0.04f;
        p.tint.enabled = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>Whether the everyday look glows (a quality level's lever); a look object without a volume is left alone.</summary>
    public static void SetGlow(GameObject? everyday, bool on)
    {
        if (everyday?.GetComponent<PostProcessVolume>() is { } v) v.profile.bloom.enabled = on;
    }

    /// <summary>Blinded by a flash: blown-out white that the eye slowly recovers from behind heavy bloom.</summary>
    public static GameObject Flash(Transform parent)
    {
        var (go, p) = Volume(parent, "postEffectsFlash", 30f);
        p.colorGrading.postExposure = 2.2f;
        p.colorGrading.saturation = -70f;
        p.colorGrading.contrast = -30f;
        p.bloom.intensity = 3f;
        p.bloom.threshold = 0.2f;
        p.vignette.enabled = false;
        p.grain.enabled = false;
        p.tint.color = new Color(1f, 1f, 0.97f, 0.82f);
        go.SetActive(false);
        return go;
    }

    /// <summary>Gassed: sickly yellow-green, drained colour, tunnel vision and a stinging grain.</summary>
    public static GameObject Gas(Transform parent)
    {
        var (go, p) = Volume(parent, "postEffectsGas", 20f);
        p.colorGrading.saturation = -35f;
        p.colorGrading.contrast = 10f;
        p.colorGrading.postExposure = -0.3f;
        p.colorGrading.colorFilter = new Color(0.86f, 0.95f, 0.6f);
        p.vignette.intensity = 0.6f;
        p.vignette.smoothness = 0.8f;
        p.vignette.color = new Color(0.12f, 0.16f, 0.04f);
        p.grain.intensity = 0.35f;
        p.bloom.enabled = false;
        p.tint.color = new Color(0.7f, 0.8f, 0.35f, 0.18f);
        go.SetActive(false);
        return go;
    }

    /// <summary>Night vision: monochrome green, brightened, noisy, in a round eyepiece.</summary>
    public static GameObject NightVision(Transform parent)
    {
        var (go, p) = Volume(parent, "postEffectsNVG", 10f);
        // the filter comes before the desaturation: it keeps the green only if the colour is not drained entirely
        p.colorGrading.saturation = -45f;
        p.colorGrading.postExposure = 1.8f;
        p.colorGrading.contrast = 25f;
        p.colorGrading.colorFilter = new Color(0.15f, 1f, 0.2f);
        p.grain.intensity = 0.55f;
        p.vignette.intensity = 0.75f;
        p.vignette.smoothness = 0.25f;
        p.bloom.intensity = 1.2f;
        p.bloom.threshold = 0.6f;
        p.tint.enabled = false;
        go.SetActive(false);
        return go;
    }

    private static (GameObject, PostProcessProfile) Volume(Transform parent, string name, float priority)
    {
        var go = parent.gameObject.CreateChild(name);
        var v = go.AddComponent<PostProcessVolume>();
        v.isGlobal = true;
        v.priority = priority;
        v.weight = 1f;
        return (go, v.profile);
    }
}
