/*
 * Checks DoorMain's requests by calling them directly on one client, without the prompts in
 * between. Rig builds a DoorRig with fixed durations, Set puts the leaf and flags in a starting
 * state, and Act sends one named request. The tests then step time and compare the signed yaw, the
 * flags and the clips started from the door's own source. Expected times are the request's wait
 * plus the duration set in Rig, so those constants and the waits in the data rows must agree with
 * the door.
 */
using EntryTeam.Net;
using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Tests.Doors;

/// <summary>A suspect stand-in that can open doors.</summary>
public sealed class DoorOpenerProbe : MonoBehaviour, IDoorOpener
{
    /// <summary>
    /// Decides the suspect's side in place of its position: the probe spawns at the same point
    /// either way, and true turns the leaf to +90, false to -90.
    /// </summary>
    public bool flag;
    public bool positive => flag;
}

/// <summary>The door's requests and motions on one client: sides, waits, yaws, durations, flags, sounds and the lock.</summary>
public class DoorMotionTests
{
    private const float HalfD = 0.3f, OpenD = 0.5f, CloseD = 0.6f, AiD = 0.7f, KickD = 0.2f, ShotD = 0.1f;

    private static DoorRig Rig()
    {
        var r = new DoorRig();
        r.In(() =>
        {
            var d = r.door;
            d.halfOpenDuration = HalfD; d.openDuration = OpenD; d.closeDuration = CloseD;
            d.aiOpenDuration = AiD; d.aiBreachDuration = KickD; d.shotGunOpenDuration = ShotD;
        });
        return r;
    }

    /// <summary>
    /// Only "ai" uses the positive argument here; for the player's requests the side comes from
    /// where StandOn has put the player.
    /// </summary>
    private static void Act(DoorRig r, string action, bool positive)
    {
        r.In(() =>
        {
            switch (action)
            {
                case "peek": r.door.PeekInteractDoor(r.PlayerId); break;
                case "open": r.door.OpenInteractDoor(r.PlayerId); break;
                case "kick": r.door.KickDoor(r.PlayerId); break;
                case "shotgun": Assert.True(r.door.ShotgunBreach(r.player)); break;
                case "ai":
                    // The door is given a view ID, not an object, so the opener has to be
                    // registered and instantiated over the session to have one.
                    r.rig.world.Templates.Register("Opener", () => { var go = new GameObject("Opener"); go.AddComponent<NetView>(); go.AddComponent<DoorOpenerProbe>(); return go; });
                    var ai = NetSession.Instantiate("Opener", Vector3.Zero, Quaternion.Identity)!;
                    ai.GetComponent<DoorOpenerProbe>()!.flag = positive;
                    r.door.AiOpenDoorNetwork(ai.GetComponent<NetView>()!.ViewID);
                    break;
            }
        });
    }

