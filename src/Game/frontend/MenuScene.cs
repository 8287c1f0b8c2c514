using EntryTeam.Net;
using static EntryTeam.Game.Frontend.MenuStyle;

namespace EntryTeam.Game.Frontend;

/// <summary>Builds the menu scene (index 0): the start canvas, the online menu and every panel, bound to the operations.</summary>
public static class MenuScene
{
    public const string SceneName = "Menu";

    public static void Build(Scene scene)
    {
        var world = World.Current;
        var ctx = MenuContext.Of(world);
        var maps = ctx.MapsOf(world);
        var refs = new MenuRefs();
        world.SetService(refs);

        var first = maps.Count > 0 ? maps[0] : new MenuMap(Launcher.DefaultMap, Launcher.DefaultMap, 1);
        BuildView(ctx, first);

        // Logic first, so the panels can bind to it; its designer values are set once the panels exist.
        var logic = new GameObject("Menu");
        var launcher = refs.launcher = logic.AddComponent<Launcher>();
        var selection = refs.serverSelection = logic.AddComponent<ServerSelection>();
        var changer = refs.changeRegion = logic.AddComponent<ChangeRegion>();
        var offline = refs.offlineCheck = logic.AddComponent<OfflineCheck>();
        var selector = refs.sceneSelector = logic.AddComponent<SceneSelector>();
        var roomMaps = refs.roomMaps = new GameObject("RoomMaps").AddComponent<MapSelection>();
        var offlineMaps = refs.offlineMaps = new GameObject("OfflineMaps").AddComponent<MapSelection>();
        roomMaps.transform.SetParent(logic.transform, false);
        offlineMaps.transform.SetParent(logic.transform, false);

        var servers = NetSession.ClientOf(world).Settings;
        launcher.serverSettings = servers;
        selection.serverSettings = servers;
        changer.serverSettings = servers;
        launcher.mapName = first.MapName;
        launcher.levelToPlay = first.SceneName;
        launcher.gameVersion = GameLauncher.GameVersion;
        foreach (var ms in new[] { roomMaps, offlineMaps }) { ms.youtubeUrl = ctx.Settings.VideoUrl; ms.discordUrl = ctx.Settings.ChatUrl; }

        BuildStartCanvas(refs, ctx, maps, first);
        BuildMenuCanvas(refs, maps, first);

        launcher.canvas = refs.startCanvas;
        launcher.menuCanvas = refs.menuCanvas;
        selection.regionPanel = refs.regionPanel;
        selector.menuCanvas = refs.menuCanvas;
        selector.menuButtons = launcher.menuButtons;

        logic.AddComponent<MenuStatus>().refs = refs;
        logic.AddComponent<LaunchDirector>();
    }

    // ---- 3D view ----

    private static void BuildView(MenuContext ctx, MenuMap first)
    {
        if (ctx.BuildBackdrop != null)
        {
            try { ctx.BuildBackdrop(first); }
            catch (Exception e) { Debug.LogWarning($"menu backdrop of '{first.MapName}' failed: {e.Message}"); }
        }
        // The backdrop's overview camera is not registered yet (the scene is still being built), so look for it
        // among the objects: a second camera here would hide the map's overview behind a view from the kerb.
        if (EngineObject.FindObjectOfType<Camera>() is { } overview)
        {
            if (overview.GetComponent<MenuCameraDrift>() == null) overview.gameObject.AddComponent<MenuCameraDrift>();
        }
        else
        {
            var cam = new GameObject("MenuCamera") { tag = Camera.MainCameraTag };
            var c = cam.AddComponent<Camera>();
            c.backgroundColor = new Color(0.06f, 0.08f, 0.11f);
            cam.transform.position = new Vector3(0f, 4f, -12f);
            cam.transform.rotation = Quat.Euler(12f, 20f, 0f);
            cam.AddComponent<MenuCameraDrift>();
        }
    }

    // ---- the start canvas ----

