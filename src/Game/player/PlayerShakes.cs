using EntryTeam.Engine;

namespace EntryTeam.Game.Players;

/// <summary>The player's camera shakes, one parameter set per cause. Each call is a fresh set to tune on the template.</summary>
public static class PlayerShakes
{
    /// <summary>A hit: a sharp knock of the head, mostly rotation, gone in a quarter of a second.</summary>
    public static BounceShakeParams Damage() => new()
    {
        positionStrength = 0.03f, rotationStrength = 3.5f, freq = 22f, numBounces = 5, randomness = 0.6f,
        rotationAxes = new Vector3(1f, 0.6f, 0.8f),
    };

    /// <summary>The boot meeting the door: a heavy, slower thud, mostly up and down.</summary>
    public static BounceShakeParams Kick() => new()
    {
        positionStrength = 0.06f, rotationStrength = 2.5f, freq = 14f, numBounces = 5, randomness = 0.3f,
        positionAxes = new Vector3(0.5f, 1f, 0.8f), rotationAxes = new Vector3(1f, 0.4f, 0.4f),
    };

    /// <summary>A blast nearby: strong and long, weakening over a few rooms.</summary>
    public static BounceShakeParams Grenade() => new()
    {
        positionStrength = 0.12f, rotationStrength = 5f, freq = 18f, numBounces = 9, randomness = 0.7f,
        attenuation = new ShakeAttenuation { clippingDistance = 4f, falloffScale = 25f, falloffDegree = 2f },
    };

    /// <summary>A flash bang: a quick jolt; the blinding is the screen's business.</summary>
    public static BounceShakeParams Flash() => new()
    {
        positionStrength = 0.05f, rotationStrength = 3f, freq = 20f, numBounces = 6, randomness = 0.6f,
        attenuation = new ShakeAttenuation { clippingDistance = 3f, falloffScale = 20f, falloffDegree = 2f },
    };

    /// <summary>Gas: a slow, swaying cough of the head.</summary>
    public static BounceShakeParams Gas() => new()
    {
        positionStrength = 0.02f, rotationStrength = 2f, freq = 6f, numBounces = 6, randomness = 0.8f,
    };
}
