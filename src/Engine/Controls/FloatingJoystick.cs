using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// A thumb stick that appears where a finger lands inside its area and follows that finger; the handle stays within
/// the stick's radius. Horizontal and Vertical are in [-1, 1] (up and right positive) and return to 0 on release.
/// </summary>
public sealed class FloatingJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The ring that appears under the finger (a child of this area).</summary>
    public RectTransform? background;
    /// <summary>The knob (a child of the background).</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels, as a fraction of the ring's radius.</summary>
    public float handleRange = 1f;
    /// <summary>Inputs shorter than this read 0.</summary>
    public float deadZone;
    public bool hideWhenIdle = true;

    private Vector2 value;
    private Vector2 center;
    private int finger = -1;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public float Horizontal => value.X;
    public float Vertical => value.Y;
    public Vector2 Direction => value;
    public bool isHeld => finger >= 0;

    internal override void ResetAfterClone() { finger = -1; value = Vector2.Zero; }

    protected internal override void Start() => ShowBackground(!hideWhenIdle);

    public void OnPointerDown(PointerEventData e)
    {
        if (finger >= 0 || UiSystem.Of(World).layoutEditMode) return;
        finger = e.pointerId;
        center = e.position;
        if (background != null)
        {
            var area = rectTransform;
            background.anchorMin = background.anchorMax = area.pivot;
            background.anchoredPosition = area.ScreenToLocal(e.position);
            ShowBackground(true);
        }
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == finger) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == finger) Release();
    }

    private void Follow(Vector2 position)
    {
        float radiusPx = RadiusPixels();
        var v = (position - center) / radiusPx;
        float len = v.Length();
        if (!float.IsFinite(len) || len < deadZone) v = Vector2.Zero;
        else if (len > 1f) v /= len;
        value = new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        if (handle != null && background != null)
        {
            handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
            handle.anchoredPosition = value * (background.sizeDelta.X * 0.5f) * handleRange;
        }
    }

    private float RadiusPixels()
    {
        float units = background != null ? background.sizeDelta.X * 0.5f : Math.Min(rectTransform.sizeDelta.X, rectTransform.sizeDelta.Y) * 0.25f;
        var r = rectTransform.screenRect;
        var canvasRect = rectTransform.GetCanvasRect();
        float scale = canvasRect.width > 0f ? r.width / canvasRect.width : 1f;
        return Math.Max(1f, units * scale);
    }

    private void Release()
    {
        finger = -1;
        value = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
        ShowBackground(!hideWhenIdle);
    }

    private void ShowBackground(bool show)
    {
        if (background != null && background.gameObject.activeSelf != show) background.gameObject.SetActive(show);
    }

    protected internal override void Update()
    {
        if (finger >= 0 && UiSystem.Of(World).layoutEditMode) Release();
    }

    protected internal override void OnDisable() { if (finger >= 0) Release(); }

    /// <summary>Builds a joystick area (a transparent raycast target) with its ring and knob.</summary>
    public static FloatingJoystick Create(Transform parent, string name, Vector2 anchor, Vector2 areaSize, Vector2 position, float ringSize = 260f)
    {
        var area = UiFactory.CreateImage(parent, name, anchor, areaSize, position, new Color(1f, 1f, 1f, 0f));
        var ring = UiFactory.CreateImage(area.transform, "Background", UiFactory.Center, new Vector2(ringSize, ringSize), Vector2.Zero, new Color(1f, 1f, 1f, 0.25f), "ring");
        ring.raycastTarget = false;
        var knob = UiFactory.CreateImage(ring.transform, "Handle", UiFactory.Center, new Vector2(ringSize * 0.45f, ringSize * 0.45f), Vector2.Zero, new Color(1f, 1f, 1f, 0.6f), "knob");
        knob.raycastTarget = false;
        var j = area.gameObject.AddComponent<FloatingJoystick>();
        j.background = ring.rectTransform;
        j.handle = knob.rectTransform;
        return j;
    }
}
