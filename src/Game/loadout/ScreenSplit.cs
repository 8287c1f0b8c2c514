namespace EntryTeam.Game.Loadout;

/// <summary>
/// A card beside the 3D view on a wide screen (card left, view right) and under it on a tall one (view above):
/// the view area is what the card leaves.
/// </summary>
public sealed class ScreenSplit : MonoBehaviour
{
    public RectTransform? card;
    public RectTransform? area;
    public float margin = 30f;

    protected override void Update()
    {
        if (card == null || area == null) return;
        var s = ScreenState.Of(World);
        var size = card.rect.size;
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        if (s.width >= s.height)
        {
            card.anchorMin = card.anchorMax = card.pivot = new Vector2(0f, 0.5f);
            card.anchoredPosition = new Vector2(margin, 0f);
            area.offsetMin = new Vector2(margin * 2f + size.X, margin);
            area.offsetMax = new Vector2(-margin, -margin);
        }
        else
        {
            card.anchorMin = card.anchorMax = card.pivot = new Vector2(0.5f, 0f);
            card.anchoredPosition = new Vector2(0f, margin);
            area.offsetMin = new Vector2(margin, margin * 2f + size.Y);
            area.offsetMax = new Vector2(-margin, -margin);
        }
    }
}
