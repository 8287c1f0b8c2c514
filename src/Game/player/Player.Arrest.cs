using EntryTeam.Net;

namespace EntryTeam.Game.Players;

// Restraining a suspect or a hostage: the weapon away, the cuffing in first and third person, and the player held
// still until it is over (Cuffing).
public partial class Player
{
    /// <summary>Seconds from the start of a restraint to the weapon coming out again, and to the player moving again.</summary>
    public float unHolsterAfter = 2f, arrestFor = 2.7f;
    /// <summary>The first-person hands with the cuffs, out of view until a restraint raises them.</summary>
    public Animator? fpCuffsAnim;
    public AudioSource? cuffAudioSource;
    public AudioClip? cuffClip = PlayerSounds.OfCurrentWorld().cuffs;
    /// <summary>The cuffs close this long after the restraint starts (as the subject is restrained).</summary>
    public float cuffClickAfter = 1f;

    private Cuffing? cuffingPart;
    internal Cuffing cuffing => Own(ref cuffingPart, static p => new Cuffing(p));

    /// <summary>Called by a restraint after it set <see cref="arresting"/>.</summary>
    public void StartPlayerArrestAnimation() => cuffing.Start();

    public void ArrestFalse() => cuffing.End();

    /// <summary>End event of the third-person cuffing: the upper body holds the weapon again.</summary>
    public void CuffFalse() => cuffing.CuffFalse();

    public void PlayCuffSound() => cuffing.PlaySound();

    /// <summary>The other clients see this player cuff.</summary>
    public void CuffAnimationRPC() => netView?.RPC(nameof(CuffAnimationNetwork), RpcTarget.Others);

    [NetRpc(RpcSender.Owner)]
    public void CuffAnimationNetwork() => cuffing.OnCopy();
}
