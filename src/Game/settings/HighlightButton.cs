namespace EntryTeam.Game.Frontend;

/// <summary>One marker of a row of buttons shows which is chosen: choosing this one hides the others' markers.</summary>
public sealed class HighlightButton : MonoBehaviour
{
    public GameObject? thisButton;
    public GameObject?[] allButtons = [];

    public void SelectButton()
    {
        if (thisButton == null || thisButton.activeSelf) return;
        foreach (var b in allButtons) b?.SetActive(false);
        thisButton.SetActive(true);
    }
}
