using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// A block of text. Sizes are canvas units (scaled to pixels with the canvas). The UI breaks lines itself with the
/// world's <see cref="IFontMetrics"/>: at spaces for Latin text, between any two characters of CJK text.
/// </summary>
public sealed class Text : Graphic
{
    public const float LineHeightFactor = 1.2f;

    private string content = "";
    public string text { get => content; set => content = value ?? ""; }
    /// <summary>Font name the window resolves; null is the default font (which covers the game's Chinese texts).</summary>
    public string? font;
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines to the element's width (else one line per '\n', overflowing sideways).</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    public Text() => raycastTarget = false;

    // Cache of the last line break, so a steady frame does not allocate.
    private List<string> lines = new();
    private string? cachedText;
    private float cachedWidth, cachedPx, cachedHeight;
    private string? cachedFont;
    private bool cachedWrap, cachedBestFit;
    private float cachedFitPx;

    internal override void ResetAfterClone()
    {
        lines = new List<string>();
        cachedText = null;
    }

    /// <summary>Width of one line in canvas units at the current size (approximate without a window).</summary>
    public float preferredWidth
    {
        get
        {
            var m = World.GetService<IFontMetrics>() ?? ApproximateFontMetrics.Instance;
            float w = 0f;
            foreach (var line in content.Split('\n')) w = Math.Max(w, m.Measure(line, fontSize, font).X);
            return w;
        }
    }

    /// <summary>The lines and pixel font size the text is drawn with inside a pixel width and height.</summary>
    public IReadOnlyList<string> LayoutLines(IFontMetrics m, float widthPx, float heightPx, float scale, out float fontPx)
    {
        float px = fontSize * scale;
        if (cachedText == content && cachedWidth == widthPx && cachedHeight == heightPx && cachedPx == px && cachedFont == font && cachedWrap == wrap && cachedBestFit == resizeTextForBestFit)
        {
            fontPx = cachedFitPx;
            return lines;
        }
        cachedText = content; cachedWidth = widthPx; cachedHeight = heightPx; cachedPx = px; cachedFont = font; cachedWrap = wrap; cachedBestFit = resizeTextForBestFit;
        fontPx = px;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
            fontPx = lo * scale;
            for (int size = hi; size >= lo; size--)
            {
                float p = size * scale;
                TextLayout.Break(content, p, font, wrap ? widthPx : float.PositiveInfinity, m, lines);
                if (Fits(m, p, widthPx, heightPx)) { fontPx = p; break; }
            }
        }
        TextLayout.Break(content, fontPx, font, wrap ? widthPx : float.PositiveInfinity, m, lines);
        cachedFitPx = fontPx;
        return lines;
    }

    private bool Fits(IFontMetrics m, float px, float w, float h)
    {
        if (lines.Count * px * LineHeightFactor * lineSpacing > h + 0.5f) return false;
        foreach (var l in lines) if (m.Measure(l, px, font).X > w + 0.5f) return false;
        return true;
    }

    protected internal override void Populate(UiDrawContext ctx, Rect r)
    {
        var c = drawColor;
        if (c.a <= 0f || content.Length == 0) return;
        var ls = LayoutLines(ctx.Metrics, r.width, r.height, ctx.scale, out float px);
        float lh = px * LineHeightFactor * lineSpacing;
        float total = ls.Count * lh;
        int row = (int)alignment / 3;
        float top = row == 0 ? r.y : row == 1 ? r.y + (r.height - total) * 0.5f : r.y + r.height - total;
        for (int i = 0; i < ls.Count; i++)
        {
            if (ls[i].Length == 0) continue;
            ctx.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                Rect = new Rect(r.x, top + i * lh, r.width, lh),
                Color = c,
                Text = ls[i],
                FontSize = px,
                Alignment = alignment,
                Wrap = wrap,
                Font = font,
                FillAmount = 1f,
                Rotation = ScreenRotation(),
            });
        }
    }
}

/// <summary>Line breaking shared by text and input fields.</summary>
public static class TextLayout
{
    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> pixels (explicit '\n' always breaks).</summary>
    public static void Break(string text, float fontPx, string? font, float maxWidth, IFontMetrics m, List<string> into)
    {
        into.Clear();
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            BreakParagraph(text, start, end, fontPx, font, maxWidth, m, into);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float px, string? font, float maxWidth, IFontMetrics m, List<string> into)
    {
        if (float.IsPositiveInfinity(maxWidth) || start == end)
        {
            into.Add(text.Substring(start, end - start).TrimEnd('\r'));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // Longest prefix that fits; then back off to the last break opportunity.
            int fit = lineStart;
            int lastBreak = -1;
            int overflowAt = end;
            for (int i = lineStart; i < end; i++)
            {
                if (i > lineStart && m.Measure(text.Substring(lineStart, i + 1 - lineStart), px, font).X > maxWidth) { overflowAt = i; break; }
                fit = i + 1;
                if (i + 1 < end && CanBreakBetween(text[i], text[i + 1])) lastBreak = i + 1;
            }
            int cut = overflowAt >= end ? end
                : CanBreakBetween(text[overflowAt - 1], text[overflowAt]) ? fit
                : lastBreak > lineStart ? lastBreak : fit;
            into.Add(text.Substring(lineStart, cut - lineStart).TrimEnd(' ', '\r'));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static bool CanBreakBetween(char a, char b) =>
        a == ' ' || b == ' ' || ApproximateFontMetrics.IsWide(a) || ApproximateFontMetrics.IsWide(b);
}
