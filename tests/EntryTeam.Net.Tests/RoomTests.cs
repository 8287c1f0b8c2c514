/*
 * Each test connects some clients, has one make a request, and pumps the lab until the others'
 * state or recorded events show the outcome. A request only starts the work, so a check on another
 * client must come after a Pump that waits for it. Actor numbers start at 1 and follow the order
 * of joining, which is why the tests can name players by number. RecordingTransport wraps a
 * client's real transport and keeps what arrives, so that the password test can search it.
 */
using System.Numerics;
using System.Text;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>Membership, lobby and properties with a real server and four client worlds over UDP on 127.0.0.1.</summary>
public class RoomTests
{
    [Fact]
    public void Rooms_are_created_listed_joined_and_left()
    {
        using var lab = new NetLab(4);
        lab.ConnectAll();
        var (a, b, c, d) = (lab[0], lab[1], lab[2], lab[3]);
        foreach (var x in new[] { b, c, d }) x.Net.JoinLobby();
        Assert.True(lab.Pump(() => d.Net.InLobby));

        // Both properties belong to the room, but only "map" is named for the lobby, so "hidden"
        // must be missing from b's listing.
        a.Net.CreateRoom("Alpha", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new NetProperties { ["map"] = "SUBURBAN HOUSE", ["hidden"] = 7 },
            CustomRoomPropertiesForLobby = ["map"],
        });
        Assert.True(lab.Pump(() => b.Net.RoomList.Any(r => r.Name == "Alpha")), "room never listed");
        var info = b.Net.RoomList.Single(r => r.Name == "Alpha");
        Assert.Equal((1, 4, false), (info.PlayerCount, info.MaxPlayers, info.IsPrivate));
        Assert.Equal("SUBURBAN HOUSE", info.CustomProperties["map"]);
        Assert.False(info.CustomProperties.ContainsKey("hidden"));
        // The lobby's listing can reach b before the creator's own answer reaches a.
        Assert.True(lab.Pump(() => a.Net.InRoom));
        // The filter leaves out unrelated events, so this checks the order: connected, then
        // created, then joined.
        Assert.Equal(["master", "created", "joined"], a.Rec.events.Where(e => e is "master" or "created" or "joined"));

        // A name in use is refused with a message.
        b.Net.CreateRoom("Alpha");
        Assert.True(lab.Pump(() => b.Rec.events.Any(e => e.StartsWith("createFailed"))));
        Assert.Contains($"createFailed:{ErrorCode.RoomNameInUse}:A room with this name already exists", b.Rec.events);

        // Each join is finished before the next begins, which fixes the actor numbers: b is 2, c
        // is 3 and d is 4. Joining all at once would leave them to chance.
        foreach (var x in new[] { b, c, d })
        {
            x.Net.JoinRoom("Alpha");
            Assert.True(lab.Pump(() => x.Net.InRoom));
        }
        Assert.True(lab.Pump(() => lab.Clients.All(x => x.Net.PlayerList.Length == 4)));
        foreach (var x in lab.Clients)
        {
            Assert.Equal([1, 2, 3, 4], x.Net.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal(["p1", "p2", "p3", "p4"], x.Net.PlayerList.Select(p => p.NickName));
            Assert.Equal("SUBURBAN HOUSE", x.Net.CurrentRoom!.CustomProperties["map"]);
        }
        // c is at index 2, so its actor number is 3, the same number awaited in "gone:3" below.
        Assert.Equal(lab.Clients.IndexOf(c) + 1, c.Net.LocalPlayer.ActorNumber);
        Assert.Contains("entered:4", a.Rec.events);

        c.Net.LeaveRoom();
        Assert.True(lab.Pump(() => c.Rec.events.Contains("left") && a.Rec.events.Contains("gone:3")));
        Assert.False(c.Net.InRoom);
        Assert.Equal("master", c.Rec.events[^1]); // back at the master server, ready to join the lobby again
        Assert.True(lab.Pump(() => a.Net.PlayerList.Length == 3 && d.Net.PlayerList.Length == 3));

        // Disconnecting leaves the room at once (well before the link would time out).
        d.Net.Disconnect();
        Assert.True(lab.Pump(() => a.Rec.events.Contains("gone:4"), 3));
        Assert.True(lab.Pump(() => d.Rec.disconnected == DisconnectCause.DisconnectByClientLogic, 3));
    }

