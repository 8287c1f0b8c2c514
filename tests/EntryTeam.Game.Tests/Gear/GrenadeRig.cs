using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Tests.Weapons;

namespace EntryTeam.Game.Tests.Gear;

using Player = EntryTeam.Game.Players.Player;

/// <summary>A suspect or hostage as a grenade reaches it: a box on the characters' layer that counts its dazes.</summary>
public sealed class DazeSpy : MonoBehaviour, IGrenadeTarget
{
    /// <summary>Surrendered, arrested or already dazed, as the test sets it; a daze sets it too.</summary>
    public bool refuses;
    public int dazes;
    public int lastEffectTime;
    public bool canBeDazed => !refuses;

    public void Daze(int effectTime)
    {
        dazes++;
        lastEffectTime = effectTime;
        refuses = true;
    }

    /// <summary>A character's box at <paramref name="at"/>.</summary>
    public static DazeSpy At(Vector3 at, int layer = GameLayers.Enemy)
    {
        var go = new GameObject("Character") { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.8f, 0.5f);
        return go.AddComponent<DazeSpy>();
    }
}

/// <summary>Grenade helpers over a <see cref="WeaponRig"/>.</summary>
internal static class Grenades
{
    public static int IndexOf(Player p, GrenadeType type) =>
        p.gunsInInventory.FindIndex(g => g.GetComponent<Gun>() is { weaponType: WeaponType.grenade } gun && gun.def.grenadeType == type);

    public static int IndexOf(Player p, WeaponType type) => p.gunsInInventory.FindIndex(g => g.GetComponent<Gun>()?.weaponType == type);

    /// <summary>Draws the grenade of <paramref name="type"/> and waits out the draw.</summary>
    public static void Draw(WeaponRig rig, GrenadeType type)
    {
        rig.In(() => rig.player.ChangeWeapon(IndexOf(rig.player, type)));
        rig.StepSeconds(1.5f);
        Assert.Equal(type, rig.Gun.def.grenadeType);
    }

    /// <summary>A grenade of <paramref name="type"/> lying still at <paramref name="at"/>, as a throw leaves it.</summary>
    public static MyExplosion Lay(WeaponRig rig, GrenadeType type, Vector3 at) => rig.In(() =>
        NetSession.Instantiate(type == GrenadeType.flash ? "FlashGrenade" : "GasGrenade", at, Quaternion.Identity, 0, [Vector3.Zero])!
            .GetComponent<MyExplosion>()!);

    public static MyExplosion[] All(WeaponRig rig) => rig.In(() => EngineObject.FindObjectsOfType<MyExplosion>());

    public static bool Heard(WeaponRig rig, AudioClip clip) => rig.Voices(rig.player.earsAudioSource).Any(v => v.Clip == clip);
}
