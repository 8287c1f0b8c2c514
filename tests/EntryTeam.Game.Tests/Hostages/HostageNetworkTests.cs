/*
 * Each test builds a Room, which joins two clients to one server, starts the hostage mission and
 * picks out each client's own copy of the same hostage. Calls made on one client reach the other
 * only while the lab pumps frames, so nearly each step is an action followed by a Pump that waits
 * for its effect. The first test walks one hostage through shouts, restraint, report and death.
 * The second has the peer send calls the game must turn down, and reads the first client's log and
 * counters to see that they were.
 */
using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.Hostages;

using Player = EntryTeam.Game.Players.Player;

/// <summary>The fixture mission on two clients over a real server: one hostage, seen alike on both.</summary>
public class HostageNetworkTests
{
    /// <summary>
    /// Owns the lab for one test and closes it on Dispose. The hostages are found only after
    /// StartMission, because the scene brings them in, and Single fails the test if a client has
    /// none or more than one.
    /// </summary>
    private sealed class Room : IDisposable
    {
        public readonly MissionLab lab = new(2, HostageFixture.Directory());
        public readonly Hostage master, other;
        /// <summary>
        /// Holds what the first client logs at Warning or above. The handler is attached at the end
        /// of the constructor, so lines logged while the mission loads are not in it.
        /// </summary>
        public readonly List<string> masterLog = new();

        public Room()
        {
            lab.JoinAll();
            lab.StartMission(HostageFixture.Scene);
            master = lab[0].In(() => EngineObject.FindObjectsOfType<Hostage>().Single());
            other = lab[1].In(() => EngineObject.FindObjectsOfType<Hostage>().Single());
            // Calls are addressed by view ID, so the two copies must share one for a call on
            // either to reach the other.
            Assert.Equal(master.netView!.ViewID, other.netView!.ViewID);
            lab[0].World.Log.Message += (level, text) => { if (level >= LogLevel.Warning) lock (masterLog) masterLog.Add(text); };
        }

        /// <summary>
        /// Yaw 90 looks along +X, so an officer at InSight (x 11.5) faces the hostage at x 13.
        /// </summary>
        public Player Officer(MissionClient c, Vector3 at) =>
            c.In(() => NetSession.Instantiate(PlayerContent.TemplateName, at, Quat.Euler(0f, 90f, 0f))!.GetComponent<Player>()!);

        public (int unauthorised, int score) Counters(MissionClient c) => c.In(() => (GameManager.instance!.unAuthorizedForce, GameManager.instance.score));

        public void Dispose() => lab.Dispose();
    }

    [Fact]
    public void A_hostage_shouted_down_restrained_and_reported_on_one_client_is_so_on_the_other_and_its_death_counts_on_both()
    {
        using var room = new Room();
        var (lab, master, other) = (room.lab, room.master, room.other);
        // the officer is the player of the client that is not the master
        var officer = room.Officer(lab[1], HostageFixture.InSight);
        // The master must have its copy of the officer before the shouting starts; the lookup of
        // that copy further down relies on it too.
        Assert.True(lab.Pump(() => lab[0].In(() => EngineObject.FindObjectsOfType<Player>().Length == 1)));
        // The number of shouts needed is drawn at random, so the loop goes on until the hostage
        // leaves idle and stops at the largest draw possible.
        for (int shouts = 0; shouts < Hostage.MostWarnings && other.hostageState == HostageState.idle; shouts++)
        {
            lab[1].In(() => officer.Warn());
            int n = shouts + 1;
            // A shout that is only counted must bring both counters to n. The shout that makes the
            // hostage give up is accepted by the change of state instead, so the wait does not
            // hang on the counters at that point.
            Assert.True(lab.Pump(() => !officer.warning && (master.b == n && other.b == n || other.hostageState != HostageState.idle)),
                $"shout {n}: b {master.b}/{other.b}, a {master.a}/{other.a}, {other.hostageState}");
            // the shout's volume closes for a physics step before the next one opens it
            lab.Frames(3);
        }
        Assert.True(lab.Pump(() => master.hostageState == HostageState.surrender && other.hostageState == HostageState.surrender));
        // The state changes first and the restraint opens only once the surrender has settled, so
        // this needs a wait of its own before Interact.
        Assert.True(lab.Pump(() => master.hostageInteraction!.canInteract && other.hostageInteraction!.canInteract), "the settled surrender did not open the restraint on both");

        lab[1].In(() => other.hostageInteraction!.Interact(officer.netView!.ViewID));
        // The restraint closes on the officer's client within the call, with no frame pumped; the
        // master learns of it over the network.
        Assert.False(other.hostageInteraction!.canInteract);
        Assert.True(lab.Pump(() => !master.hostageInteraction!.canInteract));
        // the other client sees the officer cuffing
        var copy = lab[0].In(() => EngineObject.FindObjectsOfType<Player>().Single(p => !p.IsMine));
        Assert.True(lab.Pump(() => copy.arresting && lab[0].In(() => copy.playerTpsAnim!.GetBool("cuff"))));
        Assert.True(lab.Pump(() => master.currentState == HostageState.arrested && other.currentState == HostageState.arrested));
        Assert.True(lab.Pump(() => lab[0].In(() => master.report!.isOpen && master.report.canInteract) && lab[1].In(() => other.report!.isOpen)));
        Assert.True(master.cuffs!.activeSelf && other.cuffs!.activeSelf);

        lab[1].In(() => other.report!.Interact(officer.netView!.ViewID));
        Assert.True(lab.Pump(() => !master.report!.canInteract));
        // The score belongs to the client that reports: the master stays at 0 while the officer's
        // client gains 20.
        Assert.Equal((0, 0), room.Counters(lab[0]));
        Assert.Equal((0, 20), room.Counters(lab[1]));
        Assert.True(lab.Pump(() => !copy.arresting, 5));

        // killing it now, restrained, is unauthorised force on every client, and opens the report again as such
        lab[0].In(() => master.TakeDamageRPC(40f));
        // The hostage starts with 100 health, so the first wound leaves 60 and this one of 80
        // kills.
        lab[0].In(() => master.TakeDamageRPC(80f));
        Assert.True(lab.Pump(() => !master.isAlive && !other.isAlive));
        Assert.True(lab.Pump(() => room.Counters(lab[0]).unauthorised == 1 && room.Counters(lab[1]).unauthorised == 1));
        Assert.True(lab[1].In(() => other.report!.isOpen && other.report.canInteract && !other.report.isAlive && other.report.isUnauthorized));
        Assert.Equal(master.health, other.health);
        // The whole lawful sequence must pass the same checks that turn forged calls away, without
        // setting one off.
        Assert.DoesNotContain(room.masterLog, l => l.Contains("refused"));
    }

