using System.Reflection;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Support;
using EntryTeam.Game.Weapons;
using EntryTeam.Net;

namespace EntryTeam.Game.Tests.Mission;

using Player = EntryTeam.Game.Players.Player;

/// <summary>What another player's client may call on this one, tried as a hostile peer would.</summary>
public class RemoteCallTests
{
    private static readonly Assembly Game = typeof(GameManager).Assembly;

    [Fact]
    public void A_non_master_cannot_spawn_players_remove_suspects_or_disconnect_the_host()
    {
        using var lab = new MissionLab(2);
        lab.JoinAll();
        lab.StartMission(GameScenes.SuburbanHouse);
        var (host, peer) = (lab[0], lab[1]);
        int Players(MissionClient c) => c.In(() => GameObject.FindGameObjectsWithTag("Player").Length);
        Assert.True(lab.Pump(() => Players(host) == 2 && Players(peer) == 2));
        var (spawner, manager) = host.In(() => (PlayerSpawner.instance!.netView!.viewID, GameManager.instance!.netView!.viewID));
        int suspects = host.In(() => host.Manager!.enemies.Count(e => e.activeSelf));

        peer.Net.SendUncheckedRpc(spawner, nameof(PlayerSpawner.SpawnPlayerRPC), 3, 0, Vector3.Zero, Quaternion.Identity);
        peer.Net.SendUncheckedRpc(manager, nameof(GameManager.DeActivateHostileRPC), 0, 0, 0);
        peer.Net.SendUncheckedRpc(manager, nameof(GameManager.Disconnect), 0, 0);
        peer.Net.SendUncheckedRpc(manager, nameof(GameManager.ExitButton_OnClick), 0, 0);
        // A vote may come from anyone: once it is counted, everything sent before it has been handled.
        peer.In(() => GameManager.instance!.VoteIncreaseRPC());
        Assert.True(lab.Pump(() => host.Manager!.votes == 1));
        lab.Frames(30);

        Assert.Equal(4, host.Net.RefusedCalls);
        Assert.Equal(2, Players(host));
        Assert.Equal(suspects, host.In(() => host.Manager!.enemies.Count(e => e.activeSelf)));
        Assert.True(host.Net.InRoom && host.Net.IsMasterClient);
        Assert.Equal(GameScenes.SuburbanHouse, host.Scene);
    }

    [Fact]
    public void A_peer_cannot_hurt_or_kill_the_hosts_player()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" });
        var (a, b) = (room.a, room.b);
        var victim = a.Local;
        int view = victim.netView!.viewID;
        // Player damage is never remote: suspects' shots, traps and the bomb are resolved on each client against its own copies.
        b.net.SendUncheckedRpc(view, nameof(Player.TakeDamage), 0, 0, 1000);
        b.net.SendUncheckedRpc(view, "Die", 0, 0);
        b.net.SendUncheckedRpc(view, nameof(Player.KickFalse), 0, 0);
        b.net.SendUncheckedRpc(view, nameof(Player.FootStepSoundNetwork), 0, 0, 1f); // a's footsteps are a's to send
        b.net.SendUncheckedRpc(view, nameof(Player.SyncPlayerCountNetwork), 0, 0, "0");
        b.net.SendUncheckedRpc(view, nameof(Player.SyncPlayerCountNetwork), 0, 0, -3); // allowed from anyone, but no such count
        var bSeenByA = a.Remote;
        b.In(() => b.Local.FootStepSoundRPC(0.5f));
        Assert.True(room.Until(() => a.Voices(bSeenByA.footStepAudioSource).Count == 1));

        Assert.Equal(5, a.net.RefusedCalls);
        Assert.True(victim.isAlive);
        Assert.Equal(100, victim.health);
        Assert.Empty(a.Voices(victim.footStepAudioSource));
        Assert.Equal(2, a.gm.noOfPlayers);
    }

    private static readonly IReadOnlySet<MethodInfo> RpcSends = typeof(NetView).GetMethods().Where(m => m.Name == nameof(NetView.RPC)).ToHashSet();

    [Fact]
    public void Every_call_the_game_sends_names_a_constant_that_reaches_a_remotely_callable_method()
    {
        var sites = SendSites.Find(Game, RpcSends);
        Assert.Contains(sites, s => s.Name == nameof(Player.FootStepSoundNetwork)); // the reader finds what is there
        Assert.Contains(sites, s => s.Name == nameof(PlayerSpawner.SpawnPlayerRPC));

        // A mark the network cannot honour (a value type it cannot carry, two marked overloads) fails here.
        var marked = Game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .SelectMany(t => RpcTable.For(t).Methods.Select(m => (type: t, m.Name))).ToList();
        foreach (var site in sites)
        {
            Assert.True(site.Name != null, $"{site}: the name must be a nameof or a constant");
            // Handlers live on the component that sends them, or at least on some component of the game.
            Assert.True(marked.Contains((site.Sender, site.Name!)) || marked.Any(m => m.Name == site.Name), $"{site}: no remotely callable method has that name");
        }
    }

    [Fact]
    public void The_clip_events_declared_unanswered_are_exactly_those_that_still_find_no_receiver()
    {
        var w = MissionWorld.Create("events");
        var played = new HashSet<string>(StringComparer.Ordinal);
        using (w.Enter())
            foreach (var name in w.Templates.Names.ToArray())
            {
                var go = EngineObject.Instantiate(name); // a template whose events find nothing throws here
                foreach (var a in go.GetComponentsInChildren<Animator>(includeInactive: true))
                {
                    var c = a.runtimeAnimatorController;
                    if (c == null) continue;
                    var missing = a.EventsWithoutReceiver();
                    foreach (var e in c.eventNames.Where(PlayerAnimations.NotAnsweredYet.Contains))
                    {
                        Assert.True(missing.Contains(e), $"'{e}' now has a receiver on '{a.name}' ({c.name}): take it off the list");
                        played.Add(e);
                    }
                }
            }
        Assert.Equal([], PlayerAnimations.NotAnsweredYet.Except(played).Order());
    }
}
