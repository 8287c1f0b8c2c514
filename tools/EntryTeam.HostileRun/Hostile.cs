using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EntryTeam.Net;
using Random = System.Random;

namespace EntryTeam.HostileRun;

/// <summary>What one attack did: connections made, how the server ended them, what it refused.</summary>
public sealed class Tally(string name)
{
    public readonly string Name = name;
    private readonly object gate = new();
    private readonly Dictionary<RejectReason, int> ends = new();
    private readonly HashSet<string> refusals = new();
    public long Connections, Messages, Refusals;
    /// <summary>What an attack without connections met, in its own words.</summary>
    public string Note = "";

    public void Sent(int n = 1) => Interlocked.Add(ref Messages, n);

    public void Done(HostileClient p)
    {
        lock (gate)
        {
            Connections++;
            Refusals += p.Refusals.Count;
            // Numbers vary; the first words say which limit it was.
            if (p.Refusals.Count > 0 && refusals.Count < 6) refusals.Add(string.Join(' ', p.Refusals[^1].Split(' ').Take(5)));
            if (p.Ended) ends[p.EndReason] = ends.GetValueOrDefault(p.EndReason) + 1;
        }
        p.Dispose();
    }

    public override string ToString()
    {
        lock (gate)
            return $"{Name,-12} {Connections,6} connections, {Messages,9} messages, {Refusals,6} refusals; ended by the server: " +
                   (ends.Count == 0 ? "none" : string.Join(", ", ends.OrderByDescending(e => e.Value).Select(e => $"{e.Key} {e.Value}"))) +
                   (refusals.Count == 0 ? "" : "; refused: " + string.Join(" | ", refusals.Select(r => r + "..."))) +
                   (Note.Length == 0 ? "" : "; " + Note);
    }
}

/// <summary>
/// A fuzz and flood run: a dedicated server in its own process, calm players in two rooms and a visitor, and
/// every attack at once for the given time (fuzzed messages, garbage datagrams, room-list query floods, property and object floods, byte
/// floods at a partner on a dead link, connection floods from one address, huge room listings, fault floods).
/// Prints the server's memory before, during and after, what each attack met, and every failure the calm players
/// saw (there should be none: the exit code is 1 when there are).
/// </summary>
public static class Hostile
{
    public const string GameVersion = "hostile-run";

