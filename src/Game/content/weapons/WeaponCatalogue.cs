/*
 * Builds the table of items a player can carry, as immutable records made once when the class is
 * first used. An entry starts from a preset (Rifle, Pistol, Throwable or Item), passes through
 * chained helpers such as Recoil and Shotgun, and ends with its own exceptions. Each link returns
 * a copy with some fields replaced, so whatever comes later in the chain wins. Static fields are
 * initialized from top to bottom, so the poses, sights, colours and curves that the entries read
 * must stay above All. Other content code reads the finished list to register weapon models and
 * grenades.
 */
using System.Collections.Immutable;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>Every hand-held item a player can carry: one definition each, with everything about it.</summary>
public static class WeaponCatalogue
{
    /// <summary>
    /// These constants are used as the entries' own names in All, so a lookup through Find with the
    /// constant matches exactly. The name is also part of the key under which WeaponContent
    /// registers the preview model, so changing the text changes that key too.
    /// </summary>
    public const string BreacherName = "BREACHER";
    public const string FlashName = "FLASH";
    public const string GasName = "GAS";
    public const string SyringeName = "SYRINGE";

    /// <summary>Sights of the long guns, in loadout order: iron, red dot, holographic, 3x scope.</summary>
    public static readonly ImmutableArray<SightKind> RifleSights = [SightKind.Iron, SightKind.RedDot, SightKind.Holo, SightKind.Scope];
    /// <summary>
    /// Must stay the position of Scope in RifleSights, counted from zero. Rifle stores it as
    /// fovIndex beside newFov, so inserting or reordering sights without changing this number would
    /// tie that view angle to another sight. Presets with no such sight use -1, which matches no
    /// index.
    /// </summary>
    public const int RifleScopeIndex = 3;
    /// <summary>Pistol sights: iron, small red dot.</summary>
    public static readonly ImmutableArray<SightKind> PistolSights = [SightKind.Iron, SightKind.MiniDot];

    // Where the model sits under the weapon pivots when nothing moves it (right hand, below the eye).
    public static readonly Vector3 RiflePose = new(0.15f, -0.17f, 0.42f);
    /// <summary>
    /// Pistol uses this both as the rest pose and as the input to AimPoses, and the two must agree.
    /// An aim offset is the negated X and Y of the pose, less the height of the sight line: here X
    /// becomes -0.12, which added to the pose gives 0 and centres the gun.
    /// </summary>
    public static readonly Vector3 PistolPose = new(0.12f, -0.14f, 0.36f);

    private static readonly Color Black = Color.FromBytes(38, 38, 40);
    private static readonly Color Dark = Color.FromBytes(58, 60, 62);
    private static readonly Color Tan = Color.FromBytes(166, 140, 98);
    private static readonly Color Wood = Color.FromBytes(120, 72, 40);
    private static readonly Color Olive = Color.FromBytes(86, 92, 62);
    private static readonly Color Steel = Color.FromBytes(120, 124, 128);

