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

    // The timer stands on the side the bomb faces (+z): four digits and a colon, read by whoever stands in front of it.
    private const float DigitWidth = 0.028f, DigitHeight = 0.046f, Bar = 0.0055f, DigitGap = 0.009f, ColonGap = 0.014f;

    public static GameObject Bomb(ObjectiveSounds sounds)
    {
        var root = new GameObject(MissionTemplates.Bomb) { layer = GameLayers.Interactable };
        root.AddComponent<NetView>();
        var block = new Material(Color.FromBytes(0xB8, 0xA8, 0x7A), "explosive");
        root.CreateChild("charge", new Vector3(0, 0.08f, 0)).Add(new MeshRenderer(Mesh.Box(0.34f, 0.16f, 0.22f), block));
        var timer = root.CreateChild("timer", new Vector3(0, 0.095f, 0.125f));
        timer.Add(new MeshRenderer(Mesh.Box(0.2f, 0.085f, 0.03f), new Material(Color.FromBytes(0x20, 0x20, 0x20), "timer")));
        // turned to face out, so its own +x runs left to right for the reader
        var face = timer.CreateChild(Nodes.Display, new Vector3(0, 0, 0.0155f), Quat.Euler(0, 180f, 0));
        face.Add(new MeshRenderer(Mesh.Box(0.18f, 0.066f, 0.001f), new Material(Color.FromBytes(0x14, 0x08, 0x06), "display")));
        var wires = new Material(Color.FromBytes(0xD0, 0x30, 0x30), "bomb wires");
        root.CreateChild("wires", new Vector3(0, 0.165f, 0.02f)).Add(new MeshRenderer(Mesh.Box(0.3f, 0.012f, 0.012f), wires));
        // A trigger, so players walk over it rather than climbing it; the probe still finds it.
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.1f, 0);
        box.size = new Vector3(0.36f, 0.22f, 0.3f);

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
            Dot(face, new Vector3(colonX, DigitHeight * 0.22f, Lift), lit),
            Dot(face, new Vector3(colonX, -DigitHeight * 0.22f, Lift), lit),
        ];
        display.Off();
        return display;
    }

    // In front of the face (its -z, toward the reader).
    private const float Lift = -0.001f;

    // Bars a to g on the face, "up" on the digit being +y.
    private static MeshRenderer Segment(GameObject face, int digit, int bar, float x, Material lit)
    {
        float w = DigitWidth, h = DigitHeight * 0.5f;
        var (at, size) = bar switch
        {
            0 => (new Vector2(0, h), new Vector2(w, Bar)),
            1 => (new Vector2(w * 0.5f, h * 0.5f), new Vector2(Bar, h)),
            2 => (new Vector2(w * 0.5f, -h * 0.5f), new Vector2(Bar, h)),
            3 => (new Vector2(0, -h), new Vector2(w, Bar)),
            4 => (new Vector2(-w * 0.5f, -h * 0.5f), new Vector2(Bar, h)),
            5 => (new Vector2(-w * 0.5f, h * 0.5f), new Vector2(Bar, h)),
            _ => (Vector2.Zero, new Vector2(w, Bar)),
        };
        var node = face.CreateChild($"d{digit}{(char)('a' + bar)}", new Vector3(x + at.X, at.Y, Lift));
        return node.Add(new MeshRenderer(Mesh.Box(size.X, size.Y, 0.001f), lit));
    }

    private static MeshRenderer Dot(GameObject face, Vector3 at, Material lit) =>
        face.CreateChild("colon", at).Add(new MeshRenderer(Mesh.Box(Bar, Bar, 0.001f), lit));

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
