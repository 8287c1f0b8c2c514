namespace EntryTeam.Game.Frontend;

/// <summary>
/// Every key the game keeps in the preference store. The first group is the game's own record of the player
/// (name, region, quality, look, currency; each mission's best rating sits under the mission's rating key); the
/// second holds the desktop and window options and the key bindings.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>int, 0: 1 once a display name was set.</summary>
    public const string HasName = "hasName";
    /// <summary>string, empty: the display name.</summary>
    public const string PlayerName = "playerName";
    /// <summary>int, 0: 1 once the first-launch region was picked.</summary>
    public const string FirstRegion = "firstR";
    /// <summary>string, empty: the last picked region.</summary>
    public const string RecentRegion = "recentRegion";
    /// <summary>int, the settings' designed level: the saved quality level, 0 to 3.</summary>
    public const string QualityValue = "QualityValue";
    /// <summary>int, 0: 1 when the level with post effects (3) was chosen.</summary>
    public const string PostEffects = "pp";
    /// <summary>float, the slider's designed value: touch look sensitivity.</summary>
    public const string Sensitivity = "Sensitivity";
    /// <summary>float, the slider's designed value: look sensitivity while aiming.</summary>
    public const string AimSensitivity = "AimSensitivity";
    /// <summary>int, 0: the player's dollars.</summary>
    public const string Dollars = "Dollars";

    /// <summary>float, 1: mouse look speed (a multiple of the base degrees per mouse count).</summary>
    public const string MouseSensitivity = "MouseSensitivity";
    /// <summary>int, 0: 1 turns the mouse's and the stick's vertical look upside down.</summary>
    public const string InvertLook = "InvertLook";
    /// <summary>float, 65: the world view's field of view in degrees.</summary>
    public const string FieldOfView = "FieldOfView";
    /// <summary>int, 0: 1 makes a lean key a toggle; 0 leans while it is held.</summary>
    public const string LeanToggle = "LeanToggle";
    /// <summary>int, 0: 1 shows the frame-rate display.</summary>
    public const string ShowFps = "ShowFps";
    /// <summary>int, 0: 1 plays full screen.</summary>
    public const string FullScreen = "FullScreen";
    /// <summary>string, empty: the window size as "WIDTHxHEIGHT"; empty keeps the launch size.</summary>
    public const string Resolution = "Resolution";
    /// <summary>string per control ("Key.fire"): its keys by name, comma separated; missing keeps the defaults.</summary>
    public const string KeyPrefix = "Key.";
}
