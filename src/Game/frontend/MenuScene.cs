/*
 * Builds the whole front menu in code: a 3D view, an object holding the logic components, the
 * start canvas, the online canvas, the settings and a notice panel. Build runs these steps in a
 * fixed order, because later steps read what earlier ones stored. The shared state is one
 * MenuRefs, registered as a world service, which the builders fill with widgets and a table of
 * buttons. Many of the same widgets also go into fields of the launcher and the other logic
 * components, whose methods are bound to the buttons by name. Panels that must not show at first
 * are deactivated once their contents are wired.
 */
using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Loadout;
using static EntryTeam.Game.Frontend.MenuStyle;

namespace EntryTeam.Game.Frontend;

/// <summary>Builds the menu scene (index 0): the start canvas, the online menu and every panel, bound to the operations.</summary>
public static class MenuScene
{
    public const string SceneName = "Menu";

    /// <summary>
    /// Needs a MenuContext already registered in the current world. The order below is part of the
    /// contract: logic components, loadout, start canvas, online canvas, settings, and then the
    /// fields that copy finished panels from one component to another.
    /// </summary>
    public static void Build(Scene scene)
    {
        var world = World.Current;
        var ctx = MenuContext.Of(world);
        var maps = ctx.MapsOf(world);
        var refs = new MenuRefs();
        // Registered while still empty; the builders fill this same object afterwards. Code that
        // looks it up during the build can therefore meet fields that are still null.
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
        // The first map is set as the launcher's choice up front, so a room can be created without
        // opening the map chooser. The chooser's buttons later replace both values through
        // ChangeMapName and SetLevelName.
        launcher.mapName = first.MapName;
        launcher.levelToPlay = first.SceneName;
        launcher.gameVersion = GameLauncher.GameVersion;
        foreach (var ms in new[] { roomMaps, offlineMaps }) { ms.youtubeUrl = ctx.Settings.VideoUrl; ms.discordUrl = ctx.Settings.ChatUrl; }

        // Must come before both canvases: each of them passes refs.loadout to LoadoutScreen.Entry
        // for its loadout button.
        refs.loadout = LoadoutScreen.Build(WeaponCatalogue.All, ctx.Settings);
        BuildStartCanvas(refs, ctx, maps, first);
        BuildMenuCanvas(refs, maps, first);
        // the settings' logic sits on the menu's object, so the stored settings apply as the menu starts
        var overlay = UiFactory.CreateCanvas("Overlay", 100);
        refs.settings = SettingsPanel.Build(refs.startCanvas.transform, logic, overlay.transform, null, appliesWindow: true, shade: true);
        // The button was made in BuildStartCanvas, before the settings panel existed, so its
        // action is attached here. Building the settings earlier is not possible either, since
        // they take the start canvas as their parent.
        refs.buttons["Settings"].onClick.AddListener(() => refs.settings.panel.SetActive(true));
        logic.AddComponent<FrameCap>().fps = Application.targetFrameRate >= 0 ? Application.targetFrameRate : 60; // the window's cap (0: none), 60 before a window is attached

        // These fields copy panels out of refs and the launcher, so they can be set only after
        // both canvases are built. Moved up, they would store null; the selector's menuButtons,
        // for example, comes from a launcher field that BuildMenuCanvas fills.
        launcher.canvas = refs.startCanvas;
        launcher.menuCanvas = refs.menuCanvas;
        selection.regionPanel = refs.regionPanel;
        selector.menuCanvas = refs.menuCanvas;
        selector.menuButtons = launcher.menuButtons;

        logic.AddComponent<MenuStatus>().refs = refs;
        logic.AddComponent<LaunchDirector>();
        // The NoticePanel component goes on the logic object and not on the panel it controls, so
        // deactivating the panel leaves the component itself active.
        BuildNotice(refs, logic.AddComponent<NoticePanel>());
    }

    // ---- the notice over everything ----

    private static void BuildNotice(MenuRefs refs, NoticePanel notice)
    {
        var canvas = UiFactory.CreateCanvas("NoticeCanvas", 30);
        var shade = UiFactory.CreatePanel(canvas.transform, "Notice", Shade.WithAlpha(0.85f));
        var card = CardPanel(shade.transform, "Card", "", 980f);
        notice.panel = shade.gameObject;
        // The card gets an empty title, yet its "Title" child is still needed, as this text is
        // filled in later. If CardPanel made no such child, Find would give null and this line
        // would throw.
        notice.title = card.transform.Find("Title")!.gameObject.GetComponent<Text>();
        notice.body = Label(card.transform, "Text", "", BodySize, new Vector2(860f, 200f), TextAnchor.MiddleCenter, Ink);
        refs.buttons["NoticeOk"] = On(Button(card.transform, "Ok", "OK", new Vector2(360f, 92f), AccentDark), notice, nameof(NoticePanel.Dismiss));
        refs.notice = shade.gameObject;
        refs.noticeText = notice.body;
        shade.gameObject.SetActive(false);
    }

