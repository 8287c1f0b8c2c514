using EntryTeam.Net;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The hinged door: a networked <see cref="DoorMain"/> on the root, the leaf on a hinge node with its collider,
/// navigation obstacle and the four action volumes (camera at the foot, kick, open at the handle, peek above), so
/// everything a ray, a capsule, a grenade or a suspect meets turns with what is drawn; the under-door camera's
/// device and points; stand positions either side.
/// </summary>
/// <remarks>
/// The root stands on the floor at the middle of the opening with its forward the door plane's normal and the
/// hinge on its local +x edge: the door's rules turn a leaf to a negative yaw for an actor on the positive side,
/// and only with the hinge there does that swing it away from the actor.
/// </remarks>
public static class DoorTemplate
{
    public const string Name = "Door";

    /// <summary>Node names of a door.</summary>
    public static class Nodes
    {
        public const string Hinge = "door";
        public const string Leaf = "leaf";
        public const string Trigger = "doorTrigger";
        public const string LookAt = "lookAtPoint";
        public const string Handle = "handle";
        public const string Open = "open";
        public const string Peek = "peek";
        public const string Kick = "kick";
        public const string Camera = "underDoorCamera";
        public const string Device = "udcDevice";
        public const string DeviceSpace = "udcSpace";
    }

    private const float Thickness = 0.045f;
    /// <summary>The gap under the leaf the camera looks through.</summary>
    private const float Gap = 0.015f;
    /// <summary>Depth of the action volumes: proud of both faces, so the probe meets them before the leaf.</summary>
    private const float VolumeDepth = 0.14f;
    // Where each action sits on the leaf, from the floor up: the camera at the foot, the kick below the handle,
    // open at the handle, peek above it up to the top.
    private const float CameraTop = 0.4f, KickTop = 0.82f, OpenTop = 1.35f, HandleHeight = 1.0f;
    // Points of the under-door camera, from the door plane: the device lies on the user's side, the lens pokes
    // under the leaf to just past it.
    private const float DeviceOut = 0.3f, LensPast = 0.06f, LensHeight = UDC.LensHeight;
    private const float StandOut = 0.7f, StandAside = 0.75f;

    /// <summary>Every door definition as a template a map's door line can place; the line's settings land on its <see cref="DoorMain"/>.</summary>
    public static void Register(World w)
    {
        var templates = MapTemplates.Of(w);
        foreach (var def in DoorDefinition.All) templates.Register<DoorPlacement, DoorMain>(def.name, () => Build(def));
    }

    public static GameObject Build(DoorDefinition def)
    {
        var root = new GameObject(def.name) { tag = "door", layer = GameLayers.Door };
        root.AddComponent<NetView>();
        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.maxDistance = 30f;
        var main = root.AddComponent<DoorMain>();
        main.vol = def.volume;

        var hinge = root.CreateChild(Nodes.Hinge);
        main.door = hinge.transform;
        var kinematic = hinge.AddComponent<Rigidbody>();
        kinematic.isKinematic = true;
        kinematic.useGravity = false;

        var leaf = hinge.CreateChild(Nodes.Leaf);
        leaf.layer = GameLayers.Door;
        leaf.tag = "door"; // shots go through a leaf, not through the wall beside it
        leaf.Add(new MeshRenderer(Mesh.Box(1, 1, 1), new Material(def.colour, "door")));
        leaf.AddComponent<BoxCollider>();
        if (def.wood) leaf.AddComponent<ImpactSelector>().wood = true;
        var obstacle = leaf.AddComponent<NavMeshObstacle>();
        obstacle.carving = true;
        var carving = root.AddComponent<DoorCarving>();
        carving.door = main;
        carving.obstacle = obstacle;

        var brass = new Material(Color.FromBytes(0xC0, 0xB0, 0x80), "handle");
        var handle = hinge.CreateChild(Nodes.Handle);
        foreach (float face in new[] { 1f, -1f })
            handle.CreateChild(face > 0 ? "front" : "back", new Vector3(0, 0, face * (Thickness * 0.5f + 0.03f)))
                .Add(new MeshRenderer(Mesh.Box(0.13f, 0.025f, 0.05f), brass));

        // What a tripwire sees of the door: a volume a little larger than the leaf.
        var trigger = hinge.CreateChild(Nodes.Trigger);
        trigger.tag = "door";
        trigger.layer = GameLayers.Trigger;
        trigger.AddComponent<BoxCollider>().isTrigger = true;

        var open = Action<DoorOpen>(hinge, Nodes.Open, main);
        open.interactionMessage = DoorOpen.OpenText;
        var peek = Action<DoorPeek>(hinge, Nodes.Peek, main);
        peek.gameObject.tag = DoorPeek.Tag;
        peek.interactionMessage = DoorPeek.PeekText;
        var kick = Action<DoorKick>(hinge, Nodes.Kick, main);
        kick.interactionMessage = def.kickPrompt;
        kick.kickVolume = def.kickVolume;
        var udc = Action<UDC>(hinge, Nodes.Camera, main);
        udc.interactionMessage = def.cameraPrompt;
        udc.interactionTime = def.cameraHoldTime;

        main.lookAtPoint = root.CreateChild(Nodes.LookAt, new Vector3(0, 1.1f, 0)).transform;
        udc.udcPoint = root.CreateChild("udcPoint", new Vector3(0, 0, DeviceOut)).transform;
        udc.udcPoint2 = root.CreateChild("udcPoint2", new Vector3(0, 0, -DeviceOut)).transform;
        udc.cameraPoint = root.CreateChild("cameraPoint", new Vector3(0, LensHeight, -LensPast)).transform;
        udc.cameraPoint2 = root.CreateChild("cameraPoint2", new Vector3(0, LensHeight, LensPast)).transform;
        // The device takes its yaw as a local rotation; under a node kept level with the world that is its world yaw,
        // the same one the camera mount takes.
        var space = root.CreateChild(Nodes.DeviceSpace);
        udc.udc = BuildDevice(space);

        var entry = root.AddComponent<EntryController>();
        entry.door = root;
        entry.positionHolder1 = Stands(root, "positionHolder1", StandOut);
        entry.positionHolder2 = Stands(root, "positionHolder2", -StandOut);

        root.AddComponent<DoorFit>();
        Fit(root, def.width, def.height, metal: false);
        return root;
    }

