using System.Collections.Frozen;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// The animation controllers of the player character and its hand-held items, with the parameters
/// and clip events the player and weapon code set and answer. Clips are short pose tracks on the
/// nodes the player template names.
/// </summary>
public static class PlayerAnimations
{
    // third-person body node paths, relative to the player root (where its animator sits)
    public const string Body = "TpsBody";
    public const string Hips = Body + "/Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string ArmL = Chest + "/ArmL";
    public const string ArmR = Chest + "/ArmR";
    public const string LegL = Hips + "/LegL";
    public const string LegR = Hips + "/LegR";

    /// <summary>
    /// Clip events whose receivers are not built yet: they may find nothing to call. Every other event must reach a
    /// method when its template is built; the feature that answers one of these takes it off the list.
    /// </summary>
    public static readonly FrozenSet<string> NotAnsweredYet = Array.Empty<string>().ToFrozenSet(StringComparer.Ordinal);

    private static Vector3 X(float deg) => new(deg, 0f, 0f);

    /// <summary>
    /// The third-person cuffing runs a little past the restraint (2.7 s), so its end event, which gives the upper
    /// body back its weapon hold, comes once the player's per-frame step no longer holds "cuff".
    /// </summary>
    public const float CuffLength = 2.9f;

    private static AnimationClip Stride(string name, float swing, float length, Vector3 lean)
    {
        return new AnimationClip(name, length, loop: true)
            .Turn(LegL, (0f, X(-swing)), (length * 0.5f, X(swing)), (length, X(-swing)))
            .Turn(LegR, (0f, X(swing)), (length * 0.5f, X(-swing)), (length, X(swing)))
            .Turn(Hips, (0f, lean), (length, lean));
    }

