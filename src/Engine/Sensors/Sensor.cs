using System.Numerics;

namespace EntryTeam.Engine;

public enum SensorPulseMode { EachFrame, FixedInterval, Manual }

/// <summary>What counts as one detected object: each collider's game object, or the rigidbody's game object of each collider.</summary>
public enum SensorDetectionMode { Colliders, RigidBodies }

/// <summary>Listeners called with the object and the sensor. Supports <c>+=</c> and <c>-=</c> as well as AddListener.</summary>
public sealed class SensorEvent
{
    private Action<GameObject, Sensor>[] listeners = Array.Empty<Action<GameObject, Sensor>>();

    public void AddListener(Action<GameObject, Sensor> listener)
    {
        if (listener == null) return;
        var a = new Action<GameObject, Sensor>[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action<GameObject, Sensor> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action<GameObject, Sensor>[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<GameObject, Sensor>>();

    public static SensorEvent operator +(SensorEvent e, Action<GameObject, Sensor> listener) { e.AddListener(listener); return e; }
    public static SensorEvent operator -(SensorEvent e, Action<GameObject, Sensor> listener) { e.RemoveListener(listener); return e; }

    internal void Invoke(GameObject go, Sensor sensor, Logger log)
    {
        var l = listeners; // a listener added or removed during the call takes effect next time
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](go, sensor); }
            catch (Exception e) { log.Write(LogLevel.Error, $"sensor listener on '{sensor.name}': {GameObject.Unwrap(e)}"); }
        }
    }
}

/// <summary>Optional points a sensor's line-of-sight test aims at instead of the target's position (head, chest).</summary>
public sealed class LOSTargets : Behaviour
{
    public List<Transform> targets = new();
}

/// <summary>
/// Base of the detection sensors: candidates from the sensor's volume, filtered by tag and layer, by the
/// sensor's own shape test, and optionally by line of sight (a ray against <see cref="blocksLineOfSight"/>
/// to the target's position or to any of its <see cref="LOSTargets"/>). Refreshed every frame, at a pulse
/// interval, or on <see cref="Pulse"/>; a refresh allocates nothing once its buffers have grown.
/// </summary>
public abstract class Sensor : Behaviour
{
    public SensorPulseMode pulseMode = SensorPulseMode.EachFrame;
    public float pulseInterval = 0.2f;
    /// <summary>Tags that count; empty means any tag.</summary>
    public List<string> detectsOnTags = new();
    public int detectsOnLayers = Physics.AllLayers;
    public SensorDetectionMode detectionMode = SensorDetectionMode.Colliders;
    public bool ignoreTriggerColliders = true;
    /// <summary>Leave out colliders of the sensor's own hierarchy (the guard carrying it).</summary>
    public bool ignoreOwnHierarchy = true;
    public bool requiresLineOfSight;
    public int blocksLineOfSight = Physics.DefaultRaycastLayers;

    public SensorEvent OnDetected = new();
    public SensorEvent OnLostDetection = new();

    private List<GameObject> detected = new();
    private List<GameObject> previous = new();
    private HashSet<GameObject> detectedSet = new(ReferenceEqualityComparer.Instance);
    private HashSet<GameObject> previousSet = new(ReferenceEqualityComparer.Instance);
    private List<GameObject> ordered = new();
    private float[] orderKeys = new float[16];
    private List<GameObject> changes = new();
    protected List<Collider> candidates = new();
    private float timer;

    public IReadOnlyList<GameObject> DetectedObjects => detected;
    /// <summary>The detected objects, nearest to the sensor first.</summary>
    public IReadOnlyList<GameObject> DetectedObjectsOrderedByDistance => ordered;

    public bool IsDetected(GameObject go) => go is not null && detectedSet.Contains(go);

    /// <summary>The nearest detected object (optionally with a tag), or null.</summary>
    public GameObject? GetNearest(string? tag = null)
    {
        for (int i = 0; i < ordered.Count; i++)
            if (ordered[i] != null && (tag == null || ordered[i].CompareTag(tag))) return ordered[i];
        return null;
    }

