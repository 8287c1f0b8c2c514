/*
 * Serves a hand-held model's tuning, parts and live counts to the code that uses the weapon. The
 * tuning properties forward to def, except the three curves, which Made builds for this weapon and
 * keeps. Prepare runs once, from Awake or from an earlier direct call, and passes the loadout to
 * PrepareFromLoadout, which sets the ammunition and switches on attachments on the first-person
 * and third-person models. The definition and the model's parts must therefore be in place before
 * Prepare. OnEnable and SetBool drive the arms and weapon animators.
 */
using System.Collections.Immutable;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// The per-item record on every hand-held first-person model. Its tuning reads through to the weapon's
/// read-only <see cref="WeaponDef"/>; what it holds itself is the model's own parts and sounds, set by the
/// model builder, and the live state (ammunition, the magazine and sight in use, sway filters). The
/// behaviour that reads it lives with the firing, aiming, reload, switching, grenade and gear code.
/// </summary>
public class Gun : MonoBehaviour
{
    /// <summary>What this weapon is: set by the model builder before the model is first shown.</summary>
    public WeaponDef def = WeaponDef.Blank;

    // ---- tuning, from the definition ----
    public WeaponType weaponType => def.weaponType;
    public string gunName => def.name;
    public float maxDamage => def.maxDamage;
    public float minDamage => def.minDamage;
    /// <summary>
    /// Built on the first read and then kept, so repeated reads return the same curve object. It is
    /// made again only if the definition supplies a different keys object.
    /// </summary>
    public AnimationCurve distanceCurve => Made(ref distanceCurveMade, def.distanceCurve);
    public float weaponRangeMax => def.weaponRangeMax;
    public float weaponRangeMin => def.weaponRangeMin;
    public float weaponRange => def.weaponRange;
    /// <summary>
    /// Fills each magazine at the start, and also sets the shotgun counts.
    /// </summary>
    public int magazineSize => def.magazineSize;
    public float timeBetweenNextShot => def.timeBetweenNextShot;
    public bool realisticReload => def.realisticReload;
    public float shootAudioSpread => def.shootAudioSpread;
    public bool allowdToShoot => def.allowdToShoot;
    public int bulletsPerShot => def.bulletsPerShot;
    public float timeBetweenShots => def.timeBetweenShots;
    public bool burstMode => def.burstMode;
    public bool shotgunMode => def.shotgunMode;
    public bool isShotgun => def.isShotgun;
    public bool hasPump => def.hasPump;
    public bool breachingShotgun => def.breachingShotgun;
    public float spread => def.spread;
    /// <summary>
    /// Immutable, like the other lists read from the definition, because the definition is shared
    /// and a weapon must not alter it for others.
    /// </summary>
    public ImmutableArray<float> reloadVolumes => def.reloadVolumes;
    public ImmutableArray<float> volumeMultipliers => def.volumeMultipliers;
    public ImmutableArray<float> pitchs => def.pitchs;
    public ImmutableArray<float> emptyReloadVolumes => def.emptyReloadVolumes;
    public ImmutableArray<float> emptyVolumeMultipliers => def.emptyVolumeMultipliers;
    public ImmutableArray<float> emptyPitchs => def.emptyPitchs;
    public float throwForce => def.throwForce;
    public float throwUpwardForce => def.throwUpwardForce;
    public bool isRubberBullet => def.isRubberBullet;
    public bool hasEntryAimOffset => def.hasEntryAimOffset;
    public bool hasAltAim => def.hasAltAim;
    public Vector3 aimEntryPositionOffset => def.aimEntryPositionOffset;
    public Vector3 aimEntryRotationOffset => def.aimEntryRotationOffset;
    public Vector3 aimPositionOffset => def.aimPositionOffset;
    public Vector3 aimRotationOffset => def.aimRotationOffset;
    public bool hasAim => def.hasAim;
    public ImmutableArray<Vector3> aimPositionOffsets => def.aimPositionOffsets;
    public ImmutableArray<Vector3> aimRotationOffsets => def.aimRotationOffsets;
    /// <summary>
    /// The sight number that turns on changeFov when it equals aimIndex during preparation.
    /// </summary>
    public int fovIndex => def.fovIndex;
    public float newFov => def.newFov;
    public Vector3 shootPositionOffset => def.shootPositionOffset;
    public Vector3 shootRotationOffset => def.shootRotationOffset;
    public float gunShotVolume => def.gunShotVolume;
    public float silencedGunShotVolume => def.silencedGunShotVolume;
    public float aimAudioVolume => def.aimAudioVolume;
    public float unEquipVolume => def.unEquipVolume;
    public float equipVolume => def.equipVolume;
    public float recoilX => def.recoilX;
    public float recoilY => def.recoilY;
    public float recoilZ => def.recoilZ;
    public float aimRecoilX => def.aimRecoilX;
    public float aimRecoilY => def.aimRecoilY;
    public float aimRecoilZ => def.aimRecoilZ;
    public float snappiness => def.snappiness;
    public float returnSpeed => def.returnSpeed;
    public bool hasEntryRunOffset => def.hasEntryRunOffset;
    public Vector3 runEntryPositionOffset => def.runEntryPositionOffset;
    public Vector3 runEntryRotationOffset => def.runEntryRotationOffset;
    public Vector3 runPositionOffset => def.runPositionOffset;
    public Vector3 runRotationOffset => def.runRotationOffset;
    public float entryAimAnimDuration => def.entryAimAnimDuration;
    public float aimAnimDuration => def.aimAnimDuration;
    public float aimBackAnimDuration => def.aimBackAnimDuration;
    public float entryRunAnimDuration => def.entryRunAnimDuration;
    public float runAnimDuration => def.runAnimDuration;
    public float runBackAnimDuration => def.runBackAnimDuration;
    public float timeBetweenRun => def.timeBetweenRun;
    public float equipDuration => def.equipDuration;
    public float unEquipDuration => def.unEquipDuration;
    public float shootDuration => def.shootDuration;
    public float swayAmount => def.swayAmount;
    public float swaySmooth => def.swaySmooth;
    public float swayResetSmooth => def.swayResetSmooth;
    public float swayClampX => def.swayClampX;
    public float swayClampY => def.swayClampY;
    public float jumpSwayClampX => def.jumpSwayClampX;
    public float jumpSwayResetSmooth => def.jumpSwayResetSmooth;
    public float jumpSwaySmooth => def.jumpSwaySmooth;
    public float aimSwayClampX => def.aimSwayClampX;
    public float aimSwayClampY => def.aimSwayClampY;
    public float peekSwayClampX => def.peekSwayClampX;
    public float peekSwayClampY => def.peekSwayClampY;
    public float movementSwayAmount => def.movementSwayAmount;
    public float movementSwayClampX => def.movementSwayClampX;
    public float movementSwayClampZ => def.movementSwayClampZ;
    public float aimMovementSwayClampX => def.aimMovementSwayClampX;
    public float aimMovementSwayClampZ => def.aimMovementSwayClampZ;
    public float peekMovementSwayClampX => def.peekMovementSwayClampX;
    public float peekMovementSwayClampZ => def.peekMovementSwayClampZ;
    public float walkBobSpeed => def.walkBobSpeed;
    public float runBobSpeed => def.runBobSpeed;
    public float idleBobSpeed => def.idleBobSpeed;
    public float crouchBobSpeed => def.crouchBobSpeed;
    public float idleintensity => def.idleintensity;
    public float walkIntensity => def.walkIntensity;
    public float crouchIntensity => def.crouchIntensity;
    public float runIntensity => def.runIntensity;
    public float bobSmooth => def.bobSmooth;
    public AnimationCurve bobX => Made(ref bobXMade, def.bobX);
    public AnimationCurve bobY => Made(ref bobYMade, def.bobY);
    /// <summary>
    /// Decides which half of the loadout the weapon reads. The preparation does not look at
    /// isSecondary: whatever is not primary gets the secondary slot's values.
    /// </summary>
    public bool isPrimary => def.isPrimary;
    public bool isSecondary => def.isSecondary;
    /// <summary>
    /// When true, the loadout's flashlight, silencer and sight are skipped and aimIndex stays as
    /// the definition has it.
    /// </summary>
    public bool nothing => def.nothing;
    public bool hasCasing => def.hasCasing;
    public float gunFov => def.gunFov;

