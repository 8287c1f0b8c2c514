/*
 * Runs the objective mission offline on one client, at 50 frames a second, and checks damage from
 * the tripwire and the bomb. The constructor builds a fresh host and mission for each test, and
 * Dispose shuts the host down afterwards. Players are put in place directly, extra ones being
 * copies made from the player template, and the host is then stepped so that triggers and timers
 * can act.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Tests.Interaction;

using Player = EntryTeam.Game.Players.Player;

/// <summary>The tripwire and the bomb on one client: who they hurt, and when.</summary>
public class ObjectiveTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 50f);
    private readonly ObjectiveClient c;
    private readonly Wire wire;

    public ObjectiveTests()
    {
        // Offline steps the host until the local player has spawned, so the map's objects exist
        // when the wire is looked up next.
        c = ObjectiveLab.Offline(host);
        wire = c.Find<Wire>();
    }

    public void Dispose() => host.Shutdown();

    /// <summary>A copy standing for another player, built on this client.</summary>
    private Player Other(Vector3 at) => c.In(() => EngineObject.Instantiate(PlayerContent.TemplateName, at, Quaternion.Identity).GetComponent<Player>()!);

    // the wire runs along x at z = 0.4, just inside the front door; the players stand in the hall
    private static readonly Vector3 InReach = new(2.5f, 0.12f, 1.9f), OutOfReach = new(2.5f, 0.12f, 3f);

    [Fact]
    public void A_door_swinging_into_the_wire_hurts_every_player_within_two_metres_and_no_one_further()
    {
        // the officer opening the front door from the yard swings it into the hall, through the wire
        var opener = c.Local;
        // The opener stands 3 metres from the wire, beyond its two-metre reach. The near copy is
        // 1.5 metres away and loses 40 of its 100 health; the far one, at 2.6, loses none.
        c.Place(opener, new Vector3(2.5f, 0.12f, -2.6f));
        var near = Other(InReach);
        var far = Other(OutOfReach);
        host.Step(3);
        var door = c.In(() => GameObject.Find("front")!.GetComponent<DoorMain>()!);
        c.In(() => door.OpenInteractDoorRPC(opener.netView!.ViewID));
        Assert.True(host.StepUntil(() => door.opened, 100));
        host.Step(5);
        Assert.Equal((60, 100, 100), (near.health, far.health, opener.health));
    }

    [Fact]
    public void A_player_walking_through_trips_it_each_time_until_it_is_cut_and_one_who_left_its_reach_is_not_hurt()
    {
        var walker = c.Local;
        var gone = Other(OutOfReach);
        c.Place(walker, new Vector3(2.5f, 0.12f, -1f));
        host.Step(3);
        // Puts the walker on the wire for three frames, then back in the yard, so that the next
        // visit counts as a new entry. Two visits take health from 100 to 60 to 20.
        void WalkThrough()
        {
            c.Place(walker, new Vector3(2.5f, 0.12f, 0.4f));
            host.Step(3);
            c.Place(walker, new Vector3(2.5f, 0.12f, -1f));
            host.Step(3);
        }
        WalkThrough();
        Assert.Equal(60, walker.health);
        WalkThrough();
        Assert.Equal(20, walker.health);
        Assert.Equal(100, gone.health);

        c.In(() => wire.Interact(walker.netView!.ViewID));
        Assert.True(wire.cut && !wire.canInteract);
        Assert.False(wire.meshRenderer!.enabled || wire.capsuleCollider!.enabled);
        // A live wire would take another 40, more than the 20 left, so unchanged health shows that
        // cutting it worked.
        WalkThrough();
        Assert.Equal(20, walker.health);
    }

    [Fact]
    public void A_bomb_with_no_time_left_explodes_on_its_first_frame_and_kills_everyone_in_reach_through_a_heavy_vest()
    {
        var near = c.Local;
        // The near player is 2 metres from the bomb and the far one 13.
        c.Place(near, new Vector3(1f, 0.12f, -3f));
        near.heavyVest = true;
        var far = Other(new Vector3(1f, 0.12f, 8f));
        var bomb = c.In(() =>
        {
            var b = EngineObject.Instantiate(MissionTemplates.Bomb, new Vector3(1f, 0f, -5f), Quaternion.Identity).GetComponent<C4>()!;
            // The time is set in the same call that creates the bomb, before its first frame can
            // count down from the default.
            b.timeToExplode = 0f;
            return b;
        });
        host.Step();
        Assert.True(bomb.exploded);
        Assert.False(near.isAlive);
        Assert.True(far.isAlive);
        Assert.Equal(100, far.health);
        host.Step(60);
        Assert.Equal(100, far.health); // once
    }
}
