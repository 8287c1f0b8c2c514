/*
 * Hands each animation event on to one Player, which does the actual work. The player reference is
 * the only state: it is set from outside or found in Awake, and every forwarder reads it through a
 * null check, so without a player an event does nothing. The forwarders keep no order or progress
 * of their own; the sequence of a reload comes from the order in which the clip raises its events.
 */
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// On a weapon's arms: passes the clip events of its reload, pump, draw, throw and syringe animations to the player holding it (an
/// animator calls its events on its own object only).
/// </summary>
public sealed class ReloadFalseScript : MonoBehaviour
{
    /// <summary>
    /// A value assigned before Awake is kept; otherwise the search there fills it.
    /// </summary>
    public Player? player;

    /// <summary>
    /// Searches this object and its parents once, so moving the arms under another player later
    /// does not change the target.
    /// </summary>
    protected override void Awake() => player ??= GetComponentInParent<Player>();

    /// <summary>
    /// The event's name differs from its target here: this one calls Reload.
    /// </summary>
    public void ReloadDropParent() => player?.Reload();
    public void ReloadSwitchParent() => player?.ReloadSwitch();
    public void ReloadFalseParent() => player?.ReloadFalse();
    public void ShotGunReloadEndParent() => player?.ShotGunReloadEnd();
    public void ShotgunReloadEndFalseParent() => player?.ShotgunReloadEndFalse();
    public void StartReloadEndParent() => player?.StartReloadEnd();
    public void StopReloadFalse() => player?.StopReload();
    public void PlayEquipSoundParent() => player?.PlayEquipSound();
    public void PlayUnEquipSoundParent() => player?.PlayUnEquipSound();

    // the grenade's throw and the syringe's use
    public void Throw() => player?.ThrowGrenade();
    public void GrenadeFalse() => player?.GrenadeSetFalse();
    public void GrenadeTrue() => player?.GrenadeSetTrue();
    public void CheckGrenadeCountParent() => player?.CheckGrenadeCount();
    public void StopBleeding() => player?.StopBleeding();
    public void SyringrAnimFalseParent() => player?.SyringrAnimFalse();
    public void ChangeHealParent() => player?.ChangeHeal();

    /// <summary>
    /// One method for each step, since the forwarders take no argument that could tell the steps
    /// apart.
    /// </summary>
    public void ReloadPart1Parent() => player?.ReloadPart1();
    public void ReloadPart2Parent() => player?.ReloadPart2();
    public void ReloadPart3Parent() => player?.ReloadPart3();
    public void ReloadPart4Parent() => player?.ReloadPart4();
    public void ReloadPart5Parent() => player?.ReloadPart5();
    public void ReloadPart6Parent() => player?.ReloadPart6();
    public void ReloadPart7Parent() => player?.ReloadPart7();
    public void ReloadPart8Parent() => player?.ReloadPart8();
    public void ReloadPart9Parent() => player?.ReloadPart9();
    public void ReloadPart10Parent() => player?.ReloadPart10();
    public void ReloadPart11Parent() => player?.ReloadPart11();
    public void ReloadPart12Parent() => player?.ReloadPart12();
    /// <summary>
    /// The quick reload has its own ten steps, separate from the twelve above, so step 3 here calls
    /// QuickReloadPart3 and not ReloadPart3.
    /// </summary>
    public void QuickReloadPart1Parent() => player?.QuickReloadPart1();
    public void QuickReloadPart2Parent() => player?.QuickReloadPart2();
    public void QuickReloadPart3Parent() => player?.QuickReloadPart3();
    public void QuickReloadPart4Parent() => player?.QuickReloadPart4();
    public void QuickReloadPart5Parent() => player?.QuickReloadPart5();
    public void QuickReloadPart6Parent() => player?.QuickReloadPart6();
    public void QuickReloadPart7Parent() => player?.QuickReloadPart7();
    public void QuickReloadPart8Parent() => player?.QuickReloadPart8();
    public void QuickReloadPart9Parent() => player?.QuickReloadPart9();
    public void QuickReloadPart10Parent() => player?.QuickReloadPart10();
}