    private static void BuildStartCanvas(MenuRefs refs, MenuContext ctx, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var l = refs.launcher;
        var canvas = UiFactory.CreateCanvas("StartCanvas", 0);
        refs.startCanvas = canvas.gameObject;
        var root = canvas.transform;
        UiFactory.CreatePanel(root, "Shade", Shade).raycastTarget = false;

        var start = Group(root, "StartPanel");
        refs.sceneSelector.startPanel = start.gameObject;
        Label(start.transform, "Title", "ENTRY TEAM", 112, Top, new Vector2(900f, 140f), new Vector2(0, -110f));
        Label(start.transform, "Tagline", "TACTICAL  CO-OP  ·  UP TO FOUR OFFICERS", SmallSize, Top, new Vector2(900f, 40f), new Vector2(0, -190f), TextAnchor.MiddleCenter, Accent);
        var size = new Vector2(620f, 96f);
        var startSwitch = canvas.gameObject.AddComponent<PanelSwitch>();
        var online = Button(start.transform, "PlayOnline", "PLAY ONLINE", Center, size, new Vector2(0, 110f), AccentDark);
        On(online, startSwitch, nameof(PanelSwitch.Hide));
        On(online, refs.sceneSelector, nameof(SceneSelector.ToggleMenuCanvas));
        On(online, l, nameof(Launcher.StartOnline));
        refs.buttons["PlayOnline"] = online;
        var offlineButton = On(Button(start.transform, "PlayOffline", "PLAY OFFLINE", Center, size, new Vector2(0, -6f)), refs.sceneSelector, nameof(SceneSelector.ToggleOfflinePanel));
        On(offlineButton, refs.sceneSelector, nameof(SceneSelector.ToggleStartPanel));
        refs.buttons["PlayOffline"] = offlineButton;
        var region = Button(start.transform, "Region", "REGION", Center, size, new Vector2(0, -122f));
        refs.buttons["Region"] = region;
        refs.buttons["Quit"] = On(Button(start.transform, "Quit", "QUIT", Center, size, new Vector2(0, -238f), ButtonDanger), l, nameof(Launcher.QuitGame));

        var links = Group(root, "Links");
        var v = On(Button(links.transform, "Videos", "VIDEOS", new Vector2(0f, 0f), new Vector2(240f, 72f), new Vector2(160f, 70f), fontSize: SmallSize), refs.offlineMaps, nameof(MapSelection.YoutubeLink));
        var d = On(Button(links.transform, "Community", "COMMUNITY", new Vector2(0f, 0f), new Vector2(240f, 72f), new Vector2(420f, 70f), fontSize: SmallSize), refs.offlineMaps, nameof(MapSelection.DiscordLink));
        refs.buttons["Videos"] = v; refs.buttons["Community"] = d;
        Label(root, "Version", "v" + GameLauncher.GameVersion, SmallSize, new Vector2(1f, 0f), new Vector2(240f, 50f), new Vector2(-140f, 60f), TextAnchor.MiddleRight, Muted);

        BuildOfflinePanel(refs, root, maps, first);

        // Changing the region later: remembered, the first-launch choice untouched.
        var changer = RegionList(root, "RegionChanger", "REGION", ctx.Settings.Servers, refs.changeRegion, nameof(ChangeRegion.ChangeTheRegion), out var changerSwitch);
        refs.regionChanger = changer;
        On(region, changerSwitch, nameof(PanelSwitch.Show));
        changer.SetActive(false);

        var loading = UiFactory.CreatePanel(root, "LoadingPanel", new Color(0.03f, 0.04f, 0.06f, 0.97f));
        Label(loading.transform, "Text", "LOADING MISSION", 60, Center, new Vector2(900f, 100f), Vector2.Zero);
        loading.gameObject.SetActive(false);
        refs.offlineCheck.loadingPanel = loading.gameObject;

        // Above everything on the start screen, shown on first launch only.
        var regionPanel = RegionList(root, "RegionPanel", "CHOOSE YOUR REGION", ctx.Settings.Servers, refs.serverSelection, nameof(ServerSelection.ChangeRegion), out _, closable: false);
        regionPanel.SetActive(false);
        refs.regionPanel = regionPanel;
    }