    /// <summary>Fills the sensor's candidate colliders (from its volume).</summary>
    protected abstract void CollectCandidates(List<Collider> into);

    /// <summary>Whether a test point of a candidate lies in the sensor's shape (the cone of a field-of-view sensor).</summary>
    protected virtual bool InShape(Vector3 point) => true;

    protected QueryTriggerInteraction TriggerQuery => ignoreTriggerColliders ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

    protected internal override void Update()
    {
        switch (pulseMode)
        {
            case SensorPulseMode.EachFrame: Pulse(); break;
            case SensorPulseMode.FixedInterval:
                timer += Time.deltaTime;
                if (timer >= pulseInterval)
                {
                    timer = pulseInterval > 0f ? timer % pulseInterval : 0f;
                    Pulse();
                }
                break;
        }
    }

    protected internal override void OnDisable()
    {
        // Nothing stays detected by a switched-off sensor.
        (previous, detected) = (detected, previous);
        (previousSet, detectedSet) = (detectedSet, previousSet);
        detected.Clear();
        detectedSet.Clear();
        ordered.Clear();
        ReportChanges();
    }

    /// <summary>Refreshes the detected list now and raises the events for what changed.</summary>
    public void Pulse()
    {
        if (gameObjectRef == null || IsDestroyed) return;
        (previous, detected) = (detected, previous);
        (previousSet, detectedSet) = (detectedSet, previousSet);
        detected.Clear();
        detectedSet.Clear();
        candidates.Clear();
        CollectCandidates(candidates);
        var root = transform.root;
        var origin = transform.position;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c is null || c.IsDestroyed || c.shape == null) continue;
            var go = detectionMode == SensorDetectionMode.RigidBodies ? c.attachedRigidbody?.gameObjectRef : c.gameObjectRef;
            if (go is null || go.IsDestroyed || detectedSet.Contains(go)) continue;
            if (ignoreOwnHierarchy && go.transform.IsChildOf(root)) continue;
            if (((detectsOnLayers >> go.layer) & 1) == 0) continue;
            if (detectsOnTags.Count > 0 && !detectsOnTags.Contains(go.tag)) continue;
            if (!Passes(go, origin)) continue;
            detected.Add(go);
            detectedSet.Add(go);
        }
        Order(origin);
        ReportChanges();
    }

    private bool Passes(GameObject go, Vector3 origin)
    {
        var los = go.GetComponent<LOSTargets>();
        if (los != null && los.targets.Count > 0)
        {
            for (int i = 0; i < los.targets.Count; i++)
            {
                var t = los.targets[i];
                if (t is null || t.IsDestroyed) continue;
                var p = t.position;
                if (InShape(p) && (!requiresLineOfSight || Visible(origin, p, go))) return true;
            }
            return false;
        }
        var pos = go.transform.position;
        return InShape(pos) && (!requiresLineOfSight || Visible(origin, pos, go));
    }

    private bool Visible(Vector3 origin, Vector3 point, GameObject target)
    {
        var d = point - origin;
        float len = d.Length();
        if (len < 1e-4f) return true;
        if (!PhysicsWorld.Of(World).Raycast(origin, d, out var hit, len, blocksLineOfSight, QueryTriggerInteraction.Ignore)) return true;
        // Hitting the target itself (or a part of it) is seeing it.
        var t = hit.collider.transform;
        return t.IsChildOf(target.transform) || ReferenceEquals(hit.collider.attachedRigidbody?.gameObjectRef, target);
    }

    private void Order(Vector3 origin)
    {
        ordered.Clear();
        if (orderKeys.Length < detected.Count) orderKeys = new float[Math.Max(detected.Count, orderKeys.Length * 2)];
        for (int i = 0; i < detected.Count; i++)
        {
            var go = detected[i];
            float d = Vector3.DistanceSquared(go.transform.position, origin);
            int at = ordered.Count;
            ordered.Add(go);
            while (at > 0 && orderKeys[at - 1] > d)
            {
                ordered[at] = ordered[at - 1];
                orderKeys[at] = orderKeys[at - 1];
                at--;
            }
            ordered[at] = go;
            orderKeys[at] = d;
        }
    }

    private void ReportChanges()
    {
        changes.Clear();
        for (int i = 0; i < previous.Count; i++)
            if (!detectedSet.Contains(previous[i])) changes.Add(previous[i]);
        int lost = changes.Count;
        for (int i = 0; i < detected.Count; i++)
            if (!previousSet.Contains(detected[i])) changes.Add(detected[i]);
        for (int i = 0; i < lost; i++) OnLostDetection.Invoke(changes[i], this, World.Log);
        for (int i = lost; i < changes.Count; i++) OnDetected.Invoke(changes[i], this, World.Log);
        changes.Clear();
    }

    internal override void ResetAfterClone()
    {
        detected = new(); previous = new();
        detectedSet = new(ReferenceEqualityComparer.Instance); previousSet = new(ReferenceEqualityComparer.Instance);
        ordered = new(); changes = new(); candidates = new(); orderKeys = new float[16];
        OnDetected = new(); OnLostDetection = new();
        timer = 0f;
    }
}

