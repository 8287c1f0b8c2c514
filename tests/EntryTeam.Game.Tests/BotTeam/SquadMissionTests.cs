using EntryTeam.Game.Content;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>Whole missions played by four bot officers over a real server: every client ends with the same result.</summary>
public class SquadMissionTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(GameScenes.SuburbanHouse, 0, 0)]
    [InlineData(GameScenes.SuburbanHouse, 100, 5)]
    public void Four_bots_finish_the_mission_and_every_client_shows_the_same_counters_outcome_and_rating(string map, double roundTripMs, double lossPercent)
    {
        using var rig = new SquadRig(output, 4, roundTripMs, lossPercent);
        rig.Start(map);
        Assert.True(rig.PlayOut(), "the mission did not end on every client: " + rig.Seen());
        Assert.Equal(4, rig.Squad.Members.Count);
        Assert.StartsWith(map, rig.Agreed());
        Assert.Empty(rig.Crashes());
    }
}
