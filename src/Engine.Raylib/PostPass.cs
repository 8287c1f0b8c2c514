using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static EntryTeam.Engine.Raylib.Shaders;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// The full-screen look of a camera in one pass at the screen's resolution (a shader variant with only the effects
/// the look uses: grade, vignette, grain, tint, and the glow added). Where the driver can read the pixel under the
/// one it shades, a full-resolution view is drawn straight onto the screen and the look goes over it in place:
/// software GL finishes every picture a frame draws into before another pass may read it, and a view drawn off
/// screen then copied up cost more than grade, vignette and grain together. The glow alone is made at a fraction
/// of the resolution (a quarter by default) from a filtered copy; a scaled view without a look goes up by a blit.
/// </summary>
internal sealed unsafe class PostPass : IDisposable
{
    private sealed class Variant
    {
        public Shader shader;
        public int scale, sat, con, grain, seed, vigShape, vigColor, bloom, bloomTex, tint, origin;
    }

    private sealed class Glow { public RenderTexture2D half, down, blur; }

    private readonly Variant?[] variants = new Variant?[96];
    private readonly bool[] failed = new bool[96];
    private readonly Shader down, glowShader, blur;
    private readonly int downTexel, downThreshold, glowTexel, glowThreshold, blurTexel;
    private readonly Dictionary<Camera, Glow> glows = new(ReferenceEqualityComparer.Instance);
    private readonly Logger? log;
    private int seed;

    public PostPass(Logger? log)
    {
        this.log = log;
        down = LoadShaderFromMemory(Shaders.PostVertex, Shaders.BloomDownFragment);
        blur = LoadShaderFromMemory(Shaders.PostVertex, Shaders.BloomBlurFragment);
        if (!IsShaderValid(down) || !IsShaderValid(blur) || Get(new Flags(true, true, true, true, true), PostSource.Direct) == null)
            throw new InvalidOperationException("post-processing shader did not compile (see the log above)");
        downTexel = GetShaderLocation(down, "texel");
        downThreshold = GetShaderLocation(down, "bloomThreshold");
        blurTexel = GetShaderLocation(blur, "texel");
        // Without framebuffer fetch (a driver that lacks it) the look keeps drawing the view off screen.
        glowShader = LoadShaderFromMemory(Shaders.PostVertex, Shaders.BloomGlowFragment);
        InPlace = IsShaderValid(glowShader) && Get(new Flags(true, true, true, true, true), PostSource.InPlace) != null;
        glowTexel = GetShaderLocation(glowShader, "texel");
        glowThreshold = GetShaderLocation(glowShader, "bloomThreshold");
    }

    /// <summary>Whether the look can be drawn over a view already on the screen (<see cref="DrawInPlace"/>).</summary>
    public bool InPlace { get; }

    internal readonly record struct Flags(bool bloom, bool grade, bool vignette, bool grain, bool tint)
    {
        public int Index => (bloom ? 1 : 0) | (grade ? 2 : 0) | (vignette ? 4 : 0) | (grain ? 8 : 0) | (tint ? 16 : 0);

        /// <summary>The effects of a look that change the picture at all; the glow only where the quality level draws one.</summary>
        public static Flags Of(in PostProcessSettings s, int glowDivisor = 4) => new(
            s.bloomIntensity >= 1e-3f && glowDivisor > 0,
            MathF.Abs(s.saturation) >= 1e-3f || MathF.Abs(s.contrast) >= 1e-3f || MathF.Abs(s.postExposure) >= 1e-3f
                || s.colorFilter.r <= 0.999f || s.colorFilter.g <= 0.999f || s.colorFilter.b <= 0.999f,
            s.vignetteIntensity >= 1e-3f,
            s.grainIntensity >= 1e-3f,
            s.tint.a >= 1e-3f);
    }

    private Variant? Get(Flags f, PostSource source)
    {
        int i = f.Index | ((int)source << 5);
        if (variants[i] is { } v || failed[i]) return variants[i];
        var shader = LoadShaderFromMemory(Shaders.PostVertex, Shaders.PostFragment(source, f.bloom, f.grade, f.vignette, f.grain, f.tint));
        if (!IsShaderValid(shader))
        {
            failed[i] = true;
            log?.Write(LogLevel.Error, $"post-processing variant {f} did not compile; that look is skipped");
            return null;
        }
        v = new Variant
        {
            shader = shader,
            scale = GetShaderLocation(shader, "gradeScale"),
            sat = GetShaderLocation(shader, "saturation"),
            con = GetShaderLocation(shader, "contrast"),
            grain = GetShaderLocation(shader, "grain"),
            seed = GetShaderLocation(shader, "grainSeed"),
            vigShape = GetShaderLocation(shader, "vignetteShape"),
            vigColor = GetShaderLocation(shader, "vignetteColor"),
            bloom = GetShaderLocation(shader, "bloom"),
            bloomTex = GetShaderLocation(shader, "bloomTexture"),
            tint = GetShaderLocation(shader, "tint"),
            origin = GetShaderLocation(shader, "origin"),
        };
        variants[i] = v;
        return v;
    }

