using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>Every hand-held item a player can carry, with its designer values.</summary>
public static class WeaponCatalogue
{
    public const string BreacherName = "BREACHER";
    public const string FlashName = "FLASH";
    public const string GasName = "GAS";
    public const string SyringeName = "SYRINGE";

    /// <summary>Sights shared by the long guns, in loadout order: iron, red dot, holographic, 3x scope.</summary>
    public static readonly string[] RifleSights = ["Iron", "RedDot", "Holo", "Scope"];
    public const int RifleScopeIndex = 3;
    /// <summary>Pistol sights: iron, small red dot.</summary>
    public static readonly string[] PistolSights = ["Iron", "MiniDot"];

    // Where the model sits under the weapon pivots when nothing moves it (right hand, below the eye).
    public static readonly Vector3 RiflePose = new(0.15f, -0.17f, 0.42f);
    public static readonly Vector3 PistolPose = new(0.12f, -0.14f, 0.36f);

    private static readonly Color Black = Color.FromBytes(38, 38, 40);
    private static readonly Color Dark = Color.FromBytes(58, 60, 62);
    private static readonly Color Tan = Color.FromBytes(166, 140, 98);
    private static readonly Color Wood = Color.FromBytes(120, 72, 40);
    private static readonly Color Olive = Color.FromBytes(86, 92, 62);
    private static readonly Color Steel = Color.FromBytes(120, 124, 128);

    public static readonly WeaponDef[] All =
    [
        new("AR15", WeaponSlot.Primary, new(0.30f, 0.36f, 0.26f, 0.07f, 0.16f, true, Black, Black), g =>
        {
            Rifle(g, semiDelay: 0.12f, auto: false, maxDmg: 45f, minDmg: 28f, near: 20f, far: 120f);
            Recoil(g, 1.6f, 0.4f, 0.6f);
        }),
        new("AK47", WeaponSlot.Primary, new(0.32f, 0.38f, 0.28f, 0.075f, 0.2f, true, Dark, Wood), g =>
        {
            Rifle(g, semiDelay: 0.1f, auto: true, maxDmg: 55f, minDmg: 32f, near: 15f, far: 110f);
            Recoil(g, 2.4f, 0.8f, 1.0f);
            g.snappiness = 7f; g.returnSpeed = 1.6f;
            g.swayAmount = 4.5f;
        }),
        new("M16", WeaponSlot.Primary, new(0.32f, 0.46f, 0.28f, 0.07f, 0.16f, true, Black, Black), g =>
        {
            // three-round burst: one trigger pull fires a burst, recovery waits for all of it
            Rifle(g, semiDelay: 0.38f, auto: false, maxDmg: 48f, minDmg: 30f, near: 25f, far: 140f);
            g.bulletsPerShot = 3; g.timeBetweenShots = 0.065f; g.burstMode = true;
            Recoil(g, 1.4f, 0.45f, 0.5f);
        }),
        new("MP5", WeaponSlot.Primary, new(0.26f, 0.18f, 0.22f, 0.065f, 0.16f, true, Black, Black), g =>
        {
            Rifle(g, semiDelay: 0.075f, auto: true, maxDmg: 32f, minDmg: 14f, near: 10f, far: 60f);
            g.weaponRange = 120f; g.shootAudioSpread = 30f;
            Recoil(g, 1.0f, 0.4f, 0.3f);
            g.snappiness = 8f; g.returnSpeed = 2.6f;
            g.equipDuration = 0.45f; g.unEquipDuration = 0.35f;
        }),
        new("FBS", WeaponSlot.Primary, new(0.34f, 0.42f, 0.3f, 0.07f, 0f, false, Black, Olive), g =>
        {
            // pump shotgun: loaded count plus loose shells, pellets scatter, nothing past its reach
            Rifle(g, semiDelay: 0.9f, auto: false, maxDmg: 22f, minDmg: 4f, near: 5f, far: 30f);
            Shotgun(g, shells: 6, pellets: 8, spread: 0.04f, range: 40f);
            Recoil(g, 5f, 1.2f, 1.5f);
            g.shootPositionOffset = new Vector3(0f, 0.005f, -0.07f); g.shootRotationOffset = new Vector3(-6f, 0f, 0f);
            g.shootDuration = 0.07f;
        }),
        new("M4", WeaponSlot.Primary, new(0.30f, 0.3f, 0.24f, 0.07f, 0.16f, true, Black, Tan), g =>
        {
            Rifle(g, semiDelay: 0.075f, auto: true, maxDmg: 42f, minDmg: 26f, near: 18f, far: 110f);
            Recoil(g, 1.8f, 0.5f, 0.7f);
        }),
        new("MK18", WeaponSlot.Primary, new(0.30f, 0.22f, 0.24f, 0.07f, 0.16f, true, Tan, Black), g =>
        {
            Rifle(g, semiDelay: 0.07f, auto: true, maxDmg: 40f, minDmg: 22f, near: 15f, far: 90f);
            Recoil(g, 1.9f, 0.6f, 0.8f);
            g.equipDuration = 0.45f;
        }),
        new("M1911", WeaponSlot.Secondary, new(0.2f, 0.02f, 0f, 0.13f, 0.1f, false, Steel, Wood, pistol: true), g =>
        {
            Pistol(g, delay: 0.16f, mag: 7, maxDmg: 40f, minDmg: 15f, near: 8f, far: 50f);
            Recoil(g, 3.0f, 0.6f, 0.8f);
            g.shootAudioSpread = 30f;
        }),
        new("EDER22", WeaponSlot.Secondary, new(0.18f, 0.04f, 0f, 0.12f, 0.1f, false, Black, Dark, pistol: true), g =>
        {
            Pistol(g, delay: 0.11f, mag: 10, maxDmg: 20f, minDmg: 8f, near: 8f, far: 40f);
            Recoil(g, 1.0f, 0.2f, 0.3f);
            g.shootAudioSpread = 15f;
        }),
        new(BreacherName, WeaponSlot.Breacher, new(0.3f, 0.3f, 0.12f, 0.07f, 0f, false, Black, Olive), g =>
        {
            Rifle(g, semiDelay: 1.0f, auto: false, maxDmg: 30f, minDmg: 0f, near: 2f, far: 10f);
            Shotgun(g, shells: 4, pellets: 6, spread: 0.06f, range: 12f);
            g.breachingShotgun = true; g.nothing = true; g.hasAim = false; g.isPrimary = false;
            Recoil(g, 6f, 1.5f, 2f);
            g.shootDuration = 0.08f;
        }),
        new(FlashName, WeaponSlot.Grenade, new(0.06f, 0f, 0f, 0.11f, 0f, false, Olive, Steel), g =>
        {
            Throwable(g);
        }),
        new(GasName, WeaponSlot.Grenade, new(0.06f, 0f, 0f, 0.13f, 0f, false, Color.FromBytes(70, 80, 70), Steel), g =>
        {
            Throwable(g);
        }),
        new(SyringeName, WeaponSlot.Healing, new(0.12f, 0.03f, 0f, 0.02f, 0f, false, Color.FromBytes(220, 220, 225), Color.FromBytes(200, 40, 40)), g =>
        {
            g.weaponType = WeaponType.healing; g.nothing = true; g.hasAim = false; g.hasCasing = false; g.allowdToShoot = false;
            g.equipDuration = 0.3f; g.unEquipDuration = 0.2f;
            Bob(g, 1f);
            Sway(g, 2.5f);
        }),
    ];

