using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Frontend;

/// <summary>One game client world built through the game's own entry, with its own preferences and settings.</summary>
public sealed class MenuClient : LabClient
{
    public readonly string Dir;
    public readonly List<string> Warnings = new();
    public readonly List<string> Opened = new();

    private sealed class RecordingOpener(List<string> into) : IUrlOpener { public void Open(string url) => into.Add(url); }

    public MenuClient(string name, string regionsJson, LaunchOptions? options = null, Action<PreferenceStore>? prefs = null, string? dir = null, Action<World>? content = null)
    {
        Dir = dir ?? Directory.CreateTempSubdirectory("entryteam-menu-").FullName;
        File.WriteAllText(Path.Combine(Dir, MenuSettings.RegionsFile), regionsJson);
        File.WriteAllText(Path.Combine(Dir, MenuSettings.LinksFile), """{ "video": "https://example.org/v", "chat": "https://example.org/c" }""");
        var env = new LaunchEnvironment
        {
            WorldName = name,
            PrefsPath = Path.Combine(Dir, name + "-prefs.json"),
            AssetsDirectory = Dir,
            RegisterContent = content ?? TestContent.Register,
            Prepare = w =>
            {
                Adopt(w);
                w.SetService<IUrlOpener>(new RecordingOpener(Opened));
                w.Log.Message += (level, text) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(text); };
                if (prefs != null)
                {
                    var store = new PreferenceStore(Path.Combine(Dir, name + "-prefs.json"));
                    prefs(store);
                    store.Save();
                    w.SetService(store);
                }
            },
        };
        Assert.True(GameLauncher.TryBuildWorld(options ?? new LaunchOptions(), out _, out var error, env), error);
        In(() => Net.SendRate = 0);
    }

    public MenuRefs Refs => In(() => MenuRefs.Of(World))!;
    public Launcher L => Refs.launcher;

    /// <summary>Presses a visible button: what a player's tap does once routed to it.</summary>
    public void Click(Button b)
    {
        Assert.True(b.gameObject.activeInHierarchy, $"button '{b.gameObject.name}' is not on screen");
        In(() => b.onClick.Invoke());
    }

    public void Click(string name) => Click(Refs.buttons[name]);
    public bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    public static string Regions(int port) => $$"""{ "fixedRegion": "test", "regions": { "test": "127.0.0.1:{{port}}", "local": "local" } }""";
}

/// <summary>A real server on 127.0.0.1 (its own thread) and game client worlds stepped in turn.</summary>
public sealed class MenuLab : Lab<MenuClient>
{
    public MenuLab() : base(LabLink.Udp, new ServerOptions { GameVersion = GameLauncher.GameVersion }) { }

    public MenuClient Add(string name, Action<PreferenceStore>? prefs = null, string? dir = null, Action<World>? content = null) =>
        Add(new MenuClient(name, MenuClient.Regions(ConnectPort), prefs: prefs, dir: dir, content: content));

    /// <summary>A client that has named itself before, so the lobby skips the name screen.</summary>
    public MenuClient AddNamed(string name, Action<World>? content = null) =>
        Add(name, p => { p.SetInt("hasName", 1); p.SetString("playerName", name); }, content: content);

    /// <summary>Steps one client alone: the others hear nothing meanwhile.</summary>
    public void StepOnly(MenuClient c, int n) { for (int i = 0; i < n; i++) { GameLoop.Step(c.World, Host.FrameTime); Thread.Sleep(1); } }

    /// <summary>Start screen to the lobby buttons, as the player goes there.</summary>
    public void ToLobby(MenuClient c)
    {
        c.Click("PlayOnline");
        Assert.True(Pump(() => c.Shown(c.L.menuButtons) || c.Shown(c.L.nameInputScreen)), $"{c.World.Name} did not reach the lobby");
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var d in Clients.Select(c => c.Dir).Distinct()) try { Directory.Delete(d, true); } catch (IOException) { }
    }
}

/// <summary>The scene list the menu tests run on: the menu and two small missions that spawn a player per actor.</summary>
public static class TestContent
{
    public static readonly Vector3[] Spawns = [new(0, 0, 0), new(3, 0, 0), new(6, 0, 0), new(9, 0, 0)];

    /// <summary>The game's own content and shipped maps.</summary>
    public static void RegisterGame(World w)
    {
        GameContent.Register(w, GameContent.All);
        GameScenes.Register(w, MapLoader.MapsDirectory());
    }

    private static void RegisterPlayer(World w) =>
        w.Templates.Register("Player", () =>
        {
            var go = new GameObject("Player") { tag = "Player" };
            go.AddComponent<NetView>();
            go.AddComponent<NetTransformView>();
            return go;
        });

    public static void Register(World w)
    {
        w.Scenes.Add(MenuScene.SceneName, MenuScene.Build);
        w.Scenes.Add("SUBURBAN HOUSE", _ => new GameObject("Spawner").AddComponent<TestSpawner>());
        w.Scenes.Add("RIVERSIDE SCHOOL", _ => new GameObject("Spawner").AddComponent<TestSpawner>());
        RegisterPlayer(w);
    }
}

public sealed class TestSpawner : MonoBehaviour
{
    protected override void Start()
    {
        if (!NetSession.InRoom) return;
        int slot = Array.IndexOf(NetSession.PlayerList, NetSession.LocalPlayer);
        NetSession.Instantiate("Player", TestContent.Spawns[Math.Max(0, slot)], Quaternion.Identity);
    }
}
