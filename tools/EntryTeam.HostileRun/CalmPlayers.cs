/*
 * Measures, from the client side, how a server serves ordinary players while it is under load. The
 * constructor connects five clients and sets up the two rooms, pumping frames until each stage is
 * reached. From then on Step drives everything: it advances the host one frame, sends calls and
 * matches them against the receiving world's CallLog, then moves the visitor on. Results gather in
 * public fields for the caller to read at the end. Nothing is locked, so one thread must do all of
 * it.
 */
using System.Diagnostics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.HostileRun;

/// <summary>Call target on the calm players' door.</summary>
public sealed class CallLog : MonoBehaviour
{
    public readonly List<(int sender, int value)> values = new();
    [NetRpc(RpcSender.Anyone)] public void Mark(int value, NetMessageInfo info) => values.Add((info.Sender?.ActorNumber ?? 0, value));
}

/// <summary>
/// Well-behaved players: two rooms of two, each player calling the other every 50 ms, and a visitor that keeps
/// creating rooms, joining the calm rooms and leaving. Every call's delay and every failed or slow visit is kept.
/// </summary>
public sealed class CalmPlayers
{
    public const double LateSeconds = 1.0, SlowVisitSeconds = 3.0;

    private sealed class Player(World world, NetClient net)
    {
        public readonly World World = world;
        public readonly NetClient Net = net;
        /// <summary>
        /// Seq numbers this player's next call; Seen is how far the partner's CallLog has been read
        /// in search of this player's calls.
        /// </summary>
        public int Seq, Seen;
        /// <summary>
        /// Calls still without an outcome, by number. An entry leaves on delivery or when reported
        /// late, so a late call that arrives afterwards adds no delay.
        /// </summary>
        public readonly Dictionary<int, double> SentAt = new();
        public CallLog? Door => Find<CallLog>();
        /// <summary>
        /// Enters this player's own world for the lookup, as several worlds share the process. The
        /// result is null until the Mission scene has made the Door.
        /// </summary>
        public T? Find<T>() where T : Component { using var _ = World.Enter(); return GameObject.Find("Door")?.GetComponent<T>(); }
    }

    private readonly HeadlessHost host = new(1f / 60f);
    private readonly List<(Player a, Player b)> pairs = new();
    private readonly Player visitor;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Seconds on clock, with -1 for not set: visitAsked while a create or join awaits its answer,
    /// leaveAt while the visitor stays in a room.
    /// </summary>
    private double nextCall, visitAsked = -1, leaveAt = -1, idleUntil;
    private int cycle;
    private string? visitFailure;

    public readonly List<double> Delays = new();
    /// <summary>
    /// A single entry here turns the exit code of the run to 1.
    /// </summary>
    public readonly List<string> Failures = new();
    public int Visits, Calls;

    public CalmPlayers(int port)
    {
        for (int r = 0; r < 2; r++)
        {
            var (a, b) = (Make($"calm{r}a", port), Make($"calm{r}b", port));
            pairs.Add((a, b));
        }
        visitor = Make("visitor", port);
        Pump(() => pairs.All(p => p.a.Net.IsConnected && p.b.Net.IsConnected) && visitor.Net.IsConnected, "connect");
        for (int r = 0; r < pairs.Count; r++)
        {
            var (a, b) = pairs[r];
            a.Net.CreateRoom($"Calm{r}", new RoomOptions { MaxPlayers = 8 });
            Pump(() => a.Net.InRoom, "create");
            a.Net.LoadLevel("Mission");
            b.Net.JoinRoom($"Calm{r}");
            // Only a loads the level, so b's Door has to come from scene syncing; waiting for both
            // doors gives the first calls a target on each side.
            Pump(() => b.Net.InRoom && a.Door != null && b.Door != null, "join");
        }
    }

    private Player Make(string name, int port)
    {
        var w = new World(name);
        w.Log.Mute = true;
        NetClient net;
        Player player;
        using (w.Enter())
        {
            w.Scenes.Add("Menu", _ => { });
            w.Scenes.Add("Mission", _ => { var door = new GameObject("Door"); door.AddComponent<NetView>(); door.AddComponent<CallLog>(); });
            w.Scenes.LoadNow(0);
            net = NetSession.Client;
            net.SendRate = 0;
            net.GameVersion = Hostile.GameVersion;
            net.NickName = name;
            net.AutomaticallySyncScene = true;
            player = new Player(w, net);
            net.AddCallbackTarget(new VisitWatch(this, player));
        }
        host.Add(w);
        if (!net.Connect("127.0.0.1", port)) throw new InvalidOperationException($"{name} cannot connect");
        return player;
    }

