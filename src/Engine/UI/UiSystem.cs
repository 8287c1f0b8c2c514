using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// One world's UI: lays out every canvas, routes pointers (touches and the emulated mouse finger) to the top-most
/// raycast target, feeds keys to the focused input field, and builds the draw list for the window.
/// Runs as an input stage right after <see cref="InputSystem"/>.
/// </summary>
/// <remarks>
/// Order on screen: canvases by sortingOrder (then creation), inside a canvas parents before children and later
/// siblings over earlier ones. A pointer goes to the top-most raycast target under it; the event then bubbles up to
/// the first ancestor (or the object itself) that handles it. Elements underneath get nothing.
/// </remarks>
public sealed class UiSystem : IInputStage
{
    private enum NodeKind : byte { Graphic, ClipPush, ClipPop, Caret }

    private struct Node
    {
        public NodeKind kind;
        public Component comp;
        public Rect rect;       // pixels, y down
        public Rect clip;
        public bool hasClip;
        public float scale;
    }

    private readonly World world;
    private readonly InputSystem input;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private readonly List<Node> nodes = new();
    private readonly List<Rect> childRects = new();
    private readonly List<UiDrawCommand> draw = new();
    private readonly UiDrawContext ctx = new();
    private readonly Dictionary<int, PointerEventData> pointerData = new();
    private readonly PointerEventData scrollData = new();
    private int canvasCounter;
    private int layoutWidth, layoutHeight;

    /// <summary>The field that takes the keyboard.</summary>
    internal InputField? focusedField;

    /// <summary>True while the on-screen controls are being arranged: controls stay silent.</summary>
    public bool layoutEditMode;

    /// <summary>Pixels a pointer must travel before a drag starts on something other than what it pressed.</summary>
    public float dragThreshold = 10f;

    internal UiSystem(World world)
    {
        this.world = world;
        input = InputSystem.Of(world);
    }

    public static UiSystem Of(World w) => w.RequireService<UiSystem>();

    public static UiSystem Current => Of(World.Current);

    /// <summary>Text measurement: the world's <see cref="IFontMetrics"/> service, else the headless approximation.</summary>
    public IFontMetrics Metrics => world.GetService<IFontMetrics>() ?? ApproximateFontMetrics.Instance;

    public InputField? focused => focusedField;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationOrder = canvasCounter++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    // ---------------- layout ----------------

    /// <summary>Lays out every canvas for the current screen size (the frame does this before routing).</summary>
    public void Layout() { var s = ScreenState.Of(world); Layout(s.width, s.height); }

    public void Layout(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        layoutWidth = width; layoutHeight = height;
        nodes.Clear();
        roots.Clear();
        foreach (var c in canvases)
        {
            if (c == null || !c.isActiveAndEnabled) continue;
            if (HasCanvasAncestor(c)) continue;
            int i = roots.Count;
            roots.Add(c);
            while (i > 0 && Before(c, roots[i - 1])) { roots[i] = roots[i - 1]; i--; }
            roots[i] = c;
        }
        foreach (var c in roots)
        {
            float scale = c.ScaleFor(width, height);
            Visit(c.transform, c.CanvasRect(width, height), scale, height, default, false);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.registrationOrder < b.registrationOrder;

    private static bool HasCanvasAncestor(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isActiveAndEnabled: true }) return true;
        return false;
    }

