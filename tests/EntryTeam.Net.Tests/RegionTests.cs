/*
 * Tests how a client finds, chooses and changes servers within a region, and how a server answers
 * room-list queries. Open places a client in a new room on a given server, which is how one server
 * is made busier than another. Regional gives a client the address list that ConnectToRegion works
 * from, and LastList reads what its lobby last reported. The region tests run servers on loopback
 * ports and pump the lab until the client catches up; the query test calls the server's handler
 * directly.
 */
using System.Net;
using System.Net.Sockets;

namespace EntryTeam.Net.Tests;

/// <summary>A region of several servers: the room-list query each answers, and a lobby across all of them.</summary>
public class RegionTests
{
    private static ServerOptions Eu => new() { GameVersion = "test-1", Region = "eu" };

    private static TestClient Regional(NetLab lab, string name, params int[] ports)
    {
        var c = lab.Add(name);
        c.Net.Settings = ServerSettings.Parse($$"""{ "regions": { "eu": [{{string.Join(", ", ports.Select(p => $"\"127.0.0.1:{p}\""))}}] } }""");
        return c;
    }

    /// <summary>
    /// The client must be ready before it asks for a room. It stays in the room afterwards, so the
    /// room goes on counting towards that server's load.
    /// </summary>
    private static void Open(NetLab lab, TestClient c, int port, string room)
    {
        Assert.True(c.Net.Connect("127.0.0.1", port));
        Assert.True(lab.Pump(() => c.Net.IsConnectedAndReady));
        c.Net.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
        Assert.True(lab.Pump(() => c.Net.InRoom), $"{room} was not made");
    }

    /// <summary>
    /// Null until a first list has been recorded, so waiting callers use ?. and compare with true,
    /// which keeps them pumping.
    /// </summary>
    private static List<RoomInfo>? LastList(TestClient c) => c.Rec.roomLists.Count == 0 ? null : c.Rec.roomLists[^1];

    [Fact]
    public void The_lobby_lists_the_rooms_of_every_server_joins_across_them_and_creates_on_the_least_loaded()
    {
        using var lab = new NetLab(0, Eu);
        // Port 0 lets the system pick a free port, which is read back from the host on the next
        // line.
        using var second = ServerHost.StartUdp(0, Eu, _ => { });
        int p1 = lab.ConnectPort, p2 = second.Port;
        Open(lab, lab.Add("x"), p1, "One");
        Open(lab, lab.Add("y"), p2, "Two");
        Open(lab, lab.Add("w"), p2, "Two-b");

        // The busier server goes first in the list: p2 has two rooms and p1 has one, so taking the
        // first address would fail the check below.
        var z = Regional(lab, "z", p2, p1);
        Assert.True(z.Net.ConnectToRegion("eu"));
        Assert.True(lab.Pump(() => z.Net.IsConnectedAndReady), "the region was not reached");
        Assert.Equal($"127.0.0.1:{p1}", z.Net.CurrentServer); // the second listed holds fewer rooms
        z.Net.JoinLobby();
        // The names are sorted because the order in which the servers' rooms are merged is not
        // under test. Comparing the whole sequence also catches a room listed twice.
        Assert.True(lab.Pump(() => LastList(z)?.Select(r => r.Name).Order().SequenceEqual(["One", "Two", "Two-b"]) == true), "the lobby did not list both servers' rooms");
        Assert.Equal($"127.0.0.1:{p2}", LastList(z)!.Single(r => r.Name == "Two").Server);

        z.Net.JoinRoom(LastList(z)!.Single(r => r.Name == "Two"));
        // Clients[1] is "y", who made "Two". Its count of 2 shows that the join reached the other
        // member and not just z.
        Assert.True(lab.Pump(() => z.Net.InRoom && lab.Clients[1].Net.CurrentRoom!.PlayerCount == 2), "the room on the other server was not joined");
        Assert.Equal($"127.0.0.1:{p2}", z.Net.CurrentServer);
        Assert.DoesNotContain(z.Rec.events, e => e.StartsWith("disconnected") || e == "joinFailed");

        z.Net.LeaveRoom();
        Assert.True(lab.Pump(() => z.Net.IsConnectedAndReady && !z.Net.InRoom));
        z.Net.JoinLobby();
        Assert.True(lab.Pump(() => z.Net.InLobby));
        z.Net.CreateRoom("Three", new RoomOptions { MaxPlayers = 4 });
        Assert.True(lab.Pump(() => z.Net.InRoom), "the new room was not made");
        // With z out of "Two", p1 still holds one room and p2 two, so "Three" belongs on p1 and
        // brings its count to 2, although z's last room was on p2.
        Assert.Equal(("Three", $"127.0.0.1:{p1}", 2), (z.Net.CurrentRoom!.Name, z.Net.CurrentServer, lab.Server.Stats.Rooms));
        // Only the first two are compared, since leaving the room and joining the lobby again can
        // record the same events once more.
        Assert.Equal(["master", "lobby"], z.Rec.events.Where(e => e is "master" or "lobby").Take(2));
        Assert.DoesNotContain(z.Rec.events, e => e.StartsWith("disconnected") || e.StartsWith("createFailed"));
    }

