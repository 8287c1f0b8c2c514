using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>Passed to elements while the draw list is built.</summary>
public sealed class UiDrawContext
{
    internal List<UiDrawCommand> commands = null!;
    internal IFontMetrics metrics = null!;
    /// <summary>Pixels per canvas unit of the element's canvas.</summary>
    public float scale;
    public float unscaledTime;

    public void Add(in UiDrawCommand c) => commands.Add(c);

    public void AddRect(Rect r, Color c) => commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = r, Color = c, FillAmount = 1f });
    public IFontMetrics Metrics => metrics;
}

/// <summary>A visible UI element. Raycast targets catch pointers: the top-most one under a pointer gets it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied into the colour by a selectable (pressed, disabled looks).</summary>
    internal Color tint = Color.white;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>The colour as drawn.</summary>
    public Color drawColor => color * tint;

    /// <summary>Appends this element's draw commands for its screen rectangle (pixels, y down).</summary>
    protected internal abstract void Populate(UiDrawContext ctx, Rect screenRect);

    /// <summary>Clockwise screen rotation in degrees from the transform's z angle.</summary>
    protected float ScreenRotation()
    {
        float z = transform.localEulerAngles.Z;
        if (z > 180f) z -= 360f;
        return -z;
    }
}

public enum ImageType { Simple, Filled }

/// <summary>A solid or sprite rectangle, optionally partly filled (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite name the window resolves; null draws a solid rectangle.</summary>
    public string? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    private float fill = 1f;

    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    protected internal override void Populate(UiDrawContext ctx, Rect r)
    {
        var c = drawColor;
        if (c.a <= 0f) return;
        ctx.Add(new UiDrawCommand
        {
            Kind = sprite == null ? UiDrawKind.Rect : UiDrawKind.Sprite,
            Rect = r,
            Color = c,
            Sprite = sprite,
            FillAmount = type == ImageType.Filled ? fill : 1f,
            Fill = fillMethod,
            FillOrigin = fillOrigin,
            Rotation = ScreenRotation(),
        });
    }
}
