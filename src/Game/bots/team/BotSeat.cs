using EntryTeam.Net;

namespace EntryTeam.Game.Bots;

/// <summary>
/// A bot world's way into its room: connects to the server, joins the room by name from the lobby (the menu's
/// launcher takes it there), or opens it, and once in follows the room's master into every mission as any player
/// does. Records why it is out, when it is.
/// </summary>
public sealed class BotSeat : NetBehaviour
{
    public string host = "127.0.0.1";
    public int port;
    /// <summary>The owner's in-process server, when the team plays offline; null over UDP.</summary>
    public MemoryNetwork? memory;
    public string room = "";
    public string? password;
    /// <summary>Opens the room (for this many players) instead of joining it: the first of a squad on a dedicated server.</summary>
    public int opens;

    private bool asked;

    /// <summary>In the owner's room (from the join on).</summary>
    public bool Joined { get; private set; }
    /// <summary>Out for good: refused, disconnected, or out of the room after being in it.</summary>
    public bool Gone { get; private set; }
    /// <summary>Why it is out, when it did not choose to be.</summary>
    public string? Failure { get; private set; }

    private NetClient Net => NetSession.ClientOf(World);

    protected override void Start()
    {
        var net = Net;
        if (memory != null) { var m = memory; net.TransportFactory = () => new MemoryClientTransport(m); }
        if (!net.Connect(host, port)) Out($"cannot connect to {host}:{port}");
    }

    public override void OnJoinedLobby()
    {
        if (asked || Gone) return;
        asked = true;
        if (opens > 0) Net.CreateRoom(room, new RoomOptions { MaxPlayers = opens });
        else Net.JoinRoom(room, password);
    }

    public override void OnCreateRoomFailed(short returnCode, string message) => Out($"could not open the room '{room}' ({message})");

    public override void OnJoinedRoom() => Joined = true;

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        // The room may not be open yet (its opener is a bot that connected at the same moment, over the same lossy
        // link): asked again a second later, for a while. Real seconds, not the world's: a bot world may be stepped
        // faster than real time, and the opener's request travels in real time.
        if (returnCode == ErrorCode.RoomNotFound)
        {
            if (!waiting.IsRunning) waiting.Start();
            if (waiting.Elapsed.TotalSeconds < JoinWaitSeconds) { askAt = waiting.Elapsed.TotalSeconds + 1.0; return; }
        }
        Out($"could not join the room '{room}' ({message})");
    }

    /// <summary>Real seconds a bot keeps asking for a room that is not there yet.</summary>
    public const double JoinWaitSeconds = 20;
    private readonly System.Diagnostics.Stopwatch waiting = new();
    private double askAt = -1;

    protected override void Update()
    {
        if (askAt < 0 || waiting.Elapsed.TotalSeconds < askAt) return;
        askAt = -1;
        if (!Gone && !Net.InRoom && Net.InLobby) Net.JoinRoom(room, password);
    }

    public override void OnLeftRoom() { if (Joined) Out(null); }

    public override void OnDisconnected(DisconnectCause cause) =>
        Out(cause == DisconnectCause.DisconnectByClientLogic ? null : $"disconnected: {Frontend.DisconnectText.Of(cause, Net.DisconnectMessage, $"{host}:{port}")}");

    private void Out(string? why)
    {
        if (Gone) return;
        Gone = true;
        Failure = why;
    }
}
