using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>
/// A bot officer for one client world: plays that client's player through the scripted input device only (keys,
/// mouse, the same controls a person presses), votes at the end, and keeps the result it saw. In the menu it
/// does nothing; the command line drives the menu.
/// </summary>
public sealed class BotOfficer : MonoBehaviour
{
    public ScriptedInputDevice? device;

    /// <summary>Set once the result panel has been shown on this client.</summary>
    public BotMissionReport? Report { get; private set; }
    /// <summary>Why the bot gave up, once it has.</summary>
    public string? Stuck { get; private set; }

    /// <summary>Mission seconds without a change to any counter before the bot gives up.</summary>
    public const float NoProgressSeconds = 240f;

    /// <summary>Each decision as it is taken, for a reader following the run.</summary>
    public Action<string>? Trace;

    private readonly BotBrain brain = new();
    private BotInput? input;
    private BotContext? context;
    private (int, int, int, int, int, int) progressMark = (int.MinValue, 0, 0, 0, 0, 0);
    private float progressAt;
    private int errorsLogged;
    private bool downTraced;
    private int missionFrames;
    private float missionSeconds;
    private string map = "";
    private Logger? log;

    /// <summary>Installs a scripted input device into <paramref name="w"/> and a bot that lives across scenes.</summary>
    public static BotOfficer Install(World w)
    {
        using var _ = w.Enter();
        var device = ScriptedInputDevice.Install(w);
        var go = new GameObject("BotOfficer");
        var bot = go.AddComponent<BotOfficer>()!;
        bot.device = device;
        w.SetService(bot);
        DontDestroyOnLoad(go);
        return bot;
    }

    /// <summary>The bot installed in <paramref name="w"/>, if any.</summary>
    public static BotOfficer? Of(World w) => w.GetService<BotOfficer>();

    /// <summary>Seconds of mission time played so far on this client (from the mission scene's first frame).</summary>
    public float MissionSeconds => missionSeconds;

    protected override void Awake()
    {
        log = World.Log;
        log.Message += CountError;
    }

    protected override void OnDestroy()
    {
        if (log != null) log.Message -= CountError;
    }

    private void CountError(LogLevel level, string text)
    {
        if (level >= LogLevel.Error) errorsLogged++;
    }

    protected override void Update()
    {
        if (device == null) return;
        if (SceneManager.GetActiveScene().buildIndex <= 0) { device.ReleaseAllKeys(); return; }
        map = SceneManager.GetActiveScene().name;
        if (Report != null || Stuck != null) return;
        var me = LocalPlayer();
        var gm = GameManager.instance;
        if (me == null || gm == null) return;
        missionFrames++;
        float dt = Time.unscaledDeltaTime;
        missionSeconds += dt;
        if (me.missionFailPanel != null && me.missionFailPanel.activeInHierarchy) { Finish(me, gm); return; }
        context ??= new BotContext(World, input ??= new BotInput(device), new BotPerception());
        // taken each frame: a team sets its listener after the bot is installed, and with none nothing is formatted
        context.trace = Trace;
        if (!me.isAlive)
        {
            if (!downTraced) { downTraced = true; context.Trace($"down at {BotWalker.Show(me.transform.position)} (last job: {brain.Job})"); }
            input!.ReleaseAll();
            return;
        }
        context.me = me;
        context.now = missionSeconds;
        context.dt = dt;
        context.sight.Refresh(missionSeconds);
        // the first movement of the mouse puts the controls into desktop mode and captures it
        if (me.desktop is { mode: not InputMode.Desktop }) device.MoveMouseBy(new Vector2(1f, 0f));
        brain.Step(context);
        input!.EndFrame(me);
        WatchProgress(gm);
    }

    /// <summary>Gives up when nothing the mission counts has changed for <see cref="NoProgressSeconds"/>.</summary>
    private void WatchProgress(GameManager gm)
    {
        var mark = (gm.noOfEnemies, gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.votes, gm.score);
        if (mark != progressMark) { progressMark = mark; progressAt = missionSeconds; return; }
        if (missionSeconds - progressAt < NoProgressSeconds) return;
        Stuck = $"nothing moved the mission on for {NoProgressSeconds:0} s (last job: {brain.Job}{(brain.WalkerFailure is { } f ? $"; {f}" : "")})";
        input?.ReleaseAll();
        Trace?.Invoke(Stuck);
    }

    private void Finish(Player me, GameManager gm)
    {
        input?.ReleaseAll();
        device!.ReleaseAllKeys();
        bool completed = gm.noOfEnemies <= 0;
        Report = new BotMissionReport(map, completed ? BotMissionReport.Completed : BotMissionReport.Failed,
            me.rating?.text ?? (completed ? MissionRating.Letter(gm.unAuthorizedForce) : MissionRating.Failed),
            gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.unAuthorizedForce, gm.score,
            missionSeconds, missionFrames, errorsLogged);
    }

    internal static Player? LocalPlayer()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag("Player"))
            if (go.GetComponent<Player>() is { IsMine: true } p) return p;
        return null;
    }
}
