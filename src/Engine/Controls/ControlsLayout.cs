/*
 * Rearranges touch controls on their canvas and keeps the result in a preference store.
 * ControlsLayout records each control's placement as its default before any saved layout is
 * applied, so loading, editing, saving and resetting run Collect first. While editing, a
 * LayoutEditHandle lies over each control; it turns pointer drags into canvas units and calls Move
 * or Resize, which write straight to the control's RectTransform. The edit flag on the world's
 * UiSystem is what joysticks and buttons read to stay silent. Ending the edit writes the layout
 * through Serialize, and Load has TryParse check the whole text before applying it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace EntryTeam.Engine;

/// <summary>
/// Lets the player move and resize the on-screen controls. In edit mode every control gets a frame on top:
/// dragging it moves the control, dragging its lower-right corner resizes it, and the controls themselves stay
/// silent. The layout (position and size of each control, by object name) is saved as one JSON string in the
/// preference store and restored at start; an unreadable or implausible saved layout falls back to the default.
/// </summary>
public sealed class ControlsLayout : Behaviour
{
    /// <summary>
    /// TryParse accepts only this exact number, so raising it makes Load drop layouts saved
    /// earlier.
    /// </summary>
    public const int FormatVersion = 1;

    public string preferenceKey = "ControlsLayout";
    /// <summary>The controls to arrange; left empty, every joystick and touch button below this object.</summary>
    public List<RectTransform> controls = new();
    /// <summary>
    /// Both limits bound Resize and are checked again on saved sizes, so narrowing them can reject
    /// a stored layout. minSize must not exceed maxSize, or Math.Clamp throws.
    /// </summary>
    public float minSize = 40f;
    public float maxSize = 1200f;
    public Color frameColor = new(1f, 0.85f, 0.2f, 0.35f);
    public UIEvent<bool> onEditModeChanged = new();

    private Dictionary<string, (Vector2 pos, Vector2 size)> defaults = new(StringComparer.Ordinal);
    private List<LayoutEditHandle> handles = new();
    private bool collected;

    /// <summary>
    /// A field-for-field copy would share the event, dictionary and list with its source. Clearing
    /// collected makes the copy record its own defaults at its next Collect.
    /// </summary>
    internal override void ResetAfterClone()
    {
        onEditModeChanged = new UIEvent<bool>();
        defaults = new(StringComparer.Ordinal);
        handles = new List<LayoutEditHandle>();
        collected = false;
        editing = false;
    }

    public bool editing { get; private set; }

    protected internal override void Start()
    {
        Collect();
        Load();
    }

    /// <summary>
    /// Runs once per instance. A second run after Load or a drag would record moved positions as
    /// defaults.
    /// </summary>
    private void Collect()
    {
        if (collected) return;
        collected = true;
        if (controls.Count == 0)
        {
            foreach (var j in gameObject.GetComponentsInChildren<FloatingJoystick>(true)) controls.Add(j.rectTransform);
            foreach (var b in gameObject.GetComponentsInChildren<TouchButton>(true)) controls.Add(b.rectTransform);
        }
        // Keyed by object name, as is the saved layout: controls with the same name share one
        // entry, and the later one overwrites the earlier.
        foreach (var c in controls)
            if (c != null) defaults[c.gameObject.name] = (c.anchoredPosition, c.sizeDelta);
    }

    /// <summary>
    /// A store registered with this world wins; otherwise Prefs.Store is read while this world is
    /// entered.
    /// </summary>
    private PreferenceStore Store()
    {
        var s = World.GetService<PreferenceStore>();
        if (s != null) return s;
        using (World.Enter()) return Prefs.Store;
    }

    public void BeginEdit() => SetEditing(true);
    /// <summary>Leaves edit mode and saves the layout.</summary>
    public void EndEdit() => SetEditing(false);
    public void ToggleEdit() => SetEditing(!editing);

    private void SetEditing(bool on)
    {
        Collect();
        if (editing == on) return;
        editing = on;
        UiSystem.Of(World).layoutEditMode = on;
        // Saving comes before the event below, so listeners run when the new layout is already
        // stored.
        if (on) ShowHandles(); else { HideHandles(); Save(); }
        onEditModeChanged.Invoke(on);
    }

    protected internal override void OnDisable()
    {
        // Leaves edit mode without saving or raising onEditModeChanged; controls keep the places
        // they were dragged to.
        if (editing) { editing = false; UiSystem.Of(World).layoutEditMode = false; HideHandles(); }
    }

    private void ShowHandles()
    {
        foreach (var c in controls)
        {
            if (c == null) continue;
            LayoutEditHandle? h = null;
            // Frames are only hidden between edits, so one made earlier for this control is reused
            // instead of stacking a second.
            foreach (var x in handles) if (x != null && x.target == c) h = x;
            if (h == null)
            {
                // The frame is a child of the control, so it follows when the control moves.
                var img = UiFactory.CreatePanel(c.transform, "LayoutFrame", frameColor);
                h = img.gameObject.AddComponent<LayoutEditHandle>();
                h.target = c;
                h.owner = this;
                handles.Add(h);
            }
            h.gameObject.SetActive(true);
            // Children added to the control since the last edit would otherwise come after the
            // frame.
            h.transform.SetAsLastSibling();
        }
    }

    private void HideHandles()
    {
        foreach (var h in handles) if (h != null) h.gameObject.SetActive(false);
    }

    /// <summary>Puts every control back where the game placed it and saves that.</summary>
    public void ResetToDefault()
    {
        Collect();
        ApplyDefaults();
        Save();
    }

    private void ApplyDefaults()
    {
        foreach (var c in controls)
            if (c != null && defaults.TryGetValue(c.gameObject.name, out var d)) { c.anchoredPosition = d.pos; c.sizeDelta = d.size; }
    }

    public void Save()
    {
        Collect();
        var s = Store();
        s.SetString(preferenceKey, Serialize());
        s.Save();
    }

    public string Serialize()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, because it flushes its buffered
        // text then.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("controls");
            foreach (var c in controls)
            {
                if (c == null) continue;
                w.WriteStartObject(c.gameObject.name);
                w.WriteNumber("x", c.anchoredPosition.X);
                w.WriteNumber("y", c.anchoredPosition.Y);
                w.WriteNumber("w", c.sizeDelta.X);
                w.WriteNumber("h", c.sizeDelta.Y);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Applies the saved layout; false (and the default layout) when there is none or it is unusable.</summary>
    public bool Load()
    {
        Collect();
        var s = Store();
        if (!s.HasKey(preferenceKey)) { ApplyDefaults(); return false; }
        var json = s.GetString(preferenceKey, "");
        if (TryParse(json, out var saved, out var problem))
        {
            // Defaults go first so that a control missing from the saved layout gets its default
            // place. Saved names without a control are ignored.
            ApplyDefaults();
            foreach (var c in controls)
                if (c != null && saved.TryGetValue(c.gameObject.name, out var v)) { c.anchoredPosition = v.pos; c.sizeDelta = v.size; }
            return true;
        }
        World.Log.Write(LogLevel.Warning, $"Saved controls layout '{preferenceKey}' is unusable ({problem}); using the default layout.");
        ApplyDefaults();
        return false;
    }

    /// <summary>
    /// One bad entry rejects the whole layout, so no control is moved from a partly valid text.
    /// </summary>
    private bool TryParse(string json, out Dictionary<string, (Vector2 pos, Vector2 size)> result, out string problem)
    {
        result = new(StringComparer.Ordinal);
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not an object"; return false; }
            // GetInt32 throws FormatException on a number such as 1.5; the catch below turns that
            // into a normal failure.
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || v.GetInt32() != FormatVersion) { problem = "unknown version"; return false; }
            if (!root.TryGetProperty("controls", out var list) || list.ValueKind != JsonValueKind.Object) { problem = "no controls"; return false; }
            foreach (var p in list.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object) { problem = $"'{p.Name}' is not an object"; return false; }
                float x = Num(e, "x"), y = Num(e, "y"), w = Num(e, "w"), h = Num(e, "h");
                if (!float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x) > 20000f || Math.Abs(y) > 20000f) { problem = $"'{p.Name}' has a bad position"; return false; }
                // Written as a negated range test because comparisons with NaN are false: a
                // missing "w" arrives as NaN and is rejected here.
                if (!(w >= minSize && w <= maxSize && h >= minSize && h <= maxSize)) { problem = $"'{p.Name}' has a bad size"; return false; }
                result[p.Name] = (new Vector2(x, y), new Vector2(w, h));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// NaN stands for a missing or non-numeric value and fails the caller's range checks.
    /// </summary>
    private static float Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : float.NaN;

    internal void Move(RectTransform c, Vector2 deltaUnits)
    {
        c.anchoredPosition += deltaUnits;
        KeepOnCanvas(c);
    }

    internal void Resize(RectTransform c, Vector2 deltaUnits)
    {
        // The corner under the finger moves; the opposite (upper-left) corner stays put.
        var old = c.sizeDelta;
        // Y grows upward in these units, so dragging down gives a negative delta and a taller
        // control.
        var size = new Vector2(Math.Clamp(old.X + deltaUnits.X, minSize, maxSize), Math.Clamp(old.Y - deltaUnits.Y, minSize, maxSize));
        var d = size - old;
        c.sizeDelta = size;
        // Uses the clamped change, so the control stops shifting once a limit is reached. With a
        // centred pivot, size 100 x 100 and delta (20, -10), the size becomes 120 x 110 and the
        // position shifts by (10, -5), which keeps the left and top edges in place.
        c.anchoredPosition += new Vector2(d.X * c.pivot.X, -d.Y * (1f - c.pivot.Y));
        KeepOnCanvas(c);
    }

    private static void KeepOnCanvas(RectTransform c)
    {
        Canvas? canvas = null;
        // Walks to the root without stopping, so the outermost canvas wins when canvases are
        // nested.
        for (var t = c.transform; t != null; t = t.parent) if (t.gameObject.GetComponent<Canvas>() is { } cv) canvas = cv;
        if (canvas == null) return;
        var bounds = canvas.CanvasRect();
        var r = c.GetCanvasRect();
        // Shifts by just the overhang: with bounds 0 to 1920 and a control from 1850 to 1970, dx
        // is -50. The near edge is tested first, so it wins when both stick out.
        float dx = r.xMin < bounds.xMin ? bounds.xMin - r.xMin : r.xMax > bounds.xMax ? bounds.xMax - r.xMax : 0f;
        float dy = r.yMin < bounds.yMin ? bounds.yMin - r.yMin : r.yMax > bounds.yMax ? bounds.yMax - r.yMax : 0f;
        c.anchoredPosition += new Vector2(dx, dy);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ControlsLayout({controls.Count} controls, editing {editing})");
}

/// <summary>The frame over a control in layout edit mode: drag to move, drag the lower-right corner to resize.</summary>
public sealed class LayoutEditHandle : Behaviour, IPointerDownHandler, IDragHandler
{
    public RectTransform? target;
    internal ControlsLayout? owner;
    private bool resizing;
    /// <summary>Fraction of the frame, from the lower-right corner, that resizes.</summary>
    public float cornerFraction = 0.3f;

    public void OnPointerDown(PointerEventData e)
    {
        if (target == null) return;
        var r = target.screenRect;
        float h = ScreenState.Of(World).height;
        // Pointer Y counts from the bottom and screenRect from the top, hence the flip.
        var p = new Vector2(e.position.X, h - e.position.Y);
        // Decided at press and kept for the whole drag, so leaving the corner does not switch to
        // moving. On a 200 x 100 frame with fraction 0.3, the corner starts at 140 across and 70
        // down.
        resizing = p.X >= r.xMax - r.width * cornerFraction && p.Y >= r.yMax - r.height * cornerFraction;
    }

    public void OnDrag(PointerEventData e)
    {
        if (target == null || owner == null) return;
        var cr = target.GetCanvasRect();
        var sr = target.screenRect;
        // Screen pixels per canvas unit: 400 units shown over 800 pixels give 2, so a 30 pixel
        // drag moves 15 units. A zero-width control uses 1.
        float scale = cr.width > 0f ? sr.width / cr.width : 1f;
        var d = e.delta / Math.Max(1e-4f, scale);
        if (resizing) owner.Resize(target, d); else owner.Move(target, d);
    }
}
