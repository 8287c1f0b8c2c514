using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// The templates a world's maps may name: every registered one may be named (the player's is spawned by name),
/// and those registered here may also be placed by a map line of their kind.
/// </summary>
public sealed class MapTemplates
{
    private readonly Templates templates;
    private readonly Dictionary<string, MapTemplate> placeable = new(StringComparer.Ordinal);

    public MapTemplates(Templates templates) => this.templates = templates;

    public static MapTemplates Of(World w) => w.RequireService<MapTemplates>();

    /// <summary>Registers a template that map lines of <typeparamref name="TPlacement"/>'s kind place, and that takes no settings.</summary>
    public void Register<TPlacement>(string name, Func<GameObject> build) where TPlacement : MapObjectPlacement =>
        Add(new MapTemplate(name, typeof(TPlacement), null), build);

    /// <summary>Registers a placeable template whose map settings land on its <typeparamref name="TFront"/>.</summary>
    public void Register<TPlacement, TFront>(string name, Func<GameObject> build) where TPlacement : MapObjectPlacement where TFront : Component =>
        Add(new MapTemplate(name, typeof(TPlacement), typeof(TFront)), build);

    private void Add(MapTemplate t, Func<GameObject> build)
    {
        templates.Register(t.Name, build);
        placeable.Add(t.Name, t);
    }

    public bool Exists(string name) => templates.Contains(name);

    /// <summary>The placeable template of that name; null when there is none (unknown, or only spawned by name).</summary>
    public MapTemplate? Find(string name) => placeable.GetValueOrDefault(name);
}
