/*
 * Holds the edited string in value and an insertion index in caret, and mirrors the string, or its
 * mask, into a separate text component. Text set from code goes through SetText, while typing and
 * pasting go through Insert; both use Filter, so the content type applies either way.
 * UiSystem.focusedField and the focused flag change together in Focus and DeactivateInputField,
 * which keeps one field at a time in that slot. ProcessKeys applies the keyboard, and DrawCaret
 * measures the shown text to place the bar.
 */
using System.Text;

namespace EntryTeam.Engine;

/// <summary>
/// IntegerNumber and Alphanumeric limit what Filter keeps. Password only changes what is displayed;
/// text and the events still carry the real string.
/// </summary>
public enum InputContentType { Standard, Password, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text box. Pressing it focuses it (caret where pressed); while focused it takes typed text, paste,
/// Backspace, Delete, the arrows, Home and End; Enter or Escape, or pressing elsewhere, ends editing.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Shows the text (or its mask).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public char asteriskChar = '*';
    public bool readOnly;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    private string value = "";
    /// <summary>
    /// Index into value in UTF-16 units, from 0 (before the first character) to value.Length (after
    /// the last).
    /// </summary>
    private int caret;
    private bool focused;
    private StringBuilder scratch = new();
    /// <summary>
    /// The last mask built, reused while its length still matches value.
    /// </summary>
    private string? shownFor;

