using EntryTeam.Net;

namespace EntryTeam.Game.Bots;

/// <summary>One bot of a team: its own client world, its seat in the owner's room and the officer playing it.</summary>
public sealed class BotMember
{
    public readonly World World;
    public readonly BotSeat Seat;
    public BotOfficer Officer { get; private set; }
    /// <summary>Every line of warning or worse the bot's world logged.</summary>
    public readonly List<string> Errors = new();

    public BotMember(World world, BotSeat seat, BotOfficer officer)
    {
        World = world;
        Seat = seat;
        Officer = officer;
        Officer.Trace = Keep;
        world.Log.Message += (level, text) =>
        {
            if (level >= LogLevel.Error) lock (Errors) Errors.Add(text);
            if (level >= LogLevel.Warning) Keep($"{level}: {text}");
        };
        // An officer keeps the result of the mission it played; the next mission the room starts gets a fresh one.
        world.Scenes.sceneLoaded += scene =>
        {
            if (scene.buildIndex <= 0 || (Officer.Report == null && Officer.Stuck == null)) return;
            EngineObject.Destroy(Officer.gameObject);
            Officer = BotOfficer.Install(World);
            Officer.Trace = Keep;
            lock (recent) recent.Clear();
        };
    }

    private const int RecentLines = 120;
    private readonly Queue<string> recent = new();

    /// <summary>The bot's latest decisions and warnings in this mission, so a mission that does not end says what the bot was at.</summary>
    public string[] Recent() { lock (recent) return recent.ToArray(); }

    private void Keep(string line)
    {
        lock (recent)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentLines) recent.Dequeue();
        }
    }

    /// <summary>
    /// A bot that gave up still votes once the vote is up, through its input as ever: the room's result waits
    /// for every player's vote, the human's team mates' too.
    /// </summary>
    public void VoteIfStuck()
    {
        if (Officer.Stuck == null || Officer.device is not { } device) return;
        using (World.Enter())
        {
            if (BotOfficer.LocalPlayer() is { } me && Players.PlayerControls.Vote.IsAvailable(me)) device.Tap(KeyCode.V);
        }
    }

    /// <summary>Whether the bot's officer is down (a dead bot plays on as a spectator and reports nothing).</summary>
    public bool Down
    {
        get { using (World.Enter()) return BotOfficer.LocalPlayer() is { isAlive: false }; }
    }

    public NetClient Net => NetSession.ClientOf(World);
    public string Name => World.Name;
}
