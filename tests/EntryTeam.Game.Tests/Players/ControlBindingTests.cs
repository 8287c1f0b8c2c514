/*
 * Checks the controls first as data and then as live input. The table tests compare PlayerControls
 * with a hand-written map and use reflection to see that a built operation exists on its target,
 * and that an unbuilt one is listed and has no method yet. The input tests drive a player by key,
 * pad or on-screen button and expect the same result, several of them through Press, which picks
 * the device from Via. Simulated input is read when the rig steps, so a step comes between the
 * input and the check.
 */
using System.Reflection;
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Tests.Doors;
using EntryTeam.Game.Tests.Interaction;

namespace EntryTeam.Game.Tests.Players;

/// <summary>Every control calls the operation the button map names, and keys, pad buttons and on-screen controls reach the same ones.</summary>
public class ControlBindingTests
{
    // The button map: control, press operation, release operation, who answers.
    private static readonly (string control, string press, string? release, OperationTarget target)[] ButtonMap =
    [
        ("jump", "JumpMobile", null, OperationTarget.Player),
        ("crouch", "CrouchMobile", null, OperationTarget.Player),
        ("peekLeft", "PeekLeftMobile", null, OperationTarget.Player),
        ("peekRight", "PeekRightMobile", null, OperationTarget.Player),
        ("run", "RunningTrue", null, OperationTarget.Player),
        ("fire", "ShootMobile", "StopShoot", OperationTarget.Player),
        ("aim", "AimMobile", null, OperationTarget.Player),
        ("magSwitch", "MagSwitch", null, OperationTarget.Player),
        ("magDrop", "MagDrop", null, OperationTarget.Player),
        ("inventory", "InventoryActive", null, OperationTarget.Player),
        ("chemLight", "ChemLightDrop", null, OperationTarget.Player),
        ("flashLight", "ToggleFlashLight", null, OperationTarget.Player),
        ("nightVision", "NightVision", null, OperationTarget.Player),
        ("interact", "WarnMobile", "HoldInteractionFalse", OperationTarget.Interaction),
        ("vote", "VoteIncrease", null, OperationTarget.Player),
        ("spectate", "GoSpectator", null, OperationTarget.Player),
        ("exit", "ExitButton_OnClick", null, OperationTarget.Mission),
        ("toMenu", "ChangeScene", null, OperationTarget.Mission),
        ("resume", "ResumeGame", null, OperationTarget.Mission),
        ("disconnect", "Disconnect", null, OperationTarget.Mission),
        ("item1", "ChangeWeapon", null, OperationTarget.Player),
        ("item2", "ChangeWeapon", null, OperationTarget.Player),
        ("item3", "ChangeWeapon", null, OperationTarget.Player),
        ("item4", "ChangeWeapon", null, OperationTarget.Player),
        ("item5", "ChangeWeapon", null, OperationTarget.Player),
        ("item6", "ChangeWeapon", null, OperationTarget.Player),
    ];

    /// <summary>
    /// The last arm takes whatever the first two do not name, so a target added to the enum needs
    /// an arm of its own here.
    /// </summary>
    private static Type TargetType(OperationTarget t) => t switch
    {
        OperationTarget.Player => typeof(Player),
        OperationTarget.Mission => typeof(GameManager),
        _ => typeof(HandleInteraction),
    };

    /// <summary>
    /// OfType drops the nulls left by controls without a release: by the map, jump gives one
    /// operation and fire gives two.
    /// </summary>
    private static IEnumerable<ControlOperation> Operations() =>
        PlayerControls.All.SelectMany(c => new[] { c.press, c.release }).OfType<ControlOperation>();

    [Fact]
    public void Each_control_calls_the_operation_the_button_map_names_on_the_right_target()
    {
        // Comparing the sorted names as a whole catches a control missing from either side or
        // present twice, and so guarantees that Single below finds exactly one.
        Assert.Equal(ButtonMap.Select(m => m.control).Order(), PlayerControls.All.Select(c => c.name).Order());
        foreach (var (name, press, release, target) in ButtonMap)
        {
            var c = PlayerControls.All.Single(c => c.name == name);
            Assert.Equal((press, target), (c.press!.method, c.press.target));
            // A control without a release gives null here, which must match the null in the map.
            Assert.Equal(release, c.release?.method);
            if (c.release != null) Assert.Equal(target, c.release.target);
        }
        // The six item controls share ChangeWeapon and differ in the argument, which counts from
        // zero: item1 passes 0. Items is not sorted first, so its order matters.
        Assert.Equal([0, 1, 2, 3, 4, 5], PlayerControls.Items.Select(c => c.press!.argument!.Value));
        Assert.Equal(0, PlayerControls.ToMenu.press!.argument); // the result panel's menu button loads scene 0
    }

