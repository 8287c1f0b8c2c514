/*
 * Builds the demo's scene and supplies the behaviours that run it. Build places rooms, props,
 * lights, effects, cameras and UI in turn, collecting in one Handles object the parts that others
 * need later; it then merges the static pieces and adds the bullet marks. DemoController receives
 * the handles and, in its Start, links the joystick to the FlyCamera and the fire button to the
 * sparks. From then on the controller, the camera and the Orbit light each work from their own
 * Update. The two Smoke and Headless runs read the same handles to check or report on the scene.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Demo;

/// <summary>
/// The rendering demo: two lit rooms joined by a door gap, a moving light, sparks, a security camera shown
/// picture-in-picture, a post-processing look on P, Latin and Chinese text, the touch joystick and buttons,
/// and a WASD + mouse fly camera. Runs in a window or headless (tests, --headless).
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// BuildCameras registers the security camera's texture under this name and BuildUi asks for it
    /// by the same name, so both must use this constant.
    /// </summary>
    public const string PipTexture = "demo.pip";

    /// <summary>What the demo built, for drivers and checks.</summary>
    public sealed class Handles
    {
        public Camera mainCamera = null!;
        public Camera securityCamera = null!;
        public PostProcessVolume look = null!;
        public ParticleSystem sparks = null!;
        public Light movingLight = null!;
        public FloatingJoystick joystick = null!;
        public TouchButton fireButton = null!;
        public Text statusText = null!;
        public List<MeshRenderer> staticBatches = new();
        /// <summary>
        /// The number returned by BuildRooms, 321. Crates and pillars are placed by BuildProps and
        /// are outside it.
        /// </summary>
        public int staticObjects;
    }

    /// <summary>Builds the demo into the current world.</summary>
    public static Handles Build(World world)
    {
        var h = new Handles();
        using (world.Building())
        {
            RenderSettings.ambientLight = new Color(0.16f, 0.17f, 0.2f);
            RenderSettings.fog = true;
            RenderSettings.fogStartDistance = 18f;
            RenderSettings.fogEndDistance = 70f;
            RenderSettings.fogColor = new Color(0.1f, 0.11f, 0.14f);

            var level = new GameObject("Level");
            h.staticObjects = BuildRooms(level);
            BuildProps(level);
            BuildLights(h);
            BuildEffects(h);
            BuildCameras(world, h);
            BuildUi(h);
            var demo = new GameObject("Demo").AddComponent<DemoController>();
            // Must be set before the controller's Start runs, because Start reads the camera,
            // joystick and button from it.
            demo.handles = h;
        }
        // Merges once the building scope has closed and the Level object has its static children.
        // The level variable is out of scope here, so the object is found by name, which must
        // match the one given above.
        h.staticBatches = StaticBatching.Combine(GameObject.Find("Level")!);
        // The marks run from x = -3.2 to -1.22 in three repeating heights. At z = 11.85 they sit
        // 0.05 in front of the wall, whose near face is at 12 - 0.1 = 11.9, and their normal
        // points back into the first room.
        var decals = DecalPool.Of(world);
        // Bullet marks on the far wall of the first room, beside the door.
        for (int i = 0; i < 7; i++)
            decals.Spawn(new Vector3(-3.2f + i * 0.33f, 1.2f + (i % 3) * 0.25f, 11.85f), -Vector3.UnitZ, 0.18f, new Color(0.05f, 0.05f, 0.05f, 0.9f), 1e6f, i * 40f);
        return h;
    }

    /// <summary>
    /// These materials are static and shared by the pieces that use them, so changing one at run
    /// time changes each of those pieces, in later builds too.
    /// </summary>
    private static readonly Material Wall = new(new Color(0.72f, 0.7f, 0.66f), "wall");
    private static readonly Material WallB = new(new Color(0.55f, 0.62f, 0.72f), "wall b");
    private static readonly Material TileLight = new(new Color(0.62f, 0.6f, 0.56f), "tile light");
    private static readonly Material TileDark = new(new Color(0.3f, 0.31f, 0.33f), "tile dark");
    private static readonly Material Trim = new(new Color(0.25f, 0.18f, 0.12f), "trim");

    /// <summary>
    /// Scales the shared unit box, so size is the full width, height and depth, and centre is the
    /// middle of the box, not its base. Pieces are static unless the caller says otherwise, which
    /// means they are merged and should not be moved afterwards.
    /// </summary>
    private static MeshRenderer Box(GameObject parent, string name, Vector3 centre, Vector3 size, Material m, bool isStatic = true)
    {
        var go = parent.CreateChild(name, centre);
        go.transform.localScale = size;
        var r = go.Add(new MeshRenderer(UnitBox, m));
        r.isStatic = isStatic;
        return r;
    }

    private static readonly Mesh UnitBox = Mesh.Box(Vector3.One);

    // Room A spans z 0..12, room B z 12..24, both x −6..6, walls 3 m high; the shared wall has a door gap at x −1..1.
    private static int BuildRooms(GameObject level)
    {
        int n = 0;
        for (int x = -6; x < 6; x++)
            for (int z = 0; z < 24; z++)
            {
                // The lowest bit gives a checkerboard that also holds for negative x: for x = -5
                // and z = 0 it is 1, where the remainder operator would give -1.
                var m = ((x + z) & 1) == 0 ? TileLight : TileDark;
                // A tile 0.1 thick centred at -0.05 has its top at y = 0, the floor height that
                // the other pieces are measured from.
                Box(level, "Tile", new Vector3(x + 0.5f, -0.05f, z + 0.5f), new Vector3(1f, 0.1f, 1f), m); n++;
            }
        const float H = 3f, T = 0.2f;
        // Centred at 6.1 with a thickness of 0.2, the inner face is exactly at 6. The length of
        // 24.4 runs from -0.2 to 24.2, so the long walls overlap the end walls and the corners
        // stay closed.
        Box(level, "Wall West", new Vector3(-6.1f, H / 2, 12f), new Vector3(T, H, 24.4f), Wall); n++;
        Box(level, "Wall East", new Vector3(6.1f, H / 2, 12f), new Vector3(T, H, 24.4f), WallB); n++;
        Box(level, "Wall South", new Vector3(0f, H / 2, -0.1f), new Vector3(12.4f, H, T), Wall); n++;
        Box(level, "Wall North", new Vector3(0f, H / 2, 24.1f), new Vector3(12.4f, H, T), WallB); n++;
        // The shared wall: two pieces and a lintel leave the door gap.
        Box(level, "Wall Mid L", new Vector3(-3.5f, H / 2, 12f), new Vector3(5f, H, T), Wall); n++;
        // Spans x 1 to 6, as its twin spans -6 to -1, so the opening between them is 2 wide.
        Box(level, "Wall Mid R", new Vector3(3.5f, H / 2, 12f), new Vector3(5f, H, T), Wall); n++;
        // 0.8 high around 2.6, so it fills 2.2 to 3.0 and leaves a doorway 2.2 high, the same
        // height as the frame posts.
        Box(level, "Lintel", new Vector3(0f, 2.6f, 12f), new Vector3(2f, 0.8f, T), Wall); n++;
        // The post is 0.3 deep against the wall's 0.2 and stands out 0.05 on both sides, which
        // keeps its faces from lying in the wall's.
        Box(level, "Door Frame L", new Vector3(-1.04f, 1.1f, 12f), new Vector3(0.12f, 2.2f, 0.3f), Trim); n++;
        Box(level, "Door Frame R", new Vector3(1.04f, 1.1f, 12f), new Vector3(0.12f, 2.2f, 0.3f), Trim); n++;
        // Skirting along the long walls.
        for (int z = 0; z < 24; z += 2)
        {
            // Strips 2 long, centred at z + 1, join end to end. The outer side, at 5.97 + 0.03 =
            // 6, touches the wall.
            Box(level, "Skirt W", new Vector3(-5.97f, 0.08f, z + 1f), new Vector3(0.06f, 0.16f, 2f), Trim); n++;
            Box(level, "Skirt E", new Vector3(5.97f, 0.08f, z + 1f), new Vector3(0.06f, 0.16f, 2f), Trim); n++;
        }
        // 288 tiles, 9 wall and door pieces and 24 strips make 321. A new piece needs its own n++
        // to keep this right.
        return n;
    }

    private static void BuildProps(GameObject level)
    {
        var crate = new Material(new Color(0.55f, 0.38f, 0.2f), "crate");
        Box(level, "Crate", new Vector3(-4f, 0.5f, 4f), Vector3.One, crate);
        // Half of 0.7 below 1.35 is 1.0, the top of the crate beneath, so the two touch.
        Box(level, "Crate", new Vector3(-4f, 1.35f, 4.1f), new Vector3(0.7f, 0.7f, 0.7f), crate);
        Box(level, "Crate", new Vector3(3.5f, 0.4f, 18f), new Vector3(0.8f, 0.8f, 0.8f), crate);
        // Handedness markers in the first room: red on +X, blue on −X, green ahead on +Z.
        Prop(level, "Marker +X", Mesh.Sphere(0.35f), new Vector3(2.5f, 0.9f, 6f), new Material(new Color(0.9f, 0.15f, 0.12f), "red"));
        Prop(level, "Marker -X", Mesh.Cylinder(0.3f, 1.2f), new Vector3(-2.5f, 0.6f, 6f), new Material(new Color(0.15f, 0.3f, 0.9f), "blue"));
        Prop(level, "Marker +Z", Mesh.Capsule(0.3f, 1.4f), new Vector3(0f, 0.7f, 9f), new Material(new Color(0.2f, 0.75f, 0.3f), "green"));
        var pillar = new Material(new Color(0.8f, 0.8f, 0.82f), "pillar");
        for (int i = 0; i < 4; i++)
        {
            // An even i goes left and an odd one right; the first two stand at z = 15 and the last
            // two at 21, all in the second room. Prop does not mark its object static, so that is
            // done on the next line.
            var r = Prop(level, "Pillar", Mesh.Cylinder(0.25f, 3f, 20), new Vector3(i % 2 == 0 ? -3.5f : 3.5f, 1.5f, i < 2 ? 15f : 21f), pillar);
            r.isStatic = true;
        }
    }

    /// <summary>
    /// For shapes other than the unit box: the mesh comes at its real size and is not scaled. The
    /// markers made here stay out of the static merge.
    /// </summary>
    private static MeshRenderer Prop(GameObject parent, string name, Mesh mesh, Vector3 pos, Material m)
    {
        var go = parent.CreateChild(name, pos);
        return go.Add(new MeshRenderer(mesh, m));
    }

    private static void BuildLights(Handles h)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(55f, -30f, 0f);
        var s = sun.AddComponent<Light>();
        s.type = LightType.Directional; s.intensity = 0.35f; s.color = new Color(1f, 0.96f, 0.9f);

        PointLight("Lamp A", new Vector3(-2f, 2.7f, 3f), new Color(1f, 0.85f, 0.65f), 1.3f, 9f);
        PointLight("Lamp A2", new Vector3(3f, 2.7f, 9f), new Color(0.9f, 0.9f, 1f), 0.9f, 8f);
        PointLight("Lamp B", new Vector3(0f, 2.7f, 18f), new Color(0.7f, 0.85f, 1f), 1.1f, 10f);

        var spotGo = new GameObject("Spot");
        spotGo.transform.position = new Vector3(-4f, 2.9f, 21f);
        // Aims at the floor under the crate that the sparks rise from, at x = 3.5 and z = 18.
        spotGo.transform.LookAt(new Vector3(3.5f, 0f, 18f));
        var spot = spotGo.AddComponent<Light>();
        spot.type = LightType.Spot; spot.spotAngle = 40f; spot.range = 14f; spot.intensity = 2.2f; spot.color = new Color(1f, 0.55f, 0.25f);

        var moving = new GameObject("Moving Light");
        moving.transform.position = new Vector3(0f, 1.6f, 6f);
        var ml = moving.AddComponent<Light>();
        ml.color = new Color(0.3f, 1f, 0.6f); ml.intensity = 1.8f; ml.range = 6f;
        // The small sphere is on the same object as the light, so it moves with it. Its base
        // colour is black, which leaves the emission as the colour seen.
        moving.Add(new MeshRenderer(Mesh.Sphere(0.12f), new Material(Color.black) { emission = new Color(0.4f, 1f, 0.7f) }));
        moving.AddComponent<Orbit>().centre = new Vector3(0f, 1.6f, 6f);
        h.movingLight = ml;
    }

    /// <summary>
    /// Adds a small unlit sphere in the light's own colour, so the lamp itself shows as bright
    /// whatever light falls on it.
    /// </summary>
    private static void PointLight(string name, Vector3 pos, Color c, float intensity, float range)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point; l.color = c; l.intensity = intensity; l.range = range;
        go.Add(new MeshRenderer(Mesh.Sphere(0.1f, 10, 6), new Material(c) { unlit = true }));
    }

    private static void BuildEffects(Handles h)
    {
        var go = new GameObject("Sparks");
        // The crate below is 0.8 high, so the sparks start 0.05 above its top.
        go.transform.position = new Vector3(3.5f, 0.85f, 18f);
        go.transform.rotation = Quat.Euler(-80f, 0f, 0f); // straight up, a little tilted
        var ps = go.AddComponent<ParticleSystem>();
        // 90 a second living 1.1 seconds keep about 99 alive. The limit of 400 leaves room for two
        // bursts of 120 from the fire button, while a third within the same lifetime would pass
        // it.
        ps.rateOverTime = 90f; ps.startSpeed = 3.2f; ps.spread = 28f; ps.gravityModifier = 0.6f;
        ps.startLifetime = 1.1f; ps.startSize = 0.07f; ps.maxParticles = 400; ps.additive = true;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = new Color(1f, 0.8f, 0.35f); ps.endColor = new Color(1f, 0.25f, 0.05f, 0f);
        h.sparks = ps;

        var volGo = new GameObject("Look");
        var v = volGo.AddComponent<PostProcessVolume>();
        var p = v.profile;
        p.colorGrading.saturation = -45f; p.colorGrading.contrast = 30f; p.colorGrading.postExposure = 0.25f;
        p.colorGrading.colorFilter = new Color(0.85f, 0.97f, 1f);
        p.vignette.intensity = 0.5f; p.vignette.smoothness = 0.45f;
        p.grain.intensity = 0.35f;
        p.bloom.intensity = 0.8f; p.bloom.threshold = 0.7f;
        // The look starts switched off. P toggles this object's active flag, and the smoke run
        // reads the same flag to tell whether the key worked.
        volGo.SetActive(false);
        h.look = v;
    }

    private static void BuildCameras(World world, Handles h)
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 1.7f, 1f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 65f;
        // Its joystick is still unset here because BuildUi has not run; DemoController.Start links
        // the two.
        camGo.AddComponent<FlyCamera>();
        h.mainCamera = cam;

        // 384 by 216 is 16:9, the same shape as the 480 by 270 picture in the UI and the 1.6 by
        // 0.9 monitor, so neither stretches the image. Change the three together.
        var rt = new RenderTexture(384, 216) { name = "security" };
        TextureLibrary.Of(world).Register(PipTexture, rt);
        var secGo = new GameObject("Security Camera");
        secGo.transform.position = new Vector3(5.5f, 2.8f, 23.5f);
        secGo.transform.LookAt(new Vector3(-1f, 0.5f, 14f));
        var sec = secGo.AddComponent<Camera>();
        sec.targetTexture = rt; sec.fieldOfView = 70f; sec.backgroundColor = new Color(0.05f, 0.05f, 0.06f);
        secGo.Add(new MeshRenderer(Mesh.Box(0.2f, 0.15f, 0.3f), new Material(new Color(0.1f, 0.1f, 0.1f))));
        h.securityCamera = sec;

        // The same feed on a monitor in the first room.
        var monitor = new GameObject("Monitor");
        monitor.transform.position = new Vector3(-5.9f, 1.6f, 8f);
        monitor.transform.rotation = Quat.Euler(0f, -90f, 0f); // face +X, into the room
        monitor.Add(new MeshRenderer(Mesh.Quad(1.6f, 0.9f), new Material(Color.white) { unlit = true, mainTexture = rt }));
        // The frame is 0.06 thick and centred 0.04 behind the screen, so its front is 0.01 behind
        // the picture and does not cover it.
        var frame = monitor.CreateChild("Frame", new Vector3(0f, 0f, 0.04f));
        frame.Add(new MeshRenderer(Mesh.Box(1.75f, 1.05f, 0.06f), new Material(new Color(0.08f, 0.08f, 0.09f))));
    }

    private static void BuildUi(Handles h)
    {
        var canvas = UiFactory.CreateCanvas("HUD");
        var root = canvas.transform;
        var panel = UiFactory.CreateImage(root, "Title Panel", new Vector2(0f, 1f), new Vector2(1000f, 170f), new Vector2(24f, -24f), new Color(0f, 0f, 0f, 0.45f));
        var title = UiFactory.CreateText(panel.transform, "Title", "Entry Team · rendering demo", 40, TextAnchor.UpperLeft);
        title.rectTransform.Stretch(20f, 0f, 20f, 12f);
        var zh = UiFactory.CreateText(panel.transform, "Title ZH", "进入小队 · 渲染演示 · 任务完成", 36, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.4f));
        zh.rectTransform.Stretch(20f, 0f, 20f, 20f);
        var help = UiFactory.CreateText(panel.transform, "Help", "WASD move · hold right mouse to look · P post-processing · F11 full screen · F12 screenshot", 22, TextAnchor.LowerLeft, new Color(0.85f, 0.85f, 0.85f));
        help.rectTransform.Stretch(20f, 12f, 20f, 0f);

        // Picture in picture: the security camera's texture in the top-right corner.
        var pipFrame = UiFactory.CreateImage(root, "PiP Frame", new Vector2(1f, 1f), new Vector2(500f, 320f), new Vector2(-24f, -24f), new Color(0f, 0f, 0f, 0.7f));
        // Moved down by 15, the 270-high picture leaves 40 above it for the label and 10 below,
        // inside a frame 320 high; the sides have 10 each.
        var pip = UiFactory.CreateImage(pipFrame.transform, "PiP", UiFactory.Center, new Vector2(480f, 270f), new Vector2(0f, -15f), Color.white, PipTexture);
        pip.raycastTarget = false;
        var pipLabel = UiFactory.CreateText(pipFrame.transform, "PiP Label", "CAM 2 · 监控", 22, TextAnchor.UpperLeft, new Color(1f, 0.3f, 0.25f));
        pipLabel.rectTransform.Stretch(16f, 0f, 0f, 8f);

        // Starts empty; DemoController writes the text on its first Update.
        var status = UiFactory.CreateText(root, "Status", "", 26, TextAnchor.LowerRight, new Color(0.8f, 1f, 0.8f));
        status.rectTransform.Stretch(0f, 20f, 30f, 0f);
        h.statusText = status;

        // The touch area is 700 by 600 at the bottom-left corner. The smoke run puts a finger down
        // inside it, so moving or shrinking it can affect that script.
        h.joystick = FloatingJoystick.Create(root, "Joystick", new Vector2(0f, 0f), new Vector2(700f, 600f), Vector2.Zero);
        h.fireButton = RoundButton(root, "Fire", "开火 Fire", new Vector2(-90f, 120f), 180f, new Color(0.9f, 0.3f, 0.25f, 0.8f));
        RoundButton(root, "Crouch", "蹲下", new Vector2(-330f, 60f), 130f, new Color(0.3f, 0.5f, 0.9f, 0.75f));
        RoundButton(root, "Reload", "装弹", new Vector2(-115f, 360f), 130f, new Color(0.35f, 0.75f, 0.4f, 0.75f));
    }

    /// <summary>
    /// Anchored at the bottom-right corner, so a negative x in position moves the button left. The
    /// label scales with the button: size 180 gives a font of 36, and 130 gives 26.
    /// </summary>
    private static TouchButton RoundButton(Transform root, string name, string label, Vector2 position, float size, Color color)
    {
        var img = UiFactory.CreateImage(root, name, new Vector2(1f, 0f), new Vector2(size, size), position, color, "circle");
        var b = img.gameObject.AddComponent<TouchButton>();
        b.normalColor = color;
        b.pressedColor = color * 0.6f;
        UiFactory.CreateText(img.transform, "Label", label, (int)(size * 0.2f));
        return b;
    }
}

/// <summary>Circles its light around a point.</summary>
public sealed class Orbit : MonoBehaviour
{
    public Vector3 centre;
    public float radius = 3f;
    public float speed = 0.9f;
    private float angle;

    protected override void Update()
    {
        // Measured in radians, so at 0.9 a second one turn takes about 7 seconds at normal time
        // scale.
        angle += speed * Time.deltaTime;
        // Sets the position outright from centre, so moving the object by other means has no
        // lasting effect. The doubled angle makes it rise and fall by 0.5 twice per turn.
        transform.position = centre + new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle * 2f) * 0.5f, MathF.Sin(angle) * radius);
    }
}

/// <summary>WASD (or the on-screen joystick) to move, Q/E down and up, mouse to look while the right button is held.</summary>
public sealed class FlyCamera : MonoBehaviour
{
    public float speed = 4f;
    public float lookSpeed = 2.2f;
    public FloatingJoystick? joystick;
    private float yaw, pitch;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        // Angles can be reported as 0 to 360, so 350 is turned into -10. Without this, the clamp
        // in Update would snap a camera that looks slightly up to 85, almost straight down.
        yaw = e.Y; pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(1) || Cursor.lockState == CursorLockMode.Locked)
        {
            yaw += Input.GetAxis("Mouse X") * lookSpeed;
            // Subtracting makes an upward mouse movement raise the view, and stopping at 85
            // degrees keeps the camera from tipping over the vertical.
            pitch = Math.Clamp(pitch - Input.GetAxis("Mouse Y") * lookSpeed, -85f, 85f);
            transform.rotation = Quat.Euler(pitch, yaw, 0f);
        }
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        // The stick adds to the keys instead of replacing them; the length check below keeps the
        // sum from giving extra speed.
        if (joystick != null && joystick.isHeld) { h += joystick.Horizontal; v += joystick.Vertical; }
        float up = (Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.Q) ? 1f : 0f);
        // Forward follows the pitch, so W climbs when looking up, while E and Q move along the
        // world's vertical whatever the view.
        var move = transform.forward * v + transform.right * h + Vector3.UnitY * up;
        // W with D would give a length of 1.41 and is cut to 1. Shorter vectors are left alone, so
        // a half-tilted stick still moves slowly and a zero vector is not normalised.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        // Applied after the length is limited, so Shift really does raise the speed, from 4 to 10
        // units a second with the default.
        float boost = Input.GetKey(KeyCode.LeftShift) ? 2.5f : 1f;
        transform.position += move * speed * boost * Time.deltaTime;
    }
}

/// <summary>The demo's keys and status line: P toggles the look, the fire button bursts sparks.</summary>
public sealed class DemoController : MonoBehaviour
{
    public DemoScene.Handles handles = null!;
    private float nextStatus;
    private int frames;
    private float elapsed;

    protected override void Start()
    {
        // Done in Start, when both the camera and the joystick exist. The camera must carry a
        // FlyCamera, or this line throws.
        handles.mainCamera.GetComponent<FlyCamera>()!.joystick = handles.joystick;
        handles.fireButton.onPress.AddListener(() => handles.sparks.Emit(120));
    }

    public void ToggleLook() => handles.look.gameObject.SetActive(!handles.look.gameObject.activeSelf);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P)) ToggleLook();
        frames++;
        // Unscaled time keeps the frame rate true when the game's time scale is changed or set to
        // zero.
        elapsed += Time.unscaledDeltaTime;
        // nextStatus starts at 0, so the first Update already writes a line; after that it is
        // refreshed about twice a second, not every frame.
        if (Time.unscaledTime >= nextStatus)
        {
            // An average over the frames since the last refresh: 30 frames in 0.5 seconds show as
            // 60. The zero check covers a first frame with no elapsed time, and both counters
            // restart below.
            float fps = elapsed > 0f ? frames / elapsed : 0f;
            frames = 0; elapsed = 0f;
            nextStatus = Time.unscaledTime + 0.5f;
            var look = handles.look.gameObject.activeSelf ? "on" : "off";
            handles.statusText.text = $"{fps:0} fps · particles {handles.sparks.particleCount} · look {look} · 后期处理 {(handles.look.gameObject.activeSelf ? "开" : "关")}";
        }
    }
}
