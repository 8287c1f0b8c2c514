namespace EntryTeam.Game.Frontend;

/// <summary>
/// The menu's look, in canvas units of the 1920 x 1080 reference. Cards stay within 900 x 880 so the same
/// layout fits a phone held either way as well as a desktop window.
/// </summary>
internal static class MenuStyle
{
    public static readonly Color Card = new(0.055f, 0.07f, 0.095f, 0.97f);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.045f, 0.55f);
    public static readonly Color Accent = new(0.96f, 0.66f, 0.18f);
    public static readonly Color AccentDark = new(0.62f, 0.4f, 0.08f);
    public static readonly Color ButtonFace = new(0.15f, 0.19f, 0.25f, 0.98f);
    public static readonly Color ButtonDanger = new(0.42f, 0.13f, 0.12f, 0.98f);
    public static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    public static readonly Color Muted = new(0.62f, 0.67f, 0.74f);
    public static readonly Color Warn = new(1f, 0.42f, 0.36f);
    public static readonly Color Field = new(0.9f, 0.92f, 0.95f);

    public const int TitleSize = 56;
    public const int ButtonSize = 40;
    public const int BodySize = 34;
    public const int SmallSize = 28;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);

    public static RectTransform Group(Transform parent, string name)
    {
        var rt = UiFactory.CreateRect(parent, name, Center, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A centred card with a title and an accent rule under it.</summary>
    public static Image CardPanel(Transform parent, string name, string title, Vector2 size)
    {
        var card = UiFactory.CreateImage(parent, name, Center, size, Vector2.Zero, Card);
        UiFactory.CreateImage(card.transform, "Rule", Top, new Vector2(size.X - 80f, 4f), new Vector2(0, -112f), Accent).raycastTarget = false;
        var t = Label(card.transform, "Title", title, TitleSize, Top, new Vector2(size.X - 80f, 80f), new Vector2(0, -60f), TextAnchor.MiddleCenter, Ink);
        t.rectTransform.pivot = Center;
        return card;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 pos, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = UiFactory.CreateRect(parent, name, anchor, box, pos);
        rt.pivot = Center;
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color ?? Ink;
        return t;
    }

    /// <summary>A button calling <paramref name="method"/> on <paramref name="target"/> (more calls can be bound after).</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 pos, Color? face = null, int fontSize = ButtonSize)
    {
        var img = UiFactory.CreateImage(parent, name, anchor, size, pos, face ?? ButtonFace);
        img.rectTransform.pivot = Center;
        var b = img.gameObject.AddComponent<Button>();
        var t = UiFactory.CreateText(img.transform, "Text", label, fontSize, TextAnchor.MiddleCenter, Ink);
        t.raycastTarget = false;
        // A thin accent edge on the left reads as a game menu and marks the press target on small screens.
        var edge = UiFactory.CreateImage(img.transform, "Edge", new Vector2(0f, 0.5f), new Vector2(6f, size.Y), Vector2.Zero, face == null ? Accent : Ink.WithAlpha(0.6f));
        edge.rectTransform.pivot = new Vector2(0f, 0.5f);
        edge.raycastTarget = false;
        return b;
    }

    public static InputField Input(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 pos, int limit, bool password = false)
    {
        var f = UiFactory.CreateInputField(parent, name, placeholder, anchor, size, pos);
        f.rectTransform.pivot = Center;
        f.characterLimit = limit;
        if (password) f.contentType = InputContentType.Password;
        if (f.GetComponent<Image>() is { } bg) bg.color = Field;
        if (f.textComponent != null) f.textComponent.fontSize = BodySize;
        if (f.placeholder is Text ph) ph.fontSize = BodySize;
        return f;
    }

    public static T On<T>(T c, Component target, string method) where T : Component { ButtonCall.Bind(c.gameObject, target, method); return c; }
    public static T On<T>(T c, Component target, string method, object? arg) where T : Component { ButtonCall.Bind(c.gameObject, target, method, arg); return c; }
}
