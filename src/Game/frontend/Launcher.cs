using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The menu's network front end: connecting, the lobby, the player's name, creating and joining rooms,
/// the in-room screen and starting the mission for the whole room. Screens are panels of the menu scene
/// that this switches on and off; buttons call the public operations.
/// </summary>
public class Launcher : NetBehaviour
{
    public const string MapKey = "map";
    public const string PasswordKey = "password";
    public const string DefaultMap = "SUBURBAN HOUSE";
    public const int RoomNameLength = 24;

    /// <summary>The world's first live launcher.</summary>
    public static Launcher? instance
    {
        get => WorldSlot<Launcher>.Get();
        set => WorldSlot<Launcher>.Set(value);
    }

    public GameObject? loadingScreen;
    public GameObject? menuButtons;
    public Text? loadingtext;
    public GameObject? createRoomPanel;
    public InputField? roomnameInput;
    public InputField? passwordInput;
    public GameObject? roomScreen;
    public Text? roomNameText;
    public Text? playerNameLabel;
    public GameObject? errorScreen;
    public Text? errortext;
    public GameObject? roomBrowserScreen;
    public RoomButton? theRoomButton;
    public List<RoomButton> allRoomButtons = new();
    public List<Text> allPlayerNames = new();
    public GameObject? nameInputScreen;
    public InputField? nameInput;
    public bool hasSetNickName;
    public string levelToPlay = DefaultMap;
    public GameObject? startButton;
    public GameObject? roomTestButton;
    public bool doNothing;
    public string gameVersion = "1.0";
    public GameObject? joinRoomInfoText;
    public ServerSettings? serverSettings;
    public GameObject? loadingText;
    public GameObject? passwordObject;
    public bool privateToggle;
    public GameObject? menuCanvas;
    public GameObject? canvas;
    public string mapName = DefaultMap;

    /// <summary>A name given on the command line: used for this run instead of the stored one, and not stored.</summary>
    public string? sessionName;

    // The private room being joined, so a refused password can reopen its entry with the notice.
    private string? pendingPrivateRoom;
    private string pendingPassword = "";

    private static NetClient Net => NetSession.ClientOf(World.Current);

    protected override void Awake()
    {
        if (!instance) instance = this;
        ResumeSession();
    }

