/*
 * Checks the camera's mapping between world, screen and viewport, its pixel rectangle, the choice
 * of main camera, render order and frustum culling. Setup builds a world with a fixed resolution
 * and one tagged camera. The tests then enter that world, because cameras and game objects are
 * created and looked up in the world that is current. Expected numbers come from the 60 degree
 * vertical field of view and the screen size set there.
 */
using System.Numerics;
using EntryTeam.Engine;
using EPlane = EntryTeam.Engine.Plane;

namespace EntryTeam.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The resolution is set inside the world's scope and before the camera exists, so the pixel
    /// figures in the tests follow from it. The caller still has to enter the returned world
    /// itself.
    /// </summary>
    private static (World w, Camera cam) Setup(int width = 1280, int height = 720)
    {
        var w = new World("cam");
        Camera cam = null!;
        HeadlessHost.In(w, () =>
        {
            Screen.SetResolution(width, height, false);
            var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = 60f;
        });
        return (w, cam);
    }

    [Fact]
    public void Looking_along_plus_z_puts_plus_x_on_the_right_and_plus_y_up()
    {
        var (w, cam) = Setup();
        using var _ = w.Enter();
        // At depth 5 the half-width is 5 * tan 30 * 16/9, about 5.13, so +X lands near 640 + 640 /
        // 5.13 = 765. The returned Z is the depth, 5.
        var right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 5f));
        var up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 5f));
        Assert.True(right.X > 640f, $"+X drew at x {right.X}");
        Assert.Equal(360f, right.Y, 2);
        Assert.True(up.Y > 360f, $"+Y drew at y {up.Y} (origin bottom left)");
        Assert.Equal(5f, right.Z, 4);
        // Turning right (positive yaw) brings the +X point to the centre.
        cam.transform.rotation = Quat.Euler(0f, MathF.Atan2(1f, 5f) * Mathf.Rad2Deg, 0f);
        Assert.Equal(640f, cam.WorldToScreenPoint(new Vector3(1f, 0f, 5f)).X, 1);
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1279f, 700f)]
    [InlineData(100f, 650f)]
    public void Screen_rays_pass_through_the_points_they_came_from(float x, float y)
    {
        var (w, cam) = Setup();
        using var _ = w.Enter();
        cam.transform.SetPositionAndRotation(new Vector3(3f, 2f, -1f), Quat.Euler(20f, 35f, 0f));
        // The ray starts on the near plane, not at the eye, so GetPoint(7) is 7 m beyond that
        // plane along the ray. The pixel must come back the same whatever the distance.
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        var p = ray.GetPoint(7f);
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);
        // Z is depth along the camera's forward axis, not distance along the ray, so it survives
        // the round trip even for off-centre pixels.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, 4f));
        Assert.Equal(4f, cam.WorldToScreenPoint(world).Z, 3);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rect_and_aspect()
    {
        var (w, cam) = Setup(1000, 500);
        using var _ = w.Enter();
        cam.rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        // Half of 1000 x 500, starting halfway along each axis: 500 x 250 pixels at (500, 250),
        // with an aspect of 500 / 250 = 2.
        Assert.Equal(new Rect(500, 250, 500, 250), cam.pixelRect);
        Assert.Equal(2f, cam.aspect, 4);
        // The centre of that quarter is the view's centre.
        var ray = cam.ScreenPointToRay(new Vector3(750f, 375f, 0f));
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitZ) < 1e-4f);
        // Back to the full rectangle, so the next aspect comes from the texture alone: 400 / 100 =
        // 4.
        cam.rect = new Rect(0, 0, 1, 1);
        cam.targetTexture = new RenderTexture(400, 100);
        Assert.Equal(4f, cam.aspect, 4);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_and_render_order_puts_textures_first()
    {
        var (w, cam) = Setup();
        using var _ = w.Enter();
        var other = new GameObject("Overlay").AddComponent<Camera>();
        other.depth = -5f;
        var tex = new GameObject("Security").AddComponent<Camera>();
        tex.targetTexture = new RenderTexture(64, 64);
        tex.depth = 10f;
        var front = new GameObject("Front").AddComponent<Camera>();
        front.depth = 3f;
        Assert.Same(cam, Camera.main);
        var order = new List<Camera>();
        RenderWorld.Of(w).CamerasInRenderOrder(order);
        // The texture camera comes first although its depth of 10 is the highest; the screen
        // cameras follow by rising depth.
        Assert.Equal(new[] { tex, other, cam, front }, order);
        cam.enabled = false;
        Assert.Null(Camera.main);
        // The list still holds the earlier result, so the check below passes only if the call
        // replaces the contents.
        RenderWorld.Of(w).CamerasInRenderOrder(order);
        Assert.DoesNotContain(cam, order);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind
    [InlineData(40f, 0f, 10f, false)]    // far to the right
    [InlineData(9f, 0f, 10f, true)]      // just inside the right edge (half-width ~10.3 at 10 m)
    [InlineData(0f, 0f, 600f, false)]    // past the far plane
    [InlineData(0f, 7f, 10f, false)]     // above the top (half-height ~5.8 at 10 m)
    public void Frustum_culling_keeps_boxes_in_view_only(float x, float y, float z, bool visible)
    {
        var (w, cam) = Setup();
        using var _ = w.Enter();
        Span<EPlane> planes = stackalloc EPlane[6];
        cam.GetFrustumPlanes(planes);
        // The boxes are 0.5 m wide, so the one at x = 9 ends at 9.25, and the one at y = 7 starts
        // at 6.75, wholly above the view.
        Assert.Equal(visible, Camera.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(0.5f))));
    }
}
