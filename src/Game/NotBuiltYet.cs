using EntryTeam.Game.Content;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game;

/// <summary>
/// What the game names but does not do yet, in one place. <see cref="Steps"/> are the empty operations that run
/// today and wait for their feature: each keeps its place in the frame, so the feature that fills one changes
/// only its body and removes its line here. <see cref="ByDesign"/> stay empty. A test holds these two lists and
/// the empty bodies of the game together, so neither a new silent stub nor a stale line goes unnoticed.
/// <see cref="Controls"/> and <see cref="ClipEvents"/> are kept beside the controls and the clips, where their
/// own tests check them.
/// </summary>
public static class NotBuiltYet
{
    /// <summary>An empty operation and the feature it belongs to (or why it stays empty).</summary>
    public readonly record struct Entry(Type Type, string Member, string Why);

    /// <summary>Per-frame steps of the player that run and do nothing yet.</summary>
    public static IReadOnlyList<Entry> Steps { get; } = new Entry[]
    {
    }.AsReadOnly();

    /// <summary>Operations and callbacks that do nothing on purpose.</summary>
    public static IReadOnlyList<Entry> ByDesign { get; } = new Entry[]
    {
        new(typeof(PlayerSpawner), nameof(PlayerSpawner.Die), "the spawner's death hook: a player's death is the player's own"),
        new(typeof(PlayerSpawner), nameof(PlayerSpawner.DestroyPlayer), "the spawner's removal hook: leaving removes the player's objects"),
        new(typeof(GameManager), nameof(GameManager.OnLeftRoom), "the exit control that leaves the room loads the menu itself"),
        new(typeof(Interactable), nameof(Interactable.HoldInteract), "the base of every usable thing: each overrides the use it has"),
        new(typeof(Interactable), nameof(Interactable.Interact), "the base of every usable thing: each overrides the use it has"),
        new(typeof(PlayerEventRelay), nameof(PlayerEventRelay.ChangeBlend), "a clip event of the cuffing that asks for nothing"),
    }.AsReadOnly();

    /// <summary>Operations the on-screen controls, keys and pad buttons are bound to that no component has yet.</summary>
    public static IReadOnlyList<ControlOperation> Controls => PlayerControls.NotBuilt.All;

    /// <summary>Animation clip events that may find no receiver yet.</summary>
    public static IReadOnlySet<string> ClipEvents => PlayerAnimations.NotAnsweredYet;
}
