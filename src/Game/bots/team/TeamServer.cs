using EntryTeam.Net;

namespace EntryTeam.Game.Bots;

/// <summary>
/// The server a lone offline player and their bots share: the real server core on the in-memory link, stepped
/// with the owner's world. Offline mode's own service is a room of one that is always its own master, and a
/// socket would open the computer to the network for a game meant to be played alone; this is neither.
/// </summary>
public sealed class TeamServer : IDisposable
{
    public const string Address = "team";
    public readonly MemoryNetwork Network = new();
    private readonly NetServer server;

    public int Port { get; }

    public TeamServer(string gameVersion, Logger log)
    {
        server = new NetServer(new MemoryServerTransport(Network),
            new ServerOptions { GameVersion = gameVersion, Region = "offline", MaxPlayersPerRoom = 1 + BotTeam.MaxBots }, s => log.Write(LogLevel.Info, s));
        if (!server.Start(1)) throw new InvalidOperationException("the offline team's server did not start");
        Port = 1;
    }

    public void Update() => server.Update();

    public void Dispose() => server.Dispose();
}
