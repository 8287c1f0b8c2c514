/*
 * Turns the stick and button state held on the player into motion of its capsule, camera and legs.
 * Movement does one step per call: it reads the stick, ramps the speed, lays the direction along
 * the floor, then moves the capsule; vertical speed is carried between calls in the player's
 * moveDirection. Jump and crouch requests only set state that later steps use, while the camera's
 * crouch and the landing dip run as coroutines on the player. Footsteps are a separate loop, gated
 * by a flag so that one wait runs at a time.
 */
using System.Collections;

namespace EntryTeam.Game.Players;

/// <summary>
/// Moving the local player's capsule: walking with a speed that ramps, jumping and falling, crouching
/// with its camera height, the run toggle, the landing dip, the legs' animation, and the footsteps
/// every client hears.
/// </summary>
internal sealed class Walking : PlayerPart
{
    private const int GroundProbeMask = 1 << 0;
    private WaitForSeconds? stepWait;

    public Walking(Player player) : base(player) { }

    public void Movement()
    {
        var p = player;
        var cc = p.characterController;
        if (cc == null) return;
        float dt = Time.deltaTime;

        var stick = p.ReadJoystick();
        p.horizontal = stick.X;
        p.vertical = stick.Y;
        // True whenever the player is not sprinting, so it also holds when standing still.
        // Sprinting needs forward input and stamina, and is broken by shooting, peeking or aiming.
        p.isWalking = !(p.running && p.vertical > 0f && p.stamina > 0f && !p.shooting && !p.peekingLeft && !p.peekingRight && !p.aiming);

        if (p.legs != null && p.legs.activeSelf == p.isCrouching) p.legs.SetActive(!p.isCrouching);
        AnimateLegs(cc.isGrounded);

        // The decay does not make the player glide: with no input the direction is zero, so
        // horizontal motion stops at once. What speed is left is where the next ramp starts.
        if (p.horizontal != 0f || p.vertical != 0f) p.currentSpeed += dt * p.speedGain;
        else if (p.currentSpeed > 0f) p.currentSpeed -= dt * 10f;
        if (p.currentSpeed > p.speed) p.currentSpeed = p.speed;

        p.inputVector = new Vector2(p.horizontal, p.vertical);
        if (p.inputVector.LengthSquared() > 1f) p.inputVector = Vector2.Normalize(p.inputVector);
        var t = p.transform;
        var desired = t.forward * p.inputVector.Y + t.right * p.inputVector.X;

        // The probe is the capsule's own sphere dropped from its centre, so on floor it always lands (a cast
        // that starts touching the floor would not see it).
        var probeFrom = t.TransformPoint(cc.center);
        if (Physics.SphereCast(probeFrom, cc.radius, -Vector3.UnitY, out var hit, cc.height * 0.5f, GroundProbeMask, QueryTriggerInteraction.Ignore))
        {
            // Rescaling to length 1 makes a half push on the floor as fast as a full one. Only X
            // and Z are used below, so straight up a 30 degree slope the horizontal speed is about
            // 0.87 of currentSpeed.
            desired = Vec3.ProjectOnPlane(desired, hit.normal);
            float len = desired.Length();
            desired = len > 1e-5f ? desired / len : Vector3.Zero;
        }

        // Y is left alone here because it holds the fall speed built up over earlier calls.
        p.moveDirection.X = desired.X * p.currentSpeed;
        p.moveDirection.Z = desired.Z * p.currentSpeed;

        if (cc.isGrounded)
        {
            // A steady downward push keeps the capsule on the floor over slopes and small steps. A
            // jump must overwrite it afterwards; one requested in the air stays pending until the
            // capsule is grounded.
            p.moveDirection.Y = -p.stickToGroundForce;
            if (p.jumpButtonPressed)
            {
                p.moveDirection.Y = p.jumpSpeed;
                p.jumpButtonPressed = false;
            }
        }
        else
        {
            p.fallingTimer += dt * 10f;
            p.moveDirection += Physics.gravity * p.gravityMultiplier * dt;
        }

        cc.Move(p.moveDirection * dt);
    }

    private void AnimateLegs(bool grounded)
    {
        var p = player;
        var legs = p.legsAnim;
        if (legs == null) return;
        if (!grounded) { legs.SetBool("jump", true); return; }
        legs.SetBool("kick", false);
        legs.SetBool("jump", false);
        if (p.running && p.vertical > 0f)
        {
            legs.SetBool("run", true);
        }
        else if (p.isWalking && !p.isCrouching)
        {
            legs.SetBool("walk", true);
            // After Movement has set isWalking, the only case left for the return below is
            // crouching, where the legs are hidden and keep their last inputs.
            legs.SetBool("run", false);
        }
        else return;
        legs.SetFloat("hInput", p.horizontal);
        legs.SetFloat("vInput", p.vertical);
    }

    public void JumpMobile()
    {
        var p = player;
        if (p.isJumping || p.isCrouching) return;
        // Further jumps are refused until Falling ends and clears this.
        p.isJumping = true;
        p.jumpButtonPressed = true;
        p.stamina -= 15f;
        if (p.aiming)
        {
            p.StartAimSequence();
            p.aiming = !p.aiming;
        }
    }

