/*
 * Exercises the door's interactive parts as a player would use them, then reads back what the
 * door, the player and the sound device show. Each test builds its own DoorRig, makes engine calls
 * through In, and lets time pass with Seconds at 50 steps per second. The components under the
 * door follow its shared state, so acting on one can change what another offers. Many waits land
 * just before or after a moment in a motion, so they depend on the door's timings.
 */
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Tests.Doors;

/// <summary>The door's actions as the player meets them: prompts, the kick, the under-door camera, and the carving.</summary>
public class DoorActionTests
{
    [Fact]
    public void A_shot_at_the_leaf_meets_a_door_it_can_pass_through()
    {
        using var d = new DoorRig();
        var tag = d.rig.In(() =>
        {
            // The player faces +z from the origin and the leaf hangs 1.2 m ahead, so a 5 m ray
            // along +z reaches it.
            var eye = d.player.worldCamera!.position;
            // as a shot casts: what the player can shoot, triggers ignored
            bool found = Physics.Raycast(eye, Vector3.UnitZ, out var hit, 5f, d.player.shootableMask, QueryTriggerInteraction.Ignore);
            return found ? hit.collider.gameObject.tag : "nothing";
        });
        Assert.Equal(ShotDamage.Door, tag);
    }

    [Fact]
    public void Prompts_follow_the_flags_so_they_change_only_when_a_motion_ends()
    {
        using var r = new DoorRig();
        var open = r.door.GetComponentInChildren<DoorOpen>()!;
        var peek = r.door.GetComponentInChildren<DoorPeek>()!;
        (string, bool, string, bool) Prompts() => (open.interactionMessage, open.canInteract, peek.interactionMessage, peek.canInteract);

        Assert.Equal(("Open", true, "Peek", true), Prompts());
        Assert.Equal(DoorPeek.Tag, peek.gameObject.tag);
        r.In(() => peek.Interact(r.PlayerId));
        // The waits bracket the end of the peek: at 0.6 s the leaf is still moving, at 1.1 s it
        // has stopped and halfOpened is set.
        r.Seconds(0.6f);
        Assert.Equal(("Open", true, "Peek", true), Prompts()); // half-opening: still a closed door
        r.Seconds(0.5f);
        Assert.True(r.door.halfOpened);
        Assert.Equal(("Open", true, "Close", true), Prompts());
        r.In(() => open.Interact(r.PlayerId));
        r.Seconds(0.5f);
        Assert.Equal(("Open", true, "Close", true), Prompts());
        r.Seconds(0.6f);
        Assert.True(r.door.opened);
        // A fully open door keeps the peek's "Close" text but switches that prompt off, leaving
        // the open prompt to close it.
        Assert.Equal(("Close", true, "Close", false), Prompts());
    }