    [Fact]
    public void Every_built_operation_resolves_to_a_method_of_its_target()
    {
        foreach (var op in Operations().Where(o => o.built))
        {
            Assert.Equal(TargetType(op.target), op.receiver);
            // The argument decides the signature looked for: with one, a method taking a single
            // int, otherwise one without parameters. The menu button passes 0, so it needs
            // ChangeScene(int).
            var m = op.receiver!.GetMethod(op.method, BindingFlags.Public | BindingFlags.Instance, op.argument is null ? Type.EmptyTypes : [typeof(int)]);
            Assert.True(m != null && m.ReturnType == typeof(void), $"{op} is bound but {op.receiver.Name} has no such operation");
            // The feature text belongs to operations still to be built, so a built one must not
            // carry it.
            Assert.Null(op.feature);
        }
    }

    [Fact]
    public void The_not_built_list_is_exactly_the_operations_that_do_not_exist_yet()
    {
        // Several controls may share an operation, as the item controls share ChangeWeapon, so
        // both sides are reduced to distinct pairs of target and method before they are compared.
        var pending = Operations().Where(o => !o.built).ToList();
        // every unbound operation is on the list, and the list names nothing the controls do not use
        Assert.Equal(
            PlayerControls.NotBuilt.All.Select(o => (o.target, o.method)).Distinct().Order(),
            pending.Select(o => (o.target, o.method)).Distinct().Order());
        foreach (var op in pending)
        {
            Assert.False(string.IsNullOrEmpty(op.feature));
            // Passes while the method is absent. Once someone writes it, the test fails, and its
            // message says what to bind and what to take off the list.
            var existing = Answerers(op.target, op.method, op.argument).ToList();
            Assert.True(existing.Count == 0,
                $"{op.method} ({op.feature}) now exists on {string.Join(", ", existing.Select(t => t.Name))}: " +
                $"bind it with nameof in {nameof(PlayerControls)} and take it off {nameof(PlayerControls)}.{nameof(PlayerControls.NotBuilt)}");
        }
    }

