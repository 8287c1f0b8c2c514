/*
 * Copies an object's pose from its owner to the other clients. OnSerializeView writes the pose, or
 * stores the received one as a target with the speed needed to reach it; Update then moves the
 * copy there frame by frame. The sync flags must match on both ends, since the values carry no
 * tags.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// Sends its object's position and rotation at the serialization rate; remote copies move toward the
/// latest received pose at the speed it was changing, so motion stays smooth between snapshots.
/// </summary>
public sealed class NetTransformView : MonoBehaviour, INetObservable
{
    public bool syncPosition = true;
    public bool syncRotation = true;
    /// <summary>Jumps further than this (metres) are applied at once rather than smoothed.</summary>
    public float teleportDistance = 4f;

    private Vector3 targetPos, lastPos;
    private Quaternion targetRot = Quaternion.Identity, lastRot = Quaternion.Identity;
    private float speed, angularSpeed;
    private bool received;
    private float lastTime;

    public void OnSerializeView(NetStream stream, bool isWriting)
    {
        var t = transform;
        if (isWriting)
        {
            if (syncPosition) stream.Send(t.position);
            if (syncRotation) stream.Send(t.rotation);
            return;
        }
        // Zero marks the first snapshot, which has no earlier one to measure from. Later gaps are
        // at least 1 ms, so two snapshots with the same time do not divide by zero.
        float dt = received ? Math.Max(stream.ReceivedTime - lastTime, 1e-3f) : 0f;
        lastTime = stream.ReceivedTime;
        if (syncPosition)
        {
            lastPos = targetPos;
            targetPos = stream.ReadVector3();
            float d = Vector3.Distance(lastPos, targetPos);
            // For example, targets 0.5 m apart arriving 0.1 s apart give 5 m/s.
            speed = received && dt > 0 ? d / dt : 0f;
            // The jump is measured from the displayed position, not the previous target.
            if (!received || Vector3.Distance(t.position, targetPos) > teleportDistance) t.position = targetPos;
        }
        if (syncRotation)
        {
            lastRot = targetRot;
            targetRot = Quaternion.Normalize(stream.ReadQuaternion());
            float a = Angle(lastRot, targetRot);
            angularSpeed = received && dt > 0 ? a / dt : 0f;
            if (!received) t.rotation = targetRot;
        }
        received = true;
    }

    protected override void Update()
    {
        if (!received) return;
        var view = GetComponent<NetView>();
        if (view == null || view.IsMine) return;
        var t = transform;
        float dt = Time.deltaTime;
        if (syncPosition)
        {
            var p = t.position;
            var delta = targetPos - p;
            float dist = delta.Length();
            // At 2 m/s and 1 m behind, the rate is 4 m/s.
            float step = Math.Max(speed, dist * 4f) * dt; // catch up when behind
            t.position = dist <= step || dist < 1e-5f ? targetPos : p + delta * (step / dist);
        }
        if (syncRotation)
        {
            var q = t.rotation;
            float a = Angle(q, targetRot);
            float step = Math.Max(angularSpeed, a * 4f) * dt;
            t.rotation = a <= step || a < 1e-3f ? targetRot : Quaternion.Slerp(q, targetRot, step / a);
        }
    }

    /// <summary>
    /// Angle in degrees. Abs is needed because q and -q are the same rotation; Min stops rounding
    /// above 1 from making Acos return NaN. A dot of 0.7071 gives 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(Math.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