    /// <summary>
    /// Back in the menu from a mission: offline play ends here; a live connection goes straight to the
    /// lobby (or the room) instead of the start screen, which would try to connect again.
    /// </summary>
    private void ResumeSession()
    {
        var net = Net;
        if (net.OfflineMode) { if (net.InRoom) net.LeaveRoom(); net.OfflineMode = false; return; }
        if (!net.IsConnected) return;
        Show(canvas, false);
        Show(menuCanvas, true);
        if (net.InRoom) OnJoinedRoom();
        else if (net.InLobby) OnJoinedLobby();
        else if (net.IsConnectedAndReady) OnConnectedToMaster();
        else Loading("Joining Lobby");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(WorldSlot<Launcher>.Raw(), this)) instance = null;
        base.OnDestroy();
    }

    // ---- panels ----

    public void CloseMenus()
    {
        Show(loadingScreen, false);
        Show(menuButtons, false);
        Show(createRoomPanel, false);
        Show(roomScreen, false);
        Show(errorScreen, false);
        Show(roomBrowserScreen, false);
        Show(nameInputScreen, false);
        Show(loadingText, false);
    }

    private static void Show(GameObject? go, bool on) { if (go) go!.SetActive(on); }

    private void Loading(string text)
    {
        CloseMenus();
        Show(loadingScreen, true);
        if (loadingtext) loadingtext!.text = text;
    }

    private static string Typed(InputField? field) => field ? field!.text : "";

    // ---- connecting ----

    public void StartOnline()
    {
        Loading("Connecting to network");
        var net = Net;
        net.GameVersion = gameVersion;
        if (serverSettings != null) net.Settings = serverSettings;
        net.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        // Leaving a room lands here too; the lobby is where the room list comes from.
        Net.JoinLobby();
        Net.AutomaticallySyncScene = true;
        if (loadingtext) loadingtext!.text = "Joining Lobby";
    }

    public override void OnJoinedLobby()
    {
        CloseMenus();
        Show(menuButtons, true);
        if (sessionName is { Length: > 0 }) { Net.NickName = sessionName; return; }
        if (Prefs.GetInt("hasName", 0) != 0)
        {
            Net.NickName = Nickname.Clean(Prefs.GetString("playerName", ""));
            return;
        }
        CloseMenus();
        Show(nameInputScreen, true);
    }

    public void SetNickName()
    {
        string name = Nickname.Clean(Typed(nameInput));
        if (name.Length == 0) return;
        if (nameInput) nameInput!.SetTextWithoutNotify(name);
        Net.NickName = name;
        Prefs.SetString("playerName", name);
        Prefs.SetInt("hasName", 1);
        CloseMenus();
        Show(menuButtons, true);
    }

    public void Disconnect()
    {
        CloseMenus();
        Net.Disconnect();
    }

    public override void OnDisconnected(DisconnectCause cause) => CloseMenuCanvas();

    public void CloseMenuCanvas()
    {
        Show(menuCanvas, false);
        Show(canvas, true);
    }

    /// <summary>For this run only; the region chooser's choice is the one remembered.</summary>
    public void ChangeRegion(string region)
    {
        if (serverSettings != null) serverSettings.FixedRegion = region;
    }

    public void QuitGame() => Application.Quit();

    // ---- creating ----

    public void OpenRoomCreate() { CloseMenus(); Show(createRoomPanel, true); }

    public void PrivateRoomToggle()
    {
        Show(passwordObject, !privateToggle);
        privateToggle = !privateToggle;
    }

    public void ChangeMapName(string map) => mapName = map;
    public void SetLevelName(string levelName) => levelToPlay = levelName;

    public void CreateRoom()
    {
        string roomName = Nickname.Clean(Typed(roomnameInput), RoomNameLength);
        var options = new RoomOptions { MaxPlayers = 4 };
        if (privateToggle)
        {
            string password = Typed(passwordInput);
            if (roomName.Length == 0 || password.Length == 0) return;
            // The server keeps only a hash of the password and lists nothing but the fact that one is set.
            options.Password = password;
            options.CustomRoomProperties = new NetProperties { [MapKey] = mapName };
            options.CustomRoomPropertiesForLobby = [PasswordKey, MapKey];
        }
        else
        {
            if (roomName.Length == 0) return;
            options.CustomRoomProperties = new NetProperties { [MapKey] = mapName };
            options.CustomRoomPropertiesForLobby = [MapKey];
        }
        Net.CreateRoom(roomName, options);
        Loading("Creating Room");
    }

    public void QuickJoin()
    {
        Net.CreateRoom("Test");
        Loading("CreatingRoom");
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        CloseMenus();
        if (errortext) errortext!.text = "Failed to create room" + message;
        Show(errorScreen, true);
    }

    public void CloseErrorScreen() { CloseMenus(); Show(menuButtons, true); }

    // ---- the room list ----

    public void OpenRoomBrowser() { CloseMenus(); Show(roomBrowserScreen, true); }
    public void CloseRoomBrowser() { CloseMenus(); Show(menuButtons, true); }

    public override void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        // An entry whose password panel is open survives the rebuild with what was typed.
        string? openRoom = null, typed = "";
        bool wrongShown = false;
        foreach (var b in allRoomButtons)
        {
            if (!b || b.info == null || !b.passwordPanel || !b.passwordPanel!.activeSelf) continue;
            openRoom = b.info.Name;
            typed = Typed(b.joinPassword);
            wrongShown = b.wrongPassword && b.wrongPassword!.activeSelf;
        }
        foreach (var b in allRoomButtons) if (b) Destroy(b.gameObject);
        allRoomButtons.Clear();
        if (!theRoomButton) return;
        theRoomButton!.gameObject.SetActive(false);
        var parent = theRoomButton.transform.parent;
        foreach (var info in roomList)
        {
            if (info.PlayerCount == info.MaxPlayers || info.RemovedFromList) continue;
            var copy = Instantiate(theRoomButton, parent);
            copy.SetButtonDetails(info);
            copy.gameObject.SetActive(true);
            if (info.Name == openRoom) copy.RestorePasswordPanel(typed, wrongShown);
            allRoomButtons.Add(copy);
        }
    }

    // ---- joining ----

    public void JoinRoom(RoomInfo info) => JoinRoom(info, null);

    /// <summary>A private room's password goes to the server with the join; only the server can check it.</summary>
    public void JoinRoom(RoomInfo info, string? password)
    {
        if (info == null) return;
        if (info.PlayerCount < info.MaxPlayers)
        {
            pendingPrivateRoom = password != null ? info.Name : null;
            pendingPassword = password ?? "";
            Net.JoinRoom(info, password); // on whichever of the region's servers holds it
            Loading("Joining Room");
        }
        else
        {
            Show(joinRoomInfoText, true);
            Invoke(nameof(JoinRoomInfoFalse), 1.5f);
        }
    }

    public void JoinRoomInfoFalse() => Show(joinRoomInfoText, false);

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        string? room = pendingPrivateRoom;
        string typed = pendingPassword;
        pendingPrivateRoom = null;
        pendingPassword = "";
        CloseMenus();
        Show(roomBrowserScreen, true);
        if (returnCode == ErrorCode.WrongPassword && room != null)
        {
            foreach (var b in allRoomButtons)
                if (b && b.info?.Name == room) { b.RestorePasswordPanel(typed, wrongShown: true); return; }
            return;
        }
        // Filled up (or closed) since it was listed.
        Show(joinRoomInfoText, true);
        Invoke(nameof(JoinRoomInfoFalse), 1.5f);
    }

    // ---- in the room ----

    public override void OnJoinedRoom()
    {
        pendingPrivateRoom = null;
        pendingPassword = "";
        CloseMenus();
        Show(roomScreen, true);
        var room = Net.CurrentRoom;
        if (roomNameText) roomNameText!.text = Nickname.Clean(room?.Name, RoomNameLength);
        ListAllPlayers();
        Show(startButton, Net.IsMasterClient);
    }

    public void ListAllPlayers()
    {
        foreach (var t in allPlayerNames) if (t) Destroy(t.gameObject);
        allPlayerNames.Clear();
        foreach (var p in Net.PlayerList) AddPlayerName(p);
    }

    private void AddPlayerName(NetPlayer p)
    {
        if (!playerNameLabel) return;
        var label = Instantiate(playerNameLabel!, playerNameLabel!.transform.parent);
        label.text = Nickname.Clean(p.NickName);
        label.gameObject.SetActive(true);
        allPlayerNames.Add(label);
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer) => AddPlayerName(newPlayer);
    public override void OnPlayerLeftRoom(NetPlayer otherPlayer) => ListAllPlayers();
    public override void OnMasterClientSwitched(NetPlayer newMasterClient) => Show(startButton, Net.IsMasterClient);

    public void StartGame()
    {
        var room = Net.CurrentRoom;
        if (room == null || !Net.IsMasterClient) return;
        room.MaxPlayers = room.PlayerCount;
        Net.LoadLevel(levelToPlay);
    }

    public void LeaveRoom()
    {
        Net.LeaveRoom();
        Loading("Leaving Room");
    }

    public override void OnLeftRoom()
    {
        if (doNothing) return;
        CloseMenus();
        Show(menuButtons, true);
    }

    public void ActivateMenuButtons() => Show(menuButtons, true);
    public void ActivateLoadingText() => Show(loadingText, true);
}