    // ---- 3D view ----

    private static void BuildView(MenuContext ctx, MenuMap first)
    {
        // A launch straight into an offline mission passes through this menu for a frame or two under its loading
        // panel: building the house behind it was a tenth of that launch.
        bool passingThrough = !ctx.LaunchHandled && ctx.Options.Offline;
        // The skip ends once LaunchHandled is set. With Offline true, the first build leaves the
        // backdrop out, and a later return to the menu builds it. Without the Offline option it is
        // built from the start, provided the context supplies a builder.
        if (ctx.BuildBackdrop != null && !passingThrough)
        {
            // A failing backdrop costs only the view: the exception becomes a warning and the menu
            // is still built. Objects the builder made before it threw are not removed here, so
            // the camera search below may still find one of them.
            try { ctx.BuildBackdrop(first); }
            catch (Exception e) { Debug.LogWarning($"menu backdrop of '{first.MapName}' failed: {e.Message}"); }
        }
        // The backdrop's overview camera is not registered yet (the scene is still being built), so look for it
        // among the objects: a second camera here would hide the map's overview behind a view from the kerb.
        if (EngineObject.FindObjectOfType<Camera>() is { } overview)
        {
            // The check keeps a camera that already drifts from getting a second drift component,
            // as two of them would both write the rotation each frame.
            if (overview.GetComponent<MenuCameraDrift>() == null) overview.gameObject.AddComponent<MenuCameraDrift>();
        }
        else
        {
            var cam = new GameObject("MenuCamera") { tag = Camera.MainCameraTag };
            var c = cam.AddComponent<Camera>();
            c.backgroundColor = new Color(0.06f, 0.08f, 0.11f);
            cam.transform.position = new Vector3(0f, 4f, -12f);
            // Set before the drift is added, because the drift takes its centre from the yaw it
            // finds at Start. Here that is 20 degrees, so with the default sweep of 18 the camera
            // swings between 2 and 38.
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

        // The name at the top, the choices in the middle of what is left; the bottom is the links' row.
        var start = Group(root, "StartPanel");
        var startStack = start.gameObject.AddComponent<VerticalStack>();
        // The last value, 140, keeps the choices clear of the links' row, which takes 72 for its
        // buttons plus 34 of padding below them, 106 in all.
        startStack.padding = new Padding(0f, 0f, 40f, 140f);
        refs.sceneSelector.startPanel = start.gameObject;
        var header = Column(start.transform, "Header", 0f);
        Label(header.transform, "Title", "ENTRY TEAM", 112, new Vector2(900f, 140f));
        Label(header.transform, "Tagline", "TACTICAL  CO-OP  ·  UP TO FOUR OFFICERS", SmallSize, new Vector2(900f, 40f), TextAnchor.MiddleCenter, Accent);
        Spacer(start.transform);
        var choices = Column(start.transform, "Choices", 20f).transform;
        var size = new Vector2(620f, 96f);
        var startSwitch = canvas.gameObject.AddComponent<PanelSwitch>();
        var online = Button(choices, "PlayOnline", "PLAY ONLINE", size, AccentDark);
        // Three calls share this one press, bound in this order: the start canvas is hidden, the
        // online canvas is toggled, and the launcher goes online. The online canvas starts
        // inactive, so the first toggle brings it up.
        On(online, startSwitch, nameof(PanelSwitch.Hide));
        On(online, refs.sceneSelector, nameof(SceneSelector.ToggleMenuCanvas));
        On(online, l, nameof(Launcher.StartOnline));
        refs.buttons["PlayOnline"] = online;
        // This button and the offline panel's BACK are bound to the same two toggles, so each
        // undoes the other. That holds only while the start panel begins active and the offline
        // panel inactive, as they are built here.
        var offlineButton = On(Button(choices, "PlayOffline", "PLAY OFFLINE", size), refs.sceneSelector, nameof(SceneSelector.ToggleOfflinePanel));
        On(offlineButton, refs.sceneSelector, nameof(SceneSelector.ToggleStartPanel));
        refs.buttons["PlayOffline"] = offlineButton;
        // the loadout and the settings side by side, so the choices fit a phone held sideways
        var kit = Row(choices, "Kit", 20f).transform;
        // Two halves and the gap fill the width of the other choices: (620 - 20) / 2 = 300, and
        // 300 + 20 + 300 = 620. The 20 must match the row's spacing above.
        var half = new Vector2((size.X - 20f) / 2f, size.Y);
        refs.buttons["Loadout"] = LoadoutScreen.Entry(kit, "Loadout", "LOADOUT", half, refs.loadout, canvas.gameObject);
        refs.buttons["Settings"] = Button(kit, "Settings", "SETTINGS", half);
        var region = Button(choices, "Region", "REGION", size);
        refs.buttons["Region"] = region;
        refs.buttons["Quit"] = On(Button(choices, "Quit", "QUIT", size, ButtonDanger), l, nameof(Launcher.QuitGame));
        // Together with the spacer under the header, this shares out the spare height above and
        // below the choices, which keeps them in the middle.
        Spacer(start.transform);

        var links = Group(root, "Links");
        var linkRow = links.gameObject.AddComponent<HorizontalStack>();
        linkRow.padding = new Padding(40f, 20f, 0f, 34f);
        linkRow.spacing = 20f;
        linkRow.childAlignment = TextAnchor.LowerLeft;
        var linkSize = new Vector2(240f, 72f);
        // Both links go through the offline MapSelection, though the room's one holds the same
        // addresses. An empty address makes the press do nothing, since YoutubeLink and
        // DiscordLink check the length before opening it.
        var v = On(Button(links.transform, "Videos", "VIDEOS", linkSize, fontSize: SmallSize), refs.offlineMaps, nameof(MapSelection.YoutubeLink));
        var d = On(Button(links.transform, "Community", "COMMUNITY", linkSize, fontSize: SmallSize), refs.offlineMaps, nameof(MapSelection.DiscordLink));
        refs.buttons["Videos"] = v; refs.buttons["Community"] = d;
        Spacer(links.transform);
        Label(links.transform, "Version", "v" + GameLauncher.GameVersion, SmallSize, new Vector2(240f, 50f), TextAnchor.MiddleRight, Muted);

        BuildOfflinePanel(refs, root, maps, first);

        // Changing the region later: remembered, the first-launch choice untouched.
        var changer = RegionList(root, "RegionChanger", "REGION", ctx.Settings.Servers, refs.changeRegion, nameof(ChangeRegion.ChangeTheRegion), out var changerSwitch);
        refs.regionChanger = changer;
        // Bound here and not where the button is made, because the switch it needs comes out of
        // RegionList.
        On(region, changerSwitch, nameof(PanelSwitch.Show));
        changer.SetActive(false);

        var loading = UiFactory.CreatePanel(root, "LoadingPanel", new Color(0.03f, 0.04f, 0.06f, 0.97f));
        Label(loading.transform, "Text", "LOADING MISSION", 60, new Vector2(900f, 100f));
        loading.gameObject.SetActive(false);
        refs.offlineCheck.loadingPanel = loading.gameObject;

        // Above everything on the start screen, shown on first launch only.
        var regionPanel = RegionList(root, "RegionPanel", "CHOOSE YOUR REGION", ctx.Settings.Servers, refs.serverSelection, nameof(ServerSelection.ChangeRegion), out _, closable: false);
        // Built with closable false, so it has no back button and its region buttons do not hide
        // it. They call ServerSelection.ChangeRegion alone, and Build gives that component the
        // panel as regionPanel, so showing and hiding it is left to the component.
        regionPanel.SetActive(false);
        refs.regionPanel = regionPanel;
    }

    private static void BuildOfflinePanel(MenuRefs refs, Transform root, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var ms = refs.offlineMaps;
        var shade = UiFactory.CreatePanel(root, "OfflinePanel", Shade.WithAlpha(0.8f));
        var card = CardPanel(shade.transform, "Card", "PLAY OFFLINE", 900f).transform;
        Label(card, "Hint", "ALONE, NO NETWORK. PICK A MISSION:", SmallSize, new Vector2(800f, 44f), TextAnchor.MiddleCenter, Muted);
        var list = Column(card, "Maps", ListGap).transform;
        // Only the first four maps get a button here, while the room's chooser takes five. The
        // preselected map is the first in the list, so it is among them in both places.
        foreach (var m in maps.Take(4))
        {
            var b = MapRating.Show(Button(list, "Map " + m.MapName, m.MapName, new Vector2(760f, 88f)), m);
            // A press only selects: it stores the scene index and shows the name. Nothing loads
            // until PLAY is pressed.
            On(b, ms, nameof(MapSelection.ChangeScene), m.SceneIndex);
            On(b, ms, nameof(MapSelection.OnLevelSelect), m.MapName);
            // The "Offline " prefix keeps this entry apart from the room chooser's button for the
            // same map, stored under "Room ". Two maps of the same name would share a key, and the
            // later button would replace the earlier one.
            refs.buttons["Offline " + m.MapName] = b;
        }
        var selected = Column(card, "Selection", 0f).transform;
        Label(selected, "SelectedLabel", "SELECTED", SmallSize, new Vector2(760f, 40f), TextAnchor.MiddleCenter, Muted);
        ms.extraText = Label(selected, "Selected", "", BodySize + 6, new Vector2(760f, 56f), TextAnchor.MiddleCenter, Accent);
        // Replaces the component's default index of 2, so PLAY has a valid choice before any map
        // is pressed.
        ms.sceneId = first.SceneIndex;
        // Must follow the extraText assignment, as OnLevelSelect returns at once without a label.
        // With no maps it gets null and hides the label, though the scene index above is still 1.
        ms.OnLevelSelect(maps.Count > 0 ? first.MapName : null);
        var bots = UiFactory.CreateToggle(card, "FillWithBots", "FILL WITH BOTS (A TEAM OF FOUR)", Center, new Vector2(760f, 76f));
        if (bots.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } bl) { bl.fontSize = BodySize; bl.color = Ink; }
        bots.gameObject.AddComponent<Image>().color = ButtonFace.WithAlpha(0.35f);
        refs.offlineBots = On(bots, refs.offlineCheck, nameof(OfflineCheck.ToggleBots));
        var row = Row(card, "Actions").transform;
        var pair = new Vector2(360f, 96f);
        var play = Button(row, "Play", "PLAY", pair, AccentDark);
        // PLAY goes to OfflineCheck and not to MapSelection.Play; the mapSelection field set just
        // below is how that component reaches the chosen scene index.
        On(play, refs.offlineCheck, nameof(OfflineCheck.PlaySelectedMap));
        refs.buttons["OfflinePlay"] = play;
        refs.offlineCheck.mapSelection = ms;
        var back = On(Button(row, "Back", "BACK", pair), refs.sceneSelector, nameof(SceneSelector.ToggleOfflinePanel));
        refs.buttons["OfflineBack"] = On(back, refs.sceneSelector, nameof(SceneSelector.ToggleStartPanel));
        shade.gameObject.SetActive(false);
        refs.sceneSelector.offlineMapSelectPanel = shade.gameObject;
    }

