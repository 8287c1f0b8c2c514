using EntryTeam.Game.AI;

namespace EntryTeam.Game.Content;

/// <summary>
/// The suspect's animation controllers: one body language, in two variants for the two kinds of cover (crouched
/// behind something low, or standing flat beside an edge). Clips are pose tracks on the nodes the suspect template
/// names, and raise the suspect's operations at the moments its fight turns on: each shot, the end of a reload,
/// the surrender settling, reaching and leaving the covered pose, leaning out and back, the end of a daze, footfalls.
/// </summary>
public static class HostileAnimations
{
    // node paths below the suspect's root, where its animator sits
    public const string Model = "model";
    public const string Hips = Model + "/hips";
    public const string Spine = Hips + "/spine";
    public const string Neck = Spine + "/neck";
    public const string ArmL = Spine + "/arm.L";
    public const string ElbowL = ArmL + "/elbow.L";
    public const string ArmR = Spine + "/arm.R";
    public const string ElbowR = ArmR + "/elbow.R";
    public const string LegL = Hips + "/leg.L";
    public const string KneeL = LegL + "/knee.L";
    public const string LegR = Hips + "/leg.R";
    public const string KneeR = LegR + "/knee.R";

    /// <summary>Seconds between two shots of the firing loop.</summary>
    public const float ShotInterval = 0.4f;
    public const float ReloadTime = 2.1f;
    public const float SurrenderSettles = 1.6f;
    public const float DazeTime = 6f;

    /// <summary>The operations the clips call; every one must be answered on the suspect's root.</summary>
    public static readonly string[] Events =
    [
        nameof(AI.AI.Shoot), nameof(AI.AI.ReloadCompletedTrue), nameof(AI.AI.CanInteractTrueRPC),
        nameof(AI.AI.IsInCoverTrueRPC), nameof(AI.AI.IsInCoverFalseRPC),
        nameof(AI.AI.RotateCharacterPostive), nameof(AI.AI.RotateCharacterNegative), nameof(AI.AI.RotateCharacter180),
        nameof(AI.AI.FlashAnimFalse), nameof(AI.AI.AIPlayFootStepSound),
        nameof(HostileVoice.AIShout), nameof(HostileVoice.AIReloadSound),
    ];

    /// <summary>A whole-body pose: where the hips are and how every joint is turned (local Euler degrees).</summary>
    private sealed record Pose(Vector3 hipsAt, Vector3 hips, Vector3 spine, Vector3 neck,
        Vector3 armL, Vector3 elbowL, Vector3 armR, Vector3 elbowR,
        Vector3 legL, Vector3 kneeL, Vector3 legR, Vector3 kneeR);

    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    public const float StandHips = 0.95f;

    // arms: a forearm level with the ground points the gun ahead; -90 at the shoulder lifts the arm straight out
    private static readonly Pose Stand = new(V(0, StandHips), V(0), V(0), V(0),
        V(-30, 25), V(-55), V(-25), V(-35), V(0), V(0), V(0), V(0));
    private static readonly Pose Aiming = Stand with { armR = V(-90), elbowR = V(0), armL = V(-84, 30), elbowL = V(-12), spine = V(0), neck = V(4) };
    private static readonly Pose Crouch = Stand with
    {
        hipsAt = V(0, 0.58f, -0.08f), spine = V(18), neck = V(-12),
        legL = V(-72), kneeL = V(112), legR = V(-58, 0, 4), kneeR = V(104),
    };
    private static readonly Pose GunUp = Stand with { armR = V(-25), elbowR = V(-125), armL = V(-20, 30), elbowL = V(-110) };
    private static readonly Pose CrouchGunUp = Crouch with { armR = V(-25), elbowR = V(-125), armL = V(-20, 30), elbowL = V(-110) };
    private static readonly Pose PressedFlat = GunUp with { hipsAt = V(0, 0.9f, -0.03f), legL = V(-12), kneeL = V(22), legR = V(-10), kneeR = V(18) };
    private static readonly Pose Kneel = Stand with { hipsAt = V(0, 0.53f, 0), legL = V(0), kneeL = V(90), legR = V(0), kneeR = V(90) };
    private static readonly Pose HandsUp = Kneel with { armR = V(-168, 0, -12), elbowR = V(-38), armL = V(-168, 0, 12), elbowL = V(-38), neck = V(-8) };
    // the wrists together at the small of the back, where the cuffs show
    private static readonly Pose Cuffed = Kneel with { armR = V(38, 0, -14), elbowR = V(-20, 0, -70), armL = V(38, 0, 14), elbowL = V(-20, 0, 70), spine = V(12), neck = V(15) };
    private static readonly Pose Dazed = Stand with
    {
        hipsAt = V(0, 0.9f, 0), spine = V(28), neck = V(22),
        armR = V(-128, -28), elbowR = V(-105), armL = V(-128, 28), elbowL = V(-105), legL = V(-10), kneeL = V(18), legR = V(-6), kneeR = V(12),
    };
    private static readonly Pose Fallen = Stand with
    {
        hipsAt = V(0, 0.16f, -0.55f), hips = V(-88), spine = V(-4), neck = V(-15),
        armR = V(-150, 0, -35), elbowR = V(-20), armL = V(-160, 0, 40), elbowL = V(-25), legL = V(-8, 0, 6), kneeL = V(12), legR = V(-20), kneeR = V(40),
    };

