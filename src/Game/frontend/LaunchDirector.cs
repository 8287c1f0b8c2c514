using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// Carries out the command line once per run through the menu's own operations: straight into an offline
/// mission, hosting a room, or joining the first room of a server. Also applies --name and --region.
/// </summary>
public sealed class LaunchDirector : NetBehaviour
{
    public const string HostRegion = "host";
    public const string DirectRegion = "direct";

    private enum Mode { None, Offline, Host, Connect }
    private Mode mode;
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
        l.StartOnline();
    }

    private static bool ResolveMap(MenuContext ctx, string? name, out MenuMap map)
    {
        var maps = ctx.MapsOf(World.Current);
        map = default;
        if (maps.Count == 0) { Debug.LogError("no mission scenes are registered"); return false; }
        if (name == null) { map = maps[0]; return true; }
        foreach (var m in maps)
            if (string.Equals(m.MapName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(m.SceneName, name, StringComparison.OrdinalIgnoreCase))
            { map = m; return true; }
        Debug.LogError($"--map '{name}': no such map (maps: {string.Join(", ", maps.Select(m => m.MapName))})");
        return false;
    }

    public override void OnJoinedLobby()
    {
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
            joinGiveUp = Time.unscaledTime + 10f;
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

    public override void OnJoinedRoom()
    {
        if (mode == Mode.Connect) mode = Mode.None;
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
        if (mode == Mode.Connect && !joinAsked && joinGiveUp > 0f && Time.unscaledTime > joinGiveUp)
        {
            joinGiveUp = 0f;
            var l = Refs?.launcher;
            var o = MenuContext.Of(World).Options;
            Debug.LogError($"--connect {o.ConnectHost}:{o.ConnectPort}: no open room to join");
            if (l != null && l.errortext) { l.CloseMenus(); l.errortext!.text = $"No open room at {o.ConnectHost}:{o.ConnectPort}"; l.errorScreen?.SetActive(true); }
            mode = Mode.None;
        }
        if (autoStartAt > 0f && Time.unscaledTime >= autoStartAt)
        {
            autoStartAt = -1f;
            Refs?.launcher.StartGame();
            mode = Mode.None;
        }
    }
}
