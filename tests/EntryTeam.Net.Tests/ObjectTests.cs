/*
 * Checks what clients in one room see of each other's scenes, spawned objects, calls and
 * transforms. Most tests start from MissionRoom, act on one client, then pump the lab until the
 * effect shows on the others. Calls are read back from the CallSink on the addressed object, and
 * objects are matched between worlds by view id. Client lab[i] has actor number i + 1, which the
 * expected ids and senders depend on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>Scenes, networked objects and calls with a real server and four client worlds over UDP.</summary>
public class ObjectTests
{
    /// <summary>
    /// Scene syncing is switched on for each client before the master loads, so one LoadLevel call
    /// brings them all into the mission. The caller owns the returned lab and must dispose it.
    /// </summary>
    private static NetLab MissionRoom(int clients = 4)
    {
        var lab = new NetLab(clients);
        foreach (var c in lab.Clients) c.Net.AutomaticallySyncScene = true;
        lab.JoinAll("Op");
        lab[0].Net.LoadLevel("Mission");
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.SceneSink("GameManager") != null)), "mission scene did not load everywhere");
        return lab;
    }

    [Fact]
    public void A_scene_load_reaches_everyone_and_calls_sent_meanwhile_arrive_after_it_is_built()
    {
        using var lab = new NetLab(4);
        foreach (var c in lab.Clients) c.Net.AutomaticallySyncScene = true;
        lab.JoinAll("Scene");
        var master = lab[0];
        master.Net.LoadLevel("Mission");
        // The master sends as soon as its own copy is built, while the others are still loading.
        Assert.True(lab.Pump(() => master.SceneSink("GameManager") != null));
        var gmView = master.In(() => GameObject.Find("GameManager")!.GetComponent<NetView>()!);
        // Scene views are numbered in the order the scene builder creates them, so the ids agree
        // between clients without being agreed over the network.
        Assert.Equal(1, gmView.viewID);
        Assert.Equal(2, master.In(() => GameObject.Find("Door")!.GetComponent<NetView>()!.viewID));
        for (int i = 0; i < 5; i++) gmView.RPC("Mark", RpcTarget.All, i);

        // The target All includes the master itself, so five calls are expected on each client.
        // Those that arrive before a client has built its scene must be kept, not dropped.
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.SceneSink("GameManager")?.calls.Count == 5)));
        foreach (var c in lab.Clients)
        {
            var sink = c.SceneSink("GameManager")!;
            Assert.Equal([0, 1, 2, 3, 4], sink.calls.Select(x => x.value));
            Assert.All(sink.calls, x => Assert.Equal(1, x.sender));
            Assert.All(sink.scenes, s => Assert.Equal("Mission", s));
        }

        // A late joiner gets the room's scene too.
        var late = lab.Add("late");
        late.Net.AutomaticallySyncScene = true;
        late.Net.Connect("127.0.0.1", lab.Server.Port);
        Assert.True(lab.Pump(() => late.Net.IsConnected));
        // Room for a fifth player is made first. Waiting until the new limit can be read back
        // avoids a join that is still judged by the old one.
        master.Net.CurrentRoom!.MaxPlayers = 5;
        Assert.True(lab.Pump(() => master.Net.CurrentRoom!.MaxPlayers == 5));
        late.Net.JoinRoom("Scene");
        Assert.True(lab.Pump(() => late.SceneSink("GameManager") != null));
    }

    [Fact]
    public void Instantiated_objects_appear_everywhere_with_one_id_and_owner_and_vanish_when_the_owner_leaves()
    {
        using var lab = MissionRoom();
        var made = new Dictionary<int, int>(); // view id -> owner
        foreach (var c in lab.Clients)
        {
            // The actor number doubles as the X position, so the loop below can tell from a copy's
            // place whether the right spawn data arrived.
            var go = c.In(() => NetSession.Instantiate("Player", new Vector3(c.Net.LocalActorNumber, 0, 0), Quaternion.Identity))!;
            var v = go.GetComponent<NetView>()!;
            Assert.True(v.IsMine);
            made[v.viewID] = c.Net.LocalActorNumber;
            // Each actor has its own block of ids: the first object of actor 2 is 2001. Clients
            // can thus assign ids at once without clashing.
            Assert.Equal(c.Net.LocalActorNumber * 1000 + 1, v.viewID);
        }
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.Players().Length == 4)));
        foreach (var c in lab.Clients)
            foreach (var p in c.Players())
            {
                var v = p.GetComponent<NetView>()!;
                Assert.Equal(made[v.viewID], v.OwnerActorNr);
                Assert.Equal(v.OwnerActorNr == c.Net.LocalActorNumber, v.IsMine);
                Assert.Same(v, c.In(() => NetView.Find(v.viewID)));
                Assert.Equal(v.OwnerActorNr, p.transform.position.X, 3);
            }

        // The owner leaves: its object goes on every other client.
        lab[1].Net.LeaveRoom();
        Assert.True(lab.Pump(() => new[] { 0, 2, 3 }.All(i => lab[i].Players().Length == 3)));
        // 2001 is the object of lab[1], which has actor number 2 and has just left.
        Assert.All(new[] { 0, 2, 3 }, i => Assert.Null(lab[i].In(() => NetView.Find(2001))));
        Assert.Empty(lab[1].Players()); // and the leaver's copies of everyone's objects went too

        // DestroyPlayerObjects: one's own only.
        lab[2].In(() => NetSession.DestroyPlayerObjects(lab[2].Net.LocalPlayer));
        // Three objects remained after the departure, and lab[2] removes its own, which leaves
        // two.
        Assert.True(lab.Pump(() => lab[0].Players().Length == 2 && lab[3].Players().Length == 2));
        lab[3].In(() => NetSession.DestroyPlayerObjects(1));
        // Nothing should happen here, so there is no condition to wait for. Ten frames give a
        // wrongly sent removal time to show up.
        lab.Frames(10);
        Assert.Equal(2, lab[0].Players().Length);
        Assert.Contains(lab[3].Errors, e => e.Contains("only its own objects"));
    }

    [Fact]
    public void An_unknown_template_is_refused_with_an_error_and_nothing_breaks()
    {
        using var lab = MissionRoom(2);
        var (a, b) = (lab[0], lab[1]);
        Assert.Null(a.In(() => NetSession.Instantiate("NoSuchThing", Vector3.Zero, Quaternion.Identity)));
        Assert.Contains(a.Errors, e => e.Contains("unknown template 'NoSuchThing'"));
        // A template one client lacks: the receiver refuses it and its calls are dropped quietly.
        b.World.Templates.Register("OnlyB", () => { var g = new GameObject("OnlyB"); g.AddComponent<NetView>(); g.AddComponent<CallSink>(); return g; });
        // The creation succeeds on B, which knows the template, and fails only on A when the
        // message arrives there.
        var go = b.In(() => NetSession.Instantiate("OnlyB", Vector3.Zero, Quaternion.Identity))!;
        go.GetComponent<NetView>()!.RPC("Mark", RpcTarget.All, 1);
        Assert.True(lab.Pump(() => a.Errors.Any(e => e.Contains("refused to create unknown template 'OnlyB'"))));
        // Sent after the refused object and its call. Its arrival shows that A went on handling
        // B's messages, and the count of 1 that nothing else ended up in this sink.
        b.SceneSink("GameManager")!.GetComponent<NetView>()!.RPC("Mark", RpcTarget.Others, 42);
        Assert.True(lab.Pump(() => a.SceneSink("GameManager")!.calls.Count == 1));
        Assert.True(a.Net.InRoom);
    }

    [Fact]
    public void Call_targets_and_per_sender_order_hold()
    {
        using var lab = MissionRoom();
        CallSink Sink(TestClient c) => c.SceneSink("Door")!;
        NetView View(TestClient c) => Sink(c).GetComponent<NetView>()!;
        var (a, b, c, d) = (lab[0], lab[1], lab[2], lab[3]);

        View(b).RPC("Mark", RpcTarget.All, -1);
        Assert.Single(Sink(b).calls); // ran on the sender before the send returned
        View(b).RPC("Mark", RpcTarget.Others, -2);
        Assert.Single(Sink(b).calls);
        // The key is an actor number, so this call goes to d alone.
        View(b).RPC("Mark", b.Net.CurrentRoom!.Players[4], -3);
        View(c).RPC("Mark", RpcTarget.MasterClient, -4);
        // The expected counts follow from the targets: a gets -1, -2 and -4, d gets -1, -2 and -3,
        // and c gets -1 and -2. The sender b keeps only its own -1.
        Assert.True(lab.Pump(() => Sink(a).calls.Count == 3 && Sink(d).calls.Count == 3 && Sink(c).calls.Count == 2));
        Assert.Equal([-4, -2, -1], Sink(a).calls.Select(x => x.value).Order()); // two senders: no order between them
        Assert.Equal([-1, -2], Sink(c).calls.Select(x => x.value));
        Assert.Equal([-1, -2, -3], Sink(d).calls.Select(x => x.value));
        Assert.Equal([-1], Sink(b).calls.Select(x => x.value));

        // Earlier calls are cleared, so that each sink should end with 300 calls from each of
        // three senders, 900 in all.
        foreach (var x in lab.Clients) Sink(x).calls.Clear();
        for (int i = 0; i < 300; i++)
            foreach (var s in lab.Clients) View(s).RPC("Mark", RpcTarget.Others, i);
        Assert.True(lab.Pump(() => lab.Clients.All(x => Sink(x).calls.Count == 900)));
        foreach (var x in lab.Clients)
            foreach (var g in Sink(x).calls.GroupBy(k => k.sender))
                Assert.Equal(Enumerable.Range(0, 300), g.Select(k => k.value));

        // Typed arguments arrive as sent.
        View(a).RPC("Typed", RpcTarget.Others, 7, 1.5f, true, "héllo", new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), new[] { 1, 2 }, new[] { "x", "" });
        Assert.True(lab.Pump(() => Sink(b).typed.Count == 1));
        var t = Sink(b).typed[0];
        Assert.Equal(7, t[0]); Assert.Equal(1.5f, t[1]); Assert.Equal(true, t[2]); Assert.Equal("héllo", t[3]);
        Assert.Equal(new Vector3(1, 2, 3), t[4]); Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), t[5]);
        Assert.Equal(new[] { 1, 2 }, t[6]); Assert.Equal(new[] { "x", "" }, t[7]);

        // Floats sent one after another from one kept box, its value set before each send, and read into boxes the
        // receiver lends again: each arrives as sent.
        var kept = new object?[] { 7, 0f, true, "", Vector3.Zero, Quaternion.Identity, new[] { 1 }, new[] { "" } };
        for (int i = 0; i < 5; i++)
        {
            // Writes into the existing box, so the same array and the same object are sent five
            // times. If a send kept the reference instead of the value, earlier calls could arrive
            // with a later number.
            Unsafe.Unbox<float>(kept[1]!) = i + 0.25f;
            View(a).RPC("Typed", RpcTarget.Others, kept);
        }
        // Six counts the one typed call made before the loop, which Skip(1) leaves out below.
        Assert.True(lab.Pump(() => Sink(b).typed.Count == 6));
        Assert.Equal([0.25f, 1.25f, 2.25f, 3.25f, 4.25f], Sink(b).typed.Skip(1).Select(x => (float)x[1]!));
    }

    [Fact]
    public void Observed_transforms_reach_remote_copies()
    {
        using var lab = MissionRoom(2);
        var (a, b) = (lab[0], lab[1]);
        var mine = a.In(() => NetSession.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        Assert.True(lab.Pump(() => b.Players().Length == 1));
        // The same copy is watched throughout, so the movement has to reach the existing object
        // and not a new one.
        var copy = b.Players()[0];
        mine.transform.position = new Vector3(1, 0, 2);
        mine.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // The absolute value is needed because q and -q describe the same rotation, with a dot
        // product of -1. Small tolerances allow for rounding on the way.
        Assert.True(lab.Pump(() => Vector3.Distance(copy.transform.position, new Vector3(1, 0, 2)) < 1e-3f
                                   && Math.Abs(Quaternion.Dot(copy.transform.rotation, mine.transform.rotation)) > 0.9999f));
    }
}
