using EntryTeam.Engine;

namespace EntryTeam.Game;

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

/// <summary>Curves the player's motions are shaped by.</summary>
public static class PlayerCurves
{
    /// <summary>One smooth sine-like cycle over [0, 1] (0, up to amplitude, 0, down, 0), repeating forever.</summary>
    public static AnimationCurve Wave(float amplitude)
    {
        float s = amplitude * MathF.PI * 2f; // slope of a sine at its zero crossings
        var c = new AnimationCurve(
            new Keyframe(0f, 0f, s, s),
            new Keyframe(0.25f, amplitude, 0f, 0f),
            new Keyframe(0.5f, 0f, -s, -s),
            new Keyframe(0.75f, -amplitude, 0f, 0f),
            new Keyframe(1f, 0f, s, s));
        c.preWrapMode = WrapMode.Loop;
        c.postWrapMode = WrapMode.Loop;
        return c;
    }

    /// <summary>Eases in and out from 0 to 1 over [0, 1].</summary>
    public static AnimationCurve EaseInOut() => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Starts fast and settles: for motions that should answer the press at once.</summary>
    public static AnimationCurve EaseOut() => new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>The red overlay's fade: a flash that drops to a tint within a few frames, then the tint fades away.</summary>
    public static AnimationCurve BloodFade() => new(new Keyframe(0f, 0f, 12f, 12f), new Keyframe(0.08f, 0.55f, 2f, 2f), new Keyframe(1f, 1f, 0.2f, 0f));
}
