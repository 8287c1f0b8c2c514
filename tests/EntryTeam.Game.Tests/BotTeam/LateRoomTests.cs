using System.Diagnostics;
using EntryTeam.Game.Bots;
using EntryTeam.Game.Frontend;
using EntryTeam.Net;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>A bot asked into a room its opener has not opened yet waits for it in real time, however fast its world runs.</summary>
public class LateRoomTests
{
    [Fact]
    public void A_bot_whose_room_opens_seconds_later_waits_for_it_and_joins()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"entryteam-late-room-{Guid.NewGuid():N}");
        var server = ServerHost.StartUdp(0, new ServerOptions { GameVersion = GameLauncher.GameVersion }, _ => { });
        BotMember? joiner = null, opener = null;
        try
        {
            BotMember Make(string name, int opens) => BotWorlds.Make(name, EntryTeam.Game.Bots.BotTeam.NamePrefix + name, dir, null, s =>
            {
                s.host = "127.0.0.1";
                s.port = server.Port;
                s.room = "LATE ROOM";
                s.opens = opens;
            }, true, out var error) ?? throw new InvalidOperationException(error);
            void Step(BotMember? m) { if (m != null) GameLoop.Step(m.World, 1f / 60f); }

            // the joiner's world steps as fast as it goes (many world seconds for each real one) while nobody has opened the room
            joiner = Make("late2", 0);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3) Step(joiner);
            Assert.False(joiner.Seat.Gone, joiner.Seat.Failure);

            opener = Make("late1", 2);
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < 20 && !(joiner.Seat.Joined && opener.Seat.Joined) && !joiner.Seat.Gone) { Step(opener); Step(joiner); }
            Assert.True(joiner.Seat.Joined, joiner.Seat.Failure ?? "not in the room after 20 s");
        }
        finally
        {
            if (joiner != null) BotWorlds.Close(joiner);
            if (opener != null) BotWorlds.Close(opener);
            server.Stop();
        }
    }
}
