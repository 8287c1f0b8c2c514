using System.Diagnostics;
using EntryTeam.HostileRun;

namespace EntryTeam.Net.Tests;

/// <summary>
/// Well-behaved players beside an attack: two in a room calling each other every 50 ms, and a visitor that
/// keeps creating rooms and joining rooms (the calm one, and any others it is given) and leaving again.
/// Records every call's delay and every failed or slow create and join.
/// </summary>
public sealed class Bystanders
{
    public const double MaxCallDelay = 1.0, MaxJoinSeconds = 3.0;

    private readonly NetLab lab;
    private readonly TestClient a, b, visitor;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<int, double> sentAt = new();
    private int seq, seen, cycle;
    private double nextCall, visitAsked = -1, leaveAt = -1, idleUntil;
    public readonly List<double> Delays = new();
    public readonly List<string> Failures = new();
    public int Visits;
    /// <summary>Rooms the visitor also joins in turn (the attacked room, where joining it makes sense).</summary>
    public readonly List<string> AlsoVisit = new();
    public readonly List<IDisposable> Attackers = new();
    private readonly List<HostileClient> raw = new();

    public Bystanders(NetLab lab, Func<IClientTransport>? transport = null)
    {
        this.lab = lab;
        a = lab.Add("calm-a", transport);
        b = lab.Add("calm-b", transport);
        visitor = lab.Add("visitor", transport);
        foreach (var c in new[] { a, b, visitor }) { c.Net.AutomaticallySyncScene = true; Assert.True(c.Net.Connect("127.0.0.1", lab.ConnectPort)); }
        Assert.True(lab.Pump(() => a.Net.IsConnected && b.Net.IsConnected && visitor.Net.IsConnected), "bystanders did not connect");
        a.Net.CreateRoom("Calm", new RoomOptions { MaxPlayers = 8 });
        Assert.True(lab.Pump(() => a.Net.InRoom));
        a.Net.LoadLevel("Mission");
        b.Net.JoinRoom("Calm");
        Assert.True(lab.Pump(() => b.Net.InRoom && b.SceneSink("Door") != null && a.SceneSink("Door") != null), "bystanders did not reach the mission");
    }

    public HostileClient Raw(string nick = "raw", string bind = "127.0.0.1")
    {
        var p = new HostileClient(lab.ConnectPort, nick, bind);
        raw.Add(p);
        Attackers.Add(p);
        return p;
    }

    /// <summary>The first peer creates the room, the others join it in turn.</summary>
    public void Room(string name, params HostileClient[] members)
    {
        Assert.True(Run(3, () => members.All(m => m.Connected)), "raw peers did not connect");
        members[0].CreateRoom(name);
        Assert.True(Run(3, () => members[0].Actor > 0), $"{name} was not created");
        foreach (var m in members.Skip(1)) { m.JoinRoom(name); Assert.True(Run(3, () => m.Actor > 0), $"{name} was not joined"); }
    }

    /// <summary>Steps the worlds and the attackers for <paramref name="seconds"/>, or until the condition holds.</summary>
    public bool Run(double seconds, Func<bool>? until = null) =>
        lab.Pump(() => { Tick(); return until != null && until(); }, seconds);

    public void Tick()
    {
        foreach (var p in raw) p.Poll();
        double now = clock.Elapsed.TotalSeconds;
        if (now >= nextCall)
        {
            nextCall = now + 0.05;
            sentAt[seq] = now;
            a.SceneSink("Door")!.GetComponent<NetView>()!.RPC("Mark", RpcTarget.Others, seq++);
        }
        var calls = b.SceneSink("Door")!.calls;
        for (; seen < calls.Count; seen++)
            if (sentAt.Remove(calls[seen].value, out double t)) Delays.Add(now - t);
        Visit(now);
    }

    private void Visit(double now)
    {
        var net = visitor.Net;
        if (visitAsked >= 0)
        {
            var failed = visitor.Rec.events.FirstOrDefault(e => e.StartsWith("joinFailed") || e.StartsWith("createFailed"));
            if (failed != null) { Failures.Add($"visit {cycle}: {failed}"); visitor.Rec.events.Clear(); visitAsked = -1; idleUntil = now + 0.1; return; }
            if (net.InRoom) { Visits++; if (now - visitAsked > MaxJoinSeconds) Failures.Add($"visit {cycle} took {now - visitAsked:F1} s"); visitAsked = -1; leaveAt = now + 0.1; }
            else if (now - visitAsked > MaxJoinSeconds) { Failures.Add($"visit {cycle}: no answer in {MaxJoinSeconds} s"); visitAsked = -1; idleUntil = now + 1; }
            return;
        }
        if (leaveAt >= 0) { if (now >= leaveAt) { net.LeaveRoom(); leaveAt = -1; idleUntil = now + 0.1; } return; }
        if (now < idleUntil || !net.IsConnectedAndReady || net.InRoom) return;
        if (!net.IsConnected) { Failures.Add("the visitor lost its connection"); idleUntil = double.MaxValue; return; }
        visitor.Rec.events.Clear();
        var targets = new List<string> { "", "Calm" };
        targets.AddRange(AlsoVisit);
        string room = targets[cycle++ % targets.Count];
        if (room.Length == 0) net.CreateRoom($"Visit-{cycle}", new RoomOptions { MaxPlayers = 4 });
        else net.JoinRoom(room);
        visitAsked = now;
    }

    /// <summary>Every call arrived within <see cref="MaxCallDelay"/>, every visit was answered in time, and the visitor kept going.</summary>
    public void AssertServed(int minVisits = 2)
    {
        double now = clock.Elapsed.TotalSeconds;
        var late = sentAt.Where(kv => now - kv.Value > MaxCallDelay).Select(kv => kv.Key).ToArray();
        Assert.True(late.Length == 0, $"{late.Length} calls never arrived (of {seq}); the server stopped serving the calm room");
        Assert.True(Delays.Count > 0 && Delays.Max() < MaxCallDelay, $"slowest call took {(Delays.Count > 0 ? Delays.Max() : 0):F2} s");
        Assert.True(Failures.Count == 0, string.Join("; ", Failures));
        Assert.True(Visits >= minVisits, $"the visitor got into only {Visits} rooms");
    }
}
