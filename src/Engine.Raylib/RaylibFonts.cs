using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// The UI font at a few pixel sizes, loaded on first use with ASCII plus the Chinese characters listed beside
/// the font file. Measuring and drawing walk the glyphs themselves, so neither allocates per call.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    public const string DefaultFontFile = "fonts/wqy-microhei-subset.ttf";
    public const string CharsetFile = "fonts/charset.txt";
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };

    private readonly string? fontPath;
    private readonly int[] codepoints;
    private readonly Font?[] loaded = new Font?[Sizes.Length];
    private readonly Dictionary<int, int>[] glyphIndex = new Dictionary<int, int>[Sizes.Length];
    private readonly Logger? log;
    private bool fallbackLogged;

    public RaylibFonts(string assetRoot, Logger? log)
    {
        this.log = log;
        var path = Path.Combine(assetRoot, DefaultFontFile);
        fontPath = File.Exists(path) ? path : null;
        if (fontPath == null) log?.Write(LogLevel.Warning, $"UI font {path} not found: falling back to the built-in pixel font (no Chinese)");
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        var charset = Path.Combine(assetRoot, CharsetFile);
        if (File.Exists(charset))
            foreach (var rune in File.ReadAllText(charset).EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        codepoints = set.ToArray();
    }

    public int CodepointCount => codepoints.Length;

    private int Bucket(float px)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= px * 0.95f) return i;
        return Sizes.Length - 1;
    }

    private Font Get(int bucket)
    {
        if (loaded[bucket] is { } f) return f;
        Font font;
        if (fontPath != null)
        {
            font = LoadFontEx(fontPath, Sizes[bucket], codepoints, codepoints.Length);
            if (font.GlyphCount <= 1) { log?.Once(LogLevel.Error, "font.load", $"could not load {fontPath}; using the built-in font"); font = GetFontDefault(); }
            else SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            if (!fallbackLogged) { fallbackLogged = true; }
            font = GetFontDefault();
        }
        var map = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) map[font.Glyphs[i].Value] = i;
        glyphIndex[bucket] = map;
        loaded[bucket] = font;
        return font;
    }

    private float Advance(in Font font, Dictionary<int, int> map, int cp, out int index)
    {
        if (!map.TryGetValue(cp, out index) && !map.TryGetValue('?', out index)) index = 0;
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }

    public Vector2 Measure(string text, float fontSize, string? font) => new(Width(text.AsSpan(), fontSize), fontSize);

    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0f) return 0f;
        int b = Bucket(fontSize);
        var f = Get(b);
        var map = glyphIndex[b];
        float scale = fontSize / f.BaseSize, w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(f, map, cp, out _) * scale;
        }
        return w;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="pos"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float fontSize, RlColor color)
    {
        if (text.IsEmpty || fontSize <= 0f) return;
        int b = Bucket(fontSize);
        var f = Get(b);
        var map = glyphIndex[b];
        float scale = fontSize / f.BaseSize;
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            float adv = Advance(f, map, cp, out _) * scale;
            if (cp != ' ' && cp != '\t') DrawTextCodepoint(f, cp, new Vector2(MathF.Round(x), MathF.Round(pos.Y)), fontSize, color);
            x += adv;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < loaded.Length; i++)
            if (loaded[i] is { } f && fontPath != null && f.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(f);
        Array.Clear(loaded);
    }
}
