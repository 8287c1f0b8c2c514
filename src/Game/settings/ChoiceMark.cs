namespace EntryTeam.Game.Frontend;

/// <summary>Shows its mark while what it stands for holds: a chosen sight, a fitted silencer, a setting that is on.</summary>
public sealed class ChoiceMark : MonoBehaviour
{
    public GameObject? mark;
    public Func<bool>? isOn;

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (mark != null && isOn != null) { bool on = isOn(); if (mark.activeSelf != on) mark.SetActive(on); }
    }
}
