namespace EntryTeam.Game.Doors;

/// <summary>Eases a volume out over its object's time on screen, so a fade effect fades rather than cuts.</summary>
public sealed class VolumeFade : MonoBehaviour
{
    public PostProcessVolume? volume;
    public float seconds = 0.6f;
    private float shown;

    protected override void OnEnable()
    {
        shown = 0f;
        if (volume != null) volume.weight = 1f;
    }

    protected override void Update()
    {
        shown += Time.deltaTime;
        if (volume != null) volume.weight = seconds > 0f ? Mathf.Clamp01(1f - shown / seconds) : 0f;
    }
}
