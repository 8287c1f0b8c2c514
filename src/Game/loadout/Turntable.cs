namespace EntryTeam.Game.Loadout;

/// <summary>Turns what stands on it slowly about the vertical, so every side shows in turn.</summary>
public sealed class Turntable : MonoBehaviour
{
    public float degreesPerSecond = 24f;

    // the menu's time, which runs even if a mission left the clock stopped
    protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.unscaledDeltaTime, 0f, Space.Self);
}
