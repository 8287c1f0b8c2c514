using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// The weapons' synthesized sounds, made once per world and shared by every copy of every player.
/// </summary>
public sealed class WeaponSounds
{
    private readonly Dictionary<(string, float), AudioClip> shots = new();
    private AudioClip? silenced, aim, equip, unEquip, magOut, magIn, bolt, click;
    private AudioClip[]? casings;
    private AudioClip? woodImpact;

    /// <summary>A round striking wood.</summary>
    public AudioClip WoodImpact => woodImpact ??= SoundRecipes.Footstep(FootstepSurface.Wood, 51);

    /// <summary>The world's bank, put there by the sounds content module.</summary>
    public static WeaponSounds Of(World w) => w.RequireService<WeaponSounds>();

    /// <summary>Gives a weapon the shot, case, aim, draw and reload sounds its definition describes.</summary>
    public void Apply(WeaponDef def, Gun g)
    {
        g.aimAudioClip = aim ??= SoundRecipes.Click(11);
        g.equipClip = equip ??= SoundRecipes.BoltRack(12);
        g.unEquipClip = unEquip ??= SoundRecipes.Click(13);
        if (def.weaponType != WeaponType.gun) return;

        // the same name and power give the same sound on every run and every client
        var key = (def.name, def.shotPower);
        if (!shots.TryGetValue(key, out var shot)) shots[key] = shot = SoundRecipes.Gunshot(Seed(def.name), def.shotPower);
        g.gunAudioClip = shot;
        g.silencedGunAudioClip = silenced ??= SoundRecipes.SilencedGunshot(21);
        g.casingClips = casings ??= [SoundRecipes.Casing(31), SoundRecipes.Casing(32), SoundRecipes.Casing(33)];
        g.reloadClips = Clips(def.reloadSteps);
        g.emptyReloadClips = Clips(def.emptyReloadSteps);
    }

    private AudioClip?[] Clips(IReadOnlyList<ReloadSound> steps)
    {
        var clips = new AudioClip?[steps.Count];
        for (int i = 0; i < clips.Length; i++) clips[i] = Clip(steps[i]);
        return clips;
    }

    private AudioClip Clip(ReloadSound step) => step switch
    {
        ReloadSound.MagOut => magOut ??= SoundRecipes.MagOut(41),
        ReloadSound.MagIn => magIn ??= SoundRecipes.MagIn(42),
        ReloadSound.Bolt => bolt ??= SoundRecipes.BoltRack(43),
        _ => click ??= SoundRecipes.Click(44),
    };

    private static int Seed(string name)
    {
        int h = 17;
        foreach (char c in name) h = h * 31 + c;
        return h & 0xffff;
    }
}
