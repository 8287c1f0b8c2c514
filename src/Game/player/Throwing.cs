using EntryTeam.Net;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// The throw of the grenade in hand: the request counts it off and starts the animation under a lock; the
/// animation's release spawns the networked grenade with the throw's velocity, which every copy takes.
/// </summary>
internal sealed class Throwing : PlayerPart
{
    private const float AimReach = 500f, AnimationPulse = 0.1f;
    // the thrower's own body and arms are never what the throw aims at
    private const int AimLayers = Physics.DefaultRaycastLayers
        & ~(1 << Content.GameLayers.Player | 1 << Content.GameLayers.PlayerHitbox | 1 << Content.GameLayers.FirstPerson);

    public Throwing(Player player) : base(player) { }

    public void ThrowRequest()
    {
        var p = player;
        var gun = p.currentGun;
        if (!p.isAlive || !p.IsMine || gun == null || gun.weaponType != WeaponType.grenade) return;
        if (p.isWallDetected || p.holster || gun.grenadeCount <= 0 || p.throwing) return;
        p.throwing = true;
        gun.grenadeCount -= 1;
        Hud.ShowCount(p.flashtext, gun.grenadeCount);
        SetThrowAnimation(true);
        p.Invoke(nameof(Player.SetGrenadeAnimFlase), AnimationPulse);
        p.Invoke(nameof(Player.ThrowingFalse), p.throwLockTime);
    }

    public void SetThrowAnimation(bool on)
    {
        player.currentGun?.SetBool("throw", on);
        player.playerTpsAnim?.SetBool("grenadeThrow", on);
    }

    public void ThrowGrenade()
    {
        var p = player;
        var gun = p.currentGun;
        var cam = p.worldCamera;
        if (!p.IsMine || gun?.point == null || gun.grenade == null || cam == null) return;
        var from = Released(cam.position, gun.point.position);
        var dir = cam.forward;
        if (Physics.Raycast(cam.position, cam.forward, out var hit, AimReach, AimLayers, QueryTriggerInteraction.Ignore)
            && Vector3.DistanceSquared(hit.point, from) > 1e-6f)
            dir = Vector3.Normalize(hit.point - from);
        var impulse = dir * gun.throwForce + p.transform.up * gun.throwUpwardForce;
        // every copy is given the same start, so each flies the same way on its own
        var velocity = impulse / Content.GrenadeContent.Mass;
        NetSession.Instantiate(gun.grenade.name, from, cam.rotation, 0, [velocity]);
    }

    // Pressed against a wall or a door, the hand can be past it: the grenade then leaves from this side of it.
    private static Vector3 Released(Vector3 eye, Vector3 hand)
    {
        var d = hand - eye;
        float len = d.Length();
        if (len < 1e-4f) return hand;
        d /= len;
        float keep = Content.GrenadeContent.Radius + 0.02f;
        if (!Physics.Raycast(eye, d, out var hit, len + keep, AimLayers, QueryTriggerInteraction.Ignore)) return hand;
        return eye + d * MathF.Max(0f, hit.distance - keep);
    }
}
