using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Places the active children of its element in a line instead of by their own anchors: each child takes its
/// preferred length along the line (its sizeDelta, a <see cref="LayoutElement"/>'s preferred size, or a nested
/// stack's content), <see cref="spacing"/> apart, inside <see cref="padding"/>. Spare length goes to children with
/// a flexible weight, else moves the line by <see cref="childAlignment"/>; across the line children keep their
/// breadth and are aligned, or fill it with <see cref="stretchChildren"/>. The stack can size itself to its
/// content with <see cref="fitWidth"/> and <see cref="fitHeight"/>. The UI pass lays stacks out before drawing and
/// hit testing, and the on-demand rectangles of <see cref="RectTransform"/> agree with it.
/// </summary>
public abstract class LayoutStack : Behaviour
{
    public Padding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperCenter;
    /// <summary>Children fill the breadth of the line (less padding) instead of keeping their own.</summary>
    public bool stretchChildren;
    public bool fitWidth;
    public bool fitHeight;

    /// <summary>0 when the line runs left to right, 1 when it runs top to bottom.</summary>
    private protected abstract int axis { get; }

    internal bool arranges => enabled && !destroyed;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>The size that holds the children and the padding, in canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var m = Measure();
            return Make(m.along, m.across, axis) + new Vector2(padding.horizontal, padding.vertical);
        }
    }

    private struct Measures
    {
        public float along;     // the children's lengths and the spacing between them
        public float across;    // the broadest child
        public float flex;      // the children's flexible weights along the line
    }

    private Measures Measure()
    {
        int a = axis, n = 0;
        var m = new Measures();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!TakesPart(go)) continue;
            var size = PreferredSizeOf(go, out var f);
            m.along += Get(size, a);
            m.across = Math.Max(m.across, Get(size, 1 - a));
            m.flex += Get(f, a);
            n++;
        }
        m.along += spacing * Math.Max(0, n - 1);
        return m;
    }

    /// <summary>Whether a child is placed by the stack (active and not ignoring layout).</summary>
    internal static bool TakesPart(GameObject child) =>
        child.activeSelf && child.GetComponent<LayoutElement>() is not { ignoreLayout: true };

    /// <summary>A child's preferred size and flexible weights, as a stack sees it.</summary>
    internal static Vector2 PreferredSizeOf(GameObject child, out Vector2 flexible)
    {
        var element = child.GetComponent<LayoutElement>();
        flexible = element?.flexible ?? Vector2.Zero;
        Vector2 size;
        if (child.GetComponent<LayoutStack>() is { arranges: true } nested) size = nested.preferredSize;
        else if (child.GetComponent<RectTransform>() is { } rt) size = Vector2.Max(Vector2.Zero, rt.sizeDelta);
        else size = Vector2.Zero;
        if (element != null)
        {
            if (element.preferredWidth >= 0f) size.X = element.preferredWidth;
            if (element.preferredHeight >= 0f) size.Y = element.preferredHeight;
        }
        return size;
    }

    /// <summary>Appends one rectangle per child of this element, in child order, for the element's rectangle <paramref name="rect"/>.</summary>
    internal void Arrange(in Rect rect, List<Rect> into)
    {
        var line = Begin(rect);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            into.Add(TakesPart(child.gameObject) ? Next(ref line, child.gameObject) : RectTransform.RectIn(child, rect));
        }
    }

    /// <summary>The rectangle of one child, for the element's rectangle <paramref name="rect"/>.</summary>
    internal Rect ChildRect(in Rect rect, Transform child)
    {
        if (!TakesPart(child.gameObject)) return RectTransform.RectIn(child, rect);
        var line = Begin(rect);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!TakesPart(go)) continue;
            var r = Next(ref line, go);
            if (go == child.gameObject) return r;
        }
        return RectTransform.RectIn(child, rect);
    }

    private struct Line
    {
        public Rect inner;
        public float at;        // distance along the line from its start edge
        public float spare;     // length left over after the children and the spacing
        public float flexTotal;
    }

    private Line Begin(in Rect rect)
    {
        int a = axis;
        var inner = new Rect(rect.x + padding.left, rect.y + padding.bottom,
            Math.Max(0f, rect.width - padding.horizontal), Math.Max(0f, rect.height - padding.vertical));
        var m = Measure();
        float spare = Get(inner.size, a) - m.along, flex = m.flex;
        // Without flexible children the spare length is placed before the line by the alignment (an overflow too).
        float lead = flex > 0f && spare > 0f ? 0f : spare * LeadFraction(a);
        return new Line { inner = inner, at = lead, spare = spare, flexTotal = flex };
    }

    private Rect Next(ref Line line, GameObject child)
    {
        int a = axis;
        var size = PreferredSizeOf(child, out var flex);
        float along = Get(size, a);
        if (line.flexTotal > 0f && line.spare > 0f) along += line.spare * Get(flex, a) / line.flexTotal;
        float room = Get(line.inner.size, 1 - a);
        float across = stretchChildren || Get(flex, 1 - a) > 0f ? room : Get(size, 1 - a);
        float offset = (room - across) * AcrossFraction(a);
        Rect r = a == 1
            ? new Rect(line.inner.x + offset, line.inner.yMax - line.at - along, across, along)
            : new Rect(line.inner.x + line.at, line.inner.y + offset, along, across);
        line.at += along + spacing;
        return r;
    }

    // TextAnchor runs Upper, Middle, Lower by rows of Left, Center, Right.
    private float Column => (int)childAlignment % 3 * 0.5f;
    private float Row => (int)childAlignment / 3 * 0.5f;

    /// <summary>Share of the spare length before the first child: from the top for a column, from the left for a row.</summary>
    private float LeadFraction(int a) => a == 1 ? Row : Column;

    /// <summary>Where a child sits across the line, as a share of the free breadth from the left or the bottom.</summary>
    private float AcrossFraction(int a) => a == 1 ? Column : 1f - Row;

    private static float Get(Vector2 v, int a) => a == 0 ? v.X : v.Y;
    private static Vector2 Make(float along, float across, int a) => a == 0 ? new Vector2(along, across) : new Vector2(across, along);
}
