using EntryTeam.Net;
using EntryTeam.Game.Players;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// The player character template: capsule mover, view and weapon chains, first-person arms and
/// legs, third-person body with hit boxes and gear, noise volumes, sounds, network observation and
/// the screen interface.
/// </summary>
public static class PlayerContent
{
    public const string TemplateName = "Player";

    /// <summary>
    /// Registers the player template carrying the catalogue's weapons, or <paramref name="weapons"/>. The templates of the
    /// weapons themselves come from their own content module (<see cref="WeaponContent"/>), which the player's requires.
    /// </summary>
    public static void Register(World w, IReadOnlyList<WeaponDef>? weapons = null)
    {
        var carried = weapons ?? WeaponCatalogue.All;
        w.Templates.Register(TemplateName, () => Build(w, carried));
    }

    private static readonly Color Uniform = Color.FromBytes(58, 68, 82);
    private static readonly Color Skin = Color.FromBytes(196, 160, 130);
    private static readonly Color Gear = Color.FromBytes(40, 43, 48);
    private static readonly Color Khaki = Color.FromBytes(120, 112, 86);

    private static MeshRenderer Box(GameObject parent, string name, Vector3 size, Vector3 pos, Color c) =>
        WeaponModels.Part(parent, name, Mesh.Box(size), pos, c);

    public static GameObject Build(World w, IReadOnlyList<WeaponDef> weapons)
    {
        const int playerLayer = GameLayers.Player, hitboxLayer = GameLayers.PlayerHitbox, fpLayer = GameLayers.FirstPerson;
        var loadout = StartUpInventory.Of(w);

        var root = new GameObject(TemplateName) { tag = "Player", layer = playerLayer };
        var net = root.AddComponent<NetView>();
        root.AddComponent<NetTransformView>();
        var cc = root.AddComponent<CharacterController>();
        cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0f, 0.8f, 0f);
        // desktop devices first: their presses land before the player's frame, like a button's
        var desktop = root.AddComponent<DesktopControls>();
        var p = root.AddComponent<Player>();
        desktop.player = p;
        p.desktop = desktop;
        p.netView = net;
        p.startUpInventory = loadout;
        p.characterController = cc;
        root.AddComponent<PlayerNetSync>().player = p;
        p.playerTpsAnim = root.AddComponent<Animator>();
        p.rifleAnimatorController = PlayerAnimations.TpsRifle();
        // Attached here too (Start sets the same one), so its events are checked when the template is built.
        p.playerTpsAnim.runtimeAnimatorController = p.rifleAnimatorController;

