namespace EntryTeam.Game.Frontend;

/// <summary>How the game was asked to start, from its command line.</summary>
public sealed class LaunchOptions
{
    public const int DefaultPort = 27015;

    /// <summary>Straight into an offline mission on <see cref="Map"/>.</summary>
    public bool Offline;
    /// <summary>Mission (map) name, as the menu lists it; null = the default map.</summary>
    public string? Map;
    /// <summary>Start the embedded server on <see cref="Port"/> and open a room on it.</summary>
    public bool Host;
    public int Port = DefaultPort;
    /// <summary>Join the first room of the server at this address.</summary>
    public string? ConnectHost;
    public int ConnectPort = DefaultPort;
    /// <summary>Player name for this run (stored like a name typed in the menu).</summary>
    public string? Name;
    /// <summary>No window: a bot that plays with scripted input.</summary>
    public bool Headless;
    /// <summary>With <see cref="Headless"/>: a bot officer plays one mission to its result and the run ends with its report.</summary>
    public bool Bot;
    /// <summary>Seconds of mission time a bot run may take before it is called a failure.</summary>
    public float BotLimit = DefaultBotLimit;
    public const float DefaultBotLimit = 900f;
    /// <summary>Step mission time as fast as the machine goes (fixed frames, no waiting); null = when offline.</summary>
    public bool? BotFast;
    /// <summary>Seeds the world's random draws, so a bot run can be played again as it went.</summary>
    public int? BotSeed;
    /// <summary>The bot's decisions to stderr as it takes them.</summary>
    public bool BotTrace;
    /// <summary>Region code to connect to (see the regions settings file).</summary>
    public string? Region;
    /// <summary>Arguments this parser does not know, left for the window and other entries (--demo, --smoke ...).</summary>
    public readonly List<string> Rest = new();

    /// <summary>True when the options skip the menu and go straight to a mission or a room.</summary>
    public bool SkipsMenu => Offline || Host || ConnectHost != null;
}
