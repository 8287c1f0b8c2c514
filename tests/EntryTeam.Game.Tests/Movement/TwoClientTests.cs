using EntryTeam.Game.Tests.Support;
using EntryTeam.Net;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Movement;

using Player = EntryTeam.Game.Players.Player;

/// <summary>Two clients and a real server over the in-memory transport: what one player does, the other hears and sees.</summary>
public class TwoClientTests
{
    [Fact]
    public void Footsteps_shouts_leans_and_the_owners_death_reach_the_other_client()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" }, spawnHeight: 0.12f);
        var (a, b) = (room.a, room.b);
        bool Until(Func<bool> cond, int frames = 600) => room.Until(cond, frames);
        void Frames(int n) => room.Frames(n);
        Frames(20);
        Assert.Equal((2, 2), (a.gm.noOfPlayers, b.gm.noOfPlayers));
        var aLocal = a.Local;
        var aSeenByB = b.Remote;

        // a walks: b hears each of a's footsteps from a's copy, at a's volume
        a.In(() => aLocal.desktop!.SetMode(InputMode.Desktop));
        a.input.SetAxis(GamepadAxis.LeftY, 1f);
        Frames(100);
        a.input.SetAxis(GamepadAxis.LeftY, 0f);
        Frames(50);
        var mine = a.Voices(aLocal.footStepAudioSource);
        var heard = b.Voices(aSeenByB.footStepAudioSource);
        Assert.True(mine.Count >= 3, $"a took {mine.Count} steps");
        Assert.Equal(mine.Count, heard.Count);
        Assert.All(heard, v => Assert.Equal(aLocal.walkSound, v.Volume, 4));
        Assert.Empty(b.Voices(b.Local.footStepAudioSource)); // b stood still

        // a shouts: b hears the same shout
        a.In(aLocal.Warn);
        Assert.True(Until(() => b.Voices(aSeenByB.warnAudioSource).Count == 1));
        Assert.Equal(a.Voices(aLocal.warnAudioSource).Single().Clip.name, b.Voices(aSeenByB.warnAudioSource).Single().Clip.name);

        // a leans left: b's copy of a tilts its spine
        a.In(aLocal.PeekLeftMobile);
        Assert.True(Until(() => aSeenByB.peekingLeft));
        Frames(2);
        Assert.True(Quat.Angle(aSeenByB.spine!.localRotation, Quat.Euler(aSeenByB.leftRot)) < 0.5f);
        // ... and stands it up again when a leans back to the centre
        Assert.True(Until(() => aLocal.canPeek));
        a.In(aLocal.PeekLeftMobile);
        Assert.True(Until(() => !aSeenByB.peekingLeft));
        Frames(2);
        Assert.True(Quat.Angle(aSeenByB.spine.localRotation, Quaternion.Identity) < 0.5f);

        // b's copy of a dies on b only: b keeps its count, and tells a, who keeps it too
        b.In(() => aSeenByB.TakeDamage(150));
        Frames(10);
        Assert.Equal((2, 2), (a.gm.noOfPlayers, b.gm.noOfPlayers));
        Assert.True(aLocal.isAlive);

        // a dies on its own client: the count drops everywhere
        a.In(() => aLocal.TakeDamage(150));
        Assert.Equal(1, a.gm.noOfPlayers);
        Assert.True(Until(() => b.gm.noOfPlayers == 1));
        room.host.Shutdown();
    }
}