    [Fact]
    public void A_full_room_refuses_a_join_and_a_lowered_limit_closes_it()
    {
        using var lab = new NetLab(3);
        lab.ConnectAll();
        var (a, b, c) = (lab[0], lab[1], lab[2]);
        a.Net.CreateRoom("Small", new RoomOptions { MaxPlayers = 2 });
        Assert.True(lab.Pump(() => a.Net.InRoom));
        b.Net.JoinRoom("Small");
        Assert.True(lab.Pump(() => b.Net.InRoom));
        // a and b fill both places, so the third player is the one turned away.
        c.Net.JoinRoom("Small");
        Assert.True(lab.Pump(() => c.Rec.events.Contains($"joinFailed:{ErrorCode.RoomFull}")));
        Assert.False(c.Net.InRoom);

        // The master cuts the limit to the players present (as a mission start does).
        b.Net.LeaveRoom();
        Assert.True(lab.Pump(() => a.Net.PlayerList.Length == 1));
        // b has gone, so one player against a limit of 1 makes the room full again without anyone
        // new joining.
        a.Net.CurrentRoom!.MaxPlayers = 1;
        Assert.True(lab.Pump(() => a.Net.CurrentRoom!.MaxPlayers == 1));
        // Emptying the record means that a refusal found below can only come from the join that
        // follows.
        b.Rec.events.Clear();
        b.Net.JoinRoom("Small");
        Assert.True(lab.Pump(() => b.Rec.events.Contains($"joinFailed:{ErrorCode.RoomFull}")));
    }

    [Fact]
    public void A_private_room_needs_its_password_which_never_reaches_another_client()
    {
        const string secret = "Zq9-secret!";
        var captured = new List<RecordingTransport>();
        // The factory keeps hold of the transport it makes for each client. The list is locked
        // here and during the search, so the two cannot overlap.
        using var lab = new NetLab(3, transport: () => { var t = new RecordingTransport(new LiteNetClientTransport()); lock (captured) captured.Add(t); return t; });
        lab.ConnectAll();
        var (a, b, c) = (lab[0], lab[1], lab[2]);
        b.Net.JoinLobby();
        c.Net.JoinLobby();
        Assert.True(lab.Pump(() => b.Net.InLobby && c.Net.InLobby));

        // The launcher's way: the password rides in as a lobby-listed custom property.
        a.Net.CreateRoom("Vault", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new NetProperties { ["password"] = secret, ["map"] = "HOTEL" },
            CustomRoomPropertiesForLobby = ["password", "map"],
        });
        Assert.True(lab.Pump(() => b.Net.RoomList.Any(r => r.Name == "Vault")));
        var info = b.Net.RoomList.Single(r => r.Name == "Vault");
        Assert.True(info.IsPrivate);
        Assert.Equal("", info.CustomProperties["password"]); // listed as private, never the text
        Assert.Equal("HOTEL", info.CustomProperties["map"]);

        b.Net.JoinRoom("Vault", "wrong");
        Assert.True(lab.Pump(() => b.Rec.events.Contains($"joinFailed:{ErrorCode.WrongPassword}")));
        b.Net.JoinRoom("Vault");
        // Joining without a password gives the same code as a wrong one. The first refusal is
        // already on record, so the test must count to two; Contains would pass at once.
        Assert.True(lab.Pump(() => b.Rec.events.Count(e => e == $"joinFailed:{ErrorCode.WrongPassword}") == 2));
        c.Net.JoinRoom("Vault", secret);
        Assert.True(lab.Pump(() => c.Net.InRoom && a.Net.PlayerList.Length == 2));
        // Members do not see the key at all, whereas the lobby listing keeps it with empty text.
        Assert.False(c.Net.CurrentRoom!.CustomProperties.ContainsKey("password"));
        Assert.False(a.Net.CurrentRoom!.CustomProperties.ContainsKey("password"));
        // A few more frames let packets still on their way arrive before the recorded bytes are
        // searched.
        lab.Frames(5);

