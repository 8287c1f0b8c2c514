/*
 * Drives a player's aiming, wall blocking, bob and item changes through a WeaponRig and checks the
 * state before and after each timed move. Each test owns its rig, makes most player calls inside
 * rig.In, and lets time pass only through Step and StepSeconds. The usual pattern is to make a
 * request, check what changes at once, step slightly past the duration held by the gun or player,
 * and check the end state. rig.Gun is whatever is in hand at that moment, so tests that compare
 * items keep the first one in a local before changing.
 */
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

using Player = EntryTeam.Game.Players.Player;

/// <summary>Aiming down the sights, the blocked weapon, bob, and changing, holstering and drawing items.</summary>
public class AimAndSwitchTests
{
    /// <summary>
    /// Each value names the one state set up before the aim request; None is the control, showing
    /// that the request succeeds when nothing stands in its way.
    /// </summary>
    public enum Refusal { None, Blocked, Jumping, Reloading, Grenade }

    [Theory]
    [InlineData(Refusal.None)]
    [InlineData(Refusal.Blocked)]
    [InlineData(Refusal.Jumping)]
    [InlineData(Refusal.Reloading)]
    [InlineData(Refusal.Grenade)]
    public void An_aim_request_is_refused_while_blocked_jumping_reloading_or_holding_a_grenade(Refusal why)
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        switch (why)
        {
            case Refusal.Blocked: p.isWallDetected = true; break;
            case Refusal.Jumping: p.isJumping = true; break;
            case Refusal.Reloading: p.reloading = true; break;
            // The grenade has to be really in hand, so the change gets 1.5 s to finish and is then
            // verified; otherwise the refusal might come from the change still under way.
            case Refusal.Grenade:
                rig.In(() => p.ChangeWeapon(3));
                rig.StepSeconds(1.5f);
                Assert.Equal(WeaponType.grenade, rig.Gun.weaponType);
                break;
        }
        rig.In(p.AimMobile);
        Assert.Equal(why == Refusal.None, p.aiming);
    }

    [Theory]
    [InlineData(3, true)]   // the scope is the sight that zooms
    [InlineData(1, false)]
    public void The_sight_pose_is_reached_and_only_the_zooming_sight_zooms(int sight, bool zooms)
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911", primarySight = sight });
        var p = rig.player;
        var gun = rig.Gun;
        var world = rig.In(() => Camera.main!);
        // Taken before aiming, as both the measure of the zoom and the value the camera must
        // return to.
        float worldRest = world.fieldOfView;
        rig.In(p.AimMobile);
        Assert.False(p.canAim);
        // AimMobile is a toggle, so if this second call were not ignored it would turn aiming off
        // again and the check after the wait would fail.
        rig.In(p.AimMobile); // mid-way: ignored
        rig.StepSeconds(gun.aimAnimDuration + 0.1f);
        Assert.True(p.aiming && p.canAim);
        Assert.True(Vector3.Distance(p.aimPivot!.localPosition, gun.aimPositionOffsets[sight]) < 1e-4f);
        Assert.Equal(zooms ? gun.newFov : gun.gunFov, p.fpCamera!.fieldOfView, 3);
        Assert.Equal(zooms, world.fieldOfView < worldRest - 1f);

        rig.In(p.AimMobile);
        rig.StepSeconds(gun.aimBackAnimDuration + 0.1f);
        Assert.False(p.aiming);
        Assert.Equal(Vector3.Zero, p.aimPivot.localPosition);
        Assert.Equal((gun.gunFov, worldRest), (p.fpCamera.fieldOfView, world.fieldOfView));
    }

    [Fact]
    public void Scenery_seen_by_the_weapon_blocks_it_and_the_first_to_leave_lowers_it()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        // Aiming comes first, so that the boxes have something to interrupt; the later request
        // then shows that aim cannot be taken up again while blocked.
        rig.In(p.AimMobile);
        rig.StepSeconds(0.4f);
        var a = rig.Box(0.4f, size: 0.3f);
        var b = rig.Box(0.55f, size: 0.3f);
        rig.Step(2);
        Assert.True(p.isWallDetected);
        Assert.False(p.aiming); // left aim
        rig.In(p.AimMobile);
        Assert.False(p.aiming);
        int shots = rig.Shots;
        rig.Fire();
        Assert.Equal(shots, rig.Shots);

        rig.In(() => a.SetActive(false));
        rig.StepSeconds(p.weaponUpDetectedDuration + 0.1f);
        Assert.False(p.isWallDetected); // though b is still there
        Assert.Equal(Vector3.Zero, p.weaponUpDownPivot!.localPosition);
        Assert.NotNull(b);
    }

    [Fact]
    public void Scenery_coming_and_going_against_the_weapon_allocates_nothing_once_it_first_has()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        float half = p.weaponUpDetectedDuration * 0.5f;
        // each a half raise or lower in: the next takes over from one still under way
        long Brush()
        {
            long bytes = rig.In(() =>
            {
                // The counter is read inside the delegate, right around the call, so neither the
                // delegate's own creation nor the stepping in between is counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                p.RaiseForWall();
                return GC.GetAllocatedBytesForCurrentThread() - before;
            });
            rig.StepSeconds(half);
            Assert.True(p.isWallDetected);
            bytes += rig.In(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                p.LowerForWall();
                return GC.GetAllocatedBytesForCurrentThread() - before;
            });
            rig.StepSeconds(half);
            return bytes;
        }
        // One unmeasured round first, since the first raise and lower are allowed to allocate.
        Brush();
        // Two windows: a steady cost shows in both, a one-off runtime allocation on this thread in one at most.
        var windows = new long[2];
        // Rounds 0 to 4 add to the first window and 5 to 9 to the second.
        for (int i = 0; i < 10; i++) windows[i / 5] += Brush();
        Assert.Equal(0, Math.Min(windows[0], windows[1]));
        // The last lowering is only half done at this point, so it gets a full duration to finish
        // before the rest pose is checked.
        rig.StepSeconds(p.weaponUpDetectedDuration);
        Assert.False(p.isWallDetected);
        Assert.Equal(Vector3.Zero, p.weaponUpDownPivot!.localPosition);
    }

    /// <summary>
    /// With both flags set the share is 0.25, not 0.25 * 0.4 = 0.1: the cuts do not multiply.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.25f)]
    [InlineData(false, true, 0.4f)]
    [InlineData(true, true, 0.25f)] // peeking wins
    public void Bob_is_quartered_while_peeking_and_cut_by_two_and_a_half_while_aiming(bool peeking, bool aiming, float share)
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        p.peekingLeft = peeking;
        p.aiming = aiming;
        rig.Step();
        Assert.Equal(rig.Gun.idleintensity * share, p.bobIntensity, 6);
        // WeaponBob is called directly, with no step in between, so the multiplier comes from the
        // status just set. Reloading bobs at the run speed.
        p.movementStatus = PlayerMoveStatus.Reloading;
        rig.In(p.WeaponBob);
        Assert.Equal(rig.Gun.runBobSpeed, p.bobMultiplier);
    }

    [Fact]
    public void Changing_puts_the_item_away_then_draws_the_next_and_refuses_what_cannot_be_drawn()
    {
        // No gas leaves slot 4 empty, which the refusals below rely on.
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911", noOfGas = 0 });
        var p = rig.player;
        var primary = rig.Gun;
        // what is in hand, an empty grenade slot, the syringe while not bleeding: nothing
        foreach (int refused in new[] { 0, 4, 5 })
        {
            rig.In(() => p.ChangeWeapon(refused));
            Assert.False(p.holster);
        }
        // The request sets holster and both indices at once, but currentGun changes only after the
        // old item's unEquipDuration. Until then the two disagree, so code that needs the item in
        // hand must not go by currentIndex.
        rig.In(() => p.ChangeWeapon(1));
        Assert.True(p.holster);
        Assert.Equal((1, 0), (p.currentIndex, p.lastIndex));
        Assert.Same(primary, p.currentGun); // still in hand while it goes away
        rig.In(() => p.ChangeWeapon(2));
        Assert.Equal(1, p.currentIndex); // one change at a time
        rig.StepSeconds(primary.unEquipDuration + 0.05f);
        var pistol = p.currentGun!;
        Assert.True(pistol.isSecondary && pistol.gameObject.activeSelf && !primary.gameObject.activeSelf);
        Assert.True(pistol.tpsGun!.activeSelf && !primary.tpsGun!.activeSelf);
        Assert.Equal(pistol.gunFov, p.fpCamera!.fieldOfView);
        // The earlier wait ran 0.05 s into the draw, so a full equipDuration more ends just past
        // it.
        rig.StepSeconds(pistol.equipDuration);
        Assert.False(p.holster);
        // the draw sounded, and the magazine pictures are the pistol's
        Assert.Contains(rig.Voices(p.gunAudioSource), v => v.Clip == pistol.equipClip);
        Assert.Equal(pistol.mags.Count, p.mags.Count(m => m!.gameObject.activeSelf));
    }

    [Fact]
    public void Drawing_a_grenade_keeps_the_item_before_it_in_the_bodys_hand()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        var primary = rig.Gun;
        rig.In(() => p.ChangeWeapon(3));
        rig.StepSeconds(1.5f);
        Assert.Equal(WeaponType.grenade, rig.Gun.weaponType);
        // In an ordinary change the old item's body model is hidden; here it stays on beside the
        // grenade's.
        Assert.True(primary.tpsGun!.activeSelf && rig.Gun.tpsGun!.activeSelf);
        Assert.True(p.flashtext!.gameObject.activeSelf);
        Assert.Equal(rig.Gun.grenadeCount.ToString(), p.flashtext.text);
    }

    [Fact]
    public void After_the_syringe_the_return_is_to_the_item_held_before_it()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        rig.In(() => p.ChangeWeapon(1));
        rig.StepSeconds(1.5f);
        // The syringe is refused to a player who is not bleeding.
        p.bleeding = true;
        rig.In(() => p.ChangeWeapon(5));
        rig.StepSeconds(1.5f);
        Assert.Equal((5, 1), (p.currentIndex, p.lastIndex));
        // By the ordinary rule lastIndex would become 5, the slot being left. It stays 1, so the
        // syringe is not remembered as the item to go back to.
        rig.In(() => p.ChangeWeapon(0));
        Assert.Equal((0, 1), (p.currentIndex, p.lastIndex)); // leaving the syringe keeps the item before it
    }

    [Fact]
    public void An_arrest_holsters_and_the_draw_two_seconds_later_clears_the_holster_after_the_draw_time()
    {
        using var rig = new WeaponRig();
        var p = rig.player;
        var gun = rig.Gun;
        // Set so that the check after HolsterWeapon shows it cancels a reload.
        p.reloading = true;
        rig.In(p.HolsterWeapon);
        rig.In(() => p.Invoke(nameof(Player.UnHolsterWeapon), 2f));
        Assert.True(p.holster && !p.reloading);
        Assert.True(gun.armsAnim!.GetBool("unEquip"));
        // The draw is due at 2 s: at 1.95 s it must not have begun, and at 2.05 s the animator
        // flags must have swapped. Holster clears only once equipDuration has passed as well.
        rig.StepSeconds(1.95f);
        Assert.True(p.holster);
        rig.StepSeconds(0.1f);
        Assert.True(gun.armsAnim.GetBool("equip") && !gun.armsAnim.GetBool("unEquip"));
        rig.StepSeconds(gun.equipDuration + 0.05f);
        Assert.False(p.holster);
        Assert.False(gun.armsAnim.GetBool("equip"));
    }

    [Fact]
    public void A_remote_copy_shows_its_owners_item_and_refuses_one_it_does_not_have()
    {
        using var rig = new WeaponRig();
        var remote = rig.In(() => EngineObject.Instantiate(EntryTeam.Game.Content.PlayerContent.TemplateName, new Vector3(3f, 0.12f, 0f), Quaternion.Identity).GetComponent<Player>()!);
        rig.Step();
        var items = remote.gunsInInventory.Select(g => g.GetComponent<Gun>()!).ToList();
        rig.In(() => remote.EnableTpsWeapon(1, 0));
        Assert.True(items[1].tpsGun!.activeSelf && !items[0].tpsGun!.activeSelf);
        Assert.Same(items[0], remote.currentGun); // the copy's own item does not change
        // Item 1 is the one to hide here, and it is still shown afterwards, so the bad index is
        // refused before anything is switched off.
        rig.In(() => remote.EnableTpsWeapon(99, 1));
        Assert.True(items[1].tpsGun!.activeSelf);
        Assert.Contains(rig.log, l => l.Contains("99") && l.Contains("refused"));
    }
}
