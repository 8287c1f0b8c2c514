/*
 * Checks how nicknames are kept distinct within a room, using clients linked in memory. Clients
 * join one at a time, since the order of arrival decides who keeps a plain name and who gets a
 * suffix. Each test then compares the player lists that different clients hold.
 */
using System.Text;

namespace EntryTeam.Net.Tests;

public class NicknameTests
{
    /// <summary>
    /// Connects only if needed, creates the room when no other client is in one, and joins it
    /// otherwise. It returns once the client is inside, so successive calls fix the join order.
    /// </summary>
    private static void Join(MemoryLab lab, TestClient c, string room = "Names")
    {
        if (!c.Net.IsConnected) { c.Net.Connect("mem", 1); Assert.True(lab.StepUntil(() => c.Net.IsConnected)); }
        if (lab.Clients.All(x => x == c || !x.Net.InRoom)) c.Net.CreateRoom(room); else c.Net.JoinRoom(room);
        Assert.True(lab.StepUntil(() => c.Net.InRoom));
    }

    private static string[] Names(TestClient c) => c.Net.PlayerList.Select(p => p.NickName).ToArray();

    [Fact]
    public void A_name_taken_in_the_room_gets_a_suffix_that_every_client_sees()
    {
        var lab = new MemoryLab(4);
        // The third name differs in case and has a trailing space. It still counts as taken, and
        // comes out as "alex (3)" with the space gone.
        foreach (var (c, nick) in lab.Clients.Zip(new[] { "Alex", "Alex", "alex ", "Bo" })) c.Net.NickName = nick;
        foreach (var c in lab.Clients) Join(lab, c);
        lab.Step(3);
        string[] expected = ["Alex", "Alex (2)", "alex (3)", "Bo"];
        Assert.All(lab.Clients, c => Assert.Equal(expected, Names(c)));
        Assert.Equal("Alex (2)", lab.Clients[1].Net.LocalPlayer.NickName);

        // A rename to a taken name is suffixed too; a leaver's name is free again.
        lab.Clients[3].In(() => lab.Clients[3].Net.NickName = "ALEX");
        lab.Step(3);
        Assert.All(lab.Clients, c => Assert.Equal("ALEX (4)", c.Net.PlayerList[3].NickName));
        lab.Clients[0].Net.LeaveRoom();
        lab.Step(3);
        lab.Clients[0].Net.NickName = "Alex";
        Join(lab, lab.Clients[0]);
        lab.Step(3);
        // The returning client is listed last and gets the plain name, which was freed when it
        // left. The others keep their suffixes.
        Assert.All(lab.Clients, c => Assert.Equal(["Alex (2)", "alex (3)", "ALEX (4)", "Alex"], Names(c)));
    }

    [Fact]
    public void A_suffixed_name_stays_within_the_name_limit()
    {
        var lab = new MemoryLab(2);
        // The name already fills the limit, so the four bytes of " (2)" fit only if the name
        // itself is shortened.
        string longName = new string('é', Protocol.MaxNameBytes / 2); // 64 bytes of two-byte characters
        foreach (var c in lab.Clients) { c.Net.NickName = longName; Join(lab, c); }
        lab.Step(3);
        var second = lab.Clients[0].Net.PlayerList[1].NickName;
        Assert.EndsWith(" (2)", second);
        Assert.True(Encoding.UTF8.GetByteCount(second) <= Protocol.MaxNameBytes);
        Assert.Equal(second, lab.Clients[1].Net.LocalPlayer.NickName);
    }
}