    /// <summary>
    /// Samples each motion before its wait ends, near mid-swing and after its end. For "open" from
    /// closed, with a 0.4 s wait and a 0.5 s swing, that is about 0.34 s, 0.61 s and 0.98 s, the
    /// swing ending at 0.9 s.
    /// </summary>
    [Theory]
    // action, state before, leaf yaw before, actor on the positive side (a suspect: its flag), locked,
    // wait, start yaw, target yaw, duration, state after, sound played at once (-1: none)
    [InlineData("peek", "closed", 0f, true, false, 0.4f, 0f, -15f, HalfD, "half", DoorMain.OpeningClip)]
    [InlineData("peek", "closed", 0f, false, false, 0.4f, 0f, 15f, HalfD, "half", DoorMain.OpeningClip)]
    [InlineData("peek", "half", -15f, true, false, 0f, -15f, 0f, HalfD, "closed", -1)]
    [InlineData("open", "closed", 0f, true, false, 0.4f, 0f, -90f, OpenD, "open", DoorMain.OpeningClip)]
    [InlineData("open", "half", 15f, false, false, 0f, 15f, 90f, OpenD, "open", -1)]
    [InlineData("open", "half", -15f, true, false, 0f, -15f, -90f, OpenD, "open", -1)]
    [InlineData("open", "open", -90f, true, false, 0f, -90f, 0f, CloseD, "closed", DoorMain.ClosingClip)]
    [InlineData("kick", "closed", 0f, true, true, 0.45f, 0f, -90f, KickD, "open", -1)]
    [InlineData("kick", "open", 90f, true, false, 0.45f, 0f, -90f, KickD, "open", -1)]
    [InlineData("ai", "closed", 0f, true, false, 0f, 0f, 90f, AiD, "open", DoorMain.OpeningClip)]
    [InlineData("ai", "closed", 0f, false, true, 0f, 0f, -90f, AiD, "open", DoorMain.OpeningClip)]
    [InlineData("shotgun", "closed", 0f, true, true, 0f, 0f, -15f, ShotD, "half", -1)]
    public void Each_motion_waits_turns_the_leaf_away_and_writes_its_flags_only_at_the_end(
        string action, string before, float yaw, bool positive, bool locked, float wait, float from, float to, float duration, string after, int sound)
    {
        using var r = Rig();
        r.StandOn(positive);
        r.Set(yaw, before == "closed", before == "half", before == "open", locked);
        var flagsBefore = r.Flags;
        Act(r, action, positive);
        AudioClip[] atOnce = sound < 0 ? [] : [r.door.clips[sound]!];
        // No step has run since the request, so the sound must start with the call itself, ahead
        // of any wait.
        Assert.Equal(atOnce, r.Played());

        if (wait > 0f)
        {
            r.Seconds(wait - 0.06f);
            // Compared with the yaw before the request, not the start yaw: a kick on a door open
            // at 90 leaves it there through the wait, then swings it from 0 to -90.
            Assert.Equal(yaw, r.SignedYaw, 2);
            Assert.Equal(locked, r.door.isLocked);
        }
        r.Seconds(duration * 0.5f + 0.02f);
        // Mid-swing the leaf must be between 10% and 90% of its travel, whichever way it turns;
        // for 0 to -90 that is -81 to -9.
        Assert.InRange(r.SignedYaw, MathF.Min(from, to) + 0.1f * MathF.Abs(to - from), MathF.Max(from, to) - 0.1f * MathF.Abs(to - from));
        Assert.False(r.door.isLocked, "every motion unlocks the door");
        var mid = r.Flags;
        Assert.Equal((flagsBefore.closed, flagsBefore.half, flagsBefore.open), (mid.closed, mid.half, mid.open));

        r.Seconds(duration * 0.5f + 0.12f);
        Assert.Equal(to, r.SignedYaw, 2);
        Assert.Equal((after == "closed", after == "half", after == "open", true), r.Flags);
    }

    [Theory]
    [InlineData("peek")]
    [InlineData("open")]
    public void A_locked_door_answers_with_the_locked_sound_only_even_while_a_kick_is_coming(string action)
    {
        using var r = Rig();
        r.Set(0f, closed: true, half: false, open: false, locked: true);
        Act(r, action, false);
        Assert.Equal([r.door.clips[DoorMain.LockedClip]!], r.Played());
        // One second outlasts the 0.4 s wait and the 0.5 s opening, so a motion wrongly started
        // would show.
        r.Seconds(1f);
        Assert.Equal(0f, r.SignedYaw);
        Assert.Equal((true, false, false, true), r.Flags);

        // the kick unlocks only after its wait: until then the door still answers locked, and nothing else starts
        r.sound.Clear();
        Act(r, "kick", false);
        r.Seconds(0.2f);
        Act(r, action, false);
        Assert.Equal([r.door.clips[DoorMain.LockedClip]!], r.Played());
        r.Seconds(0.3f);
        // Now 0.5 s after the kick, the door is unlocked but swinging: the request must add
        // neither a locked nor an opening sound.
        Act(r, action, false);
        Assert.Single(r.Played());
        r.Seconds(0.5f);
        Assert.Equal(90f, r.SignedYaw, 2);
        Assert.Equal((false, false, true, true), r.Flags);
    }

