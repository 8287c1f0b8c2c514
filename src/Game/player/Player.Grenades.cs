using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Players;

// Throwing grenades, and what a flash or gas grenade does to this player (Throwing, GrenadeEffects).
public partial class Player
{
    /// <summary>How long one throw holds off the next, from the request.</summary>
    public float throwLockTime = 1.3f;
    /// <summary>The ears, for the ringing and the coughing: heard by this client only.</summary>
    public AudioSource? earsAudioSource;

    private Throwing? throwingPart;
    private GrenadeEffects? grenadeEffectsPart;
    internal Throwing thrower => Own(ref throwingPart, static p => new Throwing(p));
    internal GrenadeEffects grenadeEffects => Own(ref grenadeEffectsPart, static p => new GrenadeEffects(p));

    /// <summary>Fire with a grenade in hand: the throw starts, if nothing holds it off.</summary>
    public void ThrowRequest() => thrower.ThrowRequest();

    public void SetGrenadeAnimFlase() => thrower.SetThrowAnimation(false);

    public void ThrowingFalse() => throwing = false;

    public void GrenadeSetFalse() => currentGun?.currentGrenade?.SetActive(false);

    public void GrenadeSetTrue() => currentGun?.currentGrenade?.SetActive(true);

    /// <summary>The throw animation lets go: the grenade leaves the hand on every client.</summary>
    public void ThrowGrenade() => thrower.ThrowGrenade();

    /// <summary>The last grenade gone: back to the item held before.</summary>
    public void CheckGrenadeCount()
    {
        if (IsMine && currentGun != null && currentGun.grenadeCount <= 0) ChangeWeapon(lastIndex);
    }

    /// <summary>A flash grenade went off in sight of this copy.</summary>
    public void Flashed(Vector3 grenade) => grenadeEffects.Flashed(grenade);

    /// <summary>A gas grenade caught this copy.</summary>
    public void Gassed(Vector3 grenade) => grenadeEffects.Gassed(grenade);

    public void PlayFlashEffect() => grenadeEffects.PlayFlashEffect();

    public void PlayGasEffects() => grenadeEffects.PlayGasEffects();

    public void DeActivateGasPostEffects() => GameManager.instance?.DisableGasPostEffects();
}
