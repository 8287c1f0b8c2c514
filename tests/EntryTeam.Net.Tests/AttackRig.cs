using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;

namespace EntryTeam.Net.Tests;

/// <summary>
/// A hostile client: speaks the protocol over LiteNetLib directly, so none of the checks of the real client
/// stand between it and the server. Records what the server answers.
/// </summary>
public sealed class RawUdpPeer : IDisposable
{
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    private readonly NetPeer peer;
    private readonly NetWriter writer = new(1024);
    public readonly List<MsgType> Got = new();
    /// <summary>Refusals of single operations ("SetPlayerProps: ..."), and failed creates and joins.</summary>
    public readonly List<string> Refusals = new();
    public bool Connected, Ended;
    public RejectReason EndReason;
    public string EndMessage = "";
    public int Actor;
    public long BytesIn;

    public RawUdpPeer(int port, string nick = "raw", string bind = "127.0.0.1", string version = "test-1")
    {
        manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, PingInterval = 250, DisconnectTimeout = 8000, IPv6Enabled = false };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Ended = true;
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                var span = data.GetRemainingBytesSpan();
                EndReason = (RejectReason)span[0];
                try { var r = new NetReader(span[1..]); EndMessage = r.GetString(1024); } catch (ProtocolException) { }
            }
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Take(reader.GetRemainingBytesSpan());
        manager.Start(IPAddress.Parse(bind), IPAddress.IPv6Any, 0);
        var hello = new NetWriter();
        hello.PutUInt(Protocol.Magic); hello.PutShort((short)Protocol.Version); hello.PutString(version); hello.PutString(""); hello.PutString(nick);
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.Span);
    }

    private void Take(ReadOnlySpan<byte> packet)
    {
        BytesIn += packet.Length;
        int pos = 0;
        while (Framing.Next(packet, ref pos, out var msg))
        {
            var r = new NetReader(msg);
            var type = (MsgType)r.GetByte();
            Got.Add(type);
            switch (type)
            {
                case MsgType.JoinedRoom: r.GetBool(); r.GetString(Protocol.MaxNameBytes); Actor = r.GetCount(int.MaxValue); break;
                case MsgType.Refused: { var op = (MsgType)r.GetByte(); r.GetShort(); Refusals.Add($"{op}: {r.GetString(1024)}"); break; }
                case MsgType.CreateRoomFailed or MsgType.JoinRoomFailed: r.GetShort(); Refusals.Add($"{type}: {r.GetString(1024)}"); break;
            }
        }
    }

    public void Poll() => manager.PollEvents();

    public void Send(MsgType type, Action<NetWriter> body, NetChannel channel = NetChannel.Reliable)
    {
        writer.Clear();
        int m = Framing.Begin(writer, type);
        body(writer);
        Framing.End(writer, m);
        SendRaw(writer.Span, channel);
    }

    public void SendRaw(ReadOnlySpan<byte> packet, NetChannel channel = NetChannel.Reliable)
    {
        peer.Send(packet, (byte)channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        manager.TriggerUpdate();
    }

    public void CreateRoom(string name, NetProperties? props = null, string[]? lobbyKeys = null) =>
        Send(MsgType.CreateRoom, w =>
        {
            w.PutString(name); w.PutVarUInt(16); (props ?? new NetProperties()).Write(w);
            w.PutVarUInt((uint)(lobbyKeys?.Length ?? 0)); foreach (var k in lobbyKeys ?? []) w.PutString(k);
            w.PutString("");
        });

    public void JoinRoom(string name) => Send(MsgType.JoinRoom, w => { w.PutString(name); w.PutString(""); });
    public void SetPlayerProps(NetProperties p) => Send(MsgType.SetPlayerProps, w => { w.PutVarUInt((uint)Actor); p.Write(w); });
    public void SetRoomProps(NetProperties p) => Send(MsgType.SetRoomProps, p.Write);

    public void Instantiate(int serial, object?[] data) => Send(MsgType.Instantiate, w =>
    {
        w.PutVarUInt((uint)(Actor * Protocol.ViewIdsPerActor + serial)); w.PutString("Player");
        w.PutVector3(Vector3.Zero); w.PutQuaternion(Quaternion.Identity); w.PutByte(0); NetValues.WriteArgs(w, data);
    });

    /// <summary>A call to a view, for the others (target null) or one actor.</summary>
    public void Rpc(int viewId, string method, int? toActor, params object?[] args) => Send(MsgType.Rpc, w =>
    {
        w.PutVarUInt((uint)viewId); w.PutVarUInt(0); w.PutString(method);
        if (toActor is { } a) { w.PutByte(2); w.PutVarUInt((uint)a); } else w.PutByte(1);
        NetValues.WriteArgs(w, args);
    });

    public void Dispose() => manager.Stop();

    /// <summary>Properties of <paramref name="count"/> keys named prefix0.. with string values of <paramref name="valueBytes"/>.</summary>
    public static NetProperties Props(string prefix, int count, int valueBytes = 4)
    {
        var p = new NetProperties();
        for (int i = 0; i < count; i++) p[prefix + i] = new string('v', valueBytes);
        return p;
    }
}

/// <summary>
/// Well-behaved players beside an attack: two in a room calling each other every 50 ms, and a visitor that
/// keeps creating rooms and joining rooms (the calm one, and any others it is given) and leaving again.
/// Records every call's delay and every failed or slow create and join.
/// </summary>
public sealed class Bystanders
{
    public const double MaxCallDelay = 1.0, MaxJoinSeconds = 3.0;

