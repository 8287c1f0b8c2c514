using EntryTeam.Net;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Bots;

/// <summary>
/// A room of bot officers on a server of someone else's (a dedicated one, or one behind a lossy link): the first
/// opens the room, the others join it, and every mission the master starts is played by all of them. Each bot is
/// its own client world; <see cref="Step"/> steps them in turn on the caller's thread. For soak runs and tests.
/// </summary>
public sealed class BotSquad : IDisposable
{
    private readonly List<BotMember> members = new();
    private readonly List<BotMember> left = new();
    private readonly string prefsDir = Path.Combine(Path.GetTempPath(), $"entryteam-squad-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public string RoomName { get; }

    /// <summary>The bots still playing (those that left or dropped out are in <see cref="Left"/>).</summary>
    public IReadOnlyList<BotMember> Members => members;
    public IReadOnlyList<BotMember> Left => left;

    public BotSquad(string host, int port, int size, string room = "SQUAD", LaunchEnvironment? like = null, bool mute = true)
    {
        RoomName = room;
        for (int i = 0; i < size; i++)
        {
            int n = i;
            var m = BotWorlds.Make($"squad{i + 1}", BotTeam.NamePrefix + (i + 1), prefsDir, like, s =>
            {
                s.host = host;
                s.port = port;
                s.room = room;
                s.opens = n == 0 ? size : 0;
            }, mute, out var error) ?? throw new InvalidOperationException($"bot {i + 1}: {error}");
            members.Add(m);
        }
    }

    /// <summary>One frame of every bot, the first (who opens the room) first.</summary>
    public void Step(float frame)
    {
        foreach (var m in members) { m.VoteIfStuck(); GameLoop.Step(m.World, frame); }
        for (int i = members.Count - 1; i >= 0; i--)
            if (members[i].Seat.Gone) { left.Add(members[i]); BotWorlds.Close(members[i]); members.RemoveAt(i); }
    }

    /// <summary>Every bot is in the room and sees the others there.</summary>
    public bool Seated => left.Count == 0 && members.All(m => m.Seat.Joined && m.Net.CurrentRoom?.PlayerCount == members.Count);

    /// <summary>The room's master client among the bots, if one of them is.</summary>
    public BotMember? Master => members.FirstOrDefault(m => m.Net.InRoom && m.Net.IsMasterClient);

    /// <summary>The master starts <paramref name="scene"/> for the room as the room screen's start does (the limit set to the head count).</summary>
    public bool Start(string scene)
    {
        var master = Master;
        if (master == null) return false;
        using (master.World.Enter())
        {
            var room = master.Net.CurrentRoom!;
            room.MaxPlayers = room.PlayerCount;
            master.Net.LoadLevel(scene);
        }
        return true;
    }

    /// <summary>In <paramref name="scene"/> on every bot (the mission's manager up).</summary>
    public bool InMission(string scene) => members.All(m => m.World.Scenes.Active.name == scene && HeadlessHost.In(m.World, () => Mission.GameManager.instance != null));

    /// <summary>Every bot still here has seen the result, or given up.</summary>
    public bool Ended => members.All(m => m.Officer.Report != null || m.Officer.Stuck != null);

    /// <summary>
    /// A bot leaves mid-mission the way a player does: the mission menu's exit (a master hands its role over
    /// first), or by quitting the game outright.
    /// </summary>
    public void Leave(BotMember m, bool quit)
    {
        if (!members.Remove(m)) return;
        left.Add(m);
        if (quit) { BotWorlds.Close(m); return; }
        using (m.World.Enter()) Mission.GameManager.instance?.ExitButton_OnClick();
        // A few frames so the hand-over and the goodbye leave before the world stops.
        for (int i = 0; i < 10; i++) { GameLoop.Step(m.World, 1f / 60f); Thread.Sleep(1); }
        BotWorlds.Close(m);
    }

    public void Dispose()
    {
        foreach (var m in members) BotWorlds.Close(m);
        members.Clear();
        try { Directory.Delete(prefsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>What every client must agree on at the end: outcome, letter and the four counters.</summary>
    public static string Verdict(BotMissionReport r) =>
        Verdict(r.Map, r.Outcome, r.Rating, r.HostilesArrested.ToString(), r.HostilesKilled.ToString(), r.WeaponsSecured.ToString(), r.UnAuthorizedForce.ToString());

    private static string Verdict(string map, string outcome, string rating, string arrested, string killed, string secured, string force) =>
        $"{map} {outcome} {rating} arrested {arrested} killed {killed} secured {secured} force {force}";

    /// <summary>
    /// What the bot's client shows on its result panel now, null before it shows one. The master's last counts can
    /// reach a client after its result came up, and the panel follows them: this, not the first look, is how the
    /// mission ended there.
    /// </summary>
    public static string? Shown(BotMember m) => HeadlessHost.In(m.World, () =>
    {
        var me = BotOfficer.LocalPlayer();
        if (me == null || !me.gameOverPanelActive) return null;
        string outcome = me.missionText?.text == Mission.MissionRating.CompletedText ? BotMissionReport.Completed : BotMissionReport.Failed;
        return Verdict(SceneManager.GetActiveScene().name, outcome, me.rating?.text ?? "", me.hostilesArrestedCount?.text ?? "",
            me.hostilesKilledCount?.text ?? "", me.weaponsSecuredCount?.text ?? "", me.unAuthorizedForceCount?.text ?? "");
    });

    /// <summary>Every bot still in shows one and the same result.</summary>
    public bool Agree => members.Count > 0 && members.Select(Shown).Distinct().Count() == 1 && Shown(members[0]) != null;
}
