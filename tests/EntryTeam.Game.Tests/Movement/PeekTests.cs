/*
 * Drives the rig's local player through lean presses and run-pose coroutines, then reads flags,
 * speed and pivot transforms. Player operations run through rig.In and the rig is stepped to let
 * time pass, so a check straight after a press sees its immediate effect, and one after Settle
 * sees the finished lean. The lean tests take canPeek as the sign that a motion is over. The
 * run-pose tests first install known offsets and durations with Rifle and derive their waiting
 * times from those numbers.
 */
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Movement;

using Player = EntryTeam.Game.Players.Player;

/// <summary>Leaning left, right and back, and the weapon's run pose in and out.</summary>
public class PeekTests
{
    /// <summary>
    /// Reads the roll as a signed angle. localEulerAngles can give a small negative roll as one
    /// near 360, and DeltaAngle from zero turns 350 into -10, so a right lean can be compared with
    /// a negative peekAngle.
    /// </summary>
    private static float Roll(Transform t) => Mathf.DeltaAngle(0f, t.localEulerAngles.Z);

    /// <summary>
    /// Steps until canPeek is true again and fails if that does not happen within the limit of 100.
    /// A press made earlier is refused, so a test settles before the next press it expects to
    /// count.
    /// </summary>
    private static void Settle(MovementRig rig, Player p) => Assert.True(rig.StepUntil(() => p.canPeek, 100));

