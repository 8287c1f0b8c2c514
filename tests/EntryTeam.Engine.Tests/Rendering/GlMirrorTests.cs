/*
 * Compares the matrices the Raylib device builds with the engine camera's own projection, then
 * checks which way triangles wind on screen. Ndc takes a world point through the device's view and
 * projection matrices to normalised device coordinates, and both tests rest on it. Setup gives a
 * 16:9 camera at the origin looking along +Z, which the winding test relies on.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Engine.Tests.Rendering;

// The window's matrices are plain math: checked here without a display.
public class GlMirrorTests
{
    private static (World w, Camera cam) Setup()
    {
        var w = new World("gl");
        var cam = HeadlessHost.In(w, () =>
        {
            Screen.SetResolution(1280, 720, false);
            return new GameObject("Cam").AddComponent<Camera>();
        });
        return (w, cam);
    }

    // Raylib keeps column-vector matrices in System.Numerics fields: apply them transposed.
    private static Vector3 Ndc(Camera cam, Vector3 p, out float w)
    {
        var view = RaylibRenderDevice.ViewMatrix(cam);
        var proj = RaylibRenderDevice.ProjectionMatrix(cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane);
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(view)), Matrix4x4.Transpose(proj));
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(25f, -130f, 10f)]
    public void The_mirrored_view_lands_every_point_where_the_engine_camera_says(float pitch, float yaw, float roll)
    {
        var (w, cam) = Setup();
        using var scope = w.Enter();
        cam.transform.SetPositionAndRotation(new Vector3(2f, 1.5f, -3f), Quat.Euler(pitch, yaw, roll));
        foreach (var local in new[] { new Vector3(1f, 0.5f, 5f), new Vector3(-2f, -1f, 12f), new Vector3(0f, 0f, 50f) })
        {
            // Points are given in camera space, so they stay in view for every pose tested.
            var p = cam.transform.TransformPoint(local);
            var ndc = Ndc(cam, p, out float clipW);
            var vp = cam.WorldToViewportPoint(p);
            Assert.True(clipW > 0f);
            // Viewport coordinates run from 0 to 1 and device coordinates from -1 to 1, hence the
            // half scale and offset.
            Assert.Equal(vp.X, ndc.X * 0.5f + 0.5f, 3);
            Assert.Equal(vp.Y, ndc.Y * 0.5f + 0.5f, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        // Nearer points must get the smaller depth, or the depth test would keep the wrong
        // surface.
        Assert.True(Ndc(cam, cam.transform.TransformPoint(new Vector3(0, 0, 2f)), out _).Z < Ndc(cam, cam.transform.TransformPoint(new Vector3(0, 0, 20f)), out _).Z);
        Ndc(cam, cam.transform.TransformPoint(new Vector3(0, 0, -5f)), out float behind);
        Assert.True(behind < 0f);
    }

    [Fact]
    public void Engine_front_faces_wind_clockwise_on_screen_so_the_gl_front_face_is_the_one_culled()
    {
        var (w, cam) = Setup();
        using var scope = w.Enter();
        var box = Mesh.Box(Vector3.One);
        var offset = new Vector3(1.5f, 1.2f, 5f); // seen from below left: near, left and bottom faces
        int facing = 0;
        for (int i = 0; i < box.triangles.Length; i += 3)
        {
            var a = box.vertices[box.triangles[i]] + offset;
            var b = box.vertices[box.triangles[i + 1]] + offset;
            var c = box.vertices[box.triangles[i + 2]] + offset;
            // Faces are flat, so the first corner's normal serves for the whole triangle.
            var n = box.normals[box.triangles[i]];
            var sa = Ndc(cam, a, out _); var sb = Ndc(cam, b, out _); var sc = Ndc(cam, c, out _);
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y); // > 0: counter-clockwise
            // The camera is at the origin, so the direction to it from the triangle is minus the
            // centroid. Moving the camera in Setup would break this.
            bool towardCamera = Vector3.Dot(n, -((a + b + c) / 3f)) > 0f;
            // A triangle seen edge-on has no reliable winding.
            if (MathF.Abs(area) < 1e-6f) continue;
            Assert.Equal(towardCamera, area < 0f);
            if (towardCamera) facing++;
        }
        // Three visible faces of two triangles each. The count also shows that the skip above did
        // not drop a visible one.
        Assert.Equal(6, facing);
    }
}
