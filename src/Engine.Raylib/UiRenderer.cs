/*
 * Walks the frame's list of UI commands in order and turns each into Raylib calls, so later
 * commands cover earlier ones. Sprites are first resolved to a texture, or to none, and then share
 * one path with plain rectangles, which branches off into a hand-built triangle fan for partial
 * radial fills. Text goes to the shared fonts, and clip commands drive a stack that the whole walk
 * shares. A few white shapes are generated at construction, so the GL context must exist before
 * this object is made and still exist when it is disposed.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace EntryTeam.Engine.Raylib;

/// <summary>Draws the UI draw list in screen pixels (top-left origin) over the 3D view.</summary>
internal sealed class UiRenderer
{
    private readonly RaylibFonts fonts;
    private readonly GpuResources gpu;
    private readonly Logger? log;
    /// <summary>
    /// Raylib holds one scissor at a time, so the rects beneath the top one are kept here to be
    /// reapplied when it is popped.
    /// </summary>
    private readonly Stack<Rect> clips = new();
    /// <summary>
    /// Textures made and owned here, unlike those obtained through gpu, which Dispose leaves alone.
    /// </summary>
    private readonly Dictionary<string, Texture2D> builtIn = new();
    private static readonly string[] RoundHints = { "knob", "circle", "round", "dot", "disc" };
    // What a sprite name outside the world's texture library came to: its file's path is built and looked for once,
    // not every frame the HUD draws it.
    private readonly Dictionary<string, Texture2D?> byName = new();

    public UiRenderer(RaylibFonts fonts, GpuResources gpu, Logger? log)
    {
        this.fonts = fonts; this.gpu = gpu; this.log = log;
        BuildSprites();
    }

    // Round shapes the on-screen controls use when no image file is shipped for them.
    private void BuildSprites()
    {
        builtIn["circle"] = Disc(128, 0f);
        builtIn["ring"] = Disc(128, 0.82f);
        builtIn["knob"] = Disc(128, 0f);
        var soft = GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        builtIn["soft"] = LoadTextureFromImage(soft);
        UnloadImage(soft);
        foreach (var t in builtIn.Values) SetTextureFilter(t, TextureFilter.Bilinear);
    }

    private static unsafe Texture2D Disc(int size, float inner)
    {
        var img = GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        var px = (RlColor*)img.Data;
        // Distances run between texel centres: for size 128 the centre is 63.5 and the radius 63.
        // Alpha falls from 1 at distance 62.5 to 0 at 63.5, so the outermost texels are clear and
        // the edge stays smooth when filtered.
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                // The hole's edge is softened over one texel too: with inner 0.82 its radius is
                // 51.66, so alpha rises from 0 at 51.16 to 1 at 52.16.
                if (inner > 0f) a *= Math.Clamp(d - r * inner + 0.5f, 0f, 1f);
                // White throughout, so the tint given at draw time becomes the shape's colour.
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        var t = LoadTextureFromImage(img);
        UnloadImage(img);
        return t;
    }

    public void Draw(IReadOnlyList<UiDrawCommand> list, World world, int frame)
    {
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect: DrawFilled(c, null, false); break;
                case UiDrawKind.Sprite: DrawFilled(c, ResolveSprite(c.Sprite, world, frame, out bool flipped), flipped); break;
                case UiDrawKind.Text: DrawText(c); break;
                case UiDrawKind.ClipPush:
                    clips.Push(c.Rect);
                    ApplyClip(c.Rect);
                    break;
                case UiDrawKind.ClipPop:
                    // A pop with nothing pushed is tolerated: the stack stays empty and the
                    // scissor is simply ended.
                    if (clips.Count > 0) clips.Pop();
                    if (clips.Count > 0) ApplyClip(clips.Peek()); else EndScissorMode();
                    break;
            }
        }
        // Pushes left without a pop must not go on clipping what is drawn after the UI.
        if (clips.Count > 0) EndScissorMode();
        // The batch is drawn later; culling turned back on before that would cull the UI's clockwise triangles too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void ApplyClip(Rect r) =>
        BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));

    /// <summary>
    /// The world's library is asked on every call, so a texture added there later takes over from a
    /// built-in shape or a cached file. Null means a plain rectangle.
    /// </summary>
    private Texture2D? ResolveSprite(string? name, World world, int frame, out bool flipped)
    {
        flipped = false;
        if (string.IsNullOrEmpty(name)) return null;
        if (TextureLibrary.Of(world).TryGet(name, out var tex))
        {
            flipped = GpuResources.IsFlipped(tex);
            return gpu.TextureOf(tex, frame);
        }
        if (builtIn.TryGetValue(name, out var b)) return b;
        // A null result is stored as well, so a missing image costs one disk check rather than one
        // per frame.
        if (!byName.TryGetValue(name, out var found)) byName[name] = found = FromFile(name);
        return found;
    }

    /// <summary>
    /// A name ending in .png is a path from the asset root; any other is looked for in the sprites
    /// folder. "ring" is tested before the hints because a name like "round_ring" matches both.
    /// </summary>
    private Texture2D? FromFile(string name)
    {
        var path = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : $"sprites/{name}.png";
        if (File.Exists(Path.Combine(gpu.AssetRoot, path))) return gpu.Image(path);
        // No image shipped: round controls get the drawn shapes, anything else a plain rectangle.
        if (name.Contains("ring", StringComparison.OrdinalIgnoreCase)) return builtIn["ring"];
        foreach (var hint in RoundHints)
            if (name.Contains(hint, StringComparison.OrdinalIgnoreCase)) return builtIn["circle"];
        log?.Once(LogLevel.Warning, "sprite." + name, $"sprite '{name}' has no image under {gpu.AssetRoot}/sprites; drawn as a rectangle");
        return null;
    }

    private static void DrawFilled(in UiDrawCommand c, Texture2D? tex, bool flipped)
    {
        var col = GpuResources.ToRl(c.Color);
        if (col.A == 0) return;
        float fill = Math.Clamp(c.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        // A full radial fill needs no pie and continues to the ordinary draw below.
        if (c.Fill == FillMethod.Radial360 && fill < 1f) { DrawRadial(c, tex, col, fill); return; }
        var full = c.Rect;
        var r = c.FilledRect();
        if (tex is { } t)
        {
            // Cut the same part out of the texture as out of the rect.
            float u0 = (r.x - full.x) / Math.Max(full.width, 1e-3f), u1 = (r.xMax - full.x) / Math.Max(full.width, 1e-3f);
            float v0 = (r.y - full.y) / Math.Max(full.height, 1e-3f), v1 = (r.yMax - full.y) / Math.Max(full.height, 1e-3f);
            // With a rect 200 wide filled over its left 50, u runs from 0 to 0.25, so a texture 64
            // wide gives its first 16 texels unstretched.
            var src = new RlRect(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            if (flipped) { src.Y = t.Height - src.Y; src.Height = -src.Height; }
            // Raylib places the origin point at the target's x and y and rotates about it. Giving
            // the centre with half the size turns the filled part about its own middle; at x 10
            // and width 40, 30 minus 20 still starts at 10.
            var dst = new RlRect(r.x + r.width * 0.5f, r.y + r.height * 0.5f, r.width, r.height);
            DrawTexturePro(t, src, dst, new Vector2(r.width * 0.5f, r.height * 0.5f), c.Rotation, col);
        }
        else if (c.Rotation != 0f)
            DrawRectanglePro(new RlRect(r.x + r.width * 0.5f, r.y + r.height * 0.5f, r.width, r.height), new Vector2(r.width * 0.5f, r.height * 0.5f), c.Rotation, col);
        else
            DrawRectangleRec(new RlRect(r.x, r.y, r.width, r.height), col);
    }

    // A clockwise pie over the rect, starting at bottom (0), left (1), top (2) or right (3).
    private static void DrawRadial(in UiDrawCommand c, Texture2D? tex, RlColor col, float fill)
    {
        var r = c.Rect;
        var centre = r.center;
        float start = c.FillOrigin switch { 1 => MathF.PI, 2 => -MathF.PI * 0.5f, 3 => 0f, _ => MathF.PI * 0.5f };
        // A full turn would take 64 slices, so a quarter takes 16; tiny fills still get 2.
        int steps = Math.Max(2, (int)(64 * fill));
        float span = MathF.Tau * fill;
        // Beginning another kind of primitive resets the batch's texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        // Without a sprite the default white texture leaves only the vertex colour.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = Edge(r, start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, start + span * i / steps);
            Vert(r, centre); Vert(r, prev); Vert(r, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vert(Rect r, Vector2 p)
    {
        // Texture coordinates follow the position in the whole rect, so the pie uncovers the image
        // without distorting it. The minimum divisor keeps an empty rect from dividing by zero.
        Rlgl.TexCoord2f((p.X - r.x) / Math.Max(r.width, 1e-3f), (p.Y - r.y) / Math.Max(r.height, 1e-3f));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Where a ray from the centre at angle a (screen, y down, clockwise positive) leaves the rect.
    private static Vector2 Edge(Rect r, float a)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        // Distances along the ray to the vertical and horizontal sides; the nearer is the exit. In
        // a 200 by 100 rect at 45 degrees they are about 141 and 71, so the ray leaves through the
        // bottom, 50 right of centre. A ray parallel to a side never meets it, hence the huge
        // value.
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.center + d * MathF.Min(tx, ty);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f) return;
        var col = GpuResources.ToRl(c.Color);
        if (col.A == 0) return;
        var text = c.Text.AsSpan();
        float w = fonts.Width(text, c.FontSize);
        var r = c.Rect;
        // Text wider than its rect is not shrunk: centred text spills equally over both sides,
        // right-aligned text over the left.
        float x = c.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - w) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
            _ => r.x,
        };
        // Centring goes by font size: size 20 in a rect 30 high starts 5 below its top.
        float y = r.y + (r.height - c.FontSize) * 0.5f;
        fonts.Draw(text, new Vector2(x, y), c.FontSize, col);
    }

    public void Dispose()
    {
        foreach (var t in builtIn.Values) UnloadTexture(t);
        builtIn.Clear();
    }
}
