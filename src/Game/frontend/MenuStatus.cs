/*
 * Start looks up the region button's label once, then Update polls the network client, the
 * launcher and the hosting port each frame. Two groups of cached values, one for region, name and
 * port and one for the room, decide whether their labels are rewritten. The two hints are instead
 * compared with their objects' own active state. Without refs, both methods do nothing.
 */
using System.Globalization;
using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// Keeps the menu's informative labels current (region, name, the address others join, room map and head count, the
/// waiting and empty-list hints). Texts are rebuilt only when what they show changes.
/// </summary>
public sealed class MenuStatus : MonoBehaviour
{
    public MenuRefs? refs;

    /// <summary>
    /// These starting values, like the -1s below, differ from what an idle menu reports, so the
    /// first Update fills the labels even with no room or host.
    /// </summary>
    private string shownRegion = "\0", shownNick = "\0", shownMap = "\0";
    private int shownPort = -1, shownCount = -1, shownMax = -1;
    private Text? regionLabel;

    protected override void Start()
    {
        if (refs != null && refs.buttons.TryGetValue("Region", out var b))
            regionLabel = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
    }

    protected override void Update()
    {
        if (refs == null) return;
        var net = NetSession.Client;
        var settings = refs.launcher.serverSettings ?? net.Settings;
        // The region actually connected to wins; offline, or while its name is still empty, the
        // configured one is shown.
        string region = net.IsConnected && net.CurrentRegion.Length > 0 ? net.CurrentRegion : settings.EffectiveRegion;
        string nick = net.NickName;
        int port = SessionWatch.HostingPort(World);
        if (region != shownRegion || nick != shownNick || port != shownPort)
        {
            shownRegion = region; shownNick = nick; shownPort = port;
            string r = region.ToUpperInvariant();
            if (regionLabel != null) regionLabel.text = "REGION: " + r;
            refs.lobbyStatus.text = nick.Length > 0 ? $"PLAYING AS {nick}   ·   REGION {r}" : $"REGION {r}";
            // Another machine needs this machine's address on the network, not the loopback one.
            refs.lobbyAddress.text = refs.roomAddress.text = port > 0
                ? string.Create(CultureInfo.InvariantCulture, $"HOSTING HERE   ·   OTHERS JOIN WITH --connect {LanAddress.Find()}:{port}")
                : "";
        }

        var room = net.CurrentRoom;
        string map = room?.CustomProperties.Get(Launcher.MapKey, "") ?? "";
        int count = room?.PlayerCount ?? 0, max = room?.MaxPlayers ?? 0;
        if (map != shownMap || count != shownCount || max != shownMax)
        {
            shownMap = map; shownCount = count; shownMax = max;
            // A max of 0 means no limit to show: 3 of 8 gives "3/8 PLAYERS", 3 of 0 gives "3
            // PLAYERS".
            string heads = max > 0 ? string.Create(CultureInfo.InvariantCulture, $"{count}/{max} PLAYERS") : string.Create(CultureInfo.InvariantCulture, $"{count} PLAYERS");
            refs.roomInfo.text = map.Length > 0 ? $"MAP {map}   ·   {heads}" : heads;
        }

        bool canStart = refs.launcher.startButton && refs.launcher.startButton!.activeSelf;
        // The hint must be the opposite of canStart, so equal values mean it is stale and needs
        // switching.
        if (refs.waiting.gameObject.activeSelf == canStart) refs.waiting.gameObject.SetActive(!canStart);
        bool empty = refs.launcher.allRoomButtons.Count == 0;
        if (refs.browserEmpty.gameObject.activeSelf != empty) refs.browserEmpty.gameObject.SetActive(empty);
    }
}
