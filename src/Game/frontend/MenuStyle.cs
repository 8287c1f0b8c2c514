namespace EntryTeam.Game.Frontend;

/// <summary>
/// The menu's look, in canvas units of the 1920 x 1080 reference. Cards stay within 900 x 880 so the same
/// layout fits a phone held either way as well as a desktop window. Cards and groups are stacks: what is added
/// to them lines up in order, so a panel says what it holds, not where each piece sits.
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

    /// <summary>Between the rows of a card.</summary>
    public const float RowGap = 18f;
    /// <summary>Between the buttons of a list (maps, regions, lobby actions).</summary>
    public const float ListGap = 16f;
    /// <summary>Between buttons side by side.</summary>
    public const float PairGap = 30f;
    /// <summary>A card's height that follows what it holds.</summary>
    public const float Fit = 0f;
    private static readonly Padding CardPadding = new(40f, 40f, 20f, 40f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>An empty element filling its parent.</summary>
    public static RectTransform Group(Transform parent, string name)
    {
        var rt = UiFactory.CreateRect(parent, name, Center, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A centred card: a title and an accent rule, then whatever is added to it, one under the other.</summary>
    public static Image CardPanel(Transform parent, string name, string title, float width, float height = Fit)
    {
        var card = UiFactory.CreateImage(parent, name, Center, new Vector2(width, height), Vector2.Zero, Card);
        var stack = card.gameObject.AddComponent<VerticalStack>();
        stack.padding = CardPadding;
        stack.spacing = RowGap;
        stack.fitHeight = height == Fit;
        Label(card.transform, "Title", title, TitleSize, new Vector2(width - 80f, 80f));
        UiFactory.CreateImage(card.transform, "Rule", Center, new Vector2(width - 80f, 4f), Vector2.Zero, Accent).raycastTarget = false;
        return card;
    }

    /// <summary>Pieces one under the other, as big as they are together.</summary>
    public static VerticalStack Column(Transform parent, string name, float spacing, TextAnchor align = TextAnchor.UpperCenter) =>
        Stack<VerticalStack>(parent, name, spacing, align);

    /// <summary>Pieces side by side, as big as they are together.</summary>
    public static HorizontalStack Row(Transform parent, string name, float spacing = PairGap, TextAnchor align = TextAnchor.MiddleCenter) =>
        Stack<HorizontalStack>(parent, name, spacing, align);

    private static T Stack<T>(Transform parent, string name, float spacing, TextAnchor align) where T : LayoutStack, new()
    {
        var s = UiFactory.CreateRect(parent, name, Center, Vector2.Zero).gameObject.AddComponent<T>();
        s.spacing = spacing;
        s.childAlignment = align;
        s.fitWidth = s.fitHeight = true;
        return s;
    }

    /// <summary>Takes the spare length of its stack, pushing what follows to the far end.</summary>
    public static void Spacer(Transform parent)
    {
        var e = UiFactory.CreateRect(parent, "Spacer", Center, Vector2.Zero).gameObject.AddComponent<LayoutElement>();
        e.flexibleWidth = e.flexibleHeight = 1f;
    }

    /// <summary>Out of its parent's stack: sits at an anchor point of the parent instead (notices, overlays, corner labels).</summary>
    public static T Pin<T>(T c, Vector2 anchor, Vector2 position) where T : Component
    {
        var rt = RectTransform.Of(c.gameObject);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        LayoutElement.Of(c.gameObject).ignoreLayout = true;
        return c;
    }

    public static Text Label(Transform parent, string name, string text, int size, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UiFactory.CreateRect(parent, name, Center, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color ?? Ink;
        return t;
    }

    /// <summary>A button; its calls are bound with <see cref="On{T}(T, Component, string)"/>.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 size, Color? face = null, int fontSize = ButtonSize)
    {
        var img = UiFactory.CreateImage(parent, name, Center, size, Vector2.Zero, face ?? ButtonFace);
        var b = img.gameObject.AddComponent<Button>();
        var t = UiFactory.CreateText(img.transform, "Text", label, fontSize, TextAnchor.MiddleCenter, Ink);
        t.raycastTarget = false;
        // A thin accent edge on the left reads as a game menu and marks the press target on small screens.
        var edge = UiFactory.CreateImage(img.transform, "Edge", new Vector2(0f, 0.5f), new Vector2(6f, 0f), Vector2.Zero, face == null ? Accent : Ink.WithAlpha(0.6f));
        edge.rectTransform.anchorMin = Vector2.Zero;
        edge.rectTransform.anchorMax = new Vector2(0f, 1f);
        edge.raycastTarget = false;
        return b;
    }

    public static InputField Input(Transform parent, string name, string placeholder, Vector2 size, int limit, bool password = false)
    {
        var f = UiFactory.CreateInputField(parent, name, placeholder, Center, size);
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
