using EntryTeam.Game.Players;

namespace EntryTeam.Game.Content;

/// <summary>
/// What a restraint shows of the player: gloved hands with a pair of cuffs on the first-person camera, waiting below
/// the view, and the click of the cuffs closing. The third-person cuffing is a state of the body's controller, whose
/// end event reaches the player through the relay beside the body's animator.
/// </summary>
internal static class PlayerCuffs
{
    private static readonly Color Glove = Color.FromBytes(40, 43, 48);
    private static readonly Color Sleeve = Color.FromBytes(58, 68, 82);
    private static readonly Color Steel = Color.FromBytes(176, 180, 186);

    public static void Build(Player p, GameObject root)
    {
        root.AddComponent<PlayerEventRelay>().player = p;
        var view = p.cameraShaker!.gameObject;
        var cuffs = view.CreateChild("FpCuffs");
        var hands = cuffs.CreateChild(PlayerAnimations.CuffHands, PlayerAnimations.CuffsLowered);
        foreach (var (side, x) in new[] { ("L", -0.085f), ("R", 0.085f) })
        {
            WeaponModels.Part(hands, "Sleeve" + side, Mesh.Box(0.05f, 0.05f, 0.14f), new Vector3(x * 1.25f, -0.025f, -0.11f), Sleeve);
            WeaponModels.Part(hands, "Glove" + side, Mesh.Box(0.06f, 0.04f, 0.09f), new Vector3(x, 0f, 0f), Glove);
            // an open cuff held up in front of each hand: a square of steel bars
            var ring = hands.CreateChild("Cuff" + side, new Vector3(x * 0.5f, 0.035f, 0.06f));
            WeaponModels.Part(ring, "Top", Mesh.Box(0.055f, 0.01f, 0.01f), new Vector3(0f, 0.023f, 0f), Steel);
            WeaponModels.Part(ring, "Bottom", Mesh.Box(0.055f, 0.01f, 0.01f), new Vector3(0f, -0.023f, 0f), Steel);
            WeaponModels.Part(ring, "Outer", Mesh.Box(0.01f, 0.055f, 0.01f), new Vector3(x > 0 ? 0.023f : -0.023f, 0f, 0f), Steel);
            WeaponModels.Part(ring, "Inner", Mesh.Box(0.01f, 0.055f, 0.01f), new Vector3(x > 0 ? -0.023f : 0.023f, 0f, 0f), Steel);
        }
        WeaponModels.Part(hands, "Chain", Mesh.Box(0.04f, 0.006f, 0.006f), new Vector3(0f, 0.035f, 0.06f), Steel);
        PlayerContent.SetLayer(cuffs, GameLayers.FirstPerson);
        p.fpCuffsAnim = cuffs.AddComponent<Animator>();
        p.fpCuffsAnim.runtimeAnimatorController = PlayerAnimations.FpCuffs();

        p.cuffAudioSource = SoundSources.On(view, maxDistance: 15f);
    }
}
