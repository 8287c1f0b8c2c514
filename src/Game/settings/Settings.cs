using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The settings panel's logic, in the menu and in a mission's pause panel: the quality level with its post
/// effects (the levels whose <see cref="QualityLevel.postEffects"/> is set, glowing where
/// <see cref="QualityLevel.postGlow"/> is), and the two look sensitivities, applied
/// to the local player at once and remembered on the device.
/// </summary>
public sealed class Settings : MonoBehaviour
{
    public Player? player;
    /// <summary>The quality level chosen last; the level used when none was saved.</summary>
    public int qualityIndex = 2;
    public Slider? sensSlider;
    public Slider? aimSensSlider;

    /// <summary>Lights farther than this from the player are switched off, per quality level (0: never).</summary>
    public float[] lightDistances = [18f, 28f, 45f, 0f];

    private bool applied;

    protected override void Start() => Apply();

    /// <summary>The stored quality and sensitivities, once; a stored value the panel cannot take falls back with a warning.</summary>
    public void Apply()
    {
        if (applied) return;
        applied = true;
        int level = StoredSettings.Int(PreferenceKeys.QualityValue, qualityIndex, 0, LastLevel);
        QualitySettings.SetQualityLevel(level);
        // saving without touching the level keeps the one in use
        qualityIndex = level;
        MissionLooks.SetGlow(GameManager.instance?.postEffects, RenderWorld.Of(World).Quality.Current.postGlow);

        float sens = Stored(sensSlider, PreferenceKeys.Sensitivity);
        float aim = Stored(aimSensSlider, PreferenceKeys.AimSensitivity);
        if (Local is { } p)
        {
            if (sensSlider != null) p.sensitivity = sens;
            if (aimSensSlider != null) p.aimSensitivity = aim;
            LightOptimize.SwitchMissionLights(DistanceFor(level));
        }
    }

    /// <summary>A quality button: the level and its post effects; the level itself is kept only by <see cref="SaveQuality"/>.</summary>
    public void ChangeQualityLevel(int qualityLevel)
    {
        if (qualityLevel < 0 || qualityLevel > LastLevel)
        {
            World.Log.Write(LogLevel.Warning, $"quality level {qualityLevel} does not exist (0 to {LastLevel}); kept {qualityIndex}");
            return;
        }
        var chosen = RenderWorld.Of(World).Quality.levels[qualityLevel];
        Prefs.SetInt(PreferenceKeys.PostEffects, chosen.postEffects ? 1 : 0);
        GameManager.instance?.postEffects?.SetActive(chosen.postEffects);
        MissionLooks.SetGlow(GameManager.instance?.postEffects, chosen.postGlow);
        qualityIndex = qualityLevel;
        QualitySettings.SetQualityLevel(qualityLevel);
        LightOptimize.SetDistance(DistanceFor(qualityLevel));
    }

    public void SaveQuality() => Prefs.SetInt(PreferenceKeys.QualityValue, qualityIndex);

    public void SetSensitivity()
    {
        if (sensSlider == null) return;
        if (Local is { } p) p.sensitivity = sensSlider.value;
        Prefs.SetFloat(PreferenceKeys.Sensitivity, sensSlider.value);
    }

    public void SetAimSensitivity()
    {
        if (aimSensSlider == null) return;
        if (Local is { } p) p.aimSensitivity = aimSensSlider.value;
        Prefs.SetFloat(PreferenceKeys.AimSensitivity, aimSensSlider.value);
    }

    private int LastLevel => RenderWorld.Of(World).Quality.levels.Length - 1;

    // every copy's screen carries the panel; only the local one's sets anything
    private Player? Local => player != null && player.IsMine ? player : null;

    private float DistanceFor(int level) => level >= 0 && level < lightDistances.Length ? lightDistances[level] : 0f;

    // The stored value, or the slider's designed one; the slider then shows it.
    private static float Stored(Slider? slider, string key)
    {
        if (slider == null) return StoredSettings.Float(key, 1f, 0f, float.MaxValue);
        float v = StoredSettings.Float(key, slider.value, Math.Min(slider.minValue, slider.maxValue), Math.Max(slider.minValue, slider.maxValue));
        slider.SetValueWithoutNotify(v);
        return v;
    }
}