    public static WeaponDef? Find(string name)
    {
        foreach (var d in All) if (d.name == name) return d;
        return null;
    }

    public static IEnumerable<WeaponDef> Primaries => All.Where(d => d.slot == WeaponSlot.Primary);
    public static IEnumerable<WeaponDef> Secondaries => All.Where(d => d.slot == WeaponSlot.Secondary);

    // ---- shared presets ----

    private static void Rifle(Gun g, float semiDelay, bool auto, float maxDmg, float minDmg, float near, float far)
    {
        g.weaponType = WeaponType.gun;
        g.realisticReload = true;
        g.magazineSize = 30;
        g.bulletsPerShot = 1;
        g.timeBetweenShots = 0f;
        g.timeBetweenNextShot = semiDelay;
        g.allowdToShoot = auto;
        g.maxDamage = maxDmg; g.minDamage = minDmg;
        g.weaponRangeMin = near; g.weaponRangeMax = far;
        g.weaponRange = 250f;
        g.distanceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        g.shootAudioSpread = 40f;
        g.gunShotVolume = 0.9f; g.silencedGunShotVolume = 0.35f;
        g.hasPump = false;
        g.gunFov = 60f;
        g.fovIndex = RifleScopeIndex; g.newFov = 32f;
        g.aimPositionOffsets = AimPoses(RiflePose, [0.075f, 0.085f, 0.088f, 0.095f], eyeRelief: -0.1f);
        g.aimRotationOffsets = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero];
        g.hasEntryAimOffset = false;
        g.entryAimAnimDuration = 0.08f; g.aimAnimDuration = 0.18f; g.aimBackAnimDuration = 0.15f;
        g.aimAudioVolume = 0.5f;
        g.shootPositionOffset = new Vector3(0f, 0f, -0.035f); g.shootRotationOffset = new Vector3(-1.5f, 0f, 0f);
        g.shootDuration = 0.035f;
        g.hasEntryRunOffset = true;
        g.runEntryPositionOffset = new Vector3(0.02f, -0.02f, 0f); g.runEntryRotationOffset = new Vector3(0f, -15f, 0f);
        g.runPositionOffset = new Vector3(-0.04f, -0.06f, -0.02f); g.runRotationOffset = new Vector3(12f, -42f, 8f);
        g.entryRunAnimDuration = 0.1f; g.runAnimDuration = 0.22f; g.runBackAnimDuration = 0.18f; g.timeBetweenRun = 0.02f;
        g.equipDuration = 0.55f; g.unEquipDuration = 0.4f;
        g.snappiness = 6f; g.returnSpeed = 2f;
        g.isPrimary = true;
        Sway(g, 4f);
        Bob(g, 1f);
    }

    private static void Pistol(Gun g, float delay, int mag, float maxDmg, float minDmg, float near, float far)
    {
        Rifle(g, delay, auto: false, maxDmg, minDmg, near, far);
        g.isPrimary = false; g.isSecondary = true;
        g.magazineSize = mag;
        g.weaponRange = 120f;
        g.fovIndex = -1;
        g.aimPositionOffsets = AimPoses(PistolPose, [0.05f, 0.06f], eyeRelief: -0.06f);
        g.aimRotationOffsets = [Vector3.Zero, Vector3.Zero];
        g.aimAnimDuration = 0.14f; g.aimBackAnimDuration = 0.12f;
        g.hasEntryRunOffset = false;
        g.runPositionOffset = new Vector3(-0.02f, -0.08f, -0.06f); g.runRotationOffset = new Vector3(35f, -10f, 0f);
        g.runAnimDuration = 0.18f; g.runBackAnimDuration = 0.15f;
        g.equipDuration = 0.4f; g.unEquipDuration = 0.3f;
        g.shootPositionOffset = new Vector3(0f, 0.01f, -0.04f); g.shootRotationOffset = new Vector3(-4f, 0f, 0f);
        g.snappiness = 9f; g.returnSpeed = 3f;
        Sway(g, 5f);
    }

    private static void Shotgun(Gun g, int shells, int pellets, float spread, float range)
    {
        g.realisticReload = false;
        g.magazineSize = shells;
        g.bulletsPerShot = pellets;
        g.timeBetweenShots = 0.001f;
        g.isShotgun = true; g.shotgunMode = true; g.hasPump = true;
        g.spread = spread;
        g.weaponRange = range;
        g.distanceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        g.fovIndex = -1;
        g.shootAudioSpread = 45f;
        g.gunShotVolume = 1f;
    }

    private static void Throwable(Gun g)
    {
        g.weaponType = WeaponType.grenade;
        g.nothing = true; g.hasAim = false; g.hasCasing = false; g.allowdToShoot = false;
        g.throwForce = 14f; g.throwUpwardForce = 3f;
        g.equipDuration = 0.35f; g.unEquipDuration = 0.25f;
        g.runPositionOffset = new Vector3(0f, -0.05f, -0.03f); g.runRotationOffset = new Vector3(20f, 0f, 0f);
        g.runAnimDuration = 0.2f; g.runBackAnimDuration = 0.15f;
        Sway(g, 3f);
        Bob(g, 1f);
    }

    private static void Recoil(Gun g, float up, float side, float roll)
    {
        // a positive pitch looks down, so the muzzle climbs with a negative X
        g.recoilX = -up; g.recoilY = side; g.recoilZ = roll;
        g.aimRecoilX = -up * 0.55f; g.aimRecoilY = side * 0.5f; g.aimRecoilZ = roll * 0.4f;
    }

    private static void Sway(Gun g, float amount)
    {
        g.swayAmount = amount; g.swaySmooth = 0.08f; g.swayResetSmooth = 0.06f;
        g.swayClampX = 4f; g.swayClampY = 4f;
        g.aimSwayClampX = 1.2f; g.aimSwayClampY = 1.2f;
        g.peekSwayClampX = 2f; g.peekSwayClampY = 2f;
        g.movementSwayAmount = 3f;
        g.movementSwayClampX = 3f; g.movementSwayClampZ = 4f;
        g.aimMovementSwayClampX = 0.8f; g.aimMovementSwayClampZ = 1f;
        g.peekMovementSwayClampX = 1.5f; g.peekMovementSwayClampZ = 2f;
        g.jumpSwayClampX = 6f; g.jumpSwayResetSmooth = 0.12f; g.jumpSwaySmooth = 0.15f;
    }

    private static void Bob(Gun g, float scale)
    {
        g.idleBobSpeed = 6f; g.walkBobSpeed = 18f; g.crouchBobSpeed = 11f; g.runBobSpeed = 28f;
        g.idleintensity = 0.0015f * scale; g.walkIntensity = 0.007f * scale; g.crouchIntensity = 0.004f * scale; g.runIntensity = 0.014f * scale;
        g.bobSmooth = 0.06f;
        g.bobX = LoopCurve(1f, 0f, 1f, 0f, -1f, 0f);
        g.bobY = LoopCurve(1f, 0f, 1f, 0f, 1f, 0f);
    }

    /// <summary>A closed loop through the given values at even steps over one second (a bob shape).</summary>
    private static AnimationCurve LoopCurve(float length, params float[] values)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < values.Length; i++) c.AddKey(length * i / (values.Length - 1), values[i]);
        c.preWrapMode = WrapMode.Loop; c.postWrapMode = WrapMode.Loop;
        return c;
    }

    /// <summary>Aim poses that bring each sight's line to the eye: the sight sits <paramref name="heights"/> above the bore.</summary>
    private static Vector3[] AimPoses(Vector3 rest, float[] heights, float eyeRelief)
    {
        var a = new Vector3[heights.Length];
        for (int i = 0; i < heights.Length; i++) a[i] = new Vector3(-rest.X, -rest.Y - heights[i], eyeRelief);
        return a;
    }
}
