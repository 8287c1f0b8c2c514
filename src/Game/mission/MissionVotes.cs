using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>
/// The end-of-mission votes the manager has received: each player of the room counts once, however often a
/// vote of theirs arrives, so no single client can end the mission for the others by repeating its call.
/// </summary>
internal sealed class MissionVotes
{
    private readonly HashSet<int> voters = new();

    /// <summary>Counts the sender's vote; false when that player has voted already.</summary>
    public bool Count(NetMessageInfo info) => voters.Add(info.Sender?.ActorNumber ?? 0);

    /// <summary>A player left the room: their vote goes with them, so the votes in never outnumber the players there.</summary>
    public bool Leave(int actorNumber) => voters.Remove(actorNumber);

    public int Present => voters.Count;
}
