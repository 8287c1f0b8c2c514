/*
 * These tests build a PlayerRig with a chosen inventory, spawn copies of the player and compare
 * their fields, animator values and active objects with what set-up should leave. Local goes
 * through the network session, so the client owns that copy, while Remote instantiates the
 * template directly and owns nothing. Both run one frame before returning, so set-up results can
 * be read at once. A test that then changes fields or scripts a touch has to call Step before the
 * copy reacts. Disposing the rig shuts its host down.
 */
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Players;

/// <summary>What a copy of the player looks like after its set-up, local and remote.</summary>
public class PlayerSetupTests
{
    [Theory]
    [InlineData(false, false, false, false, true, true)]   // neither: night vision, and its icon
    [InlineData(true, false, true, false, false, false)]   // anti-flash goggles
    [InlineData(false, true, false, true, false, false)]   // gas mask
    [InlineData(true, true, true, false, false, false)]    // both: anti-flash wins the flag, the mask wins the look
    public void Face_gear_sets_one_flag_and_the_night_vision_icon(bool antiFlash, bool gasMask, bool expAnti, bool expMask, bool expNvg, bool icon)
    {
        using var rig = new PlayerRig(new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22", antiFlash = antiFlash, gasMask = gasMask });
        var p = rig.Local();
        Assert.Equal((expAnti, expMask, expNvg), (p.antiFlash, p.gasMask, p.nvg));
        Assert.Equal(icon, p.nvgIcon!.activeSelf);
        // The object follows the inventory value, not p.gasMask: with both items carried the flag
        // is false while the mask is still shown.
        Assert.Equal(gasMask, p.gasMaskObject!.activeSelf);
        Assert.Equal(antiFlash && !gasMask, p.antiFlashObject!.activeSelf);
        Assert.Equal(!antiFlash && !gasMask, p.nvgObject!.activeSelf);
    }

    /// <summary>
    /// The second row carries vest and jacket together: walking drops from 2 to 1.4, crouching from
    /// 1 to 0.8 and peeking from 1 to 0.85, each by its own factor.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2f, 1f, 1f)]
    [InlineData(true, true, 1.4f, 0.8f, 0.85f)]
    public void Heavy_vest_slows_every_stance(bool heavy, bool combat, float walk, float crouch, float peek)
    {
        using var rig = new PlayerRig(new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22", heavyArmor = heavy, combatJacket = combat });
        var p = rig.Local();
        Assert.Equal(heavy, p.heavyVest);
        Assert.Equal(walk, p.walkSpeed, 4);
        Assert.Equal(crouch, p.crouchSpeed, 4);
        Assert.Equal(peek, p.peekSpeed, 4);
        // The current speed starts at the walking speed after the vest's reduction. Copying it
        // before the reduction would leave 2 where 1.4 is expected.
        Assert.Equal(walk, p.speed, 4);
        Assert.Equal((heavy, !heavy), (p.heavyVestObject!.activeSelf, p.lightvestObject!.activeSelf));
        Assert.Equal((combat, !combat), (p.combatJacket!.activeSelf, p.fatigueJacket!.activeSelf));
    }

    /// <summary>
    /// The width is halved as an integer, so 1081 gives 540 and not 540.5, the same column as 1080.
    /// </summary>
    [Theory]
    [InlineData(1081, 540)]
    [InlineData(1080, 540)]
    [InlineData(2400, 1200)]
    public void The_screen_splits_at_integer_half(int width, float half)
    {
        using var rig = new PlayerRig(screenWidth: width);
        Assert.Equal(half, rig.Local().halfScreenWidth);
    }

    [Fact]
    public void Every_copy_counts_as_a_player()
    {
        using var rig = new PlayerRig();
        rig.Local();
        // Remote copies bypass the session's Instantiate yet still raise the count, so counting
        // cannot depend on ownership: one local and two remote make 3.
        rig.Remote();
        rig.Remote();
        Assert.Equal(3, rig.gm.noOfPlayers);
    }

    [Fact]
    public void Local_copy_shows_its_first_item_and_the_first_person_view_only()
    {
        using var rig = new PlayerRig(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911", noOfPMags = 4 });
        var p = rig.Local();
        // Order matters here: the two chosen items come first and the four others follow, so index
        // 0 is the primary and the last entry is the syringe.
        Assert.Equal("M4,M1911,BREACHER,FLASH,GAS,SYRINGE", string.Join(",", p.gunsInInventory.Select(g => g.name)));
        Assert.Same(p.gunsInInventory[0], p.currentWeapon);
        Assert.True(p.currentWeapon!.activeSelf);
        Assert.Equal(p.currentGun!.gunFov, p.fpCamera!.fieldOfView);
        // One magazine object is active for each of the four in noOfPMags; the rest stay hidden.
        Assert.Equal(4, p.mags.Count(m => m!.gameObject.activeSelf));
        Assert.False(p.ammoText1!.gameObject.activeSelf);
        Assert.All(p.playerTpsMeshesToDisable, r => Assert.False(r!.enabled));
        for (int i = 0; i < 4; i++) Assert.False(p.gunsInInventory[i].GetComponent<Gun>()!.tpsGunRenderer!.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(p.playerUI!.activeSelf);
        Assert.All(p.camerasToDisable, c => Assert.True(c!.activeSelf));
        Assert.False(p.loadingScreen!.activeSelf); // offline: lifted at once
        Assert.True(p.primaryWeaponImages[5]!.activeSelf);
        Assert.True(p.secondaryWeaponImages[0]!.activeSelf);
        // Index 5 was found active above, so a count of 1 proves that no other primary picture is
        // lit.
        Assert.Equal(1, p.primaryWeaponImages.Count(i => i!.activeSelf));
    }

    /// <summary>
    /// The mirror image of the local case: body renderers on, first-person meshes, cameras and
    /// interface off.
    /// </summary>
    [Fact]
    public void Remote_copy_shows_the_body_and_no_screen()
    {
        using var rig = new PlayerRig(new StartUpInventory { primaryItem = "FBS", secondaryItem = "nothing" });
        rig.Local();
        var p = rig.Remote();
        Assert.False(p.IsMine);
        Assert.All(p.camerasToDisable, c => Assert.False(c!.activeSelf));
        Assert.False(p.playerUI!.activeSelf);
        Assert.False(p.playerLegsRenderer!.enabled);
        Assert.All(p.currentGun!.playerFpsMeshesToDisable, r => Assert.False(r.enabled));
        Assert.All(p.playerTpsMeshesToDisable, r => Assert.True(r!.enabled));
        Assert.True(p.currentGun.tpsGun!.activeSelf);
        // a shotgun counts loose shells instead of magazines
        Assert.Equal("6", p.ammoText1!.text);
        Assert.Equal("18", p.ammoText2!.text);
    }

    [Fact]
    public void Remote_copy_animates_from_its_own_fields_and_never_reads_input()
    {
        using var rig = new PlayerRig();
        var p = rig.Remote();
        // The animator receives stepped values with the sign kept, not the raw ones: 0.05 arrives
        // as 0.5 and -0.4 as -1. The shoot flag is the inverse of canShoot, so false here means
        // shooting.
        p.horizontal = 0.05f; p.vertical = -0.4f; p.canShoot = false; p.reloading = true; p.kicking = true;
        // The touch lands right of the middle column at 540, where a local copy would claim it as
        // the look finger. The remote copy must keep -1, meaning no finger.
        rig.input.TouchDown(1, new Vector2(900f, 300f));
        rig.Step();
        rig.input.TouchMove(1, new Vector2(950f, 280f));
        rig.Step();
        var a = p.playerTpsAnim!;
        Assert.Equal(0.5f, a.GetFloat("hInput"), 4);
        Assert.Equal(-1f, a.GetFloat("vInput"), 4);
        Assert.True(a.GetBool("shoot") && a.GetBool("reload") && a.GetBool("kick"));
        Assert.False(a.GetBool("cuff"));
        Assert.Equal(-1, p.rightFingerId);
        Assert.Equal(Vector2.Zero, p.lookInput);

        p.arresting = true;
        rig.Step();
        Assert.True(a.GetBool("cuff"));
        // An arrest also takes the weight of layer 1 to zero, so that layer no longer affects the
        // pose.
        Assert.Equal(0f, a.GetLayerWeight(1));
    }

    [Fact]
    public void Kicking_freezes_input_until_the_kick_animation_ends()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        p.kicking = true;
        rig.input.TouchDown(1, new Vector2(900f, 300f));
        rig.Step();
        rig.input.TouchMove(1, new Vector2(960f, 300f));
        rig.Step();
        Assert.Equal(-1, p.rightFingerId); // no touch step while kicking
        Assert.True(p.legsAnim!.GetBool("kick"));
        Assert.False(p.legsAnim.GetBool("walk") || p.legsAnim.GetBool("run"));
        // the kick clip's end event clears the flag
        p.legsAnim.SetBool("kick", true);
        // The flag is cleared by playing the animation, so frames have to run: 200 of them at 1/50
        // s allow 4 seconds.
        Assert.True(rig.host.StepUntil(() => !p.kicking, 200));
    }

    [Fact]
    public void Remote_copy_leans_its_spine_with_the_peek_flags_and_stands_up_after()
    {
        using var rig = new PlayerRig();
        var p = rig.Remote();
        p.peekingLeft = true;
        rig.Step();
        // Euler angles can read back in the 0 to 360 range, so DeltaAngle turns them into signed
        // ones before comparing: 350 becomes -10.
        Assert.Equal(p.leftRot.Z, rig.In(() => Mathf.DeltaAngle(0f, p.spine!.localEulerAngles.Z)), 2);
        p.peekingLeft = false; p.peekingRight = true;
        rig.Step();
        Assert.Equal(p.rightRot.Z, rig.In(() => Mathf.DeltaAngle(0f, p.spine!.localEulerAngles.Z)), 2);
        p.peekingRight = false;
        rig.Step();
        Assert.Equal(0f, rig.In(() => Mathf.DeltaAngle(0f, p.spine!.localEulerAngles.Z)), 2); // upright once the lean ends
    }

    [Fact]
    public void The_syringe_starts_its_use_each_time_it_is_drawn()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        var syringe = p.gunsInInventory[^1].GetComponent<Gun>()!;
        Assert.Equal(WeaponType.healing, syringe.weaponType);
        Assert.False(syringe.armsAnim!.GetBool("use"));
        // Activation has to happen inside the rig's world, and In takes a function with a result,
        // hence the unused 0. No frame is stepped, so the use flag must be set by the activation
        // itself.
        rig.In(() => { syringe.gameObject.SetActive(true); return 0; });
        Assert.True(syringe.armsAnim.GetBool("use") && syringe.gunAnim!.GetBool("use"));
        // Clearing the flag by hand first means that only the second activation can have set it
        // again.
        rig.In(() => { syringe.armsAnim.SetBool("use", false); syringe.gameObject.SetActive(false); syringe.gameObject.SetActive(true); return 0; });
        Assert.True(syringe.armsAnim.GetBool("use"));
    }
}