        var tpsHand = BuildBody(p, root, hitboxLayer);
        BuildLegs(p, root);
        BuildView(p, root, fpLayer, loadout, tpsHand, weapons);
        PlayerCuffs.Build(p, root);
        BuildSound(p, root);
        var hud = PlayerHudBuilder.Build(p, desktop, root.transform);
        BuildInteraction(root, p, net, hud);
        return root;
    }

    // ---- interaction probe ----

    /// <summary>What the probe's ray stops at: the level, door leaves, the action volumes, and bodies (a suspect under the crosshair is nothing to use: the action shouts).</summary>
    public static int InteractionMask =>
        (1 << GameLayers.Default) | (1 << GameLayers.Door) | (1 << GameLayers.Interactable) | (1 << GameLayers.Enemy) | (1 << GameLayers.Hostage);

    private static void BuildInteraction(GameObject root, Player p, NetView net, PlayerHud hud)
    {
        var probe = root.AddComponent<HandleInteraction>();
        p.handleInteraction = probe;
        probe.player = p;
        probe.netView = net;
        probe.mask = InteractionMask;
        // far enough to reach the foot of a door from where a standing player reaches its handle
        probe.interactionDistance = 2.5f;
        probe.interactionText = hud.interactionText;
        probe.text = hud.interactionPromptText;
        probe.indicator = hud.indicator;
    }

    // ---- third-person body ----

    // The rifle hold of the third-person arms: the upper arms hang forward, the elbows bend the forearms
    // level, so the hands meet the gun in front of the chest. The upper-body clips turn the upper arms from here.
    public static readonly Vector3 HoldR = new(-15f, -20f, 0f), HoldL = new(-70f, 35f, 0f);
    public static readonly Vector3 ElbowR = new(-80f, 0f, 0f), ElbowL = new(-5f, 0f, 0f);
    private const float UpperArm = 0.28f, Forearm = 0.26f, Thigh = 0.45f, Shin = 0.45f;

    private static GameObject BuildBody(Player p, GameObject root, int hitboxLayer)
    {
        // the capsule keeps the root 0.12 above the floor (its bottom at -0.1 plus the controller's gap): the boots go there
        var body = root.CreateChild("TpsBody", new Vector3(0f, -0.17f, 0f));
        var hips = body.CreateChild("Hips", new Vector3(0f, 0.95f, 0f));
        var spine = hips.CreateChild("Spine", new Vector3(0f, 0.1f, 0f));
        var chest = spine.CreateChild("Chest", new Vector3(0f, 0.25f, 0f));
        var neck = chest.CreateChild("Neck", new Vector3(0f, 0.28f, 0f));
        var armL = chest.CreateChild("ArmL", new Vector3(-0.24f, 0.18f, 0f));
        var armR = chest.CreateChild("ArmR", new Vector3(0.24f, 0.18f, 0f));
        var legL = hips.CreateChild("LegL", new Vector3(-0.1f, 0f, 0f));
        var legR = hips.CreateChild("LegR", new Vector3(0.1f, 0f, 0f));
        p.spine = spine.transform;
        p.leftRot = new Vector3(0f, 0f, 18f);
        p.rightRot = new Vector3(0f, 0f, -18f);

        var meshes = new List<MeshRenderer>
        {
            Box(hips, "Pelvis", new Vector3(0.34f, 0.2f, 0.22f), Vector3.Zero, Uniform),
            Box(chest, "Torso", new Vector3(0.42f, 0.5f, 0.24f), Vector3.Zero, Uniform),
            Box(neck, "Head", new Vector3(0.2f, 0.24f, 0.22f), new Vector3(0f, 0.1f, 0f), Skin),
            Box(neck, "Helmet", new Vector3(0.24f, 0.1f, 0.26f), new Vector3(0f, 0.25f, 0f), Gear),
            Box(neck, "Visor", new Vector3(0.2f, 0.03f, 0.03f), new Vector3(0f, 0.2f, 0.12f), Gear),
        };

        // arms: shoulder, elbow (bent once, never animated), glove; the weapon rides the right hand
        var elbowR = Arm(armR, "R", ElbowR, meshes);
        var elbowL = Arm(armL, "L", ElbowL, meshes);
        // legs: hip swing from the stride clips, then the crouch bend at hip and knee (see TpsStance)
        var (bendL, kneeL) = Leg(legL, "L", meshes);
        var (bendR, kneeR) = Leg(legR, "R", meshes);
        var stance = root.AddComponent<TpsStance>();
        stance.player = p;
        stance.body = body.transform;
        stance.hipBends = [bendL, bendR];
        stance.knees = [kneeL, kneeR];

        // gear looks, chosen by the loadout at set-up
        var gear = BuildGear(chest, neck);
        p.lightvestObject = gear.lightVest;
        p.heavyVestObject = gear.heavyVest;
        p.combatJacket = gear.combatJacket;
        p.fatigueJacket = gear.fatigueJacket;
        p.nvgObject = gear.nvg;
        p.gasMaskObject = gear.gasMask;
        p.antiFlashObject = gear.antiFlash;
        foreach (var g in gear.All) meshes.Add(g.GetComponent<MeshRenderer>()!);
        p.playerTpsMeshesToDisable = meshes.ToArray();

        // hit boxes: limbs half damage, torso full, head ten times; suspects aim at the check points
        var points = new List<Transform?> { neck.transform, chest.transform, hips.transform };
        HitBox(neck, "HeadHitBox", "hDamage", new Vector3(0.22f, 0.3f, 0.24f), new Vector3(0f, 0.12f, 0f), hitboxLayer, points);
        HitBox(chest, "TorsoHitBox", "mDamage", new Vector3(0.44f, 0.52f, 0.28f), Vector3.Zero, hitboxLayer, points);
        HitBox(hips, "PelvisHitBox", "mDamage", new Vector3(0.36f, 0.22f, 0.24f), Vector3.Zero, hitboxLayer, points);
        // each limb's boxes ride the nodes its two halves hang from, so a bent elbow or a folded knee takes its box along
        var upperArm = new Vector3(0.12f, UpperArm + 0.04f, 0.12f);
        var forearm = new Vector3(0.11f, Forearm + 0.06f, 0.11f);
        HitBox(armL, "UpperArmLHitBox", "lDamage", upperArm, new Vector3(0f, -UpperArm * 0.5f, 0f), hitboxLayer, points);
        HitBox(armR, "UpperArmRHitBox", "lDamage", upperArm, new Vector3(0f, -UpperArm * 0.5f, 0f), hitboxLayer, points);
        HitBox(elbowL, "ForearmLHitBox", "lDamage", forearm, new Vector3(0f, -Forearm * 0.5f, 0f), hitboxLayer, points);
        HitBox(elbowR, "ForearmRHitBox", "lDamage", forearm, new Vector3(0f, -Forearm * 0.5f, 0f), hitboxLayer, points);
        var thigh = new Vector3(0.16f, Thigh + 0.04f, 0.18f);
        var shin = new Vector3(0.16f, Shin + 0.05f, 0.2f);
        HitBox(bendL.gameObject, "ThighLHitBox", "lDamage", thigh, new Vector3(0f, -Thigh * 0.5f, 0f), hitboxLayer, points);
        HitBox(bendR.gameObject, "ThighRHitBox", "lDamage", thigh, new Vector3(0f, -Thigh * 0.5f, 0f), hitboxLayer, points);
        HitBox(kneeL.gameObject, "ShinLHitBox", "lDamage", shin, new Vector3(0f, -Shin * 0.5f, 0.02f), hitboxLayer, points);
        HitBox(kneeR.gameObject, "ShinRHitBox", "lDamage", shin, new Vector3(0f, -Shin * 0.5f, 0.02f), hitboxLayer, points);
        // the capsule is a body collider too, for senses that look for the player layer
        root.AddComponent<CheckPoints>().points = points.ToArray();
        // what a suspect's eyes look for: head, chest and hips, not the feet the root stands on
        root.AddComponent<LOSTargets>().targets = points.Where(t => t != null).Select(t => t!).ToList();

        // the loose head the camera rides after death
        var head = neck.CreateChild("DeathHead", new Vector3(0f, 0.15f, 0f));
        head.layer = hitboxLayer;
        head.AddComponent<SphereCollider>().radius = 0.14f;
        var rb = head.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 4f;
        head.SetActive(false);
        p.head = rb;

        // the hand that carries the third-person weapon: level with the body in the hold pose, the grip in the glove
        var hand = elbowR.CreateChild("HandR", new Vector3(0f, -Forearm, 0f), Quaternion.Inverse(Quat.Euler(HoldR) * Quat.Euler(ElbowR)));
        return hand.CreateChild("TpsWeaponHolder", new Vector3(0f, 0.06f, -0.02f));
    }

    /// <summary>The vests, jackets and face gear a body wears, all shown; the loadout picks one of each.</summary>
    public sealed record GearLooks(GameObject lightVest, GameObject heavyVest, GameObject combatJacket, GameObject fatigueJacket,
        GameObject nvg, GameObject gasMask, GameObject antiFlash)
    {
        public GameObject[] All => [lightVest, heavyVest, combatJacket, fatigueJacket, nvg, gasMask, antiFlash];
    }

    /// <summary>Builds the gear on a body's chest and neck nodes (the player's, or the loadout screen's figure).</summary>
    public static GearLooks BuildGear(GameObject chest, GameObject neck) => new(
        Box(chest, "LightVest", new Vector3(0.44f, 0.34f, 0.27f), new Vector3(0f, 0.02f, 0f), Gear).gameObject,
        Box(chest, "HeavyVest", new Vector3(0.48f, 0.44f, 0.32f), new Vector3(0f, 0f, 0f), Color.FromBytes(24, 26, 28)).gameObject,
        Box(chest, "CombatJacket", new Vector3(0.43f, 0.5f, 0.25f), new Vector3(0f, -0.01f, 0f), Uniform).gameObject,
        Box(chest, "FatigueJacket", new Vector3(0.43f, 0.5f, 0.25f), new Vector3(0f, -0.01f, 0f), Khaki).gameObject,
        Box(neck, "Nvg", new Vector3(0.12f, 0.06f, 0.08f), new Vector3(0f, 0.24f, 0.14f), Color.FromBytes(20, 30, 20)).gameObject,
        Box(neck, "GasMask", new Vector3(0.18f, 0.14f, 0.08f), new Vector3(0f, 0.06f, 0.12f), Color.FromBytes(30, 30, 30)).gameObject,
        Box(neck, "AntiFlash", new Vector3(0.2f, 0.06f, 0.04f), new Vector3(0f, 0.14f, 0.12f), Color.FromBytes(15, 15, 15)).gameObject);

    private static GameObject Arm(GameObject shoulder, string side, Vector3 elbowBend, List<MeshRenderer> meshes)
    {
        meshes.Add(Box(shoulder, "UpperArm", new Vector3(0.1f, UpperArm + 0.04f, 0.1f), new Vector3(0f, -UpperArm * 0.5f, 0f), Uniform));
        var elbow = shoulder.CreateChild("Elbow" + side, new Vector3(0f, -UpperArm, 0f), Quat.Euler(elbowBend));
        meshes.Add(Box(elbow, "Forearm", new Vector3(0.09f, Forearm, 0.09f), new Vector3(0f, -Forearm * 0.5f, 0f), Uniform));
        meshes.Add(Box(elbow, "Glove", new Vector3(0.08f, 0.1f, 0.09f), new Vector3(0f, -Forearm, 0f), Gear));
        return elbow;
    }

    private static (Transform bend, Transform knee) Leg(GameObject hip, string side, List<MeshRenderer> meshes)
    {
        var bend = hip.CreateChild("HipBend" + side);
        meshes.Add(Box(bend, "Thigh", new Vector3(0.15f, Thigh + 0.04f, 0.17f), new Vector3(0f, -Thigh * 0.5f, 0f), Uniform));
        var knee = bend.CreateChild("Knee" + side, new Vector3(0f, -Thigh, 0f));
        meshes.Add(Box(knee, "Shin", new Vector3(0.14f, Shin, 0.16f), new Vector3(0f, -Shin * 0.5f, 0f), Uniform));
        meshes.Add(Box(knee, "Boot", new Vector3(0.15f, 0.1f, 0.27f), new Vector3(0f, -Shin + 0.05f, 0.04f), Gear));
        return (bend.transform, knee.transform);
    }

    private static void HitBox(GameObject node, string name, string tag, Vector3 size, Vector3 center, int layer, List<Transform?> points)
    {
        var go = node.CreateChild(name);
        go.tag = tag;
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        var marker = go.AddComponent<BodyCollider>();
        marker.swat = true;
        marker.hostile = false;
        go.AddComponent<CheckPoints>().points = points.ToArray();
    }

    // ---- first-person legs ----

    private static void BuildLegs(Player p, GameObject root)
    {
        var legs = root.CreateChild("FpLegs", new Vector3(0f, 0.78f, -0.12f)); // boots on the floor, 0.12 under the root
        var l = legs.CreateChild("LegL", new Vector3(-0.1f, 0f, 0f));
        var r = legs.CreateChild("LegR", new Vector3(0.1f, 0f, 0f));
        p.playerLegsRenderer = Box(l, "Leg", new Vector3(0.14f, 0.9f, 0.16f), new Vector3(0f, -0.45f, 0f), Uniform);
        Box(r, "Leg", new Vector3(0.14f, 0.9f, 0.16f), new Vector3(0f, -0.45f, 0f), Uniform);
        Box(l, "Boot", new Vector3(0.15f, 0.1f, 0.27f), new Vector3(0f, -0.85f, 0.04f), Gear);
        Box(r, "Boot", new Vector3(0.15f, 0.1f, 0.27f), new Vector3(0f, -0.85f, 0.04f), Gear);
        p.legsAnim = legs.AddComponent<Animator>();
        p.legsAnim.runtimeAnimatorController = PlayerAnimations.Legs();
        legs.AddComponent<PlayerEventRelay>().player = p;
        p.legs = legs;
    }

    // ---- view chain and weapons ----

    private static void BuildView(Player p, GameObject root, int fpLayer, StartUpInventory loadout, GameObject tpsHand, IReadOnlyList<WeaponDef> weapons)
    {
        // each node carries one motion: pitch and height, head bob, landing dip, recoil, lean slide,
        // lean roll, camera shake; the weapon chain below the cameras adds its own poses in turn
        var viewRoot = root.CreateChild("ViewRoot", new Vector3(0f, 1.6f, 0f));
        var holder = viewRoot.CreateChild("CameraHolder");
        var fall = holder.CreateChild("FallPivot");
        var recoil = fall.CreateChild("RecoilPivot");
        var camRoot = recoil.CreateChild("CameraRoot");
        var camPeek = camRoot.CreateChild("CameraPeekPivot");
        var shake = camPeek.CreateChild("Shake");
        p.viewRoot = viewRoot.transform;
        p.cameraHolder = holder.transform;
        p.fallPivot = fall.transform;
        p.recoilPivot = recoil.transform;
        p.cameraRoot = camRoot.transform;
        p.cameraPeekPivot = camPeek.transform;
        p.cameraShaker = shake.AddComponent<CameraShaker>();

        var world = shake.CreateChild("WorldCamera");
        world.tag = Camera.MainCameraTag;
        var worldCam = world.AddComponent<Camera>();
        worldCam.fieldOfView = 65f;
        worldCam.nearClipPlane = 0.05f;
        worldCam.cullingMask = ~(1 << fpLayer);
        world.AddComponent<AudioListener>();
        p.worldCamera = world.transform;

        var fp = shake.CreateChild("FpCamera");
        var fpCam = fp.AddComponent<Camera>();
        fpCam.cullingMask = 1 << fpLayer;
        fpCam.clearFlags = CameraClearFlags.Depth;
        fpCam.depth = 1f;
        fpCam.nearClipPlane = 0.01f;
        fpCam.farClipPlane = 5f;
        // the screen effects are the world camera's: a full-screen pass on this overlay would paint over the world
        fpCam.postProcessLayers = 0;
        p.fpCamera = fpCam;
        p.camerasToDisable = [world, fp];

        var volume = shake.CreateChild("PostProcess").AddComponent<PostProcessVolume>();
        p.postProcessVolume = volume;

        var peek = shake.CreateChild("PeekPivot");
        var run = peek.CreateChild("RunPivot");
        var aim = run.CreateChild("AimPivot");
        var bob = aim.CreateChild("BobPivot");
        var kick = bob.CreateChild("KickPivot");
        var upDown = kick.CreateChild("WeaponUpDownPivot");
        var shoot = upDown.CreateChild("ShootPivot");
        p.peekPivot = peek.transform;
        p.runPivot = run.transform;
        p.aimPivot = aim.transform;
        p.bobPivot = bob.transform;
        p.kickPivot = kick.transform;
        p.weaponUpDownPivot = upDown.transform;
        p.shootPivot = shoot.transform;
        foreach (var n in new[] { peek, run, aim, bob, kick, upDown, shoot }) n.layer = fpLayer;
        p.gunAudioSource = shoot.AddComponent<AudioSource>();
        p.gunAudioSource.playOnAwake = false;
        p.gunAudioSource.spatialBlend = 1f;
        BuildShooting(p, root, peek);

        var primaries = new List<GameObject?>();
        var grenades = new List<GameObject?>();
        foreach (var def in weapons)
        {
            var m = WeaponModels.Build(def, loadout, fpLayer);
            m.firstPerson.transform.SetParent(shoot.transform, false);
            SetLayer(m.firstPerson, fpLayer);
            m.thirdPerson.transform.SetParent(tpsHand.transform, false);
            switch (def.slot)
            {
                case WeaponSlot.Primary or WeaponSlot.Secondary: primaries.Add(m.firstPerson); break;
                case WeaponSlot.Breacher: p.breachingShotgun = m.firstPerson; break;
                case WeaponSlot.Grenade: grenades.Add(m.firstPerson); break;
                case WeaponSlot.Healing: p.syringe = m.firstPerson; break;
            }
        }
        p.allWeapons = primaries.ToArray();
        p.grenades = grenades.ToArray();
    }

    // What firing needs beside the weapons: the layers shots find, the volume that feels scenery against the weapon
    // (it stays with the view, so raising the weapon does not take it off the wall), the impact sound's source
    // and the turns that lay blood and bullet holes on a surface.
    private static void BuildShooting(Player p, GameObject root, GameObject peek)
    {
        p.shootableMask = p.penShootableMask = 1 << GameLayers.Default | 1 << GameLayers.Enemy | 1 << GameLayers.Hostage
            | 1 << GameLayers.Door | 1 << GameLayers.PlayerHitbox;
        var feel = peek.CreateChild("WeaponDetection");
        var detection = feel.AddComponent<WeaponDetetction>();
        detection.player = p;
        detection.mask = 1 << GameLayers.Default | 1 << GameLayers.Door;
        var impact = root.CreateChild("BulletImpactAudio");
        p.bulletImpactAudioSource = impact.AddComponent<AudioSource>();
        p.bulletImpactAudioSource.playOnAwake = false;
        p.bulletImpactAudioSource.spatialBlend = 1f;
        p.bulletImpactAudioSource.maxDistance = 40f;
        p.woodImpactSound = WeaponSounds.Of(World.Current).WoodImpact;
        p.fleshImpactDecal = root.CreateChild("FleshImpactDecal").transform;
        p.woodImpactDecal = root.CreateChild("WoodImpactDecal").transform;
    }

    internal static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }

    // ---- sound and noise ----

    private static void BuildSound(Player p, GameObject root)
    {
        var feet = root.CreateChild("FootSteps");
        p.footStepAudioSource = feet.AddComponent<AudioSource>();
        p.footStepAudioSource.playOnAwake = false;
        p.footStepAudioSource.spatialBlend = 1f;
        var voice = root.CreateChild("Voice", new Vector3(0f, 1.6f, 0f));
        p.warnAudioSource = voice.AddComponent<AudioSource>();
        p.warnAudioSource.playOnAwake = false;
        p.warnAudioSource.spatialBlend = 1f;
        // heard inside the head: ringing and coughing
        p.earsAudioSource = voice.AddComponent<AudioSource>();
        p.earsAudioSource.playOnAwake = false;
        p.earsAudioSource.spatialBlend = 0f;
        p.camLight = GrenadeContent.ChemLight(root.transform);

        // noise volumes: zero wide until a shout or a shot opens them
        p.warnAudioCollider = NoiseVolume(root, "WarnAudioCollider", "warnAudioCollider");
        p.audioCollider = NoiseVolume(root, "AudioCollider", "audioCollider");
    }

    private static BoxCollider NoiseVolume(GameObject root, string name, string tag)
    {
        var go = root.CreateChild(name, new Vector3(0f, 1f, 0f));
        go.tag = tag;
        go.layer = GameLayers.IgnoreRaycast;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0f, 3f, 0f);
        return box;
    }
}
