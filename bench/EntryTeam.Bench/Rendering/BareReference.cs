using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using EPlane = EntryTeam.Engine.Plane;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// The naive draw of a world's frame: every enabled renderer each screen camera would draw with the frustum and
/// its culling mask alone (the merged static meshes, not their batched originals; the weapon overlay camera too),
/// with its world transform, colour and texture, drawn in registration order with Raylib's default shader: no
/// lights, no sorting, no post pass, no UI. <see cref="Collect"/> freezes the list of the world's current state;
/// <see cref="Draw"/> draws it as one window frame. Its meshes and textures are uploaded apart from the engine's,
/// so neither side warms the other's caches.
/// </summary>
public sealed unsafe class BareReference : IDisposable
{
    private readonly record struct Item(RlMesh mesh, Matrix4x4 model, RlColor color, Texture2D texture, bool doubleSided);
    private readonly record struct View(Matrix4x4 view, Matrix4x4 projection, int x, int y, int w, int h, CameraClearFlags clear, RlColor background, int first, int opaque, int end);

    private readonly GpuResources gpu;
    private RlMaterial material;
    private readonly List<Item> items = new();
    private readonly List<View> views = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Item> transparent = new();
    private readonly EPlane[] planes = new EPlane[6];
    private readonly Texture2D white;
    private int frame;

    public int Draws => items.Count;
    public int Triangles { get; private set; }
    public int Views => views.Count;
    /// <summary>Cameras drawing into textures (mirrors, scopes): the naive frame leaves them out and says how many.</summary>
    public int TextureCameras { get; private set; }

    public BareReference(string assetRoot)
    {
        gpu = new GpuResources(assetRoot, null);
        material = LoadMaterialDefault();
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Collect(World world)
    {
        frame++;
        items.Clear();
        views.Clear();
        Triangles = 0;
        TextureCameras = 0;
        var rw = RenderWorld.Of(world);
        using (world.Enter())
        {
            rw.CamerasInRenderOrder(cameras);
            foreach (var cam in cameras)
            {
                if (cam.targetTexture != null) { TextureCameras++; continue; }
                var pr = cam.pixelRect;
                int w = Math.Max(1, (int)pr.width), h = Math.Max(1, (int)pr.height);
                cam.GetFrustumPlanes(planes);
                int first = items.Count;
                transparent.Clear();
                int mask = cam.cullingMask;
                foreach (var r in rw.Renderers)
                {
                    if (r.isBatched || r.material == null || (mask & (1 << r.gameObject.layer)) == 0) continue;
                    if (r.SharedMesh is not { } mesh || !Camera.TestPlanesAABB(planes, r.bounds)) continue;
                    if (!gpu.TryGetMesh(mesh, frame, out var gm)) continue;
                    var m = r.material;
                    var item = new Item(gm, Matrix4x4.Transpose(r.transform.localToWorldMatrix), GpuResources.ToRl(m.color),
                        gpu.TextureOf(m.mainTexture, frame) ?? white, m.doubleSided);
                    if (m.transparent || m.color.a < 0.999f) transparent.Add(item); else items.Add(item);
                    Triangles += gm.TriangleCount;
                }
                int opaque = items.Count;
                // blended draws over the opaque ones, or they would hide what stands behind them
                items.AddRange(transparent);
                views.Add(new View(RaylibRenderDevice.ViewMatrix(cam),
                    RaylibRenderDevice.ProjectionMatrix(cam.fieldOfView, (float)w / h, cam.nearClipPlane, cam.farClipPlane),
                    (int)pr.x, (int)pr.y, w, h, cam.clearFlags, GpuResources.ToRl(cam.backgroundColor.WithAlpha(1f)), first, opaque, items.Count));
            }
        }
    }

    /// <summary>One window frame of the collected list.</summary>
    public void Draw() => Draw(null);

    /// <summary>One frame, saved as an image at <paramref name="path"/> (to check it draws what the engine draws).</summary>
    public void Draw(string? path)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        ClearBackground(new RlColor(0, 0, 0, 255));
        foreach (var v in views)
        {
            BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.Viewport(v.x, v.y, v.w, v.h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.x, v.y, v.w, v.h);
            if (v.clear == CameraClearFlags.SolidColor) ClearBackground(v.background);
            else if (v.clear == CameraClearFlags.Depth) Gl.Clear(Gl.DepthBufferBit);
            Rlgl.SetMatrixProjection(v.projection);
            Rlgl.SetMatrixModelView(v.view);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0); // the engine's mirrored Z winds its front faces the other way on screen
            for (int i = v.first; i < v.end; i++)
            {
                if (i == v.opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
                var it = items[i];
                material.Maps[(int)MaterialMapIndex.Albedo].Color = it.color;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.texture;
                if (it.doubleSided) Rlgl.DisableBackfaceCulling();
                DrawMesh(it.mesh, material, it.model);
                if (it.doubleSided) Rlgl.EnableBackfaceCulling();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            EndMode3D();
            Rlgl.DisableScissorTest();
        }
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        if (path != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            ExportImage(img, Path.GetFullPath(path));
            UnloadImage(img);
        }
        long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        EndDrawing();
        LastSplit = (drawn - start, System.Diagnostics.Stopwatch.GetTimestamp() - drawn);
    }

    /// <summary>The last frame's time on this thread in stopwatch ticks: the draws, then the swap (the driver shades there).</summary>
    public (long draws, long swap) LastSplit { get; private set; }

    public void Dispose() => gpu.Dispose();
}