    /// <summary>
    /// Builds one of the two region lists. Each button calls the named method on the target with
    /// its region code, and a closable list then hides itself through its switch. The switch is
    /// created in both cases and handed out, so a caller can also bind it to a button that opens
    /// the list.
    /// </summary>
    private static GameObject RegionList(Transform root, string name, string title, ServerSettings servers, Component target, string method, out PanelSwitch panelSwitch, bool closable = true)
    {
        var shade = UiFactory.CreatePanel(root, name, new Color(0.02f, 0.03f, 0.045f, 0.88f));
        panelSwitch = shade.gameObject.AddComponent<PanelSwitch>();
        var codes = servers.Regions.Keys.ToList();
        // The local region goes first when the settings do not list it, and it then counts towards
        // the five shown below. With five other regions configured, the list shows the local one
        // and the first four of them.
        if (!codes.Contains(ServerSettings.LocalRegion)) codes.Insert(0, ServerSettings.LocalRegion);
        // the card fits the list, with or without its back button
        var card = CardPanel(shade.transform, "Card", title, 860f).transform;
        var list = Column(card, "Regions", ListGap).transform;
        foreach (var code in codes.Take(5))
        {
            // The address is shown only when the code has one that differs from the local marker.
            // A code missing from the settings, such as the local one inserted above, reads THIS
            // COMPUTER.
            string where = servers.Regions.TryGetValue(code, out var addr) && addr != ServerSettings.LocalRegion ? addr : "THIS COMPUTER";
            var b = Button(list, "Region " + code, $"{code.ToUpperInvariant()}   ·   {where}", new Vector2(740f, 88f), fontSize: BodySize);
            On(b, target, method, code);
            if (closable) On(b, panelSwitch, nameof(PanelSwitch.Hide));
        }
        if (closable) On(Button(card, "Back", "BACK", new Vector2(360f, 88f)), panelSwitch, nameof(PanelSwitch.Hide));
        return shade.gameObject;
    }

