/*
 * Assembles ready-made UI elements from game objects and components and returns the main component
 * of each. Apart from the canvas, everything starts in CreateRect, which parents and places an
 * object; the larger builders then stack images and texts on it. The interactive component goes on
 * the element's outer object, and its references to child parts are filled in afterwards.
 * Decorative children are not raycast targets, so pointers land on the background or box, and the
 * event climbs from there to the component that handles it.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>Builds common UI elements with sensible looks, in the current world. Positions and sizes are canvas units.</summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        var c = go.AddComponent<Canvas>();
        // Layout reads the order afresh each time, so it can be set after the component is added.
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element under a parent, anchored at one point.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = RectTransform.Of(go);
        rt.Place(anchor, size, position);
        return rt;
    }

    /// <summary>A coloured element filling its parent (a panel to show and hide with SetActive).</summary>
    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        // The anchor and zero size are only a start; Stretch then makes the element follow its
        // parent.
        var rt = CreateRect(parent, name, Center, Vector2.Zero);
        rt.Stretch();
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, string? sprite = null)
    {
        var img = CreateRect(parent, name, anchor, size, position).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>Text filling its parent (or, with a size, anchored like an image).</summary>
    public static Text CreateText(Transform parent, string name, string text, int fontSize = 28, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(parent, name, Center, Vector2.Zero);
        rt.Stretch();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        // Color.white is not a compile-time constant and cannot be a parameter default, so null
        // stands for it.
        t.color = color ?? Color.white;
        return t;
    }

    /// <summary>
    /// The label needs no raycast setting of its own: Text turns its raycastTarget off when
    /// constructed, so presses reach the image that shares its object with the Button.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var img = CreateImage(parent, name, anchor, size, position, new Color(0.22f, 0.25f, 0.3f, 0.95f));
        var b = img.gameObject.AddComponent<Button>();
        CreateText(img.transform, "Text", label, 30);
        return b;
    }

    /// <summary>
    /// Sizes follow the height: for 200 by 40 the box is 40 square, the checkmark 24, and the label
    /// starts at 52, leaving a gap of 12. The Toggle sits on the root, which has no graphic, so a
    /// press on the box reaches it by climbing to the parent.
    /// </summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var root = CreateRect(parent, name, anchor, size, position);
        var box = CreateImage(root.transform, "Background", new Vector2(0f, 0.5f), new Vector2(size.Y, size.Y), Vector2.Zero, new Color(0.9f, 0.9f, 0.9f));
        // With the pivot on its left edge the box starts at the root's left side; a centred pivot
        // would leave half of it outside.
        box.rectTransform.pivot = new Vector2(0f, 0.5f);
        var check = CreateImage(box.transform, "Checkmark", Center, new Vector2(size.Y * 0.6f, size.Y * 0.6f), Vector2.Zero, new Color(0.1f, 0.6f, 0.2f));
        check.raycastTarget = false;
        var text = CreateText(root.transform, "Label", label, 28, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(left: size.Y + 12f);
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        // Done after graphic is assigned, so the checkmark can be brought in line with the off
        // state without an event.
        t.SetIsOnWithoutNotify(false);
        return t;
    }

    /// <param name="trackHeight">Above 0: the slider's rectangle only takes presses, and a track this tall across its middle shows the value.</param>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default, float min = 0f, float max = 1f, float value = 0f, float trackHeight = 0f)
    {
        var track = new Color(0.15f, 0.15f, 0.15f, 0.9f);
        // A clear background still takes presses, because raycasts test the rectangle and
        // raycastTarget, not the colour.
        var bg = CreateImage(parent, name, anchor, size, position, trackHeight > 0f ? Color.clear : track);
        var shown = bg;
        if (trackHeight > 0f)
        {
            shown = CreateImage(bg.transform, "Track", Center, Vector2.Zero, Vector2.Zero, track);
            // Splits the spare height evenly: size 40 with track 10 gives 15 above and below. A
            // track taller than the slider gives 0 and fills it.
            float inset = Math.Max(0f, (size.Y - trackHeight) * 0.5f);
            shown.rectTransform.Stretch(0f, inset, 0f, inset);
            shown.raycastTarget = false;
        }
        // Fill and handle hang under the shown track, so their anchors are fractions of it. The
        // track keeps the background's full width, which keeps the handle under the pointer that
        // Slider measures against the background.
        var fill = CreateImage(shown.transform, "Fill", Center, Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.6f, 0.95f));
        fill.raycastTarget = false;
        // Only the width matters here, 16 for a track of 10. Slider anchors the handle from bottom
        // to top, so a height of 0 means the track's full height.
        var handle = CreateImage(shown.transform, "Handle", Center, new Vector2(trackHeight > 0f ? trackHeight * 1.6f : size.Y, 0f), Vector2.Zero, Color.white);
        handle.raycastTarget = false;
        var s = bg.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        // The rects are assigned first because each setter redraws them. For a range of 5 to 10
        // the bounds are briefly 5 and 1, which Set accepts by sorting them; the final value goes
        // in last, once both bounds hold.
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// Text and placeholder share the same insets, size and alignment, so one appears exactly where
    /// the other does. Wrapping is off in both, so long input stays on its line instead of breaking
    /// at the field's width.
    /// </summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var bg = CreateImage(parent, name, anchor, size, position, new Color(0.95f, 0.95f, 0.95f));
        var text = CreateText(bg.transform, "Text", "", 30, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        text.rectTransform.Stretch(12f, 6f, 12f, 6f);
        text.wrap = false;
        var ph = CreateText(bg.transform, "Placeholder", placeholder, 30, TextAnchor.MiddleLeft, new Color(0.45f, 0.45f, 0.45f));
        ph.rectTransform.Stretch(12f, 6f, 12f, 6f);
        ph.wrap = false;
        var f = bg.gameObject.AddComponent<InputField>();
        f.textComponent = text;
        f.placeholder = ph;
        return f;
    }

    /// <summary>
    /// The content is a child of the object holding the ScrollList, so layout clips whatever is put
    /// under it to the list's rectangle. It is anchored at the middle of the top edge and starts
    /// with no size.
    /// </summary>
    public static ScrollList CreateScrollList(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var bg = CreateImage(parent, name, anchor, size, position, new Color(0f, 0f, 0f, 0.4f));
        var content = CreateRect(bg.transform, "Content", new Vector2(0.5f, 1f), new Vector2(0f, 0f));
        var list = bg.gameObject.AddComponent<ScrollList>();
        list.content = content;
        return list;
    }
}