    private sealed class VisitWatch(CalmPlayers owner, Player player) : INetCallbacks
    {
        public void OnJoinRoomFailed(short returnCode, string message) => owner.visitFailure = $"{player.World.Name}: join refused {returnCode} {message}";
        public void OnCreateRoomFailed(short returnCode, string message) => owner.visitFailure = $"{player.World.Name}: create refused {returnCode} {message}";
        /// <summary>
        /// A disconnect is recorded at once for any player, while a refusal waits in visitFailure
        /// so that Visit can also end the pending visit.
        /// </summary>
        public void OnDisconnected(DisconnectCause cause) => owner.Failures.Add($"{player.World.Name} disconnected: {cause} {player.Net.DisconnectMessage}");
    }

    private void Pump(Func<bool> until, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            host.Step();
            Thread.Sleep(1);
            if (sw.Elapsed.TotalSeconds > 15) throw new TimeoutException($"calm players: {what} did not happen");
        }
    }

    /// <summary>One frame of every calm world, the calls and the visits.</summary>
    public void Step()
    {
        host.Step();
        double now = clock.Elapsed.TotalSeconds;
        bool call = now >= nextCall;
        // Counted from now, not from the missed due time, so a slow frame causes no burst of
        // catch-up calls: due at 0.10 but run at 0.13, the next is due at 0.18.
        if (call) nextCall = now + 0.05;
        foreach (var (a, b) in pairs)
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                if (call && from.Door is { } door)
                {
                    from.SentAt[from.Seq] = now;
                    using (from.World.Enter()) door.GetComponent<NetView>()!.RPC(nameof(CallLog.Mark), RpcTarget.Others, from.Seq++);
                    Calls++;
                }
                var got = to.Door?.values;
                if (got == null) continue;
                // An attacker in the room may call the same door; only the partner's calls count.
                for (; from.Seen < got.Count; from.Seen++)
                    if (got[from.Seen].sender == from.Net.LocalActorNumber && from.SentAt.Remove(got[from.Seen].value, out double t)) Delays.Add(now - t);
                // Runs after the matching above, so a call found in this frame counts as
                // delivered. Removing entries while enumerating a Dictionary is allowed in .NET;
                // adding is not.
                foreach (var (seq, t) in from.SentAt)
                    if (now - t > LateSeconds) { Failures.Add($"{from.World.Name}: call {seq} not delivered within {LateSeconds} s"); from.SentAt.Remove(seq); }
            }
        Visit(now);
        Thread.Sleep(1);
    }

    private void Visit(double now)
    {
        var net = visitor.Net;
        if (visitAsked >= 0)
        {
            // Refusal, then success, then timeout: an answer seen only after 3.2 s still counts as
            // a visit, and as a failure too.
            if (visitFailure != null) { Failures.Add(visitFailure); visitFailure = null; visitAsked = -1; idleUntil = now + 0.2; }
            else if (net.InRoom) { Visits++; if (now - visitAsked > SlowVisitSeconds) Failures.Add($"visit {cycle} took {now - visitAsked:F1} s"); visitAsked = -1; leaveAt = now + 0.2; }
            else if (now - visitAsked > SlowVisitSeconds) { Failures.Add($"visit {cycle}: no answer within {SlowVisitSeconds} s"); visitAsked = -1; idleUntil = now + 1; }
            return;
        }
        if (leaveAt >= 0) { if (now >= leaveAt) { net.LeaveRoom(); leaveAt = -1; idleUntil = now + 0.2; } return; }
        if (now < idleUntil || !net.IsConnectedAndReady || net.InRoom) return;
        // Cycles 0, 1, 2, 3 create Visit1, join Calm0, join Calm1, create Visit4; names use the
        // already raised counter, so they do not repeat.
        int k = cycle++ % 3;
        if (k == 0) net.CreateRoom($"Visit{cycle}", new RoomOptions { MaxPlayers = 4 });
        else net.JoinRoom($"Calm{k - 1}");
        visitAsked = now;
    }

    public void Shutdown() => host.Shutdown();
}