    /// <param name="cr">This node's rectangle in canvas units, worked out by its parent.</param>
    private void Visit(Transform t, Rect cr, float scale, int screenH, Rect clip, bool hasClip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        RectTransform? rt = null;
        ScrollList? list = null;
        InputField? field = null;
        LayoutStack? stack = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is ScrollList s && s.isActiveAndEnabled) list ??= s;
            else if (c is InputField f && f.isActiveAndEnabled) field ??= f;
            else if (c is LayoutStack ls && ls.arranges) stack ??= ls;
        }
        var screen = Canvas.ToScreen(cr, scale, screenH);
        if (rt != null) { rt.layoutCanvasRect = cr; rt.layoutScreenRect = screen; }
        list?.Arrange(cr.height);

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g.destroyed && g.isActiveAndEnabled)
                nodes.Add(new Node { kind = NodeKind.Graphic, comp = g, rect = screen, clip = clip, hasClip = hasClip, scale = scale });

        // The children's rectangles, all at once so a stack walks its line once; the nested visits use the list
        // beyond this range and give it back before returning.
        int first = childRects.Count, count = t.childCount;
        if (stack != null) stack.Arrange(cr, childRects);
        else for (int i = 0; i < count; i++) childRects.Add(RectTransform.RectIn(t.GetChild(i), cr));

        if (list != null)
        {
            var inner = hasClip ? Intersect(clip, screen) : screen;
            nodes.Add(new Node { kind = NodeKind.ClipPush, comp = list, rect = inner, clip = inner, hasClip = true, scale = scale });
            for (int i = 0; i < count; i++) Visit(t.GetChild(i), childRects[first + i], scale, screenH, inner, true);
            nodes.Add(new Node { kind = NodeKind.ClipPop, comp = list, rect = inner, clip = clip, hasClip = hasClip, scale = scale });
        }
        else
        {
            for (int i = 0; i < count; i++) Visit(t.GetChild(i), childRects[first + i], scale, screenH, clip, hasClip);
        }
        childRects.RemoveRange(first, count);
        if (field != null) nodes.Add(new Node { kind = NodeKind.Caret, comp = field, rect = screen, clip = clip, hasClip = hasClip, scale = scale });
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    // ---------------- raycasts ----------------

    /// <summary>The top-most raycast target at a screen position (pixels, y up, as Input reports), from the last layout.</summary>
    public GameObject? RaycastAt(Vector2 inputPosition) => RaycastPixels(new Vector2(inputPosition.X, layoutHeight - inputPosition.Y));

    private GameObject? RaycastPixels(Vector2 p)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.kind != NodeKind.Graphic) continue;
            var g = (Graphic)n.comp;
            if (!g.raycastTarget || g.destroyed) continue;
            if (!n.rect.Contains(p)) continue;
            if (n.hasClip && !n.clip.Contains(p)) continue;
            return g.gameObject;
        }
        return null;
    }

    /// <summary>Whether a finger (or, for a negative id, the mouse) is over a raycast target this frame.</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        if (fingerId >= 0)
        {
            var ps = input.Pointers;
            for (int i = 0; i < ps.Count; i++)
                if (ps[i].fingerId == fingerId) return RaycastAt(ps[i].position) != null;
        }
        var m = input.mousePosition;
        return RaycastAt(new Vector2(m.X, m.Y)) != null;
    }

    /// <summary>Whether the mouse is over a raycast target.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(-1);

    // ---------------- routing ----------------

    public void PollInput()
    {
        Layout();
        var ps = input.Pointers;
        for (int i = 0; i < ps.Count; i++) Route(ps[i]);
        var wheel = input.mouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            var m = input.mousePosition;
            var target = FindHandler<IScrollHandler>(RaycastAt(new Vector2(m.X, m.Y)));
            if (target != null)
            {
                scrollData.position = new Vector2(m.X, m.Y);
                scrollData.scrollDelta = wheel;
                scrollData.pointerId = -1;
                try { target.OnScroll(scrollData); } catch (Exception e) { Report(e); }
            }
        }
        var f = focusedField;
        if (f != null)
        {
            if (f.destroyed || !f.isActiveAndEnabled) focusedField = null;
            else
            {
                try { f.ProcessKeys(input); } catch (Exception e) { Report(e); }
            }
        }
    }

    private void Route(in Touch t)
    {
        if (!pointerData.TryGetValue(t.fingerId, out var d)) { d = new PointerEventData(); pointerData[t.fingerId] = d; }
        switch (t.phase)
        {
            case TouchPhase.Began:
            {
                if (d.active) Release(d, false);
                d.active = true;
                d.pointerId = t.fingerId;
                d.position = d.pressPosition = t.position;
                d.delta = Vector2.Zero;
                d.dragging = false;
                d.eligibleForClick = true;
                var hit = RaycastAt(t.position);
                d.pointerPressRaycast = hit;
                var down = FindHandler<IPointerDownHandler>(hit);
                d.clickHandler = FindHandler<IPointerClickHandler>(hit);
                d.pressHandler = (object?)down ?? d.clickHandler;
                d.dragHandler = FindHandler<IDragHandler>(hit);
                if (focusedField != null && !ReferenceEquals(d.pressHandler, focusedField)) focusedField.DeactivateInputField();
                if (down != null) Call(down, d, static (h, e) => ((IPointerDownHandler)h).OnPointerDown(e));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (!d.active) break;
                d.delta = t.position - d.position;
                d.position = t.position;
                if (d.dragHandler == null || !Valid(d.dragHandler)) break;
                if (!d.dragging)
                {
                    bool same = ReferenceEquals(d.dragHandler, d.pressHandler);
                    if (!same && Vector2.Distance(d.position, d.pressPosition) < dragThreshold) break;
                    d.dragging = true;
                    if (!same && d.pressHandler != null)
                    {
                        // The drag belongs to something else (a list under a button): the press is over, with no click.
                        if (d.pressHandler is IPointerUpHandler up && Valid(up)) Call(up, d, static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e));
                        d.pressHandler = null;
                        d.eligibleForClick = false;
                    }
                    if (d.dragHandler is IBeginDragHandler b) Call(b, d, static (h, e) => ((IBeginDragHandler)h).OnBeginDrag(e));
                }
                if (d.delta != Vector2.Zero) Call(d.dragHandler, d, static (h, e) => ((IDragHandler)h).OnDrag(e));
                break;
            }
            default:
                if (!d.active) break;
                d.delta = t.position - d.position;
                d.position = t.position;
                Release(d, t.phase == TouchPhase.Ended);
                break;
        }
    }

    private void Release(PointerEventData d, bool mayClick)
    {
        d.active = false;
        if (d.pressHandler is IPointerUpHandler up && Valid(up)) Call(up, d, static (h, e) => ((IPointerUpHandler)h).OnPointerUp(e));
        if (mayClick && d.eligibleForClick && d.clickHandler != null && Valid(d.clickHandler))
        {
            var now = FindHandler<IPointerClickHandler>(RaycastAt(d.position));
            if (ReferenceEquals(now, d.clickHandler)) Call(now, d, static (h, e) => ((IPointerClickHandler)h).OnPointerClick(e));
        }
        if (d.dragging && d.dragHandler is IEndDragHandler end && Valid(end)) Call(end, d, static (h, e) => ((IEndDragHandler)h).OnEndDrag(e));
        d.dragging = false;
        d.pressHandler = d.clickHandler = d.dragHandler = null;
        d.pointerPressRaycast = null;
    }

    private static bool Valid(object h) => h is Component c && !c.destroyed && c.gameObjectRef != null && (c is not Behaviour b || b.isActiveAndEnabled);

    private static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && Valid(comps[i])) return h;
        }
        return null;
    }

    private void Call(object handler, PointerEventData d, Action<object, PointerEventData> call)
    {
        try { call(handler, d); } catch (Exception e) { Report(e); }
    }

    private void Report(Exception e) => world.Log.Write(LogLevel.Error, $"UI event: {UIEvent.GameObjectUnwrap(e)}");

    // ---------------- drawing ----------------

    /// <summary>Everything to draw on top of the 3D view, back to front, for a window of the given size.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList(int screenWidth, int screenHeight)
    {
        Layout(screenWidth, screenHeight);
        draw.Clear();
        ctx.commands = draw;
        ctx.metrics = Metrics;
        ctx.unscaledTime = world.Time.unscaledTime;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            ctx.scale = n.scale;
            try
            {
                switch (n.kind)
                {
                    case NodeKind.Graphic:
                        if (n.hasClip && !n.clip.Overlaps(n.rect)) break;
                        ((Graphic)n.comp).Populate(ctx, n.rect);
                        break;
                    case NodeKind.ClipPush:
                        draw.Add(new UiDrawCommand { Kind = UiDrawKind.ClipPush, Rect = n.rect, FillAmount = 1f });
                        break;
                    case NodeKind.ClipPop:
                        draw.Add(new UiDrawCommand { Kind = UiDrawKind.ClipPop, Rect = n.rect, FillAmount = 1f });
                        break;
                    case NodeKind.Caret:
                        ((InputField)n.comp).DrawCaret(ctx);
                        break;
                }
            }
            catch (Exception e) { world.Log.Once(LogLevel.Error, "ui.draw." + n.comp.GetType().Name, $"UI draw of {n.comp.GetType().Name} failed: {e.Message}"); }
        }
        return draw;
    }
}
