/*
 * Builds a hostage's body as a tree of joint nodes with boxes hung on them, and wires part of it
 * into the Hostage it is given. Build works outward from the hips to legs, spine, neck and arms;
 * the joints carry no mesh, so turning one swings what hangs below it. Limb makes a box that is
 * drawn and can be hit, and calls Dress, which only draws. Node names and nesting must match the
 * paths in HostageAnimations, or the clips lose their joints.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>The civilian body: jointed as the clips expect, every limb a hit box of its region that names the hostage.</summary>
internal static class HostageBody
{
    /// <summary>
    /// Seven materials of one type in positional order: two swapped arguments still compile and
    /// only show as wrong colours.
    /// </summary>
    private sealed record Look(Material shirt, Material trousers, Material skin, Material hair, Material shoes, Material extra, Material steel);

    /// <summary>Builds the body under <paramref name="root"/> and returns its neck.</summary>
    public static GameObject Build(GameObject root, Hostage h, HostageInfo kind)
    {
        // Made anew for each body and shared by its parts, so the shirt's material also covers the
        // upper arms and the skin's the forearms and hands.
        var look = new Look(new Material(kind.shirt, "civilian shirt"), new Material(kind.trousers, "civilian trousers"), new Material(kind.skin, "civilian skin"),
            new Material(kind.hair, "hair"), new Material(kind.shoes, "shoes"), new Material(kind.extraColour, kind.extra.ToString().ToLowerInvariant()),
            new Material(Color.FromBytes(0xB0, 0xB4, 0xBA), "cuffs"));
        var model = root.CreateChild(HostageContent.Nodes.Model);
        // At 0.95 the soles meet the root's floor: 0.95 - 0.05 (leg) - 0.45 (knee) - 0.41 (shoe) -
        // 0.04 (half its height) = 0. Changing a leg length means changing StandHips too.
        var hips = model.CreateChild("hips", new Vector3(0f, HostageAnimations.StandHips, 0f));
        Limb(hips, "pelvis", Vector3.Zero, new Vector3(0.34f, 0.2f, 0.22f), look.trousers, "mDamage", h);
        foreach (var (side, x) in new[] { ("L", -0.1f), ("R", 0.1f) })
        {
            // The joint sits at the top of the thigh and the box is centred 0.22 below it, so the
            // leg turns about the hip and not about its own middle.
            var leg = hips.CreateChild("leg." + side, new Vector3(x, -0.05f, 0f));
            Limb(leg, "thigh." + side, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.45f, 0.17f), look.trousers, "lDamage", h);
            var knee = leg.CreateChild("knee." + side, new Vector3(0f, -0.45f, 0f));
            Limb(knee, "shin." + side, new Vector3(0f, -0.2f, 0f), new Vector3(0.13f, 0.4f, 0.15f), look.trousers, "lDamage", h);
            Dress(knee, "shoe." + side, new Vector3(0f, -0.41f, 0.04f), new Vector3(0.12f, 0.08f, 0.25f), look.shoes);
        }

        var spine = hips.CreateChild("spine", new Vector3(0f, 0.1f, 0f));
        var torso = Limb(spine, "torso", new Vector3(0f, 0.26f, 0f), new Vector3(0.4f, 0.5f, 0.23f), look.shirt, "mDamage", h);
        // Extras hang on the torso box and follow the spine. A new HostageExtra value adds nothing
        // to the body until it has a case here.
        switch (kind.extra)
        {
            case HostageExtra.Tie:
                Dress(torso, "tie", new Vector3(0f, 0.02f, 0.12f), new Vector3(0.06f, 0.36f, 0.015f), look.extra);
                break;
            case HostageExtra.Backpack:
                Dress(torso, "backpack", new Vector3(0f, 0.02f, -0.2f), new Vector3(0.32f, 0.4f, 0.16f), look.extra);
                break;
            case HostageExtra.Whistle:
                Dress(torso, "cord", new Vector3(0f, 0.12f, 0.12f), new Vector3(0.2f, 0.015f, 0.015f), look.extra);
                Dress(torso, "whistle", new Vector3(0f, 0.02f, 0.125f), new Vector3(0.04f, 0.05f, 0.03f), look.steel);
                break;
        }
        // the restraints at the small of the back, hidden until the arrest
        h.cuffs = Dress(spine, HostageContent.Nodes.Cuffs, new Vector3(0f, -0.02f, -0.2f), new Vector3(0.16f, 0.05f, 0.05f), look.steel);
        // The Hostage keeps this reference, so the cuffs can be shown later without a search by
        // name.
        h.cuffs.SetActive(false);

        var neck = spine.CreateChild("neck", new Vector3(0f, 0.53f, 0f));
        var head = Limb(neck, "head", new Vector3(0f, 0.13f, 0f), new Vector3(0.2f, 0.24f, 0.22f), look.skin, "hDamage", h);
        // bare, with hair on top and at the back: no cap, hood or helmet
        Dress(head, "hair", new Vector3(0f, 0.12f, -0.01f), new Vector3(0.22f, 0.06f, 0.24f), look.hair);
        Dress(head, "hairBack", new Vector3(0f, 0.03f, -0.11f), new Vector3(0.22f, 0.16f, 0.04f), look.hair);
        // two eyes and a mouth on the bare face (a band across it would read as a mask)
        Dress(head, "eye.L", new Vector3(-0.045f, 0.035f, 0.111f), new Vector3(0.03f, 0.022f, 0.01f), look.hair);
        // The face's front is at z 0.11, half the head's depth; an eye 0.01 deep centred at 0.111
        // spans 0.106 to 0.116, so it stands just proud of the skin.
        Dress(head, "eye.R", new Vector3(0.045f, 0.035f, 0.111f), new Vector3(0.03f, 0.022f, 0.01f), look.hair);
        Dress(head, "mouth", new Vector3(0f, -0.05f, 0.111f), new Vector3(0.06f, 0.014f, 0.01f), look.extra);

        foreach (var (side, x) in new[] { ("L", -0.26f), ("R", 0.26f) })
        {
            // The torso reaches 0.2 to each side; an arm 0.1 wide centred at 0.26 starts at 0.21
            // and so clears it.
            var arm = spine.CreateChild("arm." + side, new Vector3(x, 0.47f, 0f));
            Limb(arm, "upperArm." + side, new Vector3(0f, -0.14f, 0f), new Vector3(0.1f, 0.3f, 0.1f), look.shirt, "lDamage", h);
            var elbow = arm.CreateChild("elbow." + side, new Vector3(0f, -0.28f, 0f));
            Limb(elbow, "forearm." + side, new Vector3(0f, -0.12f, 0f), new Vector3(0.09f, 0.25f, 0.09f), look.skin, "lDamage", h);
            Dress(elbow, "hand." + side, new Vector3(0f, -0.28f, 0f), new Vector3(0.08f, 0.1f, 0.05f), look.skin);
        }
        // The caller hangs the eyes and the voice on the neck, so both follow the head as the
        // clips turn it.
        return neck;
    }

    /// <summary>A body part that is also a hit box of its region, marked as this hostage's for the firing code.</summary>
    private static GameObject Limb(GameObject node, string name, Vector3 at, Vector3 size, Material look, string region, Hostage h)
    {
        var part = Dress(node, name, at, size, look);
        part.tag = region;
        part.layer = GameLayers.Hostage;
        // The collider takes the size of the drawn box and shares its node, so what is seen and
        // what is hit coincide in each pose.
        part.AddComponent<BoxCollider>().size = size;
        var marker = part.AddComponent<BodyCollider>();
        marker.hostile = false;
        marker.hostage = true;
        // Leads from the box that was struck back to the one Hostage whose body it belongs to.
        marker.hAi = h;
        return part;
    }

    private static GameObject Dress(GameObject node, string name, Vector3 at, Vector3 size, Material look)
    {
        var part = node.CreateChild(name, at);
        part.Add(new MeshRenderer(Mesh.Box(size), look));
        return part;
    }
}
