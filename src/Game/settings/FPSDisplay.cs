namespace EntryTeam.Game.Frontend;

/// <summary>The frame rate of the last frame, as a whole number of frames per second.</summary>
public sealed class FPSDisplay : MonoBehaviour
{
    public int avgFrameRate;
    public Text? display_Text;

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // the integer part, not rounded: 16.7 ms reads 59
        avgFrameRate = dt > 0f ? (int)(1f / dt) : 0;
        if (display_Text != null) display_Text.text = avgFrameRate + " FPS";
    }
}
