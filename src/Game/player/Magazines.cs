using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// Reloading, driven by the weapon's animations: a request checks that a reload makes sense and starts the
/// "reload" animation; its clip events move the magazines (a partly used one goes back in the pouch, an empty one
/// is thrown away), load shells one by one, end the reload and sound each step on every client. Also the pump
/// lock after a shotgun shot and the ammunition display.
/// </summary>
internal sealed class Magazines : PlayerPart
{
    public Magazines(Player player) : base(player) { }

    public void MagSwitch() => Request(drop: false);

    public void MagDrop() => Request(drop: true);

    private void Request(bool drop)
    {
        var p = player;
        var gun = p.currentGun;
        if (!p.isAlive || !p.IsMine || p.reloading || gun == null || gun.weaponType == WeaponType.grenade) return;
        if (gun.realisticReload) RealisticReload(drop);
        else ShotGunReload();
    }

    public void RealisticReload(bool drop)
    {
        var p = player;
        var gun = p.currentGun;
        // one magazine left has nothing to change to; a full one needs no change
        if (gun == null || gun.mags.Count < 2 || Firing.Loaded(gun) >= gun.magazineSize) return;
        int loaded = Firing.Loaded(gun);
        Begin();
        if (drop || loaded >= 1) EndPeek();
        // An empty magazine takes the full reload (bolt and all): the clips cannot read the ammunition, so the request says which.
        if (loaded == 0) SetBoth("emptyReload", true);
        SetBoth("reload", true);
    }

    public void ShotGunReload()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null || gun.shotGunTotalAmmo <= 0 || !p.canReload || gun.shotGunHoldAmmo >= gun.magazineSize) return;
        Begin();
        EndPeek();
        p.bulletsToLoad = gun.magazineSize - gun.shotGunHoldAmmo;
        SetBoth("reload", true);
    }

    private void Begin()
    {
        var p = player;
        p.reloading = true;
        p.movementStatus = PlayerMoveStatus.Reloading;
        p.LeaveAim();
    }

    private void EndPeek()
    {
        var p = player;
        if (p.peekingLeft) p.StartCoroutine(p.PeekNormal(true));
        else if (p.peekingRight) p.StartCoroutine(p.PeekNormal(false));
    }

    public void Reload()
    {
        var gun = player.currentGun;
        if (gun == null || gun.mags.Count == 0) return;
        if (Firing.Loaded(gun) >= 1) ReloadSwitch();
        else ReloadDrop();
    }

    public void ReloadSwitch()
    {
        var gun = player.currentGun;
        if (gun == null || gun.mags.Count == 0) return;
        gun.index = (gun.index + 1) % gun.mags.Count;
    }

    /// <summary>The magazine in use is thrown away; the next one in order comes up, or the one before when it was the last.</summary>
    public void ReloadDrop()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null || gun.index < 0 || gun.index >= gun.mags.Count) return;
        gun.mags.RemoveAt(gun.index);
        int n = gun.mags.Count;
        if (n < p.mags.Length) Hud.Show(p.mags[n]?.gameObject, false);
        if (n < p.magBackgrounds.Length) Hud.Show(p.magBackgrounds[n], false);
        for (int i = 0; i < n; i++) Hud.ShowMagazine(p, gun, i);
        if (gun.index >= n) gun.index = Math.Max(0, gun.index - 1);
    }

    public void ReloadFalse()
    {
        var p = player;
        SetBoth("reload", false);
        SetBoth("emptyReload", false);
        p.reloading = false;
        RunAgain();
    }

    public void ShotGunReloadEnd()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null) return;
        if (gun.shotGunTotalAmmo <= 1) Close();
        if (gun.shotGunTotalAmmo > 0)
        {
            p.bulletsToLoad -= 1;
            gun.shotGunHoldAmmo += 1;
            Hud.ShowCount(p.ammoText1, gun.shotGunHoldAmmo);
            gun.shotGunTotalAmmo -= 1;
            Hud.ShowCount(p.ammoText2, gun.shotGunTotalAmmo);
            if (p.bulletsToLoad > 0) return;
        }
        Close();
    }

    private void Close()
    {
        SetBoth("reload", false);
        SetBoth("reloadEnd", true);
    }

    public void ShotgunReloadEndFalse()
    {
        player.reloading = false;
        SetBoth("reloadEnd", false);
        RunAgain();
    }

    public void StartReloadEnd()
    {
        SetBoth("shoot", false);
        player.canReload = true;
    }

    // a reload that ends at a run goes back into the run pose
    private void RunAgain()
    {
        var p = player;
        if (p.movementStatus == PlayerMoveStatus.Running) p.StartCoroutine(p.Run());
    }

    public void SetBoth(string parameter, bool value) => player.currentGun?.SetBool(parameter, value);

    /// <summary>One reload sound step of this copy's gun; a step it does not have is refused.</summary>
    public void PlayStep(int index, bool full)
    {
        var p = player;
        var gun = p.currentGun;
        var source = p.gunAudioSource;
        if (gun == null || source == null) return;
        var clips = full ? gun.emptyReloadClips : gun.reloadClips;
        var volumes = full ? gun.emptyReloadVolumes : gun.reloadVolumes;
        var multipliers = full ? gun.emptyVolumeMultipliers : gun.volumeMultipliers;
        var pitches = full ? gun.emptyPitchs : gun.pitchs;
        if (index < 0 || index >= clips.Length || index >= volumes.Length || index >= multipliers.Length || index >= pitches.Length)
        {
            p.World.Log.Write(LogLevel.Warning, $"{p.name}: {(full ? "full" : "quick")} reload step {index} refused: {gun.gunName} has {clips.Length}");
            return;
        }
        source.volume = volumes[index] * multipliers[index];
        source.pitch = pitches[index];
        if (clips[index] is { } clip) source.PlayOneShot(clip);
    }

    public void MagsSetActiveFalse()
    {
        var p = player;
        foreach (var m in p.mags) Hud.Show(m?.gameObject, false);
        foreach (var b in p.magBackgrounds) Hud.Show(b, false);
    }

    public void UIMagSwitch()
    {
        var p = player;
        var gun = p.currentGun;
        MagsSetActiveFalse();
        if (gun == null) return;
        if (gun.realisticReload)
        {
            Counts(false);
            Hud.Show(p.flashtext?.gameObject, false);
            for (int i = 0; i < gun.mags.Count; i++)
            {
                if (i < p.mags.Length) Hud.Show(p.mags[i]?.gameObject, true);
                if (i < p.magBackgrounds.Length) Hud.Show(p.magBackgrounds[i], true);
                Hud.ShowMagazine(p, gun, i);
            }
        }
        else if (gun.weaponType == WeaponType.grenade)
        {
            Counts(false);
            Hud.Show(p.flashtext?.gameObject, true);
            Hud.ShowCount(p.flashtext, gun.grenadeCount);
        }
        else
        {
            Hud.Show(p.flashtext?.gameObject, false);
            Counts(true);
            Hud.ShowCount(p.ammoText1, gun.shotGunHoldAmmo);
            Hud.ShowCount(p.ammoText2, gun.shotGunTotalAmmo);
        }
    }

    private void Counts(bool on)
    {
        var p = player;
        Hud.Show(p.ammoText1?.gameObject, on);
        Hud.Show(p.ammoText2?.gameObject, on);
        Hud.Show(p.slash, on);
    }
}
