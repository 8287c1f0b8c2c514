using EntryTeam.Net;
using EntryTeam.Game.AI;

namespace EntryTeam.Game.Tests.Hostages;

/// <summary>A grenade in the hostage's room dazes it unless it has given up or is restrained; a wall shelters it.</summary>
public class HostageGrenadeTests
{
    [Theory]
    [InlineData("FlashGrenade", 12f, HostageState.idle, HostageState.flashed)]
    [InlineData("GasGrenade", 12f, HostageState.idle, HostageState.flashed)]
    [InlineData("FlashGrenade", 7f, HostageState.idle, HostageState.idle)]      // the other room, the wall between
    [InlineData("FlashGrenade", 12f, HostageState.surrender, HostageState.surrender)]
    [InlineData("FlashGrenade", 12f, HostageState.arrested, HostageState.arrested)]
    public void A_grenade_dazes_a_hostage_in_its_room_unless_it_has_given_up(string grenade, float x, HostageState state, HostageState after)
    {
        using var lab = new HostageLab();
        lab.Enter(state);
        lab.In(() => NetSession.Instantiate(grenade, new Vector3(x, 0.05f, 5f), Quaternion.Identity, 0, [Vector3.Zero]));
        lab.Seconds(EntryTeam.Game.Content.GrenadeContent.FlashFuse + 0.3f);
        Assert.Equal(after, lab.Hostage.hostageState);
    }
}