    /// <summary>The rifle controller of the third-person body. Layer 1 is the upper body.</summary>
    public static AnimatorController TpsRifle()
    {
        var idle = new AnimationClip("TpsIdle", 1f, loop: true).Turn(LegL, (0f, X(0f))).Turn(LegR, (0f, X(0f))).Turn(Hips, (0f, Vector3.Zero));
        var forward = Stride("TpsWalkForward", 28f, 0.8f, X(6f));
        var back = Stride("TpsWalkBack", 22f, 0.9f, X(-4f));
        var left = Stride("TpsWalkLeft", 18f, 0.8f, new Vector3(0f, 0f, 6f));
        var right = Stride("TpsWalkRight", 18f, 0.8f, new Vector3(0f, 0f, -6f));
        var kick = new AnimationClip("TpsKick", 0.7f)
            .Turn(LegR, (0f, X(0f)), (0.25f, X(-80f)), (0.45f, X(-80f)), (0.7f, X(0f)));
        var dead = new AnimationClip("TpsDead", 0.8f)
            .Turn(Hips, (0f, Vector3.Zero), (0.8f, X(-85f)))
            .Move(Hips, (0f, new Vector3(0f, 0.95f, 0f)), (0.8f, new Vector3(0f, 0.25f, 0f)));

        // upper-arm turns around the rifle hold of the body (the elbows keep their bend)
        Vector3 r = PlayerContent.HoldR, l = PlayerContent.HoldL;
        Vector3 R(float pitch) => r + X(pitch);
        var hold = new AnimationClip("TpsRifleHold", 1f, loop: true)
            .Turn(ArmR, (0f, r)).Turn(ArmL, (0f, l));
        var shoot = new AnimationClip("TpsRifleShoot", 0.12f, loop: true)
            .Turn(ArmR, (0f, r), (0.04f, R(-6f)), (0.12f, r))
            .Turn(ArmL, (0f, l));
        var reload = new AnimationClip("TpsRifleReload", 2f, loop: true)
            .Turn(ArmR, (0f, R(20f)))
            .Turn(ArmL, (0f, l), (0.6f, new Vector3(-10f, 10f, 0f)), (1.4f, l));
        // bent over a kneeling subject, both hands at its wrists; the upper body's weapon hold is off meanwhile
        var cuff = new AnimationClip("TpsCuff", CuffLength)
            .Turn(Hips, (0f, Vector3.Zero)).Turn(LegL, (0f, X(0f))).Turn(LegR, (0f, X(0f)))
            .Turn(Spine, (0f, X(0f)), (0.5f, X(38f)), (2.2f, X(38f)), (2.8f, X(0f)))
            .Turn(ArmR, (0f, X(-10f)), (0.5f, X(-45f)), (0.9f, X(-60f)), (1.3f, X(-45f)), (1.7f, X(-58f)), (2.8f, X(-10f)))
            .Turn(ArmL, (0f, X(-10f)), (0.5f, X(-58f)), (0.9f, X(-44f)), (1.3f, X(-60f)), (1.7f, X(-46f)), (2.8f, X(-10f)))
            .Event(CuffLength - 0.1f, "CuffFalseParent");
        var throwing = new AnimationClip("TpsThrow", 0.8f)
            .Turn(ArmR, (0f, r), (0.3f, X(-150f)), (0.5f, X(10f)), (0.8f, r));
        var equip = new AnimationClip("TpsEquip", 0.5f)
            .Turn(ArmR, (0f, R(60f)), (0.5f, r)).Turn(ArmL, (0f, new Vector3(20f, 10f, 0f)), (0.5f, l))
            .Event(0.5f, "EquipFalse");

        return new AnimatorControllerBuilder("PlayerTpsRifle")
            .Unanswered(NotAnsweredYet)
            .Floats("hInput", "vInput")
            .Bools("shoot", "reload", "kick", "cuff", "dead", "grenadeThrow", "grenadeStop", "grenadestart", "changeP", "changeS", "equip")
            .Layer("Base")
            .Blend2D("Move", "hInput", "vInput",
                (Vector2.Zero, idle), (new Vector2(0f, 1f), forward), (new Vector2(0f, -1f), back),
                (new Vector2(-1f, 0f), left), (new Vector2(1f, 0f), right))
            .State("Kick", kick)
            .State("Dead", dead)
            .State("Cuff", cuff)
            .FromAny("Dead", 0.15f).When("dead")
            .Transition("Move", "Kick", 0.1f).When("kick").WhenNot("dead")
            .Transition("Kick", "Move", 0.15f).WhenNot("kick")
            .FromAny("Cuff", 0.2f).When("cuff").WhenNot("dead")
            .Transition("Cuff", "Move", 0.2f).AfterExit(1f)
            .Layer("UpperBody", 1f, NodeMask.Of(Spine))
            .State("Hold", hold)
            .State("Shoot", shoot)
            .State("Reload", reload)
            .State("Throw", throwing)
            .State("Equip", equip)
            .Transition("Hold", "Shoot", 0.05f).When("shoot")
            .Transition("Shoot", "Hold", 0.1f).WhenNot("shoot")
            .FromAny("Reload", 0.15f).When("reload").WhenNot("cuff")
            .Transition("Reload", "Hold", 0.15f).WhenNot("reload")
            .FromAny("Throw", 0.1f).When("grenadeThrow").WhenNot("cuff")
            .Transition("Throw", "Hold", 0.15f).AfterExit(1f)
            .FromAny("Equip", 0.1f).When("equip").WhenNot("cuff")
            .Transition("Equip", "Hold", 0.1f).WhenNot("equip")
            .Build();
    }

