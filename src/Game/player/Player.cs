using System.Collections;
using EntryTeam.Net;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Players;

/// <summary>
/// The one component of a player character. Every client holds one per player: the local copy reads
/// input, moves, looks and fires; a remote copy shows the other player's body and third-person weapon,
/// plays what the owner's calls ask for, and can be hit on this client.
/// </summary>
public partial class Player : MonoBehaviour, INetCallbacks
{
    // ---- state ----
    public bool isAlive = true;
    public bool doOnce = true;
    public bool gameOverPanelActive;
    public bool endMissionPanelActive;
    public bool kicking;
    public bool arresting;
    public bool usingUDC;
    public PlayerMoveStatus movementStatus = PlayerMoveStatus.NotMoving;
    public PlayerMoveStatus currentStatus = PlayerMoveStatus.NotMoving;
    public bool heavyVest;
    public bool antiFlash, gasMask, nvg;
    public float halfScreenWidth;
    public float heavyVestMovementPercentage = 70f;
    public float heavyVestDamagePercentage = 60f;
    public List<Player> players = new();
    public StartUpInventory? startUpInventory;

    // ---- body, cameras and looks ----
    public CharacterController? characterController;
    public Animator? playerTpsAnim;
    public AnimatorController? rifleAnimatorController;
    public Animator? legsAnim;
    public GameObject? legs;
    public MeshRenderer?[] playerTpsMeshesToDisable = [];
    public SkinnedMeshRenderer?[] playerTpsSkinnedMeshesToDisable = [];
    public MeshRenderer? playerLegsRenderer;
    public GameObject?[] camerasToDisable = [];
    public GameObject? playerUI;
    public GameObject? loadingScreen;
    public Camera? fpCamera;
    public Transform? spine;
    public Vector3 leftRot, rightRot;
    public GameObject? gasMaskObject, antiFlashObject, nvgObject;
    public GameObject? combatJacket, fatigueJacket;
    public GameObject? lightvestObject, heavyVestObject;

    // ---- screen interface ----
    public Text? reportText, reporScore;
    public Image?[] mags = [];
    public GameObject?[] magBackgrounds = [];
    public Text? ammoText1, ammoText2;
    public GameObject? slash;
    public GameObject?[] primaryWeaponImages = [];
    public GameObject?[] secondaryWeaponImages = [];
    public GameObject? nvgIcon;

    // ---- inventory ----
    public GameObject?[] allWeapons = [];
    public GameObject?[] grenades = [];
    public List<GameObject> gunsInInventory = new();
    public GameObject? breachingShotgun;
    public GameObject? syringe;
    public GameObject? currentWeapon;
    public Gun? currentGun;
    public bool holster;
    public int currentIndex, lastIndex;

    /// <summary>The player's network identity; null on a character built without one (treated as local).</summary>
    public NetView? netView;

    /// <summary>The interaction probe beside this component: the interact controls reach it through here.</summary>
    public HandleInteraction? handleInteraction;

    /// <summary>This copy is the one the local client drives.</summary>
    public bool IsMine => netView == null || netView.IsMine;

    // ---- the behaviours this front owns ----
    // Each is made for this copy on first use, and again for a copy of it: a copy must not drive the original.

    private Peeking? peekingPart;
    private RunPose? runPosePart;
    private Walking? walkingPart;
    internal Peeking peeking => Own(ref peekingPart, static p => new Peeking(p));
    internal RunPose runPose => Own(ref runPosePart, static p => new RunPose(p));
    internal Walking walking => Own(ref walkingPart, static p => new Walking(p));

