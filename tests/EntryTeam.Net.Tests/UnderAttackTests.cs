/*
 * Runs misbehaving peers against a server on real UDP sockets and checks two things: that the
 * server refuses or disconnects them, and that ordinary players are still served. A test usually
 * creates a NetLab, puts Bystanders on it, adds raw peers and sends the bad traffic. It then calls
 * calm.Run, which waits for a condition up to a number of seconds, and ends with AssertServed.
 * Sends are only requests, so the refusals, end reasons or log lines are awaited before they are
 * checked.
 */
using System.Net;
using EntryTeam.HostileRun;

namespace EntryTeam.Net.Tests;

// Each class is its own collection, so these run side by side; every one keeps bystanders playing
// on the same UDP server throughout and checks that they were served.

public class PropertyAttackTests
{
    /// <summary>
    /// The prefix differs per message, so keys add up instead of replacing one another. Two
    /// messages of 40 keys make 80, twenty of 64 make 1280, and four messages of 8 values of 4000
    /// characters make 128,000 characters.
    /// </summary>
    [Theory]
    [InlineData("player", 40, 2, 4)]    // each message within the key limit, the merged set not
    [InlineData("room", 40, 2, 4)]
    [InlineData("room", 64, 20, 4)]     // a room's keys added batch after batch
    [InlineData("room", 8, 4, 4000)]    // a room's bytes
    [InlineData("player", 8, 2, 4000)]  // a player's bytes
    public void Properties_past_the_merged_limits_are_refused_to_their_sender_and_joins_still_work(string whose, int keys, int messages, int valueBytes)
    {
        using var lab = new NetLab(0);
        var calm = new Bystanders(lab);
        var bad = calm.Raw("bad");
        calm.Room("Bad", bad);
        calm.AlsoVisit.Add("Bad");
        for (int i = 0; i < messages; i++)
        {
            var props = HostileClient.Props($"k{i}-", keys, valueBytes);
            if (whose == "player") bad.SetPlayerProps(props); else bad.SetRoomProps(props);
        }
        Assert.True(calm.Run(3, () => bad.Refusals.Count > 0), "nothing was refused");
        Assert.Contains(bad.Refusals, r => r.Contains("propert"));
        calm.Run(1.5);
        // Going past a property limit costs the sender that message but not its connection, unlike
        // the flooding tests, where the peer is cut off.
        Assert.False(bad.Ended);
        calm.AssertServed(minVisits: 3);
    }
}

public class JoinSizeAttackTests
{
    [Fact]
    public void Members_whose_properties_together_pass_a_message_do_not_stop_a_newcomer_joining()
    {
        using var lab = new NetLab(0);
        var calm = new Bystanders(lab);
        var (x, y) = (calm.Raw("x"), calm.Raw("y"));
        calm.Room("Heavy", x, y);
        // 40 KB each: either alone fits a message, the two together do not.
        x.SetPlayerProps(HostileClient.Props("a", 10, 4000));
        y.SetPlayerProps(HostileClient.Props("b", 10, 4000));
        calm.AlsoVisit.Add("Heavy");
        calm.Run(3);
        // The refusal is looked for on x, whose set is sent first. What the test is really about
        // is the next line: newcomers visiting the room must still get in.
        Assert.Contains(x.Refusals, r => r.Contains("propert"));
        calm.AssertServed(minVisits: 4);
    }
}

public class RoomListAttackTests
{
    [Fact]
    public void Rooms_listing_large_properties_do_not_stop_the_room_list()
    {
        using var lab = new NetLab(0);
        var calm = new Bystanders(lab);
        var makers = Enumerable.Range(0, 6).Select(i => calm.Raw($"maker{i}")).ToArray();
        var browser = lab.Add("browser");
        Assert.True(browser.Net.Connect("127.0.0.1", lab.ConnectPort));
        // The makers must be connected before they create rooms, and the browser before it enters
        // the lobby.
        Assert.True(calm.Run(3, () => makers.All(m => m.Connected) && browser.Net.IsConnected));
        browser.Net.JoinLobby();
        // 12 KB of listed properties per room: the rooms together are far past one message.
        for (int i = 0; i < makers.Length; i++) makers[i].CreateRoom($"Big{i}", HostileClient.Props("l", 3, 4000), ["l0", "l1", "l2"]);
        // Six rooms with three listed values of 4000 characters come to 72,000 characters, so the
        // browser must end up with six names even though one message could not carry everything.
        Assert.True(calm.Run(3, () => browser.Net.RoomList.Count(r => r.Name.StartsWith("Big")) == makers.Length), "the lobby never listed the rooms");
        calm.Run(1);
        calm.AssertServed();
    }
}

