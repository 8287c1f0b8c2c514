using EntryTeam.Engine;

namespace EntryTeam.Game;

/// <summary>
/// Everything a world needs to play: the layers, the templates and the scene list. Other parts of the game add
/// their templates by implementing the partial hooks below in their own files.
/// </summary>
public static partial class GameContent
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
        RegisterPlayerTemplates(w);
        RegisterWeaponTemplates(w);
    }

    /// <summary>The player character template ("Player") and whatever it needs.</summary>
    static partial void RegisterPlayerTemplates(World w);

    /// <summary>Weapon models, grenades and effects.</summary>
    static partial void RegisterWeaponTemplates(World w);
}
