using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using static EntryTeam.Game.Frontend.MenuStyle;

namespace EntryTeam.Game.Frontend;

/// <summary>The best letter this device reached on a map, shown at the right end of the map's button ("-" before the first).</summary>
internal static class MapRating
{
    public static Button Show(Button button, MenuMap map)
    {
        string key = World.Current.GetService<GameScenes.Catalog>()?.Find(map.SceneName)?.RatingKey ?? "";
        string best = MissionRating.StoredBest(key);
        float height = RectTransform.Of(button.gameObject).sizeDelta.Y;
        var right = new Vector2(1f, 0.5f);
        Pin(Label(button.transform, "BestCaption", "BEST", SmallSize, new Vector2(90f, height), TextAnchor.MiddleRight, Muted), right, new Vector2(-130f, 0f));
        Pin(Label(button.transform, "Best", best, 48, new Vector2(60f, height), TextAnchor.MiddleCenter, best == MissionRating.None ? Muted : Accent), right, new Vector2(-50f, 0f));
        return button;
    }
}
