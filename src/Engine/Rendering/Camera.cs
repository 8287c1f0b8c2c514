using System.Numerics;

namespace EntryTeam.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Screen points are pixels with the origin at the bottom left (y up);
/// viewport points run from (0, 0) bottom left to (1, 1) top right; z is the distance along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    /// <summary>Normalized viewport on its target (x, y from the bottom left).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public int cullingMask = -1;
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float depth;
    public RenderTexture? targetTexture;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.12f, 0.13f, 0.16f);
    /// <summary>Picks up post-processing volumes on these layers (0: none).</summary>
    public int postProcessLayers = -1;

    public const string MainCameraTag = "MainCamera";

    protected internal override void OnEnable() => RenderWorld.Of(World).cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera" in the current world.</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderWorld.Of(World.Current).cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].isActiveAndEnabled && cams[i].CompareTag(MainCameraTag)) return cams[i];
            return null;
        }
    }

    public static Camera[] allCameras => RenderWorld.Of(World.Current).cameras.ToArray();

    /// <summary>Size in pixels of what this camera draws into (its texture, else the screen).</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (targetTexture != null) return new Vector2(targetTexture.width, targetTexture.height);
            var s = ScreenState.Of(World);
            return new Vector2(Math.Max(1, s.width), Math.Max(1, s.height));
        }
    }

    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            var t = TargetSize;
            float x0 = Math.Clamp(rect.x, 0f, 1f), y0 = Math.Clamp(rect.y, 0f, 1f);
            float x1 = Math.Clamp(rect.x + rect.width, 0f, 1f), y1 = Math.Clamp(rect.y + rect.height, 0f, 1f);
            return Rect.MinMaxRect(MathF.Round(x0 * t.X), MathF.Round(y0 * t.Y), MathF.Round(x1 * t.X), MathF.Round(y1 * t.Y));
        }
    }

    public int pixelWidth => Math.Max(1, (int)pixelRect.width);
    public int pixelHeight => Math.Max(1, (int)pixelRect.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space (left-handed, camera looks along +Z), row-vector form.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var inv = Quaternion.Inverse(t.rotation);
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(inv);
        }
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);

    // ---- conversions ----

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float th = TanHalfFov;
        var dirCam = new Vector3((viewport.X * 2f - 1f) * th * aspect, (viewport.Y * 2f - 1f) * th, 1f);
        var t = transform;
        var rot = t.rotation;
        var dirWorld = Vector3.Transform(dirCam, rot);
        return new Ray(t.position + dirWorld * nearClipPlane, dirWorld);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / Math.Max(1f, r.width), (screen.Y - r.y) / Math.Max(1f, r.height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>Viewport position of a world point; z is its distance along the view (negative: behind the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        float th = TanHalfFov;
        float z = p.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = p.X / (w * th * aspect), ny = p.Y / (w * th);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float th = TanHalfFov;
        var dirCam = new Vector3((viewport.X * 2f - 1f) * th * aspect, (viewport.Y * 2f - 1f) * th, 1f) * viewport.Z;
        return transform.position + Vector3.Transform(dirCam, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The six planes of the view volume in world space (normals point inwards).</summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("need room for six planes", nameof(planes));
        var t = transform;
        var pos = t.position;
        var f = t.forward; var r = t.right; var u = t.up;
        float th = TanHalfFov, tw = th * aspect;
        // Side planes pass through the eye; their inward normals come from the edge directions.
        var left = f - r * tw; var right = f + r * tw; var bottom = f - u * th; var top = f + u * th;
        planes[0] = new Plane(Vector3.Cross(u, left).Normalized(), pos);    // left: normal points right-ish
        planes[1] = new Plane(Vector3.Cross(right, u).Normalized(), pos);   // right
        planes[2] = new Plane(Vector3.Cross(bottom, r).Normalized(), pos);  // bottom
        planes[3] = new Plane(Vector3.Cross(r, top).Normalized(), pos);     // top
        planes[4] = new Plane(f, pos + f * nearClipPlane);
        planes[5] = new Plane(-f, pos + f * farClipPlane);
    }

    /// <summary>True when a box is at least partly inside the planes from <see cref="GetFrustumPlanes"/>.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].normal;
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + planes[i].distance < -r) return false;
        }
        return true;
    }
}