    [Fact]
    public void A_server_that_does_not_answer_costs_its_rooms_and_one_log_line()
    {
        using var lab = new NetLab(0, Eu);
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)); // takes datagrams, answers none
        int dead = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        Open(lab, lab.Add("x"), lab.ConnectPort, "One");

        var z = Regional(lab, "z", dead, lab.ConnectPort);
        Assert.True(z.Net.ConnectToRegion("eu"));
        Assert.True(lab.Pump(() => z.Net.IsConnectedAndReady, 8), "the answering server was not reached");
        z.Net.JoinLobby();
        Assert.True(lab.Pump(() => LastList(z)?.Any(r => r.Name == "One") == true));
        // The condition is never true, so this pumps for the whole time and its result is ignored.
        // The silent server is thus asked again before the log is checked for a single line.
        lab.Pump(() => false, RegionDirectory.RefreshSeconds + RegionDirectory.AnswerSeconds + 0.5); // another round
        Assert.Single(z.Errors, e => e.Contains($"127.0.0.1:{dead}"));
        Assert.Contains("its rooms are not shown", z.Errors.Single(e => e.Contains($"127.0.0.1:{dead}")));

        z.Net.CreateRoom("Mine", new RoomOptions { MaxPlayers = 4 });
        Assert.True(lab.Pump(() => z.Net.InRoom));
        // "One" and "Mine" are both on the server that answers.
        Assert.Equal(2, lab.Server.Stats.Rooms);
    }

    [Fact]
    public void A_lobby_on_a_server_that_shuts_down_moves_to_another_server_of_the_region_unseen()
    {
        using var lab = new NetLab(0, Eu);
        var first = ServerHost.StartUdp(0, Eu, _ => { });
        Open(lab, lab.Add("x"), lab.ConnectPort, "One"); // the lab's server holds a room: the other is the lighter
        var z = Regional(lab, "z", lab.ConnectPort, first.Port);
        z.Net.ConnectToRegion("eu");
        Assert.True(lab.Pump(() => z.Net.IsConnectedAndReady));
        Assert.Equal($"127.0.0.1:{first.Port}", z.Net.CurrentServer);
        z.Net.JoinLobby();
        Assert.True(lab.Pump(() => LastList(z)?.Any(r => r.Name == "One") == true));

        first.Stop();
        Assert.True(lab.Pump(() => z.Net.CurrentServer == $"127.0.0.1:{lab.ConnectPort}" && z.Net.InLobby), "the lobby did not move on");
        Assert.DoesNotContain(z.Rec.events, e => e.StartsWith("disconnected"));
        // A second "lobby" event would tell the game about the move, so exactly one may be
        // recorded.
        Assert.Single(z.Rec.events, "lobby");
    }

    [Fact]
    public void A_query_is_answered_in_pages_no_larger_than_itself_and_bad_or_flooding_queries_are_not()
    {
        // The limits are sized to fit the queries below: "a" asks four times, "flood" gets at most
        // 42 answers and "calm" one. That is 47, within the shared burst of 50, so only the limit
        // of 40 per address comes into play.
        var lab = new MemoryLab(5, new ServerOptions { GameVersion = "test-1", QueryBurstPerAddress = 40, QueriesPerSecondPerAddress = 1, QueryBurst = 50, QueriesPerSecond = 1 });
        lab.ConnectAll();
        for (int i = 0; i < 5; i++)
        {
            // Listed properties of 400 bytes: two rooms to a page.
            lab[i].Net.CreateRoom($"R{i}", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new NetProperties { ["map"] = new string('m', 400) }, CustomRoomPropertiesForLobby = ["map"] });
            Assert.True(lab.StepUntil(() => lab[i].Net.InRoom));
        }
        // Calling the handler through the interface leaves no socket or lab step between a query
        // and its reply.
        IServerEvents server = lab.Server;
        var query = new NetWriter();
        var reply = new NetWriter();

        var seen = new List<string>();
        // Zero both asks for the first page and, as NextCursor, marks the last. Five rooms at two
        // to a page come as 2, 2 and 1, hence three pages.
        uint cursor = 0;
        int pages = 0;
        do
        {
            RoomQuery.WriteQuery(query, 7, "test-1", "", cursor);
            Assert.True(server.OnQuery(query.Span, "a", reply));
            Assert.True(reply.Length <= query.Length);
            var r = RoomQuery.ReadReply(reply.Span);
            // Each page returns the query's own nonce, and its peer and room counts are those of
            // the whole server, not of the page.
            Assert.Equal((7u, RoomQuery.Status.Ok, 5, 5), (r.Nonce, r.Status, r.Peers, r.Rooms));
            seen.AddRange(r.Page.Select(x => x.Name));
            cursor = r.NextCursor;
            pages++;
        } while (cursor != 0);
        Assert.Equal(["R0", "R1", "R2", "R3", "R4"], seen);
        Assert.Equal(3, pages);

        RoomQuery.WriteQuery(query, 8, "other-9", "", 0);
        Assert.True(server.OnQuery(query.Span, "a", reply));
        Assert.Equal(RoomQuery.Status.VersionMismatch, RoomQuery.ReadReply(reply.Span).Status);

        RoomQuery.WriteQuery(query, 9, "test-1", "", 0);
        Assert.False(server.OnQuery(query.Span[..^1], "b", reply)); // unpadded: it could draw more than it sends
        Assert.Equal(1, lab.Server.Stats.QueriesMalformed);

        int answered = 0;
        for (int i = 0; i < 100; i++) if (server.OnQuery(query.Span, "flood", reply)) answered++;
        // The burst allows 40. The two extra leave room for the refill of one per second while the
        // loop runs.
        Assert.InRange(answered, 40, 42);
        Assert.True(server.OnQuery(query.Span, "calm", reply)); // the flood spent only its own address's share
        // If 40 were answered, 60 must be counted as limited. An exact match also shows that no
        // query from the other addresses was limited.
        Assert.Equal(100 - answered, lab.Server.Stats.QueriesLimited);
        lab.Dispose();
    }
}
