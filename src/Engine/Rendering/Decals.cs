using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>A flat mark lying on a surface (bullet hole, scorch, blood).</summary>
public struct Decal
{
    public Vector3 position;
    /// <summary>+Z of the rotation points out of the surface.</summary>
    public Quaternion rotation;
    public float size;
    public Color color;
    public float age;
    public float lifetime;

    /// <summary>Alpha after the fade of the last second of life.</summary>
    public readonly float Fade => lifetime - age < 1f ? Math.Clamp(lifetime - age, 0f, 1f) : 1f;
}

/// <summary>
/// A world's decals: a fixed pool where the oldest mark gives way when it is full. Ages with the scaled clock.
/// The device draws them all in one batch, slightly lifted off their surface.
/// </summary>
public sealed class DecalPool : ILateStage
{
    private Decal[] decals;
    private int count;

    public DecalPool(int capacity = 256) => decals = new Decal[Math.Max(1, capacity)];

    public static DecalPool Of(World w) => w.RequireService<DecalPool>();

    public int Count => count;
    public int Capacity => decals.Length;
    public ReadOnlySpan<Decal> Active => decals.AsSpan(0, count);

    /// <summary>Places a mark at <paramref name="point"/> on a surface facing <paramref name="normal"/>, turned by a random roll.</summary>
    public void Spawn(Vector3 point, Vector3 normal, float size, Color color, float lifetime = 30f, float roll = float.NaN)
    {
        if (!float.IsFinite(point.X + point.Y + point.Z) || size <= 0f || lifetime <= 0f) return;
        var n = normal.Normalized();
        if (n == Vector3.Zero) n = Vector3.UnitY;
        var up = MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Quat.LookRotation(n, up);
        float r = float.IsNaN(roll) ? (World.CurrentOrNull?.Random.Range(0f, 360f) ?? 0f) : roll;
        rot *= Quat.AngleAxis(r, Vector3.UnitZ);
        if (count == decals.Length)
        {
            // Full: the oldest (front) goes.
            Array.Copy(decals, 1, decals, 0, count - 1);
            count--;
        }
        decals[count++] = new Decal { position = point, rotation = rot, size = size, color = color, lifetime = lifetime };
    }

    public void Clear() => count = 0;

    public void AfterLateUpdate(float deltaTime) => Age(deltaTime);

    internal void Age(float dt)
    {
        if (dt <= 0f) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var d = decals[i];
            d.age += dt;
            if (d.age >= d.lifetime) continue;
            decals[w++] = d;
        }
        count = w;
    }
}
