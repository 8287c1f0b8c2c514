/*
 * Drives a real NetServer and checks what its options do. The first test takes two clients past
 * the spawn limit over the in-memory link, then empties the room and expects the held-byte count
 * back at zero. The other two send no traffic: one changes a single option and expects the
 * NetServer constructor to throw, the other passes text to a setting's parser and compares the
 * number.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>The server's limits over the in-memory transport, where every step is exact.</summary>
public class ServerLimitsTests
{
    [Fact]
    public void A_refused_creation_reaches_nobody_and_everything_a_room_held_is_given_back_when_it_empties()
    {
        var lab = new MemoryLab(2, new ServerOptions { GameVersion = "test-1", MaxSpawnsPerPlayer = 2 });
        lab.Mission(); // one player object each
        var (a, b) = (lab.Clients[0], lab.Clients[1]);
        a.Net.LocalPlayer.SetCustomProperties(new NetProperties { ["team"] = "blue", ["score"] = 3 });
        a.Net.CurrentRoom!.SetCustomProperties(new NetProperties { ["seed"] = 42 });
        GameObject? second = null;
        // Two spawns are allowed and the mission used one, so the first call takes the last place
        // and the second goes past it. The object kept in second is therefore one the server
        // accepted.
        a.In(() => { second = NetSession.Instantiate("Player", Vector3.Zero, Quaternion.Identity); NetSession.Instantiate("Player", Vector3.One, Quaternion.Identity); });
        Assert.True(lab.StepUntil(() => a.Errors.Any(e => e.Contains("refused Instantiate"))), "the third object was not refused");
        lab.Step(3);
        Assert.Equal(3, b.Players().Length); // both of b's view: its own, a's first and a's second
        Assert.True(lab.Server.Stats.HeldBytes > 0);

        a.In(() => NetSession.Destroy(second!));
        lab.Step(3);
        Assert.Equal(2, b.Players().Length);
        // The room has to be empty before its counts are read, so both clients leave, with frames
        // between for the server to take it in.
        b.Net.LeaveRoom();
        lab.Step(3);
        a.Net.LeaveRoom();
        lab.Step(3);
        Assert.Equal(0, lab.Server.RoomCount);
        Assert.Equal(0, lab.Server.Stats.HeldBytes);
    }

    [Theory]
    [InlineData(nameof(ServerOptions.MaxPlayerPropertyBytes), 8192, "join message")]      // 16 players x 8 KB cannot be sent in one message
    [InlineData(nameof(ServerOptions.MaxSpawnBytesPerRoom), 8 << 20, "max-queued-bytes-per-peer")]
    [InlineData(nameof(ServerOptions.MaxRoomProperties), 65, "max-room-properties")]
    [InlineData(nameof(ServerOptions.BytesPerSecond), 0, "bytes-per-second")]
    public void Settings_that_cannot_work_together_are_refused_with_the_setting_named(string property, long value, string named)
    {
        var o = new ServerOptions();
        var prop = typeof(ServerOptions).GetProperty(property)!;
        // The value arrives as a long, and reflection does not narrow a long to an int property,
        // so it is converted to the property's own type first.
        prop.SetValue(o, Convert.ChangeType(value, prop.PropertyType));
        var e = Assert.Throws<ArgumentException>(() => new NetServer(new MemoryServerTransport(new MemoryNetwork()), o));
        Assert.Contains(named, e.Message);
        Assert.Empty(new ServerOptions().Problems());
    }

    [Theory]
    [InlineData("bytes-per-second", "256K", 256L << 10)]
    [InlineData("max-held-bytes", "2G", 2L << 30)]
    [InlineData("max-peers", "1200", 1200L)]
    [InlineData("max-peers", "12K", null)] // a count takes no size unit
    [InlineData("bytes-per-second", "-5", null)]
    [InlineData("bytes-per-second", "8G", null)]
    public void Sizes_on_the_command_line_take_binary_units(string name, string text, long? expected)
    {
        // Single makes a misspelt or doubly registered name fail here, before any parsing. For
        // example, 256K must give 256 x 1024 = 262144.
        var setting = ServerOptions.Settings.Single(s => s.Name == name);
        Assert.Equal(expected, setting.Parse(text));
    }
}
