using EntryTeam.Game.AI;

namespace EntryTeam.Game.Tests.AI;

using Player = EntryTeam.Game.Players.Player;

/// <summary>Shouts and gunshot noise on the client that made them, through the players' real noise volumes.</summary>
public class HostileMoraleTests
{
    // The suspect just east of the closed door, the player just west of it: within a shout's reach, out of sight.
    private static HostileLab BehindTheDoor(out Player player)
    {
        var lab = new HostileLab();
        lab.PlaceSuspect(12f, 5f, 90f);
        player = lab.PlayerAt(8f, 5f, 90f);
        lab.Step(2);
        return lab;
    }

    [Theory]
    [InlineData(0.25f, AiState.surrender)]
    [InlineData(0.26f, AiState.startState)]
    public void A_shout_surrenders_a_suspect_whose_morale_is_at_most_a_quarter(float morale, AiState after)
    {
        using var lab = BehindTheDoor(out var player);
        lab.In(() => lab.Suspect.morale = morale);
        lab.In(() => player.Warn());
        lab.Step(3);
        Assert.False(lab.In(() => lab.Suspect.IsTargeted()));
        Assert.Equal(morale, lab.Suspect.morale);
        Assert.Equal(after, lab.Suspect.aiState);
    }

    [Fact]
    public void A_dazed_suspect_gives_up_to_a_shout_out_of_sight_and_the_surrender_settles_into_an_arrestable_suspect()
    {
        using var lab = BehindTheDoor(out var player);
        lab.In(() => lab.Suspect.FlashedStateRPC(8));
        lab.Step();
        lab.In(() => player.Warn());
        lab.Step(3);
        Assert.Equal(AiState.surrender, lab.Suspect.aiState);
        Assert.Equal(1f, lab.Suspect.morale);
        Assert.True(lab.Suspect.pickUpGun!.canInteract);
        Assert.True(lab.Until(() => lab.Suspect.hostileInteraction!.canStartArrest, 3f), "the surrender never settled");
        Assert.True(lab.Suspect.hostileInteraction!.canInteract);
    }

    [Fact]
    public void Shouts_in_sight_wear_morale_down_until_the_suspect_surrenders()
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(16f, 5f, 270f);
        var player = lab.PlayerAt(12f, 5f, 90f);
        // it stands and watches: shooting from a cover it was not seen in sends no shot
        lab.Enter(AiState.shoot);
        lab.In(() => lab.Suspect.TimeAfterLeaveShoot = 1000f);
        lab.Step(2);
        int shouts = 0;
        while (lab.Suspect.aiState != AiState.surrender && shouts++ < 20)
        {
            float before = lab.Suspect.morale;
            lab.In(() => player.Warn());
            lab.Step(2);
            Assert.InRange(before - lab.Suspect.morale, 0.075f - 1e-4f, 0.15f + 1e-4f);
            lab.Until(() => !player.warning, 3f);
            // the physics steps once with the shout's reach closed, so the next one reaches the suspect afresh
            lab.Step(3);
        }
        Assert.Equal(AiState.surrender, lab.Suspect.aiState);
        Assert.True(lab.Suspect.morale <= 0.25f);
    }

    [Theory]
    [InlineData(AiState.surrender, false)]
    [InlineData(AiState.arrested, false)]
    [InlineData(AiState.flashed, false)]
    [InlineData(AiState.cover, true)]
    public void Gunshot_noise_in_sight_lowers_morale_and_draws_fire_unless_the_suspect_gave_up_or_is_dazed(AiState state, bool reacts)
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(16f, 5f, 270f);
        var player = lab.PlayerAt(12f, 5f, 90f);
        lab.Enter(state);
        Assert.True(lab.Until(() => lab.Detects, 0.5f));
        lab.In(() => player.audioCollider!.size = new Vector3(20f, 3f, 20f));
        lab.Step(2);
        Assert.Equal(reacts, lab.Suspect.morale < 1f);
        Assert.Equal(reacts ? AiState.shoot : state, lab.Suspect.aiState);
    }
}