    // A node is animated only where some key takes it away from standing (the pose the template is built in and a
    // node goes back to when no clip drives it), so a held pose costs nothing for the nodes it leaves alone.
    private static AnimationClip Clip(string name, float length, bool loop, params (float t, Pose p)[] keys)
    {
        var c = new AnimationClip(name, length, loop);
        void Track(string path, Func<Pose, Vector3> f, bool position = false)
        {
            if (keys.All(k => f(k.p) == f(Stand))) return;
            var ks = keys.Select(k => (k.t, f(k.p))).ToArray();
            if (position) c.Move(path, ks); else c.Turn(path, ks);
        }
        Track(Hips, p => p.hipsAt, position: true);
        Track(Hips, p => p.hips);
        Track(Spine, p => p.spine);
        Track(Neck, p => p.neck);
        Track(ArmL, p => p.armL);
        Track(ElbowL, p => p.elbowL);
        Track(ArmR, p => p.armR);
        Track(ElbowR, p => p.elbowR);
        Track(LegL, p => p.legL);
        Track(KneeL, p => p.kneeL);
        Track(LegR, p => p.legR);
        Track(KneeR, p => p.kneeR);
        return c;
    }

    /// <summary>Builds the body in the standing pose, which every clip departs from and returns to.</summary>
    public static void Stands(Transform root)
    {
        void Set(string path, Vector3 euler) { if (root.Find(path) is { } t) t.localEulerAngles = euler; }
        if (root.Find(Hips) is { } hips) hips.localPosition = Stand.hipsAt;
        Set(Hips, Stand.hips); Set(Spine, Stand.spine); Set(Neck, Stand.neck);
        Set(ArmL, Stand.armL); Set(ElbowL, Stand.elbowL); Set(ArmR, Stand.armR); Set(ElbowR, Stand.elbowR);
        Set(LegL, Stand.legL); Set(KneeL, Stand.kneeL); Set(LegR, Stand.legR); Set(KneeR, Stand.kneeR);
    }

    private static AnimationClip Hold(string name, Pose p) => Clip(name, 1f, true, (0f, p), (1f, p));

    /// <summary>A looping clip of the arms alone, for the upper-body layer.</summary>
    private static AnimationClip Arms(string name, float length, params (float t, Pose p)[] keys)
    {
        var c = new AnimationClip(name, length, loop: true);
        (float, Vector3)[] Keys(Func<Pose, Vector3> f) => keys.Select(k => (k.t, f(k.p))).ToArray();
        return c.Turn(ArmL, Keys(p => p.armL)).Turn(ElbowL, Keys(p => p.elbowL)).Turn(ArmR, Keys(p => p.armR)).Turn(ElbowR, Keys(p => p.elbowR));
    }

    private static AnimationClip Run()
    {
        const float len = 0.62f;
        var a = Stand with { hipsAt = V(0, 0.92f), spine = V(12), legL = V(-38), kneeL = V(20), legR = V(30), kneeR = V(70), armL = V(20, 20), elbowL = V(-70), armR = V(-20), elbowR = V(-60) };
        var b = a with { legL = a.legR, kneeL = a.kneeR, legR = a.legL, kneeR = a.kneeL, armL = V(-50, 20), hipsAt = V(0, 0.92f) };
        var mid = a with { hipsAt = V(0, 0.97f), legL = V(0), kneeL = V(40), legR = V(0), kneeR = V(40) };
        return Clip("SuspectRun", len, true, (0f, a), (len * 0.25f, mid), (len * 0.5f, b), (len * 0.75f, mid), (len, a))
            .Event(0.02f, nameof(AI.AI.AIPlayFootStepSound)).Event(len * 0.5f + 0.02f, nameof(AI.AI.AIPlayFootStepSound));
    }

