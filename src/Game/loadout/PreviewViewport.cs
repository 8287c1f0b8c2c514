namespace EntryTeam.Game.Loadout;

/// <summary>Draws its camera into the part of the screen an element of the interface leaves free for it.</summary>
public sealed class PreviewViewport : MonoBehaviour
{
    public Camera? view;
    public RectTransform? area;

    protected override void LateUpdate()
    {
        if (view == null || area == null) return;
        var s = ScreenState.Of(World);
        var r = area.screenRect;
        float w = Math.Max(1, s.width), h = Math.Max(1, s.height);
        // the element is measured from the top; the camera's rectangle from the bottom
        view.rect = new Rect(r.x / w, 1f - (r.y + r.height) / h, r.width / w, r.height / h);
    }
}