    private static T Action<T>(GameObject hinge, string name, DoorMain door) where T : Interactable, new()
    {
        var go = hinge.CreateChild(name);
        go.layer = GameLayers.Interactable;
        go.AddComponent<BoxCollider>().isTrigger = true;
        var action = go.AddComponent<T>();
        switch (action)
        {
            case DoorOpen o: o.door = door; break;
            case DoorPeek p: p.door = door; break;
            case DoorKick k: k.door = door; break;
            case UDC u: u.door = door; break;
        }
        return action;
    }

    /// <summary>The camera lying on the floor: a body, and its neck running forward under the leaf.</summary>
    private static GameObject BuildDevice(GameObject parent)
    {
        var device = parent.CreateChild(Nodes.Device);
        var dark = new Material(Color.FromBytes(0x22, 0x24, 0x26), "camera");
        device.CreateChild("body", new Vector3(0, 0.015f, -0.05f)).Add(new MeshRenderer(Mesh.Box(0.07f, 0.03f, 0.1f), dark));
        device.CreateChild("neck", new Vector3(0, 0.008f, DeviceOut * 0.5f)).Add(new MeshRenderer(Mesh.Box(0.008f, 0.008f, DeviceOut + 0.02f), dark));
        var lens = new Material(Color.FromBytes(0x30, 0x60, 0x90), "lens") { emission = Color.FromBytes(0x20, 0x40, 0x60) };
        device.CreateChild("lens", new Vector3(0, LensHeight * 0.5f, DeviceOut + LensPast)).Add(new MeshRenderer(Mesh.Box(0.014f, 0.014f, 0.02f), lens));
        device.SetActive(false);
        return device;
    }

    private static PositionHolder Stands(GameObject root, string name, float z)
    {
        var holder = root.CreateChild(name, new Vector3(0, 0, z));
        var h = holder.AddComponent<PositionHolder>();
        h.positions = [holder.CreateChild("stand0", new Vector3(-StandAside, 0, 0)).transform, holder.CreateChild("stand1", new Vector3(StandAside, 0, 0)).transform];
        return h;
    }

    /// <summary>
    /// Sizes a placed door to its opening and settles what follows from where it stands: the camera's yaws and
    /// level device space, and the sounds of its kind of leaf.
    /// </summary>
    internal static void Fit(GameObject door, float width, float height, bool metal)
    {
        var t = door.transform;
        var hinge = t.Find(Nodes.Hinge);
        if (hinge == null) return;
        hinge.localPosition = new Vector3(width * 0.5f, 0, 0);
        float leafHeight = height - Gap - 0.005f;
        var middle = new Vector3(-width * 0.5f, 0, 0);

        if (hinge.Find(Nodes.Leaf) is { } leaf)
        {
            leaf.localPosition = middle + new Vector3(0, Gap + leafHeight * 0.5f, 0);
            leaf.localScale = Vector3.One;
            var size = new Vector3(width - 0.01f, leafHeight, Thickness);
            if (leaf.GetComponent<MeshRenderer>() is { } r) r.mesh = Mesh.Box(size);
            if (leaf.GetComponent<BoxCollider>() is { } c) c.size = size;
            if (leaf.GetComponent<NavMeshObstacle>() is { } o) { o.shape = NavMeshObstacleShape.Box; o.size = new Vector3(width, leafHeight, 0.1f); }
        }
        if (hinge.Find(Nodes.Handle) is { } handle) handle.localPosition = new Vector3(-(width - 0.1f), HandleHeight, 0);
        if (hinge.Find(Nodes.Trigger) is { } trigger)
        {
            trigger.localPosition = middle + new Vector3(0, height * 0.5f, 0);
            if (trigger.GetComponent<BoxCollider>() is { } tc) tc.size = new Vector3(width + 0.05f, height, 0.2f);
        }
        Band(hinge, Nodes.Camera, width, 0f, CameraTop);
        Band(hinge, Nodes.Kick, width, CameraTop, KickTop);
        Band(hinge, Nodes.Open, width, KickTop, OpenTop);
        Band(hinge, Nodes.Peek, width, OpenTop, height);

        float yaw = t.eulerAngles.Y;
        if (t.Find(Nodes.DeviceSpace) is { } space) space.rotation = Quaternion.Identity;
        if (hinge.Find(Nodes.Camera)?.GetComponent<UDC>() is { } udc)
        {
            // from the positive side the camera looks toward the negative side, and the other way round
            udc.y1 = (yaw + 180f) % 360f;
            udc.y2 = yaw;
        }
        if (door.GetComponent<DoorMain>() is { } main) main.clips = DoorSoundBank.Of(door.World).For(metal).Clips;
    }

    private static void Band(Transform hinge, string name, float width, float from, float to)
    {
        if (hinge.Find(name) is not { } band) return;
        band.localPosition = new Vector3(-width * 0.5f, (from + to) * 0.5f, 0);
        if (band.GetComponent<BoxCollider>() is { } box) box.size = new Vector3(width - 0.02f, MathF.Max(0.05f, to - from), VolumeDepth);
    }
}
