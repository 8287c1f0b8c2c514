using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Loadout;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>The services of a game world, made with it: the engine's, then the game's own.</summary>
public static class GameServices
{
    /// <param name="loadout">
    /// The device's one loadout record, which the composition root hands to every world it builds; null gives
    /// the world a reset record of its own (a mission started straight from the command line, a test).
    /// </param>
    public static ServiceRegistry Registry(StartUpInventory? loadout = null) => EngineServices.Registry()
        // The network session: receives at frame step 3 and flushes at step 11.
        .Add(w => new NetClient(w))
        .Add(_ => loadout ?? StartUpInventory.Default())
        .Add(_ => new Currency())
        .Add(_ => new KeyBindings())
        .Add(w => new ContentModules(w))
        .Add(w => new MapTemplates(w.Templates))
        .Add(_ => new GameScenes.Catalog())
        .Add(_ => new MenuContext())
        .Add(_ => new MenuNotice())
        .Add(_ => new LaunchOutcome())
        .Add(_ => new WorldSlot<Launcher>())
        .Add(_ => new MissionSky())
        .Add(_ => new DoorSoundBank());
}
