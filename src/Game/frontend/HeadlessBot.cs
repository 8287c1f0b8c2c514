using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The headless player: scripted input that walks, turns and fires in a mission, so bots can fill rooms
/// for tests and load runs. In the menu it does nothing; the command line drives the menu.
/// </summary>
public sealed class HeadlessBot : MonoBehaviour
{
    public ScriptedInputDevice? device;
    private float phase;

    public static void Install(World w)
    {
        var device = ScriptedInputDevice.Install(w);
        var go = new GameObject("HeadlessBot");
        go.AddComponent<HeadlessBot>().device = device;
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (device == null) return;
        if (SceneManager.GetActiveScene().buildIndex <= 0) { device.ReleaseAllKeys(); return; }
        phase += Time.unscaledDeltaTime;
        // Four-second loop: forward, strafe, look around, fire a short burst.
        float t = phase % 4f;
        if (t < 1.5f) device.Press(KeyCode.W); else device.Release(KeyCode.W);
        if (t is >= 1.5f and < 2.2f) device.Press(KeyCode.D); else device.Release(KeyCode.D);
        if (t >= 2.2f) device.MoveMouse(device.MousePosition + new Vector2(6f, MathF.Sin(phase) * 2f));
        if (t is >= 3.4f and < 3.6f) device.Press(KeyCode.Mouse0); else device.Release(KeyCode.Mouse0);
    }
}