/// <summary>Detects what is within <see cref="sensorRange"/> of it.</summary>
public class RangeSensor : Sensor
{
    public float sensorRange = 10f;
    private Collider[] buffer = new Collider[32];

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        buffer = new Collider[32];
    }

    protected override void CollectCandidates(List<Collider> into)
    {
        var pw = PhysicsWorld.Of(World);
        var p = transform.position;
        int n;
        while ((n = pw.OverlapSphereNonAlloc(p, sensorRange, buffer, detectsOnLayers, TriggerQuery)) == buffer.Length)
            buffer = new Collider[buffer.Length * 2]; // grows once to the scene's crowd, then stays
        for (int i = 0; i < n; i++) into.Add(buffer[i]);
    }

    protected override bool InShape(Vector3 point) => Vector3.DistanceSquared(point, transform.position) <= sensorRange * sensorRange;
}

/// <summary>
/// Detects within a cone along the sensor's forward: <see cref="horizontalAngle"/> and <see cref="verticalAngle"/>
/// are the cone's full opening angles in degrees, <see cref="sensorRange"/> its length.
/// </summary>
public sealed class FOVSensor : RangeSensor
{
    public float horizontalAngle = 90f;
    public float verticalAngle = 60f;

    protected override bool InShape(Vector3 point)
    {
        var t = transform;
        var d = point - t.position;
        float dist2 = d.LengthSquared();
        if (dist2 > sensorRange * sensorRange) return false;
        if (dist2 < 1e-8f) return true;
        var local = Vector3.Transform(d, Quaternion.Conjugate(t.rotation));
        float yaw = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * (180f / MathF.PI);
        return MathF.Abs(yaw) <= horizontalAngle * 0.5f && MathF.Abs(pitch) <= verticalAngle * 0.5f;
    }
}

/// <summary>Detects what overlaps its own trigger collider (add one to the same object and mark it as a trigger).</summary>
public sealed class TriggerSensor : Sensor
{
    private List<Collider> inside = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!inside.Contains(other)) inside.Add(other);
    }

    protected internal override void OnTriggerExit(Collider other) => inside.Remove(other);

    protected override void CollectCandidates(List<Collider> into)
    {
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var c = inside[i];
            if (c is null || c.IsDestroyed) { inside.RemoveAt(i); continue; }
            if (ignoreTriggerColliders && c.isTrigger) continue;
            if (((detectsOnLayers >> c.gameObjectRef!.layer) & 1) == 0) continue;
            into.Add(c);
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        inside = new();
    }
}
