using EntryTeam.Net;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// Changing the item in hand by inventory index: the item in hand is put away over its own time, then the new one
/// is drawn and usable after its own. The other clients learn only which item is in hand (the player properties
/// "cIndex" and "lIndex") and show it on the third-person body. Also the holster and draw of an arrest.
/// </summary>
internal sealed class Switching : PlayerPart
{
    public const string CurrentKey = "cIndex", LastKey = "lIndex";
    private const float GrenadeStartTime = 0.15f, HudDelay = 0.2f;

    public Switching(Player player) : base(player) { }

    private Gun? GunAt(int index)
    {
        var items = player.gunsInInventory;
        return index >= 0 && index < items.Count ? items[index].GetComponent<Gun>() : null;
    }

    public void ChangeWeapon(int index)
    {
        var p = player;
        if (!p.isAlive) return;
        var target = GunAt(index);
        if (target == null) return;
        if (target.weaponType == WeaponType.grenade && target.grenadeCount == 0) return;
        // the syringe is drawn only to stop a bleeding
        if (target.weaponType == WeaponType.healing && !p.bleeding) return;
        if (p.reloading || index == p.currentIndex || p.holster) return;

        p.LeaveAim();
        p.holster = true;
        p.reloading = false;
        var held = p.currentGun;
        // the syringe has no put-away, and going from it keeps the item held before it as the one to return to
        if (held != null && held.weaponType == WeaponType.healing) p.currentIndex = index;
        else
        {
            SetBoth(held, "unEquip", true);
            p.lastIndex = p.currentIndex;
            p.currentIndex = index;
        }
        p.Invoke(nameof(Player.SwitchWeapon), held?.unEquipDuration ?? 0f);
    }

    public void SwitchWeapon()
    {
        var p = player;
        var next = GunAt(p.currentIndex);
        if (next == null) { p.holster = false; return; }
        p.currentWeapon?.SetActive(false);
        p.currentWeapon = next.gameObject;
        p.currentGun = next;
        if (p.fpCamera != null) p.fpCamera.fieldOfView = next.gunFov;

        var tps = p.playerTpsAnim;
        if (tps != null)
        {
            if (next.weaponType == WeaponType.grenade)
            {
                tps.SetBool("grenadeStop", false);
                tps.SetBool("grenadestart", true);
                p.Invoke(nameof(Player.StopGrenadeStartAnim), GrenadeStartTime);
            }
            else
            {
                tps.SetBool("grenadeStop", true);
                if (next.isPrimary || next.breachingShotgun) { tps.SetBool("changeP", false); tps.SetBool("changeS", true); }
                else if (next.isSecondary) { tps.SetBool("changeS", false); tps.SetBool("changeP", true); }
            }
        }

        p.EnableTpsWeapon(p.currentIndex, p.lastIndex);
        next.gameObject.SetActive(true);
        p.Invoke(nameof(Player.UIMagSwitch), HudDelay);
        p.Invoke(nameof(Player.holsterFalse), next.equipDuration);
    }

    public void HolsterFalse()
    {
        var p = player;
        SetBoth(p.currentGun, "equip", false);
        p.holster = false;
    }

    public void EnableTpsWeapon(int cIndex, int lIndex)
    {
        var p = player;
        var shown = GunAt(cIndex);
        var before = GunAt(lIndex);
        if (shown == null || before == null)
        {
            // a remote owner's properties name items of this client's copy: one it does not have is not shown
            p.World.Log.Write(LogLevel.Warning, $"{p.name}: item in hand {cIndex} (before it {lIndex}) refused: the inventory has {p.gunsInInventory.Count}");
            return;
        }
        // a grenade is drawn beside the item before it, which stays in the hand
        if (p.currentGun == null || p.currentGun.weaponType != WeaponType.grenade) before.tpsGun?.SetActive(false);
        shown.tpsGun?.SetActive(true);
        if (p.IsMine)
        {
            if (p.netView != null) NetSession.SetPlayerCustomProperties(new NetProperties { [CurrentKey] = p.currentIndex, [LastKey] = p.lastIndex });
        }
        else
        {
            // the body's draw, its end raised by the clip
            p.playerTpsAnim?.SetBool("equip", true);
        }
    }

    public void HolsterWeapon()
    {
        var p = player;
        p.LeaveAim();
        p.holster = true;
        p.reloading = false;
        if (p.currentGun != null && p.currentGun.weaponType != WeaponType.healing) SetBoth(p.currentGun, "unEquip", true);
    }

    public void UnHolsterWeapon()
    {
        var p = player;
        var gun = p.currentGun;
        SetBoth(gun, "unEquip", false);
        SetBoth(gun, "equip", true);
        p.Invoke(nameof(Player.holsterFalse), gun?.equipDuration ?? 0f);
    }

    public void PlayEquipSound(bool unEquip)
    {
        var p = player;
        var gun = p.currentGun;
        var source = p.gunAudioSource;
        // drawing is the owner's own business: a copy's first draw as it is made is not heard
        if (gun == null || source == null || !p.IsMine) return;
        var clip = unEquip ? gun.unEquipClip : gun.equipClip;
        if (clip == null) return;
        source.volume = unEquip ? gun.unEquipVolume : gun.equipVolume;
        source.PlayOneShot(clip);
    }

    private static void SetBoth(Gun? gun, string parameter, bool value) => gun?.SetBool(parameter, value);
}
