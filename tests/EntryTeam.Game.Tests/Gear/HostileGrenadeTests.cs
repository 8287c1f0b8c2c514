using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Tests.AI;

namespace EntryTeam.Game.Tests.Gear;

/// <summary>Grenades and a real suspect in the two-room fixture: dazed in sight, sheltered by the closed door, left alone once given up.</summary>
public class HostileGrenadeTests
{
    [Theory]
    [InlineData("FlashGrenade", AiState.idle, true, AiState.flashed)]
    [InlineData("GasGrenade", AiState.idle, true, AiState.flashed)]
    [InlineData("FlashGrenade", AiState.idle, false, AiState.idle)]        // the closed door between them
    [InlineData("FlashGrenade", AiState.surrender, true, AiState.surrender)]
    [InlineData("FlashGrenade", AiState.arrested, true, AiState.arrested)]
    public void A_grenade_dazes_a_suspect_in_sight_unless_it_has_given_up(string grenade, AiState state, bool doorOpen, AiState after)
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(12f, 5f, 270f);
        lab.Step(2);
        if (doorOpen) lab.OpenDoor();
        lab.Enter(state);
        lab.In(() => NetSession.Instantiate(grenade, new Vector3(8.5f, 0.05f, 5f), Quaternion.Identity, 0, [Vector3.Zero]));
        lab.Seconds(EntryTeam.Game.Content.GrenadeContent.FlashFuse + 0.3f);
        Assert.Equal(after, lab.Suspect.aiState);
    }
}
