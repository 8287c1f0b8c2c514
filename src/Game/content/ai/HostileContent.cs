using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Effects;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Weapons;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Content;

using AI = EntryTeam.Game.AI.AI;

/// <summary>
/// The suspect templates, one per kind in <see cref="HostileCatalogue"/>: a humanoid in street clothes with a gun
/// in its right hand, hit boxes by body region, a network view whose owner (the master client) places it for the
/// others, a navigation agent, a field-of-view sensor at eye height, voice, feet and gun sounds, the three
/// interactables the fight opens, and the animations of its two kinds of cover.
/// </summary>
public static class HostileContent
{
    /// <summary>Node names the animations, the hit boxes and the tests find.</summary>
    public static class Nodes
    {
        public const string Model = "model";
        public const string Sensor = "sensor";
        public const string Weapon = "weapon";
        public const string BulletPoint = "bulletPoint";
        public const string MuzzleFlash = "muzzleFlash";
        public const string Report = ReportContent.NodeName;
        public const string Head = "head";
        public const string Torso = "torso";
    }

    /// <summary>The template a map's suspect line places unless it names another.</summary>
    public const string DefaultTemplate = "Suspect";

    public const float EyeHeight = 1.6f;
    public const float Radius = 0.3f;

    /// <summary>The kinds' templates, placed by the maps' suspect lines (their settings land on <see cref="AI"/>), with the sounds and animations they share.</summary>
    public static void Register(World w)
    {
        w.SetService(new HostileSounds());
        w.SetService(new CoverAnimations(() => HostileAnimations.Controller(low: true), () => HostileAnimations.Controller(low: false)));
        var t = MapTemplates.Of(w);
        foreach (var def in HostileCatalogue.All) t.Register<HostilePlacement, AI>(def.name, () => Build(w, def));
    }

    public static GameObject Build(World w, HostileInfo def)
    {
        var sounds = w.RequireService<HostileSounds>();
        var root = CharacterRoot.Build(def.name, GameLayers.IgnoreRaycast, Radius, out var view);
        root.tag = AiTags.Enemy;

        // the agent moves first each frame, the suspect decides, and on the other clients the master's pose has the last word
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = Radius;
        agent.height = 1.8f;
        agent.speed = def.runSpeed;
        agent.acceleration = 12f;
        agent.angularSpeed = 540f;
        agent.stoppingDistance = 0.05f;
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = w.RequireService<CoverAnimations>().high;
        var ai = root.AddComponent<AI>();
        ai.netView = view;
        ai.anim = anim;
        ai.agent = agent;
        root.AddComponent<NetTransformView>();

        var look = new SuspectLook(def);
        var hand = BuildBody(root, ai, look);
        HostileAnimations.Stands(root.transform);
        BuildGun(root, hand, ai, def, sounds);
        BuildSenses(root, ai, def);
        BuildSounds(root, ai, sounds);

        // the arrest and the report, on volumes of the hit boxes' layer that the probe finds and shouts do not reach
        var arrest = RestraintContent.Build<HostileInteraction>(root, GameLayers.Enemy, HostileInteraction.Prompt);
        arrest.ai = ai;
        arrest.netView = view;
        ai.hostileInteraction = arrest;
        ai.report = ReportContent.Build(root, hostage: false, view, GameLayers.Enemy);
        var calls = root.AddComponent<SubjectCalls>();
        (calls.report, calls.hostileInteraction) = (ai.report, arrest);

        root.AddComponent<HostileFit>();
        Tune(ai, def);
        return root;
    }

    /// <summary>The kind's fight values on a suspect; a map's own values come after.</summary>
    public static void Tune(AI ai, HostileInfo def)
    {
        ai.health = def.health;
        ai.noOfBullets = def.noOfBullets;
        ai.spreadX = def.spreadX;
        ai.spreadY = def.spreadY;
        ai.minDamage = def.minDamage;
        ai.maxDamage = def.maxDamage;
        ai.weaponRangeMin = def.weaponRangeMin;
        ai.weaponRangeMax = def.weaponRangeMax;
        ai.distanceCurve = AnimationCurve.Linear(0f, 0f, 1f, def.fallOff);
        ai.TimeAfterLeaveCover = def.TimeAfterLeaveCover;
        ai.TimeAfterLeaveAim = def.TimeAfterLeaveAim;
        ai.TimeAfterLeaveShoot = def.TimeAfterLeaveShoot;
        ai.gunVolume = def.gunVolume;
        ai.swatLayer = 1 << GameLayers.Player;
        ai.obstructionMask = Obstruction;
        ai.shootableMask = Obstruction | 1 << GameLayers.Player;
    }