    // ---- the online menu ----

    private const float CardWidth = 900f;
    private const float TallCard = 860f;
    private static readonly Vector2 Wide = new(700f, 92f);
    /// <summary>
    /// Sized for two buttons side by side: 2 x 400 = 800, which leaves 100 of the 900 wide card for
    /// the gap and the margins.
    /// </summary>
    private static readonly Vector2 Pair = new(400f, 96f);

    /// <summary>
    /// Fills the launcher's screen fields as it goes. The screens are created active and closed
    /// together near the end, so a new screen needs its launcher field set before that point.
    /// </summary>
    private static void BuildMenuCanvas(MenuRefs refs, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var l = refs.launcher;
        var canvas = UiFactory.CreateCanvas("MenuCanvas", 10);
        refs.menuCanvas = canvas.gameObject;
        var root = canvas.transform;
        UiFactory.CreatePanel(root, "Shade", new Color(0.02f, 0.03f, 0.045f, 0.6f));

        // Connecting, joining, creating, leaving.
        var loading = Column(root, "LoadingScreen", 22f);
        l.loadingScreen = loading.gameObject;
        l.loadingtext = Label(loading.transform, "Text", "Connecting to network", 52, new Vector2(900f, 90f));
        UiFactory.CreateImage(loading.transform, "Bar", Center, new Vector2(420f, 6f), Vector2.Zero, Accent).raycastTarget = false;

        // The lobby.
        var lobby = CardPanel(root, "MenuButtons", "LOBBY", CardWidth, 780f);
        l.menuButtons = lobby.gameObject;
        var lt = lobby.transform;
        refs.lobbyStatus = Label(lt, "Status", "", SmallSize, new Vector2(800f, 44f), TextAnchor.MiddleCenter, Muted);
        refs.buttons["CreateRoom"] = On(Button(lt, "CreateRoom", "CREATE ROOM", Wide, AccentDark), l, nameof(Launcher.OpenRoomCreate));
        refs.buttons["FindRoom"] = On(Button(lt, "FindRoom", "FIND ROOM", Wide), l, nameof(Launcher.OpenRoomBrowser));
        refs.buttons["QuickJoin"] = On(Button(lt, "QuickJoin", "QUICK ROOM", Wide), l, nameof(Launcher.QuickJoin));
        refs.buttons["Disconnect"] = On(Button(lt, "Disconnect", "DISCONNECT", Wide, ButtonDanger), l, nameof(Launcher.Disconnect));
        Spacer(lt);
        refs.lobbyAddress = Label(lt, "Address", "", SmallSize, new Vector2(800f, 44f), TextAnchor.MiddleCenter, Muted);

        BuildCreatePanel(refs, root, maps, first);

        // The room.
        var room = CardPanel(root, "RoomScreen", "", CardWidth, TallCard);
        l.roomScreen = room.gameObject;
        var rt = room.transform;
        // The card's own title doubles as the room's name, which is why the card is made with an
        // empty one. It depends on CardPanel naming that child "Title".
        l.roomNameText = rt.Find("Title")!.gameObject.GetComponent<Text>();
        refs.roomInfo = Label(rt, "Info", "", SmallSize, new Vector2(800f, 44f), TextAnchor.MiddleCenter, Muted);
        var players = UiFactory.CreateScrollList(rt, "Players", Center, new Vector2(760f, 290f));
        var label = Label(players.content!.transform, "PlayerName", "", BodySize + 4, new Vector2(0f, 64f), TextAnchor.MiddleLeft);
        // The label is handed to the launcher inactive, so the list does not show a blank row of
        // its own.
        label.gameObject.SetActive(false);
        l.playerNameLabel = label;
        // the loadout and the bots share a row, so the room card keeps its height
        var kit = Row(rt, "Kit", 20f).transform;
        var half = new Vector2((Wide.X - 20f) / 2f, Wide.Y);
        refs.buttons["RoomLoadout"] = LoadoutScreen.Entry(kit, "Loadout", "LOADOUT", half, refs.loadout, canvas.gameObject);
        var fill = refs.launcher.gameObject.AddComponent<Bots.BotFillButton>();
        refs.buttons["FillWithBots"] = On(Button(kit, "FillWithBots", "FILL WITH BOTS", half), fill, nameof(Bots.BotFillButton.Fill));
        // The component lives on the launcher's object and is given its button afterwards, so it
        // stays active even when the button or the whole room screen is hidden.
        fill.button = refs.buttons["FillWithBots"].gameObject;
        Spacer(rt);
        refs.roomAddress = Label(rt, "Address", "", SmallSize, new Vector2(800f, 44f), TextAnchor.MiddleCenter, Muted);
        var actions = Row(rt, "Actions").transform;
        // the host's start and everyone else's wait share one place
        var slot = UiFactory.CreateRect(actions, "StartSlot", Center, Pair).transform;
        // Made with no size of its own, then stretched to fill the slot, so the slot's 400 by 96
        // decides how large it is.
        var startButton = Button(slot, "Start", "START MISSION", Vector2.Zero, AccentDark);
        startButton.rectTransform.Stretch();
        // Bound ahead of StartGame, so the loading text is asked for before the mission start is.
        On(startButton, l, nameof(Launcher.ActivateLoadingText));
        On(startButton, l, nameof(Launcher.StartGame));
        l.startButton = startButton.gameObject;
        refs.startButton = startButton;
        refs.waiting = UiFactory.CreateText(slot, "Waiting", "WAITING FOR THE HOST", SmallSize, TextAnchor.MiddleCenter, Muted);
        refs.buttons["Leave"] = On(Button(actions, "Leave", "LEAVE ROOM", Pair, ButtonDanger), l, nameof(Launcher.LeaveRoom));

        // Errors.
        var error = CardPanel(root, "ErrorScreen", "SOMETHING WENT WRONG", CardWidth, 520f);
        l.errorScreen = error.gameObject;
        l.errortext = Label(error.transform, "Text", "", BodySize, new Vector2(780f, 200f), TextAnchor.MiddleCenter, Warn);
        Spacer(error.transform);
        refs.buttons["ErrorOk"] = On(Button(error.transform, "Ok", "OK", new Vector2(360f, 92f)), l, nameof(Launcher.CloseErrorScreen));

        BuildBrowser(refs, root);

        // The name, asked once.
        var name = CardPanel(root, "NameInputScreen", "CHOOSE YOUR NAME", CardWidth, 560f);
        l.nameInputScreen = name.gameObject;
        Label(name.transform, "Hint", "THE OTHER OFFICERS WILL SEE IT", SmallSize, new Vector2(800f, 44f), TextAnchor.MiddleCenter, Muted);
        l.nameInput = Input(name.transform, "Name", "Your name", Wide, Nickname.MaxLength);
        Spacer(name.transform);
        refs.buttons["NameOk"] = On(Button(name.transform, "Ok", "CONTINUE", Pair, AccentDark), l, nameof(Launcher.SetNickName));

        var loadingLabel = Pin(Label(root, "LoadingText", "LOADING MISSION", 44, new Vector2(900f, 70f), TextAnchor.MiddleCenter, Accent), Bottom, new Vector2(0, 40f));
        // Not to be confused with loadingtext, which differs only in the case of one letter: that
        // one is the message on the loading screen, while this is the object of the mission
        // loading label at the bottom of the canvas.
        l.loadingText = loadingLabel.gameObject;

        // A notice over whatever panel is open.
        var full = Pin(UiFactory.CreateImage(root, "RoomFull", Center, new Vector2(760f, 90f), Vector2.Zero, new Color(0.45f, 0.1f, 0.08f, 0.95f)), Top, new Vector2(0, -60f));
        UiFactory.CreateText(full.transform, "Text", "THAT ROOM IS FULL", BodySize, TextAnchor.MiddleCenter, Ink);
        l.joinRoomInfoText = full.gameObject;

        // Comes after the launcher's screen fields are filled, since it works on those. The
        // room-full notice is hidden by its own line, and the canvas itself stays inactive until
        // PLAY ONLINE toggles it.
        l.CloseMenus();
        full.gameObject.SetActive(false);
        canvas.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the room creation card and, as a child over it, the map chooser. The chosen map lives
    /// in two places that must agree: the launcher's map and level names, and the room
    /// MapSelection's index and label.
    /// </summary>
    private static void BuildCreatePanel(MenuRefs refs, Transform root, IReadOnlyList<MenuMap> maps, MenuMap first)
    {
        var l = refs.launcher;
        var panel = CardPanel(root, "CreateRoomPanel", "CREATE ROOM", CardWidth, TallCard);
        l.createRoomPanel = panel.gameObject;
        var t = panel.transform;
        var nameRow = Column(t, "NameRow", 0f).transform;
        Label(nameRow, "NameLabel", "ROOM NAME", SmallSize, new Vector2(700f, 40f), TextAnchor.MiddleLeft, Muted);
        l.roomnameInput = Input(nameRow, "RoomName", "Room name", Wide, Launcher.RoomNameLength);
        var toggle = UiFactory.CreateToggle(t, "Private", "PRIVATE ROOM (PASSWORD)", Center, new Vector2(700f, 76f));
        if (toggle.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } tl) { tl.fontSize = BodySize; tl.color = Ink; }
        // the whole row takes the press, not only the little box
        toggle.gameObject.AddComponent<Image>().color = ButtonFace.WithAlpha(0.35f);
        On(toggle, l, nameof(Launcher.PrivateRoomToggle));
        refs.privateToggle = toggle;
        var pw = Column(t, "PasswordRow", 0f);
        Label(pw.transform, "PasswordLabel", "PASSWORD", SmallSize, new Vector2(700f, 40f), TextAnchor.MiddleLeft, Muted);
        // The limit of 24 matches the password field in the room browser's entries. If only this
        // one were raised, a room could get a password too long to type when joining.
        l.passwordInput = Input(pw.transform, "Password", "Password", Wide, 24, password: true);
        pw.gameObject.SetActive(false);
        l.passwordObject = pw.gameObject;

        var rm = refs.roomMaps;
        var mapButton = On(Button(t, "Map", "", Wide), rm, nameof(MapSelection.OpenMapSelection));
        refs.buttons["Map"] = mapButton;
        // The button is made with an empty caption, and its own "Text" child then serves as the
        // label for the chosen map. The "MAP" caption is a separate text on the left.
        var mapLabel = mapButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        mapLabel.text = "";
        var caption = UiFactory.CreateText(mapButton.transform, "Caption", "MAP", SmallSize, TextAnchor.MiddleLeft, Muted);
        caption.rectTransform.Stretch(left: 20f);
        rm.extraText = mapLabel;
        rm.OnLevelSelect(first.MapName);

        Spacer(t);
        var actions = Row(t, "Actions").transform;
        var pair = new Vector2(340f, 96f);
        refs.buttons["Create"] = On(Button(actions, "Create", "CREATE", pair, AccentDark), l, nameof(Launcher.CreateRoom));
        refs.buttons["CreateBack"] = On(Button(actions, "Back", "BACK", pair), l, nameof(Launcher.CloseRoomBrowser));

        // The map chooser over the creation card.
        var chooser = CardPanel(t, "MapSelection", "CHOOSE MAP", CardWidth, TallCard);
        // The chooser is a child of the creation card, whose layout would otherwise place it as
        // one more row. Taken out of the layout, it can be stretched over the card, and the full
        // alpha below stops the card from showing through.
        LayoutElement.Of(chooser.gameObject).ignoreLayout = true;
        chooser.rectTransform.Stretch();
        chooser.color = Card.WithAlpha(1f);
        var list = Column(chooser.transform, "Maps", ListGap).transform;
        foreach (var m in maps.Take(5))
        {
            var b = MapRating.Show(Button(list, "Map " + m.MapName, m.MapName, Wide), m);
            On(b, l, nameof(Launcher.ChangeMapName), m.MapName);
            On(b, l, nameof(Launcher.SetLevelName), m.SceneName);
            On(b, rm, nameof(MapSelection.ChangeScene), m.SceneIndex);
            On(b, rm, nameof(MapSelection.OnLevelSelect), m.MapName);
            // The same method opens and closes the chooser by flipping the opened flag. The MAP
            // button turns it from false to true and shows the list; a map's button or BACK turns
            // it back and hides it.
            On(b, rm, nameof(MapSelection.OpenMapSelection));
            refs.buttons["Room " + m.MapName] = b;
        }
        Spacer(chooser.transform);
        On(Button(chooser.transform, "Back", "BACK", new Vector2(340f, 92f)), rm, nameof(MapSelection.OpenMapSelection));
        // Must start inactive to agree with the opened flag, which starts false. If the chooser
        // began visible, the first press on MAP would activate it again and change nothing on
        // screen.
        chooser.gameObject.SetActive(false);
        rm.mapSelection = chooser.gameObject;
        rm.sceneId = first.SceneIndex;
    }