    /// <summary>
    /// The distance curve that Rifle hands to its guns, and so to the pistols built on it. Shotgun
    /// replaces it with a linear one.
    /// </summary>
    private static readonly CurveKeys EaseInOut = CurveKeys.Of(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
    /// <summary>
    /// After the length of 1, the values 0, 1, 0, -1, 0 land at times 0, 0.25, 0.5, 0.75 and 1: one
    /// swing to each side per loop. The first and last values are equal, so the repeat has no jump.
    /// </summary>
    private static readonly CurveKeys BobAcross = LoopCurve(1f, 0f, 1f, 0f, -1f, 0f);
    /// <summary>
    /// Rises twice in the same time that BobAcross makes one full swing, so there is one rise for
    /// each side. Changing the length of one curve alone would break that pairing.
    /// </summary>
    private static readonly CurveKeys BobUp = LoopCurve(1f, 0f, 1f, 0f, 1f, 0f);

    /// <summary>
    /// Order matters: Find returns the first match, and Primaries and Secondaries list their items
    /// in this sequence. Names should be unique, since a second entry with the same name could not
    /// be reached through Find. The number after a gun's name is its HUD picture; long guns and
    /// pistols each count from 0, and -1 is given to MK18 and the breacher.
    /// </summary>
    public static readonly ImmutableArray<WeaponDef> All =
    [
        Rifle("AR15", 0, new(0.30f, 0.36f, 0.26f, 0.07f, 0.16f, true, Black, Black), semiDelay: 0.12f, auto: false, maxDmg: 45f, minDmg: 28f, near: 20f, far: 120f)
            .Recoil(1.6f, 0.4f, 0.6f),
        Rifle("AK47", 1, new(0.32f, 0.38f, 0.28f, 0.075f, 0.2f, true, Dark, Wood), semiDelay: 0.1f, auto: true, maxDmg: 55f, minDmg: 32f, near: 15f, far: 110f)
            .Recoil(2.4f, 0.8f, 1.0f) with { snappiness = 7f, returnSpeed = 1.6f, swayAmount = 4.5f, railOffWithIronSights = true, shotPower = 1.3f },
        // three-round burst: one trigger pull fires a burst, recovery waits for all of it
        Rifle("M16", 2, new(0.32f, 0.46f, 0.28f, 0.07f, 0.16f, true, Black, Black), semiDelay: 0.38f, auto: false, maxDmg: 48f, minDmg: 30f, near: 25f, far: 140f)
            .Recoil(1.4f, 0.45f, 0.5f) with { bulletsPerShot = 3, timeBetweenShots = 0.065f, burstMode = true, foldingIronSights = true },
        Rifle("MP5", 3, new(0.26f, 0.18f, 0.22f, 0.065f, 0.16f, true, Black, Black), semiDelay: 0.075f, auto: true, maxDmg: 32f, minDmg: 14f, near: 10f, far: 60f)
            .Recoil(1.0f, 0.4f, 0.3f) with
            {
                weaponRange = 120f, shootAudioSpread = 30f, snappiness = 8f, returnSpeed = 2.6f,
                equipDuration = 0.45f, unEquipDuration = 0.35f, shotPower = 0.75f,
            },
        // pump shotgun: loaded count plus loose shells, pellets scatter, nothing past its reach
        Rifle("FBS", 4, new(0.34f, 0.42f, 0.3f, 0.07f, 0f, false, Black, Olive), semiDelay: 0.9f, auto: false, maxDmg: 22f, minDmg: 4f, near: 5f, far: 30f)
            .Shotgun(shells: 6, pellets: 8, spread: 0.04f, range: 40f).Recoil(5f, 1.2f, 1.5f) with
            {
                shootPositionOffset = new Vector3(0f, 0.005f, -0.07f), shootRotationOffset = new Vector3(-6f, 0f, 0f), shootDuration = 0.07f,
            },
        Rifle("M4", 5, new(0.30f, 0.3f, 0.24f, 0.07f, 0.16f, true, Black, Tan), semiDelay: 0.075f, auto: true, maxDmg: 42f, minDmg: 26f, near: 18f, far: 110f)
            .Recoil(1.8f, 0.5f, 0.7f),
        Rifle("MK18", -1, new(0.30f, 0.22f, 0.24f, 0.07f, 0.16f, true, Tan, Black), semiDelay: 0.07f, auto: true, maxDmg: 40f, minDmg: 22f, near: 15f, far: 90f)
            .Recoil(1.9f, 0.6f, 0.8f) with { equipDuration = 0.45f, foldingIronSights = true },
        Pistol("M1911", 0, new(0.2f, 0.02f, 0f, 0.13f, 0.1f, false, Steel, Wood, pistol: true), delay: 0.16f, mag: 7, maxDmg: 40f, minDmg: 15f, near: 8f, far: 50f)
            .Recoil(3.0f, 0.6f, 0.8f) with { shootAudioSpread = 30f, shotPower = 0.6f },
        Pistol("EDER22", 1, new(0.18f, 0.04f, 0f, 0.12f, 0.1f, false, Black, Dark, pistol: true), delay: 0.11f, mag: 10, maxDmg: 20f, minDmg: 8f, near: 8f, far: 40f)
            .Recoil(1.0f, 0.2f, 0.3f) with { shootAudioSpread = 15f, shotPower = 0.35f },
        Rifle(BreacherName, -1, new(0.3f, 0.3f, 0.12f, 0.07f, 0f, false, Black, Olive), semiDelay: 1.0f, auto: false, maxDmg: 30f, minDmg: 0f, near: 2f, far: 10f)
            .Shotgun(shells: 4, pellets: 6, spread: 0.06f, range: 12f).Recoil(6f, 1.5f, 2f) with
            {
                slot = WeaponSlot.Breacher, breachingShotgun = true, hasAim = false, shootDuration = 0.08f,
                sightKinds = [], aimPositionOffsets = [], aimRotationOffsets = [],
            },
        Throwable(FlashName, new(0.06f, 0f, 0f, 0.11f, 0f, false, Olive, Steel), GrenadeType.flash, "FlashGrenade"),
        Throwable(GasName, new(0.06f, 0f, 0f, 0.13f, 0f, false, Color.FromBytes(70, 80, 70), Steel), GrenadeType.gas, "GasGrenade"),
        Item(SyringeName, WeaponSlot.Healing, new(0.12f, 0.03f, 0f, 0.02f, 0f, false, Color.FromBytes(220, 220, 225), Color.FromBytes(200, 40, 40))).Bob(1f).Sway(2.5f) with
        {
            hasAim = false, hasCasing = false, allowdToShoot = false, equipDuration = 0.3f, unEquipDuration = 0.2f,
        },
    ];

    /// <summary>
    /// Scans the list with an exact, case-sensitive comparison, so "AR15" is found but "ar15" gives
    /// null. Callers must handle null for an unknown name.
    /// </summary>
    public static WeaponDef? Find(string name)
    {
        foreach (var d in All) if (d.name == name) return d;
        return null;
    }

    /// <summary>
    /// Filters by the final slot, not by the preset used. The breacher is built with Rifle but
    /// overrides its slot, so it is left out, while FBS stays in because Shotgun leaves the slot
    /// alone. The filter runs again on each enumeration.
    /// </summary>
    public static IEnumerable<WeaponDef> Primaries => All.Where(d => d.slot == WeaponSlot.Primary);
    public static IEnumerable<WeaponDef> Secondaries => All.Where(d => d.slot == WeaponSlot.Secondary);

    // ---- shared presets ----

    // every item is drawn and put away with the same sounds
    private static WeaponDef Item(string name, WeaponSlot slot, WeaponShape shape) =>
        new() { name = name, slot = slot, shape = shape, restPose = RiflePose, equipVolume = 0.5f, unEquipVolume = 0.4f };

    /// <summary>
    /// The base of every gun here, pistols and shotguns included, so a change reaches them unless
    /// they override it. Recoil is not set; each entry adds its own. Some arrays run in parallel
    /// and must change together: the aim positions and rotations hold one item per sight, and each
    /// reload's volumes, multipliers and pitches hold one per step, four for a normal reload and
    /// five for an empty one.
    /// </summary>
    private static WeaponDef Rifle(string name, int hud, WeaponShape shape, float semiDelay, bool auto, float maxDmg, float minDmg, float near, float far) =>
        Item(name, WeaponSlot.Primary, shape).Sway(4f).Bob(1f) with
        {
            hudPicture = hud,
            sightKinds = RifleSights,
            realisticReload = true,
            magazineSize = 30,
            bulletsPerShot = 1,
            timeBetweenShots = 0f,
            timeBetweenNextShot = semiDelay,
            allowdToShoot = auto,
            maxDamage = maxDmg, minDamage = minDmg,
            weaponRangeMin = near, weaponRangeMax = far,
            weaponRange = 250f,
            distanceCurve = EaseInOut,
            shootAudioSpread = 40f,
            gunShotVolume = 0.9f, silencedGunShotVolume = 0.35f,
            hasPump = false,
            gunFov = 60f,
            fovIndex = RifleScopeIndex, newFov = 32f,
            aimPositionOffsets = AimPoses(RiflePose, shape, RifleSights, eyeRelief: -0.1f),
            aimRotationOffsets = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero],
            hasEntryAimOffset = false,
            entryAimAnimDuration = 0.08f, aimAnimDuration = 0.18f, aimBackAnimDuration = 0.15f,
            aimAudioVolume = 0.5f,
            shootPositionOffset = new Vector3(0f, 0f, -0.035f), shootRotationOffset = new Vector3(-1.5f, 0f, 0f),
            shootDuration = 0.035f,
            hasEntryRunOffset = true,
            runEntryPositionOffset = new Vector3(0.02f, -0.02f, 0f), runEntryRotationOffset = new Vector3(0f, -15f, 0f),
            runPositionOffset = new Vector3(-0.04f, -0.06f, -0.02f), runRotationOffset = new Vector3(12f, -42f, 8f),
            entryRunAnimDuration = 0.1f, runAnimDuration = 0.22f, runBackAnimDuration = 0.18f, timeBetweenRun = 0.02f,
            equipDuration = 0.55f, unEquipDuration = 0.4f,
            snappiness = 6f, returnSpeed = 2f,
            // one step per sound event of the reload animations
            reloadSteps = [ReloadSound.MagOut, ReloadSound.MagIn, ReloadSound.Click, ReloadSound.Click],
            reloadVolumes = [0.7f, 0.8f, 0.5f, 0.4f], volumeMultipliers = Ones(4), pitchs = Ones(4),
            emptyReloadSteps = [ReloadSound.MagOut, ReloadSound.MagIn, ReloadSound.Bolt, ReloadSound.Click, ReloadSound.Click],
            emptyReloadVolumes = [0.7f, 0.8f, 0.8f, 0.5f, 0.4f], emptyVolumeMultipliers = Ones(5), emptyPitchs = Ones(5),
        };

