using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game;
using Raylib_cs;
using RlCamera = Raylib_cs.Camera3D;
using EntryTeam.Demo;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// Window frames at 1280 x 720 (run under xvfb-run with a 1280x720x24 screen; no frame cap, no vsync), one
/// frame per operation. The baseline is a bare Raylib loop drawing the 2,000-box level's merged meshes with
/// Raylib's own shader, so the Ratio column reads as "engine frame cost over the bare cost" and fps = 1 s / Mean.
/// The mission is the offline "SUBURBAN HOUSE" as a player sees it a few seconds in (game logic included), with
/// and without the everyday look of the "pp" preference. Peak memory of each run is printed as "// peak working set".
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 60)]
public class WindowFrameBenchmarks
{
    private WindowHost host = null!;
    private World demo = null!, boxes = null!, mission = null!;
    private GameObject? missionLook;
    private DemoScene.Handles handles = null!;
    private readonly List<Raylib_cs.Mesh> bareMeshes = new();
    private Raylib_cs.Material bareMaterial;
    private RlCamera bareCamera;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);

        demo = new World("demo") { Log = { Mute = true } };
        host.Attach(demo);
        using (demo.Enter()) handles = DemoScene.Build(demo);

        boxes = new World("boxes") { Log = { Mute = true } };
        host.Attach(boxes);
        Camera cam;
        using (boxes.Enter()) cam = BoxLevel.Build(boxes, 2000);

        // The bare loop draws the level's boxes merged into as few meshes as the 16-bit indices allow.
        using (boxes.Enter())
        {
            var items = new List<MeshMerger.Item>();
            foreach (var r in RenderWorld.Of(boxes).Renderers)
                if (r.isBatched && r is MeshRenderer { mesh: { } m })
                    items.Add(new MeshMerger.Item(m, r.transform.localToWorldMatrix, r.material!.color));
            foreach (var m in MeshMerger.Merge(items)) bareMeshes.Add(Upload(m));
        }
        bareMaterial = Raylib.LoadMaterialDefault();
        var t = cam.transform;
        // Mirror Z into Raylib's right-handed space for the bare camera.
        var mirror = new Vector3(1f, 1f, -1f);
        bareCamera = new RlCamera(t.position * mirror, (t.position + t.forward) * mirror, Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective);

        var launch = new LaunchOptions { Offline = true, Map = "SUBURBAN HOUSE" };
        var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-bench-{Environment.ProcessId}.json");
        if (!GameLauncher.TryBuildWorld(launch, out mission, out error, new LaunchEnvironment { WorldName = "mission", PrefsPath = prefs }))
            throw new InvalidOperationException(error);
        mission.Log.Mute = true;
        host.Attach(mission);
        ScriptedInputDevice.Install(mission);
        for (int i = 0; i < 3000 && mission.Scenes.Active.buildIndex <= 0; i++) host.Frame(mission, 1f / 60f);
        if (mission.Scenes.Active.buildIndex <= 0) throw new InvalidOperationException("the mission did not load");
        // The player spawns, the overview camera hands over, the HUD settles.
        for (int i = 0; i < 200; i++) host.Frame(mission, 1f / 60f);
        using (mission.Enter()) missionLook = EngineObject.FindObjectOfType<GameManager>()?.postEffects;
    }

    private static unsafe Raylib_cs.Mesh Upload(Engine.Mesh m)
    {
        var rm = new Raylib_cs.Mesh { VertexCount = m.vertexCount, TriangleCount = m.triangleCount };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(m.vertexCount * 12));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(m.vertexCount * 12));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(m.vertexCount * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.triangles.Length * 2));
        for (int i = 0; i < m.vertexCount; i++)
        {
            rm.Vertices[i * 3] = m.vertices[i].X; rm.Vertices[i * 3 + 1] = m.vertices[i].Y; rm.Vertices[i * 3 + 2] = -m.vertices[i].Z;
            rm.Normals[i * 3] = m.normals[i].X; rm.Normals[i * 3 + 1] = m.normals[i].Y; rm.Normals[i * 3 + 2] = -m.normals[i].Z;
            var (r, g, b, a) = m.colors[i].ToBytes();
            rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
        }
        for (int i = 0; i < m.triangles.Length; i++) rm.Indices[i] = (ushort)m.triangles[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    [Benchmark(Baseline = true, Description = "bare Raylib, merged 2000 boxes")]
    public void BareMergedMesh()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(30, 33, 40, 255));
        Raylib.BeginMode3D(bareCamera);
        foreach (var m in bareMeshes) Raylib.DrawMesh(m, bareMaterial, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine, 2000-box level (merged, lit)")]
    public void BoxLevel2000() => host.Frame(boxes, 1f / 60f);

    [Benchmark(Description = "engine, demo scene")]
    public void Demo() => host.Frame(demo, 1f / 60f);

    [Benchmark(Description = "engine, demo scene, 3D at 0.75 scale")]
    public void DemoScaled()
    {
        host.Device.RenderScale = 0.75f;
        host.Frame(demo, 1f / 60f);
    }

    [Benchmark(Description = "engine, demo scene with the post-processing look")]
    public void DemoWithLook()
    {
        if (!handles.look.gameObject.activeSelf) HeadlessHost.In(demo, () => handles.look.gameObject.SetActive(true));
        host.Frame(demo, 1f / 60f);
    }

    [Benchmark(Description = "engine, offline mission SUBURBAN HOUSE")]
    public void Mission()
    {
        if (missionLook is { activeSelf: true }) HeadlessHost.In(mission, () => missionLook.SetActive(false));
        host.Frame(mission, 1f / 60f);
    }

    [Benchmark(Description = "engine, offline mission with the everyday look (pp)")]
    public void MissionWithLook()
    {
        if (missionLook is { activeSelf: false }) HeadlessHost.In(mission, () => missionLook.SetActive(true));
        host.Frame(mission, 1f / 60f);
    }

    /// <summary>
    /// The settings' quality levels on the same mission view: LOW draws the 3D view at half the resolution with two
    /// lights a draw, MEDIUM at full resolution with three, both with a fogged draw distance; HIGH adds the look
    /// without its glow, ULTRA the whole look.
    /// `-- --quality-sweep` times them interleaved (see <see cref="QualitySweep"/>).
    /// </summary>
    [Benchmark(Description = "engine, offline mission at quality level")]
    [Arguments(0)]
    [Arguments(1)]
    [Arguments(2)]
    [Arguments(3)]
    public void MissionAtQuality(int level)
    {
        HeadlessHost.In(mission, () =>
        {
            var q = RenderWorld.Of(mission).Quality;
            q.Set(level);
            missionLook?.SetActive(q.Current.postEffects);
            // as the settings do: the everyday look glows at the level that says so
            EntryTeam.Game.Mission.MissionLooks.SetGlow(missionLook, q.Current.postGlow);
        });
        host.Frame(mission, 1f / 60f);
    }

    /// <summary>The mission at the ULTRA level's lights, distance and glow with the 3D view at <paramref name="renderScale"/>, with or without the everyday look (see <see cref="PostPassSweep"/>).</summary>
    public void MissionAt(float renderScale, bool look)
    {
        HeadlessHost.In(mission, () =>
        {
            RenderWorld.Of(mission).Quality.Set(3);
            missionLook?.SetActive(look);
        });
        host.Device.RenderScale = renderScale;
        host.Frame(mission, 1f / 60f);
        host.Device.RenderScale = 1f;
    }

    /// <summary>Saves the next mission frame to <paramref name="path"/>.</summary>
    public void ScreenshotNext(string path) => host.Device.RequestScreenshot(path);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        foreach (var m in bareMeshes) Raylib.UnloadMesh(m);
        GameLoop.Shutdown(mission);
        host.Dispose();
    }
}
