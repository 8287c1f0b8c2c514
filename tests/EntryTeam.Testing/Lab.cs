using System.Diagnostics;

namespace EntryTeam.Testing;

/// <summary>
/// A real server and client worlds stepped in turn, one frame each, in the order they were added: what every
/// multiplayer test starts from. Over <see cref="LabLink.Udp"/> the server runs on its own thread and a frame
/// leaves the sockets a millisecond; over <see cref="LabLink.Memory"/> the server takes its pass before the clients'.
/// </summary>
public class Lab<TClient> : IDisposable where TClient : LabClient
{
    public readonly List<TClient> Clients = new();
    public readonly HeadlessHost Host;
    /// <summary>Every line the server logged.</summary>
    public readonly List<string> ServerLog = new();
    /// <summary>The server over UDP; null on the memory link.</summary>
    protected readonly ServerHost? UdpServer;
    /// <summary>The server on the memory link; null over UDP.</summary>
    protected readonly NetServer? MemoryServer;
    private readonly MemoryNetwork? network;
    /// <summary>Where clients connect: the server, or a proxy in front of it.</summary>
    public int ConnectPort;
    /// <summary>
    /// How long <see cref="Pump"/> waits by default, in seconds of real time: generous, because a passing wait
    /// ends as soon as its condition holds and a loaded machine steps missions slowly.
    /// </summary>
    protected double Timeout = 30;
    /// <summary>How many frames <see cref="StepUntil"/> steps by default.</summary>
    protected int FrameBudget = 300;

    public Lab(LabLink link, ServerOptions options, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        void Log(string line) { lock (ServerLog) ServerLog.Add(line); }
        if (link == LabLink.Udp)
        {
            UdpServer = ServerHost.StartUdp(0, options, Log);
            ConnectPort = UdpServer.Port;
        }
        else
        {
            network = new MemoryNetwork();
            MemoryServer = new NetServer(new MemoryServerTransport(network), options, Log);
            Assert.True(MemoryServer.Start(1), "the in-memory server did not start");
            ConnectPort = 1;
        }
    }

    /// <summary>Where clients connect on this lab's link.</summary>
    public string ConnectHost => network != null ? "mem" : "127.0.0.1";

    /// <summary>The memory link's network, for peers that speak to the server below the client.</summary>
    public MemoryNetwork Network => network ?? throw new InvalidOperationException("a lab over UDP has no in-memory network");

    /// <summary>A new client transport on the memory link.</summary>
    public IClientTransport MemoryTransport() => new MemoryClientTransport(Network);

    public TClient this[int i] => Clients[i];

    public TClient Add(TClient client)
    {
        Clients.Add(client);
        Host.Add(client.World);
        return client;
    }

    /// <summary>Steps the server (on the memory link) and every world, <paramref name="n"/> times.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            MemoryServer?.Update();
            Host.Step();
            if (UdpServer != null) Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="seconds"/> of real time.</summary>
    public bool Pump(Func<bool> until, double? seconds = null)
    {
        var sw = Stopwatch.StartNew();
        double limit = seconds ?? Timeout;
        while (sw.Elapsed.TotalSeconds < limit)
        {
            Frames(1);
            if (until()) return true;
        }
        return until();
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="frames"/> frames.</summary>
    public bool StepUntil(Func<bool> until, int? frames = null)
    {
        for (int i = 0, n = frames ?? FrameBudget; i < n; i++)
        {
            if (until()) return true;
            Frames(1);
        }
        return until();
    }

    public void ConnectAll()
    {
        foreach (var c in Clients) Assert.True(c.Net.Connect(ConnectHost, ConnectPort));
        Assert.True(Pump(() => Clients.All(c => c.Net.IsConnected)), "clients did not connect");
    }

    /// <summary>Everyone connects; client 0 creates the room and the others join one by one, so actor numbers follow client order.</summary>
    public void JoinAll(string room, RoomOptions? options = null)
    {
        ConnectAll();
        Clients[0].Net.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 });
        Assert.True(Pump(() => Clients[0].Net.InRoom), "room not created");
        for (int i = 1; i < Clients.Count; i++)
        {
            var c = Clients[i];
            c.Net.JoinRoom(room);
            Assert.True(Pump(() => c.Net.InRoom), $"{c.World.Name} did not join");
        }
        Assert.True(Pump(() => Clients.All(c => c.Net.CurrentRoom!.PlayerCount == Clients.Count)), "the room did not fill");
    }

    public virtual void Dispose()
    {
        Host.Shutdown();
        UdpServer?.Stop();
        MemoryServer?.Dispose();
    }
}
