using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The objectives a map places beside its suspects: the tripwire, the bomb and the laptop. Each is networked (a
/// scene view, so every client names it alike) and carries its interactable on the object its collider is on,
/// where the interaction probe looks for it.
/// </summary>
public static class ObjectiveTemplates
{
    /// <summary>Node names of the tripwire and the bomb.</summary>
    public static class Nodes
    {
        public const string Wire = "wire";
        public const string AnchorA = "anchorA";
        public const string AnchorB = "anchorB";
        public const string Display = "display";
        public const string Blast = "blast";
    }

    private static int PlayerMask => 1 << GameLayers.Player;

    private static AudioSource Source(GameObject go, float maxDistance)
    {
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.maxDistance = maxDistance;
        return s;
    }

    // ---------------------------------------------------------------- tripwire

    /// <summary>
    /// A wire along the root's local x, <paramref name="length"/> long, centred on the root, between two anchors. The
    /// root's capsule is both the trip volume and what the probe hits, a little thicker than the wire so it can be aimed at.
    /// </summary>
    public static GameObject Tripwire(ObjectiveSounds sounds, float length)
    {
        var root = new GameObject(MissionTemplates.Tripwire) { layer = GameLayers.Interactable };
        root.AddComponent<NetView>();
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.direction = 0;
        capsule.radius = 0.1f;
        var wire = root.CreateChild(Nodes.Wire);
        var line = wire.Add(new MeshRenderer(Mesh.Box(1, 1, 1), new Material(Color.FromBytes(0xC8, 0xC8, 0xBE), "wire")));
        var post = new Material(Color.FromBytes(0x30, 0x30, 0x30), "wire post");
        var anchorA = root.CreateChild(Nodes.AnchorA);
        anchorA.Add(new MeshRenderer(Mesh.Box(0.04f, 0.08f, 0.04f), post));
        var anchorB = root.CreateChild(Nodes.AnchorB);
        anchorB.Add(new MeshRenderer(Mesh.Box(0.04f, 0.08f, 0.04f), post));

        var w = root.AddComponent<Wire>();
        w.audioSource = Source(root, 25f);
        w.clip = sounds.WireTrip;
        w.cutAudioClip = sounds.WireCut;
        w.meshRenderer = line;
        w.capsuleCollider = capsule;
        w.playerMask = PlayerMask;

        var fit = root.AddComponent<WireFit>();
        (fit.wire, fit.capsule, fit.anchorA, fit.anchorB) = (wire.transform, capsule, anchorA.transform, anchorB.transform);
        fit.Fit(length);
        return root;
    }

    // ---------------------------------------------------------------- bomb

    // The display lies on top of the timer: four digits and a colon, read from the side the bomb faces (+z).
    private const float DigitWidth = 0.022f, DigitHeight = 0.036f, Bar = 0.0045f, DigitGap = 0.008f, ColonGap = 0.012f;

    public static GameObject Bomb(ObjectiveSounds sounds)
    {
        var root = new GameObject(MissionTemplates.Bomb) { layer = GameLayers.Interactable };
        root.AddComponent<NetView>();
        var block = new Material(Color.FromBytes(0xB8, 0xA8, 0x7A), "explosive");
        root.CreateChild("charge", new Vector3(0, 0.08f, 0)).Add(new MeshRenderer(Mesh.Box(0.34f, 0.16f, 0.22f), block));
        var timer = root.CreateChild("timer", new Vector3(0, 0.175f, 0.02f));
        timer.Add(new MeshRenderer(Mesh.Box(0.16f, 0.03f, 0.08f), new Material(Color.FromBytes(0x20, 0x20, 0x20), "timer")));
        var face = timer.CreateChild(Nodes.Display, new Vector3(0, 0.0155f, 0));
        face.Add(new MeshRenderer(Mesh.Box(0.14f, 0.001f, 0.055f), new Material(Color.FromBytes(0x14, 0x08, 0x06), "display")));
        var wires = new Material(Color.FromBytes(0xD0, 0x30, 0x30), "bomb wires");
        root.CreateChild("wires", new Vector3(0, 0.165f, -0.06f)).Add(new MeshRenderer(Mesh.Box(0.3f, 0.012f, 0.012f), wires));
        // A trigger, so players walk over it rather than climbing it; the probe still finds it.
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.1f, 0);
        box.size = new Vector3(0.36f, 0.22f, 0.26f);

        var c4 = root.AddComponent<C4>();
        c4.audioSource = Source(root, 18f);
        c4.clip = sounds.Explosion;
        c4.tickClip = sounds.Tick;
        c4.defuseClip = sounds.Defuse;
        c4.playerMask = PlayerMask;
        c4.display = BuildDisplay(face);
        c4.blast = BuildBlast(root);
        return root;
    }

    private static CountdownDisplay BuildDisplay(GameObject face)
    {
        var lit = new Material(Color.FromBytes(0xFF, 0x3A, 0x22), "display digits") { emission = Color.FromBytes(0xFF, 0x30, 0x18), unlit = true };
        var display = face.AddComponent<CountdownDisplay>();
        var segments = new Renderer?[CountdownDisplay.Digits * CountdownDisplay.SegmentsPerDigit];
        float total = 4 * DigitWidth + 2 * DigitGap + ColonGap;
        float x = -total * 0.5f + DigitWidth * 0.5f;
        for (int d = 0; d < CountdownDisplay.Digits; d++)
        {
            for (int s = 0; s < CountdownDisplay.SegmentsPerDigit; s++)
                segments[d * CountdownDisplay.SegmentsPerDigit + s] = Segment(face, d, s, x, lit);
            x += DigitWidth + (d == 1 ? ColonGap : DigitGap);
        }
        display.segments = segments;
        float colonX = -total * 0.5f + 2 * DigitWidth + DigitGap + ColonGap * 0.5f;
        display.colon =
        [
            Dot(face, new Vector3(colonX, 0.001f, DigitHeight * 0.22f), lit),
            Dot(face, new Vector3(colonX, 0.001f, -DigitHeight * 0.22f), lit),
        ];
        display.Off();
        return display;
    }

    // Bars a to g on the face's top, "up" on the digit being +z.
    private static MeshRenderer Segment(GameObject face, int digit, int bar, float x, Material lit)
    {
        float w = DigitWidth, h = DigitHeight * 0.5f;
        var (at, size) = bar switch
        {
            0 => (new Vector3(0, 0, h), new Vector3(w, 0, Bar)),
            1 => (new Vector3(w * 0.5f, 0, h * 0.5f), new Vector3(Bar, 0, h)),
            2 => (new Vector3(w * 0.5f, 0, -h * 0.5f), new Vector3(Bar, 0, h)),
            3 => (new Vector3(0, 0, -h), new Vector3(w, 0, Bar)),
            4 => (new Vector3(-w * 0.5f, 0, -h * 0.5f), new Vector3(Bar, 0, h)),
            5 => (new Vector3(-w * 0.5f, 0, h * 0.5f), new Vector3(Bar, 0, h)),
            _ => (Vector3.Zero, new Vector3(w, 0, Bar)),
        };
        var node = face.CreateChild($"d{digit}{(char)('a' + bar)}", new Vector3(x + at.X, 0.001f, at.Z));
        return node.Add(new MeshRenderer(Mesh.Box(size.X, 0.001f, size.Z), lit));
    }

    private static MeshRenderer Dot(GameObject face, Vector3 at, Material lit) =>
        face.CreateChild("colon", at).Add(new MeshRenderer(Mesh.Box(Bar, 0.001f, Bar), lit));

    private static GameObject BuildBlast(GameObject root)
    {
        var ball = root.CreateChild(Nodes.Blast, new Vector3(0, 0.3f, 0));
        ball.Add(new MeshRenderer(Mesh.Sphere(0.5f), new Material(Color.FromBytes(0xFF, 0xB0, 0x40), "fireball") { emission = Color.FromBytes(0xFF, 0x90, 0x30), unlit = true }));
        var light = ball.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = Color.FromBytes(0xFF, 0xA0, 0x50);
        light.intensity = 6f;
        light.range = 14f;
        ball.SetActive(false);
        return ball;
    }

    // ---------------------------------------------------------------- laptop

    public static GameObject Laptop()
    {
        var root = new GameObject(MissionTemplates.Laptop) { layer = GameLayers.Interactable };
        root.AddComponent<NetView>();
        var shell = new Material(Color.FromBytes(0x40, 0x44, 0x4A), "laptop");
        root.CreateChild("base", new Vector3(0, 0.01f, 0)).Add(new MeshRenderer(Mesh.Box(0.34f, 0.02f, 0.24f), shell));
        var lid = root.CreateChild("lid", new Vector3(0, 0.12f, -0.13f), Quat.Euler(-15f, 0, 0));
        lid.Add(new MeshRenderer(Mesh.Box(0.34f, 0.22f, 0.012f), shell));
        var screen = lid.CreateChild("screen", new Vector3(0, 0, 0.007f));
        screen.Add(new MeshRenderer(Mesh.Box(0.3f, 0.18f, 0.002f), new Material(Color.FromBytes(0x50, 0x90, 0xD0), "screen") { emission = Color.FromBytes(0x30, 0x60, 0x90) }));
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.12f, -0.05f);
        box.size = new Vector3(0.36f, 0.25f, 0.3f);
        root.AddComponent<Laptop>();
        return root;
    }
}
