namespace EntryTeam.Game.Frontend;

/// <summary>Handles to the built menu, for the entry, bots and tests.</summary>
public sealed class MenuRefs
{
    public Launcher launcher = null!;
    public ServerSelection serverSelection = null!;
    public ChangeRegion changeRegion = null!;
    public OfflineCheck offlineCheck = null!;
    public SceneSelector sceneSelector = null!;
    public MapSelection roomMaps = null!;
    public MapSelection offlineMaps = null!;
    public GameObject startCanvas = null!;
    public GameObject menuCanvas = null!;
    public GameObject regionPanel = null!;
    public GameObject regionChanger = null!;
    public Toggle privateToggle = null!;
    /// <summary>The offline panel's "fill with bots".</summary>
    public Toggle offlineBots = null!;
    public Button startButton = null!;
    public Text lobbyStatus = null!;
    public Text lobbyAddress = null!;
    public Text roomAddress = null!;
    /// <summary>The notice panel over everything (<see cref="MenuNotice"/>) and its text.</summary>
    public GameObject notice = null!;
    public Text noticeText = null!;
    public Text roomInfo = null!;
    public Text waiting = null!;
    public Text browserEmpty = null!;
    public readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    public Loadout.LoadoutScreen.Refs loadout = null!;
    public SettingsPanel.Refs settings = null!;

    public static MenuRefs? Of(World w) => w.GetService<MenuRefs>();
}
