using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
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
    private readonly record struct DrawItem(Renderer r, float d, Bounds b);
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> transparent = new();
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.d.CompareTo(b.d);
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.d.CompareTo(a.d);
    private readonly EPlane[] planes = new EPlane[6];
    private readonly int[] lightSet = new int[LightPicker.Max];
    private int frame;
    private string? screenshotPath;

    /// <summary>
    /// Fraction of the window's resolution the 3D view renders at (then scaled up; the UI stays sharp). A scaled view
    /// is drawn off screen and blitted up, which with the light bake's cheap pixels costs about what 0.75 saves
    /// (see the quality levels' note); half the resolution saves, and under the glowing look 0.75 mostly does
    /// (faster than the full view in five of six map runs, e.g. 24.5 against 30.4 ms).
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
    /// overlay then draws onto that copy, and a look goes through it rather than over the screen in place). Off: with
    /// the C heap kept (see <see cref="GlibcHeap"/>) the copy is only extra work, 12.0 against 14.1 ms (SUBURBAN
    /// HOUSE) and 15.8 against 17.7 ms (RIVERSIDE SCHOOL); with the heap trimmed after every frame the off-screen
    /// view had looked faster. Kept for the bench, to measure that again.
    /// </summary>
    public bool ViewOffScreen { get; set; }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public int DrawCalls { get; private set; }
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

    /// <summary>One piece of the work the first frame would do (a font size's atlas to the GPU); false when none is ready.</summary>
    internal bool PrepareNext() => fonts.UploadNext();

    public void Render(World world)
    {
        frame++;
        DrawCalls = 0;
        Triangles = 0;
        var rw = RenderWorld.Of(world);
        BeginDrawing();
        rw.CamerasInRenderOrder(cameras);
        screenCleared = false;
        screenDepthClean = false;
        for (int i = 0; i < cameras.Count; i++) DrawCamera(world, rw, cameras[i]);
        if (!screenCleared) ClearBackground(new RlColor(0, 0, 0, 255));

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
        EndDrawing();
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

    private void DrawCamera(World world, RenderWorld rw, Camera cam)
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
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor: ClearBackground(GpuResources.ToRl(cam.backgroundColor.WithAlpha(1f))); break;
            // an overlay drawn off screen starts from nothing, so its blit covers only what it drew
            case CameraClearFlags.Depth when offscreen: ClearBackground(new RlColor(0, 0, 0, 0)); break;
            // nothing has drawn into the screen's depth since it was cleared (the world went through a blit)
            case CameraClearFlags.Depth when screenDepthClean: break;
            case CameraClearFlags.Depth: Gl.Clear(Gl.DepthBufferBit); break;
        }
        if (tex == null && !offscreen) screenDepthClean = false;

        var view = ViewMatrix(cam);
        // A quality level's draw distance shortens what screen cameras see; the fog below hides the edge.
        drawDistance = tex == null && quality.drawDistance > 0f ? Math.Min(quality.drawDistance, cam.farClipPlane) : 0f;
        lightLimit = Math.Clamp(quality.pixelLightCount, 0, LightPicker.Max);
        bakedOnMoving = BakedLightsOnMovingObjects && quality.bakedLightsOnMovingObjects;
        var proj = ProjectionMatrix(cam.fieldOfView, (float)vw / vh, cam.nearClipPlane, drawDistance > 0f ? drawDistance : cam.farClipPlane);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        cam.GetFrustumPlanes(planes);
        BeginLighting(rw, cam, quality.distanceFog);

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL front = engine back (see the class note)
        DrawRenderers(rw, cam);
        DrawParticles(rw, cam);
        DrawDecals(world, cam);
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

    private Material? lastMaterial;
    // of the camera being drawn, from the world's quality level
    private float drawDistance;
    private int lightLimit = LightPicker.Max;
    private bool bakedOnMoving = true;

    private void DrawRenderers(RenderWorld rw, Camera cam)
    {
        lastMaterial = null;
        opaque.Clear();
        transparent.Clear();
        var camPos = cam.transform.position;
        var list = rw.renderers;
        int mask = cam.cullingMask;
        // Rooms no portal shows are skipped whole; a camera drawing into a texture (under a door) looks past them.
        var rooms = cam.targetTexture == null && rw.Visibility is { } v && v.Begin(cam) ? v : null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!RenderWorld.Draws(r, mask, planes, rooms, out var b)) continue;
            float d = Vector3.DistanceSquared(b.ClosestPoint(camPos), camPos);
            if (drawDistance > 0f && d > drawDistance * drawDistance) continue;
            if (r.material!.transparent || r.material.color.a < 0.999f) transparent.Add(new DrawItem(r, d, b));
            else opaque.Add(new DrawItem(r, d, b));
        }
        // Near first: hidden pixels then fail the depth test before the lighting runs.
        opaque.Sort(NearFirst);
        // Opaque pixels replace what is below them: blending would only read the target back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var it in opaque) DrawOne(it.r, it.r.SharedMesh!, it.b);
        Rlgl.EnableColorBlend();
        if (transparent.Count == 0) return;
        transparent.Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var it in transparent) DrawOne(it.r, it.r.SharedMesh!, it.b);
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(Renderer r, Mesh mesh, in Bounds bounds)
    {
        if (!gpu.TryGetMesh(mesh, frame, out var gm)) return;
        var m = r.material!;
        int spots = 0;
        // Baked light counts once: a baked surface takes only the lights that are not.
        bool baked = !m.unlit && m.lightMap != null && mesh.uv2.Length != 0;
        int n = m.unlit ? 0 : picker.Pick(bounds, lightSet, out spots, lightLimit, skipBaked: baked || !bakedOnMoving);
        var v = lit.Get(n, spots, m.mainTexture != null, fogMode, m.unlit, baked, baked && picker.Sun is { baked: false });
        if (v == null) return;
        lit.Prepare(v, scene, picker, lightSet.AsSpan(0, n), Rgb(m.emission));
        if (!ReferenceEquals(m, lastMaterial))
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(m.color);
            var tex = gpu.TextureOf(m.mainTexture, frame);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // No light map: nothing bound to the second slot, where a shader without one would not look anyway.
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = baked ? gpu.LightMapTexture(m.lightMap!, frame) : default;
            lastMaterial = m;
        }
        material.Shader = v.shader;
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(gm, material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += gm.TriangleCount;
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

/// <summary>The one GL call Raylib does not wrap: clearing depth alone (overlay cameras).</summary>
internal static class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void glClear(uint mask);
    public static void Clear(uint mask)
    {
        Rlgl.DrawRenderBatchActive();
        glClear(mask);
    }
}
