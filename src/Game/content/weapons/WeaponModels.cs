/*
 * Turns a WeaponDef's measurements into ready GameObjects, all through Build. It creates the
 * first-person root with its Gun, then BuildShape makes the weapon and BuildArms the hands, both
 * adding to one renderer list that Build afterwards gives a glow and hands to the Gun as the
 * meshes to hide. BuildThirdPerson then repeats the shape more coarsely, outside that list. The
 * Gun is the shared state: each step stores in it the nodes that are switched on and off later.
 * Lengths run along Z with the muzzle at the positive end, and heights are fractions of the
 * receiver's height.
 */
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// Builds the catalogue's weapons from boxes and cylinders: the first-person model with arms, sights,
/// attachments, muzzle flash and case ejection, and the smaller model the third-person body carries.
/// </summary>
public static class WeaponModels
{
    private static readonly Color Glove = Color.FromBytes(40, 42, 38);
    private static readonly Color Sleeve = Color.FromBytes(58, 68, 82);
    /// <summary>
    /// The half alpha also keeps lenses out of Fill, which skips any colour with alpha below 0.999.
    /// </summary>
    private static readonly Color Glass = new(0.4f, 0.8f, 1f, 0.5f);
    private static readonly Color Flash = new(1f, 0.85f, 0.4f);

    /// <summary>How folding iron sights lie on the model until they stand up (their standing pose is no rotation).</summary>
    public static readonly Quaternion FoldedSight = Quat.Euler(-90f, 0f, 0f);

