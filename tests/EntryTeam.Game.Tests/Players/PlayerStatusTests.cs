/*
 * The first test calls the static StatusOf with plain values and needs no world. The others spawn
 * players in a PlayerRig and either call CheckCurrentState directly or let a stepped frame do the
 * work, then read the status, timer, sound or health left behind.
 */
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Players;

/// <summary>The movement status check and what a change of status starts.</summary>
public class PlayerStatusTests
{
    /// <summary>
    /// The rows fix the precedence: being off the ground beats everything, crouching beats walking,
    /// and running is what remains. A speed of 0.33 squares to 0.1089 and already counts as moving.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false, true, PlayerMoveStatus.NotGrounded)]
    [InlineData(false, 3f, true, false, PlayerMoveStatus.NotGrounded)]
    [InlineData(true, 0.3f, false, false, PlayerMoveStatus.NotMoving)]  // 0.09: below the threshold
    [InlineData(true, 0.33f, true, true, PlayerMoveStatus.Crouching)]
    [InlineData(true, 2f, false, true, PlayerMoveStatus.Walking)]
    [InlineData(true, 2f, false, false, PlayerMoveStatus.Running)]
    public void Status_follows_the_mover(bool grounded, float speed, bool crouching, bool walking, PlayerMoveStatus expected) =>
        Assert.Equal(expected, Player.StatusOf(grounded, new Vector3(speed, 0f, 0f), crouching, walking));

    [Theory]
    [InlineData(3f, false)]   // 0.3 s in the air: no landing sound
    [InlineData(3.5f, false)]
    [InlineData(3.6f, true)]
    public void Only_a_real_fall_lands_with_a_sound(float fallingTimer, bool sound)
    {
        // The timer runs at ten units per second, and the limit is exclusive: 3.5 stays silent and
        // 3.6 sounds.
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.In(() =>
        {
            p.landingClips = [AudioClip.Create("land", 4410, 1, 44100)];
            // A landing is a difference between the two fields: currentStatus holds the old state
            // and movementStatus the new one.
            p.currentStatus = PlayerMoveStatus.NotGrounded;
            p.movementStatus = PlayerMoveStatus.NotMoving;
            p.fallingTimer = fallingTimer;
            p.CheckCurrentState();
            return 0;
        });
        Assert.Equal(sound, p.footStepAudioSource!.isPlaying);
        // The timer is reset after a silent landing too, so short drops do not add up.
        Assert.Equal(0f, p.fallingTimer);
        Assert.Equal(PlayerMoveStatus.NotMoving, p.currentStatus);
    }

    [Fact]
    public void A_reload_status_lasts_until_the_next_check()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        p.movementStatus = PlayerMoveStatus.Reloading;
        rig.Step();
        Assert.NotEqual(PlayerMoveStatus.Reloading, p.movementStatus);
    }

    [Fact]
    public void Health_is_clamped_on_the_local_copy_only()
    {
        using var rig = new PlayerRig();
        var local = rig.Local();
        var remote = rig.Remote();
        local.health = -50; remote.health = -50;
        rig.Step();
        // The local copy is raised to 0 within the frame, while the remote one keeps its -50.
        Assert.Equal((0, -50), (local.health, remote.health));
    }
}
