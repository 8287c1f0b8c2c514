using EntryTeam.Game.AI;

namespace EntryTeam.Game.Content;

/// <summary>
/// The kinds of suspect a map can place. Tuned for fights at 10 to 20 m: a suspect that sees a player lands about
/// half its shots at 15 m and takes a player from full health in some seven seconds of open fire, so cover and
/// timing decide the fight; up close it is deadly.
/// </summary>
public static class HostileCatalogue
{
    public static readonly HostileInfo Handgun = new()
    {
        name = HostileContent.DefaultTemplate,
        jacket = Color.FromBytes(0xB4, 0x3A, 0x2C), trousers = Color.FromBytes(0x3E, 0x5A, 0x86), skin = Color.FromBytes(0xC8, 0x9A, 0x78),
        headwear = Color.FromBytes(0x1C, 0x1C, 0x1E), shoes = Color.FromBytes(0xD8, 0xD6, 0xCE),
        noOfBullets = 15, spreadX = 0.04f, spreadY = 0.08f, minDamage = 6, maxDamage = 18, weaponRangeMin = 5, weaponRangeMax = 25, fallOff = 0.15f,
        TimeAfterLeaveCover = 4f, TimeAfterLeaveAim = 3f, TimeAfterLeaveShoot = 2.5f,
        shotPower = 0.6f, gunVolume = 0.9f,
    };

    public static readonly HostileInfo Rifle = Handgun with
    {
        name = "SuspectRifle",
        jacket = Color.FromBytes(0x7C, 0x8C, 0x46), trousers = Color.FromBytes(0x44, 0x48, 0x50), headwear = Color.FromBytes(0x1A, 0x1A, 0x1C),
        balaclava = true, rifle = true,
        noOfBullets = 30, spreadX = 0.035f, spreadY = 0.075f, minDamage = 8, maxDamage = 22, weaponRangeMin = 8, weaponRangeMax = 35,
        TimeAfterLeaveCover = 5f, TimeAfterLeaveAim = 3.5f, TimeAfterLeaveShoot = 3f,
        shotPower = 1.1f, gunVolume = 1f, sightRange = 34f,
    };

    public static readonly IReadOnlyList<HostileInfo> All = [Handgun, Rifle];
}