    private readonly NetLab lab;
    private readonly TestClient a, b, visitor;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<int, double> sentAt = new();
    private int seq, seen, cycle;
    private double nextCall, visitAsked = -1, leaveAt = -1, idleUntil;
    public readonly List<double> Delays = new();
    public readonly List<string> Failures = new();
    public int Visits;
    /// <summary>Rooms the visitor also joins in turn (the attacked room, where joining it makes sense).</summary>
    public readonly List<string> AlsoVisit = new();
    public readonly List<IDisposable> Attackers = new();
    private readonly List<RawUdpPeer> raw = new();

    public Bystanders(NetLab lab, Func<IClientTransport>? transport = null)
    {
        this.lab = lab;
        a = lab.Add("calm-a", transport);
        b = lab.Add("calm-b", transport);
        visitor = lab.Add("visitor", transport);
        foreach (var c in new[] { a, b, visitor }) { c.Net.AutomaticallySyncScene = true; Assert.True(c.Net.Connect("127.0.0.1", lab.ConnectPort)); }
        Assert.True(lab.Pump(() => a.Net.IsConnected && b.Net.IsConnected && visitor.Net.IsConnected), "bystanders did not connect");
        a.Net.CreateRoom("Calm", new RoomOptions { MaxPlayers = 8 });
        Assert.True(lab.Pump(() => a.Net.InRoom));
        a.Net.LoadLevel("Mission");
        b.Net.JoinRoom("Calm");
        Assert.True(lab.Pump(() => b.Net.InRoom && b.SceneSink("Door") != null && a.SceneSink("Door") != null), "bystanders did not reach the mission");
    }

    public RawUdpPeer Raw(string nick = "raw", string bind = "127.0.0.1")
    {
        var p = new RawUdpPeer(lab.ConnectPort, nick, bind);
        raw.Add(p);
        Attackers.Add(p);
        return p;
    }

    /// <summary>Steps the worlds and the attackers for <paramref name="seconds"/>, or until the condition holds.</summary>
    public bool Run(double seconds, Func<bool>? until = null) =>
        lab.Pump(() => { Tick(); return until != null && until(); }, seconds);

    public void Tick()
    {
        foreach (var p in raw) p.Poll();
        double now = clock.Elapsed.TotalSeconds;
        if (now >= nextCall)
        {
            nextCall = now + 0.05;
            sentAt[seq] = now;
            a.SceneSink("Door")!.GetComponent<NetView>()!.RPC("Mark", RpcTarget.Others, seq++);
        }
        var calls = b.SceneSink("Door")!.calls;
        for (; seen < calls.Count; seen++)
            if (sentAt.Remove(calls[seen].value, out double t)) Delays.Add(now - t);
        Visit(now);
    }

    private void Visit(double now)
    {
        var net = visitor.Net;
        if (visitAsked >= 0)
        {
            var failed = visitor.Rec.events.FirstOrDefault(e => e.StartsWith("joinFailed") || e.StartsWith("createFailed"));
            if (failed != null) { Failures.Add($"visit {cycle}: {failed}"); visitor.Rec.events.Clear(); visitAsked = -1; idleUntil = now + 0.1; return; }
            if (net.InRoom) { Visits++; if (now - visitAsked > MaxJoinSeconds) Failures.Add($"visit {cycle} took {now - visitAsked:F1} s"); visitAsked = -1; leaveAt = now + 0.1; }
            else if (now - visitAsked > MaxJoinSeconds) { Failures.Add($"visit {cycle}: no answer in {MaxJoinSeconds} s"); visitAsked = -1; idleUntil = now + 1; }
            return;
        }
        if (leaveAt >= 0) { if (now >= leaveAt) { net.LeaveRoom(); leaveAt = -1; idleUntil = now + 0.1; } return; }
        if (now < idleUntil || !net.IsConnectedAndReady || net.InRoom) return;
        if (!net.IsConnected) { Failures.Add("the visitor lost its connection"); idleUntil = double.MaxValue; return; }
        visitor.Rec.events.Clear();
        var targets = new List<string> { "", "Calm" };
        targets.AddRange(AlsoVisit);
        string room = targets[cycle++ % targets.Count];
        if (room.Length == 0) net.CreateRoom($"Visit-{cycle}", new RoomOptions { MaxPlayers = 4 });
        else net.JoinRoom(room);
        visitAsked = now;
    }

    /// <summary>Every call arrived within <see cref="MaxCallDelay"/>, every visit was answered in time, and the visitor kept going.</summary>
    public void AssertServed(int minVisits = 2)
    {
        double now = clock.Elapsed.TotalSeconds;
        var late = sentAt.Where(kv => now - kv.Value > MaxCallDelay).Select(kv => kv.Key).ToArray();
        Assert.True(late.Length == 0, $"{late.Length} calls never arrived (of {seq}); the server stopped serving the calm room");
        Assert.True(Delays.Count > 0 && Delays.Max() < MaxCallDelay, $"slowest call took {(Delays.Count > 0 ? Delays.Max() : 0):F2} s");
        Assert.True(Failures.Count == 0, string.Join("; ", Failures));
        Assert.True(Visits >= minVisits, $"the visitor got into only {Visits} rooms");
    }
}
