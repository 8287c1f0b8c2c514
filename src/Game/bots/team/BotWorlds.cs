using EntryTeam.Net;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Bots;

/// <summary>Makes one bot's client world: the game's own entry with its menu, a bot officer and a seat for a room.</summary>
public static class BotWorlds
{
    /// <summary>
    /// A bot world built like <paramref name="like"/> (its content and settings), with preferences of its own in
    /// <paramref name="prefsDir"/> so a bot never writes the player's. Null, with the reason, when it cannot be built.
    /// </summary>
    public static BotMember? Make(string worldName, string nickName, string prefsDir, LaunchEnvironment? like, Action<BotSeat> seat, bool mute, out string error)
    {
        Directory.CreateDirectory(prefsDir);
        var env = new LaunchEnvironment
        {
            WorldName = worldName,
            PrefsPath = Path.Combine(prefsDir, worldName + ".json"),
            AssetsDirectory = like?.AssetsDirectory,
            RegisterContent = like?.RegisterContent,
            Prepare = w =>
            {
                w.Log.ConsoleLevel = LogLevel.Error;
                w.Log.Mute = mute;
                w.SetService<IUrlOpener>(new NoBrowser(w.Log));
            },
        };
        var options = new LaunchOptions { Name = nickName };
        if (!GameLauncher.TryBuildWorld(options, out var w, out error, env)) return null;
        using (w.Enter())
        {
            var officer = BotOfficer.Install(w);
            var go = new GameObject("BotSeat");
            var s = go.AddComponent<BotSeat>()!;
            seat(s);
            NetSession.ClientOf(w).NickName = nickName;
            EngineObject.DontDestroyOnLoad(go);
            return new BotMember(w, s, officer);
        }
    }

    /// <summary>Leaves with a goodbye to the server, then shuts the world down.</summary>
    public static void Close(BotMember m)
    {
        var net = m.Net;
        using (m.World.Enter())
        {
            if (net.IsConnected) net.Disconnect();
        }
        GameLoop.Shutdown(m.World);
    }

    // A bot has no one to show a page to.
    private sealed class NoBrowser(Logger log) : IUrlOpener
    {
        public void Open(string url) => log.Write(LogLevel.Info, $"a bot does not open links ({url})");
    }
}
