namespace EntryTeam.Game.Frontend;

/// <summary>Shows the pending <see cref="MenuNotice"/> over every other panel of the menu; OK dismisses it.</summary>
public sealed class NoticePanel : MonoBehaviour
{
    public GameObject? panel;
    public Text? title;
    public Text? body;
    private int shown = -1;

    protected override void Update()
    {
        var n = MenuNotice.Of(World);
        if (!n.Pending || n.Serial == shown || panel == null) return;
        shown = n.Serial;
        if (title != null) title.text = n.Title;
        if (body != null) body.text = n.Text;
        panel.SetActive(true);
    }

    public void Dismiss()
    {
        MenuNotice.Of(World).Clear();
        if (panel != null) panel.SetActive(false);
    }
}
