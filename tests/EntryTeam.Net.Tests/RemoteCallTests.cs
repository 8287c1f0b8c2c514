using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>A hostile peer's calls, written past the sender's own checks, against the clients of a real server.</summary>
public class RemoteCallTests
{
    private static readonly Vector3 Inf = new(0f, float.PositiveInfinity, 0f);
    private static readonly Quaternion NaNRotation = new(float.NaN, 0f, 0f, 1f);

    private static object?[] Typed(float f, Vector3 v, Quaternion q) => [7, f, true, "s", v, q, new[] { 1 }, new[] { "a" }];

    /// <summary>Target ("GameManager", "Door", or "player": the master's own player), method, values, a word of the refusal.</summary>
    public static TheoryData<string, string, object?[], string> Attacks => new()
    {
        { "GameManager", "Secret", [], "not remotely callable" },
        { "Door", "MasterOnly", [Vector3.Zero, Quaternion.Identity], "no component of 'Door'" }, // another component's method
        { "player", "Secret", [], "not remotely callable" },
        { "Door", "Mark", ["seven"], "must be Int32" },
        { "Door", "Mark", [], "takes 1 values" },
        { "Door", "Mark", [1, 2], "takes 1 values" },
        { "Door", "Mark", [null], "got null" },
        { "GameManager", "MasterOnly", [Vector3.Zero, Quaternion.Identity], "only the master client" },
        { "player", "OwnerOnly", [5], "only the owner" },
        { "GameManager", "OwnerOnly", [5], "only the owner" }, // a scene object belongs to the master
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_call_that_is_not_allowed_is_refused_counted_and_changes_nothing(string where, string method, object?[] args, string why)
    {
        var lab = new MemoryLab(2);
        lab.Mission();
        var (master, attacker) = (lab.Clients[0], lab.Clients[1]);
        int viewId = master.In(() => (where == "player" ? master.MyPlayer() : GameObject.Find(where)!).GetComponent<NetView>()!.viewID);
        string before = master.CallState();

        attacker.Net.SendUncheckedRpc(viewId, method, 0, 0, args);
        lab.AssertStillPlaying(99); // an honest call sent after it arrives, so the attack has been handled

        Assert.Equal(1, master.Net.RefusedCalls);
        Assert.Contains(master.Errors, e => e.Contains($"refused RPC '{method}'") && e.Contains(why));
        Assert.Equal(before, master.CallState().Replace("Door:99", "Door:"));
        Assert.True(master.Net.InRoom && attacker.Net.InRoom); // one refusal is not yet a reason to part
    }

    public static TheoryData<object?[]> NotFinite => new()
    {
        { Typed(float.NaN, Vector3.One, Quaternion.Identity) },
        { Typed(1f, Inf, Quaternion.Identity) },
        { Typed(1f, Vector3.One, NaNRotation) },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_number_that_is_not_finite_is_a_fault_of_its_sender_at_the_server_and_never_relayed(object?[] args)
    {
        var lab = new MemoryLab(2);
        lab.Mission();
        var (master, attacker) = (lab.Clients[0], lab.Clients[1]);
        string before = master.CallState();
        attacker.Net.SendUncheckedRpc(2, "Typed", 0, 0, args);
        lab.AssertStillPlaying(99);
        Assert.Equal(1, lab.Server.Stats.BadMessages);
        Assert.Equal(before, master.CallState().Replace("Door:99", "Door:"));
    }

    [Fact]
    public void The_same_calls_from_the_players_they_are_meant_for_run()
    {
        var lab = new MemoryLab(2);
        lab.Mission();
        var (master, other) = (lab.Clients[0], lab.Clients[1]);
        var theirs = other.MyPlayer().GetComponent<NetView>()!;
        other.In(() => theirs.RPC(nameof(Guarded.OwnerOnly), RpcTarget.All, 5));
        var gm = master.In(() => GameObject.Find("GameManager")!.GetComponent<NetView>()!);
        master.In(() => gm.RPC(nameof(Guarded.MasterOnly), RpcTarget.All, Vector3.One, Quaternion.Identity));
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.CallState().Contains("owner 5") && c.CallState().Contains("master"))));
        Assert.All(lab.Clients, c => Assert.Equal(0, c.Net.RefusedCalls));
    }

    [Fact]
    public void A_mistaken_send_is_refused_where_it_is_made_and_reaches_no_one()
    {
        var lab = new MemoryLab(2);
        lab.Mission();
        var (master, other) = (lab.Clients[0], lab.Clients[1]);
        var door = other.In(() => GameObject.Find("Door")!.GetComponent<NetView>()!);
        var gm = other.In(() => GameObject.Find("GameManager")!.GetComponent<NetView>()!);
        other.In(() =>
        {
            door.RPC("Mrak", RpcTarget.All, 1);                                         // a typo: not even run here
            gm.RPC(nameof(Guarded.Secret), RpcTarget.All);                              // not remotely callable
            gm.RPC(nameof(Guarded.MasterOnly), RpcTarget.All, Vector3.Zero, Quaternion.Identity); // not the master
            door.RPC(nameof(CallSink.Mark), RpcTarget.Others, 1.5f);                    // wrong type
        });
        var masterGm = master.In(() => GameObject.Find("GameManager")!.GetComponent<NetView>()!);
        master.In(() => masterGm.RPC(nameof(Guarded.MasterOnly), RpcTarget.All, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity));
        lab.AssertStillPlaying(1);
        // Only the master's marker reached the doors; nothing of the mistakes ran anywhere.
        Assert.All(lab.Clients, c => Assert.Equal([1], c.SceneSink("Door")!.calls.Select(x => x.value)));
        Assert.All(lab.Clients, c => Assert.Empty(c.In(() => GameObject.Find("GameManager")!.GetComponent<Guarded>()!.ran)));
        Assert.Equal(4, other.Errors.Count(e => e.Contains("not sent")));
        Assert.Contains(master.Errors, e => e.Contains("not sent") && e.Contains("not a finite number"));
        Assert.Equal(0, master.Net.RefusedCalls);
    }

    [Fact]
    public void Repeated_refused_calls_make_a_client_ignore_the_sender_and_the_master_has_it_disconnected()
    {
        using var lab = new NetLab(3);
        foreach (var c in lab.Clients) c.Net.AutomaticallySyncScene = true;
        lab.JoinAll("Faults");
        lab[0].Net.LoadLevel("Mission");
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.SceneSink("Door") != null)));
        var (master, bystander, attacker) = (lab[0], lab[1], lab[2]);
        int gm = master.In(() => GameObject.Find("GameManager")!.GetComponent<NetView>()!.viewID);

        // Aimed at the bystander alone: it stops listening, but its word does not remove anyone.
        for (int i = 0; i < 30; i++) attacker.Net.SendUncheckedRpc(gm, "Secret", 2, bystander.Net.LocalActorNumber);
        Assert.True(lab.Pump(() => bystander.Net.IgnoredSenders.Contains(attacker.Net.LocalActorNumber)));
        var door = attacker.In(() => GameObject.Find("Door")!.GetComponent<NetView>()!);
        attacker.In(() => door.RPC(nameof(CallSink.Mark), RpcTarget.Others, 5));
        Assert.True(lab.Pump(() => master.SceneSink("Door")!.calls.Any(c => c.value == 5)));
        lab.Frames(10);
        Assert.Empty(bystander.SceneSink("Door")!.calls);
        Assert.True(attacker.Net.InRoom);
        // Errors are summed up, not written once per call.
        Assert.InRange(bystander.Errors.Count(e => e.Contains("refused")), 1, 3);

        // Aimed at the master: it asks the server, which disconnects the attacker; the others play on.
        for (int i = 0; i < 30; i++) attacker.Net.SendUncheckedRpc(gm, nameof(Guarded.MasterOnly), 3, 0, Vector3.Zero, Quaternion.Identity);
        Assert.True(lab.Pump(() => attacker.Rec.disconnected != null));
        Assert.Equal(DisconnectCause.ProtocolViolation, attacker.Rec.disconnected);
        Assert.Contains("refused by the master client", attacker.Net.DisconnectMessage);
        Assert.True(lab.Pump(() => master.Net.PlayerList.Length == 2 && bystander.Net.PlayerList.Length == 2));
        var masterDoor = master.In(() => GameObject.Find("Door")!.GetComponent<NetView>()!);
        master.In(() => masterDoor.RPC(nameof(CallSink.Mark), RpcTarget.Others, 6));
        Assert.True(lab.Pump(() => bystander.SceneSink("Door")!.calls.Any(c => c.value == 6)));
        Assert.InRange(master.Net.RefusedCalls, master.Net.FaultLimit + 1, 30); // ignored once over the limit
        Assert.Empty(master.In(() => GameObject.Find("GameManager")!.GetComponent<Guarded>()!.ran));
    }

    [Fact]
    public void Calls_for_a_view_that_never_appears_are_held_within_the_senders_share_and_summed_up_in_the_log()
    {
        var lab = new MemoryLab(3);
        lab.Mission();
        var (master, victim, attacker) = (lab.Clients[0], lab.Clients[1], lab.Clients[2]);
        victim.Net.MaxHeldPerSender = 50;
        victim.Net.LogInterval = 2f;
        // Scene view 900 exists nowhere: every call for it waits, up to the sender's share.
        for (int i = 0; i < 2000; i++) attacker.Net.SendUncheckedRpc(900, nameof(CallSink.Mark), 0, 0, i);
        lab.Step(5);
        // The master's call for its own object that the victim has not created yet still gets a place.
        victim.Net.AutomaticallySyncScene = false;
        victim.In(() => SceneManager.LoadScene(0));
        lab.Step(2);
        var door = master.In(() => GameObject.Find("Door")!.GetComponent<NetView>()!);
        master.In(() => door.RPC(nameof(CallSink.Mark), RpcTarget.Others, 7));
        lab.Step(5);
        victim.In(() => SceneManager.LoadScene("Mission"));
        Assert.True(lab.StepUntil(() => victim.SceneSink("Door")?.calls.Any(c => c.value == 7) == true));

        lab.Step(13 * 60); // past the hold time and one more interval: the attacker's calls expire, summed up
        var lines = victim.Errors;
        Assert.InRange(lines.Count(l => l.Contains("view 900")), 1, 4);
        Assert.Contains(lines, l => l.Contains("more calls dropped for views that do not exist"));
        Assert.Contains(lines, l => l.Contains("more expired calls"));
        Assert.True(victim.Net.InRoom && attacker.Net.InRoom);
    }
}
