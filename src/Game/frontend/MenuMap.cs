namespace EntryTeam.Game.Frontend;

/// <summary>A mission the menu offers: the name shown (and put in the room as "map") and its scene.</summary>
public readonly record struct MenuMap(string MapName, string SceneName, int SceneIndex);
