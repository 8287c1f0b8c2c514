using System.Collections.Immutable;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// Everything the game knows about one weapon or hand-held item: its names and slot, how it looks and
/// sounds, its HUD picture, its sights, and the tuning that makes it feel like itself. Read-only and
/// shared by every copy of the weapon in every world; the live state (ammunition, the sight fitted,
/// sway filters) is on each <see cref="Gun"/>. Adding a weapon is adding one of these to the catalogue:
/// nothing else looks at a weapon's name.
/// </summary>
public sealed record WeaponDef
{
    /// <summary>The defaults of a fresh weapon: what an entry leaves unsaid.</summary>
    public static readonly WeaponDef Blank = new();

    // ---- identity and looks ----
    public string name { get; init; } = "";
    /// <summary>The loadout text that selects this weapon (item name and asset name are the same).</summary>
    public string itemName => name;
    public WeaponSlot slot { get; init; }
    public WeaponType weaponType => slot switch { WeaponSlot.Grenade => WeaponType.grenade, WeaponSlot.Healing => WeaponType.healing, _ => WeaponType.gun };
    public bool isPrimary => slot == WeaponSlot.Primary;
    public bool isSecondary => slot == WeaponSlot.Secondary;
    /// <summary>Takes no attachments or counts from the loadout.</summary>
    public bool nothing => slot is WeaponSlot.Breacher or WeaponSlot.Grenade or WeaponSlot.Healing;
    public WeaponShape shape { get; init; }
    /// <summary>Index of its picture among its slot's HUD pictures; -1 shows none.</summary>
    public int hudPicture { get; init; } = -1;
    /// <summary>Where the first-person model sits under the weapon pivots when nothing moves it.</summary>
    public Vector3 restPose { get; init; }
    /// <summary>Strength of the camera kick of each shot (1: a rifle's).</summary>
    public float shotShake { get; init; } = 1f;
    /// <summary>The sights it takes, in the loadout's sight order; the aim poses are indexed alike.</summary>
    public ImmutableArray<SightKind> sightKinds { get; init; } = [];
    /// <summary>Its folding iron sights stand up when no optic is fitted (sight 0).</summary>
    public bool foldingIronSights { get; init; }
    /// <summary>Carries a side rail for optics, taken off when the iron sights are used (sight 0).</summary>
    public bool railOffWithIronSights { get; init; }

    // ---- damage, range, ammunition ----
    public float maxDamage { get; init; }
    public float minDamage { get; init; }
    public CurveKeys distanceCurve { get; init; } = CurveKeys.Linear;
    public float weaponRangeMax { get; init; }
    public float weaponRangeMin { get; init; }
    public float weaponRange { get; init; }
    public int magazineSize { get; init; }
    public float timeBetweenNextShot { get; init; }
    public bool realisticReload { get; init; }
    public float shootAudioSpread { get; init; }
    public bool allowdToShoot { get; init; } = true;
    public int bulletsPerShot { get; init; }
    public float timeBetweenShots { get; init; }
    public bool burstMode { get; init; }
    public bool shotgunMode { get; init; }
    public bool isShotgun { get; init; }
    public bool hasPump { get; init; } = true;
    public bool breachingShotgun { get; init; }
    public float spread { get; init; }
    public bool isRubberBullet { get; init; }
    public bool hasCasing { get; init; } = true;

    // ---- sounds: the clips are made once per world from these ----
    /// <summary>How big the shot sounds: about 0.5 for a pistol, 1 for a rifle, 2 for a shotgun.</summary>
    public float shotPower { get; init; } = 1f;
    public float gunShotVolume { get; init; }
    public float silencedGunShotVolume { get; init; }
    public float aimAudioVolume { get; init; }
    public float equipVolume { get; init; }
    public float unEquipVolume { get; init; }
    /// <summary>The quick reload's sound steps and their volumes, multipliers and pitches, indexed alike.</summary>
    public ImmutableArray<ReloadSound> reloadSteps { get; init; } = [];
    public ImmutableArray<float> reloadVolumes { get; init; } = [];
    public ImmutableArray<float> volumeMultipliers { get; init; } = [];
    public ImmutableArray<float> pitchs { get; init; } = [];
    /// <summary>The full reload's, likewise.</summary>
    public ImmutableArray<ReloadSound> emptyReloadSteps { get; init; } = [];
    public ImmutableArray<float> emptyReloadVolumes { get; init; } = [];
    public ImmutableArray<float> emptyVolumeMultipliers { get; init; } = [];
    public ImmutableArray<float> emptyPitchs { get; init; } = [];

