/*
 * Moves a Light's intensity in a straight line from _lastIntensity to _targetIntensity, one step
 * per fixed update, and draws the next random target on arrival.
 */
namespace EntryTeam.Game.Frontend;

/// <summary>A light that eases between random intensities, as a failing tube does.</summary>
public sealed class LightFlicker : MonoBehaviour
{
    public const float Tolerance = 0.0001f;

    public float MinLightIntensity = 0.6f;
    public float MaxLightIntensity = 1f;
    /// <summary>Seconds to reach each new intensity.</summary>
    public float AccelerateTime = 0.15f;
    public float _targetIntensity = 1f;
    public float _lastIntensity = 1f;
    public float _timePassed;
    public Light? _lt;

    protected override void Awake()
    {
        _lt = GetComponent<Light>();
        if (_lt == null) return;
        _lastIntensity = _lt.intensity;
        Step(Time.fixedDeltaTime);
    }

    protected override void FixedUpdate() => Step(Time.fixedDeltaTime);

    private void Step(float dt)
    {
        if (_lt == null) return;
        _timePassed += dt;
        // The share of the way covered: 0.06 s of 0.15 s gives 0.4, so easing from 0.6 to 1 stands
        // at 0.76. The clamp prevents overshoot; a time of zero or less jumps straight to the
        // target.
        float f = AccelerateTime > 0f ? Math.Clamp(_timePassed / AccelerateTime, 0f, 1f) : 1f;
        _lt.intensity = _lastIntensity + (_targetIntensity - _lastIntensity) * f;
        if (MathF.Abs(_lt.intensity - _targetIntensity) < Tolerance)
        {
            // The next ease starts from the intensity reached, so the light doesn't jump.
            _lastIntensity = _lt.intensity;
            _targetIntensity = World.Random.Range(MinLightIntensity, MaxLightIntensity);
            _timePassed = 0f;
        }
    }
}
