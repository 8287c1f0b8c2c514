using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Plays camera shakes on its node. The summed offset of every running shake is added to the node's pose
/// after LateUpdate (so the frame is drawn shaken) and taken off again before the next frame's game code
/// runs, so game code only ever sees and writes the rest pose. When the last shake ends the node is left
/// exactly at its rest pose. Put it on the camera node (or a node of its own just above the camera).
/// </summary>
public sealed class CameraShaker : Behaviour
{
    private sealed class Bounce
    {
        public BounceShakeParams p = null!;
        public float strength;          // attenuation at the start
        public int index;               // current bounce
        public float t;                 // progress through it, 0..1
        public Vector3 posFrom, posTo, rotFrom, rotTo, posDir, rotDir;
        public Vector3 pos, rot;
    }

    private List<Bounce> shakes = new();
    private Stack<Bounce> pool = new();
    private System.Random? rng;

    private bool applied;
    private Vector3 restPos, writtenPos, offsetPos;
    private Quaternion restRot, writtenRot, offsetRot = Quaternion.Identity;

    public int ShakeCount => shakes.Count;
    public bool IsShaking => shakes.Count > 0;

    /// <summary>The first enabled shaker of the current world (the main camera's, in a normal scene).</summary>
    public static CameraShaker? Instance => World.CurrentOrNull is { } w ? CameraShakeSystem.Of(w).Main : null;

    protected internal override void Awake() => rng = new System.Random(World.Random.Range(0, int.MaxValue));

    protected internal override void OnEnable() => CameraShakeSystem.Of(World).Add(this);

    protected internal override void OnDisable()
    {
        CameraShakeSystem.Of(World).Remove(this);
        Unapply();
        StopAll();
    }

    internal override void ResetAfterClone()
    {
        // Field-for-field copies would share the lists.
        shakes = new List<Bounce>();
        pool = new Stack<Bounce>();
        applied = false;
        rng = null;
    }

    /// <summary>Starts a bounce shake sourced at <paramref name="sourcePosition"/>; farther sources shake less.</summary>
    public void Shake(BounceShakeParams p, Vector3 sourcePosition)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (!isActiveAndEnabled) return;
        if (p.numBounces <= 0 || !(p.freq > 0f)) return;
        float distance = Vector3.Distance(sourcePosition, transform.position);
        float strength = p.attenuation?.Factor(distance) ?? 1f;
        if (strength <= 0f) return;
        var b = pool.Count > 0 ? pool.Pop() : new Bounce();
        b.p = p; b.strength = strength; b.index = 0; b.t = 0f;
        b.posFrom = b.rotFrom = b.pos = b.rot = Vector3.Zero;
        b.posDir = RandomDirection(); b.rotDir = RandomDirection();
        b.posTo = Scale(b.posDir, p.positionAxes) * (p.positionStrength * strength);
        b.rotTo = Scale(b.rotDir, p.rotationAxes) * (p.rotationStrength * strength);
        shakes.Add(b);
    }

    /// <summary>A shake at full strength (sourced at the camera).</summary>
    public void Shake(BounceShakeParams p) => Shake(p, transform.position);

    public void StopAll()
    {
        foreach (var b in shakes) pool.Push(b);
        shakes.Clear();
    }

    private static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    private Vector3 RandomDirection()
    {
        rng ??= new System.Random(World.Random.Range(0, int.MaxValue));
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float l = v.Length();
            if (l > 0.05f && l <= 1f) return v / l;
        }
    }

    private void Advance(Bounce b, float dt)
    {
        var p = b.p;
        b.t += dt * p.freq;
        while (b.t >= 1f && b.index < p.numBounces)
        {
            b.t -= 1f;
            b.index++;
            b.posFrom = b.posTo; b.rotFrom = b.rotTo;
            if (b.index >= p.numBounces - 1)
            {
                b.posTo = b.rotTo = Vector3.Zero; // the last bounce lands on the rest pose
                if (b.index >= p.numBounces) return;
                continue;
            }
            float decay = 1f - b.index / (float)p.numBounces;
            b.posDir = NextDirection(b.posDir, p.randomness);
            b.rotDir = NextDirection(b.rotDir, p.randomness);
            b.posTo = Scale(b.posDir, p.positionAxes) * (p.positionStrength * b.strength * decay);
            b.rotTo = Scale(b.rotDir, p.rotationAxes) * (p.rotationStrength * b.strength * decay);
        }
        float s = Mathf.SmoothStep(0f, 1f, b.t);
        b.pos = Vector3.Lerp(b.posFrom, b.posTo, s);
        b.rot = Vector3.Lerp(b.rotFrom, b.rotTo, s);
    }

    private Vector3 NextDirection(Vector3 previous, float randomness)
    {
        var d = Vector3.Lerp(-previous, RandomDirection(), Mathf.Clamp01(randomness));
        float l = d.Length();
        return l > 1e-4f ? d / l : -previous;
    }

    // ---- applied by CameraShakeSystem ----
    internal void Unapply()
    {
        if (!applied || gameObjectRef == null) { applied = false; return; }
        applied = false;
        var t = transform;
        if (t.localPosition == writtenPos && t.localRotation == writtenRot) { t.SetLocalPositionAndRotation(restPos, restRot); return; }
        // Something moved the node after the shake went on: take off just the offset, keeping that move.
        var rot = t.localRotation * Quaternion.Inverse(offsetRot);
        t.SetLocalPositionAndRotation(t.localPosition - Vector3.Transform(offsetPos, rot), rot);
    }

    internal void Apply(float dt)
    {
        if (shakes.Count == 0) return;
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var b = shakes[i];
            Advance(b, dt);
            if (b.index >= b.p.numBounces)
            {
                shakes.RemoveAt(i);
                pool.Push(b);
                continue;
            }
            pos += b.pos; rot += b.rot;
        }
        if (shakes.Count == 0) return;
        var t = transform;
        restPos = t.localPosition;
        restRot = t.localRotation;
        offsetPos = pos;
        offsetRot = Quat.Euler(rot);
        writtenPos = restPos + Vector3.Transform(pos, restRot);
        writtenRot = restRot * offsetRot;
        t.SetLocalPositionAndRotation(writtenPos, writtenRot);
        // Read back what the transform stored (it normalises), so the next comparison is exact.
        writtenPos = t.localPosition;
        writtenRot = t.localRotation;
        applied = true;
    }
}

/// <summary>A world's camera shakers: shakes come off before the frame's game code and go on after LateUpdate.</summary>
public sealed class CameraShakeSystem : IInputStage, ILateStage
{
    private readonly List<CameraShaker> shakers = new();

    internal CameraShakeSystem() { }

    public static CameraShakeSystem Of(World world) => world.RequireService<CameraShakeSystem>();

    public CameraShaker? Main => shakers.Count > 0 ? shakers[0] : null;

    internal void Add(CameraShaker s) { if (!shakers.Contains(s)) shakers.Add(s); }
    internal void Remove(CameraShaker s) => shakers.Remove(s);

    // Runs as the frame's first stage; nothing to do with input beyond its place in the frame.
    public void PollInput()
    {
        for (int i = 0; i < shakers.Count; i++) shakers[i].Unapply();
    }

    public void AfterLateUpdate(float deltaTime)
    {
        for (int i = 0; i < shakers.Count; i++) shakers[i].Apply(deltaTime);
    }
}
