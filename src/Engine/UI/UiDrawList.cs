using System.Numerics;

namespace EntryTeam.Engine;

public enum UiDrawKind
{
    /// <summary>A solid rectangle in <see cref="UiDrawCommand.Color"/> (with fill, see <see cref="UiDrawCommand.FillAmount"/>).</summary>
    Rect,
    /// <summary>One line of text (already wrapped by the UI): draw it inside Rect, placed horizontally by Alignment, centred vertically in Rect.</summary>
    Text,
    /// <summary>The named sprite stretched over Rect, tinted by Color (with fill, like Rect).</summary>
    Sprite,
    /// <summary>From here until the matching ClipPop, draw only inside Rect (already intersected with any outer clip).</summary>
    ClipPush,
    ClipPop,
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing to draw. Rect is in screen pixels, top-left origin, y down. FontSize is in pixels, already scaled
/// by the canvas. Rotation is degrees clockwise on screen about the rect's centre.
/// Fill: when FillAmount &lt; 1 only part of Rect is drawn: Horizontal from the left (FillOrigin 0) or right (1);
/// Vertical from the bottom (0) or top (1); Radial360 a clockwise pie starting at the bottom (0), left (1),
/// top (2) or right (3). <see cref="FilledRect"/> gives the part for Horizontal and Vertical.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    public bool Wrap;
    public string? Font;
    public string? Sprite;
    public float FillAmount;
    public FillMethod Fill;
    public int FillOrigin;
    public float Rotation;

    /// <summary>The drawn part of Rect for Horizontal and Vertical fills (the whole Rect for Radial360 or a full fill).</summary>
    public readonly Rect FilledRect()
    {
        float f = Math.Clamp(FillAmount, 0f, 1f);
        if (f >= 1f || Fill == FillMethod.Radial360) return Rect;
        var r = Rect;
        if (Fill == FillMethod.Horizontal)
        {
            float w = r.width * f;
            return FillOrigin == 1 ? new Rect(r.x + r.width - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
        }
        float h = r.height * f;
        return FillOrigin == 1 ? new Rect(r.x, r.y, r.width, h) : new Rect(r.x, r.y + r.height - h, r.width, h);
    }
}

/// <summary>Measures text for layout (wrapping, best fit, caret placement). The window sets a real one as a world service.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    Vector2 Measure(string text, float fontSize, string? font);
}

/// <summary>Headless approximation: 0.55 x size per character, 1.0 x size for CJK and other wide characters.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public Vector2 Measure(string text, float fontSize, string? font) => new(Width(text.AsSpan(), fontSize), fontSize);

    public static float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (var c in text) w += (IsWide(c) ? 1f : 0.55f) * fontSize;
        return w;
    }

    /// <summary>CJK, kana, hangul and full-width forms.</summary>
    public static bool IsWide(char c) => c >= '\u2E80' && (c <= '\u9FFF' || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFF60') || (c >= '\uFFE0' && c <= '\uFFE6'));
}
