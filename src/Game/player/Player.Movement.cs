using System.Collections;

namespace EntryTeam.Game;

// Walking, crouching, jumping, the landing dip and footsteps.
public partial class Player
{
    public float currentSpeed;
    public float speedGain = 8f;
    public float speed = 2f;
    public float walkSpeed = 2f;
    public float jumpSpeed = 7.5f;
    public float crouchSpeed = 1f;
    public float peekSpeed = 1f;
    public float stickToGroundForce = 5f;
    public float gravityMultiplier = 2.5f;
    public AudioClip?[] footStepClips = [];
    public AudioClip?[] landingClips = [];
    public float timeBetweenWalkSound = 0.5f, timeBetweenPeekSound = 0.7f, timeBetweenCrouchSound = 0.75f;
    public float walkSound = 0.5f, peekSound = 0.25f, crouchSound = 0.2f;
    public bool canPlayFootStepAudio = true;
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
    public float crouchCenter = 0.55f, crouchHeight = 1.3f;
    public float fallDuration = 0.12f;
    public float fallingTimer;
    public AudioSource? footStepAudioSource;
    public Transform? viewRoot, fallPivot;

    /// <summary>Moves the capsule from the joystick (pending: movement).</summary>
    public void Movement()
    {
    }

    /// <summary>One footstep per interval while moving (pending: movement).</summary>
    public void PlayerFootSteps()
    {
    }

    /// <summary>The landing dip (pending: movement).</summary>
    public IEnumerator Falling()
    {
        yield break;
    }
}