    [Fact]
    public void Peeking_left_twice_leans_then_comes_back_to_the_centre()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.PeekLeftMobile);
        Assert.True(p.peekingLeft);
        Assert.Equal(p.peekSpeed, p.speed);
        Settle(rig, p);
        // The slide is compared without tolerance: it has to finish on the target itself, while
        // the rolls are rounded to one decimal.
        Assert.Equal(new Vector3(-p.peekDistance, 0f, 0f), p.cameraRoot!.localPosition);
        Assert.Equal(p.peekAngle, Roll(p.peekPivot!), 1);
        Assert.Equal(p.cameraPeekAngle, Roll(p.cameraPeekPivot!), 1);

        // A second press on the side already leaned to means back to the centre, so neither flag
        // may remain set and the walking speed returns.
        rig.In(p.PeekLeftMobile);
        Assert.False(p.peekingLeft || p.peekingRight);
        Assert.Equal(p.walkSpeed, p.speed);
        Settle(rig, p);
        Assert.Equal(Vector3.Zero, p.cameraRoot.localPosition);
        Assert.Equal(0f, Roll(p.peekPivot!), 1);
    }

    [Fact]
    public void Peeking_right_while_leaning_left_swings_over_from_the_left_lean()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.PeekLeftMobile);
        Settle(rig, p);
        rig.In(p.PeekRightMobile);
        Assert.True(p.peekingRight && !p.peekingLeft);
        // the first frame of the swing starts from the left roll and slide
        Assert.Equal(-p.peekDistance, p.cameraRoot!.localPosition.X, 3);
        Assert.Equal(p.peekAngle, Roll(p.peekPivot!), 1);
        Settle(rig, p);
        Assert.Equal(new Vector3(p.peekDistance, 0f, 0f), p.cameraRoot.localPosition);
        // Roll and slide have opposite signs: a left lean is a negative X with a positive roll, a
        // right lean the reverse.
        Assert.Equal(-p.peekAngle, Roll(p.peekPivot!), 1);
        Assert.Equal(-p.cameraPeekAngle, Roll(p.cameraPeekPivot!), 1);
        Assert.Equal(p.peekSpeed, p.speed);
    }

    [Fact]
    public void A_peek_press_during_a_motion_or_from_the_dead_or_a_remote_copy_is_refused()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.PeekLeftMobile);
        // One step leaves the lean unfinished when both presses arrive. Accepting the right one
        // would set peekingRight and accepting the left one would clear peekingLeft, so one
        // assertion covers both.
        rig.Step();
        rig.In(p.PeekRightMobile);
        rig.In(p.PeekLeftMobile);
        Assert.True(p.peekingLeft && !p.peekingRight);
        Settle(rig, p);
        Assert.Equal(-p.peekDistance, p.cameraRoot!.localPosition.X);

        var remote = rig.Remote(new Vector3(3f, 0.12f, 0f));
        rig.In(remote.PeekRightMobile);
        Assert.False(remote.peekingRight);
        // The player is settled in a left lean here, so an accepted press would clear peekingLeft.
        // The flag staying true is what shows the refusal.
        p.isAlive = false;
        rig.In(p.PeekLeftMobile);
        Assert.True(p.peekingLeft);
    }

    [Fact]
    public void Peeking_changes_the_footsteps_to_the_peek_ones()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        // At 0.3 s a step, three full intervals fit into the one second walked below (0.9 s). The
        // count may be one lower.
        p.timeBetweenPeekSound = 0.3f;
        rig.In(p.PeekRightMobile);
        rig.Stick(0f, 1f);
        rig.StepSeconds(1f);
        var steps = rig.Voices(p.footStepAudioSource);
        Assert.InRange(steps.Count, 2, 3);
        Assert.All(steps, v => Assert.Equal(p.peekSound, v.Volume, 4));
    }

    /// <summary>
    /// Puts a changed copy of the definition on the player's current gun, with known run offsets
    /// and times. The entry and run poses differ clearly, so a pivot resting in one cannot pass for
    /// the other.
    /// </summary>
    private static Gun Rifle(MovementRig rig, bool entry)
    {
        var g = rig.player.currentGun!;
        g.def = g.def with
        {
            hasEntryRunOffset = entry,
            runEntryPositionOffset = new Vector3(0.05f, -0.02f, 0f),
            runEntryRotationOffset = new Vector3(0f, 20f, 0f),
            runPositionOffset = new Vector3(0.1f, -0.08f, -0.05f),
            runRotationOffset = new Vector3(10f, 45f, -15f),
            entryRunAnimDuration = 0.1f,
            timeBetweenRun = 0.2f,
            runAnimDuration = 0.2f,
            runBackAnimDuration = 0.15f,
        };
        return g;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Rotations are compared by the angle between them, because one rotation can have several
    /// Euler readings, such as -15 and 345.
    /// </summary>
    private static bool Posed(Transform t, Vector3 pos, Vector3 euler) => Near(t.localPosition, pos) && Quat.Angle(t.localRotation, Quat.Euler(euler)) < 0.1f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_run_pose_takes_its_entry_pose_if_any_waits_then_moves_into_the_run_pose(bool entry)
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var g = Rifle(rig, entry);
        var pivot = p.runPivot!;
        rig.In(() => p.StartCoroutine(p.Run()));
        if (entry)
        {
            // The entry move takes 0.1 s, so this looks 0.04 s into the wait that follows it.
            rig.StepSeconds(g.entryRunAnimDuration + 0.04f);
            Assert.True(Posed(pivot, g.runEntryPositionOffset, g.runEntryRotationOffset), "entry pose");
        }
        // With an entry pose this reaches 0.14 + 0.16 = 0.30 s, the nominal end of the wait.
        // Without one it is 0.16 s into a wait of 0.2 s, and the pivot must still be at rest.
        rig.StepSeconds(g.timeBetweenRun - 0.04f);
        Assert.True(Posed(pivot, entry ? g.runEntryPositionOffset : Vector3.Zero, entry ? g.runEntryRotationOffset : Vector3.Zero), "holds during the wait");
        rig.StepSeconds(g.runAnimDuration + 0.1f);
        Assert.True(Posed(pivot, g.runPositionOffset, g.runRotationOffset), "run pose");
        // The player's field is not the gun's offset of the same name: it reads zero while the
        // pivot holds the run pose.
        Assert.Equal(Vector3.Zero, p.runPositionOffset);
    }

    [Fact]
    public void A_shot_kick_stops_the_run_pose_within_a_frame_and_it_returns_to_rest()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var g = Rifle(rig, entry: false);
        rig.In(p.RunningTrue);
        rig.Stick(0f, 1f);
        // The wait and the move into the pose take 0.2 s each, so 0.6 s leaves 0.2 s to spare.
        rig.StepSeconds(0.6f);
        Assert.Equal(PlayerMoveStatus.Running, p.movementStatus);
        Assert.True(Posed(p.runPivot!, g.runPositionOffset, g.runRotationOffset));

        p.shooting = true; // a running shot's kick
        rig.Step(2);
        Assert.True(p.runInterrupted);
        Assert.Equal(PlayerMoveStatus.Walking, p.movementStatus); // shooting is not running
        Assert.True(p.runPivot!.localPosition.Length() < g.runPositionOffset.Length() - 1e-3f, "on its way back");
        // every frame of the kick starts another return from where the pose is
        rig.StepSeconds(0.2f);
        // Restarted returns must still make headway. If each began again from the full run pose,
        // the pivot would stay near it for as long as the kick lasts.
        Assert.True(p.runPivot.localPosition.Length() < 0.5f * g.runPositionOffset.Length());

        p.shooting = false;
        rig.StepSeconds(g.runBackAnimDuration + 0.02f);
        Assert.True(Posed(p.runPivot, Vector3.Zero, Vector3.Zero), "at rest");
        // back into running: a new run pose
        rig.StepSeconds(g.timeBetweenRun + g.runAnimDuration);
        // RunningTrue is not called again: the stick is still forward, and running resumes once
        // the kick is over.
        Assert.Equal(PlayerMoveStatus.Running, p.movementStatus);
        Assert.True(Posed(p.runPivot, g.runPositionOffset, g.runRotationOffset));
    }

    [Fact]
    public void A_backwards_angle_returns_the_short_way_only_below_ninety_degrees()
    {
        // Short frames put a sample near the middle of the 0.15 s return. After 7 or 8 frames a
        // steady return from -10 is at about -5.3 or -4.7, and both round to -5.
        using var rig = new MovementRig(frameTime: 0.01f);
        var p = rig.player;
        Rifle(rig, entry: false);
        rig.In(() =>
        {
            p.runPivot!.localRotation = Quat.Euler(0f, -10f, 0f); // reads 350: returns through −5
            p.runInterrupted = true;
            p.StartCoroutine(p.StopRun());
        });
        Assert.Equal(-10f, p.rY, 3);
        rig.StepSeconds(0.075f);
        // A return that started from 350 would be near 175 at this point.
        Assert.Equal(-5f, p.runRotationOffset.Y, 0);
    }

    [Fact]
    public void A_healing_item_in_hand_never_takes_the_run_pose()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var g = Rifle(rig, entry: false);
        // The run offsets from Rifle stay in the definition, so a pose taken by mistake would show
        // on the pivot. The second stepped below outlasts the 0.4 s that wait and move need.
        g.def = g.def with { slot = WeaponSlot.Healing };
        rig.In(() => p.StartCoroutine(p.Run()));
        rig.StepSeconds(1f);
        Assert.True(Posed(p.runPivot!, Vector3.Zero, Vector3.Zero));
    }
}
