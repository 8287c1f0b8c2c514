namespace EntryTeam.Engine;

/// <summary>
/// Baked light as a texture: red, green and blue at half their value in bytes (light goes past 1 next to a
/// lamp; the shader doubles it back). Made once by the bake; the device uploads it by identity.
/// </summary>
public sealed class LightMap : Texture
{
    /// <summary>The stored byte is the light times this.</summary>
    public const float Scale = 0.5f;
    private readonly int w, h;
    /// <summary>Four bytes a texel, rows from the first (v = 0) up.</summary>
    public readonly byte[] rgba;

    public LightMap(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"light map size {width}x{height} must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} light map", nameof(rgba));
        w = width; h = height; this.rgba = rgba; name = "light map";
    }

    public override int width => w;
    public override int height => h;

    /// <summary>The light at a texture coordinate, filtered as the device does (bilinear, clamped at the edges).</summary>
    public Color Sample(System.Numerics.Vector2 uv)
    {
        float x = uv.X * w - 0.5f, y = uv.Y * h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color Texel(int tx, int ty)
        {
            int i = (Math.Clamp(ty, 0, h - 1) * w + Math.Clamp(tx, 0, w - 1)) * 4;
            return new Color(rgba[i] / 255f / Scale, rgba[i + 1] / 255f / Scale, rgba[i + 2] / 255f / Scale);
        }
        Color a = Texel(x0, y0), b = Texel(x0 + 1, y0), c = Texel(x0, y0 + 1), d = Texel(x0 + 1, y0 + 1);
        Color Mix(Color p, Color q, float f) => new(p.r + (q.r - p.r) * f, p.g + (q.g - p.g) * f, p.b + (q.b - p.b) * f);
        return Mix(Mix(a, b, fx), Mix(c, d, fx), fy);
    }
}
