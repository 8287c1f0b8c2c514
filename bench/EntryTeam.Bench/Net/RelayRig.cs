using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using EntryTeam.Net;
using LiteNetLib;

namespace EntryTeam.Bench.Net;

/// <summary>
/// Four raw UDP clients around a relay: either our server core, or a bare LiteNetLib relay that forwards
/// each packet to the other peers untouched. Both get the same packets from the same clients, so the
/// difference between them is what our server costs.
/// </summary>
public sealed class RelayRig : IDisposable
{
    public const int Clients = 4, Objects = 20;
    private readonly ServerHost? ours;
    private readonly BareRelay? bare;
    private readonly RawClient[] clients = new RawClient[Clients];
    private readonly byte[][] framePackets = new byte[Clients][];
    public readonly bool Ours;

    public RelayRig(bool useOurServer)
    {
        Ours = useOurServer;
        int port;
        if (useOurServer)
        {
            ours = ServerHost.StartUdp(0, new ServerOptions { MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, BytesPerSecond = 1 << 30, ByteBurst = 1 << 30 }, _ => { });
            port = ours.Port;
        }
        else { bare = new BareRelay(); port = bare.Port; }

        var hello = new NetWriter();
        hello.PutUInt(Protocol.Magic); hello.PutShort((short)Protocol.Version); hello.PutString(""); hello.PutString(""); hello.PutString("bench");
        for (int i = 0; i < Clients; i++) clients[i] = new RawClient(port, hello.Span.ToArray());
        Until(() => clients.All(c => c.Connected), "connect");

        if (useOurServer)
        {
            clients[0].SendMessage(MsgType.CreateRoom, w => { w.PutString("bench"); w.PutVarUInt(4); new NetProperties().Write(w); w.PutVarUInt(0); w.PutString(""); });
            Until(() => clients[0].Seen(MsgType.JoinedRoom), "create");
            for (int i = 1; i < Clients; i++)
            {
                var c = clients[i];
                c.SendMessage(MsgType.JoinRoom, w => { w.PutString("bench"); w.PutString(""); });
                Until(() => c.Seen(MsgType.JoinedRoom), "join");
            }
            // Intern the method name once; every later call carries its id (1).
            clients[0].SendMessage(MsgType.Rpc, w => { w.PutVarUInt(1); w.PutVarUInt(0); w.PutString("Move"); w.PutByte(1); NetValues.WriteArgs(w, [Vector3.One, 1f]); });
            Until(() => clients.All(c => c.Seen(MsgType.MethodDefined)), "intern");
            Until(() => clients.Skip(1).All(c => c.Calls >= 1), "first call");
        }
        foreach (var c in clients) c.Calls = 0;

        // One frame of one client: 20 objects' calls (~30 bytes each), batched in one packet.
        for (int i = 0; i < Clients; i++)
        {
            var w = new NetWriter();
            for (int o = 1; o <= Objects; o++)
            {
                int m = Framing.Begin(w, MsgType.Rpc);
                w.PutVarUInt((uint)(i * 100 + o)); w.PutVarUInt(1); w.PutByte(1);
                NetValues.WriteArgs(w, [new Vector3(o, 2, 3), 0.5f * o]);
                Framing.End(w, m);
            }
            framePackets[i] = w.Span.ToArray();
        }
    }

    public static int MessageSize(bool relayed)
    {
        var w = new NetWriter();
        int m = Framing.Begin(w, relayed ? MsgType.RpcRelay : MsgType.Rpc);
        if (relayed) w.PutVarUInt(2);
        w.PutVarUInt(101); w.PutVarUInt(1);
        if (!relayed) w.PutByte(1);
        NetValues.WriteArgs(w, [new Vector3(1, 2, 3), 0.5f]);
        Framing.End(w, m);
        return w.Length;
    }

