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

    private sealed class Mate
    {
        public required Player player;
        public required Text tag;
        // what the tag shows now: its text is made again only when one of these changes
        public string? nick;
        public bool alive, shown;
    }

    private readonly List<Mate> mates = new();
    private readonly List<Player> found = new();
    private float refresh;

    protected override void LateUpdate()
    {
        refresh -= Time.unscaledDeltaTime;
        if (refresh <= 0f) { refresh = 1f; Refresh(); }
        var cam = Camera.main;
        foreach (var m in mates)
        {
            var (mate, tag) = (m.player, m.tag);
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
        EngineObject.FindObjectsOfType(found);
        found.Remove(player!);
        bool changed = false;
        for (int i = mates.Count - 1; i >= 0; i--)
            if (mates[i].player == null || !found.Contains(mates[i].player)) { Destroy(mates[i].tag.gameObject); mates.RemoveAt(i); changed = true; }
        foreach (var p in found)
        {
            if (IndexOf(p) >= 0 || tagTemplate == null || layer == null) continue;
            mates.Add(new Mate { player = p, tag = Instantiate(tagTemplate, layer.transform) });
            changed = true;
        }
        foreach (var m in mates)
        {
            var nick = m.player.netView?.Owner?.NickName;
            if (m.shown && ReferenceEquals(nick, m.nick) && m.alive == m.player.isAlive) continue;
            (m.nick, m.alive, m.shown) = (nick, m.player.isAlive, true);
            m.tag.text = NameOf(m.player) + (m.alive ? "" : "  (DOWN)");
            changed = true;
        }
        if (roster != null && changed)
            roster.text = mates.Count == 0 ? "" : "TEAM  " + string.Join("  ·  ", mates.Select(m => NameOf(m.player) + (m.alive ? "" : " (DOWN)")));
    }

    private int IndexOf(Player p)
    {
        for (int i = 0; i < mates.Count; i++) if (mates[i].player == p) return i;
        return -1;
    }

    /// <summary>The name its owner chose, or a plain one for a copy without an owner.</summary>
    public static string NameOf(Player p) =>
        p.netView?.Owner?.NickName is { Length: > 0 } n ? n.ToUpperInvariant() : "OFFICER";
}
