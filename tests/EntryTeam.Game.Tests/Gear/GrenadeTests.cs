/*
 * Checks grenades from the throw to their effect on characters and on the player. Throwing tests
 * draw a grenade, call ShootMobile and step past the throw; effect tests use Grenades.Lay to place
 * one at a known spot, with DazeSpy boxes that count their dazes. Waits are built on the fuse
 * times in GrenadeContent, so they follow a change there. Characters added after an effect should
 * have ended show whether it is still checking.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Tests.Weapons;

namespace EntryTeam.Game.Tests.Gear;

public class GrenadeTests
{
    /// <summary>
    /// Two flashes by default, so one is left after a throw and a second request has something to
    /// use up.
    /// </summary>
    private static StartUpInventory Loadout(bool antiFlash = false, bool gasMask = false, int flashes = 2) =>
        new() { primaryItem = "M4", secondaryItem = "M1911", antiFlash = antiFlash, gasMask = gasMask, noOfFlah = flashes };

    [Fact]
    public void A_throw_counts_off_at_the_request_and_a_second_request_within_the_lock_is_ignored()
    {
        using var rig = new WeaponRig(Loadout());
        Grenades.Draw(rig, GrenadeType.flash);
        rig.In(rig.player.ShootMobile);
        // Read with no step in between: the count, the throwing flag and the number on screen
        // change with the request, before the grenade leaves the hand.
        Assert.Equal((1, true, "1"), (rig.Gun.grenadeCount, rig.player.throwing, rig.player.flashtext!.text));
        rig.StepSeconds(1f);
        // One second in, the throw still holds the lock, so the count stays at 1. At 1.4 s the
        // lock is gone and the next request takes the count to 0.
        rig.In(rig.player.ShootMobile);
        Assert.Equal(1, rig.Gun.grenadeCount);
        Assert.Single(Grenades.All(rig)); // the animation let go of one
        rig.StepSeconds(0.4f);
        Assert.False(rig.player.throwing);
        rig.In(rig.player.ShootMobile);
        Assert.Equal(0, rig.Gun.grenadeCount);
    }

    [Fact]
    public void The_last_grenade_thrown_returns_to_the_item_held_before()
    {
        using var rig = new WeaponRig(Loadout(flashes: 1));
        // The secondary is held first, so ending at index 1 shows a return to the previous item
        // and not to the first slot.
        rig.In(() => rig.player.ChangeWeapon(1));
        rig.StepSeconds(1.5f);
        Grenades.Draw(rig, GrenadeType.flash);
        rig.In(rig.player.ShootMobile);
        rig.StepSeconds(3f);
        Assert.Equal(1, rig.player.currentIndex);
    }

    [Theory]
    [InlineData(false)] // a wall just past where it would block the weapon
    [InlineData(true)]  // a closed door, the throw at full force
    public void A_grenade_thrown_at_a_wall_or_a_closed_door_stays_on_the_throwers_side(bool door)
    {
        using var rig = new WeaponRig(Loadout());
        // The z of the obstacle's near side. The throw goes towards +z, so a grenade that stayed
        // with the thrower has a smaller z.
        float face;
        if (door)
        {
            face = 1.2f;
            rig.In(() => Doors.DoorRig.Hang(new Vector3(0f, 0f, face + 0.02f)));
            rig.Step();
        }
        else
        {
            var wall = rig.Box(0.75f, size: 6f);
            face = rig.In(() => wall.transform.position.Z - 0.1f);
        }
        Grenades.Draw(rig, GrenadeType.flash);
        rig.In(rig.player.ShootMobile);
        rig.StepSeconds(3f);
        // The grenade object is still there after it has gone off, so its resting place and
        // exploded flag can both be read.
        var g = Assert.Single(Grenades.All(rig));
        Assert.True(rig.In(() => g.transform.position.Z) < face, $"the grenade went through, to z {rig.In(() => g.transform.position.Z)}");
        Assert.True(g.exploded);
    }

    [Fact]
    public void A_flash_checks_once_and_leaves_surrendered_arrested_or_dazed_characters_alone()
    {
        using var rig = new WeaponRig(Loadout());
        var at = new Vector3(0f, 0.05f, 20f);
        // Both stand 2 m to the side of the flash, so distance cannot explain why one is dazed and
        // the other is not.
        var (ready, refusing) = rig.In(() => (DazeSpy.At(at + new Vector3(2f, 0.9f, 0f)), DazeSpy.At(at + new Vector3(-2f, 0.9f, 0f), GameLayers.Hostage)));
        refusing.refuses = true;
        var g = Grenades.Lay(rig, GrenadeType.flash, at);
        rig.StepSeconds(GrenadeContent.FlashFuse + 0.2f);
        // Added 0.2 s after the fuse and also 2 m away: a flash that went on checking would daze
        // this one during the next two seconds.
        var late = rig.In(() => DazeSpy.At(at + new Vector3(0f, 0.9f, 2f)));
        rig.StepSeconds(2f);
        Assert.Equal((1, 8, 0, 0, 1), (ready.dazes, ready.lastEffectTime, refusing.dazes, late.dazes, g.checks));
        Assert.False(Grenades.Heard(rig, GearSounds.Of(rig.world).Ringing)); // the player stood 20 m away
    }

    [Fact]
    public void A_wall_shelters_a_character_from_the_flash()
    {
        using var rig = new WeaponRig(Loadout());
        var at = new Vector3(0f, 0.05f, 20f);
        var spy = rig.In(() =>
        {
            var wall = new GameObject("Wall");
            // The flash lies at z 20 and the character stands at z 23, with the wall between them
            // at z 21.5. At 8 m wide and 3 m high it leaves no straight line around it.
            wall.transform.position = at + new Vector3(0f, 1f, 1.5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(8f, 3f, 0.2f);
            return DazeSpy.At(at + new Vector3(0f, 0.9f, 3f));
        });
        Grenades.Lay(rig, GrenadeType.flash, at);
        rig.StepSeconds(GrenadeContent.FlashFuse + 0.5f);
        Assert.Equal(0, spy.dazes);
    }

    [Fact]
    public void Gas_stops_affecting_anyone_from_the_frame_it_first_finds_a_player()
    {
        // The mask keeps the gas from harming the player, so the test shows that being found is
        // enough to stop it.
        using var rig = new WeaponRig(Loadout(gasMask: true));
        var at = new Vector3(0f, 0.05f, 20f);
        var first = rig.In(() => DazeSpy.At(at + new Vector3(2f, 0.9f, 0f)));
        var g = Grenades.Lay(rig, GrenadeType.gas, at);
        rig.StepSeconds(GrenadeContent.GasFuse + 1f);
        Assert.Equal(1, first.dazes);
        // The gas has dazed a character by now, yet the flag is still false: it takes a player to
        // set it.
        Assert.False(g.impactByGas);
        // the masked player walks in: the gas finds him and stops checking, mask or not
        rig.In(() => rig.player.transform.position = at + new Vector3(-1.5f, 0.1f, 0f));
        Assert.True(rig.StepUntil(() => g.impactByGas, 10));
        // Taken once the flag is set. An unchanged count a second later shows that the checks have
        // ended, not merely that they miss the newcomer.
        int checks = g.checks;
        var late = rig.In(() => DazeSpy.At(at + new Vector3(0f, 0.9f, 2f)));
        rig.StepSeconds(1f);
        Assert.Equal((checks, 0), (g.checks, late.dazes));
        Assert.False(Grenades.Heard(rig, GearSounds.Of(rig.world).Cough));
    }

    [Fact]
    public void Gas_no_player_enters_checks_for_its_duration_and_then_stops()
    {
        using var rig = new WeaponRig(Loadout());
        var g = Grenades.Lay(rig, GrenadeType.gas, new Vector3(0f, 0.05f, 20f));
        // Waits out the fuse and the whole duration, plus 0.1 s so that the last check falls
        // inside the wait.
        rig.StepSeconds(GrenadeContent.GasFuse + g.gasDuration + 0.1f);
        int checks = g.checks;
        // The gas checks 50 times a second. A duration of 10 s, for example, would allow 498 to
        // 503 checks, the margin covering the first and last steps.
        Assert.InRange(checks, (int)(g.gasDuration * 50) - 2, (int)(g.gasDuration * 50) + 3);
        var late = rig.In(() => DazeSpy.At(new Vector3(0f, 0.95f, 21f)));
        rig.StepSeconds(1f);
        Assert.Equal((checks, 0), (g.checks, late.dazes));
    }

    /// <summary>
    /// Each piece of gear stops one type of grenade, so the cases also try the wrong piece against
    /// each type.
    /// </summary>
    [Theory]
    [InlineData(GrenadeType.flash, false, false, true)]
    [InlineData(GrenadeType.flash, true, false, false)]  // the anti-flash visor
    [InlineData(GrenadeType.flash, false, true, true)]   // a gas mask does nothing for the eyes
    [InlineData(GrenadeType.gas, false, false, true)]
    [InlineData(GrenadeType.gas, false, true, false)]    // the gas mask
    [InlineData(GrenadeType.gas, true, false, true)]
    public void The_face_gear_of_the_loadout_decides_whether_a_player_is_blinded_or_gassed(GrenadeType type, bool antiFlash, bool gasMask, bool affected)
    {
        using var rig = new WeaponRig(Loadout(antiFlash, gasMask));
        var look = rig.In(() =>
        {
            var gm = EntryTeam.Game.Mission.GameManager.instance!;
            gm.postEffectsFlash = new GameObject("flash look");
            gm.postEffectsGas = new GameObject("gas look");
            // Both looks start switched off, so an active one at the end was turned on by the
            // grenade.
            gm.postEffectsFlash.SetActive(false);
            gm.postEffectsGas.SetActive(false);
            return type == GrenadeType.flash ? gm.postEffectsFlash : gm.postEffectsGas;
        });
        Grenades.Lay(rig, type, new Vector3(1f, 0.05f, 2f));
        // The same wait serves both types, so the gas too must have reached the player within
        // FlashFuse + 0.3 s.
        rig.StepSeconds(GrenadeContent.FlashFuse + 0.3f);
        var sounds = GearSounds.Of(rig.world);
        Assert.Equal(affected, look.activeSelf);
        Assert.Equal(affected, Grenades.Heard(rig, type == GrenadeType.flash ? sounds.Ringing : sounds.Cough));
    }

    /// <summary>
    /// NaN gives no value at all. 1e9 is finite, so it is accepted but cut down to MaxThrowSpeed,
    /// while (3, 4, 0) is an ordinary vector of length 5.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f, false)]
    [InlineData(0f, 1e9f, 0f, true)]
    [InlineData(3f, 4f, 0f, true)]
    public void A_throw_from_the_network_is_refused_when_not_finite_and_held_to_a_throws_speed(float x, float y, float z, bool taken)
    {
        var v = MyExplosion.Throw(new Vector3(x, y, z));
        Assert.Equal(taken, v.HasValue);
        // The small allowance covers rounding when a vector is scaled to the limit; a refused
        // throw has no speed to check.
        if (v is { } s) Assert.True(s.Length() <= MyExplosion.MaxThrowSpeed + 1e-3f);
    }
}
