namespace EntryTeam.Game.Loadout;

/// <summary>Draws its camera into the part of the screen an element of the interface leaves free for it.</summary>
public sealed class PreviewViewport : MonoBehaviour
{
    public Camera? view;
    public RectTransform? area;
    /// <summary>The vertical field of view on a wide area; a narrow one widens it so the same width still shows.</summary>
    public float fieldOfView = 38f;

    protected override void LateUpdate()
    {
        if (view == null || area == null) return;
        var s = ScreenState.Of(World);
        var r = area.screenRect;
        float w = Math.Max(1, s.width), h = Math.Max(1, s.height);
        // the element is measured from the top; the camera's rectangle from the bottom
        view.rect = new Rect(r.x / w, 1f - (r.y + r.height) / h, r.width / w, r.height / h);
        float aspect = r.height > 0f ? r.width / r.height : 1f;
        float half = fieldOfView * 0.5f * MathF.PI / 180f;
        view.fieldOfView = aspect >= 1f ? fieldOfView : 2f * MathF.Atan(MathF.Tan(half) / aspect) * 180f / MathF.PI;
    }
}
