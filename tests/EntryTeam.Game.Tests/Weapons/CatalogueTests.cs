using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

/// <summary>Designer values that would break the firing, aiming or loadout code if a tuning slipped.</summary>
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
    public void TuningIsUsable(string name)
    {
        using var _ = new World("t").Enter();
        var def = WeaponCatalogue.Find(name)!;
        var go = new GameObject(name);
        go.SetActive(false);
        var g = go.AddComponent<Gun>();
        def.tune(g);
        Assert.Equal(def.slot == WeaponSlot.Primary, g.isPrimary);
        Assert.Equal(def.slot == WeaponSlot.Secondary, g.isSecondary);
        Assert.Equal(g.aimPositionOffsets.Length, g.aimRotationOffsets.Length);
        Assert.True(g.fovIndex < g.aimPositionOffsets.Length);
        Assert.True(g.gunFov > 0f && g.equipDuration > 0f && g.unEquipDuration > 0f);
        if (g.weaponType != WeaponType.gun) { Assert.True(g.nothing); return; }
        Assert.True(g.magazineSize > 0 && g.bulletsPerShot > 0 && g.timeBetweenNextShot > 0f);
        Assert.True(g.weaponRangeMax > g.weaponRangeMin && g.maxDamage >= g.minDamage);
        Assert.True(g.weaponRange >= g.weaponRangeMax || g.isShotgun);
        Assert.True(g.recoilX < 0f, "recoil must lift the muzzle");
        if (g.hasAim && !g.nothing) Assert.NotEmpty(g.aimPositionOffsets);
        // a burst must finish before the trigger frees up
        if (g.burstMode) Assert.True(g.timeBetweenShots * g.bulletsPerShot < g.timeBetweenNextShot);
    }

    [Fact]
    public void EveryLoadoutNameIsInTheCatalogue()
    {
        foreach (var n in new[] { "AR15", "AK47", "M16", "MP5", "FBS", "M4", "MK18", "M1911", "EDER22", "FLASH" })
            Assert.NotNull(WeaponCatalogue.Find(n));
        Assert.Single(WeaponCatalogue.All, w => w.slot == WeaponSlot.Breacher);
        Assert.Equal(2, WeaponCatalogue.All.Count(w => w.slot == WeaponSlot.Grenade));
    }
}
