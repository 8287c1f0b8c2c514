/*
 * Swings the camera's yaw on a sine around its yaw at Start, on unscaled time.
 */
using System.Globalization;
using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>A slow pan of the menu camera over the backdrop.</summary>
public sealed class MenuCameraDrift : MonoBehaviour
{
    public float degreesPerSecond = 2.5f;
    public float sweep = 18f;
    private float baseYaw, t;

    protected override void Start() => baseYaw = transform.eulerAngles.Y;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        var e = transform.eulerAngles;
        // At 2.5 the phase advances 10 degrees a second, so one full swing takes 36 seconds.
        float yaw = baseYaw + MathF.Sin(t * degreesPerSecond * MathF.PI / 180f * 4f) * sweep;
        transform.rotation = Quat.Euler(e.X, yaw, 0f);
    }
}
