using EntryTeam.Game.Content;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>A squad's mission over a link that loses a fifth of everything.</summary>
public class SquadLossTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void At_20_percent_loss_nobody_crashes_and_a_client_that_drops_says_it_was_disconnected()
    {
        using var rig = new SquadRig(output, 4, roundTripMs: 100, lossPercent: 20);
        rig.Start(GameScenes.SuburbanHouse);
        bool ended = rig.PlayOut(missionLimit: 240f, wallLimit: 150);
        Assert.Empty(rig.Crashes());
        foreach (var m in rig.Squad.Left) Assert.Matches("^disconnected: .{10,}", m.Seat.Failure ?? "");
        // Whoever is still in either saw the result or is still connected and playing.
        Assert.All(rig.Squad.Members, m => Assert.True(m.Officer.Report != null || m.Net.InRoom, $"{m.Name} is neither done nor in the room"));
        if (ended && rig.Squad.Members.Count > 0) rig.Agreed();
    }
}
