using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// The per-item record on every hand-held first-person model: designer tuning plus a little live
/// state (ammunition, magazine in use, sway filters). The behaviour that reads the tuning lives with
/// the firing, aiming, reload, switching, grenade and gear code.
/// </summary>
public partial class Gun : MonoBehaviour
{
    public WeaponType weaponType = WeaponType.gun;
    public BounceShakeParams? shakeParams;
    public List<MeshRenderer> playerFpsMeshesToDisable = new();
    public List<SkinnedMeshRenderer> playerFpsSkinnedMeshesToDisable = new();
    public GameObject? tpsGun;
    public GameObject? tpsGunRenderer;
    public string gunName = "";

    // damage and range
    public float maxDamage, minDamage;
    public AnimationCurve distanceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float weaponRangeMax, weaponRangeMin;
    public float weaponRange;

    // ammunition
    public int magazineSize;
    public int noOfmags;
    public float timeBetweenNextShot;
    public Weapon? weapon;
    public bool realisticReload;
    public int index;
    public List<int> mags = new();
    public float shootAudioSpread;
    public bool allowdToShoot = true;
    public int shotGunTotalAmmo;
    public int shotGunHoldAmmo;
    public int bulletsPerShot;
    public float timeBetweenShots;
    public bool burstMode;
    public bool shotgunMode;
    public bool isShotgun;
    public bool hasPump = true;
    public bool breachingShotgun;
    public float spread;
    public GameObject? renderTexture, reticle;

    // reload sound steps (quick reload, full reload), indexed alike
    public AudioClip?[] reloadClips = [];
    public float[] reloadVolumes = [], volumeMultipliers = [], pitchs = [];
    public AudioClip?[] emptyReloadClips = [];
    public float[] emptyReloadVolumes = [], emptyVolumeMultipliers = [], emptyPitchs = [];

    // grenades
    public int grenadeCount;
    public GameObject? grenade;
    public GameObject? currentGrenade;
    public Transform? point;
    public float throwForce, throwUpwardForce;
    public bool isRubberBullet;

    public Animator? armsAnim, gunAnim;

    public Transform? weaponPivot;

    // aim
    public bool hasEntryAimOffset;
    public bool hasAltAim;
    public Vector3 aimEntryPositionOffset, aimEntryRotationOffset;
    public Vector3 aimPositionOffset, aimRotationOffset;
    public bool hasAim = true;
    public GameObject?[] defaultSights = [];
    public GameObject? rail;
    public int aimIndex;
    public Vector3[] aimPositionOffsets = [], aimRotationOffsets = [];
    public bool changeFov;
    public int fovIndex = -1;
    public float newFov;
    public Vector3 shootPositionOffset, shootRotationOffset;

    // shot
    public bool hasSilencer;
    public AudioClip? gunAudioClip, silencedGunAudioClip;
    public float gunShotVolume, silencedGunShotVolume;
    public GameObject? muzzleFlash;
    public AudioClip? aimAudioClip;
    public float aimAudioVolume;
    public AudioClip? unEquipClip;
    public float unEquipVolume;
    public AudioClip? equipClip;
    public float equipVolume;

    // recoil
    public float recoilX, recoilY, recoilZ;
    public float aimRecoilX, aimRecoilY, aimRecoilZ;
    public float snappiness, returnSpeed;

    // run pose
    public bool hasEntryRunOffset;
    public Vector3 runEntryPositionOffset, runEntryRotationOffset, runPositionOffset, runRotationOffset;

    // durations
    public float entryAimAnimDuration, aimAnimDuration, aimBackAnimDuration;
    public float entryRunAnimDuration, runAnimDuration, runBackAnimDuration, timeBetweenRun;
    public float equipDuration, unEquipDuration;
    public float shootDuration;

    // sway
    public float swayAmount, swaySmooth, swayResetSmooth, swayClampX, swayClampY;
    public float jumpSwayClampX, jumpSwayResetSmooth, jumpSwaySmooth;
    public float aimSwayClampX, aimSwayClampY, peekSwayClampX, peekSwayClampY;
    public float movementSwayAmount, movementSwayClampX, movementSwayClampZ, aimMovementSwayClampX, aimMovementSwayClampZ, peekMovementSwayClampX, peekMovementSwayClampZ;
    public Vector3 newWeaponRotation, newWeaponRotationVelocity, targetWeaponRotation, targetWeaponRotationVelocity;
    public Vector3 newWeaponMoveRotation, newWeaponMoveRotationVelocity, targetWeaponMoveRotation, targetWeaponMoveRotationVelocity;
    public Vector3 newWeaponJumpRotation, newWeaponJumpRotationVelocity, targetWeaponJumpRotation, targetWeaponJumpRotationVelocity;

    // bob
    public float walkBobSpeed, runBobSpeed, idleBobSpeed, crouchBobSpeed;
    public float idleintensity, walkIntensity, crouchIntensity, runIntensity;
    public float bobSmooth;
    public AnimationCurve bobX = new(), bobY = new();

    public StartUpInventory? startUpInventory;
    public GameObject? flashLight, silencer;
    public GameObject?[] sights = [];
    public bool isPrimary, isSecondary;
    public bool nothing;
    public Light? spotLight;
    public bool lightActive = true;
    public ParticleSystem? shellEjection;
    public AudioClip?[] casingClips = [];
    public bool hasCasing = true;
    public float gunFov = 60f;

    /// <summary>Weapon creation: counts and attachments from the loadout, once, when the model is first shown.</summary>
    protected override void Awake()
    {
        startUpInventory ??= StartUpInventory.Of(World);
        PrepareFromLoadout(startUpInventory);
    }

    protected override void OnEnable()
    {
        // the syringe's use animation starts as soon as it is drawn
        if (weaponType == WeaponType.healing)
        {
            armsAnim?.SetBool("use", true);
            gunAnim?.SetBool("use", true);
        }
    }

    internal void PrepareFromLoadout(StartUpInventory inv)
    {
        if (weaponType == WeaponType.grenade)
            grenadeCount = gunName == "FLASH" ? inv.noOfFlah : inv.noOfGas;
        else if (weaponType == WeaponType.gun)
            noOfmags = isPrimary ? inv.noOfPMags : inv.noOfSMags;

        shotGunTotalAmmo = magazineSize * noOfmags;
        shotGunHoldAmmo = magazineSize;
        for (int i = 0; i < noOfmags; i++) mags.Add(magazineSize);

        if (!nothing)
        {
            bool light = isPrimary ? inv.hasPrimaryFlashLight : inv.hasSecondaryFlashLight;
            bool quiet = isPrimary ? inv.hasPrimarySilencer : inv.hasSecondarySilencer;
            int sight = isPrimary ? inv.primarySight : inv.secondarySight;
            if (light && flashLight != null) flashLight.SetActive(true);
            if (quiet && silencer != null) { hasSilencer = true; silencer.SetActive(true); }
            if (sight >= 0 && sight < sights.Length && sights[sight] != null) sights[sight]!.SetActive(true);
            aimIndex = sight;
        }

        if (aimIndex == fovIndex) changeFov = true;

        if ((gunName == "MK18" || gunName == "M16") && aimIndex == 0)
            foreach (var s in defaultSights)
                if (s != null) s.transform.localRotation = Quaternion.Identity;
        if (gunName == "AK47" && aimIndex == 0 && rail != null) rail.SetActive(false);
    }
}
