namespace EntryTeam.Game.Frontend;

/// <summary>A text that shows a value as it changes (a slider's number, the chosen weapon's name).</summary>
public sealed class LiveText : MonoBehaviour
{
    public Text? text;
    public Func<string>? value;

    protected override void LateUpdate()
    {
        if (text != null && value != null) { var v = value(); if (text.text != v) text.text = v; }
    }
}