    private static void BuildOfflinePanel(MenuRefs refs, Transform root, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var ms = refs.offlineMaps;
        var shade = UiFactory.CreatePanel(root, "OfflinePanel", Shade.WithAlpha(0.8f));
        var card = CardPanel(shade.transform, "Card", "PLAY OFFLINE", new Vector2(900f, 860f));
        Label(card.transform, "Hint", "ALONE, NO NETWORK. PICK A MISSION:", SmallSize, Top, new Vector2(800f, 44f), new Vector2(0, -150f), TextAnchor.MiddleCenter, Muted);
        float y = -225f;
        foreach (var m in maps.Take(4))
        {
            var b = Button(card.transform, "Map " + m.MapName, m.MapName, Top, new Vector2(760f, 88f), new Vector2(0, y));
            On(b, ms, nameof(MapSelection.ChangeScene), m.SceneIndex);
            On(b, ms, nameof(MapSelection.OnLevelSelect), m.MapName);
            refs.buttons["Offline " + m.MapName] = b;
            y -= 104f;
        }
        Label(card.transform, "SelectedLabel", "SELECTED", SmallSize, new Vector2(0.5f, 0f), new Vector2(760f, 40f), new Vector2(0, 260f), TextAnchor.MiddleCenter, Muted);
        ms.extraText = Label(card.transform, "Selected", "", BodySize + 6, new Vector2(0.5f, 0f), new Vector2(760f, 56f), new Vector2(0, 214f), TextAnchor.MiddleCenter, Accent);
        ms.sceneId = first.SceneIndex;
        ms.OnLevelSelect(maps.Count > 0 ? first.MapName : null);
        var play = Button(card.transform, "Play", "PLAY", new Vector2(0.5f, 0f), new Vector2(360f, 96f), new Vector2(-195f, 100f), AccentDark);
        On(play, refs.offlineCheck, nameof(OfflineCheck.PlaySelectedMap));
        refs.buttons["OfflinePlay"] = play;
        refs.offlineCheck.mapSelection = ms;
        var back = On(Button(card.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(360f, 96f), new Vector2(195f, 100f)), refs.sceneSelector, nameof(SceneSelector.ToggleOfflinePanel));
        refs.buttons["OfflineBack"] = On(back, refs.sceneSelector, nameof(SceneSelector.ToggleStartPanel));
        shade.gameObject.SetActive(false);
        refs.sceneSelector.offlineMapSelectPanel = shade.gameObject;
    }

    private static GameObject RegionList(Transform root, string name, string title, ServerSettings servers, Component target, string method, out PanelSwitch panelSwitch, bool closable = true)
    {
        var shade = UiFactory.CreatePanel(root, name, new Color(0.02f, 0.03f, 0.045f, 0.88f));
        panelSwitch = shade.gameObject.AddComponent<PanelSwitch>();
        var codes = servers.Regions.Keys.ToList();
        if (!codes.Contains(ServerSettings.LocalRegion)) codes.Insert(0, ServerSettings.LocalRegion);
        codes = codes.Take(5).ToList();
        // fits the list: without a back button the card ends a margin under the last region
        float height = 180f + codes.Count * 104f + (closable ? 150f : 0f);
        var card = CardPanel(shade.transform, "Card", title, new Vector2(860f, height));
        float y = -190f;
        foreach (var code in codes)
        {
            string where = servers.Regions.TryGetValue(code, out var addr) && addr != ServerSettings.LocalRegion ? addr : "THIS COMPUTER";
            var b = Button(card.transform, "Region " + code, $"{code.ToUpperInvariant()}   ·   {where}", Top, new Vector2(740f, 88f), new Vector2(0, y), fontSize: BodySize);
            On(b, target, method, code);
            if (closable) On(b, panelSwitch, nameof(PanelSwitch.Hide));
            y -= 104f;
        }
        if (closable) On(Button(card.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(360f, 88f), new Vector2(0, 70f)), panelSwitch, nameof(PanelSwitch.Hide));
        return shade.gameObject;
    }

    // ---- the online menu ----

