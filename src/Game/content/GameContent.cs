using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Content;

/// <summary>
/// Everything a world needs to play: the layers, the templates and the scene list.
/// </summary>
public static class GameContent
{
    /// <summary>Layers, templates, then the scenes (the maps are checked against the templates, so those come first).</summary>
    public static IReadOnlyList<MapDocument> RegisterAll(World w, string? mapsDirectory = null)
    {
        RegisterTemplates(w);
        return GameScenes.Register(w, mapsDirectory ?? MapLoader.MapsDirectory());
    }

    public static void RegisterTemplates(World w)
    {
        GameLayers.Define(w);
        MissionTemplates.Register(w);
        PlayerContent.Register(w);
        WeaponContent.Register(w);
    }
}
