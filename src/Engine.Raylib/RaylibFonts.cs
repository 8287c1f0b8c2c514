using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// The UI font at a few pixel sizes. Every size's Latin glyphs are drawn into its atlas on a worker as soon as this
/// is made (no window needed: it can begin before the window opens); the atlas goes to the GPU on the size's first
/// use, waiting for the worker if it has not finished. Drawing the seven atlases one after another on the first
/// frame cost the menu a tenth of a second. The Chinese characters listed beside the font file are drawn in only
/// once a text needs one (then for every size, on workers): an English game never holds those atlases, at 80 px
/// alone 16 MB (in the GL driver's memory too under software GL).
/// Measuring and drawing walk the glyphs themselves, so neither allocates per call.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    public const string DefaultFontFile = "fonts/wqy-microhei-subset.ttf";
    public const string CharsetFile = "fonts/charset.txt";
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };

    private const int Padding = 4; // Raylib's own for TrueType atlases

    // A size's glyphs and atlas, made off the main thread.
    private sealed class Atlas
    {
        public GlyphInfo* glyphs;
        public Raylib_cs.Rectangle* recs;
        public Raylib_cs.Image image;
        public int count;
    }

    private string? fontPath;
    private byte[] file = [];
    private readonly int[] codepoints;
    // where the CJK blocks begin: the characters before it (the first latinCount) are the few every language draws
    private const int FirstCjk = 0x2E80;
    private readonly int latinCount;
    private bool complete;
    private readonly Task<Atlas?>?[] atlases = new Task<Atlas?>?[Sizes.Length];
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
        latinCount = codepoints.Count(c => c < FirstCjk);
        if (fontPath == null) return;
        try { file = File.ReadAllBytes(fontPath); }
        catch (IOException e) { log?.Write(LogLevel.Warning, $"UI font {fontPath} could not be read ({e.Message}): using the built-in font"); fontPath = null; return; }
        for (int i = 0; i < Sizes.Length; i++) atlases[i] = Start(Sizes[i], latinCount);
    }

    private int Count(int bucket) => loaded[bucket] is { } f && f.Texture.Id != GetFontDefault().Texture.Id ? f.GlyphCount : 0;

    private Task<Atlas?> Start(int size, int count) =>
        Task.Factory.StartNew(() => Rasterize(size, count), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // Raylib's TrueType load without its GL upload: the glyph metrics and their atlas, plain memory. The glyphs' own
    // bitmaps are freed once the atlas holds them (drawing reads the atlas).
    private Atlas? Rasterize(int size, int count)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = LoadFontData(data, file.Length, size, cps, count, FontType.Default);
            if (glyphs == null) return null;
            Raylib_cs.Rectangle* recs = null;
            var image = GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
            for (int i = 0; i < count; i++) { UnloadImage(glyphs[i].Image); glyphs[i].Image = default; }
            return new Atlas { glyphs = glyphs, recs = recs, image = image, count = count };
        }
    }

    // The first text with a Chinese character: every size is drawn again with them, the sizes in use replaced as
    // their new atlases come.
    private void Complete()
    {
        complete = true;
        if (fontPath == null) return;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (atlases[i] is { } pending) Free(pending.GetAwaiter().GetResult());
            atlases[i] = Start(Sizes[i], codepoints.Length);
        }
    }

    private void Free(Atlas? a)
    {
        if (a == null) return;
        UnloadFontData(a.glyphs, a.count);
        MemFree(a.recs);
        UnloadImage(a.image);
    }

    private static bool NeedsMore(ReadOnlySpan<char> text)
    {
        foreach (char c in text) if (c >= FirstCjk) return true;
        return false;
    }

    public int CodepointCount => codepoints.Length;

    private int Bucket(float px)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= px * 0.95f) return i;
        return Sizes.Length - 1;
    }

    private Font Get(int bucket, ReadOnlySpan<char> text)
    {
        if (!complete && NeedsMore(text)) Complete();
        if (loaded[bucket] is { } f && atlases[bucket] == null) return f;
        Font font;
        if (fontPath != null && atlases[bucket] is { } pending)
        {
            var a = pending.GetAwaiter().GetResult();
            atlases[bucket] = null;
            if (loaded[bucket] is { } latin && Count(bucket) > 0) UnloadFont(latin);
            if (a == null) { log?.Once(LogLevel.Error, "font.load", $"could not load {fontPath}; using the built-in font"); font = GetFontDefault(); }
            else
            {
                font = new Font
                {
                    BaseSize = Sizes[bucket], GlyphCount = a.count, GlyphPadding = Padding,
                    Glyphs = a.glyphs, Recs = a.recs, Texture = LoadTextureFromImage(a.image),
                };
                UnloadImage(a.image);
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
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

    /// <summary>Sends the next size's finished atlas to the GPU (smallest first); false when none is left waiting.</summary>
    internal bool UploadNext()
    {
        for (int b = 0; b < atlases.Length; b++)
            if (atlases[b] is { IsCompleted: true })
            {
                Get(b, default);
                return true;
            }
        return false;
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
        var f = Get(b, text);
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
        var f = Get(b, text);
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
        // sizes never used: their atlases were made but never uploaded
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i] is not { } t) continue;
            atlases[i] = null;
            Free(t.GetAwaiter().GetResult());
        }
        for (int i = 0; i < loaded.Length; i++)
            if (loaded[i] is { } f && fontPath != null && f.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(f);
        Array.Clear(loaded);
    }
}