    private static void BuildMenuCanvas(MenuRefs refs, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var l = refs.launcher;
        var canvas = UiFactory.CreateCanvas("MenuCanvas", 10);
        refs.menuCanvas = canvas.gameObject;
        var root = canvas.transform;
        UiFactory.CreatePanel(root, "Shade", new Color(0.02f, 0.03f, 0.045f, 0.6f));
        var card = new Vector2(900f, 860f);
        var wide = new Vector2(700f, 92f);

        // Connecting, joining, creating, leaving.
        var loading = Group(root, "LoadingScreen");
        l.loadingScreen = loading.gameObject;
        l.loadingtext = Label(loading.transform, "Text", "Connecting to network", 52, Center, new Vector2(900f, 90f), new Vector2(0, 20f));
        UiFactory.CreateImage(loading.transform, "Bar", Center, new Vector2(420f, 6f), new Vector2(0, -50f), Accent).raycastTarget = false;

        // The lobby.
        var lobby = CardPanel(root, "MenuButtons", "LOBBY", new Vector2(900f, 780f));
        l.menuButtons = lobby.gameObject;
        refs.lobbyStatus = Label(lobby.transform, "Status", "", SmallSize, Top, new Vector2(800f, 44f), new Vector2(0, -150f), TextAnchor.MiddleCenter, Muted);
        refs.buttons["CreateRoom"] = On(Button(lobby.transform, "CreateRoom", "CREATE ROOM", Top, wide, new Vector2(0, -250f), AccentDark), l, nameof(Launcher.OpenRoomCreate));
        refs.buttons["FindRoom"] = On(Button(lobby.transform, "FindRoom", "FIND ROOM", Top, wide, new Vector2(0, -360f)), l, nameof(Launcher.OpenRoomBrowser));
        refs.buttons["QuickJoin"] = On(Button(lobby.transform, "QuickJoin", "QUICK ROOM", Top, wide, new Vector2(0, -470f)), l, nameof(Launcher.QuickJoin));
        refs.buttons["Disconnect"] = On(Button(lobby.transform, "Disconnect", "DISCONNECT", Top, wide, new Vector2(0, -580f), ButtonDanger), l, nameof(Launcher.Disconnect));
        refs.lobbyAddress = Label(lobby.transform, "Address", "", SmallSize, new Vector2(0.5f, 0f), new Vector2(800f, 44f), new Vector2(0, 70f), TextAnchor.MiddleCenter, Muted);

        BuildCreatePanel(refs, root, card, wide, maps, first);

        // The room.
        var room = CardPanel(root, "RoomScreen", "", card);
        l.roomScreen = room.gameObject;
        l.roomNameText = room.transform.Find("Title")!.gameObject.GetComponent<Text>();
        refs.roomInfo = Label(room.transform, "Info", "", SmallSize, Top, new Vector2(800f, 44f), new Vector2(0, -150f), TextAnchor.MiddleCenter, Muted);
        var players = UiFactory.CreateScrollList(room.transform, "Players", Top, new Vector2(760f, 380f), new Vector2(0, -380f));
        players.rectTransform.pivot = Center;
        var label = Label(players.content!.transform, "PlayerName", "", BodySize + 4, Top, new Vector2(0f, 64f), Vector2.Zero, TextAnchor.MiddleLeft);
        label.gameObject.SetActive(false);
        l.playerNameLabel = label;
        var startButton = Button(room.transform, "Start", "START MISSION", new Vector2(0.5f, 0f), new Vector2(400f, 96f), new Vector2(-215f, 90f), AccentDark);
        On(startButton, l, nameof(Launcher.ActivateLoadingText));
        On(startButton, l, nameof(Launcher.StartGame));
        l.startButton = startButton.gameObject;
        refs.startButton = startButton;
        refs.waiting = Label(room.transform, "Waiting", "WAITING FOR THE HOST", SmallSize, new Vector2(0.5f, 0f), new Vector2(400f, 96f), new Vector2(-215f, 90f), TextAnchor.MiddleCenter, Muted);
        refs.buttons["Leave"] = On(Button(room.transform, "Leave", "LEAVE ROOM", new Vector2(0.5f, 0f), new Vector2(400f, 96f), new Vector2(215f, 90f), ButtonDanger), l, nameof(Launcher.LeaveRoom));

        // Errors.
        var error = CardPanel(root, "ErrorScreen", "SOMETHING WENT WRONG", new Vector2(900f, 520f));
        l.errorScreen = error.gameObject;
        l.errortext = Label(error.transform, "Text", "", BodySize, Center, new Vector2(780f, 200f), new Vector2(0, 10f), TextAnchor.MiddleCenter, Warn);
        refs.buttons["ErrorOk"] = On(Button(error.transform, "Ok", "OK", new Vector2(0.5f, 0f), new Vector2(360f, 92f), new Vector2(0, 80f)), l, nameof(Launcher.CloseErrorScreen));

        BuildBrowser(refs, root, card);

        // The name, asked once.
        var name = CardPanel(root, "NameInputScreen", "CHOOSE YOUR NAME", new Vector2(900f, 560f));
        l.nameInputScreen = name.gameObject;
        Label(name.transform, "Hint", "THE OTHER OFFICERS WILL SEE IT", SmallSize, Top, new Vector2(800f, 44f), new Vector2(0, -160f), TextAnchor.MiddleCenter, Muted);
        l.nameInput = Input(name.transform, "Name", "Your name", Top, wide, new Vector2(0, -260f), Nickname.MaxLength);
        refs.buttons["NameOk"] = On(Button(name.transform, "Ok", "CONTINUE", new Vector2(0.5f, 0f), new Vector2(400f, 96f), new Vector2(0, 90f), AccentDark), l, nameof(Launcher.SetNickName));

        var loadingLabel = Label(root, "LoadingText", "LOADING MISSION", 44, new Vector2(0.5f, 0f), new Vector2(900f, 70f), new Vector2(0, 40f), TextAnchor.MiddleCenter, Accent);
        l.loadingText = loadingLabel.gameObject;

        // A notice over whatever panel is open.
        var full = UiFactory.CreateImage(root, "RoomFull", Top, new Vector2(760f, 90f), new Vector2(0, -60f), new Color(0.45f, 0.1f, 0.08f, 0.95f));
        full.rectTransform.pivot = Center;
        UiFactory.CreateText(full.transform, "Text", "THAT ROOM IS FULL", BodySize, TextAnchor.MiddleCenter, Ink);
        l.joinRoomInfoText = full.gameObject;

        l.CloseMenus();
        full.gameObject.SetActive(false);
        canvas.gameObject.SetActive(false);
    }

