using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// A vertical list (room lists): the active children of <see cref="content"/> stack from the top, each as tall as
/// its sizeDelta.y and as wide as the list; dragging or the wheel scrolls; nothing shows or is pressed outside the list.
/// </summary>
public sealed class ScrollList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Holds the entries; defaults to the first child.</summary>
    public RectTransform? content;
    public float spacing = 8f;
    public float padding = 8f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 60f;
    private float scroll;
    private float contentHeight, viewHeight;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Distance scrolled from the top, in canvas units.</summary>
    public float scrollPosition { get => scroll; set => scroll = float.IsNaN(value) ? 0f : value; }
    public float maxScroll => Math.Max(0f, contentHeight - viewHeight);
    public bool dragging { get; private set; }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxScroll <= 0f ? 1f : 1f - scroll / maxScroll;
        set => scroll = (1f - Math.Clamp(value, 0f, 1f)) * maxScroll;
    }

    public RectTransform? Content()
    {
        if (content != null) return content;
        return transform.childCount > 0 ? content = RectTransform.Of(transform.GetChild(0).gameObject) : null;
    }

    /// <summary>Stacks the entries inside a viewport of the given canvas-unit height (the layout pass calls this).</summary>
    internal void Arrange(float viewportHeight)
    {
        var c = Content();
        if (c == null) return;
        viewHeight = viewportHeight;
        float y = padding;
        var ct = c.transform;
        for (int i = 0; i < ct.childCount; i++)
        {
            var go = ct.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var rt = RectTransform.Of(go);
            float h = rt.sizeDelta.Y;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-2f * padding, h);
            rt.anchoredPosition = new Vector2(0f, -y);
            y += h + spacing;
        }
        contentHeight = y - (y > padding ? spacing : 0f) + padding;
        scroll = Math.Clamp(scroll, 0f, maxScroll);
        c.anchorMin = new Vector2(0f, 1f);
        c.anchorMax = new Vector2(1f, 1f);
        c.pivot = new Vector2(0.5f, 1f);
        c.sizeDelta = new Vector2(0f, contentHeight);
        c.anchoredPosition = new Vector2(0f, scroll);
    }

    private float Scale()
    {
        Canvas? cv = null;
        for (var t = transform; t != null; t = t.parent) if (t.gameObject.GetComponent<Canvas>() is { } cc) cv = cc;
        return cv?.scaleFactor ?? 1f;
    }

    public void OnBeginDrag(PointerEventData e) => dragging = true;
    public void OnDrag(PointerEventData e) => scroll = Math.Clamp(scroll + e.delta.Y / Scale(), 0f, maxScroll);
    public void OnEndDrag(PointerEventData e) => dragging = false;
    public void OnScroll(PointerEventData e) => scroll = Math.Clamp(scroll - e.scrollDelta.Y * scrollSensitivity, 0f, maxScroll);
}