    /// <summary>
    /// Takes a Rifle and overrides what differs; reload steps, volumes and the single bullet per
    /// shot are inherited. The second Sway call replaces the rifle's 4 with 5. The sight list and
    /// both aim arrays are replaced as a set, because Rifle filled them with four items worked out
    /// from RiflePose, while a pistol has two sights and its own pose.
    /// </summary>
    private static WeaponDef Pistol(string name, int hud, WeaponShape shape, float delay, int mag, float maxDmg, float minDmg, float near, float far) =>
        Rifle(name, hud, shape, delay, auto: false, maxDmg, minDmg, near, far).Sway(5f) with
        {
            slot = WeaponSlot.Secondary,
            restPose = PistolPose,
            shotShake = 0.6f,
            sightKinds = PistolSights,
            magazineSize = mag,
            weaponRange = 120f,
            fovIndex = -1,
            aimPositionOffsets = AimPoses(PistolPose, shape, PistolSights, eyeRelief: -0.06f),
            aimRotationOffsets = [Vector3.Zero, Vector3.Zero],
            aimAnimDuration = 0.14f, aimBackAnimDuration = 0.12f,
            hasEntryRunOffset = false,
            runPositionOffset = new Vector3(-0.02f, -0.08f, -0.06f), runRotationOffset = new Vector3(35f, -10f, 0f),
            runAnimDuration = 0.18f, runBackAnimDuration = 0.15f,
            equipDuration = 0.4f, unEquipDuration = 0.3f,
            shootPositionOffset = new Vector3(0f, 0.01f, -0.04f), shootRotationOffset = new Vector3(-4f, 0f, 0f),
            snappiness = 9f, returnSpeed = 3f,
        };

