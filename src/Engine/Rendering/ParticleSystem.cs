using System.Numerics;

namespace EntryTeam.Engine;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;
    public readonly float normalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Camera-facing particles simulated in the engine (so headless tests can count them). Emits along the
/// object's forward within a cone of <see cref="spread"/> degrees.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    /// <summary>Each particle's lifetime varies by up to this fraction either way.</summary>
    public float lifetimeVariation = 0.2f;
    public float startSpeed = 5f;
    public float speedVariation = 0.2f;
    public float startSize = 0.1f;
    /// <summary>Half-angle of the emission cone in degrees (180: all directions).</summary>
    public float spread = 25f;
    /// <summary>Multiplier of the world's gravity (9.81 down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public float rateOverTime = 10f;
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public Color startColor = Color.white;
    /// <summary>Colour at the end of life: a particle's colour runs from its start colour to this.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Size multiplier over normalized age (null: constant).</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Drawn with additive blending (sparks, muzzle flashes) rather than alpha blending (smoke, dust).</summary>
    public bool additive;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private bool emitting;
    private float playTime;
    private float emitAccumulator;

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public bool isStopped => !playing && count == 0;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake() { if (playOnAwake) Play(); }
    protected internal override void OnEnable() => RenderWorld.Of(World).particleSystems.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).particleSystems.Remove(this);
    internal override void ResetAfterClone() { particles = Array.Empty<Particle>(); count = 0; playing = emitting = false; }

    public void Play()
    {
        if (!playing) { playTime = 0f; emitAccumulator = 0f; }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Spawns particles now, playing or not (bursts, impacts). Beyond <see cref="maxParticles"/> the extra are dropped.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureCapacity();
        var rnd = World.Random;
        var t = transform;
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        var rot = t.rotation;
        var origin = t.position;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            var dirLocal = ConeDirection(rnd, spread);
            float speed = startSpeed * (1f + rnd.Range(-speedVariation, speedVariation));
            ref var p = ref particles[count++];
            p.age = 0f;
            p.lifetime = Math.Max(0.01f, startLifetime * (1f + rnd.Range(-lifetimeVariation, lifetimeVariation)));
            p.startSize = startSize;
            p.startColor = startColor;
            if (local) { p.position = Vector3.Zero; p.velocity = dirLocal * speed; }
            else { p.position = origin; p.velocity = Vector3.Transform(dirLocal, rot) * speed; }
        }
        if (count > 0) playing = true;
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles.Length == cap) return;
        var next = new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(particles, next, count);
        particles = next;
    }

    private static Vector3 ConeDirection(EngineRandom rnd, float halfAngleDeg)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * Mathf.Deg2Rad);
        float z = 1f - rnd.Value * (1f - cosMax);
        float phi = rnd.Value * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame loop calls this every Update).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (playing && emitting)
        {
            playTime += dt;
            if (!loop && playTime >= duration) emitting = false;
            else
            {
                emitAccumulator += rateOverTime * dt;
                int n = (int)emitAccumulator;
                if (n > 0) { emitAccumulator -= n; Emit(n); }
            }
        }
        if (count == 0) { if (!emitting) playing = false; return; }

        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            particles[w++] = p;
        }
        count = w;
        if (count == 0 && !emitting) playing = false;
    }

    /// <summary>World-space position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.Local ? transform.TransformPoint(p.position) : p.position;

    public Color ColorOf(in Particle p) => Color.Lerp(p.startColor, endColor, p.normalizedAge);

    public float SizeOf(in Particle p) => p.startSize * (sizeOverLifetime?.Evaluate(p.normalizedAge) ?? 1f);
}
