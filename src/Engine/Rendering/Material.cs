namespace EntryTeam.Engine;

/// <summary>Surface look of a renderer. Plain data shared by reference; merging groups renderers by it.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    /// <summary>Light the surface gives off itself (added after lighting; not a light source).</summary>
    public Color emission = Color.black;
    /// <summary>Texture multiplied with the colour: a render texture or a named image.</summary>
    public Texture? mainTexture;

    /// <summary>A PNG under the assets folder as the texture (null: none).</summary>
    public string? textureName
    {
        get => (mainTexture as ImageTexture)?.path;
        set => mainTexture = string.IsNullOrEmpty(value) ? null : new ImageTexture(value);
    }
    /// <summary>
    /// The fixed lights baked for the mesh's <see cref="Mesh.uv2"/> (null: none). A surface with one is lit by it in
    /// place of the ambient, the sun and the lights marked <see cref="Light.baked"/>; the others still light it per pixel.
    /// </summary>
    public LightMap? lightMap;
    /// <summary>Ignores lights and fog: drawn at its colour (screens, markers, effects).</summary>
    public bool unlit;
    /// <summary>Blended with what is behind it and drawn after the opaque geometry.</summary>
    public bool transparent;
    /// <summary>Draw both faces (thin panels, foliage).</summary>
    public bool doubleSided;

    public Material() { }
    public Material(Color color, string name = "") { this.color = color; this.name = name; }

    public static Material Unlit(Color color) => new(color) { unlit = true };

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material '{name}' {color}";
}

/// <summary>Base of anything a material or UI image can show.</summary>
public abstract class Texture
{
    public string name = "";
    public abstract int width { get; }
    public abstract int height { get; }
}

/// <summary>An image loaded by the device from a file under the assets folder (PNG).</summary>
public sealed class ImageTexture : Texture
{
    public readonly string path;
    private readonly int w, h;
    public ImageTexture(string path, int width = 0, int height = 0) { this.path = path; name = path; w = width; h = height; }
    public override int width => w;
    public override int height => h;
}

/// <summary>An off-screen target a camera draws into (picture in picture, monitors).</summary>
public sealed class RenderTexture : Texture
{
    private int w, h;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        w = width; h = height;
    }

    public override int width => w;
    public override int height => h;

    /// <summary>Bumped on resize so the device recreates its target.</summary>
    public int version { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        if (width == w && height == h) return;
        w = width; h = height; version++;
    }
}
