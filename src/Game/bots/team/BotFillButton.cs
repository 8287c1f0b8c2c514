using EntryTeam.Net;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Bots;

/// <summary>
/// The room screen's "fill with bots": shown to the master of a room on a server this game runs (or the offline
/// team's) while seats are free; the press seats a bot officer in each.
/// </summary>
public sealed class BotFillButton : MonoBehaviour
{
    public GameObject? button;

    public void Fill()
    {
        var room = NetSession.ClientOf(World).CurrentRoom;
        if (room == null || !Offers(World)) return;
        var team = BotTeam.Of(World);
        team.Fill(team.Members.Count + BotTeam.FreeSeats(room));
    }

    /// <summary>Whether the room of <paramref name="w"/>'s player can take bots now.</summary>
    public static bool Offers(World w)
    {
        var net = NetSession.ClientOf(w);
        if (!net.InRoom || !net.IsMasterClient || BotTeam.FreeSeats(net.CurrentRoom) == 0) return false;
        if (w.GetService<BotTeam>() is { } t && (t.Waiting > 0 || t.Members.Count >= BotTeam.MaxBots)) return false;
        return SessionWatch.HostingPort(w) > 0 || w.GetService<BotTeam>()?.Offline == true;
    }

    protected override void Update()
    {
        if (button == null) return;
        bool show = Offers(World);
        if (button.activeSelf != show) button.SetActive(show);
    }
}