    private static void BuildCreatePanel(MenuRefs refs, Transform root, Vector2 card, Vector2 wide, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var l = refs.launcher;
        var panel = CardPanel(root, "CreateRoomPanel", "CREATE ROOM", card);
        l.createRoomPanel = panel.gameObject;
        var t = panel.transform;
        Label(t, "NameLabel", "ROOM NAME", SmallSize, Top, new Vector2(700f, 40f), new Vector2(0, -160f), TextAnchor.MiddleLeft, Muted);
        l.roomnameInput = Input(t, "RoomName", "Room name", Top, wide, new Vector2(0, -220f), Launcher.RoomNameLength);
        var toggle = UiFactory.CreateToggle(t, "Private", "PRIVATE ROOM (PASSWORD)", Top, new Vector2(700f, 76f), new Vector2(0, -315f));
        toggle.rectTransform.pivot = Center;
        if (toggle.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } tl) { tl.fontSize = BodySize; tl.color = Ink; }
        // the whole row takes the press, not only the little box
        toggle.gameObject.AddComponent<Image>().color = ButtonFace.WithAlpha(0.35f);
        On(toggle, l, nameof(Launcher.PrivateRoomToggle));
        refs.privateToggle = toggle;
        var pw = Group(t, "PasswordRow");
        Label(pw.transform, "PasswordLabel", "PASSWORD", SmallSize, Top, new Vector2(700f, 40f), new Vector2(0, -385f), TextAnchor.MiddleLeft, Muted);
        l.passwordInput = Input(pw.transform, "Password", "Password", Top, wide, new Vector2(0, -445f), 24, password: true);
        pw.gameObject.SetActive(false);
        l.passwordObject = pw.gameObject;

        var rm = refs.roomMaps;
        var mapButton = On(Button(t, "Map", "", Top, wide, new Vector2(0, -560f)), rm, nameof(MapSelection.OpenMapSelection));
        refs.buttons["Map"] = mapButton;
        var mapLabel = mapButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        mapLabel.text = "";
        Label(mapButton.transform, "Caption", "MAP", SmallSize, new Vector2(0f, 0.5f), new Vector2(120f, 60f), new Vector2(80f, 0f), TextAnchor.MiddleLeft, Muted);
        rm.extraText = mapLabel;
        rm.OnLevelSelect(first.MapName);

        refs.buttons["Create"] = On(Button(t, "Create", "CREATE", new Vector2(0.5f, 0f), new Vector2(340f, 96f), new Vector2(-185f, 90f), AccentDark), l, nameof(Launcher.CreateRoom));
        refs.buttons["CreateBack"] = On(Button(t, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(340f, 96f), new Vector2(185f, 90f)), l, nameof(Launcher.CloseRoomBrowser));

