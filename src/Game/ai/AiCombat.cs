using EntryTeam.Game.Effects;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.AI;

/// <summary>
/// The suspect's fight: its shots, each client resolving its own against its own copies of the players; the hits
/// it takes; its death, with the dropped gun and the counters the master client keeps.
/// </summary>
internal sealed class AiCombat(AI ai)
{
    public const float ShotRange = 100f;
    /// <summary>A shot always drops at least this much (its vertical spread runs from −spreadY to here).</summary>
    public const float LeastDrop = -0.05f;
    public const float MuzzleFlashTime = 0.1f;
    public const float DeathCryDelay = 0.25f;

    // ---- shooting ----

    public void Shoot()
    {
        if (ai.noOfBullets <= 0f || !ai.senses.Detects || ai.bulletPoint == null) return;
        float rx = Random.Range(-ai.spreadX, ai.spreadX);
        float ry = Random.Range(-ai.spreadY, LeastDrop);
        if (ai.muzzleFlash != null)
        {
            ai.muzzleFlash.SetActive(true);
            ai.Invoke(nameof(AI.MuzzleFlashFalse), MuzzleFlashTime);
        }
        ai.noOfBullets -= 1f;
        if (ai.gunAudioSource != null)
        {
            ai.gunAudioSource.Stop();
            ai.gunAudioSource.pitch = Random.Range(0.9f, 1.2f);
            ai.gunAudioSource.PlayOneShot(ai.gunAudioClip, ai.gunVolume);
        }
        var from = ai.bulletPoint.position;
        var dir = ai.bulletPoint.forward + new Vector3(rx, ry, 0f);
        if (!Physics.Raycast(from, dir, out ai.hit, ShotRange, ai.shootableMask, QueryTriggerInteraction.Ignore)) return;
        var struck = ai.hit.transform;
        if (struck.CompareTag(AiTags.Player))
        {
            int roll = Random.Range(0, 11);
            float d = Vector3.Distance(from, struck.position);
            int damage = ShotDamage(d, ai.minDamage, ai.maxDamage, ai.weaponRangeMin, ai.weaponRangeMax, ai.distanceCurve, roll);
            struck.GetComponent<Player>()?.TakeDamage(damage);
            return;
        }
        var at = ai.hit.point + ai.hit.normal * 0.0001f;
        var facing = Quat.LookRotation(ai.hit.normal, Vector3.UnitY);
        var pools = ObjectPooling.Instance;
        pools.GetFromPool(ShotEffectTags.WoodSmoke, at, facing);
        var holeTurn = ai.woodDecal != null ? ai.woodDecal.transform.rotation : Quaternion.Identity;
        pools.GetFromPool(ShotEffectTags.WoodDecal, at, facing * holeTurn);
    }

    /// <summary>A shot's damage before the roll: full up close, least far off, falling along the curve between.</summary>
    public static float BaseDamage(float distance, float minDamage, float maxDamage, float rangeMin, float rangeMax, AnimationCurve curve)
    {
        if (distance <= rangeMin) return maxDamage;
        if (distance >= rangeMax) return minDamage;
        float t = (distance - rangeMin) / (rangeMax - rangeMin);
        float c = curve.Evaluate(t);
        return (1f - c) * (minDamage + (1f - t) * (maxDamage - minDamage));
    }

    /// <summary>The roll of 0 to 10: 0 and 1 hit hard, 2 to 5 as they are, the rest glance.</summary>
    public static float HitMultiplier(int roll) => roll <= 1 ? 1.75f : roll <= 5 ? 1f : 0.75f;

    /// <summary>What a player takes from a shot, truncated toward zero.</summary>
    public static int ShotDamage(float distance, float minDamage, float maxDamage, float rangeMin, float rangeMax, AnimationCurve curve, int roll) =>
        (int)(HitMultiplier(roll) * BaseDamage(distance, minDamage, maxDamage, rangeMin, rangeMax, curve));

    // ---- being hit ----

    public void TakeDamage(float damage)
    {
        if (!ai.isAlive) return;
        // the network checks the value is finite; a negative one would heal, which no shot does
        if (damage < 0f)
        {
            ai.World.Log.Write(LogLevel.Warning, $"suspect '{ai.name}': refused a damage of {damage}");
            return;
        }
        ai.health -= damage;
        if (ai.aiState is not (AiState.surrender or AiState.arrested or AiState.flashed) && !ai.senses.Detects)
        {
            // hit by someone it cannot see: it shoots back at whoever it sees next
            ai.SeenInCoverTrueRPC();
            ai.HasTargetTrueRPC();
            if (ai.IsMaster) ai.ShootAnimRPC();
            ai.ShootStateRPC();
        }
        if (ai.health > 0f) return;
        Die();
    }

    private void Die()
    {
        var gm = GameManager.instance;
        if (ai.IsMaster && gm != null)
        {
            if (ai.aiState != AiState.arrested) gm.noOfEnemies -= 1;
            gm.hostilesKilled += 1;
            ai.SyncHostileCountRPC();
            ai.SyncHostileKilledRPC();
        }
        if (ai.report != null) ai.report.isAlive = false;
        DropWeapon(gm);
        if (ai.aiState is AiState.surrender or AiState.arrested)
        {
            // force against a suspect who had given up
            if (ai.IsMaster && gm != null)
            {
                gm.unAuthorizedForce += 1;
                ai.SyncUnAuthorizedCountRPC();
            }
            if (ai.report != null) ai.report.isUnauthorized = true;
        }
        ai.report?.Open();
        ai.isAlive = false;
        if (ai.agent != null && ai.agent.enabled) ai.agent.isStopped = true;
        ai.AnimSetFalseRPC();
        ai.AnimLayer0RPC();
        ai.anim?.SetBool(AiParams.Dead, true);
        ai.Invoke(nameof(AI.PlayDeadClip), DeathCryDelay);
    }

    private void DropWeapon(GameManager? gm)
    {
        var gun = ai.weapon;
        if (gun == null) return;
        gun.transform.SetParent(gm?.weaponHolder, true);
        if (ai.pickUpGun != null) ai.pickUpGun.canInteract = true;
        // the gun falls clear of the body that held it
        foreach (var own in gun.GetComponentsInChildren<Collider>())
            foreach (var body in ai.GetComponentsInChildren<Collider>())
                Physics.IgnoreCollision(own, body);
        if (gun.GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = false;
            rb.useGravity = true;
        }
    }

    // ---- sounds ----

    public void PlayDeadClip()
    {
        if (ai.audioSource == null || Pick(ai.deadClips) is not { } clip) return;
        ai.audioSource.PlayOneShot(clip, 1f);
    }

    public void PlayFootStep()
    {
        if (ai.footStepAudioSource == null || Pick(ai.footStepClips) is not { } clip) return;
        ai.footStepAudioSource.PlayOneShot(clip, Random.Range(0.4f, 0.55f));
    }

    private static AudioClip? Pick(AudioClip?[] clips) => clips.Length == 0 ? null : clips[Random.Range(0, clips.Length)];
}
