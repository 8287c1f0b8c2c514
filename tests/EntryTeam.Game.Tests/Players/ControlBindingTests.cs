using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Players;

/// <summary>Keys, pad buttons and on-screen controls reach the same operations.</summary>
public class ControlBindingTests
{
    /// <summary>Stands in for the interaction probe: records what the controls call.</summary>
    private sealed class Probe : MonoBehaviour
    {
        public readonly List<string> calls = new();
        public void WarnMobile() => calls.Add("press");
        public void HoldInteractionFalse() => calls.Add("release");
    }

    [Fact]
    public void TheInteractKeyPressesAndReleasesLikeItsButton()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        var probe = rig.In(() => p.gameObject.AddComponent<Probe>());
        rig.input.Press(KeyCode.F);
        rig.Step();
        rig.Step(3); // held: no repeat
        rig.input.Release(KeyCode.F);
        rig.Step();
        rig.input.SetGamepadButton(GamepadButton.West, true);
        rig.Step();
        rig.input.SetGamepadButton(GamepadButton.West, false);
        rig.Step();
        var hud = p.GetComponentInChildren<PlayerHud>(true)!;
        rig.In(() => { hud.buttons["interact"].onPress.Invoke(); hud.buttons["interact"].onRelease.Invoke(); return 0; });
        Assert.Equal(["press", "release", "press", "release", "press", "release"], probe.calls);
    }

    [Fact]
    public void EscapeOpensTheMenuAndFreesTheMouse()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        var d = p.desktop!;
        rig.input.Tap(KeyCode.W);
        rig.Step();
        Assert.True(d.mouseCaptured);
        rig.input.Tap(KeyCode.Escape);
        rig.Step();
        Assert.True(d.menuOpen);
        Assert.False(d.mouseCaptured);
        rig.input.MoveMouseBy(new Vector2(30f, 0f));
        rig.Step();
        Assert.Equal(Vector2.Zero, p.lookInput); // no look behind the menu
        rig.input.Tap(KeyCode.Escape);
        rig.Step();
        Assert.False(d.menuOpen);
        Assert.True(d.mouseCaptured);
    }

    [Fact]
    public void KeysAndTheLeftStickStandInForTheJoystick()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.input.Press(KeyCode.W);
        rig.input.Press(KeyCode.D);
        rig.Step();
        var v = rig.In(() => p.ReadJoystick());
        Assert.Equal(1f, v.Length(), 3);
        Assert.True(v.X > 0.7f && v.Y > 0.7f);
        rig.input.ReleaseAllKeys();
        rig.input.SetAxis(GamepadAxis.LeftY, -0.5f);
        rig.Step();
        Assert.Equal(new Vector2(0f, -0.5f), rig.In(() => p.ReadJoystick()));
    }
}
