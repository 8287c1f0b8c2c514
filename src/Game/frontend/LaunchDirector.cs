using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// Carries out the command line once per run through the menu's own operations: straight into an offline
/// mission, hosting a room, or joining the first room of a server. Also applies --name and --region. What
/// cannot be carried out stops the run with the reason (<see cref="LaunchOutcome"/>).
/// </summary>
public sealed class LaunchDirector : NetBehaviour
{
    public const string HostRegion = "host";
    public const string DirectRegion = "direct";

    /// <summary>Seconds to reach a server's lobby before giving up (the transport gives up on silence sooner).</summary>
    public const float ConnectGiveUpSeconds = 15f;
    /// <summary>Seconds in the lobby without an open room to join.</summary>
    public const float JoinGiveUpSeconds = 10f;

    private enum Mode { None, Offline, Host, Connect }
    private Mode mode;
    // Set once the room is reached: later disconnections are the menu's to report, not a failed launch.
    private bool settled;
    private float connectGiveUp;
    private float joinGiveUp;
    private bool joinAsked;
    private float autoStartAt = -1f;

    private MenuRefs? Refs => MenuRefs.Of(World);

    // On wake, so the first frame drawn already shows where the command line goes.
    protected override void Awake()
    {
        var ctx = MenuContext.Of(World);
        var refs = Refs;
        if (refs == null) return;
        var o = ctx.Options;
        var l = refs.launcher;
        if (o.Name != null) l.sessionName = o.Name;
        else if (o.SkipsMenu && Prefs.GetInt("hasName", 0) == 0)
            l.sessionName = "OFFICER " + Random.Range(100, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ctx.LaunchHandled) return;
        ctx.LaunchHandled = true;

        var servers = l.serverSettings ?? NetSession.Client.Settings;
        if (o.Region != null)
        {
            if (servers.Regions.ContainsKey(o.Region) || o.Region == ServerSettings.LocalRegion) l.ChangeRegion(o.Region);
            else Debug.LogError($"--region {o.Region}: not in {MenuSettings.RegionsFile} (known: {string.Join(", ", servers.Regions.Keys)})");
        }
        if (!o.SkipsMenu) return;
        // The command line has made the choice the first-launch region panel would ask for.
        refs.regionPanel.SetActive(false);

        if (o.Offline)
        {
            if (!ResolveMap(ctx, o.Map, out var map)) return;
            mode = Mode.Offline;
            refs.startCanvas.SetActive(true);
            refs.offlineCheck.PlayOffline(map.SceneName);
            return;
        }

        if (o.Host)
        {
            if (!ResolveMap(ctx, o.Map, out var map)) return;
            l.ChangeMapName(map.MapName);
            l.SetLevelName(map.SceneName);
            servers.Regions[HostRegion] = $"127.0.0.1:{o.Port}";
            l.ChangeRegion(HostRegion);
            mode = Mode.Host;
        }
        else
        {
            servers.Regions[DirectRegion] = $"{o.ConnectHost}:{o.ConnectPort}";
            l.ChangeRegion(DirectRegion);
            mode = Mode.Connect;
        }
        refs.startCanvas.SetActive(false);
        refs.sceneSelector.ToggleMenuCanvas();
        connectGiveUp = Time.unscaledTime + ConnectGiveUpSeconds;
        l.StartOnline();
    }

    private bool ResolveMap(MenuContext ctx, string? name, out MenuMap map)
    {
        if (TryFindMap(ctx.MapsOf(World), name, out map, out var error)) return true;
        Fail(error);
        return false;
    }

    /// <summary>The map a --map NAME means (by map or scene name, any case); null = the first.</summary>
    public static bool TryFindMap(IReadOnlyList<MenuMap> maps, string? name, out MenuMap map, out string error)
    {
        map = default;
        error = "";
        if (maps.Count == 0) { error = "no mission scenes are registered"; return false; }
        if (name == null) { map = maps[0]; return true; }
        foreach (var m in maps)
            if (string.Equals(m.MapName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(m.SceneName, name, StringComparison.OrdinalIgnoreCase))
            { map = m; return true; }
        error = $"--map '{name}': no such map (maps: {string.Join(", ", maps.Select(m => m.MapName))})";
        return false;
    }

    private string Target
    {
        get
        {
            var o = MenuContext.Of(World).Options;
            return mode == Mode.Host ? $"--host on port {o.Port}" : $"--connect {o.ConnectHost}:{o.ConnectPort}";
        }
    }

    private void Fail(string message)
    {
        mode = Mode.None;
        connectGiveUp = joinGiveUp = 0f;
        LaunchOutcome.Of(World).Fail(World, message);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (settled || mode is not (Mode.Host or Mode.Connect)) return;
        var why = DisconnectText.Of(cause, NetSession.ClientOf(World).DisconnectMessage, "");
        if (why == null) { mode = Mode.None; connectGiveUp = joinGiveUp = 0f; return; } // the player chose to stop
        Fail($"{Target}: {why}");
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (mode == Mode.Host && !settled) Fail($"{Target}: the room could not be opened ({message})");
    }

    public override void OnJoinedRoom()
    {
        // Done: from here on the menu and the mission handle what happens.
        settled = true;
        if (mode == Mode.Connect) mode = Mode.None;
    }

    public override void OnJoinedLobby()
    {
        connectGiveUp = 0f;
        var refs = Refs;
        if (refs == null) return;
        var l = refs.launcher;
        if (mode == Mode.Host && !NetSession.InRoom)
        {
            string nick = NetSession.NickName.Length > 0 ? NetSession.NickName : "HOST";
            if (l.roomnameInput) l.roomnameInput!.text = Nickname.Clean(nick + " ROOM");
            l.CreateRoom();
        }
        else if (mode == Mode.Connect)
        {
            joinGiveUp = Time.unscaledTime + JoinGiveUpSeconds;
            l.OpenRoomBrowser();
        }
    }

    public override void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        if (mode != Mode.Connect || joinAsked) return;
        var l = Refs?.launcher;
        if (l == null) return;
        // The launcher has rebuilt its entries from this update (it heard it first or hears it next frame).
        foreach (var info in roomList)
        {
            if (info.RemovedFromList || info.IsPrivate || info.PlayerCount >= info.MaxPlayers) continue;
            joinAsked = true;
            l.JoinRoom(info);
            return;
        }
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        if (mode == Mode.Connect) joinAsked = false;
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        // A headless host has nobody to press start: it starts a few seconds after someone joins.
        if (mode == Mode.Host && MenuContext.Of(World).Options.Headless) autoStartAt = Time.unscaledTime + 3f;
    }

    protected override void Update()
    {
        if (connectGiveUp > 0f && Time.unscaledTime > connectGiveUp)
            Fail($"{Target}: no answer within {ConnectGiveUpSeconds:0} s");
        if (mode == Mode.Connect && !joinAsked && joinGiveUp > 0f && Time.unscaledTime > joinGiveUp)
            Fail($"{Target}: no open room to join there");
        if (autoStartAt > 0f && Time.unscaledTime >= autoStartAt)
        {
            autoStartAt = -1f;
            Refs?.launcher.StartGame();
            mode = Mode.None;
        }
    }
}
