namespace EntryTeam.Game.Doors;

/// <summary>The under-door view's colour grading and film grain, on while the view is shown.</summary>
public sealed class DoorCamera : MonoBehaviour
{
    public PostProcessVolume? postProcessVolume;
    public ColorGrading? colorGrading;
    public Grain? grain;

    protected override void Awake() => TakeEffects();

    protected override void OnEnable()
    {
        TakeEffects();
        Set(true);
    }

    // a volume handed over after creation is still found
    private void TakeEffects()
    {
        if (postProcessVolume == null) return;
        colorGrading ??= postProcessVolume.profile.colorGrading;
        grain ??= postProcessVolume.profile.grain;
    }

    protected override void OnDisable() => Set(false);

    private void Set(bool on)
    {
        if (colorGrading != null) colorGrading.enabled = on;
        if (grain != null) grain.enabled = on;
    }
}
