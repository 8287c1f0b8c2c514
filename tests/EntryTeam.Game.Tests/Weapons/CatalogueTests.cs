using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Tests.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

/// <summary>Each weapon is one definition: complete enough for the code that reads it, and the only place its facts live.</summary>
public class CatalogueTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var w in WeaponCatalogue.All) d.Add(w.name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_entry_is_complete_for_the_code_that_reads_it(string name)
    {
        var d = WeaponCatalogue.Find(name)!;
        Assert.Single(WeaponCatalogue.All, w => w.name == name);
        Assert.True(d.gunFov > 0f && d.equipDuration > 0f && d.unEquipDuration > 0f);
        Assert.Equal(d.aimPositionOffsets.Length, d.aimRotationOffsets.Length);
        Assert.True(d.fovIndex < d.aimPositionOffsets.Length);
        Assert.Equal(d.nothing, d.sightKinds.IsEmpty); // what takes sights from the loadout has them, and an aim pose for each
        if (!d.nothing) Assert.Equal(d.sightKinds.Length, d.aimPositionOffsets.Length);
        if (d.slot == WeaponSlot.Grenade) Assert.False(string.IsNullOrEmpty(d.grenadeTemplate));
        if (d.weaponType != WeaponType.gun) return;
        Assert.True(d.magazineSize > 0 && d.bulletsPerShot > 0 && d.timeBetweenNextShot > 0f && d.shotPower > 0f);
        Assert.True(d.weaponRangeMax > d.weaponRangeMin && d.maxDamage >= d.minDamage);
        Assert.True(d.weaponRange >= d.weaponRangeMax || d.isShotgun);
        Assert.True(d.recoilX < 0f, "recoil must lift the muzzle");
        // a burst must finish before the trigger frees up
        if (d.burstMode) Assert.True(d.timeBetweenShots * d.bulletsPerShot < d.timeBetweenNextShot);
        // each reload's sound steps come with a volume, a multiplier and a pitch
        Assert.NotEmpty(d.reloadSteps);
        Assert.All(new[] { d.reloadVolumes, d.volumeMultipliers, d.pitchs }, a => Assert.Equal(d.reloadSteps.Length, a.Length));
        Assert.All(new[] { d.emptyReloadVolumes, d.emptyVolumeMultipliers, d.emptyPitchs }, a => Assert.Equal(d.emptyReloadSteps.Length, a.Length));
    }

    [Fact]
    public void No_two_weapons_of_a_slot_share_a_hud_picture()
    {
        foreach (var slot in WeaponCatalogue.All.GroupBy(d => d.slot))
        {
            var pictures = slot.Where(d => d.hudPicture >= 0).Select(d => d.hudPicture).ToList();
            Assert.Equal(pictures.Count, pictures.Distinct().Count());
        }
    }

    // The loadout's names and the facts fixed for them: HUD picture, sights that fold, a side rail.
    [Theory]
    [InlineData("AR15", WeaponSlot.Primary, 0, false, false)]
    [InlineData("AK47", WeaponSlot.Primary, 1, false, true)]
    [InlineData("M16", WeaponSlot.Primary, 2, true, false)]
    [InlineData("MP5", WeaponSlot.Primary, 3, false, false)]
    [InlineData("FBS", WeaponSlot.Primary, 4, false, false)]
    [InlineData("M4", WeaponSlot.Primary, 5, false, false)]
    [InlineData("MK18", WeaponSlot.Primary, -1, true, false)]
    [InlineData("M1911", WeaponSlot.Secondary, 0, false, false)]
    [InlineData("EDER22", WeaponSlot.Secondary, 1, false, false)]
    public void The_loadout_weapons_carry_their_named_facts(string name, WeaponSlot slot, int hudPicture, bool folding, bool sideRail)
    {
        var d = WeaponCatalogue.Find(name)!;
        Assert.Equal((slot, hudPicture, folding, sideRail), (d.slot, d.hudPicture, d.foldingIronSights, d.railOffWithIronSights));
    }

    [Fact]
    public void Only_the_flash_grenade_takes_the_flash_count()
    {
        Assert.Single(WeaponCatalogue.All, w => w.slot == WeaponSlot.Breacher);
        var grenades = WeaponCatalogue.All.Where(w => w.slot == WeaponSlot.Grenade).ToList();
        Assert.Equal(2, grenades.Count);
        Assert.Equal([WeaponCatalogue.FlashName], grenades.Where(g => g.grenadeType == GrenadeType.flash).Select(g => g.name));
    }

    [Fact]
    public void A_new_weapon_is_one_definition_and_shows_up_in_the_hud_model_and_sounds()
    {
        var added = WeaponCatalogue.Find("M4")! with
        {
            name = "TESTCARBINE", hudPicture = 6, shotPower = 0.4f,
            sightKinds = [SightKind.Iron, SightKind.Scope], foldingIronSights = true, fovIndex = 1,
            aimPositionOffsets = [Vector3.Zero, new Vector3(0f, -0.1f, 0f)], aimRotationOffsets = [Vector3.Zero, Vector3.Zero],
        };
        using var rig = new PlayerRig(new StartUpInventory { primaryItem = "TESTCARBINE", secondaryItem = "M1911", primarySight = 1 },
            weapons: [.. WeaponCatalogue.All, added]);
        var p = rig.Local();
        var g = p.currentGun!;
        Assert.Equal("TESTCARBINE", p.currentWeapon!.name);
        Assert.Same(added, g.def);

        // its picture, named after it, is the one shown
        Assert.Equal(7, p.primaryWeaponImages.Length);
        Assert.True(p.primaryWeaponImages[6]!.activeSelf);
        Assert.Equal("TESTCARBINE", p.primaryWeaponImages[6]!.GetComponentInChildren<Text>()!.text);
        Assert.Equal(1, p.primaryWeaponImages.Count(i => i!.activeSelf));
        // its sights, with the scope fitted and zooming
        Assert.Equal(["SightIron", "SightScope"], g.sights.Select(s => s!.name));
        Assert.True(g.sights[1]!.activeSelf && g.changeFov);
        Assert.Equal(2, g.defaultSights.Length);
        // its own shot, and the reload steps of the weapon it was made from
        var m4 = p.allWeapons.Single(w => w!.name == "M4")!.GetComponent<Gun>()!;
        Assert.NotNull(g.gunAudioClip);
        Assert.NotSame(m4.gunAudioClip, g.gunAudioClip);
        Assert.Equal(m4.reloadClips, g.reloadClips);
        // and a template of its own for the screens that show one weapon
        Assert.True(rig.In(() => rig.world.Templates.Contains(WeaponContent.Prefix + "TESTCARBINE")));
    }
}
