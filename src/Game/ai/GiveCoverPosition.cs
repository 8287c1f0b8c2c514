namespace EntryTeam.Game.AI;

/// <summary>On a "getCover" trigger volume: the cover point it hands to any suspect that walks in.</summary>
public sealed class GiveCoverPosition : MonoBehaviour
{
    public GameObject? coverObject;
}
