using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// Tells the player why the session ended, in the menu or in a mission: a connection that dropped or was
/// refused, and the departure of the player whose copy of the game runs the server. A room on such a server
/// lives only as long as its host stays: when the host leaves or quits, the others are sent to the menu with
/// the reason instead of playing on until the server vanishes under them.
/// </summary>
public sealed class SessionWatch : NetBehaviour
{
    /// <summary>Player property set by the player whose game runs the room's server.</summary>
    public const string HostKey = "host";
    public const string HostLeftTitle = "THE HOST LEFT";
    public const string DisconnectedTitle = "DISCONNECTED";

    public static void Install(World w)
    {
        var go = new GameObject("SessionWatch");
        go.AddComponent<SessionWatch>();
        DontDestroyOnLoad(go);
    }

    private NetClient Net => NetSession.ClientOf(World);

    /// <summary>
    /// The port of the server this process runs and this client plays on (the "local" region, or --host),
    /// which other machines join; 0 when it plays on someone else's.
    /// </summary>
    public static int HostingPort(World w)
    {
        var net = NetSession.ClientOf(w);
        if (!net.IsConnected || net.OfflineMode) return 0;
        if (net.CurrentRegion == ServerSettings.LocalRegion) return net.LocalServerPort;
        if (net.CurrentRegion == LaunchDirector.HostRegion && w.GetService<HostedServer>() is { } hosted) return hosted.Host.Port;
        return 0;
    }

    public override void OnJoinedRoom()
    {
        if (HostingPort(World) > 0) Net.LocalPlayer.SetCustomProperties(new NetProperties { [HostKey] = true });
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (otherPlayer.IsLocal || !otherPlayer.CustomProperties.Get(HostKey, false)) return;
        string name = Nickname.Clean(otherPlayer.NickName);
        MenuNotice.Of(World).Post(HostLeftTitle, $"{(name.Length > 0 ? name : "The host")} ran this room's server on their computer and left it, so the room has closed.");
        Net.LeaveRoom();
        if (SceneManager.GetActiveScene().buildIndex > 0) SceneManager.LoadScene(0);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        var why = DisconnectText.Of(cause, Net.DisconnectMessage, DisconnectText.AddressOf(Net));
        if (why == null) return;
        MenuNotice.Of(World).Post(DisconnectedTitle, char.ToUpperInvariant(why[0]) + why[1..] + ".");
    }
}