    /// <summary>What blocks a suspect's sight and shots: the building and its doors.</summary>
    public const int Obstruction = 1 << GameLayers.Default | 1 << GameLayers.Door;

    // ---- body ----

    private readonly struct SuspectLook(HostileInfo def)
    {
        public readonly Material jacket = new(def.jacket, "suspect jacket");
        public readonly Material trousers = new(def.trousers, "suspect trousers");
        public readonly Material skin = new(def.skin, "suspect skin");
        public readonly Material headwear = new(def.headwear, def.balaclava ? "balaclava" : "cap");
        public readonly Material shoes = new(def.shoes, "trainers");
        public readonly bool balaclava = def.balaclava;
    }

    private static GameObject BuildBody(GameObject root, AI ai, SuspectLook look)
    {
        var model = root.CreateChild(Nodes.Model);
        var hips = model.CreateChild("hips", new Vector3(0f, HostileAnimations.StandHips, 0f));
        Part(hips, "pelvis", new Vector3(0.34f, 0.2f, 0.22f), Vector3.Zero, look.trousers, AiTags.MediumDamage, ai);
        Leg(hips, "L", -0.1f, look, ai);
        Leg(hips, "R", 0.1f, look, ai);

        var spine = hips.CreateChild("spine", new Vector3(0f, 0.1f, 0f));
        var torso = Part(spine, Nodes.Torso, new Vector3(0.42f, 0.52f, 0.25f), new Vector3(0f, 0.27f, 0f), look.jacket, AiTags.MediumDamage, ai);
        // the restraints at the small of the back, hidden until the arrest
        ai.cuffs = spine.CreateChild("cuffs", new Vector3(0f, 0f, -0.2f));
        ai.cuffs.Add(new MeshRenderer(Mesh.Box(0.16f, 0.05f, 0.05f), new Material(Color.FromBytes(0xB0, 0xB4, 0xBA), "cuffs")));
        ai.cuffs.SetActive(false);
        // a hood on the back and a front pocket: a shape the uniformed officers do not have
        Look(torso, "hood", new Vector3(0.3f, 0.14f, 0.1f), new Vector3(0f, 0.22f, -0.15f), look.jacket);
        Look(torso, "pocket", new Vector3(0.26f, 0.1f, 0.02f), new Vector3(0f, -0.12f, 0.13f), look.headwear);

        var neck = spine.CreateChild("neck", new Vector3(0f, 0.55f, 0f));
        var head = Part(neck, Nodes.Head, new Vector3(0.21f, 0.25f, 0.23f), new Vector3(0f, 0.13f, 0f), look.balaclava ? look.headwear : look.skin, AiTags.HeavyDamage, ai);
        if (look.balaclava)
            Look(head, "eyes", new Vector3(0.15f, 0.045f, 0.01f), new Vector3(0f, 0.03f, 0.117f), look.skin);
        else
        {
            Look(head, "cap", new Vector3(0.23f, 0.08f, 0.25f), new Vector3(0f, 0.12f, 0f), look.headwear);
            Look(head, "peak", new Vector3(0.2f, 0.02f, 0.1f), new Vector3(0f, 0.09f, 0.16f), look.headwear);
        }

        Arm(spine, "L", -0.27f, look, ai);
        var elbowR = Arm(spine, "R", 0.27f, look, ai);
        return elbowR.CreateChild("hand.R", new Vector3(0f, -0.27f, 0f));
    }

