namespace EntryTeam.Engine;

/// <summary>Named textures of a world (a camera's render texture shown by a UI image, say). Names here win over sprite files.</summary>
public sealed class TextureLibrary
{
    private readonly Dictionary<string, Texture> byName = new(StringComparer.Ordinal);

    public static TextureLibrary Of(World w) => w.RequireService<TextureLibrary>();

    public void Register(string name, Texture texture) => byName[name] = texture;
    public bool Remove(string name) => byName.Remove(name);
    public bool TryGet(string name, out Texture texture) => byName.TryGetValue(name, out texture!);
}
