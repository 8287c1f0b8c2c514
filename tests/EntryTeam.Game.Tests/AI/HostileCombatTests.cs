/*
 * Checks a suspect's shooting, its wounds and its death. The damage formula is tested by calling
 * AiCombat directly with a given roll. The other tests play in a HostileLab: they place the
 * suspect and often a player, put the suspect into a state, let time run and then read health,
 * counters, effects and animation flags. Actions on the world go through lab.In, while Step,
 * Seconds and Until move time on. Where the roll is not given, damage is checked as a range.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Effects;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.AI;

using AI = EntryTeam.Game.AI.AI;

/// <summary>The suspect's shots, the hits it takes and what its death leaves.</summary>
public class HostileCombatTests
{
    /// <summary>
    /// Zero along its whole length, so it takes nothing away and only the straight fall between
    /// most and least is left.
    /// </summary>
    private static readonly AnimationCurve Flat = AnimationCurve.Linear(0f, 0f, 1f, 0f);

    /// <summary>
    /// The range runs from 5 to 25 and the damage from 18 down to 6; distances outside the range
    /// count as its nearer end. The result is cut to a whole number: 31.5 gives 31 and 4.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(5f, 3, 18)]      // at the near end of the range: the most
    [InlineData(2f, 0, 31)]      // closer still, hit hard: 18 × 1.75
    [InlineData(25f, 3, 6)]      // at the far end: the least
    [InlineData(40f, 9, 4)]      // beyond it, glancing: 6 × 0.75
    [InlineData(15f, 3, 12)]     // half way: 6 + 0.5 × 12
    [InlineData(15f, 6, 9)]      // half way, glancing: 12 × 0.75
    public void A_shots_damage_falls_from_most_to_least_over_the_range_and_the_roll_multiplies_it(float distance, int roll, int damage) =>
        Assert.Equal(damage, AiCombat.ShotDamage(distance, 6f, 18f, 5f, 25f, Flat, roll));

    /// <summary>
    /// Least and most are both 10, so distance plays no part. The rolls sit on both sides of each
    /// change: 1 still gives 17.5 cut to 17, 2 to 5 give 10, and 6 gives 7.5 cut to 7.
    /// </summary>
    [Theory]
    [InlineData(0, 17)]
    [InlineData(1, 17)]
    [InlineData(2, 10)]
    [InlineData(5, 10)]
    [InlineData(6, 7)]
    [InlineData(10, 7)]
    public void A_base_of_ten_takes_the_rolls_multiplier_truncated(int roll, int damage) =>
        Assert.Equal(damage, AiCombat.ShotDamage(15f, 10f, 10f, 5f, 25f, Flat, roll));

    [Fact]
    public void The_fall_off_curve_takes_its_share_between_the_ends()
    {
        // Rises to 0.5 at the far end, so it reads 0.25 half way: 12 less a quarter is 9.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        // t = 0.5: the curve takes 0.25 of 6 + 0.5 × 12
        Assert.Equal(9f, AiCombat.BaseDamage(15f, 6f, 18f, 5f, 25f, curve), 3);
    }

    /// <summary>
    /// Each case lacks one thing only: the first has a player in view but no rounds, the second has
    /// rounds but nobody to see.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(10f, false)]
    public void A_shot_with_an_empty_magazine_or_nobody_in_view_shows_no_flash_makes_no_sound_and_keeps_the_rounds(float rounds, bool playerInView)
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(18.9f, 5f, 270f);
        // The checks below count on the suspect firing nothing by itself; the only call to Shoot
        // is the test's own.
        lab.Enter(AiState.surrender);
        if (playerInView) lab.PlayerAt(12f, 5f, 90f);
        lab.Seconds(0.25f);
        // Makes sure the case is really set up, so that a shot is held back for the reason being
        // tested.
        Assert.Equal(playerInView, lab.Detects);
        lab.In(() => lab.Suspect.noOfBullets = rounds);
        lab.In(() => lab.Suspect.Shoot());
        Assert.False(lab.Suspect.muzzleFlash!.activeSelf);
        Assert.Equal(0, lab.Played(lab.Suspect.gunAudioSource));
        Assert.Equal(rounds, lab.Suspect.noOfBullets);
    }

    [Fact]
    public void A_shot_at_a_player_hurts_that_player_and_one_at_a_wall_leaves_smoke_and_a_hole()
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(18.9f, 5f, 270f);
        lab.Enter(AiState.surrender);
        var player = lab.PlayerAt(12f, 5f, 90f);
        lab.Seconds(0.25f);
        // a muzzle of the test's own, so the shot goes exactly where it points
        var muzzle = lab.In(() => new GameObject("muzzle").transform);
        lab.In(() =>
        {
            lab.Suspect.bulletPoint = muzzle;
            // No sideways spread, so the shot stays in line with the muzzle and only its height
            // can vary.
            lab.Suspect.spreadX = 0f;
            lab.Suspect.spreadY = 0.05f;
            lab.Suspect.noOfBullets = 5f;
            muzzle.SetPositionAndRotation(new Vector3(18.4f, 1.5f, 5f), Quat.Euler(0f, 270f, 0f));
            lab.Suspect.Shoot();
        });
        Assert.True(lab.Suspect.muzzleFlash!.activeSelf);
        Assert.Equal(1, lab.Played(lab.Suspect.gunAudioSource));
        Assert.Equal(4f, lab.Suspect.noOfBullets);
        // The roll is not set here, so a loss of anything from 8 to 32 points is accepted.
        Assert.InRange(player.health, 100 - 32, 100 - 8);
        lab.Seconds(0.15f);
        // The flash goes out by itself shortly after the shot.
        Assert.False(lab.Suspect.muzzleFlash!.activeSelf);

        // Read again after the first hit, so the comparison below covers the second shot alone.
        int health = player.health;
        lab.In(() =>
        {
            // Turns the muzzle from the player, who stands towards lower x, to the wall at about z
            // = 9.9.
            muzzle.rotation = Quat.Euler(0f, 0f, 0f);
            lab.Suspect.Shoot();
        });
        Assert.Equal(health, player.health);
        var pools = lab.In(() => ObjectPooling.Instance);
        // Exactly one of each, so the earlier shot that hit the player must not have left wood
        // effects as well.
        Assert.Single(pools.activeObjects[ShotEffectTags.WoodSmoke]);
        var hole = Assert.Single(pools.activeObjects[ShotEffectTags.WoodDecal]);
        Assert.InRange(hole.transform.position.Z, 9.85f, 9.91f);
        Assert.InRange(hole.transform.position.Y, 1.0f, 1.3f);
    }

    [Fact]
    public void An_officers_shot_hurts_the_suspect_it_hits_and_its_noise_wears_the_suspects_morale_down()
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(18f, 5f, 270f);
        lab.Enter(AiState.reload);
        var officer = lab.PlayerAt(13f, 5f, 90f);
        lab.Seconds(0.5f);
        lab.In(officer.ShootMobile);
        lab.Step(3);
        // Ends the fire that ShootMobile began. How many rounds went off in the three frames is
        // left open, so the checks only ask for some loss.
        lab.In(officer.StopShoot);
        Assert.True(lab.Suspect.health < 100f, $"health {lab.Suspect.health}");
        Assert.True(lab.Suspect.morale < 1f);
    }

    [Fact]
    public void A_suspect_hit_by_someone_it_cannot_see_turns_to_shoot_at_whoever_it_sees_next()
    {
        using var lab = new HostileLab();
        // With null for the attacker the suspect learns of the hit but not of who fired.
        lab.In(() => lab.Suspect.TakeDamageRPC(20f, null));
        lab.Step();
        Assert.Equal(80f, lab.Suspect.health);
        Assert.Equal(AiState.shoot, lab.Suspect.aiState);
        Assert.True(lab.Suspect.hasTarget);
        Assert.True(lab.Suspect.seenInCover);
        // It is in the shoot state but has nobody in view yet, so the firing animation must not
        // have begun.
        Assert.False(lab.In(() => lab.Suspect.anim!.GetBool(AiParams.Shoot)));

        var player = lab.PlayerAt(16f, 5f, 90f);
        // Waits for a first hit for at most 5 seconds instead of expecting one at a fixed moment.
        Assert.True(lab.Until(() => player.health < 100, 5f), "it never fired back");
        Assert.Same(player.transform, lab.Suspect.target);
    }

    /// <summary>
    /// The enemies column is the change caused by the kill alone. For an arrested suspect it is 0,
    /// because the count is read after the arrest.
    /// </summary>
    [Theory]
    [InlineData(AiState.shoot, -1, 0, false)]
    [InlineData(AiState.surrender, -1, 1, true)]
    [InlineData(AiState.arrested, 0, 1, true)]
    public void A_kill_counts_once_and_a_suspect_that_had_given_up_counts_as_unauthorised_force(AiState state, int enemies, int unauthorised, bool reportUnauthorised)
    {
        using var lab = new HostileLab();
        var gm = lab.Manager;
        lab.In(() =>
        {
            // only a suspect that gave up is arrested
            if (state is AiState.surrender or AiState.arrested) lab.Suspect.SurrenderStateRPC();
            if (state == AiState.arrested) lab.Suspect.ArrestStateRPC();
            if (state == AiState.shoot) lab.Suspect.ShootStateRPC();
        });
        lab.Step(2);
        var report = lab.Suspect.report!;
        if (state == AiState.arrested)
        {
            Assert.Equal(1, gm.hostilesArrested);
            // the arrest opened the report; it was used since
            Assert.True(report.canInteract);
            // Closed by hand, so that finding it open at the end shows that the death opened it
            // again.
            report.canInteract = false;
        }
        int before = gm.noOfEnemies;
        lab.In(() => lab.Suspect.TakeDamageRPC(150f, null));
        // A hit on a dead suspect must change nothing: health stays at 100 − 150 = −50 and does
        // not sink to −200, and the kill is counted once.
        lab.In(() => lab.Suspect.TakeDamageRPC(150f, null));
        lab.Step();
        Assert.False(lab.Suspect.isAlive);
        Assert.Equal(-50f, lab.Suspect.health);
        Assert.Equal(before + enemies, gm.noOfEnemies);
        Assert.Equal(1, gm.hostilesKilled);
        Assert.Equal(unauthorised, gm.unAuthorizedForce);
        Assert.False(report.isAlive);
        Assert.Equal(reportUnauthorised, report.isUnauthorized);
        Assert.True(report.canInteract);
        Assert.True(report.GetComponent<BoxCollider>()!.enabled);
        // Dying leaves aiState as it was; isAlive is what tells a dead suspect from a living one.
        Assert.Equal(state, lab.Suspect.aiState);
    }

    [Fact]
    public void A_dead_suspect_drops_its_gun_to_the_floor_where_it_can_be_secured_and_falls_itself()
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(14f, 5f, 270f);
        lab.Step(2);
        var gun = lab.Suspect.weapon!;
        Assert.False(lab.Suspect.pickUpGun!.canInteract);
        lab.In(() => lab.Suspect.TakeDamageRPC(500f, null));
        // Checked without a step in between, so the gun must change its parent within the damage
        // call itself.
        Assert.Same(lab.Manager.weaponHolder, gun.transform.parent);
        Assert.True(lab.Suspect.pickUpGun.canInteract);
        // Gives the gun and the body time to come to rest before their heights are read.
        lab.Seconds(2f);
        Assert.False(gun.GetComponent<Rigidbody>()!.isKinematic);
        Assert.InRange(gun.transform.position.Y, -0.01f, 0.3f);
        Assert.True(lab.In(() => lab.Suspect.anim!.GetBool(AiParams.Dead)));
        // Hips no higher than 0.4 mean that the body is lying down, beyond the animation flag
        // merely being set.
        Assert.InRange(lab.In(() => lab.Suspect.transform.Find("model/hips")!.position.Y), 0f, 0.4f);
        Assert.Equal(1, lab.Played(lab.Suspect.audioSource));
    }

    [Fact]
    public void Negative_damage_heals_nobody_and_is_refused_with_a_line_in_the_log()
    {
        using var lab = new HostileLab();
        var log = new List<string>();
        lab.World.Log.Message += (_, text) => log.Add(text);
        // Goes through TakeDamage and not the RPC the other tests call. Taken as a plain
        // subtraction, −50 would raise health from 100 to 150.
        lab.In(() => lab.Suspect.TakeDamage(-50f, 0));
        Assert.Equal(100f, lab.Suspect.health);
        Assert.Contains(log, l => l.Contains("refused a damage of -50"));
    }
}