    // ---- grenades ----
    public GrenadeType grenadeType { get; init; }
    /// <summary>The networked template a throw spawns.</summary>
    public string grenadeTemplate { get; init; } = "";
    public float throwForce { get; init; }
    public float throwUpwardForce { get; init; }

    // ---- aim ----
    public bool hasEntryAimOffset { get; init; }
    public bool hasAltAim { get; init; }
    public Vector3 aimEntryPositionOffset { get; init; }
    public Vector3 aimEntryRotationOffset { get; init; }
    public Vector3 aimPositionOffset { get; init; }
    public Vector3 aimRotationOffset { get; init; }
    public bool hasAim { get; init; } = true;
    /// <summary>The sight in use before the loadout fits one (kept by items that take nothing from it).</summary>
    public int aimIndex { get; init; }
    public ImmutableArray<Vector3> aimPositionOffsets { get; init; } = [];
    public ImmutableArray<Vector3> aimRotationOffsets { get; init; } = [];
    public int fovIndex { get; init; } = -1;
    public float newFov { get; init; }
    public float gunFov { get; init; } = 60f;
    public Vector3 shootPositionOffset { get; init; }
    public Vector3 shootRotationOffset { get; init; }

    // ---- recoil ----
    public float recoilX { get; init; }
    public float recoilY { get; init; }
    public float recoilZ { get; init; }
    public float aimRecoilX { get; init; }
    public float aimRecoilY { get; init; }
    public float aimRecoilZ { get; init; }
    public float snappiness { get; init; }
    public float returnSpeed { get; init; }

    // ---- run pose and durations ----
    public bool hasEntryRunOffset { get; init; }
    public Vector3 runEntryPositionOffset { get; init; }
    public Vector3 runEntryRotationOffset { get; init; }
    public Vector3 runPositionOffset { get; init; }
    public Vector3 runRotationOffset { get; init; }
    public float entryAimAnimDuration { get; init; }
    public float aimAnimDuration { get; init; }
    public float aimBackAnimDuration { get; init; }
    public float entryRunAnimDuration { get; init; }
    public float runAnimDuration { get; init; }
    public float runBackAnimDuration { get; init; }
    public float timeBetweenRun { get; init; }
    public float equipDuration { get; init; }
    public float unEquipDuration { get; init; }
    public float shootDuration { get; init; }

    // ---- sway ----
    public float swayAmount { get; init; }
    public float swaySmooth { get; init; }
    public float swayResetSmooth { get; init; }
    public float swayClampX { get; init; }
    public float swayClampY { get; init; }
    public float jumpSwayClampX { get; init; }
    public float jumpSwayResetSmooth { get; init; }
    public float jumpSwaySmooth { get; init; }
    public float aimSwayClampX { get; init; }
    public float aimSwayClampY { get; init; }
    public float peekSwayClampX { get; init; }
    public float peekSwayClampY { get; init; }
    public float movementSwayAmount { get; init; }
    public float movementSwayClampX { get; init; }
    public float movementSwayClampZ { get; init; }
    public float aimMovementSwayClampX { get; init; }
    public float aimMovementSwayClampZ { get; init; }
    public float peekMovementSwayClampX { get; init; }
    public float peekMovementSwayClampZ { get; init; }

    // ---- bob ----
    public float walkBobSpeed { get; init; }
    public float runBobSpeed { get; init; }
    public float idleBobSpeed { get; init; }
    public float crouchBobSpeed { get; init; }
    public float idleintensity { get; init; }
    public float walkIntensity { get; init; }
    public float crouchIntensity { get; init; }
    public float runIntensity { get; init; }
    public float bobSmooth { get; init; }
    public CurveKeys bobX { get; init; } = CurveKeys.None;
    public CurveKeys bobY { get; init; } = CurveKeys.None;
}
