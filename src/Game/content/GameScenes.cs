using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Content;

/// <summary>
/// The scene list: index 0 the menu, then one mission scene per map file, in file name order, under the map's
/// scene name. A map that fails to load is left out with every fault logged; the other maps still play.
/// </summary>
public static class GameScenes
{
    public const int MenuIndex = 0;
    public const string SuburbanHouse = "SUBURBAN HOUSE";
    public const string RiversideSchool = "RIVERSIDE SCHOOL";

    /// <summary>The maps behind a world's mission scenes.</summary>
    public sealed class Catalog
    {
        public readonly List<MapDocument> Maps = new();
        public readonly List<MapFault> Faults = new();
        public MapDocument? Find(string sceneName) => Maps.Find(m => m.SceneName == sceneName);
    }

    public static Catalog CatalogOf(World w) => w.RequireService<Catalog>();

    public static IReadOnlyList<MapDocument> Register(World w, string mapsDirectory)
    {
        var catalog = CatalogOf(w);
        if (w.Scenes.Count == 0) w.Scenes.Add(MenuScene.SceneName, MenuScene.Build);
        var files = MapLoader.MapFiles(mapsDirectory);
        if (files.Length == 0) w.Log.Write(LogLevel.Error, $"no {MapLoader.Extension} files in '{mapsDirectory}': there are no missions to play");
        foreach (var file in files)
        {
            if (!MapLoader.TryLoad(file, MapTemplates.Of(w), out var map, out var faults))
            {
                catalog.Faults.AddRange(faults);
                w.Log.Write(LogLevel.Error, $"map {Path.GetFileName(file)} refused:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", faults)}");
                continue;
            }
            if (w.Scenes.IndexOf(map!.SceneName) >= 0)
            {
                var fault = new MapFault(map.FileName, 0, $"scene name '{map.SceneName}' is already taken by another map");
                catalog.Faults.Add(fault);
                w.Log.Write(LogLevel.Error, fault.ToString());
                continue;
            }
            catalog.Maps.Add(map);
            w.Scenes.Add(map.SceneName, _ =>
            {
                MissionSceneBuilder.Build(map);
                StartupTimeline.Of(World.Current)?.Mark($"mission scene built ({map.SceneName})");
            });
        }
        // The menu shows the first map's building behind it.
        MenuContext.Of(w).BuildBackdrop ??= m =>
        {
            if (CatalogOf(World.Current).Find(m.SceneName) is { } backdrop) MissionSceneBuilder.BuildBackdrop(backdrop);
        };
        return catalog.Maps;
    }

    public static int IndexOf(World w, string sceneName) => w.Scenes.IndexOf(sceneName);
}
