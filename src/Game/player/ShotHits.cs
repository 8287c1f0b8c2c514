using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// What one shot's ray hit, on the shooter's client: the damage by distance from the muzzle and by body region,
/// sent to the suspect or hostage hit; blood, wood dust, bullet holes and the impact sound; the breaching shotgun's
/// opening of a closed door; and the short second ray through a door. Players are never damaged.
/// </summary>
internal sealed class ShotHits
{
    private const float SurfaceLift = 0.0001f, HitMarkerTime = 0.15f;

    private readonly Player player;
    // nearest first; the shooter's own hit boxes are passed over (the camera sits inside its head)
    private readonly RaycastHit[] buffer = new RaycastHit[8];

    public ShotHits(Player player) => this.player = player;

    public void Resolve(Gun gun, Ray ray)
    {
        var p = player;
        bool found = Nearest(ray.origin, ray.direction, gun.weaponRange, p.shootableMask, out var hit);
        // The breacher's pellets find a door's peek handle, which other shots pass through.
        if (gun.breachingShotgun && Breach(ray, found ? hit.distance : gun.weaponRange)) return;
        if (!found) return;
        float d = gun.muzzleFlash != null ? Vector3.Distance(hit.point, gun.muzzleFlash.transform.position) : hit.distance;
        float damage = ShotDamage.Base(gun, d);

        var c = hit.collider;
        string tag = c.gameObject.tag;
        if (tag == ShotDamage.Door) Penetrate(ray.direction, hit.point, damage);
        else if (ShotDamage.IsHitBox(tag)) BodyHit(hit, damage * ShotDamage.Multiplier(tag), throughDoor: false);
        else if (c.GetComponent<Content.ImpactSelector>() is { wood: true }) WoodImpact(hit);
    }

    private void Penetrate(Vector3 direction, Vector3 at, float damage)
    {
        var p = player;
        if (!Nearest(at + direction * p.penetrationAmount, direction, p.penetrationDistance, p.penShootableMask, out var hit)) return;
        string tag = hit.collider.gameObject.tag;
        if (ShotDamage.IsHitBox(tag)) BodyHit(hit, damage * ShotDamage.Multiplier(tag), throughDoor: true);
        else if (hit.collider.GetComponent<Content.ImpactSelector>() is { wood: true }) WoodImpact(hit);
    }

    private void BodyHit(in RaycastHit hit, float damage, bool throughDoor)
    {
        var p = player;
        Effect(ShotEffectTags.BloodFlow, hit, p.fleshImpactDecal);
        var body = hit.collider.GetComponent<BodyCollider>();
        if (body == null) return;
        // a collider marked both ways is a suspect; one behind a door is safe, a hostage there is not
        if (body.hostile && !throughDoor)
        {
            (body.ai as ISuspectTarget)?.TakeDamageRPC(damage, p.gameObject);
            ShowHitMarker();
        }
        else if (body.hostage)
        {
            (body.hAi as IHostageTarget)?.TakeDamageRPC(damage);
            ShowHitMarker();
        }
    }

    private void WoodImpact(in RaycastHit hit)
    {
        var p = player;
        var source = p.bulletImpactAudioSource;
        if (source != null)
        {
            source.transform.position = hit.point;
            if (p.woodImpactSound != null) source.PlayOneShot(p.woodImpactSound);
        }
        Effect(ShotEffectTags.WoodSmoke, hit, null);
        Effect(ShotEffectTags.WoodDecal, hit, p.woodImpactDecal);
    }

    private bool Breach(Ray ray, float upTo)
    {
        var p = player;
        int n = Physics.RaycastNonAlloc(ray, buffer, upTo + 0.05f, 1 << Content.GameLayers.Interactable, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i].collider;
            if (c.gameObject.tag != ShotDamage.PeekDoor) continue;
            // one door per ray: its handle takes the pellet, whatever the door did with it (an open one is left alone)
            c.GetComponent<Doors.DoorPeek>()?.door?.ShotgunBreach(p);
            return true;
        }
        return false;
    }

    private void Effect(string tag, in RaycastHit hit, Transform? orientation)
    {
        var pools = player.World.GetService<IShotEffects>();
        if (pools == null) return;
        var look = Quat.LookRotation(hit.normal, Vector3.UnitY);
        if (orientation != null) look *= orientation.rotation;
        pools.GetFromPool(tag, hit.point + hit.normal * SurfaceLift, look);
    }

    private void ShowHitMarker()
    {
        var p = player;
        if (p.hitMarker == null) return;
        p.hitMarker.SetActive(true);
        p.CancelInvoke(nameof(Player.HitMarkerFalse));
        p.Invoke(nameof(Player.HitMarkerFalse), HitMarkerTime);
    }

    private bool Nearest(Vector3 origin, Vector3 direction, float range, int mask, out RaycastHit hit)
    {
        int n = Physics.RaycastNonAlloc(origin, direction, buffer, range, mask, QueryTriggerInteraction.Ignore);
        var me = player.transform;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i].collider.transform.IsChildOf(me)) continue;
            hit = buffer[i];
            return true;
        }
        hit = default;
        return false;
    }
}
