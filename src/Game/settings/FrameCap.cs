namespace EntryTeam.Game.Frontend;

/// <summary>Caps the frame rate when first active.</summary>
public sealed class FrameCap : MonoBehaviour
{
    public int fps = 60;

    protected override void Awake() => Application.targetFrameRate = fps;
}
