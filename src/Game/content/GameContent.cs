using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// Everything a world needs to play, as an explicit list of content modules, then the scene list.
/// </summary>
public static class GameContent
{
    /// <summary>Layer names and the collision rules between them.</summary>
    public static readonly ContentModule Layers = new("layers", GameLayers.Define);
    /// <summary>The synthesized sound banks the players and their weapons share.</summary>
    public static readonly ContentModule Sounds = new("sounds", w =>
    {
        w.SetService(new PlayerSounds());
        w.SetService(new WeaponSounds());
        w.SetService(new GearSounds());
    });
    /// <summary>One template per catalogue weapon, for screens that show a single weapon.</summary>
    public static readonly ContentModule Weapons = WeaponsOf(WeaponCatalogue.All);
    /// <summary>The player template, carrying the catalogue's weapons; it brings in their templates.</summary>
    public static readonly ContentModule Player = PlayerOf(WeaponCatalogue.All, Weapons);
    /// <summary>Every kind of door a map can hang.</summary>
    public static readonly ContentModule Doors = new("door templates", DoorTemplate.Register, Layers);
    /// <summary>The radio traffic of reports, shared by every subject that can be reported.</summary>
    public static readonly ContentModule Reports = new("reports", ReportContent.Register);
    /// <summary>The kinds of suspect a map places, with their sounds, cover animations and reports.</summary>
    public static readonly ContentModule Suspects = new("suspects", HostileContent.Register, Layers, Reports);
    /// <summary>The hit effects a mission's pools are filled from.</summary>
    public static readonly ContentModule Effects = new("effects", EffectContent.Register, Layers);
    /// <summary>What a map places: cover points, tripwires, the bomb and the laptop; it brings the doors, the suspects and the pools' effects.</summary>
    public static readonly ContentModule Mission = new("mission templates", MissionTemplates.Register, Layers, Doors, Suspects, Effects);
    /// <summary>The hostage templates, their voices and their reports.</summary>
    public static readonly ContentModule Hostages = new("hostages", HostageContent.Register, Layers, Reports);

    /// <summary>The player and the templates of its weapons for another list of weapons (a test adds one in one entry).</summary>
    public static ContentModule PlayerOf(IReadOnlyList<WeaponDef> weapons) => PlayerOf(weapons, WeaponsOf(weapons));

    private static ContentModule WeaponsOf(IReadOnlyList<WeaponDef> weapons) => new("weapons", w =>
    {
        WeaponContent.Register(w, weapons);
        GrenadeContent.Register(w, weapons);
    }, Layers, Sounds);

    private static ContentModule PlayerOf(IReadOnlyList<WeaponDef> weapons, ContentModule weaponTemplates) =>
        new("player", w => PlayerContent.Register(w, weapons), Layers, Sounds, weaponTemplates);

    /// <summary>The game's content, in registration order.</summary>
    public static readonly IReadOnlyList<ContentModule> All = [Layers, Sounds, Weapons, Player, Doors, Reports, Suspects, Effects, Mission, Hostages];

    /// <summary>The game's content modules, then the scenes (the maps are checked against the templates, so those come first).</summary>
    public static IReadOnlyList<MapDocument> RegisterAll(World w, string? mapsDirectory = null)
    {
        Register(w, All);
        return GameScenes.Register(w, mapsDirectory ?? MapLoader.MapsDirectory());
    }

    /// <summary>Registers modules (and what they require) into a world that has none of them yet.</summary>
    public static void Register(World w, IEnumerable<ContentModule> modules) => ContentModules.Of(w).Register(modules);

    public static void Register(World w, params ContentModule[] modules) => Register(w, (IEnumerable<ContentModule>)modules);
}
