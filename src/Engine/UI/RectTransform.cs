using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units with y up (anchor (0, 0) is the
/// parent's bottom-left corner). The anchors pick a point or a stretch of the parent; sizeDelta is the size
/// beyond the anchors' span; anchoredPosition moves the pivot away from its anchor point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    // Written by the UI layout pass: the rectangle in canvas units (y up, from the canvas' bottom left) and in pixels (y down).
    internal Rect layoutCanvasRect;
    internal Rect layoutScreenRect;

    /// <summary>The UI element component of a game object: its RectTransform, added if missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given offsets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Anchors and pivots at one point of the parent (both in [0, 1], y up) with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>This rectangle in canvas units, y up, given the parent's, by its own anchors (a stack's parent may place it instead).</summary>
    internal Rect Compute(in Rect parent)
    {
        var aMin = parent.position + parent.size * anchorMin;
        var aMax = parent.position + parent.size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        if (gameObject.GetComponent<LayoutStack>() is { arranges: true } stack && (stack.fitWidth || stack.fitHeight))
        {
            var content = stack.preferredSize;
            if (stack.fitWidth) size.X = content.X;
            if (stack.fitHeight) size.Y = content.Y;
        }
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var scale = transform.localScale;
        size *= new Vector2(scale.X, scale.Y);
        return new Rect(pivotPos - size * pivot, size);
    }

    /// <summary>A child's rectangle by its own anchors, given its parent's; the parent's rectangle when it has no RectTransform.</summary>
    internal static Rect RectIn(Transform child, in Rect parent) =>
        child.gameObject.GetComponent<RectTransform>() is { } rt ? rt.Compute(parent) : parent;

    /// <summary>A child's rectangle given its parent's: placed by the parent's stack, if it has one, else by its anchors.</summary>
    internal static Rect Place(Transform child, in Rect parent) =>
        child.parent?.gameObject.GetComponent<LayoutStack>() is { arranges: true } stack ? stack.ChildRect(parent, child) : RectIn(child, parent);

    /// <summary>The local rectangle relative to the pivot, in canvas units.</summary>
    public Rect rect
    {
        get
        {
            var r = GetCanvasRect();
            var pivotPos = r.position + r.size * pivot;
            return new Rect(r.position - pivotPos, r.size);
        }
    }

    /// <summary>The rectangle in canvas units (y up, from the canvas' bottom-left corner), computed now.</summary>
    public Rect GetCanvasRect()
    {
        var canvas = FindRootCanvas(out var parentRt);
        if (canvas == null) return Compute(new Rect(0, 0, 0, 0));
        if (canvas.gameObject == gameObject) return canvas.CanvasRect();
        return Place(transform, parentRt != null ? parentRt.GetCanvasRect() : canvas.CanvasRect());
    }

    /// <summary>The rectangle on screen in pixels, top-left origin, y down (as drawn), computed now.</summary>
    public Rect screenRect
    {
        get
        {
            var canvas = FindRootCanvas(out _);
            if (canvas == null) return default;
            return canvas.ToScreen(GetCanvasRect());
        }
    }

    /// <summary>A screen position (pixels, y up) relative to this element's pivot, in canvas units.</summary>
    public Vector2 ScreenToLocal(Vector2 inputPosition)
    {
        var canvas = FindRootCanvas(out _);
        float s = canvas?.scaleFactor ?? 1f;
        var r = GetCanvasRect();
        return inputPosition / s - (r.position + r.size * pivot);
    }

    private Canvas? FindRootCanvas(out RectTransform? parentRt)
    {
        parentRt = null;
        Canvas? root = null;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            parentRt ??= t.gameObject.GetComponent<RectTransform>();
            if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
        }
        if (gameObject.GetComponent<Canvas>() is { } own && root == null) { root = own; parentRt = null; }
        return root;
    }
}
