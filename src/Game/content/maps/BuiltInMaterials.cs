/*
 * Holds the stock map materials and copies them into a table keyed by name. AddTo overwrites
 * entries already there, so it has to run before a map's own materials are added if those are to
 * win.
 */
using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>Materials every map can use without declaring them; a map's own "material" line overrides one of these.</summary>
public static class BuiltInMaterials
{
    /// <summary>
    /// Must stay above All: static fields are initialized in textual order, and All would otherwise
    /// take in a null as its first entry.
    /// </summary>
    public static readonly MapMaterial Fallback = new("plaster", Hex("#D8D2C4"), SurfaceKind.Concrete, 0f, 0);

    public static readonly IReadOnlyList<MapMaterial> All = new[]
    {
        Fallback,
        new MapMaterial("wood", Hex("#8A5A34"), SurfaceKind.Wood, 0f, 0),
        new MapMaterial("wood-dark", Hex("#5A3A22"), SurfaceKind.Wood, 0f, 0),
        new MapMaterial("wood-light", Hex("#B8915F"), SurfaceKind.Wood, 0f, 0),
        new MapMaterial("concrete", Hex("#8C8B86"), SurfaceKind.Concrete, 0f, 0),
        new MapMaterial("brick", Hex("#8E4B3A"), SurfaceKind.Concrete, 0f, 0),
        new MapMaterial("tile", Hex("#C9CED2"), SurfaceKind.Concrete, 0f, 0),
        new MapMaterial("metal", Hex("#7D848C"), SurfaceKind.Metal, 0f, 0),
        new MapMaterial("metal-dark", Hex("#3C4147"), SurfaceKind.Metal, 0f, 0),
        new MapMaterial("fabric", Hex("#5B6472"), SurfaceKind.None, 0f, 0),
        new MapMaterial("white", Hex("#EDEDEA"), SurfaceKind.None, 0f, 0),
        new MapMaterial("black", Hex("#151618"), SurfaceKind.None, 0f, 0),
        new MapMaterial("glass", Hex("#9CC7D8"), SurfaceKind.None, 0.1f, 0),
        // Window glass: see-through, with a cool sheen so it reads as glass at dusk.
        new MapMaterial("pane", Hex("#BFDCEA40"), SurfaceKind.None, 0.08f, 0),
        new MapMaterial("grass", Hex("#4D7A3A"), SurfaceKind.None, 0f, 0),
        new MapMaterial("asphalt", Hex("#3A3B3E"), SurfaceKind.Concrete, 0f, 0),
        new MapMaterial("foliage", Hex("#3F6B2E"), SurfaceKind.None, 0f, 0),
        new MapMaterial("lamp", Hex("#FFF1CC"), SurfaceKind.None, 1f, 0),
    };

    public static void AddTo(Dictionary<string, MapMaterial> table)
    {
        // Assigns through the indexer, where Add would throw on a name already present; of two
        // entries with one name the later would stay.
        foreach (var m in All) table[m.Name] = m;
    }

    /// <summary>
    /// Text that does not parse gives white and no error, so a mistyped colour shows up only on the
    /// surface.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;
}