    // Seven hit boxes, as an officer has: pelvis, torso, head, and one box along each whole limb (a box per bone
    // would move ten colliders a frame for every suspect the animation moves).
    private static void Leg(GameObject hips, string side, float x, SuspectLook look, AI ai)
    {
        var leg = hips.CreateChild("leg." + side, new Vector3(x, -0.05f, 0f));
        Look(leg, "thigh." + side, new Vector3(0.15f, 0.46f, 0.17f), new Vector3(0f, -0.22f, 0f), look.trousers);
        HitBox(leg, "legBox." + side, new Vector3(0.16f, 0.9f, 0.18f), new Vector3(0f, -0.45f, 0f), AiTags.LightDamage, ai);
        var knee = leg.CreateChild("knee." + side, new Vector3(0f, -0.45f, 0f));
        Look(knee, "shin." + side, new Vector3(0.13f, 0.42f, 0.15f), new Vector3(0f, -0.2f, 0f), look.trousers);
        Look(knee, "shoe." + side, new Vector3(0.14f, 0.09f, 0.27f), new Vector3(0f, -0.41f, 0.05f), look.shoes);
    }

    private static GameObject Arm(GameObject spine, string side, float x, SuspectLook look, AI ai)
    {
        var arm = spine.CreateChild("arm." + side, new Vector3(x, 0.48f, 0f));
        Look(arm, "upperArm." + side, new Vector3(0.11f, 0.3f, 0.11f), new Vector3(0f, -0.14f, 0f), look.jacket);
        HitBox(arm, "armBox." + side, new Vector3(0.12f, 0.56f, 0.12f), new Vector3(0f, -0.28f, 0f), AiTags.LightDamage, ai);
        var elbow = arm.CreateChild("elbow." + side, new Vector3(0f, -0.28f, 0f));
        Look(elbow, "forearm." + side, new Vector3(0.1f, 0.26f, 0.1f), new Vector3(0f, -0.13f, 0f), look.jacket);
        Look(elbow, "hand" + side, new Vector3(0.08f, 0.09f, 0.09f), new Vector3(0f, -0.28f, 0f), look.skin);
        return elbow;
    }

    /// <summary>A body part that is also a hit box of its region.</summary>
    private static GameObject Part(GameObject node, string name, Vector3 size, Vector3 at, Material look, string region, AI ai)
    {
        var part = HitBox(node, name, size, at, region, ai);
        part.Add(new MeshRenderer(Mesh.Box(size), look));
        return part;
    }

    /// <summary>A hit box of a body region, marked as the suspect's, for the firing code.</summary>
    private static GameObject HitBox(GameObject node, string name, Vector3 size, Vector3 at, string region, AI ai)
    {
        var part = node.CreateChild(name, at);
        part.tag = region;
        part.layer = GameLayers.Enemy;
        part.AddComponent<BoxCollider>().size = size;
        var marker = part.AddComponent<BodyCollider>();
        marker.hostile = true;
        marker.hostage = false;
        marker.ai = ai;
        return part;
    }

    private static void Look(GameObject node, string name, Vector3 size, Vector3 at, Material look) =>
        node.CreateChild(name, at).Add(new MeshRenderer(Mesh.Box(size), look));

    // ---- gun ----