    /// <summary>The first-person legs; the kick's end clears the player's kick flag.</summary>
    public static AnimatorController Legs()
    {
        static AnimationClip Step(string n, float swing, float len) => new AnimationClip(n, len, loop: true)
            .Turn("LegL", (0f, X(-swing)), (len * 0.5f, X(swing)), (len, X(-swing)))
            .Turn("LegR", (0f, X(swing)), (len * 0.5f, X(-swing)), (len, X(swing)));
        var idle = new AnimationClip("LegsIdle", 1f, loop: true).Turn("LegL", (0f, X(0f))).Turn("LegR", (0f, X(0f)));
        var kick = new AnimationClip("LegsKick", 0.9f)
            .Turn("LegR", (0f, X(0f)), (0.25f, X(-85f)), (0.5f, X(-85f)), (0.8f, X(0f)))
            .Event(0.85f, "KickFalse");
        var jump = new AnimationClip("LegsJump", 0.4f).Turn("LegL", (0f, X(-25f))).Turn("LegR", (0f, X(15f)));
        return new AnimatorControllerBuilder("PlayerLegs")
            .Bools("walk", "run", "jump", "kick")
            .Floats("hInput", "vInput")
            .State("Idle", idle)
            .Blend2D("Walk", "hInput", "vInput",
                (Vector2.Zero, idle), (new Vector2(0f, 1f), Step("LegsWalkForward", 30f, 0.8f)), (new Vector2(0f, -1f), Step("LegsWalkBack", 24f, 0.9f)),
                (new Vector2(-1f, 0f), Step("LegsWalkLeft", 18f, 0.8f)), (new Vector2(1f, 0f), Step("LegsWalkRight", 18f, 0.8f)))
            .State("Run", Step("LegsRun", 45f, 0.55f))
            .State("Jump", jump)
            .State("Kick", kick)
            .FromAny("Kick", 0.1f).When("kick")
            .Transition("Kick", "Idle", 0.1f).WhenNot("kick")
            .Transition("Idle", "Walk", 0.1f).When("walk")
            .Transition("Walk", "Run", 0.15f).When("run")
            .Transition("Run", "Walk", 0.15f).WhenNot("run")
            .FromAny("Jump", 0.1f).When("jump").WhenNot("kick")
            .Transition("Jump", "Walk", 0.15f).WhenNot("jump")
            .Build();
    }

    /// <summary>Node of the first-person cuffs that the cuffing moves, below the cuffs' animator.</summary>
    public const string CuffHands = "Hands";
    /// <summary>Where the first-person cuffs wait, below the view, and where they work on a subject's wrists.</summary>
    public static readonly Vector3 CuffsLowered = new(0f, -0.45f, 0.3f), CuffsRaised = new(0f, -0.16f, 0.5f);

    /// <summary>The first-person cuffs: up into view, two pushes at the wrists (the second as the cuffs close), and away again before the weapon returns.</summary>
    public static AnimatorController FpCuffs()
    {
        var low = CuffsLowered;
        var up = CuffsRaised;
        var push = up + new Vector3(0f, -0.06f, 0.08f);
        var lowered = new AnimationClip("FpCuffsLowered", 1f, loop: true).Move(CuffHands, (0f, low));
        var cuff = new AnimationClip("FpCuffsWork", 2f)
            .Move(CuffHands, (0f, low), (0.4f, up), (0.7f, push), (0.85f, up), (1.05f, push), (1.4f, up), (1.9f, low))
            .Turn(CuffHands, (0f, X(30f)), (0.4f, X(8f)), (1.05f, X(18f)), (1.4f, X(8f)), (1.9f, X(30f)));
        return new AnimatorControllerBuilder("PlayerFpCuffs")
            .Bools("cuff")
            .State("Lowered", lowered)
            .State("Cuff", cuff)
            .Transition("Lowered", "Cuff", 0.05f).When("cuff")
            .Transition("Cuff", "Lowered", 0.1f).WhenNot("cuff")
            .Build();
    }

    // ---- first-person arms and the item models ----

    /// <summary>Arm node paths, relative to the arms model (where the arms animator sits).</summary>
    public const string HandR = "HandR", HandL = "HandL", Model = "Model";

    private static readonly string[] WeaponBools = ["reload", "reloadEnd", "shoot", "emptyReload", "stopReload", "throw", "use", "equip", "unEquip"];

