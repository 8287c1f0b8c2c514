using System.Collections;
using EntryTeam.Net;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

// Firing, aiming, sway, reloading and switching (Firing, Aiming, Magazines, Switching).
public partial class Player
{
    // ---- firing ----
    public bool shoot;
    public bool canShoot = true;
    public bool canRecoilSet = true;
    public bool shooting;
    public int bulletsShot;
    public float shotgunSpread;
    public Vector3 targetRecoilRotation, currentRecoilRotation;
    public float currentRecoilX, currentRecoilY, currentRecoilZ;
    /// <summary>How far past a door's surface the penetrating ray starts, and how far it reaches.</summary>
    public float penetrationAmount = 0.12f;
    public float penetrationDistance = 3f;
    public int shootableMask, penShootableMask;
    public BoxCollider? audioCollider;
    public AudioSource? bulletImpactAudioSource;
    public AudioClip? woodImpactSound;
    public Transform? fleshImpactDecal, woodImpactDecal;
    public AudioSource? gunAudioSource;
    public Transform? shootPivot, recoilPivot;

    // ---- aim, sway and bob ----
    public bool aiming;
    public bool canAim = true;
    public Vector3 aimEntryPositionOffset, aimEntryRotationOffset;
    public Transform? aimPivot, bobPivot, kickPivot, weaponUpDownPivot;
    public float currentTimeX, currentTimeY, xPos, yPos;
    public Vector3 bobVelocity;
    public float bobMultiplier, bobIntensity;
    public bool isWallDetected;
    public float weaponUpDuration = 0.2f;
    public Vector3 weaponUpPosition = new(0f, -0.06f, -0.04f), weaponUpRotation = new(35f, -10f, 0f);
    public float weaponUpDetectedDuration = 0.15f;
    public Vector3 weaponUpPositionDetected = new(0f, -0.02f, -0.1f), weaponUpRotationDetected = new(-45f, 10f, 0f);

    // ---- magazines ----
    public bool reloading;
    public bool canReload = true;
    public int bulletsToLoad;
    public Text? flashtext;
    public bool throwing;

    /// <summary>A body hit this client's shot landed: the crosshair marks it for a moment.</summary>
    public GameObject? hitMarker;

    private Firing? firingPart;
    private Aiming? aimingPart;
    private Magazines? magazinesPart;
    private Switching? switchingPart;
    internal Firing firing => Own(ref firingPart, static p => new Firing(p));
    internal Aiming aim => Own(ref aimingPart, static p => new Aiming(p));
    internal Magazines magazines => Own(ref magazinesPart, static p => new Magazines(p));
    internal Switching switching => Own(ref switchingPart, static p => new Switching(p));

    // ---- firing ----

    /// <summary>Fire button pressed: a shot, or the held trigger of an automatic weapon.</summary>
    public void ShootMobile() => firing.ShootMobile();

    /// <summary>Fire button released.</summary>
    public void StopShoot() => shoot = false;

    /// <summary>Automatic fire while the trigger is held.</summary>
    public void AutomaticFire() => firing.AutomaticFire();

    /// <summary>One shot of the gun in hand (also a burst's or a shotgun's next ray, by scheduled call).</summary>
    public void Shoot() => firing.Shoot();

    public void SendRay() => firing.SendRay();

    public void RecoilFire() => firing.RecoilFire();

    /// <summary>Recoil recovery and its pose on the recoil pivot.</summary>
    public void RecoilRotation() => firing.RecoilRotation();

    public void ResetShot() => canShoot = true;

    public void ResetRecoil() => canRecoilSet = true;

    /// <summary>The gunshot noise volume shrinks back to nothing, keeping its height.</summary>
    public void ResetSize() => firing.ResetSize();

    public void MuzzleFlashSetFalse() => currentGun?.muzzleFlash?.SetActive(false);

    public void GunShootRPC() => netView?.RPC(nameof(GunShootNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Owner)]
    public void GunShootNetwork() => GunAudio();

    /// <summary>This copy's gun sounds its shot.</summary>
    public void GunAudio() => firing.GunAudio();

    public void PlayCasingClip() => firing.PlayCasingClip();

    // ---- aim, sway and bob ----

    /// <summary>Aim button: into or out of the sights.</summary>
    public void AimMobile() => aim.AimMobile();

    /// <summary>Into or out of the held weapon's aim pose, by <see cref="aiming"/> as it stands now; the caller flips it after.</summary>
    internal void StartAimSequence() => StartCoroutine(aim.AimSequence());

    /// <summary>Leaves aim the one way every caller does: the sequence back, then the flag.</summary>
    internal void LeaveAim()
    {
        if (!aiming) return;
        StartAimSequence();
        aiming = false;
    }

    public void PlayAimSound() => aim.PlayAimSound();

    /// <summary>Look, movement and fall sway of the held weapon.</summary>
    public void WeaponSway() => aim.WeaponSway();

    /// <summary>Weapon bob by movement status.</summary>
    public void WeaponBob() => aim.WeaponBob();

    /// <summary>The door kick raises the weapon ...</summary>
    public IEnumerator WeaponUp() => aim.WeaponUp();

    /// <summary>... and lowers it again after the kick's turn.</summary>
    public IEnumerator WeaponDown() => aim.WeaponDown();

    partial void LowerWeaponAfterKick() => StartCoroutine(WeaponDown());

    /// <summary>Scenery came against the weapon: it is raised, aim is left, and firing and aiming are refused.</summary>
    public IEnumerator WeaponUpDetected() => aim.WeaponUpDetected();