    // ---- the model's parts and sounds, set by the model builder ----
    public BounceShakeParams? shakeParams;
    public List<MeshRenderer> playerFpsMeshesToDisable = new();
    public List<SkinnedMeshRenderer> playerFpsSkinnedMeshesToDisable = new();
    public GameObject? tpsGun;
    public GameObject? tpsGunRenderer;
    public Weapon? weapon;
    public GameObject? renderTexture, reticle;
    public AudioClip?[] reloadClips = [];
    public AudioClip?[] emptyReloadClips = [];
    public GameObject? grenade;
    public GameObject? currentGrenade;
    public Transform? point;
    public Animator? armsAnim, gunAnim;
    public Transform? weaponPivot;
    public GameObject?[] defaultSights = [];
    public GameObject? rail;
    public AudioClip? gunAudioClip, silencedGunAudioClip;
    public GameObject? muzzleFlash;
    public AudioClip? aimAudioClip, unEquipClip, equipClip;
    /// <summary>
    /// Set before Prepare to use a particular loadout; if left null, Prepare takes the world's.
    /// </summary>
    public StartUpInventory? startUpInventory;
    public GameObject? flashLight, silencer;
    /// <summary>
    /// Indexed by the loadout's sight number. An entry may be null, and then no model is shown for
    /// that number.
    /// </summary>
    public GameObject?[] sights = [];
    public Light? spotLight;
    public ParticleSystem? shellEjection;
    public AudioClip?[] casingClips = [];
    /// <summary>The third-person model's own sights (indexed like <see cref="sights"/>), flashlight and silencer.</summary>
    public GameObject?[] tpsSights = [];
    public GameObject? tpsFlashLight, tpsSilencer;

