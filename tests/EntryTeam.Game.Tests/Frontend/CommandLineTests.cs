/*
 * Checks the text that enters the game from outside: launch arguments become launch options, and a
 * raw nickname becomes one fit to show. Both classes call the static CommandLine and Nickname
 * methods directly, with no world, server or shared state, so the cases can run in any order. A
 * refused command line must also hand back an error text.
 */
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Frontend;

public class CommandLineTests
{
    [Fact]
    public void Modes_and_values_are_read()
    {
        // An argument like --smoke does not fail the parse but is kept in Rest.
        Assert.True(CommandLine.TryParse(["--offline", "--map", "SUBURBAN HOUSE", "--name", "  Ann\tB ", "--smoke"], out var o, out _));
        Assert.True(o.Offline);
        Assert.Equal("SUBURBAN HOUSE", o.Map);
        Assert.Equal("Ann B", o.Name);
        Assert.Equal(["--smoke"], o.Rest);

        // Without --port, a host gets 27015.
        Assert.True(CommandLine.TryParse(["--host"], out o, out _));
        Assert.Equal(27015, o.Port);
        Assert.True(CommandLine.TryParse(["--host", "--port", "4000", "--headless", "--region", "eu"], out o, out _));
        Assert.Equal((true, 4000, true, "eu"), (o.Host, o.Port, o.Headless, o.Region));

        Assert.True(CommandLine.TryParse(["--connect", "10.0.0.2:27016"], out o, out _));
        Assert.Equal(("10.0.0.2", 27016), (o.ConnectHost, o.ConnectPort));
        // The brackets keep the colons of an IPv6 address apart from the one before the port.
        Assert.True(CommandLine.TryParse(["--connect", "[::1]:9"], out o, out _));
        Assert.Equal("::1", o.ConnectHost);
    }

    [Theory]
    [InlineData("--map")]
    [InlineData("--map --offline")]
    [InlineData("--connect localhost")]
    [InlineData("--connect :27015")]
    [InlineData("--connect host:70000")]
    [InlineData("--host --port x")]
    [InlineData("--host --port 0")]
    [InlineData("--port 4000")]
    [InlineData("--offline --host")]
    [InlineData("--offline --connect a:1")]
    [InlineData("--name \u0007\u200b")]
    public void Bad_command_lines_are_refused_with_a_message(string line)
    {
        var args = line.Split(' ');
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public class NicknameTests
{
    /// <summary>
    /// Trimming also happens after the cap: the last case keeps 19 letters and a space, then loses
    /// the space.
    /// </summary>
    [Theory]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("A\u0000B\u001bC\u200e", "ABC")]
    [InlineData("two\n\r\tlines", "two lines")]
    [InlineData("\t\n ", "")]
    [InlineData(null, "")]
    [InlineData("队长 小王", "队长 小王")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrs 😀x", "abcdefghijklmnopqrs")]
    public void Names_are_trimmed_cleaned_and_capped(string? raw, string expected) =>
        Assert.Equal(expected, Nickname.Clean(raw));

    [Fact]
    public void A_cap_never_splits_a_character()
    {
        // An emoji takes two UTF-16 units, so the expected name has 20 characters but a Length of
        // 21.
        var name = new string('a', 19) + "😀😀";
        var clean = Nickname.Clean(name);
        Assert.Equal(new string('a', 19) + "😀", clean);
    }
}
