/*
 * Drives the local player through stick and button calls and checks speed, jumping, stamina,
 * crouching and footsteps. Each test makes its own MovementRig, presses something, steps frames
 * and reads the player's public state, its capsule or the recorded voices. Many results depend on
 * the rig's frame time, 0.02 s unless a test asks for another, because speeds, waits and
 * transitions advance once per frame.
 */
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Movement;

/// <summary>Walking speed, the ground probe, jumps, stamina and crouching, driven through the stick and the buttons.</summary>
public class MovementTests
{
    [Fact]
    public void Without_input_the_speed_falls_to_zero_in_a_fifth_of_a_second_possibly_below_and_the_next_input_starts_from_there()
    {
        // With 0.03 s frames the fall cannot end exactly on zero. Speed drops 0.3 a frame from 2:
        // six frames leave 0.2, the seventh gives −0.1.
        using var rig = new MovementRig(frameTime: 0.03f);
        var p = rig.player;
        rig.Stick(0f, 1f);
        rig.StepSeconds(1f);
        Assert.Equal(p.walkSpeed, p.currentSpeed);

        rig.Stick(0f, 0f);
        rig.Step(6); // 0.18 s
        Assert.True(p.currentSpeed > 0f);
        rig.Step(); // 0.21 s: 2 − 7 × 0.3
        Assert.Equal(-0.1f, p.currentSpeed, 4);
        // Braking applies only while the speed is above zero, so the small negative rest value
        // stays as it is.
        rig.Step(3);
        Assert.Equal(-0.1f, p.currentSpeed, 4);

        rig.Stick(0f, 1f);
        rig.Step();
        // The gain is added to −0.1, not to 0, so the first frame of a new push is slightly
        // slower.
        Assert.Equal(-0.1f + 0.03f * p.speedGain, p.currentSpeed, 4);
    }

    /// <summary>
    /// The cap is 2. On layer 0 the direction is normalised, so half a push still gives 2;
    /// elsewhere its length of 0.5 is kept and gives 0.5 × 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]    // projected on the floor and made whole: the full cap
    [InlineData(false, 1f)]   // no layer-0 ground under the feet: the stick's own length
    public void A_half_pushed_stick_moves_at_the_full_cap_only_on_layer_0_ground(bool layer0, float expectedSpeed)
    {
        using var rig = new MovementRig(floorOnLayer0: layer0);
        var p = rig.player;
        rig.Stick(0f, 0.5f);
        // A second of walking lets the speed reach its cap, so the ten frames measured next run at
        // a steady pace.
        rig.StepSeconds(1f);
        var before = p.transform.position;
        rig.Step(10);
        var moved = p.transform.position - before;
        float speed = new Vector2(moved.X, moved.Z).Length() / (10 * rig.FrameTime);
        Assert.Equal(expectedSpeed, speed, 1);
        Assert.Equal(expectedSpeed, new Vector2(p.moveDirection.X, p.moveDirection.Z).Length(), 2);
        Assert.True(moved.Z > 0f && MathF.Abs(moved.X) < 1e-3f, "walks straight ahead");
    }

    [Fact]
    public void A_jump_pressed_in_the_air_after_walking_off_an_edge_is_carried_out_on_landing()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(() => p.transform.position = new Vector3(0f, 1.5f, 0f)); // as if off a ledge
        rig.Step();
        Assert.False(p.characterController!.isGrounded);
        // The press is only remembered while airborne. The flag waits for the ground and is
        // cleared by the frame that takes off.
        rig.In(p.JumpMobile);
        Assert.True(p.jumpButtonPressed);

