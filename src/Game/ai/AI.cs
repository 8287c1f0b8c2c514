using System.Collections;
using EntryTeam.Net;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.AI;

/// <summary>
/// An armed suspect. Every client runs its per-frame handler, trigger reactions, damage and animation events on
/// its own copy and may send state calls; the master client alone runs the entry actions of a new state and the
/// mission counters, and tells the others. The front keeps the design's fields and operations; senses, morale,
/// combat, cover, the per-state handlers and the state entries each live in a class it owns. The remote calls
/// are in <c>AI.Calls.cs</c>.
/// </summary>
public sealed partial class AI : MonoBehaviour, ISuspectTarget, INetCallbacks
{
    public AiState aiState = AiState.startState;
    public AiState currentAIState;
    public float health = 100f;
    public bool isAlive = true;
    public float smoothSpeed = 30f;
    public Animator? anim;
    public Sensor? sensor;
    public GameObject? weapon;
    public PickUpGun? pickUpGun;
    public HostileInteraction? hostileInteraction;
    public float morale = 1f;
    public GameObject?[] doors = [];
    public GameObject? nearestDoor;
    public bool positive;
    public float flashEffectTime = 8f;
    public float checkRadius = 15f;
    public Collider?[] checkCollider = [];
    public int swatLayer;
    public int obstructionMask;
    public Vector3 shooterPosition;
    public bool hasCoverPosition = true;
    public Transform? coverPosition;
    public bool isAtCoverPosition;
    public float TimeAfterLeaveCover;
    public float coverTimer;
    public float TimeAfterLeaveAim;
    public float aimTimer;
    public float TimeAfterLeaveShoot;
    public float shootTimer;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 startPos;
    public Vector3 startRot;
    public float noOfBullets;
    public float spreadX;
    public float spreadY;
    public GameObject? muzzleFlash;
    public AudioSource? gunAudioSource;
    public AudioClip? gunAudioClip;
    public float gunVolume;
    public RaycastHit hit;
    public Transform? bulletPoint;
    public int shootableMask;
    public float minDamage;
    public float maxDamage;
    public float weaponRangeMin;
    public float weaponRangeMax;
    public AnimationCurve distanceCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    public bool reloadCompleted;
    public float currentBullets;
    public GameObject? woodDecal;
    public AudioClip?[] deadClips = [];
    public AudioClip?[] footStepClips = [];
    public AudioSource? audioSource;
    public AudioSource? footStepAudioSource;
    public bool canUseNormalNavMesh = true;
    public float wanderRadius;
    public Vector3 destination;
    public NavMeshAgent? agent;
    public bool isWander;
    public int wayPointIndex;
    public Transform?[] wayPoints = [];
    public float patrolFloat = 1f;
    public float timeAfterChangeState;
    public float changeStateTimer;
    public Vector3 latestTargetPos;
    public Report? report;
    public bool doOnce = true;
    public Transform? target;
    public bool seenAlready;
    public bool playSurrenderAnim = true;
    public bool playArrestedAnim = true;
    public bool isInCover;
    public bool seenInCover;
    public bool hasTarget;

    /// <summary>The restraints on its wrists, shown from the arrest on.</summary>
    public GameObject? cuffs;

    /// <summary>The suspect's network identity; without one every call of the suspect does nothing.</summary>
    public NetView? netView;

    internal AiSenses senses = null!;
    internal AiMorale moraleOf = null!;
    internal AiCombat combat = null!;
    internal AiCover cover = null!;
    internal AiStates states = null!;
    internal AiEntries entries = null!;
    internal AiDoors doorsOf = null!;
    private AI? partsOwner;

    // Ready from construction, for the builders that place a suspect before it wakes; a copied suspect starts
    // with its original's parts and gets its own when it wakes.
    public AI() => MakeParts();