    /// <summary>
    /// Draws <paramref name="src"/> (a camera's picture) into its screen rectangle with the look applied; its glow at
    /// 1 / <paramref name="glowDivisor"/> of the picture's resolution, or none for 0 (a quality level's lever).
    /// </summary>
    public void Draw(Camera cam, RenderTexture2D src, Rect pixelRect, in PostProcessSettings s, int glowDivisor = 4)
    {
        var f = Flags.Of(s, glowDivisor);
        // Pixel for texel when the picture fills its rectangle at full resolution (whole pixels, not scaled).
        bool direct = src.Texture.Width == (int)pixelRect.width && src.Texture.Height == (int)pixelRect.height
            && pixelRect.x == MathF.Floor(pixelRect.x) && pixelRect.y == MathF.Floor(pixelRect.y);
        var from = new RlRect(0, 0, src.Texture.Width, -src.Texture.Height);
        var to = ScreenRect(pixelRect);
        // A scaled view without a look goes up by a filtered blit: the driver's own copy costs a fraction of a
        // textured rectangle through a shader (0.75 was slower than the full view that way, and is not by the blit).
        if (f.Index == 0 && !direct)
        {
            Rlgl.DrawRenderBatchActive();
            Blit(src.Id, 0, 0, src.Texture.Width, src.Texture.Height, 0, (int)pixelRect.x, (int)pixelRect.y, (int)pixelRect.width, (int)pixelRect.height);
            return;
        }
        var v = Get(f, direct ? PostSource.Direct : PostSource.Scaled);
        if (v == null)
        {
            Opaque(true);
            DrawTexturePro(src.Texture, from, to, Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            Opaque(false);
            return;
        }
        Glow? glow = null;
        if (f.bloom)
        {
            glow = GlowOf(cam, src.Texture.Width, src.Texture.Height, glowDivisor, false);
            Pass(down, src.Texture, glow.down, downTexel, new Vector2(1f / src.Texture.Width, 1f / src.Texture.Height), downThreshold, s.bloomThreshold);
            Blur(glow);
        }
        SetUniforms(v, f, s);
        if (direct && v.origin >= 0)
        {
            // gl_FragCoord counts from the bottom left of the drawable, as the rectangle does.
            var o = stackalloc int[2] { (int)pixelRect.x, (int)pixelRect.y };
            SetShaderValue(v.shader, v.origin, o, ShaderUniformDataType.IVec2);
        }
        Opaque(true);
        BeginShaderMode(v.shader);
        // After the shader is current: the batch binds extra samplers for its next draw only.
        if (glow != null) SetShaderValueTexture(v.shader, v.bloomTex, glow.blur.Texture);
        DrawTexturePro(src.Texture, from, to, Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        EndShaderMode();
        Opaque(false);
    }

    // The look writes every pixel of its rectangle whole: blending would only read each one back for nothing.
    private static void Opaque(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Applies the look to what a camera has just drawn into <paramref name="pixelRect"/> of the screen, in place
    /// (needs <see cref="InPlace"/>). The glow starts from a filtered half-size copy of that rectangle, a copy the
    /// driver makes without shading; the look itself is then one pass over the rectangle and nothing is copied up.
    /// </summary>
    public void DrawInPlace(Camera cam, Rect pixelRect, in PostProcessSettings s, int glowDivisor = 4)
    {
        var f = Flags.Of(s, glowDivisor);
        var v = Get(f, PostSource.InPlace);
        if (v == null) return;
        int x = (int)pixelRect.x, y = (int)pixelRect.y, w = Math.Max(1, (int)pixelRect.width), h = Math.Max(1, (int)pixelRect.height);
        // No glow: texture0 is the batch's white texel, read by nothing but needed to draw a textured rectangle.
        var tex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (f.bloom)
        {
            var glow = GlowOf(cam, w, h, glowDivisor, true);
            Rlgl.DrawRenderBatchActive();
            Blit(0, x, y, w, h, glow.half.Id, 0, 0, glow.half.Texture.Width, glow.half.Texture.Height);
            Pass(glowShader, glow.half.Texture, glow.blur, glowTexel, new Vector2(1f / glow.half.Texture.Width, 1f / glow.half.Texture.Height), glowThreshold, s.bloomThreshold);
            tex = glow.blur.Texture;
        }
        SetUniforms(v, f, s);
        Opaque(true);
        BeginShaderMode(v.shader);
        DrawTexturePro(tex, new RlRect(0, 0, tex.Width, -tex.Height), ScreenRect(pixelRect), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        EndShaderMode();
        Opaque(false);
    }

    // The rectangle in Raylib's screen space (top left origin) of a camera's pixel rectangle (bottom left origin).
    private static RlRect ScreenRect(Rect r) => new(r.x, GetScreenHeight() - (r.y + r.height), r.width, r.height);

    private void Blur(Glow glow) =>
        Pass(blur, glow.down.Texture, glow.blur, blurTexel, new Vector2(1f / glow.down.Texture.Width, 1f / glow.down.Texture.Height), -1, 0f);

    private void SetUniforms(Variant v, Flags f, in PostProcessSettings s)
    {
        var sh = v.shader;
        // The glow holds the mean of eight taps; the look adds a quarter of their sum.
        if (f.bloom) SetFloat(sh, v.bloom, s.bloomIntensity * 2f);
        if (f.grade)
        {
            SetVec3(sh, v.scale, MathF.Pow(2f, s.postExposure) * new Vector3(s.colorFilter.r, s.colorFilter.g, s.colorFilter.b));
            SetFloat(sh, v.sat, 1f + s.saturation / 100f);
            SetFloat(sh, v.con, 1f + s.contrast / 100f);
        }
        if (f.vignette)
        {
            // Strength times smoothstep(1 - w, 1 + w / 4, r + strength * 0.35) over the distance r from the centre.
            float w = MathF.Max(s.vignetteSmoothness, 0.01f);
            SetVec3(sh, v.vigShape, new Vector3(s.vignetteIntensity * 0.35f - (1f - w), 1f / (1.25f * w), s.vignetteIntensity));
            SetVec3(sh, v.vigColor, new Vector3(s.vignetteColor.r, s.vignetteColor.g, s.vignetteColor.b));
        }
        if (f.grain)
        {
            SetFloat(sh, v.grain, s.grainIntensity);
            int n = ++seed;
            SetShaderValue(sh, v.seed, &n, ShaderUniformDataType.Int);
        }
        if (f.tint) { var t = s.tint.ToVector4(); SetShaderValue(sh, v.tint, &t, ShaderUniformDataType.Vec4); }
    }

    // One full-target pass; drawn flipped like every render texture, so the target keeps the source's layout.
    private static void Pass(Shader shader, Texture2D from, RenderTexture2D to, int texelLoc, Vector2 texel, int extraLoc, float extra)
    {
        if (texelLoc >= 0) SetShaderValue(shader, texelLoc, &texel, ShaderUniformDataType.Vec2);
        if (extraLoc >= 0) SetFloat(shader, extraLoc, extra);
        BeginTextureMode(to);
        BeginShaderMode(shader);
        DrawTexturePro(from, new RlRect(0, 0, from.Width, -from.Height), new RlRect(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        EndShaderMode();
        EndTextureMode();
    }

    // A camera's glow at 1 / divisor of its picture: from an off-screen picture through a thresholded copy, or drawn
    // in place from a copy of the screen at twice the glow's size (a half-size copy for a quarter glow).
    private Glow GlowOf(Camera cam, int w, int h, int divisor, bool fromScreen)
    {
        divisor = Math.Clamp(divisor, 2, 16);
        int gw = Math.Max(1, (w + divisor - 1) / divisor), gh = Math.Max(1, (h + divisor - 1) / divisor);
        int hw = fromScreen ? gw * 2 : 0, hh = fromScreen ? gh * 2 : 0;
        if (glows.TryGetValue(cam, out var g))
        {
            if (g.blur.Texture.Width == gw && g.blur.Texture.Height == gh && g.half.Texture.Width == hw && g.half.Texture.Height == hh
                && (g.down.Id != 0) != fromScreen) return g;
            Unload(g);
        }
        g = new Glow { blur = Target(gw, gh), down = fromScreen ? default : Target(gw, gh), half = fromScreen ? Target(hw, hh) : default };
        glows[cam] = g;
        return g;
    }

    private static RenderTexture2D Target(int w, int h)
    {
        var t = LoadRenderTexture(w, h);
        SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private static void Unload(Glow g)
    {
        UnloadRenderTexture(g.blur);
        if (g.down.Id != 0) UnloadRenderTexture(g.down);
        if (g.half.Id != 0) UnloadRenderTexture(g.half);
    }

    // Raylib's own blit filters nearest: a half-size copy would keep one pixel in four, a scaled view would look blocky.
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000, Linear = 0x2601;
    [DllImport("libGL.so.1")] private static extern void glBindFramebuffer(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    // A filtered copy of a rectangle of one framebuffer (0: the screen) over a rectangle of another, GL's bottom-left origin.
    private static void Blit(uint from, int sx, int sy, int sw, int sh, uint to, int dx, int dy, int dw, int dh)
    {
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        glBlitFramebuffer(sx, sy, sx + sw, sy + sh, dx, dy, dx + dw, dy + dh, ColorBufferBit, Linear);
        glBindFramebuffer(Framebuffer, 0);
    }

    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) SetShaderValue(s, loc, &v, ShaderUniformDataType.Float); }
    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }

    public void Dispose()
    {
        foreach (var g in glows.Values) Unload(g);
        glows.Clear();
        for (int i = 0; i < variants.Length; i++) if (variants[i] is { } v) { UnloadShader(v.shader); variants[i] = null; }
        UnloadShader(down);
        UnloadShader(glowShader);
        UnloadShader(blur);
    }
}