    [Fact]
    public void Forged_restraints_reports_and_wounds_are_refused_with_a_line_and_change_no_counter()
    {
        using var room = new Room();
        var (lab, master, other) = (room.lab, room.master, room.other);
        int view = master.netView!.ViewID;
        var peer = lab[1].Net;
        void Forge(string method, params object?[] args) => peer.SendUncheckedRpc(view, method, 0, 0, args);
        // a legitimate warning from the peer: once it is counted, everything sent before it has been handled
        void Settle(int warnings) => Assert.True(lab.Pump(() => master.b == warnings));

        // a hostage that has not given up
        Forge(nameof(Hostage.HostageArrestStateNetwork));
        Forge(nameof(Hostage.CanInteractTrueNetwork));
        Forge(nameof(Hostage.ReportNetwork));
        Forge(nameof(Hostage.HostageInteractionNetwork));
        Forge("ReportFalseNetwork");
        Forge(nameof(Hostage.TakeDamageNetwork), -500f);
        // Text stands where the method is sent a number elsewhere, which tries the argument's
        // type, while the -500 before it tries the range.
        Forge(nameof(Hostage.TakeDamageNetwork), "a lot");
        Forge(nameof(Hostage.SetAValueNetwork));
        peer.SendUncheckedRpc(987, nameof(Hostage.HostageArrestStateNetwork), 0, 0);
        // This is the lawful warning that Settle waits for: it takes b from 0 to 1. One warning
        // cannot make the hostage give up, since the smallest draw is three, so the idle state
        // checked next still tells whether a forgery got through.
        lab[1].In(() => other.GoToSurrenderRPC());
        Settle(1);
        Assert.Equal(HostageState.idle, master.hostageState);
        Assert.False(master.hostageInteraction!.canInteract);
        Assert.False(lab[0].In(() => master.report!.isOpen));
        Assert.Equal(100f, master.health);
        // This counter is separate from the log lines below: two of the sends end here, while five
        // reasons are looked for in the log.
        Assert.Equal(2, lab[0].Net.RefusedCalls);
        foreach (var why in new[] { "refused the arrest: it has not given up", "refused the restraint's opening", "refused the report's opening", "refused a close: its subject is free", "refused damage -500" })
            Assert.Contains(room.masterLog, l => l.Contains(why));

        // restrained already, then dead
        lab[0].In(() => master.hostageState = master.currentState = other.hostageState = other.currentState = HostageState.arrested);
        // Both state fields were set by hand on both clients, so the hostage counts as restrained
        // without the arrest having run. A second arrest and a step back to surrender must both be
        // turned down from there.
        Forge(nameof(Hostage.HostageArrestStateNetwork));
        Forge(nameof(Hostage.HostageSurrenderStateNetwork));
        // A real wound sent by the peer is accepted, unlike the forged ones: 1000 is far above the
        // 100 health and kills at once.
        lab[1].In(() => other.TakeDamageRPC(1000f));
        Assert.True(lab.Pump(() => !master.isAlive));
        Forge(nameof(Hostage.ReportNetwork));
        Forge(nameof(Hostage.TakeDamageNetwork), 50f);
        Forge(nameof(Hostage.HostageFlashedStateNetwork));
        // The reason includes the death, which tells this refusal from the earlier one for a
        // hostage still free. Two more forged calls follow it, and the 20 frames after this give
        // them time to arrive.
        Assert.True(lab.Pump(() => room.masterLog.Count(l => l.Contains("refused the report's opening: it is dead")) == 1));
        lab.Frames(20);
        Assert.Equal(HostageState.arrested, master.hostageState);
        Assert.Contains(room.masterLog, l => l.Contains("refused the arrest: it is already restrained"));
        Assert.Contains(room.masterLog, l => l.Contains("refused surrender: it is already restrained"));
        // The single unauthorised force is the real death. The forged 50 damage to the dead
        // hostage adds nothing to it on either client.
        Assert.Equal((1, 0), room.Counters(lab[0]));
        Assert.Equal((1, 0), room.Counters(lab[1]));
        Assert.False(master.report!.isAlive);
    }
}
