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
}
