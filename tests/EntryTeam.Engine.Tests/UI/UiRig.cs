using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.UI;

/// <summary>A headless world with a scripted input device and a screen of a chosen size.</summary>
internal sealed class UiRig
{
    public readonly World World = new("ui");
    public readonly HeadlessHost Host = new(1f / 60f);
    public readonly ScriptedInputDevice Device;

    public UiRig(int width = 1920, int height = 1080)
    {
        Host.Add(World);
        using (World.Enter())
        {
            Screen.SetResolution(width, height, false);
            Device = ScriptedInputDevice.Install(World);
            UiSystem.Of(World);
        }
    }

    public UiSystem Ui => UiSystem.Of(World);

    public T In<T>(Func<T> f) => HeadlessHost.In(World, f);
    public void In(Action f) => HeadlessHost.In(World, f);

    public void Step(int n = 1) => Host.Step(n);

    /// <summary>A finger down and up at a window pixel (y down), a frame each.</summary>
    public void Tap(Vector2 at, int finger = 1)
    {
        Device.TouchDown(finger, at);
        Step();
        Device.TouchUp(finger);
        Step();
    }

    public void Drag(int finger, Vector2 from, Vector2 to, int steps = 5)
    {
        Device.TouchDown(finger, from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Device.TouchMove(finger, Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
    }

    public static Vector2 Center(Rect r) => r.center;
}
