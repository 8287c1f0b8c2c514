using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// An infinite plane: points p with dot(normal, p) + distance == 0. The normal is unit length.
/// Code that also imports System.Numerics needs an alias, since that namespace has its own Plane.
/// </summary>
public struct Plane
{
    private Vector3 n;

    public Vector3 normal
    {
        readonly get => n;
        set => n = value.Normalized();
    }

    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        n = inNormal.Normalized();
        distance = -Vector3.Dot(n, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        n = inNormal.Normalized();
        distance = d;
    }

    /// <summary>A plane through three points, facing the side from which a → b → c turns clockwise.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        n = Vector3.Cross(b - a, c - a).Normalized();
        distance = -Vector3.Dot(n, a);
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    public readonly Plane flipped => new(-n, -distance);
    public void Flip() { n = -n; distance = -distance; }
    public void Translate(Vector3 translation) => distance += Vector3.Dot(n, translation);

    /// <summary>Signed: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(n, point) + distance;

    /// <summary>True on the side the normal points to; points on the plane count as behind it.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b)
    {
        float da = GetDistanceToPoint(a), db = GetDistanceToPoint(b);
        return (da > 0f && db > 0f) || (da <= 0f && db <= 0f);
    }

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - n * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane. Returns false for a parallel ray (enter 0) or when the plane is behind
    /// the origin (enter negative, the distance backwards along the ray).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, n);
        float ndot = -Vector3.Dot(ray.origin, n) - distance;
        if (MathF.Abs(vdot) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => $"Plane(normal {n}, distance {distance})";
}
