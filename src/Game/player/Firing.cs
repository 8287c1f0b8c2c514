using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// The trigger of the gun in hand: single shots, held automatic fire, bursts and shotgun pellets; each shot's
/// camera shake, muzzle flash, ejected case, kick and recoil; the ray from the screen centre that finds what
/// was hit (<see cref="ShotHits"/>); the noise suspects hear; and the shot sound every client plays.
/// </summary>
internal sealed class Firing : PlayerPart
{
    private const float MuzzleFlashTime = 0.1f, NoiseTime = 0.025f, CasingDelay = 0.15f, PumpDelay = 0.1f;

    private readonly ShotKicks kicks;
    private readonly ShotHits hits;

    public Firing(Player player) : base(player)
    {
        kicks = new ShotKicks(player);
        hits = new ShotHits(player);
    }

    public void ShootMobile()
    {
        var p = player;
        var gun = p.currentGun;
        if (!p.isAlive || !p.IsMine || gun == null) return;
        // a grenade in hand is thrown, not fired
        if (gun.weaponType == WeaponType.grenade) { p.ThrowRequest(); return; }
        if (gun.allowdToShoot)
        {
            p.shoot = true;
            return;
        }
        if (!p.canShoot || p.isWallDetected || p.holster || p.reloading) return;
        if (gun.realisticReload)
        {
            if (Loaded(gun) <= 0) return;
            p.bulletsShot = gun.bulletsPerShot;
            Shoot();
        }
        else if (gun.shotGunHoldAmmo > 0)
        {
            p.canReload = false;
            p.Invoke(gun.hasPump ? nameof(Player.PlayReloadAnim) : nameof(Player.CanReloadTrue), PumpDelay);
            p.bulletsShot = gun.bulletsPerShot;
            Shoot();
            gun.shotGunHoldAmmo -= 1;
            Hud.ShowCount(p.ammoText1, gun.shotGunHoldAmmo);
        }
    }

    /// <summary>Rounds in the magazine in use; 0 when none is left.</summary>
    internal static int Loaded(Gun gun) => gun.index >= 0 && gun.index < gun.mags.Count ? gun.mags[gun.index] : 0;

    public void AutomaticFire()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null || !p.shoot || !p.canShoot || p.isWallDetected || p.reloading || p.holster) return;
        // bulletsShot is not refilled here: held fire never repeats within a shot, it comes once per trigger delay
        if (gun.allowdToShoot && gun.weaponType != WeaponType.grenade && gun.realisticReload && Loaded(gun) > 0) Shoot();
    }

    public void Shoot()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null) return;
        p.canShoot = false;
        p.canRecoilSet = false;
        if (gun.shakeParams != null) p.cameraShaker?.Shake(gun.shakeParams, p.transform.position);
        SendRay();
        p.GunShootRPC();
        RecoilFire();
        if (gun.hasCasing) gun.shellEjection?.Emit(1);
        if (!gun.hasSilencer && gun.muzzleFlash != null)
        {
            gun.muzzleFlash.SetActive(true);
            p.Invoke(nameof(Player.MuzzleFlashSetFalse), MuzzleFlashTime);
        }
        kicks.Start(gun);
        p.Invoke(nameof(Player.ResetShot), gun.timeBetweenNextShot);
        p.Invoke(nameof(Player.ResetRecoil), gun.burstMode ? gun.timeBetweenShots * gun.bulletsPerShot : gun.timeBetweenNextShot);

        if (gun.realisticReload)
        {
            if (gun.index >= 0 && gun.index < gun.mags.Count) gun.mags[gun.index] -= 1;
            p.bulletsShot -= 1;
            Hud.ShowMagazine(p, gun, gun.index);
        }
        else
        {
            // the trigger press takes the cartridge after the shot
            p.bulletsShot -= 1;
            Hud.ShowCount(p.ammoText1, gun.shotGunHoldAmmo);
        }
        // a burst, or a shotgun's pellets: a shotgun's magazine entries never go down, so bulletsShot alone ends it
        if (p.bulletsShot > 0 && Loaded(gun) > 0) p.Invoke(nameof(Player.Shoot), gun.timeBetweenShots);
    }

    public void SendRay()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null) return;
        var aim = new Vector3(0.5f, 0.5f, 0f);
        if (gun.shotgunMode)
        {
            float s = p.aiming ? gun.spread / 3f : gun.spread;
            p.shotgunSpread = s;
            aim = new Vector3(0.5f + Random.Range(-s, s), 0.5f + Random.Range(-s, s), 0f);
        }
        var cam = Camera.main;

        // the noise suspects hear: open wide for a moment
        var noise = p.audioCollider;
        if (noise != null)
        {
            noise.size = new Vector3(gun.shootAudioSpread, noise.size.Y, gun.shootAudioSpread);
            p.Invoke(nameof(Player.ResetSize), NoiseTime);
        }

        if (cam == null) return;
        hits.Resolve(gun, cam.ViewportPointToRay(aim));
    }

    public void ResetSize()
    {
        var noise = player.audioCollider;
        if (noise != null) noise.size = new Vector3(0f, noise.size.Y, 0f);
    }

    public void RecoilFire()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null) return;
        float x = p.aiming ? gun.aimRecoilX : gun.recoilX;
        float y = p.aiming ? gun.aimRecoilY : gun.recoilY;
        float z = p.aiming ? gun.aimRecoilZ : gun.recoilZ;
        p.currentRecoilX = x;
        p.currentRecoilY = y;
        p.currentRecoilZ = z;
        p.targetRecoilRotation += new Vector3(x, Random.Range(-y, y), Random.Range(-z, z));
    }

    public void RecoilRotation()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null) return;
        float dt = Time.deltaTime;
        if (p.canRecoilSet) p.targetRecoilRotation = Vector3.Lerp(p.targetRecoilRotation, Vector3.Zero, Mathf.Clamp01(gun.returnSpeed * dt));
        p.currentRecoilRotation = Slerp(p.currentRecoilRotation, p.targetRecoilRotation, Mathf.Clamp01(gun.snappiness * dt));
        if (p.recoilPivot != null) p.recoilPivot.localRotation = Quat.Euler(p.currentRecoilRotation);
    }

    /// <summary>The kicks of recent shots, a frame on; called after every frame's updates.</summary>
    public void StepKicks() => kicks.Step();

    // Spherical interpolation of vectors: the direction turns, the length goes linearly.
    internal static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * t;
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot) * t;
        var ortho = db - da * dot;
        float lo = ortho.Length();
        var dir = lo < 1e-6f ? da : da * MathF.Cos(angle) + ortho / lo * MathF.Sin(angle);
        return dir * (la + (lb - la) * t);
    }

    public void GunAudio()
    {
        var p = player;
        var source = p.gunAudioSource;
        var gun = p.currentGun;
        if (source == null || gun == null) return;
        source.Stop();
        source.pitch = Random.Range(0.9f, 1.4f);
        var clip = gun.hasSilencer ? gun.silencedGunAudioClip : gun.gunAudioClip;
        source.volume = gun.hasSilencer ? gun.silencedGunShotVolume : gun.gunShotVolume;
        if (clip != null) source.PlayOneShot(clip);
        p.Invoke(nameof(Player.PlayCasingClip), CasingDelay);
    }

    public void PlayCasingClip()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null || !gun.hasCasing || gun.casingClips.Length == 0 || p.gunAudioSource == null) return;
        var clip = gun.casingClips[Random.Range(0, gun.casingClips.Length)];
        if (clip != null) p.gunAudioSource.PlayOneShot(clip);
    }
}
