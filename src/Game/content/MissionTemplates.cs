using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.AI;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The mission objects a map places: hostages, cover points, tripwires, the bomb and the laptop (doors are
/// <see cref="DoorTemplate"/>'s, suspects <see cref="SuspectContent"/>'s), each with the placement it takes and its
/// front, which fits it to what the map gives. Bodies carry their hit boxes (tagged by region, with
/// <see cref="BodyCollider"/>) and the networked ones a <see cref="NetView"/>; the behaviours are added by the issues
/// that write them.
/// </summary>
public static class MissionTemplates
{
    public const string Suspect = SuspectContent.DefaultTemplate;
    public const string Hostage = "Hostage";
    public const string CoverPoint = "CoverPoint";
    public const string Tripwire = "Tripwire";
    public const string Bomb = "C4";
    public const string Laptop = "Laptop";

    public static void Register(World w)
    {
        var t = MapTemplates.Of(w);
        t.Register<HostagePlacement>(Hostage, BuildHostage);
        t.Register<CoverPlacement, Cover>(CoverPoint, BuildCoverPoint);
        var sounds = new ObjectiveSounds();
        t.Register<TrapPlacement, Wire>(Tripwire, () => ObjectiveTemplates.Tripwire(sounds, 1f));
        t.Register<BombPlacement>(Bomb, () => ObjectiveTemplates.Bomb(sounds));
        t.Register<LaptopPlacement, Interaction.Laptop>(Laptop, ObjectiveTemplates.Laptop);
    }

    // ---------------------------------------------------------------- characters

    /// <summary>Names of the hostage's body nodes.</summary>
    public static class Nodes
    {
        public const string Model = "model";
        public const string Hips = "hips";
        public const string Spine = "spine";
        public const string Head = "head";
        public const string LeftArm = "arm.L";
        public const string RightArm = "arm.R";
        public const string LeftLeg = "leg.L";
        public const string RightLeg = "leg.R";
    }

    private static GameObject BuildHostage()
    {
        var root = new GameObject(Hostage) { layer = GameLayers.IgnoreRaycast };
        root.AddComponent<NetView>();
        // The root capsule is what trigger volumes (cover points, wires) see; rays pass it and hit the boxes below.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        int layer = GameLayers.Hostage;
        var skin = new Material(Color.FromBytes(0xC8, 0x9A, 0x78), "skin");
        var top = new Material(Color.FromBytes(0x5B, 0x86, 0xB0), "shirt");
        var legs = new Material(Color.FromBytes(0x6B, 0x5A, 0x44), "trousers");

        var model = root.CreateChild(Nodes.Model);
        var hips = model.CreateChild(Nodes.Hips, new Vector3(0, 0.92f, 0));
        HitBox(hips, Nodes.LeftLeg, new Vector3(-0.11f, -0.46f, 0), new Vector3(0.16f, 0.9f, 0.2f), legs, "lDamage", layer);
        HitBox(hips, Nodes.RightLeg, new Vector3(0.11f, -0.46f, 0), new Vector3(0.16f, 0.9f, 0.2f), legs, "lDamage", layer);
        var spine = hips.CreateChild(Nodes.Spine, new Vector3(0, 0.06f, 0));
        spine.layer = layer;
        HitBox(spine, "torso", new Vector3(0, 0.28f, 0), new Vector3(0.44f, 0.56f, 0.26f), top, "mDamage", layer);
        HitBox(spine, Nodes.LeftArm, new Vector3(-0.29f, 0.26f, 0.02f), new Vector3(0.12f, 0.6f, 0.14f), top, "lDamage", layer);
        HitBox(spine, Nodes.RightArm, new Vector3(0.29f, 0.26f, 0.02f), new Vector3(0.12f, 0.6f, 0.14f), top, "lDamage", layer);
        var head = HitBox(spine, Nodes.Head, new Vector3(0, 0.7f, 0), new Vector3(0.22f, 0.26f, 0.24f), skin, "hDamage", layer);
        var face = head.CreateChild("face", new Vector3(0, 0.0f, 0.121f));
        face.Add(new MeshRenderer(Mesh.Box(0.16f, 0.08f, 0.01f), skin));
        return root;
    }

    private static GameObject HitBox(GameObject parent, string name, Vector3 at, Vector3 size, Material look, string tag, int layer)
    {
        var part = parent.CreateChild(name, at);
        part.tag = tag;
        part.layer = layer;
        part.Add(new MeshRenderer(Mesh.Box(size), look));
        var box = part.AddComponent<BoxCollider>();
        box.size = size;
        var marker = part.AddComponent<BodyCollider>();
        marker.hostile = false;
        marker.hostage = true;
        return part;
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
