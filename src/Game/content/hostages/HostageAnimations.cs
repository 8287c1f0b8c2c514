using EntryTeam.Game.AI;

namespace EntryTeam.Game.Content;

/// <summary>
/// The hostage's body language: standing frozen with the hands half up, doubled over with the hands at the face when
/// dazed, kneeling with the hands high once it gives up (the surrender makes it restrainable when it has settled),
/// kneeling with the wrists behind the back once restrained, and fallen. Clips are pose tracks on the nodes the
/// hostage template names.
/// </summary>
public static class HostageAnimations
{
    // node paths below the hostage's root, where its animator sits
    public const string Model = "model";
    public const string Hips = Model + "/hips";
    public const string Spine = Hips + "/spine";
    public const string Neck = Spine + "/neck";
    public const string ArmL = Spine + "/arm.L", ElbowL = ArmL + "/elbow.L";
    public const string ArmR = Spine + "/arm.R", ElbowR = ArmR + "/elbow.R";
    public const string LegL = Hips + "/leg.L", KneeL = LegL + "/knee.L";
    public const string LegR = Hips + "/leg.R", KneeR = LegR + "/knee.R";

    public const float StandHips = 0.95f, KneelHips = 0.53f;
    /// <summary>Seconds from the surrender to the hostage kneeling still, hands up: then it can be restrained.</summary>
    public const float SurrenderSettles = 1.4f;

    /// <summary>The operations the clips call on the hostage's root.</summary>
    public static readonly string[] Events = [nameof(Hostage.CanInteractTrueRPC)];

    /// <summary>Where the hips stand and how each joint is turned (local Euler degrees); joints not named are straight.</summary>
    private sealed record BodyPose(Vector3 hipsAt, IReadOnlyDictionary<string, Vector3> joints)
    {
        public BodyPose With(params (string joint, Vector3 euler)[] changes)
        {
            var j = new Dictionary<string, Vector3>(joints);
            foreach (var (joint, euler) in changes) j[joint] = euler;
            return this with { joints = j };
        }

        public Vector3 Of(string joint) => joints.TryGetValue(joint, out var e) ? e : Vector3.Zero;
    }

    private static readonly string[] Joints = [Hips, Spine, Neck, ArmL, ElbowL, ArmR, ElbowR, LegL, KneeL, LegR, KneeR];

    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    private static readonly BodyPose Upright = new(V(0f, StandHips), new Dictionary<string, Vector3>());

    // hands half raised at the shoulders, palms out, knees soft: "don't shoot"
    private static readonly BodyPose Frozen = Upright.With(
        (ArmL, V(-30f, 0f, -22f)), (ElbowL, V(-118f)), (ArmR, V(-30f, 0f, 22f)), (ElbowR, V(-118f)),
        (Neck, V(8f)), (LegL, V(-8f)), (KneeL, V(14f)), (LegR, V(-6f)), (KneeR, V(12f))) with { hipsAt = V(0f, 0.93f) };
    private static readonly BodyPose Flinch = Frozen.With((Spine, V(7f)), (Neck, V(14f)), (ArmL, V(-36f, 0f, -16f)), (ArmR, V(-34f, 0f, 16f)));

    private static readonly BodyPose Kneeling = Upright.With((LegL, V(0f)), (KneeL, V(90f)), (LegR, V(0f)), (KneeR, V(90f))) with { hipsAt = V(0f, KneelHips) };
    private static readonly BodyPose HandsHigh = Kneeling.With(
        (ArmL, V(-166f, 0f, 14f)), (ElbowL, V(-30f)), (ArmR, V(-166f, 0f, -14f)), (ElbowR, V(-30f)), (Neck, V(-6f)));
    // wrists together at the small of the back, head down
    private static readonly BodyPose WristsBehind = Kneeling.With(
        (ArmL, V(38f, 0f, 14f)), (ElbowL, V(-20f, 0f, 70f)), (ArmR, V(38f, 0f, -14f)), (ElbowR, V(-20f, 0f, -70f)),
        (Spine, V(14f)), (Neck, V(22f)));