    /// <summary>
    /// Meant to follow Rifle, whose magazine of 30, range of 250 and reload arrays it overwrites.
    /// In front of a preset it would have no effect. The field bulletsPerShot carries the pellets
    /// here, 8 for FBS, where M16 uses it for the rounds of a burst. Slot, sights and aim poses are
    /// kept, so the breacher has to clear or change those itself.
    /// </summary>
    private static WeaponDef Shotgun(this WeaponDef d, int shells, int pellets, float spread, float range) => d with
    {
        realisticReload = false,
        magazineSize = shells,
        bulletsPerShot = pellets,
        timeBetweenShots = 0.001f,
        isShotgun = true, shotgunMode = true, hasPump = true,
        spread = spread,
        weaponRange = range,
        distanceCurve = CurveKeys.Linear,
        fovIndex = -1,
        shootAudioSpread = 45f,
        gunShotVolume = 1f,
        shotShake = 2f,
        shotPower = 2f,
        // shells go in one at a time, with the pump between
        reloadSteps = [ReloadSound.Bolt, ReloadSound.MagIn, ReloadSound.Bolt],
        reloadVolumes = [0.8f, 0.6f, 0.7f], volumeMultipliers = Ones(3), pitchs = Ones(3),
        emptyReloadSteps = [ReloadSound.Bolt, ReloadSound.MagIn, ReloadSound.Bolt],
        emptyReloadVolumes = [0.8f, 0.6f, 0.7f], emptyVolumeMultipliers = Ones(3), emptyPitchs = Ones(3),
    };

