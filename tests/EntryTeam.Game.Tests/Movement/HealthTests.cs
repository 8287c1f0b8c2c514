/*
 * Checks what damage does to a player, from the hit itself to death, spectating and the warning
 * shout. Each test builds its own MovementRig, acts on the player inside rig.In, then steps
 * frames. The two stages matter: health, its label and the alive flag change within the call,
 * while the clamp at zero, the overlay fade, the vignette and the death camera follow over stepped
 * frames. Teammates come from rig.Remote and count in the mission manager's noOfPlayers, which
 * drops only when the local player dies.
 */
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Movement;

/// <summary>Damage with and without the heavy vest, the red overlay, bleeding, death and its count, spectating and the shout.</summary>
public class HealthTests
{
    private static StartUpInventory Loadout(bool heavy) => new() { primaryItem = "AR15", secondaryItem = "EDER22", heavyArmor = heavy };

    /// <summary>
    /// Health starts at 100 and the vest lets 60 % through, cut to a whole number. For the last row
    /// that is 600 of 1000, so 100 − 600 leaves −500.
    /// </summary>
    [Theory]
    [InlineData(false, 150, -50, false)]  // the HUD shows −50 on the hit frame
    [InlineData(false, 25, 75, true)]
    [InlineData(true, 25, 85, true)]      // 60 % of 25
    [InlineData(true, 1, 100, true)]      // 0.6 truncates to nothing
    [InlineData(true, 1000, -500, false)] // the bomb kills through the vest
    public void A_hit_takes_its_share_and_the_clamp_follows_on_the_next_frame(bool heavy, int damage, int left, bool alive)
    {
        using var rig = new MovementRig(loadout: Loadout(heavy));
        var p = rig.player;
        rig.In(() => p.TakeDamage(damage));
        Assert.Equal(left, p.health);
        Assert.Equal(left.ToString(), p.healthText!.text);
        Assert.Equal(alive, p.isAlive);
        rig.Step();
        Assert.Equal(Math.Max(0, left), p.health);
        // The clamp touches only the number: after a blow of 150 health reads 0 here while the
        // label still shows −50, because a frame without a new hit does not rewrite it.
        Assert.Equal(left.ToString(), p.healthText.text);
    }

    [Fact]
    public void Repeated_one_point_hits_do_nothing_through_the_heavy_vest()
    {
        using var rig = new MovementRig(loadout: Loadout(heavy: true));
        var p = rig.player;
        // The share is truncated hit by hit and no remainder is carried over. If fractions were
        // summed, fifty hits of 0.6 would cost 30 and leave 70.
        rig.In(() => { for (int i = 0; i < 50; i++) p.TakeDamage(1); });
        Assert.Equal(100, p.health);
        Assert.False(p.bleeding);
    }

    /// <summary>
    /// With a fade time T, the second hit lands at 0.6 T. The next check falls at 1.1 T, past the
    /// end of the first fade but only halfway through the second, so an overlay still driven by the
    /// first would already be clear. The last check is 1.1 T after the second hit.
    /// </summary>
    [Fact]
    public void A_second_hit_during_the_fade_restarts_the_overlay_at_full_alpha()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(() => p.TakeDamage(5));
        Assert.Equal(1f, p.bloodEffect!.color.a);
        rig.StepSeconds(p.bloodEffectTime * 0.6f);
        float faded = p.bloodEffect.color.a;
        Assert.True(faded < 0.9f, $"fading ({faded})");