        // The map chooser over the creation card.
        var chooser = CardPanel(t, "MapSelection", "CHOOSE MAP", card);
        chooser.rectTransform.Stretch();
        chooser.color = Card.WithAlpha(1f);
        float y = -190f;
        foreach (var m in maps.Take(5))
        {
            var b = Button(chooser.transform, "Map " + m.MapName, m.MapName, Top, wide, new Vector2(0, y));
            On(b, l, nameof(Launcher.ChangeMapName), m.MapName);
            On(b, l, nameof(Launcher.SetLevelName), m.SceneName);
            On(b, rm, nameof(MapSelection.ChangeScene), m.SceneIndex);
            On(b, rm, nameof(MapSelection.OnLevelSelect), m.MapName);
            On(b, rm, nameof(MapSelection.OpenMapSelection));
            refs.buttons["Room " + m.MapName] = b;
            y -= 108f;
        }
        On(Button(chooser.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(340f, 92f), new Vector2(0, 80f)), rm, nameof(MapSelection.OpenMapSelection));
        chooser.gameObject.SetActive(false);
        rm.mapSelection = chooser.gameObject;
        rm.sceneId = first.SceneIndex;
    }

    private static void BuildBrowser(MenuRefs refs, Transform root, Vector2 card)
    {
        var l = refs.launcher;
        var browser = CardPanel(root, "RoomBrowserScreen", "ROOMS", card);
        l.roomBrowserScreen = browser.gameObject;
        var list = UiFactory.CreateScrollList(browser.transform, "List", Top, new Vector2(840f, 560f), new Vector2(0, -430f));
        list.rectTransform.pivot = Center;
        refs.browserEmpty = Label(browser.transform, "Empty", "NO ROOMS YET. CREATE ONE FROM THE LOBBY.", SmallSize, Top, new Vector2(800f, 60f), new Vector2(0, -250f), TextAnchor.MiddleCenter, Muted);
        refs.buttons["BrowserBack"] = On(Button(browser.transform, "Back", "BACK", new Vector2(0.5f, 0f), new Vector2(360f, 92f), new Vector2(0, 80f)), l, nameof(Launcher.CloseRoomBrowser));

        // The entry template: copies go beside it in the list.
        var entryImg = UiFactory.CreateImage(list.content!.transform, "RoomEntry", Top, new Vector2(0f, 132f), Vector2.Zero, ButtonFace);
        var entry = entryImg.gameObject;
        var rb = entry.AddComponent<RoomButton>();
        entry.AddComponent<Button>();
        ButtonCall.Bind(entry, rb, nameof(RoomButton.OpenRoom));
        var e = entry.transform;
        rb.buttonText = Label(e, "Name", "", BodySize + 4, new Vector2(0f, 1f), new Vector2(560f, 60f), new Vector2(310f, -40f), TextAnchor.MiddleLeft);
        rb.mapText = Label(e, "Map", "", SmallSize, new Vector2(0f, 0f), new Vector2(560f, 44f), new Vector2(310f, 36f), TextAnchor.MiddleLeft, Muted);
        rb.currentNoPlayers = Label(e, "Count", "", BodySize + 4, new Vector2(1f, 0.5f), new Vector2(70f, 60f), new Vector2(-150f, 8f), TextAnchor.MiddleRight);
        Label(e, "Slash", "/", BodySize + 4, new Vector2(1f, 0.5f), new Vector2(30f, 60f), new Vector2(-100f, 8f));
        rb.totalPlayers = Label(e, "Limit", "", BodySize + 4, new Vector2(1f, 0.5f), new Vector2(70f, 60f), new Vector2(-50f, 8f), TextAnchor.MiddleLeft);
        var lockMark = Label(e, "Private", "PRIVATE", 22, new Vector2(1f, 0f), new Vector2(160f, 34f), new Vector2(-100f, 26f), TextAnchor.MiddleCenter, Accent);
        rb.privateMark = lockMark.gameObject;

        var pp = UiFactory.CreatePanel(e, "PasswordPanel", new Color(0.04f, 0.05f, 0.07f, 0.98f));
        rb.passwordPanel = pp.gameObject;
        rb.joinPassword = Input(pp.transform, "Password", "Password", new Vector2(0f, 0.5f), new Vector2(470f, 76f), new Vector2(255f, 8f), 24, password: true);
        ButtonCall.Bind(Button(pp.transform, "Join", "JOIN", new Vector2(1f, 0.5f), new Vector2(170f, 76f), new Vector2(-205f, 8f), AccentDark).gameObject, rb, nameof(RoomButton.JoinRoomByPassword));
        ButtonCall.Bind(Button(pp.transform, "Close", "X", new Vector2(1f, 0.5f), new Vector2(80f, 76f), new Vector2(-60f, 8f)).gameObject, rb, nameof(RoomButton.ClosePasswordPanel));
        var wrong = Label(pp.transform, "WrongPassword", "WRONG PASSWORD", 26, new Vector2(0f, 0f), new Vector2(470f, 30f), new Vector2(255f, 16f), TextAnchor.MiddleLeft, Warn);
        rb.wrongPassword = wrong.gameObject;
        wrong.gameObject.SetActive(false);
        pp.gameObject.SetActive(false);
        entry.SetActive(false);
        l.theRoomButton = rb;
    }
}
