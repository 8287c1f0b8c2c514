using EntryTeam.Engine;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// The device's one loadout record. It lives for the whole run of the application: the composition
/// root creates it once and hands the same instance to every world it builds (<see cref="Content.GameServices.Registry"/>);
/// the loadout screens write it and the mission only reads it. Never stored, never sent.
/// </summary>
public sealed class StartUpInventory
{
    public string primaryItem = "";
    public string secondaryItem = "";
    public int primarySight;
    public int secondarySight;
    public bool hasPrimaryFlashLight;
    public bool hasPrimarySilencer;
    public bool hasSecondaryFlashLight;
    public bool hasSecondarySilencer;
    public float weight;
    public bool gasMask;
    public bool antiFlash;
    public bool combatJacket;
    public bool heavyArmor;
    public int noOfFlah = 2;
    public int noOfGas = 1;
    public int noOfPMags = 3;
    public int noOfSMags = 3;

    /// <summary>The loadout after the menu's reset: the weapons a new player starts with.</summary>
    public static StartUpInventory Default() => new() { primaryItem = "AR15", secondaryItem = "EDER22" };

    /// <summary>The record the world was made with.</summary>
    public static StartUpInventory Of(World world) => world.RequireService<StartUpInventory>();

    public StartUpInventory Clone() => (StartUpInventory)MemberwiseClone();
}
