using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Players;

/// <summary>
/// A flash or gas grenade reaching this player copy: the view shakes and, unless the face gear protects it, the
/// screen whites out with ringing ears, or the gas look comes with coughing. Only the copy this client plays is
/// affected: a team mate caught in another room does not blind this screen.
/// </summary>
internal sealed class GrenadeEffects : PlayerPart
{
    public GrenadeEffects(Player player) : base(player) { }

    public void Flashed(Vector3 grenade)
    {
        var p = player;
        if (!p.IsMine || !p.isAlive) return;
        p.cameraShaker?.Shake(p.grenadeShakeParams, grenade);
        if (p.antiFlash) return;
        p.cameraShaker?.Shake(p.flashShake, grenade);
        PlayFlashEffect();
    }

    public void Gassed(Vector3 grenade)
    {
        var p = player;
        if (!p.IsMine || !p.isAlive || p.gasMask) return;
        p.cameraShaker?.Shake(p.gasShake, grenade);
        PlayGasEffects();
    }

    public void PlayFlashEffect()
    {
        GameManager.instance?.ActivateFlashPostEffects();
        Ears(GearSounds.Of(player.World).Ringing);
    }

    public void PlayGasEffects()
    {
        GameManager.instance?.ActivateGasPostEffects();
        Ears(GearSounds.Of(player.World).Cough);
    }

    private void Ears(AudioClip clip) => player.earsAudioSource?.PlayOneShot(clip);
}