    public IEnumerator WeaponDownDetected() => aim.WeaponDownDetected();

    /// <summary>The raise and the lower as the weapon's volume starts them, without a sequence of their own.</summary>
    internal void RaiseForWall() => aim.RaiseForWall();

    internal void LowerForWall() => aim.LowerForWall();

    // ---- magazines ----

    /// <summary>Reload button: change magazines, or load shells.</summary>
    public void MagSwitch() => magazines.MagSwitch();

    /// <summary>Drop-magazine button: the same reload, that always ends a lean first.</summary>
    public void MagDrop() => magazines.MagDrop();

    public void RealisticReloadSwitch() => magazines.RealisticReload(drop: false);

    public void RealisticReloadDrop() => magazines.RealisticReload(drop: true);

    public void ShotGunReload() => magazines.ShotGunReload();

    /// <summary>Reload event: a magazine with rounds left goes back in the pouch, an empty one is thrown away.</summary>
    public void Reload() => magazines.Reload();

    public void ReloadSwitch() => magazines.ReloadSwitch();

    public void ReloadDrop() => magazines.ReloadDrop();

    public void ReloadFalse() => magazines.ReloadFalse();

    /// <summary>One shell in, once per loop of the loading animation.</summary>
    public void ShotGunReloadEnd() => magazines.ShotGunReloadEnd();

    public void ShotgunReloadEndFalse() => magazines.ShotgunReloadEndFalse();

    /// <summary>The pump after a shell is fired.</summary>
    public void PlayReloadAnim() => magazines.SetBoth("shoot", true);

    public void CanReloadTrue() => canReload = true;

    public void StartReloadEnd() => magazines.StartReloadEnd();

    public void StopReload() => magazines.SetBoth("stopReload", false);

    public void ReloadPart1() => ReloadSoundRPC(0);
    public void ReloadPart2() => ReloadSoundRPC(1);
    public void ReloadPart3() => ReloadSoundRPC(2);
    public void ReloadPart4() => ReloadSoundRPC(3);
    public void ReloadPart5() => ReloadSoundRPC(4);
    public void ReloadPart6() => ReloadSoundRPC(5);
    public void ReloadPart7() => ReloadSoundRPC(6);
    public void ReloadPart8() => ReloadSoundRPC(7);
    public void ReloadPart9() => ReloadSoundRPC(8);
    public void ReloadPart10() => ReloadSoundRPC(9);
    public void ReloadPart11() => ReloadSoundRPC(10);
    public void ReloadPart12() => ReloadSoundRPC(11);
    public void QuickReloadPart1() => QuickReloadSoundRPC(0);
    public void QuickReloadPart2() => QuickReloadSoundRPC(1);
    public void QuickReloadPart3() => QuickReloadSoundRPC(2);
    public void QuickReloadPart4() => QuickReloadSoundRPC(3);
    public void QuickReloadPart5() => QuickReloadSoundRPC(4);
    public void QuickReloadPart6() => QuickReloadSoundRPC(5);
    public void QuickReloadPart7() => QuickReloadSoundRPC(6);
    public void QuickReloadPart8() => QuickReloadSoundRPC(7);
    public void QuickReloadPart9() => QuickReloadSoundRPC(8);
    public void QuickReloadPart10() => QuickReloadSoundRPC(9);

    public void ReloadSoundRPC(int index) => netView?.RPC(nameof(ReloadSound), RpcTarget.All, index);

    public void QuickReloadSoundRPC(int index) => netView?.RPC(nameof(QuickReloadSound), RpcTarget.All, index);

    /// <summary>Full-reload sound step <paramref name="index"/> of this copy's gun.</summary>
    [NetRpc(RpcSender.Owner)]
    public void ReloadSound(int index) => magazines.PlayStep(index, full: true);

    /// <summary>Quick-reload sound step <paramref name="index"/> of this copy's gun.</summary>
    [NetRpc(RpcSender.Owner)]
    public void QuickReloadSound(int index) => magazines.PlayStep(index, full: false);

    /// <summary>The ammunition display for the item in hand, shortly after it is drawn.</summary>
    public void UIMagSwitch() => magazines.UIMagSwitch();

    public void MagsSetActiveFalse() => magazines.MagsSetActiveFalse();

    // ---- switching ----

    /// <summary>Item button: put the item in hand away and draw inventory item <paramref name="index"/>.</summary>
    public void ChangeWeapon(int index) => switching.ChangeWeapon(index);

    public void SwitchWeapon() => switching.SwitchWeapon();

    public void holsterFalse() => switching.HolsterFalse();

    public void StopGrenadeStartAnim() => playerTpsAnim?.SetBool("grenadestart", false);

    /// <summary>Shows the third-person model of the item in hand and hides the one before.</summary>
    public void EnableTpsWeapon(int cIndex, int lIndex) => switching.EnableTpsWeapon(cIndex, lIndex);

    /// <summary>An arrest puts the weapon away ...</summary>
    public void HolsterWeapon() => switching.HolsterWeapon();

    /// <summary>... and this draws it again.</summary>
    public void UnHolsterWeapon() => switching.UnHolsterWeapon();

    /// <summary>End event of the third-person draw.</summary>
    public void EquipFalse() => playerTpsAnim?.SetBool("equip", false);

    public void PlayEquipSound() => switching.PlayEquipSound(unEquip: false);

    public void PlayUnEquipSound() => switching.PlayEquipSound(unEquip: true);

    public void HitMarkerFalse() => hitMarker?.SetActive(false);
}
