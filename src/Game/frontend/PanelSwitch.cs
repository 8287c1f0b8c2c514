namespace EntryTeam.Game.Frontend;

/// <summary>Shows or hides its own object; bound to buttons that open and close small panels.</summary>
public sealed class PanelSwitch : MonoBehaviour
{
    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
    public void Flip() => gameObject.SetActive(!gameObject.activeSelf);
}
