using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The window's title with the player's name in it, so two copies on one desktop can be told apart: the name in
/// play, else the one given with --name, else the stored one.
/// </summary>
public sealed class WindowTitle(World world)
{
    public const string Game = "Entry Team";
    private string name = "\0", title = Game;

    public string Current
    {
        get
        {
            string now = NameOf(world);
            if (now != name) { name = now; title = now.Length > 0 ? $"{Game} · {now}" : Game; }
            return title;
        }
    }

    private static string NameOf(World w)
    {
        string nick = NetSession.ClientOf(w).NickName;
        if (nick.Length > 0) return Nickname.Clean(nick);
        if (MenuContext.Of(w).Options.Name is { Length: > 0 } given) return given;
        var prefs = w.GetService<PreferenceStore>();
        return prefs != null && prefs.GetInt("hasName", 0) != 0 ? Nickname.Clean(prefs.GetString("playerName", "")) : "";
    }
}
