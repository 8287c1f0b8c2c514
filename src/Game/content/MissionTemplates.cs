using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.AI;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The mission objects a map places: cover points, tripwires, the bomb and the laptop (doors are
/// <see cref="DoorTemplate"/>'s, suspects <see cref="HostileContent"/>'s, hostages <see cref="HostageContent"/>'s),
/// each with the placement it takes and its front, which fits it to what the map gives. The networked ones carry a
/// <see cref="NetView"/>; the behaviours are added by the issues that write them.
/// </summary>
public static class MissionTemplates
{
    public const string Suspect = HostileContent.DefaultTemplate;
    public const string Hostage = "Hostage";
    public const string CoverPoint = "CoverPoint";
    public const string Tripwire = "Tripwire";
    public const string Bomb = "C4";
    public const string Laptop = "Laptop";

    public static void Register(World w)
    {
        var t = MapTemplates.Of(w);
        t.Register<CoverPlacement, Cover>(CoverPoint, BuildCoverPoint);
        var sounds = new ObjectiveSounds();
        t.Register<TrapPlacement, Wire>(Tripwire, () => ObjectiveTemplates.Tripwire(sounds, 1f));
        t.Register<BombPlacement>(Bomb, () => ObjectiveTemplates.Bomb(sounds));
        t.Register<LaptopPlacement, Interaction.Laptop>(Laptop, ObjectiveTemplates.Laptop);
    }

    // ---------------------------------------------------------------- cover points

    /// <summary>
    /// A cover point: the trigger a suspect settles in, standing on the floor, with its poses and animations (the
    /// front, <see cref="Cover"/>) and, when the map gives one, the volume that hands it out (<see cref="CoverFit"/>).
    /// </summary>
    private static GameObject BuildCoverPoint()
    {
        var root = new GameObject(CoverPoint) { layer = GameLayers.Trigger };
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 0.9f, 0);
        trigger.size = new Vector3(0.8f, 1.8f, 0.8f);
        root.AddComponent<Cover>();
        root.AddComponent<CoverFit>();
        return root;
    }
}