    private static void BuildGun(GameObject root, GameObject hand, AI ai, HostileInfo def, HostileSounds sounds)
    {
        // in the aiming pose the right arm points straight ahead: the gun is turned back so it does too
        var gun = hand.CreateChild(Nodes.Weapon, new Vector3(0f, -0.05f, 0f), Quat.Euler(90f, 0f, 0f));
        gun.layer = GameLayers.Interactable;
        var metal = new Material(Color.FromBytes(0x22, 0x23, 0x25), "suspect gun");
        var grip = new Material(Color.FromBytes(0x3A, 0x30, 0x28), "suspect grip");
        float muzzle;
        if (def.rifle)
        {
            Look(gun, "receiver", new Vector3(0.05f, 0.08f, 0.34f), new Vector3(0f, 0.04f, 0.08f), metal);
            Look(gun, "barrel", new Vector3(0.025f, 0.025f, 0.3f), new Vector3(0f, 0.06f, 0.4f), metal);
            Look(gun, "stock", new Vector3(0.045f, 0.1f, 0.24f), new Vector3(0f, 0.01f, -0.2f), grip);
            Look(gun, "magazine", new Vector3(0.035f, 0.14f, 0.06f), new Vector3(0f, -0.05f, 0.12f), metal);
            Look(gun, "grip", new Vector3(0.035f, 0.1f, 0.04f), new Vector3(0f, -0.04f, 0f), grip);
            muzzle = 0.56f;
        }
        else
        {
            Look(gun, "slide", new Vector3(0.035f, 0.045f, 0.2f), new Vector3(0f, 0.04f, 0.06f), metal);
            Look(gun, "grip", new Vector3(0.032f, 0.1f, 0.045f), new Vector3(0f, -0.02f, 0f), grip);
            muzzle = 0.17f;
        }
        var box = gun.AddComponent<BoxCollider>();
        box.size = def.rifle ? new Vector3(0.07f, 0.16f, 0.9f) : new Vector3(0.05f, 0.14f, 0.22f);
        box.center = def.rifle ? new Vector3(0f, 0.02f, 0.1f) : new Vector3(0f, 0.02f, 0.05f);
        var rb = gun.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = def.rifle ? 3.5f : 1f;
        var pick = gun.AddComponent<PickUpGun>();
        pick.pv = gun.AddComponent<NetView>();
        // it can be secured once its owner gives up or dies
        pick.canInteract = false;
        ai.weapon = gun;
        ai.pickUpGun = pick;

        var point = gun.CreateChild(Nodes.BulletPoint, new Vector3(0f, 0.05f, muzzle));
        ai.bulletPoint = point.transform;
        var flash = point.CreateChild(Nodes.MuzzleFlash, new Vector3(0f, 0f, 0.05f));
        var fire = new Material(Color.FromBytes(0xFF, 0xC8, 0x60), "muzzle flash") { emission = Color.FromBytes(0xFF, 0xB0, 0x40), unlit = true };
        flash.Add(new MeshRenderer(Mesh.Box(0.07f, 0.07f, 0.12f), fire));
        flash.SetActive(false);
        ai.muzzleFlash = flash;
        // bullet holes lie flat on what they hit; no extra turn
        ai.woodDecal = null;

        ai.gunAudioSource = gun.AddComponent<AudioSource>();
        ai.gunAudioSource.playOnAwake = false;
        ai.gunAudioSource.spatialBlend = 1f;
        ai.gunAudioSource.maxDistance = 80f;
        ai.gunAudioClip = sounds.Shot(def.shotPower);
    }

    // ---- senses ----

    private static void BuildSenses(GameObject root, AI ai, HostileInfo def)
    {
        var eyes = root.CreateChild(Nodes.Sensor, new Vector3(0f, EyeHeight, 0.12f));
        var sensor = eyes.AddComponent<FOVSensor>();
        sensor.sensorRange = def.sightRange;
        sensor.horizontalAngle = def.sightWidth;
        sensor.verticalAngle = def.sightHeight;
        sensor.detectsOnLayers = 1 << GameLayers.Player;
        sensor.detectsOnTags.Add(AiTags.Player);
        sensor.requiresLineOfSight = true;
        sensor.blocksLineOfSight = Obstruction;
        // the suspect tells it when to look (AiSenses), each on its own beat
        sensor.pulseMode = SensorPulseMode.Manual;
        ai.sensor = sensor;
    }

    // ---- sounds ----

    private static void BuildSounds(GameObject root, AI ai, HostileSounds sounds)
    {
        ai.audioSource = Source(root.CreateChild("voice", new Vector3(0f, EyeHeight, 0f)), 40f);
        ai.footStepAudioSource = Source(root.CreateChild("feet"), 25f);
        ai.deadClips = sounds.deathCries;
        ai.footStepClips = sounds.footSteps;
        var voice = root.AddComponent<HostileVoice>();
        voice.voiceSource = ai.audioSource;
        voice.shoutClips = sounds.shouts;
        voice.gunSource = ai.gunAudioSource;
        voice.reloadClips = sounds.reload;
    }

    private static AudioSource Source(GameObject at, float reach)
    {
        var s = at.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.maxDistance = reach;
        return s;
    }
}
