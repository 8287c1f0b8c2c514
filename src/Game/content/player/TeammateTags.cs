using EntryTeam.Game.Players;

namespace EntryTeam.Game.Content;

/// <summary>
/// The other officers' names over their heads, and the team on the HUD: who is in the mission and who is down.
/// The list of players is looked up once a second; the tags follow the heads every frame.
/// </summary>
public sealed class TeammateTags : MonoBehaviour
{
    public Player? player;
    /// <summary>Fills the screen; the tags are placed in it by the fraction of the view their heads are at.</summary>
    public RectTransform? layer;
    public Text? tagTemplate;
    public Text? roster;
    public float headHeight = 2.05f;
    /// <summary>Farther than this a name is not shown over the head (the roster still lists it).</summary>
    public float maxDistance = 60f;

    private readonly List<(Player mate, Text tag)> mates = new();
    private float refresh;

    protected override void LateUpdate()
    {
        refresh -= Time.unscaledDeltaTime;
        if (refresh <= 0f) { refresh = 1f; Refresh(); }
        var cam = Camera.main;
        foreach (var (mate, tag) in mates)
        {
            bool shown = false;
            if (cam != null && mate != null && mate.gameObject.activeInHierarchy)
            {
                var head = mate.transform.position + new Vector3(0f, headHeight, 0f);
                var v = cam.WorldToViewportPoint(head);
                shown = v.Z > 0.3f && v.Z < maxDistance && v.X is > 0f and < 1f && v.Y is > 0f and < 1f;
                if (shown)
                {
                    var rt = tag.rectTransform;
                    rt.anchorMin = rt.anchorMax = new Vector2(v.X, v.Y);
                    rt.anchoredPosition = Vector2.Zero;
                }
            }
            if (tag.gameObject.activeSelf != shown) tag.gameObject.SetActive(shown);
        }
    }

    private void Refresh()
    {
        var others = EngineObject.FindObjectsOfType<Player>().Where(p => p != player && p.gameObject.activeInHierarchy).ToList();
        for (int i = mates.Count - 1; i >= 0; i--)
            if (mates[i].mate == null || !others.Contains(mates[i].mate)) { Destroy(mates[i].tag.gameObject); mates.RemoveAt(i); }
        foreach (var p in others)
        {
            if (mates.Exists(m => m.mate == p) || tagTemplate == null || layer == null) continue;
            var tag = Instantiate(tagTemplate, layer.transform);
            mates.Add((p, tag));
        }
        foreach (var (mate, tag) in mates) tag.text = NameOf(mate) + (mate.isAlive ? "" : "  (DOWN)");
        if (roster != null)
            roster.text = mates.Count == 0 ? "" : "TEAM  " + string.Join("  ·  ", mates.Select(m => NameOf(m.mate) + (m.mate.isAlive ? "" : " (DOWN)")));
    }

    /// <summary>The name its owner chose, or a plain one for a copy without an owner.</summary>
    public static string NameOf(Player p) =>
        p.netView?.Owner?.NickName is { Length: > 0 } n ? n.ToUpperInvariant() : "OFFICER";
}
