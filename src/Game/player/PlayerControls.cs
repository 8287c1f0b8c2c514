using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Players;

/// <summary>The fixed map from the player's controls to the operations they call.</summary>
public static class PlayerControls
{
    public const int ItemButtonCount = 6;

    private static ControlOperation P(string m, int? a = null) => new(OperationTarget.Player, m, a);

    public static readonly PlayerControl Jump = new("jump", P("JumpMobile"));
    public static readonly PlayerControl Crouch = new("crouch", P("CrouchMobile"));
    public static readonly PlayerControl PeekLeft = new("peekLeft", P("PeekLeftMobile"));
    public static readonly PlayerControl PeekRight = new("peekRight", P("PeekRightMobile"));
    public static readonly PlayerControl Run = new("run", P("RunningTrue"));
    public static readonly PlayerControl Fire = new("fire", P("ShootMobile"), P("StopShoot"));
    public static readonly PlayerControl Aim = new("aim", P("AimMobile"));
    public static readonly PlayerControl MagSwitch = new("magSwitch", P("MagSwitch"));
    public static readonly PlayerControl MagDrop = new("magDrop", P("MagDrop"));
    public static readonly PlayerControl Inventory = new("inventory", P("InventoryActive"));
    public static readonly PlayerControl ChemLight = new("chemLight", P("ChemLightDrop"));
    public static readonly PlayerControl FlashLight = new("flashLight", P("ToggleFlashLight"));
    public static readonly PlayerControl NightVision = new("nightVision", P("NightVision"));
    public static readonly PlayerControl Interact = new("interact",
        new(OperationTarget.Interaction, "WarnMobile"), new(OperationTarget.Interaction, "HoldInteractionFalse"));
    public static readonly PlayerControl Vote = new("vote", P("VoteIncrease"));
    public static readonly PlayerControl Exit = new("exit", new(OperationTarget.Mission, "ExitButton_OnClick"));
    public static readonly PlayerControl Spectate = new("spectate", P("GoSpectator"));
    public static readonly PlayerControl ToMenu = new("toMenu", P("ChangeScene", 0));
    public static readonly PlayerControl Resume = new("resume", P("ResumeGame"));
    public static readonly PlayerControl Disconnect = new("disconnect", P("Disconnect"));

    public static readonly PlayerControl[] Items = Enumerable.Range(0, ItemButtonCount)
        .Select(i => new PlayerControl("item" + (i + 1), P("ChangeWeapon", i))).ToArray();

    public static IEnumerable<PlayerControl> All =>
        new[] { Jump, Crouch, PeekLeft, PeekRight, Run, Fire, Aim, MagSwitch, MagDrop, Inventory, ChemLight,
                FlashLight, NightVision, Interact, Vote, Exit, Spectate, ToMenu, Resume, Disconnect }.Concat(Items);

    /// <summary>Calls an operation on whoever answers it. A missing receiver does nothing.</summary>
    public static bool Call(Player player, ControlOperation op)
    {
        if (player == null) return false;
        EngineObject? target = op.target switch
        {
            OperationTarget.Player => player,
            OperationTarget.Interaction => FindWithMethod(player.gameObject, op.method),
            _ => GameManager.instance,
        };
        if (target is not Component c || c == null) return false;
        if (!MethodTable.For(c.GetType()).TryGet(op.method, out var m)) return false;
        try
        {
            if (op.argument is { } a) m.InvokeWithOptionalArg(c, a); else m.InvokeWithOptionalArg(c, null);
        }
        catch (Exception e)
        {
            c.World.Log.Write(LogLevel.Error, $"{op} on {c.GetType().Name}: {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e).Message}");
        }
        return true;
    }

    private static Component? FindWithMethod(GameObject go, string method)
    {
        foreach (var c in go.GetComponents<MonoBehaviour>())
            if (c is not Player && MethodTable.For(c.GetType()).Has(method)) return c;
        return null;
    }
}
