/*
 * Feeds damaged, oversized and excessive traffic to the server and to a client, and checks that
 * play goes on. MemoryLab steps server and clients together, and its TapTransport records real
 * packets. The fuzz tests split those into single messages, damage them with Mutate and send them
 * on, through RawPeer to the real server or through a fake server to a victim client. The random
 * seeds are fixed, so each run draws the same choices. The last test uses real UDP sockets
 * instead, since datagrams that are not even valid packets can only be sent there.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using EntryTeam.Engine;
using Random = System.Random;

namespace EntryTeam.Net.Tests;

/// <summary>Keeps a copy of every packet a client sends and receives (in-memory transport).</summary>
public sealed class TapTransport(IClientTransport inner) : IClientTransport, IClientEvents
{
    public readonly List<(byte[] data, NetChannel channel)> Sent = new();
    public readonly List<(byte[] data, NetChannel channel)> Got = new();
    /// <summary>
    /// Set by each Poll before the inner transport is polled, because the inner callbacks arrive
    /// during that call and are passed on to it.
    /// </summary>
    private IClientEvents? outer;

    public void Connect(string host, int port, ReadOnlySpan<byte> hello) => inner.Connect(host, port, hello);
    public void Poll(IClientEvents events) { outer = events; inner.Poll(this); }
    /// <summary>
    /// The span is valid only during the call, so the packet is copied before it is kept.
    /// </summary>
    public void Send(ReadOnlySpan<byte> packet, NetChannel channel) { Sent.Add((packet.ToArray(), channel)); inner.Send(packet, channel); }
    public void Disconnect(ReadOnlySpan<byte> payload) => inner.Disconnect(payload);
    public void Flush() => inner.Flush();
    public bool IsConnected => inner.IsConnected;
    public long BytesSent => inner.BytesSent;
    public long BytesReceived => inner.BytesReceived;
    public void Dispose() => inner.Dispose();
    void IClientEvents.OnConnected() => outer!.OnConnected();
    void IClientEvents.OnData(ReadOnlySpan<byte> packet, NetChannel channel) { Got.Add((packet.ToArray(), channel)); outer!.OnData(packet, channel); }
    void IClientEvents.OnDisconnected(LinkEnd how, ReadOnlySpan<byte> payload) => outer!.OnDisconnected(how, payload);
}

/// <summary>Server and clients on the in-memory transport, stepped together: exact and repeatable.</summary>
public sealed class MemoryLab : Lab<TestClient>
{
    /// <summary>
    /// Filled as the clients' factories run, so reading Taps[1] as the second client relies on the
    /// factories running in client order.
    /// </summary>
    public readonly List<TapTransport> Taps = new();

    public MemoryLab(int clients, ServerOptions? options = null)
        : base(LabLink.Memory, options ?? new ServerOptions { GameVersion = "test-1" })
    {
        for (int i = 0; i < clients; i++)
        {
            var c = new TestClient($"m{i + 1}", () => { var t = new TapTransport(MemoryTransport()); Taps.Add(t); return t; });
            c.Net.AutomaticallySyncScene = true;
            Add(c);
        }
    }

    public NetServer Server => MemoryServer!;

    /// <summary>The memory lab's tests count frames: one is a server pass and a frame of every world.</summary>
    public void Step(int frames = 1) => Frames(frames);

    /// <summary>Everyone in one room in the mission scene, with one player object each.</summary>
    public void Mission()
    {
        // The order matters: all join, then the first client loads the scene and the others follow
        // through scene sync, and only when each world has its Door are the player objects
        // created. The last wait ends when each client sees one object per client.
        JoinAll("Fuzz", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = new NetProperties { ["map"] = "M" }, CustomRoomPropertiesForLobby = ["map"] });
        Clients[0].Net.LoadLevel("Mission");
        Assert.True(StepUntil(() => Clients.All(c => c.SceneSink("Door") != null)));
        foreach (var c in Clients) c.In(() => NetSession.Instantiate("Player", Vector3.One, Quaternion.Identity, 0, [1, "x"]));
        Assert.True(StepUntil(() => Clients.All(c => c.Players().Length == Clients.Count)));
    }

    /// <summary>A call from the first client reaches all the others: the room still plays.</summary>
    public void AssertStillPlaying(int marker)
    {
        // The target includes the sender, so the same check holds for each client in the list.
        var view = Clients[0].SceneSink("Door")!.GetComponent<NetView>()!;
        view.RPC("Mark", RpcTarget.All, marker);
        Assert.True(StepUntil(() => Clients.All(c => c.SceneSink("Door")!.calls.Any(x => x.value == marker))), "the room stopped playing");
    }
}

/// <summary>A peer that speaks raw bytes over the in-memory transport.</summary>
public sealed class RawPeer : IClientEvents
{
    /// <summary>
    /// Speaks just enough of the protocol to be let in: it sends a valid hello, then leaves it to
    /// the test to send whatever bytes it likes.
    /// </summary>
    public readonly MemoryClientTransport Transport;
    public bool Connected, Ended;
    public byte[] EndPayload = [];

    public RawPeer(MemoryNetwork net, string gameVersion = "test-1")
    {
        Transport = new MemoryClientTransport(net);
        var w = new NetWriter();
        // The fields are read back in this order, and the game version must match the server's for
        // the peer to be accepted, so the default is the one the labs use.
        w.PutUInt(Protocol.Magic); w.PutShort((short)Protocol.Version); w.PutString(gameVersion); w.PutString(""); w.PutString("raw");
        Transport.Connect("mem", 1, w.Span);
    }

    /// <summary>
    /// The transport reports events only while it is polled, so Connected and Ended do not change
    /// until the test calls this.
    /// </summary>
    public void Poll() => Transport.Poll(this);
    public void OnConnected() => Connected = true;
    public void OnData(ReadOnlySpan<byte> packet, NetChannel channel) { }
    public void OnDisconnected(LinkEnd how, ReadOnlySpan<byte> payload) { Ended = true; EndPayload = payload.ToArray(); }
}

public class HostileInputTests
{
    /// <summary>
    /// Picks one of six kinds of damage with equal chance and works on a clone, so the corpus stays
    /// valid for later rounds. An empty message comes back empty unless junk is appended or garbage
    /// replaces it.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] src)
    {
        var b = (byte[])src.Clone();
        switch (rng.Next(6))
        {
            // Flips one to three bits. Two flips can hit the same bit and cancel out, so the
            // result may equal the source.
            case 0: for (int i = 0, n = rng.Next(1, 4); i < n && b.Length > 0; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8)); return b;
            // Keeps at least one byte and drops at least one: a message of 10 bytes comes back
            // with 1 to 9.
            case 1: return b.Length > 1 ? b[..rng.Next(1, b.Length)] : b;                  // truncated
            case 2: if (b.Length > 0) b[rng.Next(b.Length)] = (byte)rng.Next(256); return b;
            case 3: { var extra = new byte[rng.Next(1, 40)]; rng.NextBytes(extra); return [.. b, .. extra]; } // trailing junk
            case 4: { var g = new byte[rng.Next(1, 200)]; rng.NextBytes(g); return g; }   // garbage
            // Starts at index 1 in messages longer than two bytes, so the first byte survives and
            // the damage falls in what follows it.
            default: { int at = b.Length > 2 ? rng.Next(1, b.Length) : 0; if (b.Length > 0) b[at] = 0xFF; return b; } // huge length or count
        }
    }

    /// <summary>One entry per framed message, so mutations hit single messages.</summary>
    private static List<(byte[] data, NetChannel channel)> Split(List<(byte[] data, NetChannel channel)> packets)
    {
        var list = new List<(byte[], NetChannel)>();
        foreach (var (data, ch) in packets)
        {
            // Framing.Next moves pos past one message. The slice from start keeps its framing, so
            // each entry can be sent alone: messages of 5 and 8 framed bytes give 0..5 and 5..13.
            // Bytes left when it returns false are dropped.
            int pos = 0, start = 0;
            while (Framing.Next(data, ref pos, out _)) { list.Add((data[start..pos], ch)); start = pos; }
        }
        return list;
    }

    [Fact]
    public void Mutated_messages_never_crash_the_server_and_the_room_keeps_playing()
    {
        var lab = new MemoryLab(2, new ServerOptions { GameVersion = "test-1", FaultLimit = 20 });
        lab.Mission();
        // A corpus of valid client messages: everything the real clients sent so far, plus calls and properties.
        var view = lab.Clients[1].SceneSink("Door")!.GetComponent<NetView>()!;
        // Passes arguments of many types, so the corpus reaches the reader of each and not just
        // that of plain numbers.
        view.RPC("Typed", RpcTarget.Others, 7, 1.5f, true, "s", Vector3.One, Quaternion.Identity, new[] { 1 }, new[] { "a" });
        lab.Clients[1].Net.LocalPlayer.SetCustomProperties(new NetProperties { ["cIndex"] = 1 });
        // The call and the property change are recorded only once they have been sent, so a few
        // frames must pass before the tap is read.
        lab.Step(3);
        var corpus = Split(lab.Taps[1].Sent);
        Assert.True(corpus.Count >= 5, $"corpus {corpus.Count}, taps {lab.Taps.Count}, sent {lab.Taps[1].Sent.Count}, got {lab.Taps[1].Got.Count}");

        var rng = new Random(12345);
        var fuzzers = new List<RawPeer>();
        for (int round = 0; round < 3000; round++)
        {
            // Peers the server has thrown out are replaced, which keeps three fuzzers going for
            // the whole run.
            fuzzers.RemoveAll(f => f.Ended);
            while (fuzzers.Count < 3) fuzzers.Add(new RawPeer(lab.Network));
            foreach (var f in fuzzers)
            {
                // A new peer learns that it is connected only by being polled, and skips the round
                // until then.
                f.Poll();
                if (!f.Connected) continue;
                var (data, channel) = corpus[rng.Next(corpus.Count)];
                // Mostly mutations; some valid messages so the fuzzer gets into rooms and deeper handlers.
                var packet = rng.Next(4) == 0 ? data : Mutate(rng, data);
                // About one packet in 200 is 70000 zero bytes, to try the size limit as well as
                // the contents.
                if (rng.Next(200) == 0) packet = new byte[70000];
                // One in five goes out on the sequenced channel, whichever channel the message was
                // recorded on.
                f.Transport.Send(packet, rng.Next(5) == 0 ? NetChannel.Sequenced : channel);
            }
            // The server handles the packets each round, while the full worlds are stepped only
            // every 50th round to keep the run short.
            lab.Server.Update();
            if (round % 50 == 0) lab.Step();
        }
        // These two show that the run did its work: the server did refuse messages and did throw
        // peers out. Without them, a fuzzer that never got in would pass.
        Assert.True(lab.Server.Stats.BadMessages > 100);
        Assert.True(lab.Server.Stats.Kicked > 0);
        lab.Step();
        Assert.All(lab.Clients, c => Assert.True(c.Net.InRoom));
        lab.AssertStillPlaying(777);
        Assert.DoesNotContain(lab.Clients.SelectMany(c => c.Errors), e => e.Contains("network receive"));
    }

    [Fact]
    public void Mutated_server_messages_never_crash_a_client()
    {
        var lab = new MemoryLab(2);
        lab.Mission();
        lab.Clients[0].SceneSink("Door")!.GetComponent<NetView>()!.RPC("Typed", RpcTarget.Others, 7, 1.5f, true, "s", Vector3.One, Quaternion.Identity, new[] { 1 }, new[] { "a" });
        lab.Step(3);
        // Uses what the client received, since here it is the client's reader that is under test.
        var corpus = Split(lab.Taps[1].Got);
        Assert.True(corpus.Count >= 5, $"corpus {corpus.Count}, taps {lab.Taps.Count}, sent {lab.Taps[1].Sent.Count}, got {lab.Taps[1].Got.Count}");

        // A fake server feeds the victim mutated copies of what the real server sent it.
        var fakeNet = new MemoryNetwork();
        var fake = new MemoryServerTransport(fakeNet);
        fake.Start(1);
        var victim = new TestClient("victim", () => new MemoryClientTransport(fakeNet));
        victim.Net.AutomaticallySyncScene = true;
        var accept = new AcceptAll();
        victim.Net.Connect("mem", 1);
        var host = new HeadlessHost(victim.World);
        var rng = new Random(99);
        // The valid welcome and joined-room first, so room handlers are reached.
        fake.Poll(accept);
        // The poll above must come first: it delivers the connection that sets accept.Peer, the
        // target of these sends.
        foreach (var (data, ch) in corpus.Take(4)) fake.Send(accept.Peer, data, ch);
        host.Step(2);
        for (int round = 0; round < 4000; round++)
        {
            fake.Poll(accept);
            var (data, ch) = corpus[rng.Next(corpus.Count)];
            fake.Send(accept.Peer, rng.Next(5) == 0 ? data : Mutate(rng, data), ch);
            // The victim runs a frame only every 20th round, so it takes in a batch of about 20
            // messages at once.
            if (round % 20 == 0) host.Step();
        }
        host.Step(5);
        // An exception inside the client's receive code is expected to show in its error log and
        // not as a thrown one, so the log is what gets checked.
        Assert.DoesNotContain(victim.Errors, e => e.Contains("network receive"));
    }

    /// <summary>
    /// Lets any peer in and remembers the latest one, which is enough for a fake server with a
    /// single client.
    /// </summary>
    private sealed class AcceptAll : IServerEvents
    {
        public int Peer;
        public bool OnConnectRequest(ReadOnlySpan<byte> hello, string address, NetWriter reject) => true;
        public void OnConnected(int peer, string address, ReadOnlySpan<byte> hello) => Peer = peer;
        public void OnData(int peer, ReadOnlySpan<byte> packet, NetChannel channel) { }
        public void OnDisconnected(int peer, LinkEnd how) { }
    }

    [Fact]
    public void A_flooding_peer_is_disconnected_and_the_others_keep_playing()
    {
        var lab = new MemoryLab(3, new ServerOptions { GameVersion = "test-1", MessagesPerSecond = 2000, MessageBurst = 4000 });
        lab.Mission();
        var flooder = lab.Clients[2];
        var view = flooder.SceneSink("Door")!.GetComponent<NetView>()!;
        // The calls are made with no frame in between, so 10000 messages pile up against a burst
        // allowance of 4000 and a rate of 2000 per second.
        for (int i = 0; i < 10000; i++) view.RPC("Mark", RpcTarget.Others, i);
        Assert.True(lab.StepUntil(() => flooder.Rec.disconnected != null));
        Assert.Equal(DisconnectCause.Flooding, flooder.Rec.disconnected);
        // The lab's checks go through its list of clients, so the flooder is taken out; otherwise
        // they would wait for a player who has left.
        lab.Clients.RemoveAt(2);
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.Net.PlayerList.Length == 2)));
        lab.AssertStillPlaying(4242);
    }

    [Fact]
    public void Garbage_and_oversized_datagrams_do_not_stop_a_udp_server()
    {
        using var lab = new NetLab(2);
        lab.JoinAll("Udp");
        var rng = new Random(5);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, lab.Server.Port);
        for (int i = 0; i < 3000; i++)
        {
            // Every hundredth datagram has 65000 bytes, close to the largest UDP can carry over
            // IPv4; the rest have 1 to 1399.
            var d = new byte[i % 100 == 0 ? 65000 : rng.Next(1, 1400)];
            rng.NextBytes(d);
            if (i % 3 == 0) d[0] = (byte)rng.Next(0, 20); // plausible packet headers
            // A send the system refuses is skipped, since the test is about the server surviving
            // whatever does arrive.
            try { udp.Send(d, d.Length, to); } catch (SocketException) { }
        }
        var a = lab[0];
        a.Net.LocalPlayer.SetCustomProperties(new NetProperties { ["alive"] = true });
        // A property set by one client and seen by the other has passed through the server, which
        // shows that it still serves the room after the noise.
        Assert.True(lab.Pump(() => lab[1].Rec.playerProps.Count == 1));
        Assert.True(lab[1].Net.InRoom);
    }
}