    private void Until(Func<bool> cond, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            foreach (var c in clients) c.Poll();
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException($"relay rig: {what} did not happen");
            Thread.Yield();
        }
    }

    /// <summary>Calls that did not arrive within <see cref="Patience"/>: counted, not waited for.</summary>
    public long Lost { get; private set; }
    /// <summary>Of those, the ones that came after all (while the rig drained before its next sample).</summary>
    public long Late { get; private set; }
    public long Sent { get; private set; }
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    /// <summary>
    /// One second of game traffic (60 frames × 4 clients × 20 objects), sent as fast as the relay takes it; returns
    /// when all of it arrived, or after 20 s with what did (the rest is counted in <see cref="Lost"/>).
    /// </summary>
    public long RelaySecond()
    {
        long expected = 0;
        foreach (var c in clients) expected += c.Calls;
        long start = expected;
        expected += 60L * Clients * Objects * (Clients - 1);
        Sent += expected - start;
        for (int f = 0; f < 60; f++)
        {
            for (int i = 0; i < Clients; i++) clients[i].Send(framePackets[i]);
            foreach (var c in clients) c.Poll();
        }
        var sw = Stopwatch.StartNew();
        while (true)
        {
            long got = 0;
            foreach (var c in clients) { c.Poll(); got += c.Calls; }
            if (got >= expected) return got;
            if (sw.Elapsed.TotalSeconds > 20) { Lost += expected - got; return got; }
        }
    }

    private readonly byte[] stampPacket = new byte[64];

    /// <summary>
    /// One call from client 0 to the others; returns the one-way time to client 1 in microseconds, or NaN when it did
    /// not arrive within <see cref="Patience"/> (counted in <see cref="Lost"/>; the rig then drains for a while, so a
    /// late arrival does not end the next sample early).
    /// </summary>
    public double OneWayMicros()
    {
        var w = new NetWriter();
        long t0 = Stopwatch.GetTimestamp();
        int m = Framing.Begin(w, MsgType.Rpc);
        w.PutVarUInt(1); w.PutVarUInt(1); w.PutByte(1);
        NetValues.WriteArgs(w, [(int)t0, (int)(t0 >> 32)]);
        Framing.End(w, m);
        long before = clients[1].Calls;
        long deadline = t0 + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
        clients[0].Send(w.Span.ToArray());
        Sent++;
        while (clients[1].Calls == before)
        {
            if (Stopwatch.GetTimestamp() > deadline) { Lost++; Drain(before); return double.NaN; }
            clients[1].Poll();
        }
        long arrived = Stopwatch.GetTimestamp();
        foreach (var c in clients) c.Poll();
        return (arrived - t0) * 1e6 / Stopwatch.Frequency;
    }

    private void Drain(long callsBefore)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience) { foreach (var c in clients) c.Poll(); Thread.Sleep(1); }
        if (clients[1].Calls > callsBefore) Late++;
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        ours?.Stop();
        bare?.Dispose();
    }
}

/// <summary>A LiteNetLib client that counts the calls it receives (relayed by either relay).</summary>
internal sealed class RawClient : IDisposable
{
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    private NetPeer? peer;
    private readonly HashSet<MsgType> seen = new();
    public bool Connected;
    public long Calls;

    public RawClient(int port, byte[] hello)
    {
        manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, PingInterval = 250, DisconnectTimeout = 8000 };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var span = reader.GetRemainingBytesSpan();
            int pos = 0;
            try
            {
                while (Framing.Next(span, ref pos, out var msg))
                {
                    var t = (MsgType)msg[0];
                    seen.Add(t);
                    if (t is MsgType.RpcRelay or MsgType.Rpc) Calls++;
                }
            }
            catch (ProtocolException) { }
        };
        manager.Start();
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
    }

    public bool Seen(MsgType t) => seen.Contains(t);
    private long polledCalls;

    /// <summary>Takes in what arrived; acks go out at once rather than at the library's next update.</summary>
    public void Poll()
    {
        manager.PollEvents();
        if (Calls != polledCalls) { polledCalls = Calls; manager.TriggerUpdate(); }
    }

    public void Send(byte[] packet)
    {
        peer!.Send(packet, 0, DeliveryMethod.ReliableOrdered);
        manager.TriggerUpdate();
    }

    public void SendMessage(MsgType type, Action<NetWriter> body)
    {
        var w = new NetWriter();
        int m = Framing.Begin(w, type);
        body(w);
        Framing.End(w, m);
        Send(w.Span.ToArray());
    }

    public void Dispose() => manager.Stop();
}

/// <summary>The reference: forwards every packet to every other peer, with the same loop as our server host (the same spins before it sleeps).</summary>
internal sealed class BareRelay : IDisposable
{
    private readonly NetManager manager;
    private readonly List<NetPeer> peers = new();
    private readonly Thread thread;
    private volatile bool stopping;
    private long received;
    public int Port => manager.LocalPort;

    public BareRelay()
    {
        var listener = new EventBasedNetListener();
        manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, PingInterval = 250, DisconnectTimeout = 8000 };
        listener.ConnectionRequestEvent += r => peers.Add(r.Accept());
        listener.NetworkReceiveEvent += (from, reader, ch, method) =>
        {
            var span = reader.GetRemainingBytesSpan();
            received++;
            foreach (var p in peers) if (p != from) p.Send(span, ch, method);
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        thread = new Thread(Run) { IsBackground = true };
        thread.Start();
    }

    private void Run()
    {
        int idle = 0;
        while (!stopping)
        {
            long before = received;
            manager.PollEvents();
            manager.TriggerUpdate();
            if (received != before) { idle = 0; Thread.Yield(); }
            else if (++idle < ServerHost.IdleSpins) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    public void Dispose() { stopping = true; thread.Join(); manager.Stop(); }
}
