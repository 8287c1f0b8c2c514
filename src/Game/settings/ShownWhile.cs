namespace EntryTeam.Game.Frontend;

/// <summary>Closes itself once none of the panels it was opened over is open (the mission menu shut with Escape).</summary>
public sealed class ShownWhile : MonoBehaviour
{
    public GameObject?[] owners = [];

    protected override void LateUpdate()
    {
        foreach (var o in owners) if (o != null && o.activeInHierarchy) return;
        gameObject.SetActive(false);
    }
}