    /// <summary>
    /// Makes a new material for each part, so Fill can set one part's emission without changing
    /// another part of the same colour.
    /// </summary>
    public static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 pos, Color color, Vector3? euler = null)
    {
        var go = parent.CreateChild(name, pos, euler is { } e ? Quat.Euler(e) : null);
        return go.AddComponent<MeshRenderer>().Init(mesh, new Material(color, name));
    }

    /// <summary>
    /// Returns the renderer it was given, so Part can add, fill and return the component in one
    /// expression.
    /// </summary>
    private static MeshRenderer Init(this MeshRenderer r, Mesh mesh, Material m) { r.mesh = mesh; r.material = m; return r; }

    private static MeshRenderer Box(GameObject parent, string name, Vector3 size, Vector3 pos, Color c, Vector3? euler = null) =>
        Part(parent, name, Mesh.Box(size), pos, c, euler);

    // A cylinder lying along +Z (the bore).
    private static MeshRenderer Tube(GameObject parent, string name, float radius, float length, Vector3 pos, Color c) =>
        Part(parent, name, Mesh.Cylinder(radius, length, 12), pos, c, new Vector3(90f, 0f, 0f));

    /// <summary>How high above the model's origin a sight's line runs: iron sights' notch and post, an optic's glass.</summary>
    public static float SightLine(WeaponShape shape, SightKind kind) => shape.height * 0.5f + kind switch
    {
        SightKind.Iron => 0.024f,
        SightKind.Scope => 0.04f,
        _ => 0.034f,
    };

    /// <summary>Builds both models of a catalogue entry. Call inside a build scope.</summary>
    public static WeaponModel Build(WeaponDef def, StartUpInventory loadout, int firstPersonLayer)
    {
        var fp = new GameObject(def.name) { layer = firstPersonLayer };
        var gun = fp.AddComponent<Gun>();
        gun.def = def;
        gun.weapon = new Weapon(def.name, def.itemName);
        gun.startUpInventory = loadout;
        // Needs the WeaponSounds service registered in the current world before any weapon is
        // built.
        WeaponSounds.Of(World.Current).Apply(def, gun);
        gun.shakeParams = Shake(def.shotShake);
        bool pistol = def.shape.pistol;
        fp.transform.localPosition = def.restPose;

        // Arms and gun both hang below the rig, so moving this pivot carries them together, while
        // the model's own animator can move the gun apart from the hands.
        var rig = fp.CreateChild("Rig");
        gun.weaponPivot = rig.transform;
        gun.armsAnim = rig.AddComponent<Animator>();
        gun.armsAnim.runtimeAnimatorController = PlayerAnimations.ArmsFor(def);
        rig.AddComponent<ReloadFalseScript>();
        var model = rig.CreateChild(PlayerAnimations.Model);
        gun.gunAnim = model.AddComponent<Animator>();
        gun.gunAnim.runtimeAnimatorController = ItemController(def.name);

        // Collects what the player's view hides and Fill brightens. A part that is left out, as
        // the muzzle flash is, gets neither.
        var renderers = new List<MeshRenderer>();
        BuildShape(def, gun, model, renderers);
        BuildArms(rig, model, pistol, def.slot, renderers);
        // Runs once shape and arms are both in the list, and before the third-person model exists.
        foreach (var r in renderers) Fill(r.material!);
        gun.playerFpsMeshesToDisable.AddRange(renderers);

        var tps = BuildThirdPerson(def, gun);
        gun.tpsGun = tps;
        // Relies on BuildThirdPerson creating "Body" as the root's first child; a child added
        // ahead of it would be hidden in its place.
        gun.tpsGunRenderer = tps.transform.childCount > 0 ? tps.transform.GetChild(0).gameObject : null;

        // Both models leave here inactive, so whoever receives them has to activate the one to be
        // shown.
        fp.SetActive(false);
        tps.SetActive(false);
        return new WeaponModel(fp, gun, tps);
    }

    // The hands and the gun sit in the player's own shadow at night and read as a black cut-out: a faint
    // glow of their own keeps the shape readable without lighting the world (the third-person copy keeps none).
    private static void Fill(Material m)
    {
        // Unlit and see-through materials keep their look; an emission would tint the glass.
        if (m.unlit || m.transparent || m.color.a < 0.999f) return;
        // The glow is a small constant plus 30% of the part's own colour, so dark parts still show
        // and hues stay apart. The glove's red, 40/255 or about 0.157, gives 0.035 + 0.047 =
        // 0.082.
        m.emission = new Color(0.035f + m.color.r * 0.3f, 0.035f + m.color.g * 0.3f, 0.035f + m.color.b * 0.3f);
    }

    // Spent casings: emitted one per shot by the firing code, never on their own.
    private static void ConfigureCasings(ParticleSystem ps)
    {
        ps.playOnAwake = false;
        ps.loop = false;
        // A zero rate with playOnAwake off means that no casing appears until one is emitted
        // explicitly.
        ps.rateOverTime = 0f;
        // With a lifetime of 0.6 s, 24 live casings are enough for 40 shots a second.
        ps.maxParticles = 24;
        ps.startLifetime = 0.6f;
        ps.startSpeed = 2.2f;
        ps.spread = 20f;
        ps.startSize = 0.012f;
        ps.gravityModifier = 1f;
        // World space leaves flying casings on their own path when the player turns or walks; in
        // local space they would swing with the gun.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = new Color(0.85f, 0.65f, 0.25f);
        ps.endColor = new Color(0.6f, 0.45f, 0.2f, 0.8f);
    }

    private static BounceShakeParams Shake(float scale)
    {
        var p = BounceShakeParams.Gunshot();
        // Only the two strengths scale; the rest of the shake stays as Gunshot sets it. A scale of
        // 1 changes nothing, and 0 removes both position and rotation shake.
        p.positionStrength *= scale;
        p.rotationStrength *= scale;
        return p;
    }

    /// <summary>
    /// Declares the flags as parameters but gives the controller a single state and no transitions,
    /// so setting a flag does not change the item's pose.
    /// </summary>
    private static AnimatorController ItemController(string name) =>
        new AnimatorControllerBuilder(name + "Model")
            .Bools("reload", "reloadEnd", "shoot", "emptyReload", "stopReload", "throw", "use", "equip", "unEquip")
            .State("Idle")
            .Build();

    private static void BuildShape(WeaponDef def, Gun gun, GameObject model, List<MeshRenderer> rs)
    {
        // Grenades and healing items return from inside the switch, so their Gun gets no muzzle
        // flash, casings, sights or attachments from here. The other slots fall through to the
        // firearm code.
        var s = def.shape;
        switch (def.slot)
        {
            case WeaponSlot.Grenade:
            {
                // No rotation here, so the cylinder stands upright, unlike a Tube; receiverLength
                // serves as its diameter.
                var body = Part(model, "Body", Mesh.Cylinder(s.receiverLength * 0.5f, s.height, 12), Vector3.Zero, s.body);
                rs.Add(body);
                rs.Add(Box(model, "Lever", new Vector3(0.012f, s.height * 0.8f, 0.02f), new Vector3(s.receiverLength * 0.5f, 0f, 0f), s.furniture));
                gun.currentGrenade = model;
                gun.point = model.CreateChild("ThrowPoint", new Vector3(0f, 0.05f, 0.1f)).transform;
                // the networked grenade is created from the template this hidden node is named after
                var template = model.CreateChild(def.grenadeTemplate);
                template.SetActive(false);
                gun.grenade = template;
                return;
            }
            case WeaponSlot.Healing:
                rs.Add(Tube(model, "Barrel", 0.012f, s.receiverLength, Vector3.Zero, s.body));
                // The centre lies half the needle's 0.04 length beyond the barrel's end, so the
                // needle starts exactly where the barrel stops.
                rs.Add(Tube(model, "Needle", 0.002f, 0.04f, new Vector3(0f, 0f, s.receiverLength * 0.5f + 0.02f), Color.gray));
                rs.Add(Box(model, "Plunger", new Vector3(0.03f, 0.03f, 0.01f), new Vector3(0f, 0f, -s.receiverLength * 0.5f), s.furniture));
                return;
        }

        float h = s.height;
        // The receiver is centred on the origin, so its ends lie at plus and minus front. A
        // receiver of 0.2 with a barrel of 0.3 gives front 0.1, barrel centre 0.25 and muzzleZ
        // 0.4.
        float front = s.receiverLength * 0.5f;
        rs.Add(Box(model, "Receiver", new Vector3(0.045f, h, s.receiverLength), Vector3.Zero, s.body));
        // The bore runs at a fifth of the height above centre; the flash and the silencer use the
        // same h * 0.2 and must move with it.
        rs.Add(Tube(model, "Barrel", 0.012f, s.barrelLength, new Vector3(0f, h * 0.2f, front + s.barrelLength * 0.5f), s.body));
        if (s.stockLength > 0f)
            rs.Add(Box(model, "Stock", new Vector3(0.04f, h * 1.2f, s.stockLength), new Vector3(0f, -h * 0.2f, -front - s.stockLength * 0.5f), s.furniture));
        rs.Add(Box(model, "Grip", new Vector3(0.035f, s.pistol ? 0.11f : 0.09f, 0.04f), new Vector3(0f, -h * 0.5f - 0.04f, -front * 0.4f), s.furniture, new Vector3(-15f, 0f, 0f)));
        // Half the magazine's length below the receiver's underside puts its top edge against it.
        // A pistol's magazine shares the grip's Z, while a long gun's sits ahead of centre.
        if (s.magLength > 0f)
            rs.Add(Box(model, "Magazine", new Vector3(0.03f, s.magLength, 0.05f), new Vector3(0f, -h * 0.5f - s.magLength * 0.5f, s.pistol ? -front * 0.4f : front * 0.3f), s.body, s.curvedMag ? new Vector3(12f, 0f, 0f) : null));
        // Long guns without a magazine get this forend, those with one get the handguard below, so
        // the left hand has something to hold either way.
        if (!s.pistol && s.magLength == 0f)
            rs.Add(Box(model, "Forend", new Vector3(0.05f, 0.05f, 0.16f), new Vector3(0f, -h * 0.1f, front + 0.1f), s.furniture));

        float muzzleZ = front + s.barrelLength;
        if (!s.pistol)
        {
            // the support hand holds a handguard, and the front sight stands on a block, not on air above the barrel
            if (s.magLength > 0f)
            {
                float guard = s.barrelLength * 0.6f;
                rs.Add(Box(model, "Handguard", new Vector3(0.05f, 0.055f, guard), new Vector3(0f, h * 0.2f - 0.004f, front + guard * 0.5f), s.furniture));
            }
            // Barrel centre plus its 0.012 radius. The block fills the gap up to the receiver's
            // top with 0.002 overlap at each end: for h = 0.08 the gap runs from 0.028 to 0.04 and
            // the block from 0.026 to 0.042.
            float barrelTop = h * 0.2f + 0.012f;
            rs.Add(Box(model, "SightBlock", new Vector3(0.016f, h * 0.5f - barrelTop + 0.004f, 0.03f), new Vector3(0f, (h * 0.5f + barrelTop) * 0.5f, muzzleZ - 0.03f), s.body));
        }
        // Kept out of the renderer list on purpose of its use: it is unlit, starts hidden, and is
        // reached only through gun.muzzleFlash.
        var flash = Box(model, "MuzzleFlash", new Vector3(0.05f, 0.05f, 0.06f), new Vector3(0f, h * 0.2f, muzzleZ + 0.03f), Flash);
        flash.material!.unlit = true;
        flash.gameObject.SetActive(false);
        gun.muzzleFlash = flash.gameObject;

        // Casings fly out to the right and up.
        var ejector = model.CreateChild("ShellEjection", new Vector3(0.03f, h * 0.3f, 0f), Quat.Euler(-35f, 90f, 0f));
        gun.shellEjection = ejector.AddComponent<ParticleSystem>();
        ConfigureCasings(gun.shellEjection);

        float top = h * 0.5f;
        // Runs parallel to def.sightKinds: entry i is the node for kind i, so the two must keep
        // the same order and length.
        gun.sights = new GameObject?[def.sightKinds.Length];
        for (int i = 0; i < def.sightKinds.Length; i++)
        {
            var kind = def.sightKinds[i];
            var sight = model.CreateChild("Sight" + kind, new Vector3(0f, top, 0f));
            switch (kind)
            {
                case SightKind.Iron:
                    rs.Add(Box(sight, "Rear", new Vector3(0.02f, 0.02f, 0.005f), new Vector3(0f, 0.012f, -front * 0.7f), s.body));
                    rs.Add(Box(sight, "Front", new Vector3(0.005f, 0.025f, 0.005f), new Vector3(0f, 0.014f, muzzleZ - 0.02f), s.body));
                    break;
                case SightKind.Scope:
                    // The 0.04 centre equals SightLine's scope offset; change both together or the
                    // aim line leaves the tube. The lens sits at -0.1, the eye end of the 0.2
                    // tube.
                    rs.Add(Tube(sight, "Tube", 0.02f, 0.2f, new Vector3(0f, 0.04f, 0f), s.body));
                    rs.Add(Part(sight, "Lens", Mesh.Cylinder(0.018f, 0.002f, 12), new Vector3(0f, 0.04f, -0.1f), Glass, new Vector3(90f, 0f, 0f)));
                    break;
                default:
                    rs.Add(Box(sight, "Housing", new Vector3(0.035f, 0.035f, kind == SightKind.Holo ? 0.07f : 0.045f), new Vector3(0f, 0.03f, 0f), s.body));
                    // Its 0.034 height is SightLine's default offset, so the line of sight passes
                    // through the middle of the glass. This branch serves every kind except iron
                    // and scope.
                    rs.Add(Box(sight, "Glass", new Vector3(0.025f, 0.022f, 0.002f), new Vector3(0f, 0.034f, -0.02f), Glass));
                    break;
            }
            sight.SetActive(false);
            gun.sights[i] = sight;
        }

        if (!def.nothing)
        {
            // folding iron sights stand up only when no optic is fitted
            if (def.foldingIronSights)
            {
                var folded = model.CreateChild("FoldingSights", new Vector3(0f, top, 0f));
                // The node is the hinge. The blade's centre is half its height above it (0.0125 of
                // 0.025), so rotating the node swings the blade about its foot; the front post is
                // built likewise.
                var rear = folded.CreateChild("FoldRear", new Vector3(0f, 0f, -front * 0.8f), FoldedSight);
                rs.Add(Box(rear, "Blade", new Vector3(0.02f, 0.025f, 0.004f), new Vector3(0f, 0.0125f, 0f), s.body));
                var fore = folded.CreateChild("FoldFront", new Vector3(0f, 0f, muzzleZ - 0.04f), FoldedSight);
                rs.Add(Box(fore, "Post", new Vector3(0.006f, 0.03f, 0.004f), new Vector3(0f, 0.015f, 0f), s.body));
                gun.defaultSights = [rear, fore];
            }
            if (def.railOffWithIronSights)
            {
                var rail = Box(model, "SideRail", new Vector3(0.012f, 0.03f, 0.12f), new Vector3(-0.028f, 0.01f, -front * 0.3f), Color.FromBytes(30, 30, 30));
                rs.Add(rail);
                gun.rail = rail.gameObject;
            }

            var light = model.CreateChild("FlashLight", new Vector3(0.03f, -h * 0.1f, front + 0.06f));
            rs.Add(Tube(light, "Body", 0.014f, 0.1f, Vector3.Zero, Color.FromBytes(25, 25, 25)));
            // The body reaches 0.05 forward of its centre, so the lamp at 0.06 sits just ahead of
            // it.
            var spot = light.CreateChild("Spot", new Vector3(0f, 0f, 0.06f)).AddComponent<Light>();
            spot.type = LightType.Spot; spot.range = 25f; spot.spotAngle = 40f; spot.intensity = 2f;
            gun.spotLight = spot; // lit when mounted; the toggle flips it from there
            light.SetActive(false);
            gun.flashLight = light;

            // Half the can's 0.14 length past the muzzle, so its rear face meets the barrel's end.
            var can = model.CreateChild("Silencer", new Vector3(0f, h * 0.2f, muzzleZ + 0.07f));
            rs.Add(Tube(can, "Can", 0.02f, 0.14f, Vector3.Zero, Color.FromBytes(35, 35, 35)));
            can.SetActive(false);
            gun.silencer = can;
        }
    }

    private static void BuildArms(GameObject rig, GameObject model, bool pistol, WeaponSlot slot, List<MeshRenderer> rs)
    {
        // Hands are children of the rig under PlayerAnimations' names, which is how clips can
        // address them; renaming or reparenting one would break that link.
        var handR = rig.CreateChild(PlayerAnimations.HandR, new Vector3(0.01f, -0.08f, pistol ? -0.05f : -0.06f));
        rs.Add(Box(handR, "Glove", new Vector3(0.05f, 0.05f, 0.09f), Vector3.Zero, Glove));
        rs.Add(Box(handR, "Sleeve", new Vector3(0.07f, 0.07f, 0.3f), new Vector3(0.02f, -0.03f, -0.19f), Sleeve, new Vector3(10f, -8f, 0f)));
        // One-handed items have no left hand node at all, so code looking for it must cope with
        // its absence.
        if (slot is WeaponSlot.Grenade or WeaponSlot.Healing) return;
        var handL = rig.CreateChild(PlayerAnimations.HandL, pistol ? new Vector3(-0.01f, -0.09f, -0.03f) : new Vector3(-0.02f, -0.043f, 0.16f));
        rs.Add(Box(handL, "Glove", new Vector3(0.05f, 0.05f, 0.09f), Vector3.Zero, Glove));
        rs.Add(Box(handL, "Sleeve", new Vector3(0.07f, 0.07f, 0.3f), new Vector3(-0.06f, -0.04f, -0.19f), Sleeve, new Vector3(10f, 20f, 0f)));
    }

    // Held by the grip at the holder, the same way the first-person model sits in the hand. Every part hangs
    // below the first child (the "Body"), which the player hides as a whole.
    private static GameObject BuildThirdPerson(WeaponDef def, Gun gun)
    {
        var s = def.shape;
        var tps = new GameObject(def.name + "Tps");
        if (def.slot is WeaponSlot.Grenade or WeaponSlot.Healing)
        {
            // The minimum sizes keep very thin or short items visible at a distance.
            Box(tps, "Body", new Vector3(0.05f, Math.Max(s.height, 0.03f), Math.Max(s.receiverLength, 0.06f)), Vector3.Zero, s.body);
            return tps;
        }
        float h = Math.Max(s.height, 0.04f), front = s.receiverLength * 0.5f;
        // Shifting the body forward by front * 0.4 cancels the grip's -front * 0.4, putting the
        // grip at the root's Z origin. A receiver of 0.4 gives +0.08 and -0.08.
        var body = Box(tps, "Body", new Vector3(0.05f, h, s.receiverLength), new Vector3(0f, 0f, front * 0.4f), s.body).gameObject;
        Box(body, "Barrel", new Vector3(0.024f, 0.024f, s.barrelLength), new Vector3(0f, h * 0.2f, front + s.barrelLength * 0.5f), s.body);
        if (s.stockLength > 0f)
            Box(body, "Stock", new Vector3(0.042f, h * 1.2f, s.stockLength), new Vector3(0f, -h * 0.2f, -front - s.stockLength * 0.5f), s.furniture);
        if (!s.pistol && s.magLength > 0f)
            Box(body, "Handguard", new Vector3(0.05f, 0.05f, s.barrelLength * 0.6f), new Vector3(0f, h * 0.2f - 0.004f, front + s.barrelLength * 0.3f), s.furniture);
        if (!s.pistol && s.magLength == 0f)
            Box(body, "Forend", new Vector3(0.05f, 0.05f, 0.16f), new Vector3(0f, -h * 0.1f, front + 0.1f), s.furniture);
        Box(body, "Grip", new Vector3(0.035f, 0.09f, 0.04f), new Vector3(0f, -h * 0.5f - 0.04f, -front * 0.4f), s.furniture, new Vector3(-15f, 0f, 0f));
        if (s.magLength > 0f)
            Box(body, "Magazine", new Vector3(0.03f, s.magLength, 0.05f), new Vector3(0f, -h * 0.5f - s.magLength * 0.5f, s.pistol ? -front * 0.4f : front * 0.3f), s.body, s.curvedMag ? new Vector3(12f, 0f, 0f) : null);
        if (!def.nothing) ThirdPersonAttachments(def, gun, body, h, front);
        return tps;
    }

    // What the loadout fits shows on the body's copy too, coarser: hidden until the weapon is prepared.
    private static void ThirdPersonAttachments(WeaponDef def, Gun gun, GameObject body, float h, float front)
    {
        var s = def.shape;
        var dark = Color.FromBytes(30, 30, 32);
        // Uses the same indices as gun.sights, but iron sights are skipped and leave their entry
        // null, so readers must test for null.
        gun.tpsSights = new GameObject?[def.sightKinds.Length];
        for (int i = 0; i < def.sightKinds.Length; i++)
        {
            if (def.sightKinds[i] == SightKind.Iron) continue;
            var size = def.sightKinds[i] == SightKind.Scope ? new Vector3(0.04f, 0.04f, 0.2f) : new Vector3(0.035f, 0.035f, 0.06f);
            // Half its own height above the receiver's top, so the box rests on it whatever its
            // size.
            var sight = Box(body, "Sight" + def.sightKinds[i], size, new Vector3(0f, h * 0.5f + size.Y * 0.5f, 0f), dark).gameObject;
            sight.SetActive(false);
            gun.tpsSights[i] = sight;
        }
        float muzzleZ = front + s.barrelLength;
        // Only a casing: no Light is attached here, so the beam comes solely from the first-person
        // model's spot.
        gun.tpsFlashLight = Box(body, "FlashLight", new Vector3(0.03f, 0.03f, 0.1f), new Vector3(0.035f, -h * 0.1f, front + 0.06f), dark).gameObject;
        gun.tpsFlashLight.SetActive(false);
        gun.tpsSilencer = Box(body, "Silencer", new Vector3(0.04f, 0.04f, 0.14f), new Vector3(0f, h * 0.2f, muzzleZ + 0.07f), dark).gameObject;
        gun.tpsSilencer.SetActive(false);
    }
}