    [Fact]
    public void A_closed_door_keeps_walkers_out_and_an_open_one_lets_them_through()
    {
        using var r = new DoorRig();
        var path = new NavMeshPath();
        // Only a complete path from z = -3 to z = 5, past the door at 1.2, counts; a partial one
        // means the walker is blocked.
        bool Through() => r.In(() =>
        {
            NavMesh.CalculatePath(new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 5f), NavMesh.AllAreas, path);
            return path.status == NavMeshPathStatus.PathComplete;
        });
        r.In(() =>
        {
            // a wall across the whole floor with the door's opening in it (thick enough to cover a row of cells)
            foreach (float side in new[] { -1f, 1f })
            {
                var wall = new GameObject("Wall");
                // Centred 10.25 m out and 19.5 m wide, each wall runs from 0.5 m to the floor's
                // edge at 20 m, leaving a 1 m gap for the 0.9 m door and no way round.
                wall.transform.position = new Vector3(side * 10.25f, 1.25f, DoorRig.DoorZ);
                wall.AddComponent<BoxCollider>().size = new Vector3(19.5f, 2.5f, 0.4f);
            }
        });
        r.rig.Step();
        // Baked once, with the door closed: the later answers have to change through the door's
        // carving, not through a new bake.
        r.In(() => NavMesh.Bake(EntryTeam.Game.Mission.MissionNavigation.Settings()));
        Assert.False(Through());
        r.In(() => r.door.OpenInteractDoor(r.PlayerId));
        r.Seconds(1.6f);
        Assert.True(r.door.opened);
        Assert.True(Through());
        r.In(() => r.door.OpenInteractDoor(r.PlayerId));
        r.Seconds(1.2f);
        Assert.True(r.door.closed);
        Assert.False(Through());
    }

    [Fact]
    public void The_kick_stops_the_kicker_turns_its_view_and_its_crash_comes_as_the_boot_lands()
    {
        using var r = new DoorRig();
        r.LookAtHeight(0.5f);
        var kick = r.door.GetComponentInChildren<DoorKick>()!;
        float pitchBefore = r.In(() => r.player.viewRoot!.localEulerAngles.X);
        // Angles read from 0 to 360, so a view tilted slightly up would read near 360; the upper
        // bound rules that out.
        Assert.True(pitchBefore is > 5f and < 90f);
        r.In(() => kick.Interact(r.PlayerId));
        Assert.True(r.player.kicking);
        r.Seconds(0.3f);
        Assert.True(r.In(() => r.player.viewRoot!.localEulerAngles.X) < 1f, "the view turns level for the kick");
        Assert.Empty(r.Played());
        // This brings the time to 0.44 s, by which the crash must have started.
        r.Seconds(0.14f);
        var crash = Assert.Single(r.sound.Started, v => ReferenceEquals(v.Source, r.door.audioSource));
        Assert.Same(r.door.clips[DoorMain.KickClip], crash.Clip);
        Assert.Equal(kick.kickVolume, crash.Volume);
        r.Seconds(1.2f);
        Assert.False(r.player.kicking);
        Assert.True(r.door.opened);
        Assert.Equal(90f, r.SignedYaw, 2); // kicked from the negative side: away from the kicker
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_goes_to_the_users_side_and_the_next_hold_puts_it_away(bool positive)
    {
        using var r = new DoorRig();
        var udc = r.door.GetComponentInChildren<UDC>()!;
        var mount = r.In(() => new GameObject("mount").transform);
        udc.udcCamera = mount;
        r.StandOn(positive);
        r.In(() => udc.HoldInteract(r.PlayerId));
        var device = udc.udc!.transform;
        Assert.True(udc.udcEnabled && device.gameObject.activeSelf && r.player.usingUDC);
        Assert.Equal((positive ? udc.udcPoint : udc.udcPoint2)!.position, device.position);
        Assert.Equal((positive ? udc.cameraPoint : udc.cameraPoint2)!.position, mount.position);
        float yaw = positive ? udc.y1 : udc.y2;
        Assert.Equal(yaw, device.eulerAngles.Y, 2);
        Assert.Equal(yaw, mount.eulerAngles.Y, 2);
        // the lens is past the leaf on the far side, looking away from the user into the other room
        var toUser = r.player.transform.position - r.door.transform.position;
        Assert.True(Vector3.Dot(mount.position - r.door.transform.position, toUser) < 0f);
        // toUser is not a unit vector, so its length scales the limit: the cosine must be below
        // -0.9, which puts the lens within about 26 degrees of straight away from the user.
        Assert.True(Vector3.Dot(mount.forward, toUser) < -0.9f * toUser.Length());

        r.In(() => udc.HoldInteract(r.PlayerId));
        Assert.False(udc.udcEnabled || device.gameObject.activeSelf || r.player.usingUDC);
    }

    [Fact]
    public void The_camera_is_offered_only_at_a_closed_door_and_the_leaf_moving_pushes_it_out()
    {
        using var r = new DoorRig();
        var udc = r.door.GetComponentInChildren<UDC>()!;
        Assert.True(udc.canInteract);
        r.Set(-15f, closed: false, half: true, open: false);
        r.rig.Step();
        Assert.False(udc.canInteract);
        r.Set(0f, closed: true, half: false, open: false);
        r.rig.Step();
        r.In(() => udc.HoldInteract(r.PlayerId));
        Assert.True(r.player.usingUDC);

        // someone kicks the door while the player watches under it: the view ends as the leaf starts to turn
        r.In(() => r.door.KickDoor(r.PlayerId));
        // At 0.4 s the kick is still in its 0.45 s wait, so the view must last; at 0.5 s the leaf
        // has begun to turn.
        r.Seconds(0.4f);
        Assert.True(r.player.usingUDC);
        r.Seconds(0.1f);
        Assert.False(r.player.usingUDC);
        Assert.False(udc.udcEnabled || udc.udc!.activeSelf);
    }
}