        // The search covers a and c as well, who both sent the password. Only received bytes are
        // recorded, so it fails just when the server passes the text on.
        var needle = Encoding.UTF8.GetBytes(secret);
        lock (captured)
            foreach (var t in captured)
                Assert.False(t.Received.AsSpan().IndexOf(needle) >= 0, "the password reached a client");
    }

    [Fact]
    public void Master_hands_over_on_request_and_migrates_to_the_lowest_actor_when_it_leaves()
    {
        using var lab = new NetLab(4);
        lab.JoinAll("Hand");
        var (a, b, c, d) = (lab[0], lab[1], lab[2], lab[3]);
        Assert.True(a.Net.IsMasterClient);

        // Non-masters cannot hand over.
        Assert.False(b.Net.SetMasterClient(c.Net.LocalPlayer));

        // The exit control's way: the player numbered count - 1 (3), then leave at once.
        var target = a.Net.CurrentRoom!.Players[a.Net.CurrentRoom.PlayerCount - 1];
        // The request and the leave go out with no pump between them, so the server has to act on
        // the handover first. Were the leave handled first, the lowest remaining actor, 2, would
        // become master instead of 3.
        Assert.True(a.Net.SetMasterClient(target));
        a.Net.LeaveRoom();
        Assert.True(lab.Pump(() => new[] { b, c, d }.All(x => x.Net.PlayerList.Length == 3)));
        foreach (var x in new[] { b, c, d })
        {
            Assert.Equal(3, x.Net.CurrentRoom!.MasterClientId);
            Assert.Contains("newMaster:3", x.Rec.events);
            // This rules out a brief spell with actor 2 as master before 3 took over, which the
            // final MasterClientId would not show.
            Assert.DoesNotContain("newMaster:2", x.Rec.events);
        }
        Assert.True(c.Net.IsMasterClient);

        // The master leaves: the lowest remaining actor (2) takes over.
        c.Net.LeaveRoom();
        // Actors 2 and 4 remain, so b takes over. d is checked too, as the change must reach a
        // client that is not the new master.
        Assert.True(lab.Pump(() => b.Net.IsMasterClient && d.Net.CurrentRoom!.MasterClientId == 2));
        Assert.Contains("newMaster:2", d.Rec.events);
        Assert.False(d.Net.IsMasterClient);
    }

    [Fact]
    public void Player_properties_set_by_their_owner_reach_everyone_and_nobody_sets_another_players()
    {
        using var lab = new NetLab(4);
        lab.JoinAll("Props");
        var (a, b, c) = (lab[0], lab[1], lab[2]);
        Assert.True(b.Net.LocalPlayer.SetCustomProperties(new NetProperties { ["cIndex"] = 2, ["lIndex"] = 0 }));
        // All four clients are counted, so b must also be told of its own change.
        Assert.True(lab.Pump(() => lab.Clients.All(x => x.Rec.playerProps.Count == 1)));
        foreach (var x in lab.Clients)
        {
            var (player, props) = x.Rec.playerProps[0];
            Assert.Equal(2, player.ActorNumber);
            Assert.Equal(2, props["cIndex"]);
            Assert.Equal(2, x.Net.CurrentRoom!.Players[2].CustomProperties["cIndex"]);
            // Zero is the default for an int, so this shows that such a value is sent and stored
            // like any other.
            Assert.Equal(0, x.Net.CurrentRoom!.Players[2].CustomProperties["lIndex"]);
        }

        // C tries to write B's properties: the server refuses; nobody hears of it.
        var bOnC = c.Net.CurrentRoom!.Players[2];
        // The call is made on c's own view of player 2. The refusal comes back later as an error
        // on c, which is what the next line waits for.
        bOnC.SetCustomProperties(new NetProperties { ["cIndex"] = 9 });
        Assert.True(lab.Pump(() => c.Errors.Any(e => e.Contains("only its own properties"))));
        // Gives a wrongly relayed change time to arrive. Without it the checks below could pass
        // merely by being early.
        lab.Frames(10);
        foreach (var x in lab.Clients)
        {
            Assert.Single(x.Rec.playerProps);
            Assert.Equal(2, x.Net.CurrentRoom!.Players[2].CustomProperties["cIndex"]);
        }

        // Room properties: master only.
        b.Net.CurrentRoom!.SetCustomProperties(new NetProperties { ["map"] = "X" });
        // The two writes come from different clients, so either may reach the server first. The
        // final value alone could therefore hide an accepted "X"; the single "roomProps" event on
        // each client is what shows it was refused.
        a.Net.CurrentRoom!.SetCustomProperties(new NetProperties { ["map"] = "SCHOOL" });
        Assert.True(lab.Pump(() => lab.Clients.All(x => x.Net.CurrentRoom!.CustomProperties.Get("map", "") == "SCHOOL")));
        Assert.All(lab.Clients, x => Assert.Single(x.Rec.events, "roomProps"));
    }

    [Fact]
    public void A_version_mismatch_is_refused_with_a_reason()
    {
        using var lab = new NetLab(1);
        var c = lab[0];
        // The version must be set before Connect, because the server judges it while the link is
        // being made and the client never gets as far as a room.
        c.Net.GameVersion = "test-0";
        c.Net.Connect("127.0.0.1", lab.Server.Port);
        Assert.True(lab.Pump(() => c.Rec.disconnected != null));
        Assert.Equal(DisconnectCause.VersionMismatch, c.Rec.disconnected);
        Assert.Contains("Game version 'test-0' does not match the server's 'test-1'", c.Net.DisconnectMessage);
        Assert.False(c.Net.IsConnected);
    }
}