    // ---- live ----
    public int noOfmags;
    public int index;
    /// <summary>
    /// Rounds in each magazine, one entry per magazine, all full after preparation.
    /// </summary>
    public List<int> mags = new();
    public int shotGunTotalAmmo;
    public int shotGunHoldAmmo;
    /// <summary>
    /// Filled from the loadout for grenades only.
    /// </summary>
    public int grenadeCount;
    /// <summary>
    /// The sight in use, where 0 means the iron sights. It comes from the loadout, or from the
    /// definition when nothing is true.
    /// </summary>
    public int aimIndex;
    /// <summary>
    /// Only ever turned on in this class, when the fitted sight is the one fovIndex names.
    /// </summary>
    public bool changeFov;
    /// <summary>
    /// True only if the loadout asks for a silencer and the first-person model has the part.
    /// </summary>
    public bool hasSilencer;
    public bool lightActive = true;
    public Vector3 newWeaponRotation, newWeaponRotationVelocity, targetWeaponRotation, targetWeaponRotationVelocity;
    public Vector3 newWeaponMoveRotation, newWeaponMoveRotationVelocity, targetWeaponMoveRotation, targetWeaponMoveRotationVelocity;
    public Vector3 newWeaponJumpRotation, newWeaponJumpRotationVelocity, targetWeaponJumpRotation, targetWeaponJumpRotationVelocity;

    // each weapon evaluates curves of its own, made from the definition's keys
    private (CurveKeys? from, AnimationCurve? curve) distanceCurveMade, bobXMade, bobYMade;

    /// <summary>
    /// Returns the curve kept in the given slot, making it first if the slot is empty or was made
    /// from other keys. The slot is passed by reference so that the new pair is stored in the
    /// weapon's field. Keys are compared by identity, which is enough to notice a new definition
    /// and cheap enough for frequent reads. A change made to the returned curve stays with this
    /// weapon and never reaches the shared keys.
    /// </summary>
    private static AnimationCurve Made(ref (CurveKeys? from, AnimationCurve? curve) made, CurveKeys keys)
    {
        if (!ReferenceEquals(made.from, keys)) made = (keys, keys.Make());
        return made.curve!;
    }

    /// <summary>
    /// Guards the one-time preparation. A second run would add the magazines again, so three would
    /// become six.
    /// </summary>
    private bool prepared;

    /// <summary>Weapon creation: counts and attachments from the loadout, once, when the model is first shown.</summary>
    protected override void Awake() => Prepare();

