namespace EntryTeam.Game.Players;

/// <summary>Which HUD picture shows a loadout's primary or secondary weapon; -1 shows none.</summary>
public static class WeaponPictures
{
    public static int Primary(string name) => name switch
    {
        "AR15" => 0, "AK47" => 1, "M16" => 2, "MP5" => 3, "FBS" => 4, "M4" => 5, _ => -1,
    };

    public static int Secondary(string name) => name switch
    {
        "M1911" => 0, "EDER22" => 1, _ => -1,
    };
}
