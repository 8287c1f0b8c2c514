namespace EntryTeam.Game;

/// <summary>Points on a player's body that a suspect's line-of-sight test aims at.</summary>
public sealed class CheckPoints : MonoBehaviour
{
    public Transform?[] points = [];
}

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
