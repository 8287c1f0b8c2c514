using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using EPlane = EntryTeam.Engine.Plane;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Draws a world with Raylib: each camera with per-pixel lighting, its post-processing, particles and decals,
/// then the UI. The engine's left-handed space reaches OpenGL through one mirror of Z in the view matrix;
/// mirrored, the engine's front faces wind the other way on screen, so the GL front face is what gets culled.
/// Needs an open window (see <see cref="WindowHost"/>).
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private readonly GpuResources gpu;
    private readonly RaylibFonts fonts;
    private readonly UiRenderer ui;
    private readonly Logger? log;
    private readonly LitShaders lit;
    private readonly LightPicker picker = new();
    private LitShaders.Scene scene;
    private int fogMode;
    private readonly PostPass post;
    private RlMaterial material;
    private readonly Texture2D particleTexture;
    private readonly Dictionary<Camera, RenderTexture2D> postTargets = new(ReferenceEqualityComparer.Instance);

    private readonly List<Camera> cameras = new();
    /// <summary>A draw of one camera pass: what it needs resolved once, so sorting and drawing read no objects.</summary>
    private struct DrawItem
    {
        public Renderer r;
        public Material m;
        public RlMesh mesh;
        public LitShaders.Variant v;
        public float d;
        public Texture2D texture, lightMap;
        /// <summary>Where the draw's lights start in <see cref="lightSets"/>, and how many.</summary>
        public int lightsAt, lights;
        /// <summary>The light set hashed: equal sets sort together (a rare clash only interleaves two sets).</summary>
        public ulong lightKey;
    }
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> transparent = new();
    private int[] lightSets = new int[64 * LightPicker.Max];
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.d.CompareTo(b.d);
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.d.CompareTo(a.d);
    // One shader, then one texture and light map, for a run of draws; near first within the run.
    private static readonly Comparison<DrawItem> ByState = static (a, b) =>
        a.v.id != b.v.id ? a.v.id.CompareTo(b.v.id)
        : a.texture.Id != b.texture.Id ? a.texture.Id.CompareTo(b.texture.Id)
        : a.lightMap.Id != b.lightMap.Id ? a.lightMap.Id.CompareTo(b.lightMap.Id)
        : a.d.CompareTo(b.d);
    // A shader's draws with the same lights side by side: their light arrays are uploaded once for the run.
    private static readonly Comparison<DrawItem> ByShader = static (a, b) =>
        a.v.id != b.v.id ? a.v.id.CompareTo(b.v.id) : a.lightKey != b.lightKey ? a.lightKey.CompareTo(b.lightKey) : a.d.CompareTo(b.d);
    // Raylib's default texture, for a material without one.
    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private readonly EPlane[] planes = new EPlane[6];
    private int frame;
    private string? screenshotPath;

    /// <summary>
    /// Fraction of the window's resolution the 3D view renders at (then scaled up; the UI stays sharp). A scaled view
    /// is drawn off screen and blitted up, which costs about what 0.75 saves now that the driver's workers shade while
    /// the frame is submitted (see the quality levels' note); half the resolution saves a little.
    /// </summary>
    public float RenderScale { get => renderScale; set => renderScale = Math.Clamp(value, 0.25f, 1f); }
    private float renderScale = 1f;

    /// <summary>
    /// Whether what has no baked light (characters, doors that swing, dropped guns) is still lit per pixel by the
    /// baked lights. Off, only the moving lights, the ambient and the sun reach it: the cheapest look, for low quality.
    /// </summary>
    public bool BakedLightsOnMovingObjects { get; set; } = true;

    /// <summary>
    /// Whether a screen camera's view is drawn off screen and copied up even without a look or a smaller scale (an
    /// overlay then draws onto that copy, and a look goes through it rather than over the screen in place). Off: the
    /// copy is only extra work, and the driver must finish the view before it can copy it (5.1 against 7.1 ms on
    /// SUBURBAN HOUSE, 6.6 against 8.6 ms on RIVERSIDE SCHOOL from the spawn). Kept for the bench, to measure again.
    /// </summary>
    public bool ViewOffScreen { get; set; }

    /// <summary>
    /// How the opaque draws of a view are ordered: by shader variant, nearest first within each
    /// (<see cref="OpaqueOrder.ByShader"/>); nearest first whatever they switch (<see cref="OpaqueOrder.NearFirst"/>);
    /// or by shader, texture and light map (<see cref="OpaqueOrder.ByState"/>). With the frame flushed in pieces
    /// (see <see cref="FramePresenter"/>) the driver's workers shade while this thread submits, and what is left to
    /// wait for is the submitting: a shader switch costs the driver far more of it than a texture switch, and more
    /// than the hidden pixels nearest first saves. The spawn views, five interleaved rounds: by shader 1.27 (SUBURBAN
    /// HOUSE) and 1.23 (RIVERSIDE SCHOOL) × the bare loop's frame rate, nearest first 1.16 and 1.05, by state 1.15
    /// and 1.17 (nearest first switched shaders on half of its draws).
    /// </summary>
    public OpaqueOrder Order { get; set; } = OpaqueOrder.ByShader;

    /// <summary>How each frame goes to the driver and the screen (flushed in pieces, shown at the next frame's start).</summary>
    public FramePresenter Presenter { get; } = new();

    /// <summary>
    /// Whether a draw's lights are padded with a dark one up to the next of a few counts (see
    /// <see cref="LightPicker.PadToBucket"/>): fewer shader variants, so fewer programs for the driver to hold (a
    /// few megabytes each) and fewer switches for this thread, for a few lights more on some pixels.
    /// </summary>
    public bool LightBuckets { get; set; } = true;

    /// <summary>
    /// Whether what has no light map (characters, doors, dropped guns, the weapon in hand) takes its point lights per
    /// vertex and only the spots (flashlights) per pixel. The lamps are fixed and change slowly across a moving
    /// thing; a flashlight's cone does not.
    /// </summary>
    public bool PointLightsPerVertex { get; set; } = true;

    /// <summary>Every draw with the unlit shader: the bench's floor for what the lighting costs.</summary>
    internal bool ShadeFlat { get; set; }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public int DrawCalls { get; private set; }
    public int ProgramSwitches { get; private set; }
    /// <summary>Light sets the last frame uploaded (a draw with the lights its shader already holds uploads none).</summary>
    public int LightUploads => lit.LightUploads;
    /// <summary>Triangles sent by the renderers of the last frame (software GL shades every vertex on the calling thread).</summary>
    public int Triangles { get; private set; }
    public int MeshUploads => gpu.Uploads;
    public IFontMetrics FontMetrics => fonts;
    public string AssetRoot { get; }
    /// <summary>Called with the file path after a screenshot was written.</summary>
    public event Action<string>? ScreenshotSaved;

    public RaylibRenderDevice(string assetRoot, Logger? log = null) : this(assetRoot, log, null) { }

    /// <param name="fonts">Fonts begun before the window opened, or null to begin them here.</param>
    internal RaylibRenderDevice(string assetRoot, Logger? log, RaylibFonts? fonts)
    {
        if (!IsWindowReady()) throw new InvalidOperationException("the render device needs an open window");
        AssetRoot = assetRoot;
        this.log = log;
        gpu = new GpuResources(assetRoot, log);
        this.fonts = fonts ?? new RaylibFonts(assetRoot, log);
        ui = new UiRenderer(this.fonts, gpu, log);

        lit = new LitShaders(log);
        post = new PostPass(log);
        material = LoadMaterialDefault();

        var soft = GenImageGradientRadial(32, 32, 0.1f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        particleTexture = LoadTextureFromImage(soft);
        UnloadImage(soft);
        SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>
    /// Where the last frame's time went on the drawing thread, in stopwatch ticks: the cameras, the UI, and the swap
    /// with the flush and the last frame's late showing (software GL finishes the frame's pixels there). For the bench.
    /// </summary>
    internal readonly record struct FrameSplit(long Views, long Ui, long Swap);
    internal FrameSplit LastFrame { get; private set; }

    /// <summary>One piece of the work the first frame would do (a font size's atlas to the GPU); false when none is ready.</summary>
    internal bool PrepareNext() => fonts.UploadNext();

    public void Render(World world)
    {
        frame++;
        DrawCalls = 0;
        Triangles = 0;
        ProgramSwitches = 0;
        lit.LightUploads = 0;
        var rw = RenderWorld.Of(world);
        if (rw.released.Count > 0) gpu.Release(rw.released);
        long begin = Stopwatch.GetTimestamp();
        Presenter.Begin();
        long start = Stopwatch.GetTimestamp();
        rw.CamerasInRenderOrder(cameras);
        screenCleared = false;
        screenDepthClean = false;
        prepassed = null;
        for (int i = 0; i < cameras.Count; i++) DrawCamera(world, rw, cameras[i], i);
        if (!screenCleared) ClearBackground(new RlColor(0, 0, 0, 255));
        long views = Stopwatch.GetTimestamp();

        var uiList = world.GetService<UiSystem>()?.BuildDrawList(Width, Height);
        if (uiList != null && uiList.Count > 0)
        {
            Reset2D();
            ui.Draw(uiList, world, frame);
        }

        if (screenshotPath != null)
        {
            var path = screenshotPath;
            screenshotPath = null;
            SaveScreen(path);
        }
        long drawn = Stopwatch.GetTimestamp();
        Presenter.End();
        LastFrame = new FrameSplit(views - start, drawn - views, Stopwatch.GetTimestamp() - drawn + start - begin);
        if ((frame & 255) == 0) gpu.Sweep(frame, 600);
    }

    // Pixel space for the UI, whatever the cameras left behind (texture targets set their own projection).
    private static void Reset2D()
    {
        Rlgl.DrawRenderBatchActive();
        int w = GetRenderWidth(), h = GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(new Matrix4x4(2f / w, 0, 0, -1, 0, -2f / h, 0, 1, 0, 0, -2f, -1, 0, 0, 0, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (ExportImage(img, Path.GetFullPath(path))) ScreenshotSaved?.Invoke(Path.GetFullPath(path));
            else log?.Write(LogLevel.Error, $"could not write screenshot {path}");
        }
        catch (Exception e) { log?.Write(LogLevel.Error, $"could not write screenshot {path}: {e.Message}"); }
        finally { UnloadImage(img); }
    }

    // ---- one camera ----

    private void DrawCamera(World world, RenderWorld rw, Camera cam, int index)
    {
        var tex = cam.targetTexture;
        var look = tex == null ? PostProcessing.Evaluate(cam) : PostProcessSettings.Neutral;
        bool usePost = !look.IsNeutral;
        var pr = cam.pixelRect;
        int vw = Math.Max(1, (int)pr.width), vh = Math.Max(1, (int)pr.height);
        int vx = (int)pr.x, vy = (int)pr.y;
        var quality = rw.Quality.Current;
        // An overlay (depth-only clear: the hands and weapon) draws straight onto the scaled view's blit at full
        // resolution: an off-screen target of its own would cost a second full-screen blit for a few pixels.
        bool overlay = cam.clearFlags == CameraClearFlags.Depth;
        float scale = tex == null && !overlay ? renderScale * Math.Clamp(quality.renderScale, 0.25f, 1f) : 1f;
        bool scaled = scale < 0.999f;
        // The look goes over a full-resolution view in place where the driver can read the screen under a pixel.
        bool postInPlace = usePost && !scaled && post.InPlace && !ViewOffScreen;
        bool offscreen = tex == null && ((usePost && !postInPlace) || scaled || (!overlay && ViewOffScreen));
        RenderTexture2D target = default;
        if (tex == null && !screenCleared) ClearScreenOnce(cam, offscreen);

        if (tex != null) { target = gpu.Target(tex, frame); BeginTextureMode(target); }
        else if (offscreen)
        {
            if (scaled) { vw = Math.Max(1, (int)(vw * scale)); vh = Math.Max(1, (int)(vh * scale)); }
            target = PostTarget(cam, vw, vh);
            BeginTextureMode(target);
            vx = 0; vy = 0;
        }

        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        bool overlaid = ReferenceEquals(cam, prepassed);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor: ClearBackground(GpuResources.ToRl(cam.backgroundColor.WithAlpha(1f))); break;
            // an overlay drawn off screen starts from nothing, so its blit covers only what it drew
            case CameraClearFlags.Depth when offscreen: ClearBackground(new RlColor(0, 0, 0, 0)); break;
            // nothing has drawn into the screen's depth since it was cleared (the world went through a blit)
            case CameraClearFlags.Depth when screenDepthClean: break;
            // the depth the overlay needs is there: its own, in front of the world's
            case CameraClearFlags.Depth when overlaid: break;
            case CameraClearFlags.Depth: Gl.Clear(Gl.DepthBufferBit); break;
        }
        if (tex == null && !offscreen) screenDepthClean = false;

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL front = engine back (see the class note)
        // An overlay that follows onto the screen puts its depth down first, nearest of all: the world's pixels it
        // hides then fail the depth test before their lighting runs, where they were shaded to be painted over.
        // Not under a look: drawn over the view in place, it would find the overlay's depth there.
        bool under = tex == null && !offscreen && !usePost && !overlay && OverlayPrepass && OverlayAfter(index, pr) != null;
        if (under)
        {
            prepassed = cameras[index + 1];
            BeginView(rw, prepassed, vw, vh, quality, false);
            Gl.DepthRange(0, OverlayDepth);
            Rlgl.ColorMask(false, false, false, false);
            DrawRenderers(rw, prepassed, opaqueOnly: true);
            Rlgl.ColorMask(true, true, true, true);
            Gl.DepthRange(OverlayDepth, 1);
        }
        else if (overlaid) Gl.DepthRange(0, OverlayDepth);
        BeginView(rw, cam, vw, vh, quality, tex != null);
        DrawRenderers(rw, cam);
        DrawParticles(rw, cam);
        DrawDecals(world, cam);
        if (under || overlaid) Gl.DepthRange(0, 1);
        if (overlaid) prepassed = null;
        Rlgl.SetCullFace(1);
        EndMode3D();
        Rlgl.DisableScissorTest();

        if (tex != null || offscreen) EndTextureMode();
        else Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        if (postInPlace) post.DrawInPlace(cam, pr, look, quality.glowDivisor);
        else if (usePost) post.Draw(cam, target, pr, look, quality.glowDivisor);
        // the neutral look is a plain copy (pixel for texel at full resolution, a filtered blit when scaled)
        else if (offscreen) post.Draw(cam, target, pr, PostProcessSettings.Neutral);
    }

    /// <summary>The view's matrices, frustum, draw distance and lights: all a camera's draws read.</summary>
    private void BeginView(RenderWorld rw, Camera cam, int vw, int vh, QualityLevel quality, bool toTexture)
    {
        var view = ViewMatrix(cam);
        // A quality level's draw distance shortens what screen cameras see; the fog below hides the edge.
        drawDistance = !toTexture && quality.drawDistance > 0f ? Math.Min(quality.drawDistance, cam.farClipPlane) : 0f;
        lightLimit = Math.Clamp(quality.pixelLightCount, 0, LightPicker.Max);
        bakedOnMoving = BakedLightsOnMovingObjects && quality.bakedLightsOnMovingObjects;
        var proj = ProjectionMatrix(cam.fieldOfView, (float)vw / vh, cam.nearClipPlane, drawDistance > 0f ? drawDistance : cam.farClipPlane);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        cam.GetFrustumPlanes(planes);
        BeginLighting(rw, cam, quality.distanceFog);
    }

    /// <summary>
    /// The overlay drawn next onto the screen over the same rectangle (the hands and weapon) with no look of its own,
    /// or null.
    /// </summary>
    private Camera? OverlayAfter(int index, Rect pr)
    {
        if (index + 1 >= cameras.Count) return null;
        var next = cameras[index + 1];
        if (next.clearFlags != CameraClearFlags.Depth || next.targetTexture != null || next.pixelRect != pr) return null;
        return PostProcessing.Evaluate(next).IsNeutral ? next : null;
    }

    /// <summary>Share of the depth range the overlay's depth takes, in front of the world's.</summary>
    private const double OverlayDepth = 0.05;
    // The overlay whose depth the view before it put down (see DrawCamera); its pass keeps that depth.
    private Camera? prepassed;

    /// <summary>
    /// Whether an overlay's depth goes down before the world under it: 0.82 and 0.70 of the bare loop's frame rate
    /// against 0.77 and 0.67 with the overlay drawn after a depth clear (SUBURBAN HOUSE, RIVERSIDE SCHOOL; medians of
    /// five interleaved runs, better in four of five on each map). It pays most on a busy machine, where the
    /// rasteriser threads wait for cores. Kept for the bench, to measure again.
    /// </summary>
    public bool OverlayPrepass { get; set; } = true;

    // The screen is cleared once a frame, by the first camera drawn on it.
    private bool screenCleared;
    // True from that clear until a camera draws straight onto the screen (blits and the post pass write no depth).
    private bool screenDepthClean;

    private void ClearScreenOnce(Camera cam, bool offscreen)
    {
        screenCleared = true;
        var pr = cam.pixelRect;
        // A camera that paints the whole screen itself clears colour and depth with its own colour: a black clear
        // before it would only be repeated.
        bool paintsAll = !offscreen && cam.clearFlags == CameraClearFlags.SolidColor
            && pr.x <= 0f && pr.y <= 0f && pr.width >= GetScreenWidth() && pr.height >= GetScreenHeight();
        if (paintsAll) return;
        // Whatever no screen camera covers stays black rather than last frame's garbage.
        ClearBackground(new RlColor(0, 0, 0, 255));
        screenDepthClean = true;
    }

    /// <summary>World to OpenGL eye space: the engine's view, then Z mirrored so the camera looks down −Z. Raylib's column form.</summary>
    internal static Matrix4x4 ViewMatrix(Camera cam) =>
        Matrix4x4.Transpose(cam.worldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f));

    /// <summary>OpenGL perspective (depth to [−1, 1]) in Raylib's column form.</summary>
    internal static Matrix4x4 ProjectionMatrix(float fovDeg, float aspect, float near, float far)
    {
        near = Math.Max(1e-3f, near);
        far = Math.Max(near * 1.001f, far);
        float f = 1f / MathF.Tan(Math.Clamp(fovDeg, 0.01f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    private void BeginLighting(RenderWorld rw, Camera cam, bool distanceFog)
    {
        var env = rw.Environment;
        var camPos = cam.transform.position;
        picker.Begin(rw, camPos, planes);
        var sun = picker.Sun;
        scene.pass++;
        scene.ambient = Rgb(env.ambientLight);
        scene.sunDir = sun != null ? sun.transform.forward : Vector3.UnitY;
        scene.sunColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        scene.eye = camPos;
        scene.fogColor = Rgb(env.fogColor);
        fogMode = !env.fog ? 0 : env.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        scene.fogParams = new Vector4(fogMode, env.fogStartDistance, env.fogEndDistance, env.fogDensity);
        if (fogMode == 0 && distanceFog && drawDistance > 0f)
        {
            // the world fades into the sky before the draw distance cuts it off
            fogMode = 1;
            scene.fogColor = Rgb(cam.backgroundColor);
            scene.fogParams = new Vector4(fogMode, drawDistance * 0.55f, drawDistance, env.fogDensity);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    // of the camera being drawn, from the world's quality level
    private float drawDistance;
    private int lightLimit = LightPicker.Max;
    private bool bakedOnMoving = true;

    private void DrawRenderers(RenderWorld rw, Camera cam, bool opaqueOnly = false)
    {
        opaque.Clear();
        transparent.Clear();
        var camPos = cam.transform.position;
        var list = rw.renderers;
        int mask = cam.cullingMask;
        // Rooms no portal shows are skipped whole; a camera drawing into a texture (under a door) looks past them.
        var rooms = cam.targetTexture == null && rw.Visibility is { } v && v.Begin(cam) ? v : null;
        int setsUsed = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!RenderWorld.Draws(r, mask, planes, rooms, out var b)) continue;
            float d = Vector3.DistanceSquared(b.ClosestPoint(camPos), camPos);
            if (drawDistance > 0f && d > drawDistance * drawDistance) continue;
            if (!Resolve(r, b, d, ref setsUsed, out var item)) continue;
            if (item.m.transparent || item.m.color.a < 0.999f) transparent.Add(item);
            else opaque.Add(item);
        }
        // Near first (within a shader's run, or across them): hidden pixels then fail the depth test before the
        // lighting runs.
        opaque.Sort(Order switch { OpaqueOrder.ByState => ByState, OpaqueOrder.ByShader => ByShader, _ => NearFirst });
        // Opaque pixels replace what is below them: blending would only read the target back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawList(opaque);
        Rlgl.EnableColorBlend();
        if (transparent.Count == 0 || opaqueOnly) return;
        transparent.Sort(FarFirst);
        Rlgl.DisableDepthMask();
        DrawList(transparent);
        Rlgl.EnableDepthMask();
    }

    /// <summary>A renderer's draw with its mesh uploaded, its lights picked and its shader variant chosen; false when it cannot draw.</summary>
    private bool Resolve(Renderer r, in Bounds bounds, float d, ref int setsUsed, out DrawItem item)
    {
        item = default;
        var mesh = r.SharedMesh!;
        if (!gpu.TryGetMesh(mesh, frame, out var gm)) return false;
        var m = r.material!;
        if (lightSets.Length < setsUsed + LightPicker.Max) Array.Resize(ref lightSets, lightSets.Length * 2);
        var set = lightSets.AsSpan(setsUsed, LightPicker.Max);
        int spots = 0;
        // Baked light counts once: a baked surface takes only the lights that are not.
        bool baked = !m.unlit && m.lightMap != null && mesh.uv2.Length != 0;
        int n = m.unlit ? 0 : picker.Pick(bounds, set, out spots, lightLimit, skipBaked: baked || !bakedOnMoving);
        if (LightBuckets) n = picker.PadToBucket(set, n);
        var v = ShadeFlat ? lit.Get(0, 0, m.mainTexture != null, 0, true)
            : lit.Get(n, spots, m.mainTexture != null, fogMode, m.unlit, baked, baked && picker.Sun is { baked: false }, PointLightsPerVertex);
        if (v == null) return false;
        item = new DrawItem
        {
            r = r, m = m, mesh = gm, v = v, d = d,
            texture = gpu.TextureOf(m.mainTexture, frame) ?? White,
            // No light map: nothing bound to the second slot, where a shader without one would not look anyway.
            lightMap = baked ? gpu.LightMapTexture(m.lightMap!, frame) : default,
            lightsAt = setsUsed, lights = n, lightKey = LightKey(set[..n]),
        };
        setsUsed += n;
        return true;
    }

    private static ulong LightKey(ReadOnlySpan<int> set)
    {
        ulong key = 14695981039346656037;
        foreach (int i in set) key = (key ^ (uint)(i + 1)) * 1099511628211;
        return key;
    }

    private void DrawList(List<DrawItem> items)
    {
        if (DirectDraws) { DrawDirect(items); return; }
        Material? last = null;
        foreach (ref readonly var it in CollectionsMarshal.AsSpan(items))
        {
            var v = it.v;
            var m = it.m;
            lit.Prepare(v, scene, picker, lightSets.AsSpan(it.lightsAt, it.lights), Rgb(m.emission));
            if (!ReferenceEquals(m, last))
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(m.color);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.texture;
                material.Maps[(int)MaterialMapIndex.Metalness].Texture = it.lightMap;
                last = m;
            }
            material.Shader = v.shader;
            if (m.doubleSided) Rlgl.DisableBackfaceCulling();
            DrawMesh(it.mesh, material, Matrix4x4.Transpose(it.r.transform.localToWorldMatrix));
            if (m.doubleSided) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
            Triangles += it.mesh.TriangleCount;
            Presenter.Drew();
        }
    }

    /// <summary>
    /// Draws the list as Raylib's mesh draw would, without what it does around every draw: it binds the program,
    /// every texture and the samplers' units, then unbinds them all and the program too, so the driver validates its
    /// whole state again for each draw. Here a run of draws keeps what does not change.
    /// </summary>
    public bool DirectDraws { get; set; } = true;

    private void DrawDirect(List<DrawItem> items)
    {
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        uint program = 0, albedo = uint.MaxValue, lightMap = uint.MaxValue;
        foreach (ref readonly var it in CollectionsMarshal.AsSpan(items))
        {
            var v = it.v;
            var m = it.m;
            if (it.mesh.VaoId == 0) { DrawMeshAlone(in it); program = 0; albedo = lightMap = uint.MaxValue; continue; }
            lit.Prepare(v, scene, picker, lightSets.AsSpan(it.lightsAt, it.lights), Rgb(m.emission));
            var shader = v.shader;
            if (shader.Id != program)
            {
                ProgramSwitches++;
                program = shader.Id;
                Rlgl.EnableShader(program);
                lit.BindSamplers(v);
            }
            lit.SetColor(v, GpuResources.ToRl(m.color));
            if (it.texture.Id != albedo) { albedo = it.texture.Id; Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(albedo); }
            if (it.lightMap.Id != 0 && it.lightMap.Id != lightMap) { lightMap = it.lightMap.Id; Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(lightMap); }
            var model = Matrix4x4.Transpose(it.r.transform.localToWorldMatrix);
            int* locs = shader.Locs;
            if (locs[(int)ShaderLocationIndex.MatrixModel] >= 0) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
            if (locs[(int)ShaderLocationIndex.MatrixNormal] >= 0) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(model, viewProjection));
            if (m.doubleSided) Rlgl.DisableBackfaceCulling();
            Rlgl.EnableVertexArray(it.mesh.VaoId);
            if (it.mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, it.mesh.TriangleCount * 3, null);
            else Rlgl.DrawVertexArray(0, it.mesh.VertexCount);
            if (m.doubleSided) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
            Triangles += it.mesh.TriangleCount;
            Presenter.Drew();
        }
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // A mesh without a vertex array object (a driver without them): Raylib's own draw binds its buffers.
    private void DrawMeshAlone(in DrawItem it)
    {
        Rlgl.DisableShader();
        material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(it.m.color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.texture;
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = it.lightMap;
        material.Shader = it.v.shader;
        lit.Prepare(it.v, scene, picker, lightSets.AsSpan(it.lightsAt, it.lights), Rgb(it.m.emission));
        lit.Forget(it.v);
        if (it.m.doubleSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(it.mesh, material, Matrix4x4.Transpose(it.r.transform.localToWorldMatrix));
        if (it.m.doubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += it.mesh.TriangleCount;
        Presenter.Drew();
    }

    private void DrawParticles(RenderWorld rw, Camera cam)
    {
        var systems = rw.particleSystems;
        if (systems.Count == 0) return;
        var t = cam.transform;
        var right = t.right; var up = t.up;
        int mask = cam.cullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.particleCount == 0 || (mask & (1 << ps.gameObject.layer)) == 0) continue;
            BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = ps.WorldPosition(p);
                float h = ps.SizeOf(p) * 0.5f;
                var c = GpuResources.ToRl(ps.ColorOf(p));
                var rx = right * h; var uy = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(pos - rx - uy, pos + rx - uy, pos + rx + uy, pos - rx + uy);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawDecals(World world, Camera cam)
    {
        var pool = world.GetService<DecalPool>();
        if (pool == null || pool.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var d in pool.Active)
        {
            var n = Vector3.Transform(Vector3.UnitZ, d.rotation);
            var r = Vector3.Transform(Vector3.UnitX, d.rotation) * (d.size * 0.5f);
            var u = Vector3.Transform(Vector3.UnitY, d.rotation) * (d.size * 0.5f);
            var p = d.position + n * 0.01f;
            var c = GpuResources.ToRl(d.color.WithAlpha(d.color.a * d.Fade));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(p - r - u, p + r - u, p + r + u, p - r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- post-processing ----

    private RenderTexture2D PostTarget(Camera cam, int w, int h)
    {
        if (postTargets.TryGetValue(cam, out var rt))
        {
            if (rt.Texture.Width == w && rt.Texture.Height == h) return rt;
            UnloadRenderTexture(rt);
        }
        rt = LoadRenderTexture(w, h);
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        postTargets[cam] = rt;
        return rt;
    }

    public void Dispose()
    {
        foreach (var rt in postTargets.Values) UnloadRenderTexture(rt);
        postTargets.Clear();
        ui.Dispose();
        fonts.Dispose();
        gpu.Dispose();
        UnloadTexture(particleTexture);
        lit.Dispose();
        post.Dispose();
    }
}

/// <summary>How a view's opaque draws are ordered (see <see cref="RaylibRenderDevice.Order"/>).</summary>
public enum OpaqueOrder { ByState, NearFirst, ByShader }

/// <summary>The GL calls Raylib does not wrap: clearing depth alone and the depth range (overlay cameras).</summary>
internal static class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void glClear(uint mask);
    [DllImport("libGL.so.1", EntryPoint = "glDepthRange")] private static extern void glDepthRange(double near, double far);
    public static void DepthRange(double near, double far)
    {
        Rlgl.DrawRenderBatchActive();
        glDepthRange(near, far);
    }

    public static void Clear(uint mask)
    {
        Rlgl.DrawRenderBatchActive();
        glClear(mask);
    }
}