/// <summary>Keeps a copy of every byte a client receives.</summary>
public sealed class RecordingTransport(IClientTransport inner) : IClientTransport, IClientEvents
{
    /// <summary>
    /// Packets are appended end to end with no marks between them, so this suits a search for bytes
    /// but cannot be split into messages again.
    /// </summary>
    private readonly MemoryStream received = new();
    /// <summary>
    /// Null until the first Poll; the event handlers below rely on it being set.
    /// </summary>
    private IClientEvents? outer;
    /// <summary>
    /// Builds a new array on each call, so a caller holds a snapshot that later packets do not
    /// change.
    /// </summary>
    public byte[] Received => received.ToArray();

    public void Connect(string host, int port, ReadOnlySpan<byte> hello) => inner.Connect(host, port, hello);
    /// <summary>
    /// The wrapper passes itself to the inner transport as the listener and remembers the caller's.
    /// Events then go from inner to here, where they are recorded, and on to outer. outer must be
    /// set first, since inner.Poll may raise events before it returns.
    /// </summary>
    public void Poll(IClientEvents events) { outer = events; inner.Poll(this); }
    /// <summary>
    /// Outgoing bytes are passed on unrecorded, so what a client sends itself never shows up in
    /// Received.
    /// </summary>
    public void Send(ReadOnlySpan<byte> packet, NetChannel channel) => inner.Send(packet, channel);
    public void Disconnect(ReadOnlySpan<byte> payload) => inner.Disconnect(payload);
    public void Flush() => inner.Flush();
    public bool IsConnected => inner.IsConnected;
    public long BytesSent => inner.BytesSent;
    public long BytesReceived => inner.BytesReceived;
    public void Dispose() => inner.Dispose();

    void IClientEvents.OnConnected() => outer!.OnConnected();
    /// <summary>
    /// The bytes are copied before they are handed on, because the span is only good during the
    /// call, and so that they are kept even if the listener throws.
    /// </summary>
    void IClientEvents.OnData(ReadOnlySpan<byte> packet, NetChannel channel) { received.Write(packet); outer!.OnData(packet, channel); }
    /// <summary>
    /// The closing payload is recorded as well, so text sent along with a disconnect is searched
    /// like any other packet.
    /// </summary>
    void IClientEvents.OnDisconnected(LinkEnd how, ReadOnlySpan<byte> payload) { received.Write(payload); outer!.OnDisconnected(how, payload); }
}
