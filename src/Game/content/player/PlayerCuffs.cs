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
        foreach (var (side, x) in new[] { ("L", -0.09f), ("R", 0.09f) })
        {
            WeaponModels.Part(hands, "Sleeve" + side, Mesh.Box(0.07f, 0.07f, 0.22f), new Vector3(x, -0.02f, -0.14f), Sleeve);
            WeaponModels.Part(hands, "Glove" + side, Mesh.Box(0.075f, 0.05f, 0.1f), new Vector3(x, 0f, 0f), Glove);
            // one cuff open in each hand, its ring standing up in front of the fingers
            WeaponModels.Part(hands, "Ring" + side, Mesh.Box(0.055f, 0.055f, 0.012f), new Vector3(x * 0.6f, 0.03f, 0.06f), Steel);
        }
        WeaponModels.Part(hands, "Chain", Mesh.Box(0.07f, 0.01f, 0.01f), new Vector3(0f, 0.02f, 0.06f), Steel);
        PlayerContent.SetLayer(cuffs, GameLayers.FirstPerson);
        p.fpCuffsAnim = cuffs.AddComponent<Animator>();
        p.fpCuffsAnim.runtimeAnimatorController = PlayerAnimations.FpCuffs();

        p.cuffAudioSource = SoundSources.On(view, maxDistance: 15f);
    }
}
