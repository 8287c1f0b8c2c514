/*
 * Runs two game worlds against one in-memory server in a single process and checks that what is
 * set on an owned player shows on the other client's copy. Each Client builds a world with its own
 * network session. The test connects both, forms the room, adds the managers and then spawns one
 * player per client, and later steps rely on that order. Until pumps the server and both worlds,
 * so remote effects are awaited through it, and work that needs a current world runs inside it
 * through HeadlessHost.In or Enter.
 */
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Net;

namespace EntryTeam.Game.Tests.Player;

/// <summary>Two clients and a server: each client's copy of the other player follows its owner.</summary>
public class PlayerNetworkTests
{
    private sealed class Client
    {
        public readonly World world;
        public readonly NetClient net;

        /// <summary>
        /// NetSession.Client is read while this world is entered, which gives each client a session
        /// of its own although both share a process. The two meet through the MemoryNetwork passed
        /// in, and the game version equals the one in the server's options.
        /// </summary>
        public Client(string name, MemoryNetwork network)
        {
            world = new World(name);
            world.Log.Mute = true;
            world.SetService(new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22" });
            using (world.Enter())
            {
                PlayerContent.Register(world);
                var floor = new GameObject("Floor");
                // The box is 1 high and centred at -0.5, so its top is at height 0, where the
                // players are spawned.
                floor.transform.position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
                net = NetSession.Client;
                net.SendRate = 0;
                net.GameVersion = "test-1";
                net.NickName = name;
                net.TransportFactory = () => new MemoryClientTransport(network);
            }
        }

        /// <summary>
        /// Returns the player this client owns together with its copies of others. Callers tell
        /// them apart by IsMine.
        /// </summary>
        public EntryTeam.Game.Player[] Players() =>
            HeadlessHost.In(world, () => EngineObject.FindObjectsOfType<EntryTeam.Game.Player>());
    }

    [Fact]
    public void EachClientSeesTheOtherPlayerMoveAndFaceWhereItsOwnerDoes()
    {
        var network = new MemoryNetwork();
        var server = new NetServer(new MemoryServerTransport(network), new ServerOptions { GameVersion = "test-1" }, _ => { });
        Assert.True(server.Start(1));
        var a = new Client("a", network);
        var b = new Client("b", network);
        var host = new HeadlessHost(1f / 60f);
        host.Add(a.world);
        host.Add(b.world);
        // Tests the condition before each step, so one that already holds costs no frame, and once
        // more after the last, so that step's effect still counts. The default of 600 steps at
        // 1/60 s is ten simulated seconds.
        bool Until(Func<bool> cond, int frames = 600)
        {
            for (int i = 0; i < frames; i++) { if (cond()) return true; server.Update(); host.Step(); }
            return cond();
        }

        a.net.Connect("mem", 1);
        b.net.Connect("mem", 1);
        Assert.True(Until(() => a.net.IsConnected && b.net.IsConnected));
        a.net.CreateRoom("Room", new RoomOptions { MaxPlayers = 4 });
        Assert.True(Until(() => a.net.InRoom));
        // Joining is by name, so the wait above for the first client to be in the room has to come
        // first.
        b.net.JoinRoom("Room");
        Assert.True(Until(() => b.net.InRoom));
        // the mission scene's manager comes with the mission, once the room is formed
        foreach (var c in new[] { a, b }) HeadlessHost.In(c.world, () => new GameObject("GameManager").AddComponent<GameManager>());
        HeadlessHost.In(a.world, () => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(0f, 0f, 0f), Quaternion.Identity));
        HeadlessHost.In(b.world, () => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(4f, 0f, 0f), Quaternion.Identity));
        Assert.True(Until(() => a.Players().Length == 2 && b.Players().Length == 2));

        // Single also fails when a client owns no player or more than one.
        var aLocal = a.Players().Single(p => p.IsMine);
        var bLocal = b.Players().Single(p => p.IsMine);
        var aSeenByB = b.Players().Single(p => !p.IsMine);
        var bSeenByA = a.Players().Single(p => !p.IsMine);

