using System.Collections;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Players;

// Walking, jumping, crouching, the landing dip and the footsteps every client hears (Walking).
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

    /// <summary>Moves the local player's capsule for this frame.</summary>
    public void Movement() => walking.Movement();

    /// <summary>Jump button: the jump itself leaves the ground on the next grounded frame.</summary>
    public void JumpMobile() => walking.JumpMobile();

    /// <summary>Crouch button: stands up or crouches, the camera following over <see cref="crouchDuration"/>.</summary>
    public void CrouchMobile() => walking.CrouchMobile();

    /// <summary>Run button: the toggle only; whether the player runs is decided each frame by <see cref="Movement"/>.</summary>
    public void RunningTrue() => running = !running;

    public IEnumerator Crouch() => walking.Crouch();

    /// <summary>The landing dip after a long enough fall: down over <see cref="fallDuration"/>, then back up.</summary>
    public IEnumerator Falling() => walking.Falling();

    public void PlayerFootSteps() => walking.PlayerFootSteps();

    public IEnumerator PlayFootStepSound(float volume, float delay) => walking.PlayFootStepSound(volume, delay);

    public void FootStepSoundRPC(float volume) => netView?.RPC(nameof(FootStepSoundNetwork), RpcTarget.All, volume);

    [NetRpc(RpcSender.Owner)]
    public void FootStepSoundNetwork(float volume) => walking.PlayFootStep(volume);
}