    /// <summary>
    /// Builds the list of rooms and the one entry that the listed rooms are copied from. What a
    /// RoomButton needs, from its labels to its password panel, sits inside that entry, so a copy
    /// brings its own set.
    /// </summary>
    private static void BuildBrowser(MenuRefs refs, Transform root)
    {
        var l = refs.launcher;
        var browser = CardPanel(root, "RoomBrowserScreen", "ROOMS", CardWidth, TallCard);
        l.roomBrowserScreen = browser.gameObject;
        var list = UiFactory.CreateScrollList(browser.transform, "List", Center, new Vector2(840f, 560f));
        // over the empty list, out of the way of presses
        refs.browserEmpty = UiFactory.CreateText(list.transform, "Empty", "NO ROOMS YET. CREATE ONE FROM THE LOBBY.", SmallSize, TextAnchor.MiddleCenter, Muted);
        refs.browserEmpty.raycastTarget = false;
        Spacer(browser.transform);
        refs.buttons["BrowserBack"] = On(Button(browser.transform, "Back", "BACK", new Vector2(360f, 92f)), l, nameof(Launcher.CloseRoomBrowser));

        // The entry template: copies go beside it in the list. Name and map on the left; head count and the
        // private mark on the right.
        var entryImg = UiFactory.CreateImage(list.content!.transform, "RoomEntry", Top, new Vector2(0f, 132f), Vector2.Zero, ButtonFace);
        var entry = entryImg.gameObject;
        var line = entry.AddComponent<HorizontalStack>();
        line.padding = new Padding(30f, 15f, 10f, 10f);
        line.childAlignment = TextAnchor.MiddleLeft;
        var rb = entry.AddComponent<RoomButton>();
        entry.AddComponent<Button>();
        // A press anywhere on the entry goes to OpenRoom on its own RoomButton; the Join and Close
        // buttons of the password panel call the same component.
        ButtonCall.Bind(entry, rb, nameof(RoomButton.OpenRoom));
        var e = entry.transform;
        var names = Column(e, "Names", 4f, TextAnchor.MiddleLeft).transform;
        rb.buttonText = Label(names, "Name", "", BodySize + 4, new Vector2(560f, 60f), TextAnchor.MiddleLeft);
        rb.mapText = Label(names, "Map", "", SmallSize, new Vector2(560f, 44f), TextAnchor.MiddleLeft, Muted);
        Spacer(e);
        var side = Column(e, "Side", 0f, TextAnchor.MiddleRight).transform;
        var heads = Row(side, "Heads", 0f).transform;
        rb.currentNoPlayers = Label(heads, "Count", "", BodySize + 4, new Vector2(70f, 60f), TextAnchor.MiddleRight);
        Label(heads, "Slash", "/", BodySize + 4, new Vector2(30f, 60f));
        rb.totalPlayers = Label(heads, "Limit", "", BodySize + 4, new Vector2(70f, 60f), TextAnchor.MiddleLeft);
        var lockMark = Label(side, "Private", "PRIVATE", 22, new Vector2(160f, 34f), TextAnchor.MiddleCenter, Accent);
        rb.privateMark = lockMark.gameObject;

        // Asks for the password over the whole entry.
        var pp = UiFactory.CreatePanel(e, "PasswordPanel", new Color(0.04f, 0.05f, 0.07f, 0.98f));
        // Without this the panel would become another cell in the entry's horizontal layout, when
        // it has to cover the name, the map and the head count.
        LayoutElement.Of(pp.gameObject).ignoreLayout = true;
        var ask = pp.gameObject.AddComponent<HorizontalStack>();
        ask.padding = new Padding(20f, 20f, 0f, 16f);
        ask.spacing = 20f;
        ask.childAlignment = TextAnchor.MiddleLeft;
        rb.passwordPanel = pp.gameObject;
        var ppt = pp.transform;
        rb.joinPassword = Input(ppt, "Password", "Password", new Vector2(470f, 76f), 24, password: true);
        Spacer(ppt);
        ButtonCall.Bind(Button(ppt, "Join", "JOIN", new Vector2(170f, 76f), AccentDark).gameObject, rb, nameof(RoomButton.JoinRoomByPassword));
        ButtonCall.Bind(Button(ppt, "Close", "X", new Vector2(80f, 76f)).gameObject, rb, nameof(RoomButton.ClosePasswordPanel));
        // The x of 255 is the row's left padding of 20 plus half the width of 470, which lines the
        // message up with the password field above it.
        var wrong = Pin(Label(ppt, "WrongPassword", "WRONG PASSWORD", 26, new Vector2(470f, 30f), TextAnchor.MiddleLeft, Warn), Vector2.Zero, new Vector2(255f, 16f));
        rb.wrongPassword = wrong.gameObject;
        wrong.gameObject.SetActive(false);
        // The message, the panel and the entry are each hidden separately, so a copy that is
        // switched on shows neither the password panel nor the error until they are activated in
        // turn.
        pp.gameObject.SetActive(false);
        entry.SetActive(false);
        l.theRoomButton = rb;
    }
}