        // each owner walks somewhere and turns; its copy on the other client follows
        var aTarget = new Vector3(3f, 0f, 5f);
        var bTarget = new Vector3(-2f, 0f, 1f);
        var aFacing = Quat.Euler(0f, 90f, 0f);
        var bFacing = Quat.Euler(0f, -135f, 0f);
        // the owners' own frames are paused so movement (no floor here, no stick) leaves the set values alone
        aLocal.enabled = bLocal.enabled = false;
        // The two owners get different flags, so a state that reached the wrong copy would be
        // noticed below.
        HeadlessHost.In(a.world, () => { aLocal.transform.SetPositionAndRotation(aTarget, aFacing); aLocal.reloading = true; aLocal.peekingLeft = true; });
        HeadlessHost.In(b.world, () => { bLocal.transform.SetPositionAndRotation(bTarget, bFacing); bLocal.canShoot = false; });

        // the copy is where the owner's character is now (standing on the floor), facing its way
        bool Follows(World ownerWorld, EntryTeam.Game.Player owner, World w, EntryTeam.Game.Player copy)
        {
            // The owner's pose is read afresh on each call, so the copy is held to where the owner
            // stands now, not to the value set earlier.
            var (pos, rot) = HeadlessHost.In(ownerWorld, () => (owner.transform.position, owner.transform.rotation));
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product above 0.9995 means the two facings differ by less than about 3.6 degrees.
            return HeadlessHost.In(w, () => Vector3.Distance(copy.transform.position, pos) < 0.05f
                && MathF.Abs(Quaternion.Dot(copy.transform.rotation, rot)) > 0.9995f);
        }
        Assert.True(Until(() => Follows(a.world, aLocal, b.world, aSeenByB) && Follows(b.world, bLocal, a.world, bSeenByA)));
        // Following alone would also hold if neither had moved. This ties the copy to the target,
        // with a looser margin because the owner may have settled a little away from it.
        Assert.True(HeadlessHost.In(b.world, () => Vector3.Distance(aSeenByB.transform.position, aTarget)) < 0.3f);
        Assert.True(HeadlessHost.In(a.world, () => MathF.Abs(Quaternion.Dot(bSeenByA.transform.rotation, bFacing))) > 0.9995f);

        // and its body animates and leans as the owner's does
        Assert.True(Until(() => aSeenByB.playerTpsAnim!.GetBool("reload") && bSeenByA.playerTpsAnim!.GetBool("shoot")));
        Assert.False(aSeenByB.playerTpsAnim!.GetBool("shoot") || bSeenByA.playerTpsAnim!.GetBool("reload"));
        Assert.True(aSeenByB.peekingLeft);
        Assert.Equal(aSeenByB.leftRot.Z, HeadlessHost.In(b.world, () => Mathf.DeltaAngle(0f, aSeenByB.spine!.localEulerAngles.Z)), 1);
        // The manager on one client counts the remote copy as well as its own player.
        Assert.Equal(2, HeadlessHost.In(a.world, () => GameManager.instance!.noOfPlayers));

        // the item in hand travels as the owner's player properties
        GameObject? Tps(EntryTeam.Game.Player p, int i) => p.gunsInInventory[i].GetComponent<Gun>()!.tpsGun;
        Assert.True(Tps(aSeenByB, 0)!.activeSelf);
        // Sent from the owner's session. When the properties arrive, the copy must show item 1 and
        // hide item 0, which was showing before.
        HeadlessHost.In(a.world, () => a.net.LocalPlayer.SetCustomProperties(new NetProperties { ["cIndex"] = 1, ["lIndex"] = 0 }));
        Assert.True(Until(() => Tps(aSeenByB, 1)!.activeSelf));
        Assert.False(Tps(aSeenByB, 0)!.activeSelf);
        Assert.False(Tps(bSeenByA, 1)!.activeSelf); // another player's change leaves this copy alone
        server.Dispose();
    }
}
