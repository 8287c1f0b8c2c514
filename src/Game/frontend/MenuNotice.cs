namespace EntryTeam.Game.Frontend;

/// <summary>
/// Something the player must be told when the menu next shows (or at once, when it shows already): why the
/// connection ended, why the mission was left. It outlives scene loads; a newer notice replaces an unread one,
/// since it says where things stand now.
/// </summary>
public sealed class MenuNotice
{
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";
    public bool Pending { get; private set; }
    /// <summary>Bumped by every post, so a panel showing an older one refreshes.</summary>
    public int Serial { get; private set; }

    public static MenuNotice Of(World w) => w.RequireService<MenuNotice>();

    public void Post(string title, string text)
    {
        Title = title;
        Text = text;
        Pending = true;
        Serial++;
    }

    public void Clear() => Pending = false;
}