    private static AnimatorControllerBuilder Arms(string name, AnimationClip idle, AnimationClip equip, AnimationClip unEquip)
    {
        // a weapon is drawn each time it is shown: its animator starts afresh in the draw
        return new AnimatorControllerBuilder(name)
            .Unanswered(NotAnsweredYet)
            .Bools(WeaponBools)
            .State("Draw", equip)
            .State("Idle", idle)
            .State("Equip", equip)
            .State("UnEquip", unEquip)
            .Transition("Draw", "Idle", 0.05f).AfterExit(1f)
            .FromAny("UnEquip", 0.05f).When("unEquip")
            .Transition("UnEquip", "Equip", 0.05f).When("equip")
            .Transition("UnEquip", "Idle", 0.05f).WhenNot("unEquip")
            .FromAny("Equip", 0.05f).When("equip").WhenNot("unEquip")
            .Transition("Equip", "Idle", 0.05f).WhenNot("equip");
    }

    private static AnimationClip Draw(string name, float length, bool up)
    {
        var lowered = new Vector3(0f, -0.25f, 0f);
        var clip = new AnimationClip(name, length)
            .Move(Model, (0f, up ? lowered : Vector3.Zero), (length, up ? Vector3.Zero : lowered));
        return clip.Event(length * 0.2f, up ? "PlayEquipSoundParent" : "PlayUnEquipSoundParent");
    }

    private static AnimationClip Still(string name) => new AnimationClip(name, 1f, loop: true).Move(Model, (0f, Vector3.Zero));

    /// <summary>Magazine-fed weapons: one reload animation whose events move the magazines and sound each step.</summary>
    public static AnimatorController MagazineArms(string name, float equip, float unEquip, float reloadLength)
    {
        var reload = new AnimationClip(name + "Reload", reloadLength)
            .Move(Model, (0f, Vector3.Zero), (reloadLength * 0.3f, new Vector3(0f, -0.05f, 0f)), (reloadLength, Vector3.Zero))
            .Event(0.05f, "QuickReloadPart1Parent")
            .Event(reloadLength * 0.25f, "QuickReloadPart2Parent")
            .Event(reloadLength * 0.45f, "ReloadDropParent")
            .Event(reloadLength * 0.5f, "QuickReloadPart3Parent")
            .Event(reloadLength * 0.75f, "QuickReloadPart4Parent")
            .Event(reloadLength * 0.98f, "ReloadFalseParent");
        var empty = new AnimationClip(name + "EmptyReload", reloadLength * 1.3f)
            .Move(Model, (0f, Vector3.Zero), (reloadLength * 0.4f, new Vector3(0f, -0.06f, 0f)), (reloadLength * 1.3f, Vector3.Zero))
            .Event(0.05f, "ReloadPart1Parent")
            .Event(reloadLength * 0.3f, "ReloadPart2Parent")
            .Event(reloadLength * 0.55f, "ReloadDropParent")
            .Event(reloadLength * 0.6f, "ReloadPart3Parent")
            .Event(reloadLength * 0.9f, "ReloadPart4Parent")
            .Event(reloadLength * 1.1f, "ReloadPart5Parent")
            .Event(reloadLength * 1.27f, "ReloadFalseParent");
        return Arms(name, Still(name + "Idle"), Draw(name + "Equip", equip, true), Draw(name + "UnEquip", unEquip, false))
            .State("Reload", reload)
            .State("EmptyReload", empty)
            .Transition("Idle", "EmptyReload", 0.05f).When("reload").When("emptyReload")
            .Transition("Idle", "Reload", 0.05f).When("reload")
            .Transition("Reload", "Idle", 0.1f).WhenNot("reload")
            .Transition("EmptyReload", "Idle", 0.1f).WhenNot("reload")
            .Build();
    }

