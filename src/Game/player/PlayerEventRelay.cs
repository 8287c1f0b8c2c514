namespace EntryTeam.Game.Players;

/// <summary>
/// Forwards clip events raised on a body part's animator to the player (an animator calls its events
/// on its own object only).
/// </summary>
public sealed class PlayerEventRelay : MonoBehaviour
{
    public Player? player;

    protected override void Awake() => player ??= GetComponentInParent<Player>();

    public void KickFalse() => player?.KickFalse();

    /// <summary>End of the third-person cuffing.</summary>
    public void CuffFalseParent() => player?.CuffFalse();

    /// <summary>A blend change the cuffing clip marks; nothing answers it.</summary>
    public void ChangeBlend() { }
}
