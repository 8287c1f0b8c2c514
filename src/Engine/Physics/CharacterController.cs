using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace EntryTeam.Engine;

/// <summary>
/// A kinematic upright capsule moved by <see cref="Move"/> with collide-and-slide: an up pass (the step
/// offset, when walking on ground), a side pass, and a down pass that lands on walkable ground or slides
/// off what is too steep. It keeps a small gap (a quarter of <see cref="skinWidth"/>, at most 2 cm) from
/// everything, never penetrates, and is pushed out of kinematic bodies that move into it. Its capsule is
/// also a collider that rays and triggers see.
/// </summary>
public sealed class CharacterController : Collider
{
    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue;

    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.08f;
    public float minMoveDistance = 0.001f;
    public bool detectCollisions = true;

    public bool isGrounded { get; private set; }
    /// <summary>The displacement of the last move divided by its frame time.</summary>
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    private float fallSpeed;

    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; ShapeChanged(); } }
    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }

    internal float Gap => Math.Clamp(skinWidth * 0.25f, 0.002f, 0.02f);

    internal override Vector3 LocalCenter => centerValue;

    internal void Dimensions(out float r, out float halfSegment) => Dimensions(heightValue, radiusValue, out r, out halfSegment);

    private void Dimensions(float h, float rad, out float r, out float halfSegment)
    {
        var s = AbsScale();
        r = MathF.Max(1e-3f, MathF.Abs(rad) * MathF.Max(s.X, s.Z));
        float full = MathF.Max(MathF.Abs(h) * s.Y, 2f * r);
        halfSegment = full * 0.5f - r;
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale)
    {
        Dimensions(out float r, out float half);
        return new CapsuleShape(r, half * 2f);
    }

    internal override Vector3 ClosestPointOnPrimitive(Vector3 local, Vector3 absScale)
    {
        Dimensions(out float r, out float half);
        return CapsuleCollider.ClosestOnCapsule(local, r, half);
    }

    // Always upright, whatever the transform's rotation.
    internal override void GetPrimitivePose(out Vector3 position, out Quaternion rotation)
    {
        position = transform.TransformPoint(centerValue);
        rotation = Quaternion.Identity;
    }

    internal override void GetBodyPose(out Vector3 position, out Quaternion rotation) => GetPrimitivePose(out position, out rotation);

    private Vector3 WorldCenter() => transform.TransformPoint(centerValue);

    /// <summary>Moves by a displacement this frame, sliding along what it meets. Returns which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || physics == null || shape == null) return CollisionFlags.None;
        if (!JitterConvert.IsFinite(motion)) return collisionFlags;
        var pw = physics;
        pw.SyncTransforms();
        if (shape == null) return CollisionFlags.None;
        float dt = World.Time.deltaTime;
        Dimensions(out float r, out float half);
        var start = WorldCenter();
        var p = start;
        pw.Depenetrate(this, r, half, ref p, Gap);

        if (motion.LengthSquared() < minMoveDistance * minMoveDistance)
        {
            if (p != start) Place(p);
            velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
            return collisionFlags;
        }

        var capsule = SupportPrimitives.CreateCapsule(r, half);
        float cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);
        float footY = p.Y - half - r;
        var side = new Vector3(motion.X, 0f, motion.Z);
        bool hasSide = side.LengthSquared() > 1e-12f;
        float step = isGrounded && hasSide ? MathF.Max(0f, MathF.Min(stepOffset, half * 2f + r)) : 0f;

        var result = TryMove(capsule, p, motion, side, step, r, half, cosSlope, footY, out var flags, out bool landedWalkable);
        if (step > 0f && result.Y > p.Y + 1e-3f && !landedWalkable)
        {
            // Climbed onto something too steep: walk as if there were no step offset.
            result = TryMove(capsule, p, motion, side, 0f, r, half, cosSlope, footY, out flags, out _);
        }
        p = result;
        Place(p);
        velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Moves at a speed (m/s) along the ground with gravity applied; the vertical part is ignored. Returns isGrounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.Time.deltaTime;
        if (isGrounded) fallSpeed = 0f;
        fallSpeed += (physics?.gravity.Y ?? -9.81f) * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, fallSpeed * dt, 0f));
        return isGrounded;
    }

    /// <summary>
    /// Changes height and centre only when the new capsule would be free (standing up under a low ceiling is refused).
    /// </summary>
    public bool TryResize(float newHeight, Vector3 newCenter)
    {
        if (physics == null || shape == null)
        {
            height = newHeight; center = newCenter;
            return true;
        }
        physics.SyncTransforms();
        Dimensions(newHeight, radiusValue, out float r, out float half);
        var c = transform.TransformPoint(newCenter);
        if (physics.MoverOverlaps(this, r, half, c)) return false;
        height = newHeight;
        center = newCenter;
        return true;
    }

    /// <summary>Whether a capsule of this height (same feet, same radius) would fit where the controller stands.</summary>
    public bool CanResize(float newHeight, Vector3 newCenter)
    {
        if (physics == null || shape == null) return true;
        physics.SyncTransforms();
        Dimensions(newHeight, radiusValue, out float r, out float half);
        return !physics.MoverOverlaps(this, r, half, transform.TransformPoint(newCenter));
    }

    private enum Pass { Up, Side, Down }

    private Vector3 TryMove(in SupportPrimitives.Capsule capsule, Vector3 p, Vector3 motion, Vector3 side, float step,
        float r, float half, float cosSlope, float footY, out CollisionFlags flags, out bool landedWalkable)
    {
        flags = CollisionFlags.None;
        landedWalkable = false;
        var pos = p;
        float up = MathF.Max(0f, motion.Y) + step;
        if (up > 0f) Slide(capsule, ref pos, new Vector3(0f, up, 0f), Pass.Up, r, half, cosSlope, footY, step, ref flags, ref landedWalkable);
        float rose = pos.Y - p.Y;
        if (side.LengthSquared() > 0f) Slide(capsule, ref pos, side, Pass.Side, r, half, cosSlope, footY, step, ref flags, ref landedWalkable);
        float stepRise = MathF.Min(step, MathF.Max(0f, rose));
        float down = MathF.Max(0f, -motion.Y) + stepRise;
        if (down > 0f)
        {
            landedWalkable = false;
            Slide(capsule, ref pos, new Vector3(0f, -down, 0f), Pass.Down, r, half, cosSlope, footY, step, ref flags, ref landedWalkable);
        }
        return pos;
    }

    private void Slide(in SupportPrimitives.Capsule capsule, ref Vector3 pos, Vector3 motion, Pass pass,
        float r, float half, float cosSlope, float footY, float step, ref CollisionFlags flags, ref bool landedWalkable)
    {
        var pw = physics!;
        float gap = Gap;
        var remaining = motion;
        var wanted = Vector3.Normalize(motion);
        var firstNormal = Vector3.Zero;
        bool recovered = false;
        for (int iter = 0; iter < 5; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!pw.MoverSweep(this, capsule, pos, dir, dist + gap, out var hit))
            {
                pos += remaining;
                break;
            }
            if (hit.distance <= 0f)
            {
                // Started touching (the gap was lost): push out once and try again.
                if (recovered) break;
                recovered = true;
                pw.Depenetrate(this, r, half, ref pos, gap);
                var lift = hit.normal * gap;
                if (!pw.MoverOverlaps(this, r, half, pos + lift)) pos += lift;
                continue;
            }
            var n = hit.normal;
            float t = Math.Clamp(hit.distance - gap, 0f, dist);
            pos += dir * t;
            float into = -Vector3.Dot(dir, n);
            float perpGap = (hit.distance - t) * into;
            if (into > 0f && perpGap < gap)
            {
                var lift = n * (gap - perpGap);
                if (!pw.MoverOverlaps(this, r, half, pos + lift)) pos += lift;
            }

            // Which side touched, by where the contact is on the capsule.
            if (hit.point.Y < pos.Y - half) flags |= CollisionFlags.Below;
            else if (hit.point.Y > pos.Y + half) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            var rest = dir * (dist - t);
            if (pass == Pass.Up) break;
            if (pass == Pass.Down)
            {
                if (IsWalkable(hit, n, cosSlope, footY, step))
                {
                    landedWalkable = true;
                    break;
                }
                // Too steep (or hanging over an edge): slide down along it.
                remaining = rest - n * Vector3.Dot(rest, n);
                if (remaining.Y > -1e-5f) break;
                continue;
            }

            // Side pass: a walkable slope low enough to step on is slid along (climbed); anything else is a wall.
            var slideNormal = n;
            bool low = hit.point.Y - footY <= MathF.Max(step, r * (1f - cosSlope)) + 0.02f;
            if (!(n.Y >= cosSlope && low))
            {
                var h = new Vector3(n.X, 0f, n.Z);
                float hl = h.Length();
                slideNormal = hl > 1e-4f ? h / hl : n;
            }
            float dn = Vector3.Dot(rest, slideNormal);
            if (dn < 0f) rest -= slideNormal * dn;
            if (firstNormal != Vector3.Zero && Vector3.Dot(firstNormal, slideNormal) < 0.999f)
            {
                // Into a crease: only the line along both surfaces is left.
                var crease = Vector3.Cross(firstNormal, slideNormal);
                float cl = crease.Length();
                if (cl > 1e-4f)
                {
                    crease /= cl;
                    var along = crease * Vector3.Dot(rest, crease);
                    if (Vector3.Dot(rest, firstNormal) < 0f) rest = along;
                }
            }
            firstNormal = slideNormal;
            if (Vector3.Dot(rest, wanted) <= 1e-6f) break;
            remaining = rest;
        }
    }

    private bool IsWalkable(in RaycastHit hit, Vector3 n, float cosSlope, float footY, float step)
    {
        if (n.Y >= cosSlope - 1e-4f) return true;
        if (n.Y <= 0f) return false;
        // Box edges give rounded normals: probe the face just past the contact, on the obstacle's side.
        var nh = new Vector3(n.X, 0f, n.Z);
        float l = nh.Length();
        var into = l > 1e-5f ? -nh / l : Vector3.Zero;
        var origin = hit.point + into * 0.01f + new Vector3(0f, 0.03f, 0f);
        if (!physics!.MoverRay(this, origin, -Vector3.UnitY, 0.06f, out var probe)) return false;
        return probe.normal.Y >= cosSlope - 1e-4f && MathF.Abs(probe.point.Y - hit.point.Y) < 0.03f
            && probe.point.Y - footY <= MathF.Max(step, 0f) + 0.05f;
    }

    private void Place(Vector3 worldCenter)
    {
        var t = transform;
        t.position += worldCenter - WorldCenter();
        if (ownBody != null)
        {
            ownBody.Position = worldCenter.J();
            syncedVersion = t.version;
        }
    }

    /// <summary>Before each step: a kinematic body (a swinging door) that moved into the capsule pushes it out.</summary>
    internal void RecoverFromOverlaps()
    {
        if (!isActiveAndEnabled || physics == null || shape == null) return;
        Dimensions(out float r, out float half);
        var p = WorldCenter();
        var push = physics.Depenetrate(this, r, half, ref p, Gap);
        if (push != Vector3.Zero) Place(p);
    }
}
