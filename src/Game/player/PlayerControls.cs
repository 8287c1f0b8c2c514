using EntryTeam.Game.Mission;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Players;

/// <summary>
/// The fixed map from the player's controls to the operations they call. The on-screen buttons, the
/// keys and the pad buttons all press these same controls (<see cref="Press"/>, <see cref="Release"/>).
/// </summary>
public static class PlayerControls
{
    public const int ItemButtonCount = 6;

    private static ControlOperation P(string method, int? argument = null) =>
        ControlOperation.Bind<Player>(OperationTarget.Player, static p => p, method, argument);

    private static ControlOperation I(string method) =>
        ControlOperation.Bind<HandleInteraction>(OperationTarget.Interaction, static p => p.handleInteraction, method);

    private static ControlOperation M(string method, int? argument = null) =>
        ControlOperation.Bind<GameManager>(OperationTarget.Mission, static _ => GameManager.instance, method, argument);

    private static bool Alive(Player p) => p.isAlive;
    private static bool Down(Player p) => !p.isAlive;
    // the night-vision control is there only for a player whose face gear is the goggles
    private static bool WearsGoggles(Player p) => p.isAlive && p.nvg;
    private static bool VoteShown(Player p) => p.endMissionPanel != null && p.endMissionPanel.activeInHierarchy;

    public static readonly PlayerControl Jump = new("jump", P(nameof(Player.JumpMobile)), available: Alive);
    public static readonly PlayerControl Crouch = new("crouch", P(nameof(Player.CrouchMobile)), available: Alive);
    public static readonly PlayerControl PeekLeft = new("peekLeft", P(nameof(Player.PeekLeftMobile)), available: Alive);
    public static readonly PlayerControl PeekRight = new("peekRight", P(nameof(Player.PeekRightMobile)), available: Alive);
    public static readonly PlayerControl Run = new("run", P(nameof(Player.RunningTrue)), available: Alive);
    public static readonly PlayerControl Fire = new("fire", P(nameof(Player.ShootMobile)), P(nameof(Player.StopShoot)), Alive);
    public static readonly PlayerControl Aim = new("aim", P(nameof(Player.AimMobile)), available: Alive);
    public static readonly PlayerControl MagSwitch = new("magSwitch", P(nameof(Player.MagSwitch)), available: Alive);
    public static readonly PlayerControl MagDrop = new("magDrop", P(nameof(Player.MagDrop)), available: Alive);
    public static readonly PlayerControl Inventory = new("inventory", P(nameof(Player.InventoryActive)), available: Alive);
    public static readonly PlayerControl ChemLight = new("chemLight", P(nameof(Player.ChemLightDrop)), available: Alive);
    public static readonly PlayerControl FlashLight = new("flashLight", P(nameof(Player.ToggleFlashLight)), available: Alive);
    public static readonly PlayerControl NightVision = new("nightVision", P(nameof(Player.NightVision)), available: WearsGoggles);
    public static readonly PlayerControl Interact = new("interact", I(nameof(HandleInteraction.WarnMobile)), I(nameof(HandleInteraction.HoldInteractionFalse)), Alive);
    public static readonly PlayerControl Vote = new("vote", P(nameof(Player.VoteIncrease)), available: VoteShown);
    public static readonly PlayerControl Spectate = new("spectate", P(nameof(Player.GoSpectator)), available: Down);
    public static readonly PlayerControl Exit = new("exit", M(nameof(GameManager.ExitButton_OnClick)));
    public static readonly PlayerControl ToMenu = new("toMenu", M(nameof(GameManager.ChangeScene), 0));
    public static readonly PlayerControl Resume = new("resume", M(nameof(GameManager.ResumeGame)));
    public static readonly PlayerControl Disconnect = new("disconnect", M(nameof(GameManager.Disconnect)));

    public static readonly IReadOnlyList<PlayerControl> Items = Enumerable.Range(0, ItemButtonCount)
        .Select(i => new PlayerControl("item" + (i + 1), P(nameof(Player.ChangeWeapon), i), available: Alive)).ToArray();

    public static readonly IReadOnlyList<PlayerControl> All =
        new[] { Jump, Crouch, PeekLeft, PeekRight, Run, Fire, Aim, MagSwitch, MagDrop, Inventory, ChemLight,
                FlashLight, NightVision, Interact, Vote, Spectate, Exit, ToMenu, Resume, Disconnect }.Concat(Items).ToArray();

    /// <summary>
    /// The operations whose code is not there yet, by the feature that brings them. They call nothing.
    /// A feature that lands binds its operations above with <c>nameof</c> and deletes its lines here; the
    /// binding test reports any name on this list that has started to exist.
    /// </summary>
    public static class NotBuilt
    {
        /// <summary>Every operation on this list (the item buttons' one per index).</summary>
        public static IReadOnlyList<ControlOperation> All => [];

        private static ControlOperation Player(string feature, string method, int? argument = null) =>
            ControlOperation.NotBuilt(feature, OperationTarget.Player, method, argument);
    }

    /// <summary>Presses a control for <paramref name="player"/>: refused while the control is not there to press.</summary>
    public static bool Press(Player player, PlayerControl control) =>
        player != null && control.press is { } op && control.IsAvailable(player) && Call(player, op);

    /// <summary>Releases a control; a release always goes through, so a hold ends even if the player died holding it.</summary>
    public static bool Release(Player player, PlayerControl control) =>
        player != null && control.release is { } op && Call(player, op);

    /// <summary>Calls an operation; false when it is not built or its receiver is missing (no mission manager yet).</summary>
    public static bool Call(Player player, ControlOperation op)
    {
        if (player == null) return false;
        try
        {
            return op.Invoke(player);
        }
        catch (Exception e)
        {
            // a fault in one operation must not take the input system down with it
            player.World.Log.Write(LogLevel.Error, $"{op} on {op.receiver?.Name}: {e.Message}");
            return true;
        }
    }
}
