namespace EntryTeam.Game.Players;

/// <summary>
/// The player's side of a restraint. The weapon goes away and the hands bring up the cuffs; the weapon comes back
/// after <see cref="Player.unHolsterAfter"/> and the player is released after <see cref="Player.arrestFor"/>. While
/// <see cref="Player.arresting"/> is set the third-person body plays the cuffing (its per-frame step holds "cuff"),
/// on the owner's client and, told by a call, on every other.
/// </summary>
internal sealed class Cuffing : PlayerPart
{
    public const string CuffParameter = "cuff";
    public const int UpperBodyLayer = 1;

    public Cuffing(Player player) : base(player) { }

    public void Start()
    {
        var p = player;
        p.HolsterWeapon();
        p.Invoke(nameof(Player.UnHolsterWeapon), p.unHolsterAfter);
        p.Invoke(nameof(Player.ArrestFalse), p.arrestFor);
        p.Invoke(nameof(Player.PlayCuffSound), p.cuffClickAfter);
        p.fpCuffsAnim?.SetBool(CuffParameter, true);
        p.CuffAnimationRPC();
    }

    /// <summary>Another player's copy: only the body shows the cuffing, for as long as it lasts there.</summary>
    public void OnCopy()
    {
        var p = player;
        if (p.IsMine || !p.isAlive) return;
        p.arresting = true;
        p.CancelInvoke(nameof(Player.ArrestFalse));
        p.Invoke(nameof(Player.ArrestFalse), p.arrestFor);
        p.Invoke(nameof(Player.PlayCuffSound), p.cuffClickAfter);
    }

    public void End()
    {
        player.arresting = false;
        player.fpCuffsAnim?.SetBool(CuffParameter, false);
    }

    public void CuffFalse()
    {
        var a = player.playerTpsAnim;
        if (a == null) return;
        a.SetBool(CuffParameter, false);
        a.SetLayerWeight(UpperBodyLayer, 1f);
    }

    public void PlaySound()
    {
        if (player.cuffAudioSource != null && player.cuffClip != null) player.cuffAudioSource.PlayOneShot(player.cuffClip);
    }
}
