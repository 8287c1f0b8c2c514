using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.AI;
using EntryTeam.Game.Weapons;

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
        t.Register<TrapPlacement, WireFit>(Tripwire, () => BuildTripwire(1f));
        t.Register<BombPlacement>(Bomb, BuildBomb);
        t.Register<LaptopPlacement>(Laptop, BuildLaptop);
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

    // ---------------------------------------------------------------- tripwire, bomb, laptop

    public static class TrapNodes
    {
        public const string Wire = "wire";
        public const string Volume = "wireTrigger";
    }

    /// <summary>A wire along the root's local x, <paramref name="length"/> long, centred on the root; inactive until armed.</summary>
    public static GameObject BuildTripwire(float length)
    {
        var root = new GameObject(Tripwire) { layer = GameLayers.Trigger };
        var wire = root.CreateChild(TrapNodes.Wire);
        wire.Add(new MeshRenderer(Mesh.Box(1, 1, 1), new Material(Color.FromBytes(0xB8, 0xB8, 0xB0), "wire")));
        var volume = root.CreateChild(TrapNodes.Volume);
        volume.layer = GameLayers.Trigger;
        var capsule = volume.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.direction = 0;
        capsule.radius = 0.06f;
        var post = new Material(Color.FromBytes(0x30, 0x30, 0x30), "wire post");
        var anchorA = root.CreateChild("anchorA");
        anchorA.Add(new MeshRenderer(Mesh.Box(0.04f, 0.08f, 0.04f), post));
        var anchorB = root.CreateChild("anchorB");
        anchorB.Add(new MeshRenderer(Mesh.Box(0.04f, 0.08f, 0.04f), post));
        var fit = root.AddComponent<WireFit>();
        (fit.wire, fit.volume, fit.anchorA, fit.anchorB) = (wire.transform, volume.transform, anchorA.transform, anchorB.transform);
        fit.Fit(length);
        return root;
    }

    private static GameObject BuildBomb()
    {
        var root = new GameObject(Bomb) { layer = GameLayers.Interactable };
        var block = new Material(Color.FromBytes(0xB8, 0xA8, 0x7A), "explosive");
        root.CreateChild("charge", new Vector3(0, 0.08f, 0)).Add(new MeshRenderer(Mesh.Box(0.34f, 0.16f, 0.22f), block));
        var timer = root.CreateChild("timer", new Vector3(0, 0.17f, 0.03f));
        timer.Add(new MeshRenderer(Mesh.Box(0.14f, 0.03f, 0.08f), new Material(Color.FromBytes(0x20, 0x20, 0x20), "timer")));
        var display = timer.CreateChild("display", new Vector3(0, 0.016f, 0));
        display.Add(new MeshRenderer(Mesh.Box(0.1f, 0.004f, 0.04f), new Material(Color.FromBytes(0xFF, 0x30, 0x20), "display") { emission = Color.FromBytes(0xFF, 0x30, 0x20) }));
        var wires = new Material(Color.FromBytes(0xD0, 0x30, 0x30), "bomb wires");
        root.CreateChild("wires", new Vector3(0, 0.165f, -0.06f)).Add(new MeshRenderer(Mesh.Box(0.3f, 0.012f, 0.012f), wires));
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.1f, 0);
        box.size = new Vector3(0.36f, 0.2f, 0.24f);
        return root;
    }

    private static GameObject BuildLaptop()
    {
        var root = new GameObject(Laptop) { layer = GameLayers.Interactable };
        var shell = new Material(Color.FromBytes(0x40, 0x44, 0x4A), "laptop");
        root.CreateChild("base", new Vector3(0, 0.01f, 0)).Add(new MeshRenderer(Mesh.Box(0.34f, 0.02f, 0.24f), shell));
        var lid = root.CreateChild("lid", new Vector3(0, 0.12f, -0.13f), Quat.Euler(-15f, 0, 0));
        lid.Add(new MeshRenderer(Mesh.Box(0.34f, 0.22f, 0.012f), shell));
        var screen = lid.CreateChild("screen", new Vector3(0, 0, 0.007f));
        screen.Add(new MeshRenderer(Mesh.Box(0.3f, 0.18f, 0.002f), new Material(Color.FromBytes(0x50, 0x90, 0xD0), "screen") { emission = Color.FromBytes(0x30, 0x60, 0x90) }));
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.12f, -0.05f);
        box.size = new Vector3(0.36f, 0.25f, 0.3f);
        return root;
    }
}
