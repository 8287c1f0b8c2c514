using System.Collections;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Players;

// Walking, jumping, crouching, the landing dip and the footsteps every client hears.
public partial class Player
{
    public const float StandingHeight = 1.8f;
    public const float StandingCenter = 0.8f;
    public const float StandingViewHeight = 1.6f;
    public const float CrouchedViewHeight = 1.3f;

    public float currentSpeed;
    /// <summary>Ramps a standing start to the walking cap in a quarter of a second.</summary>
    public float speedGain = 8f;
    public float speed = 2f;
    public float walkSpeed = 2f;
    public float jumpSpeed = 7.5f;
    public float crouchSpeed = 1f;
    public float peekSpeed = 1f;
    public float stickToGroundForce = 5f;
    public float gravityMultiplier = 2.5f;

    public AudioClip?[] footStepClips = PlayerSounds.OfCurrentWorld().footSteps;
    public AudioClip?[] landingClips = PlayerSounds.OfCurrentWorld().landings;
    public float timeBetweenWalkSound = 0.45f;
    public float timeBetweenPeekSound = 0.6f;
    public float timeBetweenCrouchSound = 0.7f;
    public float walkSound = 0.55f;
    public float peekSound = 0.3f;
    public float crouchSound = 0.2f;
    public bool canPlayFootStepAudio = true;
    public AudioSource? footStepAudioSource;

    public float horizontal, vertical;
    public Vector2 inputVector;
    public Vector3 moveDirection;
    public bool isWalking = true;
    public bool isJumping;
    public bool jumpButtonPressed;
    public bool isCrouching;
    public bool canCrouch = true;
    public bool running;
    public float stamina = 100f;

    public float crouchDuration = 0.25f;
    /// <summary>With <see cref="crouchHeight"/>, keeps the feet where the standing capsule has them.</summary>
    public float crouchCenter = 0.6f;
    public float crouchHeight = 1.4f;
    /// <summary>Each half of the landing dip; short, so the 0.6 drop reads as a jolt and not a squat.</summary>
    public float fallDuration = 0.09f;
    public float fallingTimer;

    public Transform? viewRoot, fallPivot;

    private const int GroundProbeMask = 1 << 0;

    /// <summary>Moves the local player's capsule for this frame.</summary>
    public void Movement()
    {
        var cc = characterController;
        if (cc == null) return;
        float dt = Time.deltaTime;

        var stick = ReadJoystick();
        horizontal = stick.X;
        vertical = stick.Y;
        isWalking = !(running && vertical > 0f && stamina > 0f && !shooting && !peekingLeft && !peekingRight && !aiming);

        if (legs != null && legs.activeSelf == isCrouching) legs.SetActive(!isCrouching);

        if (legsAnim != null)
        {
            if (cc.isGrounded)
            {
                legsAnim.SetBool("kick", false);
                legsAnim.SetBool("jump", false);
                if (running && vertical > 0f)
                {
                    legsAnim.SetBool("run", true);
                    legsAnim.SetFloat("hInput", horizontal);
                    legsAnim.SetFloat("vInput", vertical);
                }
                else if (isWalking && !isCrouching)
                {
                    legsAnim.SetBool("walk", true);
                    legsAnim.SetBool("run", false);
                    legsAnim.SetFloat("hInput", horizontal);
                    legsAnim.SetFloat("vInput", vertical);
                }
            }
            else legsAnim.SetBool("jump", true);
        }

        if (horizontal != 0f || vertical != 0f) currentSpeed += dt * speedGain;
        else if (currentSpeed > 0f) currentSpeed -= dt * 10f;
        if (currentSpeed > speed) currentSpeed = speed;

        inputVector = new Vector2(horizontal, vertical);
        if (inputVector.LengthSquared() > 1f) inputVector = Vector2.Normalize(inputVector);
        var desired = transform.forward * inputVector.Y + transform.right * inputVector.X;

        // The probe is the capsule's own sphere dropped from its centre, so on floor it always lands (a cast
        // that starts touching the floor would not see it).
        var probeFrom = transform.TransformPoint(cc.center);
        if (Physics.SphereCast(probeFrom, cc.radius, -Vector3.UnitY, out var hit, cc.height * 0.5f, GroundProbeMask, QueryTriggerInteraction.Ignore))
        {
            desired = Vec3.ProjectOnPlane(desired, hit.normal);
            float len = desired.Length();
            desired = len > 1e-5f ? desired / len : Vector3.Zero;
        }

        moveDirection.X = desired.X * currentSpeed;
        moveDirection.Z = desired.Z * currentSpeed;

        if (cc.isGrounded)
        {
            moveDirection.Y = -stickToGroundForce;
            if (jumpButtonPressed)
            {
                moveDirection.Y = jumpSpeed;
                jumpButtonPressed = false;
            }
        }
        else
        {
            fallingTimer += dt * 10f;
            moveDirection += Physics.gravity * gravityMultiplier * dt;
        }

        cc.Move(moveDirection * dt);
    }