    public void CrouchMobile()
    {
        var p = player;
        if (!p.isAlive || !p.IsMine || !p.canCrouch) return;
        // isCrouching still holds the old stance here, so true means standing up.
        p.speed = p.isCrouching ? p.walkSpeed : p.crouchSpeed;
        if (p.characterController != null)
        {
            p.characterController.height = p.isCrouching ? Player.StandingHeight : p.crouchHeight;
            p.characterController.center = new Vector3(0f, p.isCrouching ? Player.StandingCenter : p.crouchCenter, 0f);
        }
        // The coroutine runs to its first yield inside this call and reads the old isCrouching to
        // choose its direction. Flipping the flag first would send the camera the wrong way.
        p.StartCoroutine(Crouch());
        p.isCrouching = !p.isCrouching;
    }

    public IEnumerator Crouch()
    {
        var p = player;
        p.canCrouch = false;
        bool goingDown = !p.isCrouching;
        float from = goingDown ? Player.StandingViewHeight : Player.CrouchedViewHeight;
        float to = goingDown ? Player.CrouchedViewHeight : Player.StandingViewHeight;
        float elapsed = 0f;
        while (elapsed <= p.crouchDuration)
        {
            float k = p.crouchDuration > 0f ? MathF.Min(1f, elapsed / p.crouchDuration) : 1f;
            if (p.viewRoot != null) p.viewRoot.localPosition = new Vector3(0f, from + (to - from) * k, 0f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The last frame drawn may fall short of the full duration, so the exact end height is set
        // here.
        if (p.viewRoot != null) p.viewRoot.localPosition = new Vector3(0f, to, 0f);
        p.canCrouch = true;
    }

    /// <summary>Down over the fall duration, then back up: the view 0.6, the weapon 0.03.</summary>
    public IEnumerator Falling()
    {
        var p = player;
        // Taken once, so a weapon change during the dip still brings this same pivot back to rest.
        var weaponPivot = p.currentGun != null ? p.currentGun.weaponPivot : null;
        for (int half = 0; half < 2; half++)
        {
            float elapsed = 0f;
            while (elapsed <= p.fallDuration)
            {
                float f = p.fallDuration > 0f ? MathF.Min(1f, elapsed / p.fallDuration) : 1f;
                // A quarter through the first half the view is at -0.15; a quarter through the
                // second it is at -0.45, on its way up.
                float dip = half == 0 ? f : 1f - f;
                if (p.fallPivot != null) p.fallPivot.localPosition = new Vector3(0f, -0.6f * dip, 0f);
                if (weaponPivot != null) weaponPivot.localPosition = new Vector3(0f, -0.03f * dip, 0f);
                elapsed += Time.deltaTime;
                yield return null;
            }
        }
        if (p.fallPivot != null) p.fallPivot.localPosition = Vector3.Zero;
        if (weaponPivot != null) weaponPivot.localPosition = Vector3.Zero;
        p.isJumping = false;
    }

    /// <summary>Starts the wait for the next footstep when the player moves on the ground.</summary>
    public void PlayerFootSteps()
    {
        var p = player;
        var cc = p.characterController;
        if (cc == null || !cc.isGrounded || !p.canPlayFootStepAudio) return;
        if (p.horizontal == 0f && p.vertical == 0f) return;
        if (p.isCrouching) p.StartCoroutine(PlayFootStepSound(p.crouchSound, p.timeBetweenCrouchSound));
        else if (p.peekingLeft || p.peekingRight) p.StartCoroutine(PlayFootStepSound(p.peekSound, p.timeBetweenPeekSound));
        else p.StartCoroutine(PlayFootStepSound(p.walkSound, p.timeBetweenWalkSound));
    }

    public IEnumerator PlayFootStepSound(float volume, float delay)
    {
        var p = player;
        // Cleared before the first yield, so PlayerFootSteps can be called every frame without
        // starting a second wait.
        p.canPlayFootStepAudio = false;
        // the interval changes only with the stance, so one wait object serves until it does
        if (stepWait == null || stepWait.seconds != delay) stepWait = new WaitForSeconds(delay);
        yield return stepWait;
        // stopping during the wait means this step was never taken
        if (p.characterController != null && p.characterController.isGrounded && (MathF.Abs(p.vertical) > 0.1f || MathF.Abs(p.horizontal) > 0.1f))
            p.FootStepSoundRPC(volume);
        // Reopened whether or not the step sounded, otherwise one stop would silence all later
        // steps.
        p.canPlayFootStepAudio = true;
    }

    /// <summary>One footstep of this player, on every client, at the owner's volume.</summary>
    public void PlayFootStep(float volume)
    {
        var p = player;
        if (p.footStepAudioSource == null || p.footStepClips.Length == 0) return;
        // The upper bound is exclusive, so five clips give indices 0 to 3.
        var clip = p.footStepClips[Random.Range(0, p.footStepClips.Length - 1)];
        if (clip != null) p.footStepAudioSource.PlayOneShot(clip, volume);
    }
}
