/*
 * Checks how look input and the door kick turn the player's view. Most tests set lookInput or the
 * state fields by hand and call LookAround, UnderDoorCameraLook or HeadBob directly inside rig.In,
 * so no frame runs in between to overwrite them. The kick tests instead start the KickDoorCam
 * coroutine and step time, since its swing, shake and return are spread over frames. Pitch is
 * negative when looking up throughout.
 */
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Movement;

/// <summary>Pitch and yaw, the under-door camera, head roll against jump sway, and the door-kick camera.</summary>
public class LookTests
{
    [Theory]
    [InlineData(5000f, true)]    // finger flung up: stops at the upward clamp
    [InlineData(-5000f, false)]  // and down
    public void Pitch_never_leaves_its_clamps(float fingerUp, bool up)
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(() =>
        {
            // The input is set again before every call, so each pass pushes a full swipe against
            // the clamp. Up and down have separate limits, xClampNegative and xClamp.
            for (int i = 0; i < 3; i++)
            {
                p.lookInput = new Vector2(0f, fingerUp);
                p.LookAround();
            }
        });
        Assert.Equal(up ? -p.xClampNegative : p.xClamp, p.xRotation);
        Assert.True(Quat.Angle(p.viewRoot!.localRotation, Quat.Euler(p.xRotation, 0f, 0f)) < 0.01f);
    }

    [Fact]
    public void The_finger_moving_right_turns_the_body_right_and_up_looks_up()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        // Input maps one to one to degrees here: 30 to the right gives a yaw of 30, and 10 up
        // gives a pitch of −10.
        rig.In(() => { p.lookInput = new Vector2(30f, 10f); p.LookAround(); });
        Assert.Equal(30f, p.transform.eulerAngles.Y, 2);
        Assert.Equal(-10f, p.xRotation);
        Assert.True(p.viewRoot!.forward.Y > 0.1f, "looks up");
    }

    [Fact]
    public void The_under_door_camera_turns_only_sideways_and_stops_at_its_clamp()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var udc = rig.In(() => new GameObject("Udc"));
        rig.gm.udcCameraObject = udc;
        // A non-zero pitch makes it visible if the vertical swipe below leaked into the player's
        // own view or reset it.
        p.xRotation = 12f;
        rig.In(() =>
        {
            p.lookInput = new Vector2(0f, 400f);
            p.UnderDoorCameraLook();
        });
        Assert.Equal(0f, p.udcYRotation);
        Assert.Equal(12f, p.xRotation);
        Assert.Equal(0f, p.transform.eulerAngles.Y);

        rig.In(() =>
        {
            for (int i = 0; i < 200; i++) { p.lookInput = new Vector2(40f, 0f); p.UnderDoorCameraLook(); }
        });
        Assert.Equal(p.yClamp, p.udcYRotation);
        Assert.True(Quat.Angle(udc.transform.localRotation, Quat.Euler(0f, p.yClamp, 0f)) < 0.01f);
        Assert.Equal(0f, p.transform.eulerAngles.Y);
        rig.In(() =>
        {
            // Twice as many passes as before, because the camera has to come back from the right
            // clamp before it can reach the left one.
            for (int i = 0; i < 400; i++) { p.lookInput = new Vector2(-40f, 0f); p.UnderDoorCameraLook(); }
        });
        Assert.Equal(-p.yClamp, p.udcYRotation);
    }

    [Theory]
    [InlineData(false, false, false)] // standing in the air: the jump sway tilts the head
    [InlineData(true, false, true)]   // moving: the roll takes its place
    [InlineData(true, true, false)]   // moving while aiming: no roll
    public void The_walking_roll_replaces_the_jump_sway(bool moving, bool aiming, bool roll)
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(() =>
        {
            p.movementStatus = PlayerMoveStatus.NotGrounded;
            p.fallingTimer = 4f;
            p.vertical = moving ? 1f : 0f;
            p.aiming = aiming;
            p.headBobTimer = 1.2f;
            for (int i = 0; i < 5; i++) p.HeadBob();
        });
        var e = p.cameraHolder!.localEulerAngles;
        // Euler angles may read from 0 to 360; DeltaAngle makes them signed, so 350 becomes −10
        // and can be compared with the clamp.
        float pitch = Mathf.DeltaAngle(0f, e.X), rollZ = Mathf.DeltaAngle(0f, e.Z);
        if (roll)
        {
            Assert.Equal(0f, pitch, 3);
            // The timer is read after the calls, so any advance they made is already in the
            // expected roll.
            Assert.Equal(MathF.Sin(p.headBobTimer) / 3f, rollZ, 3);
        }
        else
        {
            Assert.True(pitch < -0.5f && pitch >= -p.headJumpSwayClamp, $"the head tips up with the fall ({pitch})");
            Assert.Equal(0f, rollZ, 3);
        }
    }

    [Fact]
    public void The_kick_camera_swings_nearly_a_full_turn_from_a_slight_upward_look_then_shakes_and_returns()
    {
        // A short frame keeps the samples at half the turn and around the 0.1 s pause close to
        // their intended moments.
        using var rig = new MovementRig(frameTime: 0.01f);
        var p = rig.player;
        rig.In(() =>
        {
            p.xRotation = -10f; // reads 350
            p.viewRoot!.localRotation = Quat.Euler(-10f, 0f, 0f);
            p.kicking = true;
            p.StartCoroutine(p.KickDoorCam());
        });
        rig.StepSeconds(p.camDuration * 0.5f);
        // half-way from 350 to 0 is 175: the view faces nearly backwards
        Assert.InRange(Quat.Angle(p.viewRoot!.localRotation, Quaternion.Identity), 165f, 180f);

        // Two frames past the end of the turn: the view is level, and the shake has not begun.
        rig.StepSeconds(p.camDuration * 0.5f + 0.02f);
        Assert.True(Quat.Angle(p.viewRoot.localRotation, Quaternion.Identity) < 0.5f, "level after the turn");
        Assert.False(p.cameraShaker!.IsShaking);
        rig.StepSeconds(0.1f);
        Assert.True(p.cameraShaker.IsShaking, "the kick shake starts 0.1 s after the turn");
        Assert.True(p.kicking);

        Assert.True(rig.StepUntil(() => !p.kicking, 200));
        Assert.True(Quat.Angle(p.viewRoot.localRotation, Quat.Euler(-10f, 0f, 0f)) < 1f, "back where it looked");
    }

    [Fact]
    public void Kicking_freezes_look_and_movement_until_the_camera_is_back()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(() => { p.kicking = true; p.StartCoroutine(p.KickDoorCam()); });
        // The stick is held through the whole kick and never pushed again, so the walk at the end
        // shows that movement resumes by itself once kicking clears.
        rig.Stick(0f, 1f);
        var at = p.transform.position;
        rig.StepSeconds(0.5f);
        Assert.Equal(at, p.transform.position);
        Assert.True(p.legsAnim!.GetBool("kick"));
        Assert.True(rig.StepUntil(() => !p.kicking, 200));
        rig.StepSeconds(0.3f);
        Assert.True(p.transform.position.Z > at.Z + 0.1f, "walks again");
    }
}