    /// <summary>
    /// Counts and attachments from the loadout, once. The player prepares every item it carries when it assembles
    /// its inventory: an item still hidden would otherwise count no grenades, and could never be drawn to show it.
    /// </summary>
    public void Prepare()
    {
        if (prepared) return;
        // Set before the work starts, so a call arriving during preparation returns at once.
        prepared = true;
        // Keeps a loadout that was already assigned and looks up the world's only when there is
        // none.
        startUpInventory ??= StartUpInventory.Of(World);
        PrepareFromLoadout(startUpInventory);
    }

    /// <summary>A weapon action's parameter, set on the arms and on the weapon model alike.</summary>
    public void SetBool(string parameter, bool value)
    {
        // Either animator may be missing; the other still gets the value.
        armsAnim?.SetBool(parameter, value);
        gunAnim?.SetBool(parameter, value);
    }

    /// <summary>
    /// Runs each time the item is shown, unlike Prepare, so the animation is asked for on every
    /// draw. Nothing here sets the parameter back to false.
    /// </summary>
    protected override void OnEnable()
    {
        // the syringe's use animation starts as soon as it is drawn
        if (weaponType == WeaponType.healing)
        {
            armsAnim?.SetBool("use", true);
            gunAnim?.SetBool("use", true);
        }
    }

    /// <summary>
    /// Works in a fixed order: the magazine count comes first because the ammunition is worked out
    /// from it, and the sight is settled before the field of view and iron sights are decided from
    /// it. It only switches attachments on, so parts the loadout does not ask for stay as the model
    /// builder left them.
    /// </summary>
    private void PrepareFromLoadout(StartUpInventory inv)
    {
        // Other weapon types match neither case and keep the counts they already had.
        if (weaponType == WeaponType.grenade)
            grenadeCount = def.grenadeType == GrenadeType.flash ? inv.noOfFlah : inv.noOfGas;
        else if (weaponType == WeaponType.gun)
            noOfmags = isPrimary ? inv.noOfPMags : inv.noOfSMags;

        // With a magazine size of 6 and 4 magazines, the total is 24, the held count is 6 and the
        // list is 6, 6, 6, 6. With no magazines the total is 0 and the list is empty, but the held
        // count is still 6. These are set for every weapon type, not just shotguns.
        shotGunTotalAmmo = magazineSize * noOfmags;
        shotGunHoldAmmo = magazineSize;
        for (int i = 0; i < noOfmags; i++) mags.Add(magazineSize);

        // A starting value, replaced by the loadout's sight below unless nothing is true.
        aimIndex = def.aimIndex;
        if (!nothing)
        {
            bool light = isPrimary ? inv.hasPrimaryFlashLight : inv.hasSecondaryFlashLight;
            bool quiet = isPrimary ? inv.hasPrimarySilencer : inv.hasSecondarySilencer;
            int sight = isPrimary ? inv.primarySight : inv.secondarySight;
            if (light && flashLight != null) flashLight.SetActive(true);
            // The flag goes with the part: a model without a silencer stays unsilenced even when
            // the loadout asks for one.
            if (quiet && silencer != null) { hasSilencer = true; silencer.SetActive(true); }
            // A number outside the list, or one whose entry is null, shows no sight. With two
            // sights, only 0 and 1 can match.
            if (sight >= 0 && sight < sights.Length && sights[sight] != null) sights[sight]!.SetActive(true);
            // the body's copy carries the same
            if (light) tpsFlashLight?.SetActive(true);
            // Depends only on the loadout, so the body's copy can show a silencer even if the
            // first-person model has none.
            if (quiet) tpsSilencer?.SetActive(true);
            if (sight >= 0 && sight < tpsSights.Length) tpsSights[sight]?.SetActive(true);
            // From here on the loadout's choice counts, not the definition's index.
            aimIndex = sight;
        }

        // For example, with fovIndex 2 a weapon fitted with sight 2 turns this on, and one with
        // sight 1 leaves it as it was.
        if (aimIndex == fovIndex) changeFov = true;

        // with no optic fitted the iron sights are what the player looks through
        if (aimIndex == 0)
        {
            // The model holds these sights folded; clearing their local rotation stands them up.
            // With another sight fitted this is skipped and they stay folded.
            if (def.foldingIronSights)
                foreach (var s in defaultSights)
                    if (s != null) s.transform.localRotation = Quaternion.Identity;
            // Separate from the folding, so a definition can ask for either one, both or neither.
            if (def.railOffWithIronSights && rail != null) rail.SetActive(false);
        }
    }
}