        Assert.True(rig.StepUntil(() => p.characterController.isGrounded, 100));
        rig.Step(); // the first grounded frame takes off
        Assert.False(p.jumpButtonPressed);
        Assert.Equal(p.jumpSpeed, p.moveDirection.Y);
        float landed = p.transform.position.Y;
        rig.Step(10);
        Assert.True(p.transform.position.Y > landed + 0.5f, "it jumped");
    }

    /// <summary>
    /// A jump costs 15 and is allowed while any stamina is left. From 100, six jumps leave 10,
    /// which still permits the seventh and ends at −5.
    /// </summary>
    [Fact]
    public void Seven_jumps_leave_stamina_at_minus_five_and_no_more_running()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.RunningTrue);
        for (int i = 0; i < 7; i++)
        {
            Assert.False(p.isJumping);
            rig.In(p.JumpMobile);
            // A new jump is refused until the last one has finished landing, so the loop has to
            // wait or some presses would cost nothing.
            Assert.True(rig.StepUntil(() => !p.isJumping, 200), $"jump {i + 1} never finished its landing");
            rig.Step(2);
        }
        Assert.Equal(-5f, p.stamina);

        rig.Stick(0f, 1f);
        rig.StepSeconds(0.5f);
        // The run request stays set even without stamina; isWalking and movementStatus show what
        // the player really does.
        Assert.True(p.running);
        Assert.True(p.isWalking);
        Assert.Equal(PlayerMoveStatus.Walking, p.movementStatus);
        Assert.Equal(p.walkSpeed, p.speed);
    }

    [Fact]
    public void Running_keeps_the_walking_cap_while_stamina_lasts()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.RunningTrue);
        rig.Stick(0.3f, 1f);
        rig.StepSeconds(0.5f);
        Assert.False(p.isWalking);
        Assert.Equal(PlayerMoveStatus.Running, p.movementStatus);
        // Running changes the status but not the speed limit, so the value to expect is walkSpeed.
        Assert.Equal(p.walkSpeed, p.currentSpeed);
    }

    [Fact]
    public void Jump_is_refused_while_jumping_or_crouched()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.JumpMobile);
        rig.In(p.JumpMobile);
        // Two presses cost a single 15, from 100 to 85, so the second was refused before stamina
        // was charged.
        Assert.Equal(85f, p.stamina);
        Assert.True(rig.StepUntil(() => !p.isJumping, 200));
        rig.In(p.CrouchMobile);
        rig.In(p.JumpMobile);
        Assert.Equal(85f, p.stamina);
        Assert.False(p.jumpButtonPressed);
    }

    [Fact]
    public void Crouch_moves_the_capsule_at_once_and_the_camera_over_the_transition_and_a_press_meanwhile_is_refused()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var cc = p.characterController!;
        rig.In(p.CrouchMobile);
        Assert.True(p.isCrouching);
        // No frame has run yet, so the capsule and speed must have changed inside the call itself.
        // Only the camera takes time, and canCrouch stays false until it arrives.
        Assert.Equal((p.crouchHeight, p.crouchCenter, p.crouchSpeed), (cc.height, cc.center.Y, p.speed));
        Assert.False(p.canCrouch);

        rig.Step();
        rig.In(p.CrouchMobile); // mid-transition
        Assert.True(p.isCrouching);
        Assert.Equal(p.crouchHeight, cc.height);
        float mid = p.viewRoot!.localPosition.Y;
        // The camera travels between 1.6 standing and 1.3 crouched. The refused press must neither
        // stand the player up nor turn the camera round.
        Assert.InRange(mid, 1.3f, 1.6f);

        Assert.True(rig.StepUntil(() => p.canCrouch, 100));
        Assert.Equal(new Vector3(0f, 1.3f, 0f), p.viewRoot.localPosition);
        Assert.False(p.legs!.activeSelf, "the first-person legs hide while crouched");

        rig.In(p.CrouchMobile);
        Assert.False(p.isCrouching);
        Assert.Equal((1.8f, 0.8f, p.walkSpeed), (cc.height, cc.center.Y, p.speed));
        Assert.True(rig.StepUntil(() => p.canCrouch, 100));
        Assert.Equal(new Vector3(0f, 1.6f, 0f), p.viewRoot.localPosition);
    }

    [Fact]
    public void Crouch_is_refused_to_the_dead_and_to_remote_copies()
    {
        using var rig = new MovementRig();
        var remote = rig.Remote(new Vector3(3f, 0.12f, 0f));
        // A remote copy is moved by its own player, so a local press must not change its stance.
        rig.In(remote.CrouchMobile);
        Assert.False(remote.isCrouching);
        var p = rig.player;
        p.isAlive = false;
        rig.In(p.CrouchMobile);
        Assert.False(p.isCrouching);
    }

    [Fact]
    public void A_long_fall_dips_the_view_and_ends_the_jump()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.JumpMobile);
        float deepest = 0f;
        // The dip is sampled on every check, because the pivot is already back at zero when the
        // jump ends and the deepest point would be missed.
        Assert.True(rig.StepUntil(() => { deepest = MathF.Min(deepest, p.fallPivot!.localPosition.Y); return !p.isJumping; }, 200));
        Assert.Equal(-0.6f, deepest, 2);
        Assert.Equal(Vector3.Zero, p.fallPivot!.localPosition);
        Assert.Equal(0f, p.fallingTimer);
    }
}

/// <summary>Footsteps: the interval per stance, the step not taken when the player stops, and the owner's volume.</summary>
public class FootStepTests
{
    /// <summary>
    /// Each step waits one interval and a frame. Standing, four steps take 4 × 0.52 = 2.08 s of the
    /// 2.2 s stepped and a fifth would need 2.6 s; crouched it is 2.88 s of 3 s against 3.6 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.7f)]
    public void One_footstep_per_interval_while_moving_and_none_once_stopped(bool crouched, float interval)
    {
        using var rig = new MovementRig();
        var p = rig.player;
        p.timeBetweenWalkSound = 0.5f;
        p.timeBetweenCrouchSound = 0.7f;
        if (crouched) rig.In(p.CrouchMobile);
        rig.Stick(0f, 1f);
        rig.StepSeconds(4 * interval + 0.2f); // four waits of one interval and a frame each
        var steps = rig.Voices(p.footStepAudioSource);
        Assert.Equal(4, steps.Count);
        Assert.All(steps, v => Assert.Equal(crouched ? p.crouchSound : p.walkSound, v.Volume, 4));
        // The range leaves out the last clip of the list, which walking must not play.
        Assert.All(steps, v => Assert.Contains(v.Clip, p.footStepClips[..^1]));

        rig.Stick(0f, 0f); // stops during the fifth wait: that step is never heard
        // Three seconds is longer than several intervals of either stance, so a step still pending
        // would have been heard.
        rig.StepSeconds(3f);
        Assert.Equal(4, rig.Voices(p.footStepAudioSource).Count);
    }

    [Fact]
    public void No_footsteps_in_the_air()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        // The drop is high enough that the player is still falling after 1.5 s. The grounded check
        // confirms it, so the silence is not due to standing still on the floor.
        rig.In(() => p.transform.position = new Vector3(0f, 60f, 0f));
        rig.Stick(0f, 1f);
        rig.StepSeconds(1.5f);
        Assert.False(p.characterController!.isGrounded);
        Assert.Empty(rig.Voices(p.footStepAudioSource));
    }
}