public class TrafficAttackTests
{
    /// <summary>
    /// Fifteen strings of 4000 characters, built once and reused for each call, so the sending loop
    /// spends its time on sending.
    /// </summary>
    private static readonly string[] Bulk = Enumerable.Repeat(new string('x', 4000), 15).ToArray(); // ~60 KB per call

    [Fact]
    public void A_peer_sending_more_bytes_than_its_budget_is_disconnected_for_flooding()
    {
        using var lab = new NetLab(0);
        var calm = new Bystanders(lab);
        var (bad, partner) = (calm.Raw("bad"), calm.Raw("partner"));
        calm.Room("Flood", bad, partner);
        // 200 calls of 60 KB: far below the message limit, far above any byte budget a game needs.
        for (int i = 0; i < 200; i++) bad.Rpc(1, "Mark", partner.Actor, Bulk);
        Assert.True(calm.Run(5, () => bad.Ended), "the flooding peer was never cut off");
        Assert.Equal(RejectReason.Flooding, bad.EndReason);
        // The reason alone would also fit a limit on the number of messages; the word in the text
        // shows that the byte budget was what tripped.
        Assert.Contains("bytes", bad.EndMessage);
        // The 200 calls offer about 12,000,000 bytes, or 11.4 MiB. Staying under 8 MiB shows that
        // the server stopped relaying before the whole flood had gone through to the partner.
        Assert.True(partner.BytesIn < 8L << 20, $"the partner was sent {partner.BytesIn >> 20} MiB");
        calm.Run(1);
        calm.AssertServed();
    }

    [Fact]
    public void A_peer_that_cannot_keep_up_is_disconnected_instead_of_buffered()
    {
        // The queue limit is 256 KiB so that about 150,000 bytes a second fill it in under two
        // seconds, well inside the four-second wait below. The room's spawn limit is lowered with
        // it because the server refuses options whose spawn bytes do not fit the queue limit.
        using var lab = new NetLab(0, new ServerOptions { GameVersion = "test-1", MaxQueuedBytesPerPeer = 256 << 10, MaxSpawnBytesPerRoom = 64 << 10, MaxMethodsPerRoom = 64 });
        var calm = new Bystanders(lab);
        using var proxy = new UdpLossProxy(lab.Server.Port, oneWayDelayMs: 20, jitterMs: 0, lossRate: 0);
        var sender = calm.Raw("sender");
        // This client connects through the proxy and is made directly, not by calm.Raw, so the
        // wait conditions below poll it themselves.
        using var slow = new HostileClient(proxy.Port, "slow");
        Assert.True(calm.Run(3, () => { slow.Poll(); return sender.Connected && slow.Connected; }));
        sender.CreateRoom("Slow");
        // Actor turns positive once the peer is in the room. The sender must be there before slow
        // can join, and slow's number is the target of the calls below.
        Assert.True(calm.Run(3, () => sender.Actor > 0));
        slow.JoinRoom("Slow");
        Assert.True(calm.Run(3, () => { slow.Poll(); return slow.Actor > 0; }));
        proxy.LossRate = 1; // the slow peer's link dies; only a timeout (8 s) would notice
        int sent = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // ~150 KB/s, inside the sender's byte budget.
        bool dropped = calm.Run(4, () =>
        {
            // Sends are paced by the clock, not by the frame: at 2.0 seconds the count is brought
            // up to 300, however many frames have run, so a slow machine still offers the same
            // rate.
            while (sent < clock.Elapsed.TotalSeconds * 150) { sender.Rpc(1, "Mark", slow.Actor, new[] { new string('x', 1000) }); sent++; }
            return lab.ServerLog.Any(l => l.Contains("keep up"));
        });
        Assert.True(dropped, "the server kept buffering for a peer that takes nothing");
        // The sender kept within its own budget, so the slow receiver must be the one that pays
        // for the backlog.
        Assert.False(sender.Ended);
        calm.AssertServed();
    }
}