    [Theory]
    [InlineData("half")]
    [InlineData("open")]
    public void The_shotgun_leaves_a_door_that_is_not_closed_alone(string state)
    {
        using var r = Rig();
        r.Set(state == "half" ? -15f : -90f, false, state == "half", state == "open");
        // Called directly because Act asserts that the breach succeeds, and here it must return
        // false.
        Assert.False(r.In(() => r.door.ShotgunBreach(r.player)));
        r.Seconds(0.5f);
        Assert.Equal(state == "half" ? -15f : -90f, r.SignedYaw, 2);
    }

    [Theory]
    [InlineData(DoorAxis.z, 0f, 0f, 1f)]
    [InlineData(DoorAxis.x, 1f, 0f, 0f)]
    [InlineData(DoorAxis.y, 0f, 1f, 0f)]
    public void The_plane_follows_the_chosen_axis_of_the_door_object(DoorAxis axis, float x, float y, float z)
    {
        using var r = Rig();
        var t = r.door.transform;
        var plane = r.In(() => DoorMain.PlaneOf(t, axis));
        Assert.True(Vector3.Distance(new Vector3(x, y, z), plane.normal) < 1e-4f);
        // A zero distance shows that the plane passes through the door object's own position.
        Assert.Equal(0f, plane.GetDistanceToPoint(t.position), 4);
        // a point exactly on the plane is on the negative side; an axis that names none gives no plane at all
        Assert.False(plane.GetSide(t.position));
        var none = r.In(() => DoorMain.PlaneOf(t, (DoorAxis)7));
        Assert.Equal(Vector3.Zero, none.normal);
        // With a zero normal the distance comes out as 0 for any point, so even one far off is not
        // on the positive side.
        Assert.False(none.GetSide(t.position + new Vector3(5f, 5f, 5f)));
    }

    [Theory]
    [InlineData(nameof(DoorMain.PeekInteractDoor), "nothing")]
    [InlineData(nameof(DoorMain.OpenInteractDoor), "nothing")]
    [InlineData(nameof(DoorMain.KickDoor), "negative")]
    [InlineData(nameof(DoorMain.KickDoor), "other")]
    [InlineData(nameof(DoorMain.AiOpenDoorNetwork), "other")]
    [InlineData(nameof(DoorMain.ShotgunOpenDoorNetwork), "nothing")]
    public void A_call_naming_no_actor_is_refused_with_a_log_line_and_changes_nothing(string handler, string actor)
    {
        using var r = Rig();
        r.In(() => r.rig.world.Templates.Register("Stranger", () => { var go = new GameObject("Stranger"); go.AddComponent<NetView>(); return go; }));
        int stranger = r.In(() => NetSession.Instantiate("Stranger", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!.ViewID);
        // "other": a view that is there but is not what the call needs (a player is no suspect, a stranger no player)
        int id = actor switch { "nothing" => 987654, "negative" => -3, _ => handler == nameof(DoorMain.AiOpenDoorNetwork) ? r.PlayerId : stranger };
        // Looked up by name, so one test body serves all the handlers; each must stay public and
        // take a single int.
        var m = typeof(DoorMain).GetMethod(handler)!;
        // An exception in the handler would come out of Invoke and fail the test, so a refusal has
        // to return normally.
        r.In(() => m.Invoke(r.door, [id]));
        // Longer than any wait plus swing set up here, so a delayed motion or sound would be
        // caught.
        r.Seconds(1.5f);
        Assert.Equal((true, false, false, true), r.Flags);
        Assert.Equal(0f, r.SignedYaw);
        Assert.Empty(r.Played());
        Assert.Contains(r.log, l => l.Contains(handler) && l.Contains("refused"));
    }
}
