namespace EntryTeam.Game.Content;

/// <summary>
/// The joystick's landing area for the left thumb: no wider than a share of the screen, so a phone held upright
/// keeps the right half for looking and the buttons, and a faint ring where the thumb goes until it lands.
/// </summary>
public sealed class ThumbArea : MonoBehaviour
{
    public FloatingJoystick? joystick;
    public GameObject? hint;
    public float widest = 680f;
    /// <summary>Share of the screen's width the area may take.</summary>
    public float share = 0.42f;

    protected override void LateUpdate()
    {
        if (joystick == null) return;
        var rt = joystick.rectTransform;
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        if (canvas != null)
        {
            float width = ScreenState.Of(World).width / Math.Max(1e-3f, canvas.scaleFactor);
            float w = Math.Min(widest, width * share);
            if (MathF.Abs(rt.sizeDelta.X - w) > 0.5f) rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
        }
        if (hint != null && hint.activeSelf == joystick.isHeld) hint.SetActive(!joystick.isHeld);
    }
}
