namespace EntryTeam.Game.Frontend;

/// <summary>Marks a button as the chosen one of its row.</summary>
public sealed class ButtonSelected : MonoBehaviour
{
    public bool buttonSelected;
}