    private void MakeParts()
    {
        partsOwner = this;
        senses = new AiSenses(this);
        moraleOf = new AiMorale(this);
        combat = new AiCombat(this);
        cover = new AiCover(this);
        states = new AiStates(this);
        entries = new AiEntries(this);
        doorsOf = new AiDoors(this);
    }

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        if (!ReferenceEquals(partsOwner, this)) MakeParts();
    }

    protected override void Start()
    {
        currentBullets = noOfBullets;
        checkCollider = new Collider?[5];
    }

    protected override void Update()
    {
        if (!isAlive) return;
        // out of the room (the mission is ending) there is no one to keep in step with and nothing to send through
        var net = NetSession.ClientOf(World);
        if (!net.InRoom && !net.OfflineMode) return;
        if (anim == null || sensor == null || agent == null)
        {
            World.Log.Once(LogLevel.Error, "ai-refs:" + InstanceId, $"suspect '{name}' lacks its animator, sensor or navigation agent; it does nothing");
            return;
        }
        var v = agent.velocity;
        anim.SetFloat(AiParams.HInput, v.X);
        anim.SetFloat(AiParams.VInput, v.Z);
        senses.Look(Time.deltaTime);
        senses.RefreshTarget();
        states.Run();
        CheckCurrentState();
    }

    /// <summary>This client runs the state entries and the counters.</summary>
    internal bool IsMaster => NetSession.ClientOf(World).IsMasterClient;

    public void OnMasterClientSwitched(NetPlayer newMasterClient) { if (IsMaster) entries.TakeOverDaze(); }

    // ---- operations the design names ----

    /// <summary>Master client: the entry actions of a state the suspect has just been sent into.</summary>
    public void CheckCurrentState() => entries.CheckCurrentState();

    /// <summary>Master client, when a daze ends: every client decides how it comes back.</summary>
    public void CheckNextState() => CheckNextStateRPC();

    public void LookAtTarget(Vector3 position) => states.LookAt(position);

    public bool IsTargeted() => senses.IsTargeted();

    public void TakeDamageRPC(float damage, GameObject? damager)
    {
        int id = damager != null && damager.GetComponent<NetView>() is { } v ? v.ViewID : 0;
        netView?.RPC(nameof(TakeDamage), RpcTarget.All, damage, id);
    }

    /// <summary>A player's shot: health, the reaction of a suspect hit while it saw no one, and death.</summary>
    [NetRpc(RpcSender.Anyone)]
    public void TakeDamage(float damage, int id) => combat.TakeDamage(damage);

    /// <summary>One shot of the shooting animation, resolved against this client's copies of the players.</summary>
    public void Shoot() => combat.Shoot();

    public void MuzzleFlashFalse() { if (muzzleFlash != null) muzzleFlash.SetActive(false); }

    public void ReloadCompletedTrue() => ReloadCompletedTrueRPC();

    public void FlashAnimFalse() => FlashFalseRPC();

    public void PlayDeadClip() => combat.PlayDeadClip();

    public void AIPlayFootStepSound() => combat.PlayFootStep();

    public void RotateCharacterPostive() => cover.LeanOut();

    public void RotateCharacterNegative() => cover.LeanBack();

    public void RotateCharacter180() => cover.TurnAbout();

    public IEnumerator RotateCharPositive() => Until(cover.LeanOut);

    public IEnumerator RotateCharNegative() => Until(cover.LeanBack);

    public IEnumerator RotateChar180() => Until(cover.TurnAbout);

    // A lean as a sequence to wait for; the animation events start theirs without one.
    private IEnumerator Until(Action begin)
    {
        begin();
        while (cover.Leaning) yield return null;
    }

    public Vector3 GetRandomPoint() => doorsOf.GetRandomPoint();

    public GameObject? GetNearDoor() => doorsOf.GetNearDoor();

    public void DoorOpened() => doorsOf.DoorOpened();

    public void CanUseNavMeshTrue() => canUseNormalNavMesh = true;

    // ---- trigger volumes: shouts, gunshot noise, cover ----

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag(AiTags.Warn)) moraleOf.OnShout();
        else if (go.CompareTag(AiTags.Noise)) moraleOf.OnGunshot();
        else if (go.CompareTag(AiTags.GetCover)) cover.TakeCoverFrom(other);
    }
}
