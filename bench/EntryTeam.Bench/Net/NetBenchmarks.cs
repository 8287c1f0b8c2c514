using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Bench.Net;

/// <summary>
/// Relay capacity: one second of traffic of 4 clients × 20 objects at 60 Hz (4,800 calls in, 14,400
/// relayed), through our server core and through a bare LiteNetLib relay in the same run.
/// Relayed messages per second = 14,400 / Mean; the Ratio column is bare / ours in throughput terms inverted.
/// </summary>
[WarmupCount(2), IterationCount(10), InvocationCount(1)]
public class NetRelayBenchmarks
{
    private RelayRig rig = null!;

    [Params(false, true)] public bool OurServer;

    [GlobalSetup] public void Setup() => rig = new RelayRig(OurServer);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {(OurServer ? "our server" : "bare relay")}: {rig.Lost} of {rig.Sent} relayed calls lost (not there 20 s after their second)");
        rig.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 60 * RelayRig.Clients * RelayRig.Objects * (RelayRig.Clients - 1))]
    public long RelayedMessage() => rig.RelaySecond();
}

/// <summary>
/// One call from one client to another through the relay on loopback (idle room), ours and the bare
/// relay: the difference is the latency our server adds. Median and P95 come from the table; the P99
/// of each run is printed at cleanup.
/// </summary>
[WarmupCount(1), IterationCount(5), InvocationCount(256)]
public class NetLatencyBenchmarks
{
    private RelayRig rig = null!;
    private readonly List<double> samples = new();

    [Params(false, true)] public bool OurServer;

    [GlobalSetup] public void Setup() => rig = new RelayRig(OurServer);

    [GlobalCleanup]
    public void Cleanup()
    {
        samples.Clear();
        for (int i = 0; i < 5000; i++) if (rig.OneWayMicros() is var us && !double.IsNaN(us)) samples.Add(us);
        samples.Sort();
        string via = OurServer ? "our server" : "bare relay";
        if (samples.Count > 0)
            Console.WriteLine($"// one-way latency via {via}: p50 {samples[samples.Count / 2]:F0} us, p99 {samples[samples.Count * 99 / 100]:F0} us");
        Console.WriteLine($"// via {via}: {rig.Lost} of {rig.Sent} calls lost (none within {RelayRig.Patience.TotalSeconds:0} s), {rig.Late} of them came later");
        rig.Dispose();
    }

    [Benchmark] public double OneWay() => rig.OneWayMicros();
}

/// <summary>Encoding and decoding one call with six mixed arguments (the bytes it takes are printed at setup).</summary>
[MemoryDiagnoser]
public class NetCodecBenchmarks
{
    private readonly NetWriter writer = new(256);
    private byte[] encoded = [];
    private readonly object?[] args = [42, 1.5f, true, "GunShootNetwork", new Vector3(1, 2, 3), Quaternion.Identity];

    [GlobalSetup]
    public void Setup()
    {
        EncodeCall();
        encoded = writer.Span.ToArray();
        Console.WriteLine($"// bytes per call: {encoded.Length} with six mixed arguments, {RelayRig.MessageSize(false)} sent / {RelayRig.MessageSize(true)} relayed for (Vector3, float)");
    }

    [Benchmark]
    public int EncodeCall()
    {
        writer.Clear();
        int m = Framing.Begin(writer, MsgType.Rpc);
        writer.PutVarUInt(2001); writer.PutVarUInt(7); writer.PutByte(0);
        NetValues.WriteArgs(writer, args);
        Framing.End(writer, m);
        return writer.Length;
    }

    [Benchmark]
    public int DecodeCall()
    {
        int pos = 0;
        Framing.Next(encoded, ref pos, out var msg);
        var r = new NetReader(msg);
        r.GetByte(); r.GetVarUInt(); r.GetVarUInt(); r.GetByte();
        return NetValues.ReadArgs(ref r).Length;
    }
}

/// <summary>
/// A room of four real client worlds over UDP: each player object observed at 15 Hz, and per player a
/// footstep call every 0.5 s and a shot every 0.2 s (game time). The benchmark is one frame of all four
/// worlds (their network cost); the bytes per client per second of game time (payload, both ways) are
/// printed at cleanup.
/// </summary>
[WarmupCount(2), IterationCount(10)]
public class NetBandwidthBenchmarks
{
    private ServerHost server = null!;
    private readonly List<(World w, NetClient c, GameObject me)> clients = new();
    private HeadlessHost host = null!;
    private float t;
    private long frames;

