using EntryTeam.Net;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Interaction;

/// <summary>What a restraint asks of the acting player, on that player's client, for suspects and hostages alike.</summary>
internal static class Restraint
{
    /// <summary>The player of this view on this client, or null (logged: the probe only passes its own view).</summary>
    public static Player? ActingPlayer(Component subject, int viewId)
    {
        var p = NetView.Find(viewId)?.GetComponent<Player>();
        if (p == null) subject.World.Log.Write(LogLevel.Warning, $"'{subject.name}': no player of view {viewId} to restrain it");
        return p;
    }

    /// <summary>
    /// A player with a reload running or the weapon away (changing, drawing, or already in a restraint) cannot
    /// restrain: the subject stays restrainable, and a press once the hands are free works.
    /// </summary>
    public static bool HandsFree(Player p) => p.isAlive && !p.reloading && !p.holster && !p.arresting;

    /// <summary>The player puts the weapon away and plays the cuffing, frozen until it ends.</summary>
    public static void Begin(Player p)
    {
        p.arresting = true;
        p.StartPlayerArrestAnimation();
    }
}
