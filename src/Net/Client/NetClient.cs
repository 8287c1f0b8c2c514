/*
 * Runs one client session as a state machine driven by two frame calls. Connect opens a transport
 * and sends a hello; from then on Receive polls that transport, whose callbacks only store packets
 * in inbox and note a lost link, and afterwards processes both. Outgoing messages collect in
 * outbox and snapOut until Flush sends them in batches. EndSession is the common teardown: it
 * empties the buffers, closes the transport and can queue OnDisconnected in deferred, so the game
 * hears of it from Receive and not inside the call that caused it. Offline mode takes the same
 * path against a server held in this process over an in-memory transport.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// One world's session with the multiplayer service (online, "local" embedded server, or offline).
/// Everything runs on the world's game thread: received messages are handled at frame step 3
/// (<see cref="Receive"/>) and queued sends leave once per network tick at step 11 (<see cref="Flush"/>).
/// Game code reaches it through <see cref="NetSession"/>.
/// </summary>
public sealed partial class NetClient : INetworkStage, IShutdownStage, IClientEvents
{
    /// <summary>
    /// The order matters: tests such as state &gt;= Connected count Connected, Joining and InRoom
    /// as having a working session. A new value must go on the right side of Connected.
    /// </summary>
    private enum State { Disconnected, Connecting, Connected, Joining, InRoom }

    private readonly World world;
    private State state;
    private IClientTransport? transport;
    /// <summary>
    /// Started by the first connect to the local region and reused by later ones, so it keeps the
    /// GameVersion and ServerKey it was started with. Disconnecting leaves it running; Shutdown
    /// stops it.
    /// </summary>
    private ServerHost? embedded;
    private NetServer? offlineServer;
    private bool offline;
    private NetRoom? room;
    private bool inLobby;
    private string nickName = "";
    /// <summary>
    /// Set while the transport is being polled and consumed at the end of Receive; null means no
    /// loss is waiting to be handled.
    /// </summary>
    private LinkEnd? linkEnded;
    private DisconnectCause endCause;
    /// <summary>
    /// Callbacks for the game, run at the start of the next Receive. LinkLost also drains the queue
    /// itself.
    /// </summary>
    private readonly Queue<Action> deferred = new();

    private readonly Dictionary<int, NetView> views = new();
    private readonly HashSet<int> goneViews = new();
    private readonly NetWriter outbox = new(1024);
    private readonly NetWriter snapOut = new(1024);
    private readonly NetWriter viewData = new(256);
    private readonly NetWriter inbox = new(4096);
    private int inboxPos;
    private bool pausedForScene;
    private readonly NetStream stream = new();
    private readonly List<string> methodNames = new() { "" };
    private readonly Dictionary<string, int> methodIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomInfo> roomCache = new(StringComparer.Ordinal);
    private int nextViewSerial = 1;
    private float nextSend, nextSerialize;
    private uint snapshotSeq;
    /// <summary>
    /// Cached arrays, rebuilt on the next read after PlayersChanged sets them to null. Code that
    /// changes the room's players has to call it, or readers keep the old list.
    /// </summary>
    private NetPlayer[]? playerList, playerListOthers;

    private readonly LineLimiter lines;

    public NetClient(World world)
    {
        this.world = world;
        lines = new LineLimiter((level, text) => Log(level, text));
        LocalPlayer = new NetPlayer(this, 0, "", isLocal: true);
        world.Scenes.sceneLoaded += OnSceneLoaded;
        // A scene loaded before this object existed raises no sceneLoaded event here, so its views
        // are assigned now.
        using (world.Enter()) AssignSceneViews();
    }

    // ---- settings ----

    public string GameVersion { get; set; } = "";
    public ServerSettings Settings { get; set; } = new();
    /// <summary>Network ticks per second: queued messages leave together once per tick (0 = every frame).</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>Observed state is sent this many times per second.</summary>
    public int SerializationRate { get; set; } = 15;
    /// <summary>When on, the master client's scene loads for the room are repeated on this client.</summary>
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>Held calls for views that never appear are dropped after this many seconds.</summary>
    public float HoldSeconds { get; set; } = 10f;
    /// <summary>Seconds over which repeated warnings of one kind (refused calls, malformed messages) are summed up in one line.</summary>
    public float LogInterval { get => lines.Interval; set => lines.Interval = value; }
    /// <summary>Makes the UDP transport; tests put the in-memory one here.</summary>
    public Func<IClientTransport> TransportFactory { get; set; } = () => new LiteNetClientTransport();

    public string NickName
    {
        get => nickName;
        set
        {
            // Null becomes an empty name. With a session up, the new name is queued as a message;
            // without one, the next Connect carries it in the hello.
            nickName = value ?? "";
            LocalPlayer.NickName = nickName;
            if (state >= State.Connected) { int m = Framing.Begin(outbox, MsgType.SetNickName); outbox.PutString(Clip(nickName)); Framing.End(outbox, m); }
        }
    }

    /// <summary>
    /// Keeps text within MaxNameBytes of UTF-8. Text that is too long is cut to a quarter as many
    /// chars, which fits whatever the characters are, since one char needs at most 3 bytes: with a
    /// limit of 64, the cut leaves 16 chars, at most 48 bytes.
    /// </summary>
    private static string Clip(string s) => System.Text.Encoding.UTF8.GetByteCount(s) <= Protocol.MaxNameBytes ? s : s[..Math.Min(s.Length, Protocol.MaxNameBytes / 4)];

    // ---- state ----

    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline) return;
            if (value) StartOffline();
            else StopOffline();
        }
    }

    public bool IsConnected => offline || state >= State.Connected;
    public bool IsConnectedAndReady => IsConnected && state != State.Joining;
    public bool InLobby => inLobby;
    public bool InRoom => room != null && state == State.InRoom;
    public NetRoom? CurrentRoom => InRoom ? room : null;
    public NetPlayer LocalPlayer { get; }
    public int LocalActorNumber => LocalPlayer.ActorNumber;
    /// <summary>
    /// Offline this is true even outside a room; online it needs a joined room whose master has
    /// this player's actor number.
    /// </summary>
    public bool IsMasterClient => offline || (InRoom && room!.MasterClientId == LocalPlayer.ActorNumber);
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(room!.MasterClientId);
    public string CurrentRegion { get; private set; } = "";
    /// <summary>Port of the embedded server behind the "local" region, 0 when none runs.</summary>
    public int LocalServerPort => embedded?.Port ?? 0;
    /// <summary>Payload bytes sent and received since connecting (or the last <see cref="ResetTrafficCounters"/>).</summary>
    public long BytesSent => (transport?.BytesSent ?? 0) - sentBase;
    public long BytesReceived => (transport?.BytesReceived ?? 0) - receivedBase;
    /// <summary>
    /// Transport totals at the last reset, subtracted by the properties above: a total of 5000 with
    /// a base of 3000 reads as 2000.
    /// </summary>
    private long sentBase, receivedBase;
    public void ResetTrafficCounters() { sentBase = transport?.BytesSent ?? 0; receivedBase = transport?.BytesReceived ?? 0; }

    /// <summary>Players of the current room in ascending actor number (empty outside a room).</summary>
    public NetPlayer[] PlayerList => playerList ??= room == null ? [] : room.Players.Values.OrderBy(p => p.ActorNumber).ToArray();
    public NetPlayer[] PlayerListOthers => playerListOthers ??= PlayerList.Where(p => !p.IsLocal).ToArray();

    private void PlayersChanged() { playerList = null; playerListOthers = null; }

    // ---- connecting ----

    /// <summary>Connects to the region of <see cref="Settings"/>. Result: OnConnectedToMaster or OnDisconnected.</summary>
    public bool ConnectUsingSettings() => ConnectToRegion(Settings.EffectiveRegion);

    /// <summary>
    /// False means no attempt was started. The first two refusals are only logged, as the current
    /// session goes on; an unknown region or a failed start also queues OnDisconnected.
    /// </summary>
    public bool ConnectToRegion(string region)
    {
        if (offline) { Log(LogLevel.Warning, "ConnectToRegion: offline mode is on"); return false; }
        if (state != State.Disconnected) { Log(LogLevel.Warning, "ConnectToRegion: already connected or connecting"); return false; }
        DisposeDirectory();
        if (!Settings.TryResolve(region, out var host, out var port, out bool local))
        {
            Log(LogLevel.Error, $"region '{region}' is not in the server settings");
            deferred.Enqueue(() => Dispatch(c => c.OnDisconnected(DisconnectCause.InvalidRegion)));
            return false;
        }
        // A region with two or more addresses goes through the directory, which picks a server
        // first; one address is connected to directly below.
        if (!local && Settings.AddressesOf(region) is { Length: > 1 } fleet) return ConnectToFleet(region, fleet);
        if (local)
        {
            // Port 0 lets the system choose a free port, so the real one is read back from
            // embedded.Port afterwards.
            try { embedded ??= ServerHost.StartUdp(0, new ServerOptions { GameVersion = GameVersion, ServerKey = Settings.ServerKey, Region = ServerSettings.LocalRegion }, s => Console.Error.WriteLine("[local server] " + s)); } // its own thread: not the world's log
            catch (Exception e) { Log(LogLevel.Error, "cannot start the local server: " + e.Message); deferred.Enqueue(() => Dispatch(c => c.OnDisconnected(DisconnectCause.Exception))); return false; }
            host = "127.0.0.1";
            port = embedded.Port;
        }
        CurrentRegion = region;
        return Connect(host, port);
    }

    /// <summary>Connects to a server at an address (tests, direct joins).</summary>
    public bool Connect(string host, int port)
    {
        // True means only that the attempt has begun; acceptance or refusal arrives through later
        // Receive calls. Needs the Disconnected state, and offline still false.
        if (offline || state != State.Disconnected) return false;
        DisposeTransport();
        transport = TransportFactory();
        var hello = new NetWriter(128);
        // The hello's fields carry no names, so their order and types are part of the protocol and
        // must match what the server reads.
        hello.PutUInt(Protocol.Magic);
        hello.PutShort((short)Protocol.Version);
        hello.PutString(Clip(GameVersion));
        hello.PutString(Clip(Settings.ServerKey));
        hello.PutString(Clip(nickName));
        state = State.Connecting;
        // A loss noted for the previous transport must not be taken for a loss of the new one.
        linkEnded = null;
        try { transport.Connect(host, port, hello.Span); }
        catch (Exception e)
        {
            Log(LogLevel.Error, $"cannot connect to {host}:{port}: {e.Message}");
            state = State.Disconnected;
            DisposeTransport();
            deferred.Enqueue(() => Dispatch(c => c.OnDisconnected(DisconnectCause.ExceptionOnConnect)));
            return false;
        }
        return true;
    }

    /// <summary>Ends the connection (and offline mode's local session); OnDisconnected follows at the next frame.</summary>
    public void Disconnect()
    {
        // StopOffline ends the session without a callback, so the one the game expects is queued
        // here.
        if (offline) { StopOffline(); deferred.Enqueue(() => Dispatch(c => c.OnDisconnected(DisconnectCause.DisconnectByClientLogic))); return; }
        if (state == State.Disconnected) return;
        var bye = new byte[] { (byte)RejectReason.ClientLeft, 0 };
        try { transport?.Disconnect(bye); } catch (Exception e) { Log(LogLevel.Warning, "disconnect: " + e.Message); }
        EndSession(DisconnectCause.DisconnectByClientLogic, raise: true);
    }

    /// <summary>
    /// With raise false the end is silent and the region directory and any pending hop survive,
    /// which moving between servers relies on. With raise true both are dropped and OnDisconnected
    /// is queued, unless the state was already Disconnected; a session still Connecting counts, so
    /// a failed attempt is reported too.
    /// </summary>
    private void EndSession(DisconnectCause cause, bool raise)
    {
        bool wasConnected = state != State.Disconnected;
        if (room != null) ClearRoom();
        state = State.Disconnected;
        inLobby = false;
        // Unread and unsent messages belong to the old session and must not leak into the next
        // one.
        inbox.Clear(); inboxPos = 0; outbox.Clear(); snapOut.Clear();
        pausedForScene = false;
        DisposeTransport();
        if (raise) DisposeDirectory();
        if (raise && wasConnected) deferred.Enqueue(() => Dispatch(c => c.OnDisconnected(cause)));
    }

    private void DisposeTransport()
    {
        // The field is cleared before Dispose, so even a Dispose that throws leaves no dead
        // transport in use.
        var t = transport;
        transport = null;
        try { t?.Dispose(); } catch (Exception e) { Log(LogLevel.Warning, "closing the transport: " + e.Message); }
    }

    private void StartOffline()
    {
        if (state != State.Disconnected) EndSession(DisconnectCause.DisconnectByClientLogic, raise: false);
        var net = new MemoryNetwork();
        offlineServer = new NetServer(new MemoryServerTransport(net), new ServerOptions { Region = "offline", MaxPlayersPerRoom = 1 }, s => world.Log.Write(LogLevel.Info, s));
        offlineServer.Start(1);
        // The factory is swapped for this one Connect and then put back, so later online connects
        // use the configured transport.
        var saved = TransportFactory;
        TransportFactory = () => new MemoryClientTransport(net);
        Connect("offline", 1);
        TransportFactory = saved;
        // Set only after Connect, which refuses to run while offline is true.
        offline = true;
        CurrentRegion = "offline";
        offlineServer.Update();
    }

    private void StopOffline()
    {
        offline = false;
        EndSession(DisconnectCause.DisconnectByClientLogic, raise: false);
        offlineServer?.Shutdown();
        offlineServer = null;
    }

    // ---- frame stages ----

    /// <summary>Frame step 3: take in what arrived and deliver events and calls.</summary>
    public void Receive()
    {
        while (deferred.TryDequeue(out var a)) a();
        // The offline server has no thread of its own. Updating it here lets its answers be picked
        // up by the poll below; the update at the end of Flush takes in what was just sent.
        offlineServer?.Update();
        PollRegion();
        if (transport != null)
        {
            try { transport.Poll(this); }
            catch (Exception e) { Log(LogLevel.Error, "network poll failed: " + e.Message); }
        }
        ReleaseHeld();
        ProcessInbox();
        // Handled last, so messages that arrived before the link ended are still processed.
        if (linkEnded is { } how) LinkLost(how);
    }

    /// <summary>Frame step 11: once per network tick, observed state is written and queued messages leave in one batch.</summary>
    public void Flush()
    {
        float now = world.Time.unscaledTime;
        if (transport != null && state >= State.Connected && (SendRate <= 0 || now >= nextSend))
        {
            // The next tick counts from the planned time, not from now, so uneven frames don't
            // lower the rate: at 30 per second, a tick planned for 1.000 and run at 1.010 plans
            // the next for about 1.033. After a stall, Math.Max moves the plan up to now, so
            // missed ticks are not made up in a burst.
            nextSend = SendRate <= 0 ? now : Math.Max(now, nextSend + 1f / SendRate - 0.0001f);
            // Snapshots are written only inside a send tick, so SendRate also caps
            // SerializationRate. A rate of 0 turns them off.
            if (InRoom && now >= nextSerialize && SerializationRate > 0)
            {
                nextSerialize = Math.Max(now, nextSerialize + 1f / SerializationRate - 0.0001f);
                // Alone in the room there is nobody to receive state.
                if (room!.PlayerCount > 1) WriteSnapshots();
            }
            SendAll(outbox, NetChannel.Reliable);
            SendAll(snapOut, NetChannel.Sequenced);
            transport.Flush();
        }
        offlineServer?.Update();
    }

    /// <summary>
    /// Cuts the batch into the chunks Framing.NextChunk marks out and sends them in order. Each end
    /// must lie beyond its start or the loop would not finish, and the batch is cleared only
    /// afterwards because span views its buffer.
    /// </summary>
    private void SendAll(NetWriter batch, NetChannel channel)
    {
        if (batch.Length == 0) return;
        var span = batch.Span;
        int start = 0;
        while (start < span.Length)
        {
            int end = Framing.NextChunk(span, start);
            transport!.Send(span[start..end], channel);
            start = end;
        }
        batch.Clear();
    }

    public void Shutdown()
    {
        if (offline) StopOffline();
        else if (state != State.Disconnected) Disconnect();
        // Drops the OnDisconnected that Disconnect has just queued, so the game gets no callback
        // from a world that is closing.
        deferred.Clear();
        embedded?.Stop();
        embedded = null;
        DisposeDirectory();
        world.Scenes.sceneLoaded -= OnSceneLoaded;
    }

    // ---- transport events (inside Poll) ----

    void IClientEvents.OnConnected() { }

    void IClientEvents.OnData(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        // Keep only whole, well-framed messages; a broken packet is dropped.
        int pos = 0;
        // Walks the whole packet before anything is stored, so one bad message rejects all of it
        // and inbox holds only well-framed data.
        try { while (Framing.Next(packet, ref pos, out _)) { } }
        catch (ProtocolException e) { BadMessages++; Limited("malformed packets", LogLevel.Warning, "dropped a malformed packet: " + e.Message); return; }
        // Copied because the span can't be kept beyond this call; ProcessInbox reads it later in
        // the same Receive.
        inbox.PutBytes(packet);
    }

    void IClientEvents.OnDisconnected(LinkEnd how, ReadOnlySpan<byte> payload)
    {
        // The way the link ended gives a first cause; a reason byte in the payload then replaces
        // it if the switch below knows it, otherwise this one stands.
        endCause = how switch
        {
            LinkEnd.Local => DisconnectCause.DisconnectByClientLogic,
            LinkEnd.ConnectFailed => DisconnectCause.ExceptionOnConnect,
            LinkEnd.Timeout => DisconnectCause.Timeout,
            LinkEnd.NetworkError => DisconnectCause.Exception,
            _ => DisconnectCause.DisconnectByServerLogic,
        };
        if (payload.Length > 0)
        {
            var reason = (RejectReason)payload[0];
            string message = "";
            // Unreadable text is ignored, as the reason byte alone is enough to set the cause.
            try { var r = new NetReader(payload[1..]); message = r.GetString(1024); } catch (ProtocolException) { }
            endCause = reason switch
            {
                RejectReason.VersionMismatch => DisconnectCause.VersionMismatch,
                RejectReason.BadServerKey => DisconnectCause.InvalidAuthentication,
                RejectReason.ServerFull => DisconnectCause.MaxCcuReached,
                RejectReason.ProtocolViolation or RejectReason.MalformedHello => DisconnectCause.ProtocolViolation,
                RejectReason.Flooding => DisconnectCause.Flooding,
                RejectReason.ServerShutdown => DisconnectCause.ServerShutdown,
                _ => endCause,
            };
            if (message.Length > 0) DisconnectMessage = message;
        }
        // Only noted here: ending the session now would dispose the transport in the middle of its
        // own Poll.
        linkEnded = how;
    }

    /// <summary>The server's text for the last refusal or kick ("Game version 'x' does not match ...").</summary>
    public string DisconnectMessage { get; private set; } = "";

    /// <summary>
    /// Tries the quiet ways out first: a move away from a server that shut down, then the fallback
    /// of a failed hop. Only when neither takes over does the game hear of the loss.
    /// </summary>
    private void LinkLost(LinkEnd how)
    {
        linkEnded = null;
        if (state == State.Disconnected) return;
        if (MoveOnFromShutdown()) return;
        if (hop != null)
        {
            // Raise is false so that hop and the directory are still there for HopFailed to read.
            EndSession(endCause, raise: false);
            if (HopFailed()) return;
            state = State.Connecting; // so the end below tells the game, as any lost connection does
        }
        if (DisconnectMessage.Length > 0) Log(LogLevel.Warning, $"disconnected: {endCause}: {DisconnectMessage}");
        // This queues OnDisconnected, and the queue is drained right after it, so the game hears
        // in this frame and not the next.
        EndSession(endCause, raise: true);
        while (deferred.TryDequeue(out var a)) a();
    }

    // ---- callbacks ----

    private readonly List<object> extraTargets = new();

    /// <summary>Adds a non-component listener for service events.</summary>
    public void AddCallbackTarget(INetCallbacks target) { if (!extraTargets.Contains(target)) extraTargets.Add(target); }
    public void RemoveCallbackTarget(INetCallbacks target) => extraTargets.Remove(target);

    private void Dispatch(Action<INetCallbacks> call)
    {
        INetCallbacks[] targets;
        using (world.Enter()) targets = EngineObject.FindObjectsOfType<INetCallbacks>();
        foreach (var t in targets)
        {
            // Checked just before each call, since an earlier listener's callback may have
            // destroyed or disabled this one.
            if (t is Behaviour b && (!b || !b.isActiveAndEnabled)) continue;
            // One listener's exception is logged and the remaining listeners are still called.
            try { call(t); }
            catch (Exception e) { Log(LogLevel.Error, $"{t.GetType().Name}: {e}"); }
        }
        // A copy is walked, so a callback may add or remove targets.
        foreach (var t in extraTargets.ToArray())
        {
            try { call((INetCallbacks)t); }
            catch (Exception e) { Log(LogLevel.Error, $"{t.GetType().Name}: {e}"); }
        }
    }

    private void Log(LogLevel level, string text) => world.Log.Write(level, "[net] " + text);
}