        rig.In(() => p.TakeDamage(5));
        Assert.Equal(1f, p.bloodEffect.color.a);
        rig.StepSeconds(p.bloodEffectTime * 0.5f); // the first fade is over, the second is not
        Assert.True(p.bloodEffect.color.a > 0f);
        rig.StepSeconds(p.bloodEffectTime * 0.6f);
        Assert.Equal(0f, p.bloodEffect.color.a);
    }

    [Theory]
    [InlineData(0.5f)] // the later hits land while the overlay still fades
    [InlineData(1.5f)] // each lands after the last fade has ended
    public void The_hits_of_a_fight_allocate_nothing_once_the_first_has_shown(float fadesApart)
    {
        using var rig = new MovementRig();
        var p = rig.player;
        long Hit()
        {
            // Both counter readings sit inside one delegate, right around TakeDamage, because the
            // counter is per thread and the delegate's own allocation must stay out of the figure.
            // The fade is stepped afterwards and is not measured either.
            long bytes = rig.In(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                p.TakeDamage(1);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            });
            rig.StepSeconds(p.bloodEffectTime * fadesApart);
            return bytes;
        }
        // The first hit may allocate while things are set up, so its figure is thrown away.
        Hit();
        // Two windows: a hit's steady cost shows in both, a one-off runtime allocation on this thread in one at most.
        var windows = new long[2];
        // Integer division puts hits 0 to 4 in the first window and 5 to 9 in the second.
        for (int i = 0; i < 10; i++) windows[i / 5] += Hit();
        Assert.Equal(0, Math.Min(windows[0], windows[1]));
        // Eleven hits of one point bring 100 down to 89, which proves that the measured calls
        // really did damage and were not ignored.
        Assert.Equal("89", p.healthText!.text);
    }

    /// <summary>
    /// The threshold is inclusive: one point under bleedingDamage leaves no wound, exactly
    /// bleedingDamage opens one. The vignette then climbs over bleedingVignetteTime, passes about
    /// 0.5 halfway, and holds its end value however long the wound stays open.
    /// </summary>
    [Fact]
    public void A_wound_bleeds_with_a_rising_vignette_until_the_syringe_stops_it()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var vignette = p.postProcessVolume!.profile.vignette;
        rig.In(() => p.TakeDamage(p.bleedingDamage - 1));
        Assert.False(p.bleeding);
        rig.In(() => p.TakeDamage(p.bleedingDamage));
        Assert.True(p.bleeding);
        rig.Step();
        float early = vignette.intensity;
        Assert.InRange(early, p.bleedingVignetteFrom, p.bleedingVignetteFrom + 0.05f);
        rig.StepSeconds(p.bleedingVignetteTime * 0.5f);
        Assert.InRange(vignette.intensity, 0.45f, 0.55f);
        rig.StepSeconds(p.bleedingVignetteTime);
        Assert.Equal(p.bleedingVignetteTo, vignette.intensity, 3);

        // The bleeding flag drops at once, but the vignette fades out: still partly visible after
        // 0.3 s and exactly zero by 0.7 s.
        rig.In(p.StopBleeding);
        Assert.False(p.bleeding);
        rig.StepSeconds(0.3f);
        Assert.InRange(vignette.intensity, 0.2f, 0.45f);
        rig.StepSeconds(0.4f);
        Assert.Equal(0f, vignette.intensity);
    }

    [Fact]
    public void Only_the_owners_death_lowers_the_count_and_the_dead_ignore_damage()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var remote = rig.Remote(new Vector3(3f, 0.12f, 0f));
        Assert.Equal(2, rig.gm.noOfPlayers);

        // A remote copy dies here in every visible way, yet the count stays at 2, since this
        // client does not own it. Lowering it here as well would count one death twice.
        rig.In(() => remote.TakeDamage(200));
        Assert.False(remote.isAlive);
        Assert.Equal(2, rig.gm.noOfPlayers);
        Assert.True(remote.playerTpsAnim!.GetBool("dead"));
        Assert.Equal(0f, remote.playerTpsAnim.GetLayerWeight(1));
        Assert.False(remote.characterController!.enabled);

        rig.In(() => p.TakeDamage(100));
        Assert.False(p.isAlive);
        Assert.Equal(1, rig.gm.noOfPlayers);
        // No frame runs between the two hits, so the clamp cannot hide a mistake: a second hit
        // that got through would show −100 health and a count of 0.
        rig.In(() => p.TakeDamage(100));
        Assert.Equal(0, p.health);
        Assert.Equal(1, rig.gm.noOfPlayers);
    }

    [Fact]
    public void Death_puts_the_camera_on_the_loose_head_and_stops_the_player()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        // a teammate still standing, so the mission goes on (and is not frozen on its result)
        rig.Remote(new Vector3(5f, 0.12f, 0f));
        // The player must be walking when it dies, otherwise the unchanged position checked below
        // would prove nothing.
        rig.Stick(0f, 1f);
        rig.StepSeconds(0.5f);
        rig.In(() => p.TakeDamage(100));
        rig.Step();
        Assert.False(p.doOnce);
        Assert.Same(p.head!.transform, p.worldCamera!.parent);
        Assert.False(p.head.isKinematic);
        Assert.True(p.head.gameObject.activeInHierarchy);
        Assert.False(p.legs!.activeSelf);
        Assert.False(p.currentWeapon!.activeSelf);
        var at = p.transform.position;
        var headAt = p.head.transform.position;
        // The stick is still held forward during this second. The body must stay exactly where it
        // fell, while the head, no longer kinematic, moves under physics and carries the camera
        // parented to it.
        rig.StepSeconds(1f);
        Assert.Equal(at, p.transform.position);
        Assert.True(Vector3.Distance(headAt, p.head.transform.position) > 0.2f, "the head tumbles away");
    }

    /// <summary>
    /// Compares world poses with a small tolerance, because the values pass through parent
    /// transforms and rounding. A null node throws and so fails the test.
    /// </summary>
    private static bool At(Transform camera, Transform? node) =>
        Vector3.Distance(camera.position, node!.position) < 1e-4f && Quat.Angle(camera.rotation, node.rotation) < 0.01f;

    [Fact]
    public void Spectating_rides_the_living_teammates_in_turn()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        var a = rig.Remote(new Vector3(3f, 0.12f, 0f));
        var b = rig.Remote(new Vector3(-3f, 0.12f, 0f));
        rig.In(p.GoSpectator);
        Assert.Null(p.spectating); // alive: nothing to do

        // The first hit opens a wound and the second kills, so the player is dead and still
        // bleeding when it turns spectator, and GoSpectator can be seen to end the bleeding.
        rig.In(() => p.TakeDamage(30));
        rig.In(() => p.TakeDamage(100));
        rig.Step();
        Assert.True(p.bleeding);
        rig.In(p.GoSpectator);
        Assert.False(p.bleeding);
        var first = p.spectating!;
        Assert.Same(first, p.players[0]);
        Assert.True(At(p.fpCamera!.transform, first.cameraRoot) && At(p.worldCamera!, first.cameraPeekPivot));
        Assert.Contains(p.worldCamera, first.worldCameraContainer);
        // The view sits inside the teammate's head, so its third-person meshes are hidden and its
        // first-person legs shown. Both belong to the watched copy, so moving on has to undo the
        // hiding, which is checked after the switch below.
        Assert.All(first.playerTpsMeshesToDisable, r => Assert.False(r!.enabled));
        Assert.True(first.playerLegsRenderer!.enabled);
        // the view follows the teammate as it turns and walks
        rig.In(() => first.transform.SetPositionAndRotation(first.transform.position + new Vector3(0f, 0f, 2f), Quat.Euler(0f, 90f, 0f)));
        rig.Step();
        Assert.True(At(p.worldCamera!, first.cameraPeekPivot));

        rig.In(p.GoSpectator);
        var second = p.spectating!;
        Assert.NotSame(first, second);
        Assert.Contains(second, new[] { a, b });
        rig.Step();
        Assert.True(At(p.worldCamera!, second.cameraPeekPivot));
        Assert.All(first.playerTpsMeshesToDisable, r => Assert.True(r!.enabled));
        Assert.Empty(first.worldCameraContainer);

        // With the first teammate dead, cycling has nowhere else to go and must settle on the one
        // already watched.
        rig.In(() => first.TakeDamage(100));
        rig.In(p.GoSpectator); // the only living one left: stays
        Assert.Same(second, p.spectating);

        // the watched teammate leaves: its copy goes, the cameras stay
        rig.In(() => EngineObject.Destroy(second.gameObject));
        // The cameras were hanging on the destroyed copy. They have to be taken off it before it
        // goes, or they would be destroyed along with it.
        rig.Step(2);
        Assert.True(p.worldCamera != null && p.fpCamera != null);
        rig.In(p.GoSpectator); // nobody left alive to watch
        Assert.True(p.spectating == null);
    }

    /// <summary>
    /// A shout widens the collider in X and Z only; its height remains 3, and after the clip both
    /// widths return to 0. The warning flag spans the same time and blocks a second shout.
    /// </summary>
    [Fact]
    public void A_shout_widens_its_reach_for_the_clips_length_and_another_waits_for_it()
    {
        using var rig = new MovementRig();
        var p = rig.player;
        rig.In(p.Warn);
        Assert.True(p.warning);
        Assert.Equal((p.warnAudioSpread, p.warnAudioSpread), (p.warnAudioCollider!.size.X, p.warnAudioCollider.size.Z));
        var voices = rig.Voices(p.warnAudioSource);
        Assert.Single(voices);
        float length = voices[0].Clip.length;
        Assert.Contains(voices[0].Clip, p.warnClips);

        rig.In(p.Warn);
        Assert.Single(rig.Voices(p.warnAudioSource));
        // The extra 0.05 s is a margin of more than two frames, so the end of the clip has surely
        // been handled.
        rig.StepSeconds(length + 0.05f);
        Assert.False(p.warning);
        Assert.Equal((0f, 3f, 0f), (p.warnAudioCollider.size.X, p.warnAudioCollider.size.Y, p.warnAudioCollider.size.Z));
        rig.In(p.Warn);
        // Voices lists everything started so far, so 2 means the refused shout added nothing and
        // this one was heard.
        Assert.Equal(2, rig.Voices(p.warnAudioSource).Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_shout_with_an_index_out_of_range_is_ignored(int index)
    {
        using var rig = new MovementRig();
        rig.In(() => rig.player.WarnNetwork(index));
        Assert.Empty(rig.Voices(rig.player.warnAudioSource));
    }
}