    /// <summary>Pump shotguns: pump after each shot, a shell-by-shell loop and a closing motion.</summary>
    public static AnimatorController ShotgunArms(string name, float equip, float unEquip)
    {
        var pump = new AnimationClip(name + "Pump", 0.45f)
            .Move(Model, (0f, Vector3.Zero), (0.2f, new Vector3(0f, 0f, -0.04f)), (0.45f, Vector3.Zero))
            .Event(0.1f, "QuickReloadPart1Parent")
            .Event(0.43f, "StartReloadEndParent");
        var shell = new AnimationClip(name + "LoadShell", 0.5f, loop: true)
            .Turn(Model, (0f, new Vector3(0f, 0f, 25f)), (0.25f, new Vector3(0f, 0f, 30f)), (0.5f, new Vector3(0f, 0f, 25f)))
            .Event(0.3f, "QuickReloadPart2Parent")
            .Event(0.45f, "ShotGunReloadEndParent");
        var close = new AnimationClip(name + "ReloadEnd", 0.5f)
            .Turn(Model, (0f, new Vector3(0f, 0f, 25f)), (0.5f, Vector3.Zero))
            .Event(0.2f, "QuickReloadPart3Parent")
            .Event(0.48f, "ShotgunReloadEndFalseParent");
        return Arms(name, Still(name + "Idle"), Draw(name + "Equip", equip, true), Draw(name + "UnEquip", unEquip, false))
            .State("Pump", pump)
            .State("Reload", shell)
            .State("ReloadEnd", close)
            .Transition("Idle", "Pump", 0.05f).When("shoot")
            .Transition("Pump", "Idle", 0.05f).WhenNot("shoot")
            .Transition("Idle", "Reload", 0.05f).When("reload")
            .Transition("Reload", "ReloadEnd", 0.05f).When("reloadEnd")
            .Transition("ReloadEnd", "Idle", 0.05f).WhenNot("reloadEnd")
            .Build();
    }

    /// <summary>Grenades: the throw hides the grenade in hand, releases it, and checks the count left.</summary>
    public static AnimatorController GrenadeArms(string name, float equip, float unEquip)
    {
        var throwing = new AnimationClip(name + "Throw", 1.1f)
            .Turn(Model, (0f, Vector3.Zero), (0.35f, X(-60f)), (0.55f, X(40f)), (1.1f, Vector3.Zero))
            .Event(0.5f, "Throw")
            .Event(0.52f, "GrenadeFalse")
            .Event(0.95f, "GrenadeTrue")
            .Event(1.05f, "CheckGrenadeCountParent");
        return Arms(name, Still(name + "Idle"), Draw(name + "Equip", equip, true), Draw(name + "UnEquip", unEquip, false))
            .State("Throw", throwing)
            .FromAny("Throw", 0.05f).When("throw")
            .Transition("Throw", "Idle", 0.1f).AfterExit(1f)
            .Build();
    }

    /// <summary>The syringe: its use stops the bleeding and changes back to the item held before.</summary>
    public static AnimatorController SyringeArms(string name, float equip)
    {
        var use = new AnimationClip(name + "Use", 1.6f)
            .Move(Model, (0f, Vector3.Zero), (0.5f, new Vector3(-0.1f, -0.05f, -0.05f)), (1.6f, Vector3.Zero))
            .Event(0.8f, "StopBleeding")
            .Event(1.3f, "SyringrAnimFalseParent")
            .Event(1.5f, "ChangeHealParent");
        return Arms(name, Still(name + "Idle"), Draw(name + "Equip", equip, true), Draw(name + "UnEquip", 0.2f, false))
            .State("Use", use)
            .FromAny("Use", 0.05f).When("use")
            // the use plays out, so its last event (the change back) is reached after "use" is cleared
            .Transition("Use", "Idle", 0.05f).WhenNot("use").AfterExit(1f)
            .Build();
    }

    /// <summary>The arms controller for a catalogue item.</summary>
    public static AnimatorController ArmsFor(WeaponDef def) => def.slot switch
    {
        WeaponSlot.Grenade => GrenadeArms(def.name + "Arms", def.equipDuration, def.unEquipDuration),
        WeaponSlot.Healing => SyringeArms(def.name + "Arms", def.equipDuration),
        _ when !def.realisticReload => ShotgunArms(def.name + "Arms", def.equipDuration, def.unEquipDuration),
        _ => MagazineArms(def.name + "Arms", def.equipDuration, def.unEquipDuration, def.slot == WeaponSlot.Secondary ? 1.6f : 2.2f),
    };
}