    /// <summary>The controller of a suspect using cover of one kind: <paramref name="low"/> crouches behind it.</summary>
    public static AnimatorController Controller(bool low)
    {
        var hidden = low ? CrouchGunUp : PressedFlat;
        // Standing still is the built pose, so it plays nothing; held poses keep their nodes still, and a node the
        // animation leaves alone moves no hit box.
        var locomotion = Run();
        var still = new AnimationClip("SuspectStill", 1f, loop: true);
        var takeCover = Clip("SuspectTakeCover", 0.4f, false, (0f, Stand), (0.4f, hidden)).Event(0.4f, nameof(AI.AI.IsInCoverTrueRPC));
        var inCover = Hold("SuspectInCover", hidden);
        var backToCover = Clip("SuspectBackToCover", 0.45f, false, (0f, Aiming), (0.45f, hidden))
            .Event(0f, nameof(AI.AI.RotateCharacterNegative)).Event(0.45f, nameof(AI.AI.IsInCoverTrueRPC));
        var leanOut = Clip("SuspectLeanOut", 0.45f, false, (0f, hidden), (0.45f, Aiming))
            .Event(0f, nameof(AI.AI.RotateCharacterPostive)).Event(0.05f, nameof(AI.AI.IsInCoverFalseRPC));
        var coverShoot = Clip("SuspectCoverShoot", 0.45f, false, (0f, hidden), (0.45f, Aiming))
            .Event(0f, nameof(AI.AI.RotateCharacterPostive)).Event(0.05f, nameof(AI.AI.IsInCoverFalseRPC)).Event(0.1f, nameof(HostileVoice.AIShout));
        var reloadFrom = low ? Crouch : Stand;
        AnimationClip Reload(string name, Pose body) => Clip(name, ReloadTime, false,
                (0f, body with { armR = V(-50), elbowR = V(-40) }),
                (0.5f, body with { armR = V(-50), elbowR = V(-40), armL = V(-10, 10), elbowL = V(-20) }),
                (1.2f, body with { armR = V(-50), elbowR = V(-40), armL = V(-55, 35), elbowL = V(-50) }),
                (1.7f, body with { armR = V(-55), elbowR = V(-50), armL = V(-60, 30), elbowL = V(-70) }),
                (ReloadTime, body))
            .Event(0.35f, nameof(HostileVoice.AIReloadSound)).Event(1.25f, nameof(HostileVoice.AIReloadSound))
            .Event(ReloadTime, nameof(AI.AI.ReloadCompletedTrue));
        var reload = Reload("SuspectReload", Stand);
        var coverReload = Reload("SuspectCoverReload", reloadFrom);
        var surrender = Clip("SuspectSurrender", SurrenderSettles, false, (0f, Stand), (0.5f, Stand with { armR = V(-168, 0, -12), elbowR = V(-38), armL = V(-168, 0, 12), elbowL = V(-38) }), (SurrenderSettles, HandsUp))
            .Event(0.05f, nameof(HostileVoice.AIShout)).Event(SurrenderSettles, nameof(AI.AI.CanInteractTrueRPC));
        var arrested = Clip("SuspectArrested", 1f, false, (0f, HandsUp), (1f, Cuffed));
        var dazed = Clip("SuspectDazed", DazeTime, false,
                (0f, Stand), (0.3f, Dazed), (1.5f, Dazed with { hips = V(0, 0, 6) }), (3f, Dazed with { hips = V(0, 0, -6) }),
                (4.5f, Dazed with { hips = V(0, 0, 5) }), (DazeTime, Dazed))
            .Event(DazeTime, nameof(AI.AI.FlashAnimFalse));
        var turn = Clip("SuspectTurn", 0.45f, false, (0f, Stand), (0.45f, Stand)).Event(0f, nameof(AI.AI.RotateCharacter180));
        var death = Clip("SuspectDeath", 0.8f, false, (0f, Stand), (0.25f, Stand with { hipsAt = V(0, 0.7f, -0.2f), hips = V(-25), armR = V(-120), armL = V(-120) }), (0.8f, Fallen));

        // the upper body aims and fires over whatever the legs do
        var fire = Arms("SuspectFire", ShotInterval, (0f, Aiming), (0.05f, Aiming with { armR = V(-96), elbowR = V(-6) }), (0.14f, Aiming), (ShotInterval, Aiming))
            .Event(0.02f, nameof(AI.AI.Shoot));

        var moveBlend = new[]
        {
            (Vector2.Zero, still), (new Vector2(3.5f, 0f), locomotion), (new Vector2(-3.5f, 0f), locomotion),
            (new Vector2(0f, 3.5f), locomotion), (new Vector2(0f, -3.5f), locomotion),
        };

        var b = new AnimatorControllerBuilder(low ? "SuspectCoverLow" : "SuspectCoverHigh")
            .Floats(AiParams.HInput, AiParams.VInput)
            .Bools(AiParams.Bools)
            .Layer("Base")
            .State("Idle")
            .Blend2D("Locomotion", AiParams.HInput, AiParams.VInput, moveBlend)
            .State("TakeCover", takeCover)
            .State("Cover", inCover)
            .State("BackToCover", backToCover)
            .State("LeanOut", leanOut)
            .State("CoverShoot", coverShoot)
            .State("Reload", reload)
            .State("CoverReload", coverReload)
            .State("Surrender", surrender)
            .State("Arrested", arrested)
            .State("Dazed", dazed)
            .State("Turn", turn)
            .State("Dead", death)
            // what ends the fight comes first
            .FromAny("Dead", 0.15f).When(AiParams.Dead)
            .FromAny("Arrested", 0.3f).When(AiParams.Arrested).WhenNot(AiParams.Dead)
            .FromAny("Surrender", 0.25f).When(AiParams.Surrender).WhenNot(AiParams.Arrested).WhenNot(AiParams.Dead)
            .FromAny("Dazed", 0.15f).When(AiParams.Flashed).WhenNot(AiParams.Surrender).WhenNot(AiParams.Arrested).WhenNot(AiParams.Dead)
            .FromAny("Turn", 0.1f).When(AiParams.Turn).WhenNot(AiParams.Dead)
            .Transition("Dazed", "Idle", 0.3f).WhenNot(AiParams.Flashed)
            .Transition("Turn", "Idle", 0.1f).AfterExit(1f)
            // standing about and running
            .Transition("Idle", "Locomotion", 0.15f).When(AiParams.Sprint)
            .Transition("Idle", "Reload", 0.15f).When(AiParams.Reload)
            .Transition("Idle", "BackToCover", 0.1f).When(AiParams.Cover)
            .Transition("Locomotion", "TakeCover", 0.1f).When(AiParams.Cover)
            .Transition("Locomotion", "Reload", 0.15f).When(AiParams.Reload)
            .Transition("Locomotion", "Idle", 0.2f).WhenNot(AiParams.Sprint)
            // into cover, out of it and back
            .Transition("TakeCover", "Cover", 0.05f).AfterExit(1f)
            .Transition("BackToCover", "Cover", 0.05f).AfterExit(1f)
            .Transition("Cover", "LeanOut", 0.05f).When(AiParams.Aim)
            .Transition("Cover", "CoverReload", 0.15f).When(AiParams.Reload)
            .Transition("Cover", "CoverShoot", 0.05f).When(AiParams.Idle).WhenNot(AiParams.Cover)
            .Transition("LeanOut", "BackToCover", 0.05f).When(AiParams.Cover)
            .Transition("LeanOut", "Idle", 0.1f).When(AiParams.Idle)
            .Transition("CoverShoot", "BackToCover", 0.05f).When(AiParams.Cover)
            .Transition("CoverShoot", "Reload", 0.15f).When(AiParams.Reload)
            .Transition("CoverShoot", "Idle", 0.1f).AfterExit(1f).WhenNot(AiParams.Cover)
            .Transition("CoverReload", "Cover", 0.15f).When(AiParams.Cover)
            .Transition("CoverReload", "CoverShoot", 0.05f).When(AiParams.Idle).WhenNot(AiParams.Reload)
            .Transition("Reload", "BackToCover", 0.1f).When(AiParams.Cover)
            .Transition("Reload", "Idle", 0.15f).WhenNot(AiParams.Reload).WhenNot(AiParams.Cover)
            .Transition("Surrender", "Arrested", 0.3f).When(AiParams.Arrested)
            .Layer("UpperBody", 0f, NodeMask.Of(Spine))
            .State("Carry")
            .State("Fire", fire)
            .Transition("Carry", "Fire", 0.05f).When(AiParams.Shoot)
            .Transition("Fire", "Carry", 0.1f).WhenNot(AiParams.Shoot);
        return b.Build();
    }
}