    /// <summary>
    /// Starts from Item, so no gun values such as magazine or damage are set. The template must not
    /// be empty, because GrenadeContent skips such items. It registers the thrown object under this
    /// name, and if two items share a template only the first one is used to build it. The type
    /// decides fuse, sensor range and effect there.
    /// </summary>
    private static WeaponDef Throwable(string name, WeaponShape shape, GrenadeType type, string template) =>
        Item(name, WeaponSlot.Grenade, shape).Sway(3f).Bob(1f) with
        {
            grenadeType = type, grenadeTemplate = template,
            hasAim = false, hasCasing = false, allowdToShoot = false,
            throwForce = 14f, throwUpwardForce = 3f,
            equipDuration = 0.35f, unEquipDuration = 0.25f,
            runPositionOffset = new Vector3(0f, -0.05f, -0.03f), runRotationOffset = new Vector3(20f, 0f, 0f),
            runAnimDuration = 0.2f, runBackAnimDuration = 0.15f,
        };

    /// <summary>
    /// Takes positive amounts and derives the weaker aimed kick from them. AR15 passes 1.6, 0.4 and
    /// 0.6, giving -1.6, 0.4 and 0.6 from the hip, and -0.88, 0.2 and 0.24 when aiming.
    /// </summary>
    private static WeaponDef Recoil(this WeaponDef d, float up, float side, float roll) => d with
    {
        // a positive pitch looks down, so the muzzle climbs with a negative X
        recoilX = -up, recoilY = side, recoilZ = roll,
        aimRecoilX = -up * 0.55f, aimRecoilY = side * 0.5f, aimRecoilZ = roll * 0.4f,
    };

    /// <summary>
    /// Only swayAmount depends on the argument; the clamps and smoothing are the same for each
    /// caller. A call rewrites all of these fields, so a weapon's own clamp or amount has to be set
    /// after it, as AK47 does with 4.5.
    /// </summary>
    private static WeaponDef Sway(this WeaponDef d, float amount) => d with
    {
        swayAmount = amount, swaySmooth = 0.08f, swayResetSmooth = 0.06f,
        swayClampX = 4f, swayClampY = 4f,
        aimSwayClampX = 1.2f, aimSwayClampY = 1.2f,
        peekSwayClampX = 2f, peekSwayClampY = 2f,
        movementSwayAmount = 3f,
        movementSwayClampX = 3f, movementSwayClampZ = 4f,
        aimMovementSwayClampX = 0.8f, aimMovementSwayClampZ = 1f,
        peekMovementSwayClampX = 1.5f, peekMovementSwayClampZ = 2f,
        jumpSwayClampX = 6f, jumpSwayResetSmooth = 0.12f, jumpSwaySmooth = 0.15f,
    };

    /// <summary>
    /// The scale multiplies the four intensities and leaves speeds and curves alone: at 1 a run
    /// bobs by 0.014, at 0.5 by 0.007, and at 0 the bob vanishes.
    /// </summary>
    private static WeaponDef Bob(this WeaponDef d, float scale) => d with
    {
        idleBobSpeed = 6f, walkBobSpeed = 18f, crouchBobSpeed = 11f, runBobSpeed = 28f,
        idleintensity = 0.0015f * scale, walkIntensity = 0.007f * scale, crouchIntensity = 0.004f * scale, runIntensity = 0.014f * scale,
        bobSmooth = 0.06f,
        bobX = BobAcross, bobY = BobUp,
    };

    /// <summary>
    /// Neutral multipliers for a reload's sounds. The count must match the number of steps in the
    /// list it accompanies.
    /// </summary>
    private static ImmutableArray<float> Ones(int n) => [.. Enumerable.Repeat(1f, n)];

    /// <summary>A closed loop through the given values at even steps over one second (a bob shape).</summary>
    private static CurveKeys LoopCurve(float length, params float[] values)
    {
        var c = new AnimationCurve();
        // Dividing by one less than the count puts the last value exactly at the end: five values
        // over a length of 1 are 0.25 apart. At least two values are needed, since a single one
        // would divide zero by zero and give a key time of NaN.
        for (int i = 0; i < values.Length; i++) c.AddKey(length * i / (values.Length - 1), values[i]);
        // Looping on both sides lets the curve be read at any time, before the first key or after
        // the last, without the caller wrapping the time itself.
        c.preWrapMode = WrapMode.Loop; c.postWrapMode = WrapMode.Loop;
        return CurveKeys.Of(c);
    }

    /// <summary>Aim poses that bring each sight's line to the eye, from where the model builder puts that sight.</summary>
    private static ImmutableArray<Vector3> AimPoses(Vector3 rest, WeaponShape shape, ImmutableArray<SightKind> sights, float eyeRelief) =>
        [.. sights.Select(k => new Vector3(-rest.X, -rest.Y - WeaponModels.SightLine(shape, k), eyeRelief))];
}
