/*
 * Runs whole command lines through CommandLine.TryParse and expects either the parsed bot count or
 * the exact refusal message.
 */
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>The --bots switch: how many officers, and only where this game runs the room.</summary>
public class BotsSwitchTests
{
    /// <summary>
    /// A null error marks a row that must parse; on the other rows the 0 is not compared, as only
    /// the message is checked.
    /// </summary>
    [Theory]
    [InlineData("--host --bots 3", 3, null)]
    [InlineData("--offline --bots 1", 1, null)]
    [InlineData("--region local --bots 2", 2, null)]
    [InlineData("--bot --bots 3", 3, null)]
    [InlineData("--host --bots 0", 0, "--bots needs a number from 1 to 3, not '0'")]
    [InlineData("--host --bots 4", 0, "--bots needs a number from 1 to 3, not '4'")]
    [InlineData("--host --bots -1", 0, "--bots needs a number from 1 to 3, not '-1'")]
    [InlineData("--host --bots two", 0, "--bots needs a number from 1 to 3, not 'two'")]
    [InlineData("--host --bots", 0, "--bots needs a value")]
    [InlineData("--connect 10.0.0.2:27015 --bots 2", 0, "--bots fills a room this game runs: use it with --host, --offline or the region local, not --connect")]
    public void Bots_are_counted_from_1_to_3_and_refused_with_a_join(string line, int bots, string? error)
    {
        // Splitting at spaces leaves "--host --bots" with nothing after the switch, which is how
        // the 'needs a value' row gets its case.
        bool ok = CommandLine.TryParse(line.Split(' '), out var o, out var why);
        Assert.Equal(error == null, ok);
        if (ok) Assert.Equal(bots, o.Bots);
        else Assert.Equal(error, why);
    }
}