    private T Own<T>(ref T? part, Func<Player, T> make) where T : PlayerPart =>
        part != null && ReferenceEquals(part.player, this) ? part : part = make(this);

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        startUpInventory ??= StartUpInventory.Of(World);
    }

    // ---- set-up ----

    protected override void Start()
    {
        var inv = startUpInventory ??= StartUpInventory.Of(World);
        var gm = GameManager.instance;

        characterController = GetComponent<CharacterController>();
        if (playerTpsAnim != null && rifleAnimatorController != null) playerTpsAnim.runtimeAnimatorController = rifleAnimatorController;
        movementStatus = PlayerMoveStatus.NotMoving;

        // Every copy hands over its report texts; the copy set up last is the one kept.
        if (gm != null) { gm.reportScore = reporScore; gm.reportText = reportText; }

        SwatVisual();
        heavyVest = inv.heavyArmor;

        gunsInInventory.Clear();
        InventoryAssembly.AppendWeapons(gunsInInventory, inv, allWeapons, breachingShotgun, grenades);
        if (inv.antiFlash) antiFlash = true;
        else if (inv.gasMask) gasMask = true;
        else nvg = true;
        if (syringe != null) gunsInInventory.Add(syringe);

        foreach (var item in gunsInInventory) item.GetComponent<Gun>()?.Prepare();
        if (gunsInInventory.Count > 0)
        {
            currentWeapon = gunsInInventory[0];
            currentWeapon.SetActive(true);
            currentGun = currentWeapon.GetComponent<Gun>();
        }

        if (NetSession.OfflineMode) DeActivateLoadingScreen();

        if (currentGun?.tpsGun != null) currentGun.tpsGun.SetActive(true);

        if (IsMine)
        {
            // The owner sees its first-person arms, weapon and legs but not its own third-person body.
            for (int i = 0; i < 4 && i < gunsInInventory.Count; i++)
                HideRendererOf(gunsInInventory[i].GetComponent<Gun>()?.tpsGunRenderer);
            foreach (var r in playerTpsMeshesToDisable) if (r != null) r.enabled = false;
            foreach (var r in playerTpsSkinnedMeshesToDisable) if (r != null) r.enabled = false;
        }
        else
        {
            foreach (var c in camerasToDisable) c?.SetActive(false);
            if (currentGun != null)
            {
                foreach (var m in currentGun.playerFpsMeshesToDisable) if (m != null) m.enabled = false;
                foreach (var m in currentGun.playerFpsSkinnedMeshesToDisable) if (m != null) m.enabled = false;
            }
            if (playerLegsRenderer != null) playerLegsRenderer.enabled = false;
            // first-person legs built from several parts: none of them belongs on another player's body
            if (legs != null) foreach (var r in legs.GetComponentsInChildren<Renderer>(true)) r.enabled = false;
            playerUI?.SetActive(false);
        }

        if (gm != null) { gm.noOfPlayers += 1; countedIn = gm; }

        halfScreenWidth = Screen.width / 2;
        lastScreenWidth = Screen.width;

        ShowAmmunitionHud();

        foreach (var p in primaryWeaponImages) p?.SetActive(false);
        foreach (var p in secondaryWeaponImages) p?.SetActive(false);
        ShowPicture(primaryWeaponImages, HudPicture(inv.primaryItem, WeaponSlot.Primary));
        ShowPicture(secondaryWeaponImages, HudPicture(inv.secondaryItem, WeaponSlot.Secondary));

        if (heavyVest)
        {
            walkSpeed *= heavyVestMovementPercentage / 100f;
            crouchSpeed *= 0.8f;
            peekSpeed *= 0.85f;
        }
        speed = walkSpeed;

        if (!inv.antiFlash && !inv.gasMask) nvgIcon?.SetActive(true);

        if (fpCamera != null && currentGun != null) fpCamera.fieldOfView = currentGun.gunFov;

        StartInput();
    }

    private void ShowAmmunitionHud()
    {
        if (currentGun == null) return;
        if (currentGun.realisticReload)
        {
            for (int i = 0; i < currentGun.noOfmags; i++)
            {
                if (i < mags.Length) mags[i]?.gameObject.SetActive(true);
                if (i < magBackgrounds.Length) magBackgrounds[i]?.SetActive(true);
            }
        }
        else
        {
            if (ammoText1 != null) { ammoText1.gameObject.SetActive(true); ammoText1.text = currentGun.shotGunHoldAmmo.ToString(); }
            if (ammoText2 != null) { ammoText2.gameObject.SetActive(true); ammoText2.text = currentGun.shotGunTotalAmmo.ToString(); }
            slash?.SetActive(true);
        }
    }

    // The loadout's weapon names its own picture: the carried model of that name and slot says which.
    private int HudPicture(string name, WeaponSlot slot)
    {
        foreach (var w in allWeapons)
            if (w != null && w.GetComponent<Gun>()?.def is { } d && d.slot == slot && d.itemName == name) return d.hudPicture;
        return -1;
    }

    private static void ShowPicture(GameObject?[] pictures, int index)
    {
        if (index >= 0 && index < pictures.Length) pictures[index]?.SetActive(true);
    }

    private static void HideRendererOf(GameObject? rendererObject)
    {
        if (rendererObject == null) return;
        // The model's parts (magazine, sights) hang below its main renderer.
        foreach (var r in rendererObject.GetComponentsInChildren<Renderer>(true)) r.enabled = false;
    }

    /// <summary>Face gear, jacket and vest from the loadout.</summary>
    public void SwatVisual()
    {
        var inv = startUpInventory ??= StartUpInventory.Of(World);
        if (inv.gasMask) { nvgObject?.SetActive(false); antiFlashObject?.SetActive(false); gasMaskObject?.SetActive(true); }
        else if (inv.antiFlash) { nvgObject?.SetActive(false); gasMaskObject?.SetActive(false); antiFlashObject?.SetActive(true); }
        else { gasMaskObject?.SetActive(false); antiFlashObject?.SetActive(false); nvgObject?.SetActive(true); }

        combatJacket?.SetActive(inv.combatJacket);
        fatigueJacket?.SetActive(!inv.combatJacket);
        heavyVestObject?.SetActive(inv.heavyArmor);
        lightvestObject?.SetActive(!inv.heavyArmor);
    }

    // ---- per frame ----

    protected override void Update()
    {
        PlayerTpsAnimations();
        EndMissionChecks();
        if (!IsMine) return;

        if (isAlive)
        {
            var udc = GameManager.instance?.udcCameraObject;
            if (usingUDC)
            {
                if (udc != null && !udc.activeSelf) udc.SetActive(true);
                GetTouchInput();
                if (rightFingerId != -1) UnderDoorCameraLook();
            }
            else
            {
                if (kicking)
                {
                    if (legsAnim != null)
                    {
                        legsAnim.SetBool("walk", false);
                        legsAnim.SetBool("run", false);
                        legsAnim.SetBool("kick", true);
                    }
                }
                else if (!arresting)
                {
                    GetTouchInput();
                    if (rightFingerId != -1) LookAround();
                    Movement();
                    CheckStatus();
                    AutomaticFire();
                    CheckCurrentState();
                    WeaponSway();
                    WeaponBob();
                    HeadBob();
                    ClampHealth();
                    PlayerFootSteps();
                    RecoilRotation();
                    if (shooting)
                    {
                        runInterrupted = true;
                        StartCoroutine(StopRun());
                    }
                }
                if (udc != null && udc.activeSelf) udc.SetActive(false);
            }
            NightVisionDrain();
        }
        else if (doOnce)
        {
            DeathSequence();
        }
    }

    /// <summary>Status from the mover, right after movement.</summary>
    public void CheckStatus()
    {
        var cc = characterController;
        if (cc == null) return;
        movementStatus = StatusOf(cc.isGrounded, cc.velocity, isCrouching, isWalking);
    }

    public static PlayerMoveStatus StatusOf(bool grounded, Vector3 velocity, bool crouching, bool walking)
    {
        if (!grounded) return PlayerMoveStatus.NotGrounded;
        if (velocity.LengthSquared() < 0.1f) return PlayerMoveStatus.NotMoving;
        return crouching ? PlayerMoveStatus.Crouching : walking ? PlayerMoveStatus.Walking : PlayerMoveStatus.Running;
    }

    /// <summary>Acts on a status change: run pose out and in, the landing after a real fall.</summary>
    public void CheckCurrentState()
    {
        if (currentStatus == movementStatus) return;

        if (currentStatus == PlayerMoveStatus.Running)
        {
            runInterrupted = true;
            StartCoroutine(StopRun());
        }
        if (currentStatus == PlayerMoveStatus.NotGrounded)
        {
            // more than 0.35 s in the air
            if (fallingTimer > 3.5f)
            {
                if (footStepAudioSource != null && landingClips.Length > 0)
                {
                    var clip = landingClips[Random.Range(0, landingClips.Length - 1)];
                    if (clip != null) footStepAudioSource.PlayOneShot(clip, 1f);
                }
                StartCoroutine(Falling());
            }
            fallingTimer = 0f;
        }
        if (movementStatus == PlayerMoveStatus.Running && !reloading) StartCoroutine(Run());
        currentStatus = movementStatus;
    }

    /// <summary>Third-person body parameters, every copy, from its own fields.</summary>
    public void PlayerTpsAnimations()
    {
        var a = playerTpsAnim;
        if (a == null) return;
        if (arresting)
        {
            a.SetLayerWeight(1, 0f);
            a.SetBool("cuff", true);
            return;
        }
        a.SetFloat("hInput", Mathf.Clamp(horizontal * 10f, -1f, 1f));
        a.SetFloat("vInput", Mathf.Clamp(vertical * 10f, -1f, 1f));
        a.SetBool("shoot", !canShoot);
        a.SetBool("reload", reloading);
        a.SetBool("kick", kicking);
        a.SetBool("cuff", false);
    }

    protected override void LateUpdate()
    {
        peeking.TiltRemoteSpine();
        firing.StepKicks();
    }

    // ---- calls from others ----

    public void DeActivateLoadingScreen() => loadingScreen?.SetActive(false);

    public void SyncPlayerCountRPC()
    {
        var gm = GameManager.instance;
        if (netView == null || gm == null) return;
        netView.RPC(nameof(SyncPlayerCountNetwork), RpcTarget.Others, gm.noOfPlayers);
    }

    // Every client that sees a copy die sends its count, so any player may.
    [NetRpc(RpcSender.Anyone)]
    public void SyncPlayerCountNetwork(int value)
    {
        var gm = GameManager.instance;
        // Any player may send it, so a count no room of these players can have is not taken; and a count only
        // falls, so one sent before a death that reached this client first does not bring that player back.
        if (gm != null && value >= 0 && value <= NetSession.ClientOf(World).PlayerList.Length) gm.noOfPlayers = Math.Min(gm.noOfPlayers, value);
    }

    /// <summary>End event of the kick animation.</summary>
    public void KickFalse() => kicking = false;

    /// <summary>A remote copy shows the item its owner holds.</summary>
    public void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, NetProperties changedProps)
    {
        if (IsMine || netView == null || netView.Owner == null) return;
        if (targetPlayer.ActorNumber != netView.Owner.ActorNumber) return;
        if (!TryInt(changedProps, "cIndex", out int c) || !TryInt(changedProps, "lIndex", out int l)) return;
        EnableTpsWeapon(c, l);
    }

    private static bool TryInt(NetProperties props, string key, out int value)
    {
        value = 0;
        if (!props.TryGetValue(key, out var v) || v is null) return false;
        switch (v)
        {
            case int i: value = i; return true;
            case byte b: value = b; return true;
            case short s: value = s; return true;
            case long n when n is >= int.MinValue and <= int.MaxValue: value = (int)n; return true;
            default: return false;
        }
    }
}
