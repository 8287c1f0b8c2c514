namespace EntryTeam.Game.Frontend;

/// <summary>What the menu scene is built from; a world service set up by the game's entry.</summary>
public sealed class MenuContext
{
    public MenuSettings Settings = new();
    public LaunchOptions Options = new();
    /// <summary>The missions; empty means every scene after the menu, by its scene name.</summary>
    public List<MenuMap> Maps = new();
    /// <summary>Builds a 3D view behind the menu (a scene of the first map); null for a plain backdrop.</summary>
    public Action<MenuMap>? BuildBackdrop;
    /// <summary>The command line acts once per run, not on every return to the menu.</summary>
    public bool LaunchHandled;

    public static MenuContext Of(World w) => w.RequireService<MenuContext>();

    public IReadOnlyList<MenuMap> MapsOf(World w)
    {
        if (Maps.Count > 0) return Maps;
        var list = new List<MenuMap>();
        for (int i = 1; i < w.Scenes.Count; i++) list.Add(new MenuMap(w.Scenes.NameOf(i), w.Scenes.NameOf(i), i));
        return list;
    }
}
