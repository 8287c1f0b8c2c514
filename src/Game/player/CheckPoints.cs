namespace EntryTeam.Game.Players;

/// <summary>Points on a player's body that a suspect's line-of-sight test aims at.</summary>
public sealed class CheckPoints : MonoBehaviour
{
    public Transform?[] points = [];
}