    public static int Run(double seconds)
    {
        using var server = new ServerProcess(GameVersion);
        int port = server.Port;
        Console.WriteLine($"hostile run: server (pid-own process) on UDP port {port}, {seconds:0} s of attacks");
        var calm = new CalmPlayers(port);
        // Settle, then read the memory the server holds with the calm players alone.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 3) calm.Step();
        long before = server.ResidentBytes();

        using var stop = new CancellationTokenSource();
        var attacks = new (string name, Action<int, Tally, CancellationToken> run)[]
        {
            ("fuzz", (p, t, c) => Fuzz(p, t, c, 1, "127.0.0.11")),
            ("fuzz", (p, t, c) => Fuzz(p, t, c, 2, "127.0.0.12")),
            ("garbage", Garbage),
            ("queries", Queries),
            ("properties", Properties),
            ("objects", Objects),
            ("bytes", ByteFlood),
            ("connections", Connections),
            ("room list", RoomList),
            ("faults", Faults),
        };
        var tallies = attacks.Select(a => new Tally(a.name)).ToArray();
        var threads = attacks.Select((a, i) => new Thread(() =>
        {
            try { a.run(port, tallies[i], stop.Token); }
            catch (Exception e) when (!stop.IsCancellationRequested) { Console.Error.WriteLine($"attack {a.name} stopped: {e.Message}"); }
        }) { IsBackground = true, Name = a.name }).ToList();
        foreach (var t in threads) t.Start();

        long peak = before;
        var clock = Stopwatch.StartNew();
        double nextReport = 10, nextSample = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            calm.Step();
            if (clock.Elapsed.TotalSeconds >= nextSample) { nextSample += 0.5; peak = Math.Max(peak, server.ResidentBytes()); }
            if (clock.Elapsed.TotalSeconds >= nextReport)
            {
                nextReport += 10;
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,4:0} s: server {Mib(server.ResidentBytes())}, calm calls {calm.Calls}, visits {calm.Visits}, failures {calm.Failures.Count}");
            }
        }
        stop.Cancel();
        foreach (var t in threads) t.Join(10000);
        // The attackers are gone; give the server a moment to let go of what they made it hold.
        var after = Stopwatch.StartNew();
        while (after.Elapsed.TotalSeconds < 10) calm.Step();
        long end = server.ResidentBytes();
        calm.Shutdown();
        server.Stop();

        Console.WriteLine();
        Console.WriteLine($"server memory (resident): before {Mib(before)}, peak {Mib(peak)}, after {Mib(end)} (10 s after the attacks stopped)");
        var d = calm.Delays.OrderBy(x => x).ToArray();
        Console.WriteLine($"calm players: {calm.Calls} calls, {d.Length} delivered, delay p50 {Ms(d, 0.5)}, p99 {Ms(d, 0.99)}, max {Ms(d, 1)}; {calm.Visits} visits; {calm.Failures.Count} failures");
        foreach (var f in calm.Failures.Take(20)) Console.WriteLine("  failure: " + f);
        Console.WriteLine("attacks:");
        foreach (var t in tallies) Console.WriteLine("  " + t);
        var lines = server.Lines;
        Console.WriteLine($"server log: {lines.Length} lines, {lines.Count(l => l.Contains("more like this"))} of them summaries");
        foreach (var l in lines.Where(l => l.StartsWith("Peaks:") || l.StartsWith("At stop:") || l.StartsWith("Stopped", StringComparison.Ordinal))) Console.WriteLine("  " + l);
        Console.WriteLine($"  disconnected for falling behind: {lines.Count(l => l.Contains("cannot keep up"))} lines (besides those summarised)");
        return calm.Failures.Count == 0 ? 0 : 1;
    }

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MiB";
    private static string Ms(double[] sorted, double q) => sorted.Length == 0 ? "-" : $"{sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000:0} ms";

    /// <summary>Connects a raw peer, runs the attack on it until the link ends or the run stops, and counts it.</summary>
    private static void Session(int port, Tally tally, CancellationToken stop, string bind, Action<HostileClient> attack)
    {
        while (!stop.IsCancellationRequested)
        {
            var p = new HostileClient(port, tally.Name, bind, GameVersion);
            try { if (p.Await(() => p.Connected, 5)) attack(p); }
            finally { tally.Done(p); }
            Thread.Sleep(200);
        }
    }

    private static void Fuzz(int port, Tally tally, CancellationToken stop, int seed, string bind)
    {
        var rng = new Random(seed);
        Session(port, tally, stop, bind, p =>
        {
            // Valid messages first, so the mutations reach the deeper handlers.
            if (rng.Next(4) == 0) p.JoinRoom("Calm" + rng.Next(2)); else p.CreateRoom($"Fuzz{seed}-{rng.Next(1000)}");
            p.Await(() => p.Actor > 0, 2);
            p.SetPlayerProps(new NetProperties { ["k"] = 1 });
            p.SetRoomProps(new NetProperties { ["r"] = "x" });
            p.Instantiate(1, [1, "x"]);
            p.Rpc(1, "Mark", null, 5);
            p.Rpc(p.Actor * Protocol.ViewIdsPerActor + 1, "Mark", p.Actor, 1.5f, true, "s");
            p.Send(MsgType.Snapshot, w => { w.PutVarUInt(1); w.PutVarUInt(1); w.PutVarUInt((uint)(p.Actor * Protocol.ViewIdsPerActor + 1)); w.PutVarUInt(3); w.PutByte(1); w.PutByte(2); w.PutByte(3); }, NetChannel.Sequenced);
            p.Send(MsgType.SetNickName, w => w.PutString("fz"));
            p.Send(MsgType.LoadLevel, w => { w.PutByte(1); w.PutString("Mission"); });
            p.Send(MsgType.Destroy, w => w.PutVarUInt((uint)(p.Actor * Protocol.ViewIdsPerActor + 1)));
            var corpus = p.Corpus.ToArray();
            while (!p.Ended && !stop.IsCancellationRequested)
            {
                for (int i = 0; i < 8; i++)
                {
                    var msg = corpus[rng.Next(corpus.Length)];
                    p.SendRaw(rng.Next(4) == 0 ? msg : Mutate(rng, msg), rng.Next(6) == 0 ? NetChannel.Sequenced : NetChannel.Reliable);
                }
                tally.Sent(8);
                p.Poll();
                Thread.Sleep(2);
            }
        });
    }

    private static byte[] Mutate(Random rng, byte[] src)
    {
        var b = (byte[])src.Clone();
        switch (rng.Next(6))
        {
            case 0: for (int i = 0, n = rng.Next(1, 4); i < n; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8)); return b;
            case 1: return b.Length > 1 ? b[..rng.Next(1, b.Length)] : b;
            case 2: b[rng.Next(b.Length)] = (byte)rng.Next(256); return b;
            case 3: { var extra = new byte[rng.Next(1, 40)]; rng.NextBytes(extra); return [.. b, .. extra]; }
            case 4: { var g = new byte[rng.Next(1, 300)]; rng.NextBytes(g); return g; }
            default: b[b.Length > 2 ? rng.Next(1, b.Length) : 0] = 0xFF; return b;
        }
    }

    /// <summary>Random datagrams at the server's port, some with plausible packet headers, some of 60 KB.</summary>
    private static void Garbage(int port, Tally tally, CancellationToken stop)
    {
        var rng = new Random(3);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.13"), 0));
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var big = new byte[60000];
        var buf = new byte[1400];
        while (!stop.IsCancellationRequested)
        {
            for (int i = 0; i < 50; i++)
            {
                var d = i == 0 && rng.Next(10) == 0 ? big : buf.AsSpan(0, rng.Next(1, buf.Length)).ToArray();
                rng.NextBytes(d);
                if (i % 3 == 0) d[0] = (byte)rng.Next(0, 20);
                try { udp.Send(d, d.Length, to); } catch (SocketException) { }
            }
            tally.Sent(50);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Room-list queries from no connection as fast as a socket sends them, a quarter of them cut short: the answers
    /// stop at the per-address rate, and none is larger than the query it answers.
    /// </summary>
    private static void Queries(int port, Tally tally, CancellationToken stop)
    {
        long answers = 0, largest = 0;
        var listener = new LiteNetLib.EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            answers++;
            largest = Math.Max(largest, reader.AvailableBytes);
        };
        var socket = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true };
        socket.Start(IPAddress.Parse("127.0.0.20"), IPAddress.IPv6Any, 0);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var query = new NetWriter(RoomQuery.QueryBytes);
        var rng = new Random(5);
        var clock = Stopwatch.StartNew();
        try
        {
            for (uint n = 1; !stop.IsCancellationRequested; n++)
            {
                for (int i = 0; i < 100; i++)
                {
                    RoomQuery.WriteQuery(query, n * 100 + (uint)i, GameVersion, "", 0);
                    socket.SendUnconnectedMessage(rng.Next(4) == 0 ? query.Span[..500] : query.Span, to);
                }
                tally.Sent(100);
                socket.PollEvents();
                Thread.Sleep(5);
            }
            socket.PollEvents();
        }
        finally { socket.Stop(); }
        tally.Note = $"{answers} queries answered ({answers / clock.Elapsed.TotalSeconds:0.0}/s, the per-address rate less the cut ones), the largest answer {largest} B to a {RoomQuery.QueryBytes}-byte query";
    }

    /// <summary>Properties merged past every limit, player and room, keys and bytes; a newcomer joins the room again and again.</summary>
    private static void Properties(int port, Tally tally, CancellationToken stop)
    {
        int round = 0;
        Session(port, tally, stop, "127.0.0.14", p =>
        {
            p.CreateRoom($"Props{round++}");
            if (!p.Await(() => p.Actor > 0)) return;
            var clock = Stopwatch.StartNew();
            for (int i = 0; !p.Ended && !stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < 10; i++)
            {
                p.SetPlayerProps(HostileClient.Props($"a{i}-", 40, 4));
                p.SetRoomProps(HostileClient.Props($"r{i}-", 64, 4));
                p.SetRoomProps(HostileClient.Props($"b{i}-", 3, 4000));
                tally.Sent(3);
                if (i % 10 == 0)
                {
                    var newcomer = new HostileClient(port, "newcomer", "127.0.0.14", GameVersion);
                    if (newcomer.Await(() => newcomer.Connected)) { newcomer.JoinRoom($"Props{round - 1}"); newcomer.Await(() => newcomer.Actor > 0); }
                    tally.Done(newcomer);
                }
                p.Poll();
                Thread.Sleep(30);
            }
        });
    }

    /// <summary>Two owners creating 40 KB objects as fast as their links take them; a joiner comes and goes.</summary>
    private static void Objects(int port, Tally tally, CancellationToken stop)
    {
        int round = 0;
        while (!stop.IsCancellationRequested)
        {
            string room = $"Objects{round++}";
            var owners = new[] { new HostileClient(port, "owner", "127.0.0.15", GameVersion), new HostileClient(port, "owner", "127.0.0.15", GameVersion) };
            try
            {
                if (!owners.All(o => o.Await(() => o.Connected))) continue;
                owners[0].CreateRoom(room);
                owners[0].Await(() => owners[0].Actor > 0);
                owners[1].JoinRoom(room);
                owners[1].Await(() => owners[1].Actor > 0);
                var data = new object?[] { Enumerable.Repeat(new string('d', 4000), 10).ToArray() };
                var clock = Stopwatch.StartNew();
                for (int serial = 1; clock.Elapsed.TotalSeconds < 10 && !stop.IsCancellationRequested && owners.Any(o => !o.Ended); serial = serial % 998 + 1)
                {
                    foreach (var o in owners) if (!o.Ended && o.Backlog < 100) { o.Instantiate(serial, data); tally.Sent(); }
                    if (serial % 50 == 0)
                    {
                        var joiner = new HostileClient(port, "joiner", "127.0.0.15", GameVersion);
                        if (joiner.Await(() => joiner.Connected)) { joiner.JoinRoom(room); joiner.Await(() => joiner.Actor > 0); }
                        tally.Done(joiner);
                    }
                    foreach (var o in owners) o.Poll();
                    Thread.Sleep(5);
                }
            }
            finally { foreach (var o in owners) tally.Done(o); }
        }
    }

    /// <summary>
    /// Calls at a partner whose link has died: in turn one sender far past its byte budget (60 KB calls as fast as
    /// its link goes), and six senders each inside it (150 KB/s), so the partner falls behind rather than the senders.
    /// </summary>
    private static void ByteFlood(int port, Tally tally, CancellationToken stop)
    {
        var bulk = Enumerable.Repeat(new string('x', 4000), 15).ToArray();
        var small = new[] { new string('x', 1000) };
        for (int round = 0; !stop.IsCancellationRequested; round++)
        {
            bool over = round % 2 == 0;
            using var proxy = new UdpLossProxy(port, oneWayDelayMs: 10, jitterMs: 0, lossRate: 0, seed: round);
            var senders = Enumerable.Range(0, over ? 1 : 6).Select(_ => new HostileClient(port, "flooder", "127.0.0.16", GameVersion)).ToList();
            var partner = new HostileClient(proxy.Port, "partner", "127.0.0.16", GameVersion);
            try
            {
                if (!senders.All(x => x.Await(() => x.Connected)) || !partner.Await(() => partner.Connected)) { Thread.Sleep(1000); continue; }
                senders[0].CreateRoom($"Flood{round}");
                if (!senders[0].Await(() => senders[0].Actor > 0)) continue;
                foreach (var x in senders.Skip(1).Append(partner)) { x.JoinRoom($"Flood{round}"); x.Await(() => x.Actor > 0); }
                proxy.LossRate = 1;
                var clock = Stopwatch.StartNew();
                int sent = 0;
                while (senders.Any(x => !x.Ended) && !stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < 10)
                {
                    foreach (var x in senders.Where(x => !x.Ended))
                    {
                        // A sender's own link is the limit of a real flood; past it the attacker would only grow itself.
                        if (over) { if (x.Backlog < 500) { x.Rpc(1, "Mark", partner.Actor, bulk); tally.Sent(); } }
                        else if (sent < clock.Elapsed.TotalSeconds * 150) { x.Rpc(1, "Mark", partner.Actor, small); tally.Sent(); }
                        x.Poll();
                    }
                    if (!over) { if (sent < clock.Elapsed.TotalSeconds * 150) sent++; Thread.Sleep(1); }
                    partner.Poll();
                }
            }
            finally { foreach (var x in senders) tally.Done(x); tally.Done(partner); }
        }
    }

    /// <summary>Forty connections at once from one address, again and again, and hellos of garbage from another.</summary>
    private static void Connections(int port, Tally tally, CancellationToken stop)
    {
        var rng = new Random(7);
        while (!stop.IsCancellationRequested)
        {
            var crowd = Enumerable.Range(0, 40).Select(_ => new HostileClient(port, "crowd", "127.0.0.17", GameVersion)).ToList();
            var junk = new HostileClient(port, "junk\u0001", "127.0.0.18", version: new string('v', rng.Next(0, 200)));
            var until = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < until) { foreach (var c in crowd) c.Poll(); junk.Poll(); Thread.Sleep(5); }
            foreach (var c in crowd) tally.Done(c);
            tally.Done(junk);
        }
    }

    /// <summary>Rooms listing 12 KB of properties each in the lobby, made and left over and over.</summary>
    private static void RoomList(int port, Tally tally, CancellationToken stop)
    {
        int round = 0;
        var makers = new List<HostileClient>();
        while (!stop.IsCancellationRequested)
        {
            foreach (var m in makers.Where(m => m.Ended).ToArray()) { makers.Remove(m); tally.Done(m); }
            while (makers.Count < 6) makers.Add(new HostileClient(port, "lister", "127.0.0.19", GameVersion));
            foreach (var m in makers)
            {
                if (!m.Await(() => m.Connected, 1)) continue;
                if (m.Actor > 0) { m.LeaveRoom(); tally.Sent(); }
                else { m.CreateRoom($"Big{round++}", HostileClient.Props("l", 3, 4000), ["l0", "l1", "l2"]); tally.Sent(); m.Await(() => m.Actor > 0, 1); }
            }
            Thread.Sleep(500);
        }
        foreach (var m in makers) tally.Done(m);
    }

    /// <summary>Malformed snapshots, calls to objects nobody has and broken framing, until the server cuts the link.</summary>
    private static void Faults(int port, Tally tally, CancellationToken stop)
    {
        int round = 0;
        Session(port, tally, stop, "127.0.0.20", p =>
        {
            p.CreateRoom($"Faults{round++}");
            p.Await(() => p.Actor > 0);
            for (int i = 0; !p.Ended && !stop.IsCancellationRequested; i++)
            {
                p.Send(MsgType.Snapshot, w => { w.PutVarUInt((uint)i); w.PutVarUInt(1); w.PutVarUInt(1); w.PutVarUInt(900); }, NetChannel.Sequenced);
                p.Rpc(999, "Missing", null, i);
                p.Rpc(p.Actor * Protocol.ViewIdsPerActor + 500, "Missing", null, i);
                if (i % 5 == 0) p.SendRaw([0x05, 0x01, 0x02]);
                tally.Sent(4);
                p.Poll();
                Thread.Sleep(5);
            }
        });
    }
}