    /// <summary>Jump button: the jump itself leaves the ground on the next grounded frame.</summary>
    public void JumpMobile()
    {
        if (isJumping || isCrouching) return;
        isJumping = true;
        jumpButtonPressed = true;
        stamina -= 15f;
        if (aiming)
        {
            StartAimSequence();
            aiming = !aiming;
        }
    }

    /// <summary>Crouch button: stands up or crouches, the camera following over <see cref="crouchDuration"/>.</summary>
    public void CrouchMobile()
    {
        if (!isAlive || !IsMine || !canCrouch) return;
        speed = isCrouching ? walkSpeed : crouchSpeed;
        if (characterController != null)
        {
            characterController.height = isCrouching ? StandingHeight : crouchHeight;
            characterController.center = new Vector3(0f, isCrouching ? StandingCenter : crouchCenter, 0f);
        }
        StartCoroutine(Crouch());
        isCrouching = !isCrouching;
    }

    /// <summary>Run button: the toggle only; whether the player runs is decided each frame by <see cref="Movement"/>.</summary>
    public void RunningTrue() => running = !running;

    public IEnumerator Crouch()
    {
        canCrouch = false;
        bool goingDown = !isCrouching;
        float from = goingDown ? StandingViewHeight : CrouchedViewHeight;
        float to = goingDown ? CrouchedViewHeight : StandingViewHeight;
        float elapsed = 0f;
        while (elapsed <= crouchDuration)
        {
            float k = crouchDuration > 0f ? MathF.Min(1f, elapsed / crouchDuration) : 1f;
            if (viewRoot != null) viewRoot.localPosition = new Vector3(0f, from + (to - from) * k, 0f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (viewRoot != null) viewRoot.localPosition = new Vector3(0f, to, 0f);
        canCrouch = true;
    }

    /// <summary>The landing dip after a long enough fall: down over <see cref="fallDuration"/>, then back up.</summary>
    public IEnumerator Falling()
    {
        var weaponPivot = currentGun != null ? currentGun.weaponPivot : null;
        float elapsed = 0f;
        while (elapsed <= fallDuration)
        {
            float f = DipFraction(elapsed);
            if (fallPivot != null) fallPivot.localPosition = new Vector3(0f, -0.6f * f, 0f);
            if (weaponPivot != null) weaponPivot.localPosition = new Vector3(0f, -0.03f * f, 0f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        elapsed = 0f;
        while (elapsed <= fallDuration)
        {
            float f = DipFraction(elapsed);
            if (fallPivot != null) fallPivot.localPosition = new Vector3(0f, -0.6f + 0.6f * f, 0f);
            if (weaponPivot != null) weaponPivot.localPosition = new Vector3(0f, -0.03f + 0.03f * f, 0f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (fallPivot != null) fallPivot.localPosition = Vector3.Zero;
        if (weaponPivot != null) weaponPivot.localPosition = Vector3.Zero;
        isJumping = false;
    }

    /// <summary>The aim sequence of the held weapon (built with aiming); a jump runs it to leave aim.</summary>
    partial void StartAimSequence();

    private float DipFraction(float elapsed) => fallDuration > 0f ? MathF.Min(1f, elapsed / fallDuration) : 1f;

    /// <summary>Starts the wait for the next footstep when the player moves on the ground.</summary>
    public void PlayerFootSteps()
    {
        var cc = characterController;
        if (cc == null || !cc.isGrounded || !canPlayFootStepAudio) return;
        if (horizontal == 0f && vertical == 0f) return;
        if (isCrouching) StartCoroutine(PlayFootStepSound(crouchSound, timeBetweenCrouchSound));
        else if (peekingLeft || peekingRight) StartCoroutine(PlayFootStepSound(peekSound, timeBetweenPeekSound));
        else StartCoroutine(PlayFootStepSound(walkSound, timeBetweenWalkSound));
    }

    public IEnumerator PlayFootStepSound(float volume, float delay)
    {
        canPlayFootStepAudio = false;
        yield return StepWait(delay);
        // Stopping during the wait means this step was never taken.
        if (characterController != null && characterController.isGrounded && (MathF.Abs(vertical) > 0.1f || MathF.Abs(horizontal) > 0.1f))
            FootStepSoundRPC(volume);
        canPlayFootStepAudio = true;
    }

    private WaitForSeconds? stepWait;

    // The interval changes only with the stance, so one wait object serves until it does.
    private WaitForSeconds StepWait(float delay) =>
        stepWait != null && stepWait.seconds == delay ? stepWait : stepWait = new WaitForSeconds(delay);

    public void FootStepSoundRPC(float volume) => netView?.RPC(nameof(FootStepSoundNetwork), RpcTarget.All, volume);

    [NetRpc(RpcSender.Owner)]
    public void FootStepSoundNetwork(float volume)
    {
        if (footStepAudioSource == null || footStepClips.Length == 0) return;
        var clip = footStepClips[Random.Range(0, footStepClips.Length - 1)];
        if (clip != null) footStepAudioSource.PlayOneShot(clip, volume);
    }
}
