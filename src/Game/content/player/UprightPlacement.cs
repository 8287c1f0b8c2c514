namespace EntryTeam.Game.Content;

/// <summary>Moves an element to another anchor and position when the screen turns taller than wide (a phone held upright), and back.</summary>
public sealed class UprightPlacement : MonoBehaviour
{
    public Vector2 wideAnchor, wideAt, uprightAnchor, uprightAt;

    private bool? placedUpright;

    // Only when the screen turns: a place the player chose in the layout editor stays until then.
    protected override void LateUpdate()
    {
        var s = ScreenState.Of(World);
        bool upright = s.height > s.width;
        if (placedUpright == upright) return;
        placedUpright = upright;
        var rt = RectTransform.Of(gameObject);
        var (anchor, at) = upright ? (uprightAnchor, uprightAt) : (wideAnchor, wideAt);
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = at;
    }

    public static void Add(RectTransform rt, Vector2 uprightAnchor, Vector2 uprightAt)
    {
        var u = rt.gameObject.AddComponent<UprightPlacement>();
        u.wideAnchor = rt.anchorMin;
        u.wideAt = rt.anchoredPosition;
        u.uprightAnchor = uprightAnchor;
        u.uprightAt = uprightAt;
    }
}
