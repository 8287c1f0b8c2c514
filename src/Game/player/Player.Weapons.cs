using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

// Firing, aiming, sway, reloading and switching, as the per-frame step sees them.
public partial class Player
{
    public bool shoot;
    public bool canShoot = true;
    public bool shooting;
    public bool aiming;
    public bool canAim = true;
    public bool reloading;
    public bool canReload = true;
    public bool isWallDetected;
    public bool throwing;
    public Transform? aimPivot, bobPivot, kickPivot, weaponUpDownPivot, shootPivot, recoilPivot;
    public AudioSource? gunAudioSource;
    public BoxCollider? audioCollider;
    public Text? flashtext;

    /// <summary>Automatic fire while the trigger is held (pending: firing).</summary>
    public void AutomaticFire()
    {
    }

    /// <summary>Recoil recovery on the recoil pivot (pending: firing).</summary>
    public void RecoilRotation()
    {
    }

    /// <summary>Look, movement and fall sway of the held weapon (pending: aim, sway and bob).</summary>
    public void WeaponSway()
    {
    }

    /// <summary>Weapon bob by movement status (pending: aim, sway and bob).</summary>
    public void WeaponBob()
    {
    }

    /// <summary>Into or out of the held weapon's aim pose; a jump runs it to leave aim (pending: aim, sway and bob).</summary>
    internal void StartAimSequence()
    {
    }

    /// <summary>Shows the third-person model of the item in hand and hides the one before.</summary>
    public void EnableTpsWeapon(int cIndex, int lIndex)
    {
        if (currentGun == null || currentGun.weaponType != WeaponType.grenade)
            if (lIndex >= 0 && lIndex < gunsInInventory.Count) gunsInInventory[lIndex].GetComponent<Gun>()?.tpsGun?.SetActive(false);
        if (cIndex >= 0 && cIndex < gunsInInventory.Count) gunsInInventory[cIndex].GetComponent<Gun>()?.tpsGun?.SetActive(true);
    }
}
