using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>How a shake weakens with the distance between its source and the camera.</summary>
public sealed class ShakeAttenuation
{
    /// <summary>Within this distance the shake plays at full strength.</summary>
    public float clippingDistance = 10f;
    /// <summary>Beyond the clipping distance, the strength falls to zero over this many metres.</summary>
    public float falloffScale = 50f;
    /// <summary>1 falls off linearly, 2 quadratically (stays strong longer, then drops).</summary>
    public float falloffDegree = 1f;

    public float Factor(float distance)
    {
        if (!(distance > clippingDistance)) return 1f;
        if (falloffScale <= 0f) return 0f;
        float x = Mathf.Clamp01(1f - (distance - clippingDistance) / falloffScale);
        return MathF.Pow(x, MathF.Max(0.01f, falloffDegree));
    }

    public ShakeAttenuation Clone() => (ShakeAttenuation)MemberwiseClone();
}

/// <summary>
/// A bounce shake: the camera is knocked toward a random direction and bounces back and forth
/// <see cref="numBounces"/> times at <see cref="freq"/> bounces per second, each bounce weaker, the last one
/// landing on the rest pose.
/// </summary>
public sealed class BounceShakeParams
{
    /// <summary>Displacement of the first bounce, metres, along the camera's own axes.</summary>
    public float positionStrength = 0.05f;
    /// <summary>Rotation of the first bounce, degrees.</summary>
    public float rotationStrength = 1f;
    /// <summary>Per-axis weights of the displacement (x right, y up, z forward).</summary>
    public Vector3 positionAxes = new(1f, 1f, 0.5f);
    /// <summary>Per-axis weights of the rotation (x pitch, y yaw, z roll).</summary>
    public Vector3 rotationAxes = new(1f, 1f, 0.5f);
    /// <summary>Bounces per second.</summary>
    public float freq = 25f;
    public int numBounces = 5;
    /// <summary>0 bounces straight back and forth; 1 picks each direction at random.</summary>
    public float randomness = 0.5f;
    public ShakeAttenuation attenuation = new();

    public float Duration => numBounces / MathF.Max(0.01f, freq);

    public BounceShakeParams Clone()
    {
        var c = (BounceShakeParams)MemberwiseClone();
        c.attenuation = attenuation.Clone();
        return c;
    }

    // Starting points for the game's parameter sets (each call is a fresh copy to tune).
    public static BounceShakeParams Gunshot() => new() { positionStrength = 0.015f, rotationStrength = 1.2f, freq = 28f, numBounces = 4, randomness = 0.3f };
    public static BounceShakeParams Damage() => new() { positionStrength = 0.04f, rotationStrength = 4f, freq = 20f, numBounces = 5, randomness = 0.6f };
    public static BounceShakeParams Kick() => new() { positionStrength = 0.06f, rotationStrength = 2.5f, freq = 14f, numBounces = 5, randomness = 0.4f };
    public static BounceShakeParams Explosion() => new()
    {
        positionStrength = 0.15f, rotationStrength = 6f, freq = 18f, numBounces = 9, randomness = 0.7f,
        attenuation = new ShakeAttenuation { clippingDistance = 4f, falloffScale = 30f, falloffDegree = 2f },
    };
}