    /// <summary>
    /// Gives the clone its own events and buffer, so listeners on the source do not hear the clone.
    /// The text and caret are kept, but focus is not, since UiSystem's slot does not point to the
    /// clone.
    /// </summary>
    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        focused = false;
        shownFor = null;
        scratch = new StringBuilder();
    }

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string t) => SetText(t, false);

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    private void SetText(string? t, bool notify)
    {
        // Filtering comes before the limit, so dropped characters do not use up room: with a limit
        // of 2, "a", tab, "bc" becomes "ab".
        t = Filter(t ?? "", int.MaxValue);
        if (characterLimit > 0 && t.Length > characterLimit) t = t[..characterLimit];
        // Unchanged text raises no event, so a handler that assigns the same text back does not
        // loop.
        if (t == value) { Refresh(); return; }
        value = t;
        caret = Math.Min(caret, value.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Focuses the field (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (!CanInteract) return;
        // A field already being edited keeps its caret.
        if (!focused) caret = value.Length;
        Focus();
    }

    private void Focus()
    {
        var ui = UiSystem.Of(World);
        // The previous field finishes first, so its onEndEdit handlers run before this field takes
        // the slot.
        if (ui.focusedField != this) { ui.focusedField?.DeactivateInputField(); ui.focusedField = this; }
        focused = true;
        Refresh();
    }

    /// <summary>Ends editing and raises onEndEdit.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a handler that disables or deactivates this field returns
        // early above and onEndEdit is raised once.
        focused = false;
        var ui = UiSystem.Of(World);
        if (ui.focusedField == this) ui.focusedField = null;
        Refresh();
        onEndEdit.Invoke(value);
    }

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }
    protected internal override void OnDisable() { base.OnDisable(); DeactivateInputField(); }
    protected internal override void Start() => Refresh();

    protected override void OnInteractableChanged() { if (!interactable) DeactivateInputField(); }

    public void OnPointerDown(PointerEventData e)
    {
        if (!CanInteract) return;
        BeginPress();
        Focus();
        caret = CaretFromPointer(e);
    }

    public void OnPointerUp(PointerEventData e) => EndPress();

    /// <summary>
    /// The mask has one character per UTF-16 unit of value, so a caret index means the same
    /// position in both strings.
    /// </summary>
    private string Shown()
    {
        if (contentType != InputContentType.Password) return value;
        if (shownFor != null && shownFor.Length == value.Length) return shownFor;
        return shownFor = new string(asteriskChar, value.Length);
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = Shown();
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }

    /// <summary>
    /// Measures the width of each prefix and picks the boundary nearest the pointer. With
    /// boundaries at 0, 10 and 20 and a press at 14, the distances are 14, 4 and 6, giving index 1.
    /// A tie goes to the earlier index, and without a text component the caret goes to the end.
    /// </summary>
    private int CaretFromPointer(PointerEventData e)
    {
        var tc = textComponent;
        if (tc == null) return value.Length;
        var ui = UiSystem.Of(World);
        var r = tc.rectTransform.screenRect;
        float scale = CanvasScale();
        float px = tc.fontSize * scale;
        string shown = Shown();
        float x0 = LineStart(r, ui.Metrics.Measure(shown, px, tc.font).X, tc.alignment);
        float clickX = e.position.X;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= shown.Length; i++)
        {
            float x = x0 + ui.Metrics.Measure(shown[..i], px, tc.font).X;
            float d = Math.Abs(x - clickX);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private float CanvasScale()
    {
        Canvas? c = null;
        // Walks up to the root and keeps the outermost canvas, because a nested canvas is part of
        // the one above it.
        for (var t = transform; t != null; t = t.parent) if (t.gameObject.GetComponent<Canvas>() is { } cc) c = cc;
        return c?.scaleFactor ?? 1f;
    }

    /// <summary>
    /// The remainder by 3 is the column: left, centre, right. For a rectangle at x 10, width 100,
    /// and text 40 wide, the line starts at 10, 40 or 70.
    /// </summary>
    private static float LineStart(Rect r, float width, TextAnchor a) => ((int)a % 3) switch
    {
        0 => r.x,
        1 => r.x + (r.width - width) * 0.5f,
        _ => r.x + r.width - width,
    };

    /// <summary>Removes what this field does not accept (control characters; non-digits for numbers).</summary>
    private string Filter(string s, int room)
    {
        scratch.Clear();
        foreach (char ch in s)
        {
            if (scratch.Length >= room) break;
            if (char.IsControl(ch)) continue;
            // A minus is kept only as the first accepted character, so "1-2" becomes "12".
            if (contentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(ch) || (ch == '-' && scratch.Length == 0))) continue;
            if (contentType == InputContentType.Alphanumeric && !char.IsAsciiLetterOrDigit(ch)) continue;
            scratch.Append(ch);
        }
        return scratch.ToString();
    }

    private void Insert(string raw)
    {
        if (readOnly || raw.Length == 0) return;
        int room = characterLimit > 0 ? characterLimit - value.Length : int.MaxValue;
        if (room <= 0) return;
        // Filter sees only the inserted piece and would accept its leading minus, so away from the
        // start every minus is removed here: "-3" pasted after "12" gives "123".
        if (contentType == InputContentType.IntegerNumber && caret > 0) raw = raw.Replace("-", "");
        var add = Filter(raw, room);
        if (add.Length == 0) return;
        value = value.Insert(caret, add);
        caret += add.Length;
        Changed();
    }

    private void Changed()
    {
        Refresh();
        onValueChanged.Invoke(value);
    }

    /// <summary>Applies this frame's keyboard to the focused field.</summary>
    internal void ProcessKeys(InputSystem input)
    {
        if (!focused) return;
        if (!CanInteract) { DeactivateInputField(); return; }
        // The checks below index value by caret, so it must be in range first.
        caret = Math.Clamp(caret, 0, value.Length);
        // Escape keeps the edited text just as Enter does. Returning here also drops anything
        // typed or pasted in the same frame.
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        // Steps over both halves of a surrogate pair, so the caret does not stop inside one
        // character such as an emoji.
        if (input.GetKeyDownOrRepeat(KeyCode.LeftArrow) && caret > 0) caret -= char.IsLowSurrogate(value[caret - 1]) && caret > 1 ? 2 : 1;
        if (input.GetKeyDownOrRepeat(KeyCode.RightArrow) && caret < value.Length) caret += char.IsHighSurrogate(value[caret]) && caret + 1 < value.Length ? 2 : 1;
        if (input.GetKeyDown(KeyCode.Home) || input.GetKeyDown(KeyCode.UpArrow)) caret = 0;
        if (input.GetKeyDown(KeyCode.End) || input.GetKeyDown(KeyCode.DownArrow)) caret = value.Length;
        if (!readOnly && input.GetKeyDownOrRepeat(KeyCode.Backspace) && caret > 0)
        {
            // Removes a whole surrogate pair: with "a" plus an emoji (length 3) and the caret at
            // 3, two units go and the caret lands at 1. An unpaired half is removed alone.
            int n = caret > 1 && char.IsLowSurrogate(value[caret - 1]) && char.IsHighSurrogate(value[caret - 2]) ? 2 : 1;
            value = value.Remove(caret - n, n);
            caret -= n;
            Changed();
        }
        if (!readOnly && input.GetKeyDownOrRepeat(KeyCode.Delete) && caret < value.Length)
        {
            int n = caret + 1 < value.Length && char.IsHighSurrogate(value[caret]) && char.IsLowSurrogate(value[caret + 1]) ? 2 : 1;
            value = value.Remove(caret, n);
            Changed();
        }
        var typed = input.inputString;
        if (typed.Length > 0) Insert(typed);
        // Line breaks are turned into spaces before Filter, which would drop them as control
        // characters and join the words.
        if (input.pastedText is { Length: > 0 } paste) Insert(paste.Replace("\r", "").Replace("\n", " "));
    }

    /// <summary>The caret, a thin bar that blinks while focused.</summary>
    internal void DrawCaret(UiDrawContext ctx)
    {
        if (!focused || textComponent == null || !textComponent.isActiveAndEnabled) return;
        // The cycle lasts 1 unit of unscaledTime, with the bar drawn for the first 0.7: at 0.8 the
        // value is 1.6, so it is hidden.
        if ((ctx.unscaledTime * 2f) % 2f >= 1.4f) return;
        var tc = textComponent;
        var r = tc.rectTransform.layoutScreenRect;
        float px = tc.fontSize * ctx.scale;
        string shown = Shown();
        int c = Math.Min(caret, shown.Length);
        float x0 = LineStart(r, ctx.Metrics.Measure(shown, px, tc.font).X, tc.alignment);
        float x = x0 + ctx.Metrics.Measure(shown[..c], px, tc.font).X;
        // Dividing by 3 gives the row (top, middle, bottom), as the remainder gives the column in
        // LineStart; alignment 4 is the middle of both.
        int row = (int)tc.alignment / 3;
        float h = px * Text.LineHeightFactor;
        float y = row == 0 ? r.y : row == 1 ? r.y + (r.height - h) * 0.5f : r.y + r.height - h;
        // The bar is 2 canvas units wide but at least one pixel, so it stays visible in small
        // windows.
        ctx.AddRect(new Rect(x, y, Math.Max(1f, 2f * ctx.scale), h), caretColor);
    }
}
