namespace EntryTeam.Game.Interaction;

/// <summary>How an interactable is used: at the press, or after holding the action for its hold time.</summary>
public enum InteractionType : int
{
    Normal = 0,
    Hold = 1,
}