    /// <summary>
    /// Yields the target type if it has a public instance method of that name with the matching
    /// parameters. A private method or another signature does not count as existing.
    /// </summary>
    private static IEnumerable<Type> Answerers(OperationTarget target, string method, int? argument)
    {
        var parameters = argument is null ? Type.EmptyTypes : [typeof(int)];
        Type[] candidates = [TargetType(target)];
        return candidates.Where(t => t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, parameters) != null);
    }

    public enum Via { Key, Pad, Screen }

    /// <summary>
    /// Performs one full press on the chosen device. Key and pad are held for four steps before
    /// release, so an action that repeated while held would fire more than once. The screen case
    /// invokes the handler directly, click if it was passed and touch otherwise, so the one not
    /// used may return null.
    /// </summary>
    private static void Press(PlayerRig rig, Player p, Via via, KeyCode key, GamepadButton pad, Func<TouchButton?> touch, Func<Button?>? click = null)
    {
        switch (via)
        {
            case Via.Key:
                rig.input.Press(key);
                rig.Step(4); // held: no repeat
                rig.input.Release(key);
                rig.Step();
                break;
            case Via.Pad:
                rig.input.SetGamepadButton(pad, true);
                rig.Step(4);
                rig.input.SetGamepadButton(pad, false);
                rig.Step();
                break;
            default:
                rig.In(() => { if (click != null) click()!.onClick.Invoke(); else touch()!.onPress.Invoke(); return 0; });
                rig.Step();
                break;
        }
    }

    [Theory]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    [InlineData(Via.Screen)]
    public void Crouching_and_leaning_answer_key_pad_and_button_once_per_press(Via via)
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        var hud = p.GetComponentInChildren<PlayerHud>(true)!;
        Press(rig, p, via, KeyCode.C, GamepadButton.East, () => hud.buttons["crouch"]);
        Assert.True(p.isCrouching);
        rig.Step(20);
        Press(rig, p, via, KeyCode.Q, GamepadButton.LeftBumper, () => hud.buttons["peekLeft"]);
        Assert.True(p.peekingLeft);
    }

    [Theory]
    [InlineData(Via.Key)]
    [InlineData(Via.Pad)]
    [InlineData(Via.Screen)]
    public void A_dead_player_spectates_from_its_screen_key_or_pad_button(Via via)
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        var mate = rig.Remote();
        // Fetched while its panel is still hidden, and used for the presses both before and after
        // death.
        var spectate = rig.In(() => p.spectateControls!.transform.Find("Spectate")!.GetComponent<Button>());
        Assert.False(p.spectateControls!.activeInHierarchy);
        // The screen case invokes the button although it is hidden, so the refusal has to come
        // from the operation itself and not from the button being out of reach.
        Press(rig, p, via, KeyCode.Space, GamepadButton.South, () => null, () => spectate);
        Assert.Null(p.spectating); // alive: the same key and pad button jump
        Assert.True(via == Via.Screen || p.isJumping);

        rig.In(() => { p.TakeDamage(150); return 0; });
        rig.Step(2);
        Assert.True(p.spectateControls.activeInHierarchy);
        Assert.False(p.playButtons!.activeInHierarchy);
        // The first key or pad press left this true. Without the reset, the last assertion could
        // not tell whether the second press jumped again.
        p.isJumping = false;
        Press(rig, p, via, KeyCode.Space, GamepadButton.South, () => null, () => spectate);
        Assert.Same(mate, p.spectating);
        Assert.False(p.isJumping); // once down, the key and pad button only spectate
    }

    [Fact]
    public void The_interact_key_pad_button_and_screen_button_hold_and_let_go_alike()
    {
        // a hold target ahead: a press starts the probe's hold, a release ends it
        using var r = new DoorRig(withDoor: false);
        r.In(() =>
        {
            var go = new GameObject("target") { layer = GameLayers.Interactable };
            // Placed at the camera's height and 1.5 ahead of the origin, in the way of the
            // interaction probe.
            go.transform.position = new Vector3(0f, r.player.worldCamera!.position.Y, 1.5f);
            go.AddComponent<BoxCollider>().isTrigger = true;
            var t = go.AddComponent<SpyInteractable>();
            t.interactionType = InteractionType.Hold;
            // Far longer than the few frames stepped below, so the hold cannot complete and clear
            // itself before the release.
            t.interactionTime = 100f;
        });
        // Gives the probe a frame to find the target before the first press.
        r.rig.Step();
        var probe = r.player.handleInteraction!;
        var seen = new List<bool>();
        // Acts, steps and records the hold flag, so the list gets one entry per press or release
        // and must alternate for all three devices.
        void After(Action act, int frames = 1) { act(); r.rig.Step(frames); seen.Add(probe.holdInteraction); }
        After(() => r.rig.input.Press(KeyCode.F), frames: 4); // held: no repeat
        After(() => r.rig.input.Release(KeyCode.F));
        After(() => r.rig.input.SetGamepadButton(GamepadButton.West, true));
        After(() => r.rig.input.SetGamepadButton(GamepadButton.West, false));
        var hud = r.player.GetComponentInChildren<PlayerHud>(true)!;
        After(() => r.In(() => hud.buttons["interact"].onPress.Invoke()));
        After(() => r.In(() => hud.buttons["interact"].onRelease.Invoke()));
        Assert.Equal([true, false, true, false, true, false], seen);
        // Letting go also drops the progress gathered during the holds, so none carries over to a
        // later press.
        Assert.Equal(0f, probe.interactionProgress);
    }

    [Fact]
    public void Escape_opens_the_menu_and_frees_the_mouse()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        var d = p.desktop!;
        // The mouse has to be captured first, or Escape would have nothing to free.
        rig.input.Tap(KeyCode.W);
        rig.Step();
        Assert.True(d.mouseCaptured);
        rig.input.Tap(KeyCode.Escape);
        rig.Step();
        Assert.True(d.menuOpen);
        Assert.False(d.mouseCaptured);
        // Moved while the menu is open, so any look input left after the step would come from this
        // movement.
        rig.input.MoveMouseBy(new Vector2(30f, 0f));
        rig.Step();
        Assert.Equal(Vector2.Zero, p.lookInput); // no look behind the menu
        rig.input.Tap(KeyCode.Escape);
        rig.Step();
        Assert.False(d.menuOpen);
        Assert.True(d.mouseCaptured);
    }

    [Fact]
    public void Keys_and_the_left_stick_stand_in_for_the_joystick()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.input.Press(KeyCode.W);
        rig.input.Press(KeyCode.D);
        rig.Step();
        var v = rig.In(() => p.ReadJoystick());
        // Two keys together must not be faster than one: the diagonal has length 1 and not 1.41,
        // which makes each part about 0.707.
        Assert.Equal(1f, v.Length(), 3);
        Assert.True(v.X > 0.7f && v.Y > 0.7f);
        // The keys are let go so that the stick alone is read. Its half push must arrive as -0.5,
        // not stretched to full length.
        rig.input.ReleaseAllKeys();
        rig.input.SetAxis(GamepadAxis.LeftY, -0.5f);
        rig.Step();
        Assert.Equal(new Vector2(0f, -0.5f), rig.In(() => p.ReadJoystick()));
    }
}
