using EntryTeam.Game.Content;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>A squad's mission when its master client leaves it.</summary>
public class SquadMasterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)] // the mission menu's exit: the role handed over, then the room left
    [InlineData(true)]  // the game quit outright: the server gives the role to the next
    public void When_the_master_leaves_mid_mission_another_bot_takes_the_role_and_the_mission_finishes(bool quit)
    {
        using var rig = new SquadRig(output);
        rig.Start(GameScenes.SuburbanHouse);
        // Far enough in that suspects have states and timers the master was running.
        Assert.True(rig.Until(() => rig.Squad.Members.Any(m => m.Officer.MissionSeconds > 20f), 180), "the mission did not get going: " + rig.Seen());
        var master = rig.Squad.Master!;
        int gone = master.Net.LocalActorNumber;
        rig.Squad.Leave(master, quit);

        Assert.True(rig.Until(() => rig.Squad.Members.All(m => m.Net.CurrentRoom?.PlayerCount == 3 && m.Net.CurrentRoom.MasterClientId != gone), 20), "no new master: " + rig.Seen());
        Assert.Single(rig.Squad.Members, m => m.Net.IsMasterClient);
        Assert.True(rig.PlayOut(), "the mission did not end after the master left: " + rig.Seen());
        Assert.Equal(3, rig.Squad.Members.Count);
        rig.Agreed();
        Assert.Empty(rig.Crashes());
    }
}