    // doubled over, hands pressed to the eyes, knees buckling
    private static readonly BodyPose Dazed = Upright.With(
        (Spine, V(32f)), (Neck, V(18f)), (ArmL, V(-122f, 0f, -10f)), (ElbowL, V(-128f)), (ArmR, V(-122f, 0f, 10f)), (ElbowR, V(-128f)),
        (LegL, V(-16f)), (KneeL, V(30f)), (LegR, V(-10f)), (KneeR, V(20f))) with { hipsAt = V(0f, 0.88f) };
    private static readonly BodyPose Reeling = Dazed.With((Spine, V(38f, 10f)), (Neck, V(24f, 8f)), (LegL, V(-10f)), (KneeL, V(20f)), (LegR, V(-18f)), (KneeR, V(32f)));

    private static readonly BodyPose Fallen = Upright.With(
        (Hips, V(-86f)), (Neck, V(-12f)), (ArmL, V(-150f, 0f, -40f)), (ElbowL, V(-20f)), (ArmR, V(-140f, 0f, 35f)), (ElbowR, V(-30f)),
        (LegL, V(-10f, 0f, -6f)), (KneeL, V(16f)), (LegR, V(-24f)), (KneeR, V(44f))) with { hipsAt = V(0f, 0.16f, -0.55f) };

    private static AnimationClip Clip(string name, float length, bool loop, params (float t, BodyPose pose)[] keys)
    {
        var c = new AnimationClip(name, length, loop);
        c.Move(Hips, keys.Select(k => (k.t, k.pose.hipsAt)).ToArray());
        foreach (var joint in Joints) c.Turn(joint, keys.Select(k => (k.t, k.pose.Of(joint))).ToArray());
        return c;
    }

    public static AnimatorController Controller()
    {
        var idle = Clip("HostageIdle", 1.6f, true, (0f, Frozen), (0.8f, Flinch), (1.6f, Frozen));
        var dazed = Clip("HostageDazed", 1.2f, true, (0f, Dazed), (0.6f, Reeling), (1.2f, Dazed));
        var surrender = Clip("HostageSurrender", SurrenderSettles, false, (0f, Frozen), (0.7f, Kneeling.With((ArmL, V(-120f, 0f, 14f)), (ArmR, V(-120f, 0f, -14f)))), (SurrenderSettles, HandsHigh))
            .Event(SurrenderSettles, nameof(Hostage.CanInteractTrueRPC));
        var arrested = Clip("HostageArrested", 1f, false, (0f, HandsHigh), (0.45f, Kneeling), (1f, WristsBehind));
        var dead = Clip("HostageDead", 0.7f, false, (0f, Upright), (0.7f, Fallen));

        return new AnimatorControllerBuilder("Hostage")
            .Bool(HostageParams.Idle, true)
            .Bools(HostageParams.Flashed, HostageParams.Surrender, HostageParams.Arrested, HostageParams.Dead)
            .State("Idle", idle)
            .State("Dazed", dazed)
            .State("Surrender", surrender)
            .State("Arrested", arrested)
            .State("Dead", dead)
            .FromAny("Dead", 0.2f).When(HostageParams.Dead)
            .FromAny("Arrested", 0.25f).When(HostageParams.Arrested).WhenNot(HostageParams.Dead)
            .FromAny("Surrender", 0.25f).When(HostageParams.Surrender).WhenNot(HostageParams.Arrested).WhenNot(HostageParams.Dead)
            .FromAny("Dazed", 0.15f).When(HostageParams.Flashed).WhenNot(HostageParams.Surrender).WhenNot(HostageParams.Arrested).WhenNot(HostageParams.Dead)
            .Transition("Dazed", "Idle", 0.3f).When(HostageParams.Idle).WhenNot(HostageParams.Flashed)
            .Build();
    }
}
