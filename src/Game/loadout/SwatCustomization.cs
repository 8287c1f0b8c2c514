namespace EntryTeam.Game.Loadout;

/// <summary>Switches the appearance section between its groups of buttons.</summary>
public sealed class SwatCustomization : MonoBehaviour
{
    public GameObject?[] currentButtons = [];
    public GameObject?[] allButtons = [];

    public void ActivateButtons()
    {
        foreach (var o in allButtons) o?.SetActive(false);
        foreach (var o in currentButtons) o?.SetActive(true);
    }
}
