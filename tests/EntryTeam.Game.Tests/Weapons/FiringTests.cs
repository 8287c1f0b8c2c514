/*
 * Fires guns at boxes and bodies set straight ahead of the player and checks the damage, effects,
 * sounds and ammunition that follow. The fall-off test calls ShotDamage.Base on a bare Gun in a
 * world of its own, while the others go through WeaponRig, which holds a whole offline world.
 * There a test places its target, calls Fire or holds the trigger with ShootMobile, steps time,
 * and reads what DamageSpy, EffectSpy and the recorded voices took in. Targets must be placed
 * before the shot, and a second shot needs time stepped after the first so that the gun is ready
 * again.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

/// <summary>Shots: what they cost, what they hit and what that does.</summary>
public class FiringTests
{
    /// <summary>
    /// The object is made inactive before the Gun is added, so the gun's own setup does not run and
    /// it carries nothing but the definition. Callers must have entered a world first, because the
    /// object is created in the current one.
    /// </summary>
    private static Gun GunOf(WeaponDef def)
    {
        var go = new GameObject("gun");
        go.SetActive(false);
        var g = go.AddComponent<Gun>();
        g.def = def;
        return g;
    }

    // near 10, far 30, full 100, least 20, a straight fall-off (an empty curve reads 0)
    private static readonly WeaponDef Falloff = new() { maxDamage = 100f, minDamage = 20f, weaponRangeMin = 10f, weaponRangeMax = 30f, distanceCurve = CurveKeys.None };

    /// <summary>
    /// Between the ranges the damage is a straight line: at 20 it is halfway, 100 - 80 * 0.5 = 60.
    /// At 29.9 it is 100 - 80 * 0.995 = 20.4 for a shotgun too, which then drops to 0 at 30 instead
    /// of staying at 20.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 100f)]
    [InlineData(false, 10f, 100f)]   // exactly the near range: all of it
    [InlineData(false, 20f, 60f)]
    [InlineData(false, 30f, 20f)]    // exactly the far range: the least
    [InlineData(false, 300f, 20f)]
    [InlineData(true, 30f, 0f)]      // a shotgun deals nothing from its far range on
    [InlineData(true, 29.9f, 20.4f)]
    public void Damage_falls_off_between_the_ranges(bool shotgun, float distance, float expected)
    {
        using var _ = new World("t").Enter();
        Assert.Equal(expected, ShotDamage.Base(GunOf(Falloff with { isShotgun = shotgun }), distance), 3);
    }

    /// <summary>
    /// The three rows differ only in the tag of the box, so the factor is the only thing that can
    /// change the result.
    /// </summary>
    [Theory]
    [InlineData(ShotDamage.Head, 10f)]
    [InlineData(ShotDamage.Torso, 1f)]
    [InlineData(ShotDamage.Limb, 0.5f)]
    public void A_regions_hit_box_scales_the_damage_from_the_muzzle(string region, float factor)
    {
        using var rig = new WeaponRig();
        var suspect = rig.Body(40f, region);
        rig.Fire();
        var gun = rig.Gun;
        var hit = suspect.suspectHits.Single();
        Assert.Same(rig.player.gameObject, hit.damager);
        // measured from the muzzle: the face of the box is 40 from the eye and less from the muzzle in front of it
        float fromMuzzle = rig.In(() => rig.Eye.Z + 40f - gun.muzzleFlash!.transform.position.Z);
        // The muzzle must be more than 0.3 ahead of the eye, or the two damages compared below
        // would be too close to tell apart.
        Assert.True(fromMuzzle < 39.7f);
        Assert.Equal(ShotDamage.Base(gun, fromMuzzle) * factor, hit.damage, 1);
        // The same formula taken from the eye must give another number; without this check a shot
        // measured from the camera could pass.
        Assert.NotEqual(ShotDamage.Base(gun, 40f) * factor, hit.damage, 1);
        Assert.Equal(1, rig.effects.Count(ShotEffectTags.BloodFlow));
        Assert.True(rig.player.hitMarker!.activeSelf);
        rig.StepSeconds(0.3f);
        Assert.False(rig.player.hitMarker.activeSelf);
    }

    /// <summary>
    /// The spy serves as both the suspect and the hostage target and keeps the two kinds of call in
    /// separate lists, so the counts show which route the shot took. With both flags set only the
    /// suspect route is used, so the damage is not dealt twice.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 0)]    // marked both ways: a suspect
    [InlineData(false, true, 0, 1)]
    [InlineData(false, false, 0, 0)]  // neither: blood, and that is all
    public void The_marker_says_whose_body_takes_the_damage(bool hostile, bool hostage, int suspectCalls, int hostageCalls)
    {
        using var rig = new WeaponRig();
        var spy = rig.Body(8f, hostile: hostile, hostage: hostage);
        rig.Fire();
        Assert.Equal((suspectCalls, hostageCalls), (spy.suspectHits.Count, spy.hostageHits.Count));
        Assert.Equal(1, rig.effects.Count(ShotEffectTags.BloodFlow));
    }

    [Theory]
    [InlineData(true, 0)]   // a suspect behind a door is safe from the shot
    [InlineData(false, 1)]  // a hostage is not
    public void A_shot_goes_through_a_door(bool hostile, int damaged)
    {
        using var rig = new WeaponRig();
        rig.Box(5f, ShotDamage.Door, GameLayers.Door, depth: 0.04f);
        var behind = rig.Body(6f, hostile: hostile, hostage: !hostile);
        rig.Fire();
        Assert.Equal(damaged, behind.suspectHits.Count + behind.hostageHits.Count);
        // One blood effect is expected in both rows: the shot reaches the suspect behind the door
        // as well, and only the damage is withheld.
        Assert.Equal(1, rig.effects.Count(ShotEffectTags.BloodFlow));
        // past the penetrating ray's reach, nothing
        var far = rig.Body(5f + rig.player.penetrationDistance + 1f, hostile: false, hostage: true);
        // The first body is hidden so that it can neither stop the second shot nor be mistaken for
        // the far one.
        rig.In(() => behind.gameObject.SetActive(false));
        rig.StepSeconds(0.5f);
        rig.Fire();
        Assert.Empty(far.hostageHits);
    }

    [Fact]
    public void Wood_takes_holes_and_smoke_and_sounds_other_surfaces_show_nothing()
    {
        using var rig = new WeaponRig();
        var wall = rig.Box(6f);
        rig.Fire();
        Assert.Empty(rig.effects.taken);
        // The same wall gets the wood marker, so the surface is the only difference between the
        // silent shot and the one that leaves effects.
        rig.In(() => wall.AddComponent<ImpactSelector>().wood = true);
        rig.StepSeconds(0.5f);
        rig.Fire();
        Assert.Equal([ShotEffectTags.WoodSmoke, ShotEffectTags.WoodDecal], rig.effects.taken.Select(t => t.tag));
        Assert.Equal(rig.Eye.Z + 6f, rig.effects.taken[1].at.Z, 2);
        var impact = rig.Voices(rig.player.bulletImpactAudioSource).Single();
        Assert.Equal(rig.Eye.Z + 6f, impact.Position.Z, 1);
    }

    [Fact]
    public void Shots_never_hurt_players()
    {
        using var rig = new WeaponRig();
        // The team mate starts at the same height as the rig's own player and needs the half
        // second below to land before it is shot at.
        var mate = rig.In(() => EngineObject.Instantiate(PlayerContent.TemplateName, new Vector3(0f, 0.12f, 5f), Quaternion.Identity).GetComponent<EntryTeam.Game.Players.Player>()!);
        rig.StepSeconds(0.5f);
        for (int i = 0; i < 5; i++) { rig.Fire(); rig.StepSeconds(0.2f); }
        // Without at least one shot on the body, the health checks below would pass on misses
        // alone.
        Assert.True(rig.effects.Count(ShotEffectTags.BloodFlow) >= 1, "the shots found the team mate's body");
        Assert.Equal(100, mate.health);
        Assert.Equal(100, rig.player.health);
    }

    [Fact]
    public void An_empty_magazine_fires_nothing()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "AR15", secondaryItem = "M1911" });
        var target = rig.Body(10f);
        rig.Gun.mags[0] = 0;
        rig.Fire();
        Assert.Equal(0, rig.Shots);
        Assert.Empty(target.suspectHits);
        Assert.Equal(0, rig.Gun.mags[0]);
        // A pull on an empty magazine must not start the wait between shots, so the trigger is
        // still free.
        Assert.True(rig.player.canShoot);
    }

    [Fact]
    public void Held_automatic_fire_comes_once_per_trigger_delay_and_stops_on_release()
    {
        using var rig = new WeaponRig();
        var gun = rig.Gun;
        Assert.True(gun.allowdToShoot && gun.realisticReload);
        rig.In(rig.player.ShootMobile);
        rig.StepSeconds(1f);
        // Frames last 0.02 s, so a delay of 0.075 s ends in the fourth frame and the gun fires in
        // the fifth: one shot per 0.1 s, about 10 in the second held.
        int held = rig.Shots;
        // one per delay at frame granularity: the trigger comes back in the frame after 0.075 s and fires in the next
        Assert.InRange(held, 9, 11);
        Assert.Equal(gun.magazineSize - held, gun.mags[0]);
        Assert.Equal((float)gun.mags[0] / gun.magazineSize, rig.player.mags[0]!.fillAmount, 3);
        rig.In(rig.player.StopShoot);
        // sustained fire piles the recoil up; it goes back once the trigger rests
        float climbed = rig.player.targetRecoilRotation.Length();
        // Half of recoilX per shot is a lower bound that leaves room for recoil lost between
        // shots: 10 shots must leave more than 5 times recoilX.
        Assert.True(climbed > held * MathF.Abs(gun.recoilX) * 0.5f, $"recoil {climbed}");
        rig.StepSeconds(2f);
        Assert.Equal(held, rig.Shots);
        Assert.False(rig.player.shooting); // the kicks are over
        Assert.True(rig.player.targetRecoilRotation.Length() < climbed * 0.1f, "the recoil went back");
    }

    [Fact]
    public void Automatic_fire_needs_magazines_a_pump_gun_with_the_flag_fires_nothing_held()
    {
        // The with expression makes a copy, so the shared catalogue entry keeps its own flag for
        // other tests. The copy takes the entry's place in the list handed to the rig.
        var pump = WeaponCatalogue.Find("FBS")! with { allowdToShoot = true };
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "FBS", secondaryItem = "M1911" },
            [.. WeaponCatalogue.All.Select(d => d.name == "FBS" ? pump : d)]);
        rig.In(rig.player.ShootMobile);
        rig.StepSeconds(1f);
        Assert.Equal(0, rig.Shots);
        Assert.Equal(pump.magazineSize, rig.Gun.shotGunHoldAmmo);
    }

    [Fact]
    public void A_pump_shotgun_fires_its_pellets_for_one_shell_each_with_its_own_scatter()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "FBS", secondaryItem = "M1911" });
        var gun = rig.Gun;
        // The wall is 6 wide at a distance of 4 so that the scattered pellets land on it and can
        // be counted as holes.
        var wall = rig.Box(4f, size: 6f);
        rig.In(() => wall.AddComponent<ImpactSelector>().wood = true);
        rig.Fire();
        rig.StepSeconds(0.2f);
        Assert.Equal(gun.magazineSize - 1, gun.shotGunHoldAmmo);
        // Shots counts starts of the gun's clip, and the clip starts once per pellet, so one pull
        // gives bulletsPerShot here while only one shell is spent.
        Assert.Equal(gun.bulletsPerShot, rig.Shots);
        var holes = rig.effects.taken.Where(t => t.tag == ShotEffectTags.WoodDecal).Select(t => t.at).ToList();
        Assert.Equal(gun.bulletsPerShot, holes.Count);
        Assert.True(holes.Distinct().Count() > 1, "the pellets scatter");
        Assert.Equal(gun.magazineSize - 1, int.Parse(rig.player.ammoText1!.text));
    }

    [Fact]
    public void Only_the_breacher_opens_a_closed_door_at_its_peek_handle()
    {
        using var rig = new WeaponRig(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" });
        var door = rig.In(() => Doors.DoorRig.Hang(new Vector3(0f, 0f, 2.5f)));
        rig.Step(5);
        rig.Fire();
        rig.StepSeconds(1f);
        Assert.True(door.closed); // a rifle's round passes the handle

        // Index 2 is the breacher because the primary and the secondary fill 0 and 1; a loadout
        // name that matched nothing would move it down.
        rig.In(() => rig.player.ChangeWeapon(2));
        // The draw has to end before the gun can fire, and the check below makes sure that the
        // breacher is really the gun in hand.
        rig.StepSeconds(1.5f);
        Assert.True(rig.Gun.breachingShotgun);
        rig.Fire();
        rig.StepSeconds(1f);
        Assert.False(door.closed);
        Assert.True(door.halfOpened);
    }
}