    private sealed class Sink : MonoBehaviour
    {
        [NetRpc(RpcSender.Owner)] public void FootStepSoundNetwork(float volume) { }
        [NetRpc(RpcSender.Owner)] public void GunShootNetwork() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        // Frames run faster than real time here, so the per-peer message limit is lifted.
        server = ServerHost.StartUdp(0, new ServerOptions { MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, BytesPerSecond = 1 << 30, ByteBurst = 1 << 30 }, _ => { });
        host = new HeadlessHost(1f / 60f);
        for (int i = 0; i < 4; i++)
        {
            var w = new World("c" + i) { Log = { Mute = true } };
            using (w.Enter())
            {
                w.Scenes.Add("Menu", _ => { });
                w.Templates.Register("Player", () => { var g = new GameObject("Player"); g.AddComponent<NetView>(); g.AddComponent<NetTransformView>(); g.AddComponent<Sink>(); return g; });
                w.Scenes.LoadNow(0);
            }
            host.Add(w);
            var c = NetSession.ClientOf(w);
            c.Connect("127.0.0.1", server.Port);
            clients.Add((w, c, null!));
        }
        Pump(() => clients.All(x => x.c.IsConnected));
        clients[0].c.CreateRoom("bw", new RoomOptions { MaxPlayers = 4 });
        Pump(() => clients[0].c.InRoom);
        for (int i = 1; i < 4; i++) { var c = clients[i].c; c.JoinRoom("bw"); Pump(() => c.InRoom); }
        for (int i = 0; i < 4; i++)
        {
            var (w, c, _) = clients[i];
            using (w.Enter()) clients[i] = (w, c, c.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!);
        }
        Pump(() => false, 0.5);
        foreach (var x in clients) { x.c.ResetTrafficCounters(); }
        frames = 0;
    }

    private void Pump(Func<bool> cond, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!cond() && sw.Elapsed.TotalSeconds < seconds) { host.Step(); Thread.Sleep(1); }
    }

    [Benchmark]
    public void Frame()
    {
        t += 1f / 60f;
        frames++;
        foreach (var (w, c, me) in clients)
        {
            me.transform.position = new Vector3(MathF.Sin(t), 0, MathF.Cos(t)) * 3;
            me.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
            if (!me) continue;
            var v = me.GetComponent<NetView>()!;
            using (w.Enter())
            {
                if (frames % 30 == 0) v.RPC(nameof(Sink.FootStepSoundNetwork), RpcTarget.All, 0.8f);
                if (frames % 12 == 0) v.RPC(nameof(Sink.GunShootNetwork), RpcTarget.All);
            }
        }
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double seconds = frames / 60.0;
        foreach (var (w, c, _) in clients)
            Console.WriteLine($"// {w.Name}: {c.BytesSent / seconds:F0} B/s up, {c.BytesReceived / seconds:F0} B/s down (payload, per second of game time)");
        host.Shutdown();
        server.Stop();
    }
}

/// <summary>
/// The server core alone on the in-memory transport: one frame of 4 clients × 20 calls (240 relayed
/// messages) taken in, checked, re-addressed and batched. No sockets: this is the core's own cost.
/// </summary>
[MemoryDiagnoser]
public class NetServerCoreBenchmarks
{
    private sealed class Drain : IClientEvents
    {
        public void OnConnected() { }
        public void OnData(ReadOnlySpan<byte> packet, NetChannel channel) { }
        public void OnDisconnected(LinkEnd how, ReadOnlySpan<byte> payload) { }
    }

    private NetServer server = null!;
    private readonly MemoryClientTransport[] clients = new MemoryClientTransport[4];
    private readonly byte[][] packets = new byte[4][];
    private readonly Drain drain = new();

    [GlobalSetup]
    public void Setup()
    {
        var net = new MemoryNetwork();
        server = new NetServer(new MemoryServerTransport(net), new ServerOptions { MessagesPerSecond = int.MaxValue / 2, MessageBurst = int.MaxValue / 2, BytesPerSecond = 1 << 30, ByteBurst = 1 << 30 }, _ => { });
        server.Start(1);
        var hello = new NetWriter();
        hello.PutUInt(Protocol.Magic); hello.PutShort((short)Protocol.Version); hello.PutString(""); hello.PutString(""); hello.PutString("bench");
        for (int i = 0; i < 4; i++) { clients[i] = new MemoryClientTransport(net); clients[i].Connect("mem", 1, hello.Span); }
        server.Update();
        Send(0, MsgType.CreateRoom, w => { w.PutString("core"); w.PutVarUInt(4); new NetProperties().Write(w); w.PutVarUInt(0); w.PutString(""); });
        for (int i = 1; i < 4; i++) Send(i, MsgType.JoinRoom, w => { w.PutString("core"); w.PutString(""); });
        Send(0, MsgType.Rpc, w => { w.PutVarUInt(1); w.PutVarUInt(0); w.PutString("Move"); w.PutByte(1); NetValues.WriteArgs(w, [Vector3.One, 1f]); });
        for (int i = 0; i < 4; i++)
        {
            var w = new NetWriter();
            for (int o = 1; o <= 20; o++)
            {
                int m = Framing.Begin(w, MsgType.Rpc);
                w.PutVarUInt((uint)o); w.PutVarUInt(1); w.PutByte(1);
                NetValues.WriteArgs(w, [new Vector3(o, 2, 3), 0.5f]);
                Framing.End(w, m);
            }
            packets[i] = w.Span.ToArray();
        }
        foreach (var c in clients) c.Poll(drain);
    }

    private void Send(int i, MsgType t, Action<NetWriter> body)
    {
        var w = new NetWriter();
        int m = Framing.Begin(w, t);
        body(w);
        Framing.End(w, m);
        clients[i].Send(w.Span, NetChannel.Reliable);
        server.Update();
    }

    [Benchmark(OperationsPerInvoke = 4 * 20 * 3)]
    public void RelayedMessage()
    {
        for (int i = 0; i < 4; i++) clients[i].Send(packets[i], NetChannel.Reliable);
        server.Update();
        for (int i = 0; i < 4; i++) clients[i].Poll(drain);
    }
}
