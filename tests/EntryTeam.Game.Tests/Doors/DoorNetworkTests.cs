using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Tests.Support;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Doors;

using Player = EntryTeam.Game.Players.Player;

/// <summary>One door seen by two clients over a real server: a on its negative side (the master client), b on its positive side.</summary>
public class DoorNetworkTests
{
    private static readonly Vector3 DoorAt = new(2f, 0f, 3f);

    private static TwoPlayerRoom Room()
    {
        var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22" }, scene: () =>
        {
            GameContent.Register(World.Current, GameContent.Doors);
            DoorRig.Hang(DoorAt);
            // a second door only b has: calls to it name a view the master never sees
            if (World.Current.Name == "b") DoorRig.Hang(DoorAt + new Vector3(10f, 0f, 0f), "OnlyB");
        });
        room.a.In(() => room.a.Local.transform.position = DoorAt + new Vector3(0f, 0.12f, -1f));
        room.b.In(() => room.b.Local.transform.position = DoorAt + new Vector3(0f, 0.12f, 1f));
        // each client decides the side from its own copy of the actor: let the copies arrive
        Assert.True(room.Until(() => Settled(room.a) && Settled(room.b)));
        return room;
    }

    private static bool Settled(TwoPlayerRoom.Client c) => c.In(() =>
        c.Players().All(p => MathF.Abs(MathF.Abs(p.transform.position.Z - DoorAt.Z) - 1f) < 0.05f));

    private static DoorMain Door(TwoPlayerRoom.Client c) => c.In(() => GameObject.Find("Door")!.GetComponent<DoorMain>()!);
    private static float Yaw(TwoPlayerRoom.Client c) => c.In(() => { float y = Door(c).door!.localEulerAngles.Y; return y > 180f ? y - 360f : y; });
    private static (bool, bool, bool, bool, float) State(TwoPlayerRoom.Client c)
    {
        var d = Door(c);
        return (d.closed, d.halfOpened, d.opened, d.canInteractDoor, MathF.Round(Yaw(c), 1));
    }

    private static int Id(Player p) => p.netView!.ViewID;

    private static void Use(TwoPlayerRoom.Client c, string action)
    {
        var door = Door(c);
        int id = Id(c.Local);
        c.In(() =>
        {
            switch (action)
            {
                case "open": door.GetComponentInChildren<DoorOpen>()!.Interact(id); break;
                case "peek": door.GetComponentInChildren<DoorPeek>()!.Interact(id); break;
                case "kick": door.GetComponentInChildren<DoorKick>()!.Interact(id); break;
                case "shotgun": Assert.True(door.ShotgunBreach(c.Local)); break;
            }
        });
    }

    private static void AtRest(TwoPlayerRoom room) =>
        Assert.True(room.Until(() => Door(room.a).canInteractDoor && Door(room.b).canInteractDoor && !Door(room.a).closed && !Door(room.b).closed, 400));

    [Theory]
    [InlineData("a", "open", -1f, 90f)]     // the master client, on the negative side: swings to +90
    [InlineData("b", "open", 1f, -90f)]     // the other client, on the positive side: to -90
    [InlineData("b", "peek", 1f, -15f)]
    [InlineData("b", "shotgun", 1f, -15f)]  // the breach reaches the other client too
    public void A_door_used_by_one_moves_the_same_way_on_both_with_its_collider_on_the_leaf(string who, string action, float side, float yaw)
    {
        using var room = Room();
        var actor = who == "a" ? room.a : room.b;
        Use(actor, action);
        room.Frames(3);
        AtRest(room);
        room.Frames(5);
        Assert.Equal(State(room.a), State(room.b));
        Assert.Equal(yaw, Yaw(room.a), 1);
        Assert.True(MathF.Sign(yaw) == -MathF.Sign(side), "away from the actor");
        foreach (var c in new[] { room.a, room.b })
            c.In(() =>
            {
                var leaf = Door(c).door!.Find(DoorTemplate.Nodes.Leaf)!;
                var box = leaf.GetComponent<BoxCollider>()!;
                // a ray from beside the leaf where it is drawn meets it; one through where it stood when closed does not
                var across = leaf.right;
                Assert.True(Physics.Raycast(leaf.position + across * 1.5f, -across, out var hit, 3f, 1 << GameLayers.Door));
                Assert.Same(box, hit.collider);
                if (MathF.Abs(yaw) > 45f)
                    Assert.False(Physics.Raycast(DoorAt + new Vector3(0f, 1f, -0.6f), Vector3.UnitZ, 1.2f, 1 << GameLayers.Door));
            });
    }

    [Theory]
    // a (master, negative side) and b (positive side) act in the same frame; what the master ran first wins
    [InlineData("open", "open", false, false, true, 90f)]   // the second open finds the door busy
    [InlineData("peek", "open", false, true, false, 15f)]
    [InlineData("open", "peek", false, false, true, 90f)]
    [InlineData("kick", "kick", false, false, true, -90f)]  // both kicks run; b's started last, so it ends last
    [InlineData("open", "kick", false, false, true, 90f)]   // the kick's swing is short: the open ends after it
    public void Two_players_acting_on_one_door_in_the_same_frame_leave_both_clients_the_same_door(string aAction, string bAction, bool closed, bool half, bool open, float yaw)
    {
        using var room = Room();
        Use(room.a, aAction);
        Use(room.b, bAction);
        room.Frames(3);
        AtRest(room);
        room.Frames(80);
        Assert.Equal(State(room.a), State(room.b));
        Assert.Equal((closed, half, open, true, yaw), State(room.a));
    }

    [Fact]
    public void The_kick_crash_sounds_only_on_the_kickers_client()
    {
        using var room = Room();
        Use(room.b, "kick");
        room.Frames(30);
        var crash = Door(room.b).clips[DoorMain.KickClip];
        Assert.Single(room.b.sound.Started, v => v.Clip == crash);
        Assert.DoesNotContain(room.a.sound.Started, v => v.Clip == crash);
        Assert.True(room.b.Local.kicking);
        AtRest(room);
        Assert.Equal(State(room.a), State(room.b));
        Assert.True(Door(room.a).opened);
    }

    [Theory]
    [InlineData("no player")]
    [InlineData("wrong type")]
    [InlineData("not a call")]
    [InlineData("no door")]
    public void A_bad_call_from_a_peer_is_refused_with_a_log_line_and_the_door_stays(string fault)
    {
        using var room = Room();
        var log = new List<string>();
        // a mistaken call may be stopped where it is sent, before it reaches the master
        room.a.world.Log.Message += (_, text) => log.Add(text);
        room.b.world.Log.Message += (_, text) => log.Add(text);
        room.a.net.HoldSeconds = 0.5f;
        room.b.In(() =>
        {
            var view = GameObject.Find(fault == "no door" ? "OnlyB" : "Door")!.GetComponent<NetView>()!;
            object arg = fault == "wrong type" ? "12" : 424242;
            // the door's sound player is no remote call, though it is public
            if (fault == "not a call") view.RPC(nameof(DoorMain.Play), RpcTarget.MasterClient, DoorMain.KickClip, 1f);
            else view.RPC(nameof(DoorMain.OpenInteractDoor), RpcTarget.MasterClient, arg);
        });
        room.Frames(60);
        Assert.Contains(log, l => fault switch
        {
            "no player" => l.Contains(nameof(DoorMain.OpenInteractDoor)) && l.Contains("refused"),
            "no door" => l.Contains("dropped a call for view"),
            "not a call" => l.Contains(nameof(DoorMain.Play)),
            _ => l.Contains(nameof(DoorMain.OpenInteractDoor)),
        });
        Assert.Equal((true, false, false, true, 0f), State(room.a));
        Assert.Equal(State(room.a), State(room.b));
        Assert.DoesNotContain(room.a.sound.Started, v => ReferenceEquals(v.Source, Door(room.a).audioSource));
        // the room goes on: a good call still works
        Use(room.b, "open");
        room.Frames(3);
        AtRest(room);
        Assert.Equal(State(room.a), State(room.b));
    }
}