public class ObjectCacheAttackTests
{
    [Theory]
    [InlineData(2, 20, 40000)] // bytes per owner (within the byte budget)
    [InlineData(1, 300, 4)]    // objects per owner
    public void Cached_objects_past_the_owner_and_room_limits_are_refused_and_a_newcomer_joins_quickly(int owners, int perOwner, int dataBytes)
    {
        using var lab = new NetLab(0);
        var calm = new Bystanders(lab);
        var bad = Enumerable.Range(0, owners).Select(i => calm.Raw($"bad{i}")).ToArray();
        calm.Room("Objects", bad);
        // Builds the payload from strings of at most 4000 characters. 40000 gives ten strings of
        // 4000, so 20 objects carry 800,000 characters per owner; 4 gives a single string of 4,
        // which leaves the object count as the limit to hit.
        var data = new object?[] { Enumerable.Repeat(new string('d', Math.Min(dataBytes, 4000)), Math.Max(1, dataBytes / 4000)).ToArray() };
        foreach (var p in bad) for (int i = 1; i <= perOwner; i++) p.Instantiate(i, data);
        // Waits until each owner has a refusal, so one owner reaching its limit is not enough when
        // there are two.
        Assert.True(calm.Run(5, () => bad.All(p => p.Refusals.Count > 0)), "objects past the limits were cached");
        Assert.All(bad, p => Assert.Contains(p.Refusals, r => r.StartsWith("Instantiate")));
        calm.AlsoVisit.Add("Objects");
        calm.Run(1.5);
        calm.AssertServed(minVisits: 3);
    }
}

public class ConnectionAttackTests
{
    [Fact]
    public void One_address_cannot_take_every_connection()
    {
        using var lab = new NetLab(0, new ServerOptions { GameVersion = "test-1", MaxPeers = 20, MaxConnectionsPerAddress = 4 });
        // The server counts connections by address, so bystanders, flood and late player use
        // different loopback addresses. On a shared one, the flood would use up the places of the
        // others.
        var calm = new Bystanders(lab, () => new LiteNetClientTransport(IPAddress.Parse("127.0.0.2")));
        var flood = Enumerable.Range(0, 30).Select(i => calm.Raw($"f{i}", "127.0.0.3")).ToArray();
        // Each of the 30 attempts must be settled, connected or ended, before they are counted;
        // otherwise a late answer could change the four.
        Assert.True(calm.Run(5, () => flood.All(p => p.Connected || p.Ended)));
        Assert.Equal(4, flood.Count(p => p.Connected && !p.Ended));
        Assert.All(flood.Where(p => p.Ended), p => Assert.Equal(RejectReason.TooManyConnections, p.EndReason));

        // The flood holds 4 of the 20 places, so the server still has room and a player from a
        // fresh address must get in.
        var player = lab.Add("player", () => new LiteNetClientTransport(IPAddress.Parse("127.0.0.4")));
        Assert.True(player.Net.Connect("127.0.0.1", lab.ConnectPort));
        Assert.True(calm.Run(3, () => player.Net.IsConnected), "a player from another address was refused: " + player.Net.DisconnectMessage);
        calm.Run(1);
        calm.AssertServed(minVisits: 1);
    }
}

public class LogFloodTests
{
    [Fact]
    public void A_flood_of_faults_is_summarised_and_does_not_hide_other_lines()
    {
        // The fault limit is raised so that the peer can produce many faults, and the two-second
        // log interval lets a summary line appear within the four-second wait at the end.
        using var lab = new NetLab(0, new ServerOptions { GameVersion = "test-1", FaultLimit = 1000, LogIntervalSeconds = 2 });
        var calm = new Bystanders(lab);
        var bad = calm.Raw("bad");
        Assert.True(calm.Run(3, () => bad.Connected));
        bad.JoinRoom("Calm");
        Assert.True(calm.Run(3, () => bad.Actor > 0));
        // Malformed snapshots, and calls to a scene object no client has.
        for (int i = 0; i < 2000; i++)
        {
            bad.Send(MsgType.Snapshot, w => { w.PutVarUInt((uint)i); w.PutVarUInt(1); w.PutVarUInt(1); w.PutVarUInt(900); }, NetChannel.Sequenced);
            bad.Rpc(999, "Mark", null, i);
        }
        // A few of these lines must come through before the second peer starts, which shows that
        // the log is already busy with the first peer's faults.
        Assert.True(calm.Run(3, () => lab.ServerLog.Count(l => l.Contains("bad message")) >= 5));
        // Another peer's fault of a different kind is still reported.
        var other = calm.Raw("other");
        Assert.True(calm.Run(3, () => other.Connected));
        for (int i = 0; i < 20000; i++) other.Send(MsgType.JoinLobby, _ => { });
        Assert.True(calm.Run(4, () => other.Ended && lab.ServerLog.Any(l => l.Contains("more like this"))), "no summary of the held-back lines");
        // The line must name the second peer, so holding back the first peer's repeated faults
        // must not swallow it.
        Assert.Contains(lab.ServerLog, l => l.Contains("disconnecting peer") && l.Contains("other"));
        // About 24,000 messages were sent by the two peers, so fewer than 60 lines means that
        // repeats were folded together.
        Assert.True(lab.ServerLog.Count < 60, $"{lab.ServerLog.Count} log lines");
        calm.AssertServed();
    }
}
