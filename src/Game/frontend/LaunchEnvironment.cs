using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>Where a world's files and content come from; the defaults are the installed game's.</summary>
public sealed class LaunchEnvironment
{
    public string? WorldName;
    /// <summary>Preferences file; null = the user's (see <see cref="PreferenceStore.DefaultPath()"/>).</summary>
    public string? PrefsPath;
    /// <summary>Folder of regions.json and links.json; null = the shipped assets.</summary>
    public string? AssetsDirectory;
    /// <summary>Registers templates and the scene list (index 0 the menu); null = the game's content and shipped maps.</summary>
    public Action<World>? RegisterContent;
    /// <summary>Runs first in the new world (tests: transports, stores).</summary>
    public Action<World>? Prepare;
}
