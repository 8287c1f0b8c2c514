using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// The weapons' synthesized sounds, made once per world and shared by every copy of every player.
/// </summary>
public sealed class WeaponSounds
{
    private readonly Dictionary<string, AudioClip> shots = new(StringComparer.Ordinal);
    private AudioClip? silenced, aim, equip, unEquip, magOut, magIn, bolt, click;
    private AudioClip[]? casings;

    public static WeaponSounds Of(World w)
    {
        var s = w.GetService<WeaponSounds>();
        if (s == null) { s = new WeaponSounds(); w.SetService(s); }
        return s;
    }

    /// <summary>Gives a catalogue weapon its shot, case, aim, draw and reload sounds.</summary>
    public void Apply(WeaponDef def, Gun g)
    {
        g.aimAudioClip = aim ??= SoundRecipes.Click(11);
        g.equipClip = equip ??= SoundRecipes.BoltRack(12);
        g.unEquipClip = unEquip ??= SoundRecipes.Click(13);
        g.equipVolume = 0.5f;
        g.unEquipVolume = 0.4f;
        if (g.weaponType != WeaponType.gun) return;

        if (!shots.TryGetValue(def.name, out var shot))
        {
            // power 0.5 for a pistol, 1 for a rifle, 2 for a shotgun, so each weapon sounds like itself
            float power = g.isShotgun ? 2f : def.shape.pistol ? (def.name == "EDER22" ? 0.35f : 0.6f) : def.name is "AK47" ? 1.3f : def.name is "MP5" ? 0.75f : 1f;
            shots[def.name] = shot = SoundRecipes.Gunshot(Seed(def.name), power);
        }
        g.gunAudioClip = shot;
        g.silencedGunAudioClip = silenced ??= SoundRecipes.SilencedGunshot(21);
        g.casingClips = casings ??= [SoundRecipes.Casing(31), SoundRecipes.Casing(32), SoundRecipes.Casing(33)];

        magOut ??= SoundRecipes.MagOut(41);
        magIn ??= SoundRecipes.MagIn(42);
        bolt ??= SoundRecipes.BoltRack(43);
        click ??= SoundRecipes.Click(44);
        if (g.realisticReload)
        {
            // one step per sound event of the reload animations
            Steps(g, quick: true, [magOut, magIn, click, click], [0.7f, 0.8f, 0.5f, 0.4f]);
            Steps(g, quick: false, [magOut, magIn, bolt, click, click], [0.7f, 0.8f, 0.8f, 0.5f, 0.4f]);
        }
        else
        {
            Steps(g, quick: true, [bolt, magIn, bolt], [0.8f, 0.6f, 0.7f]);
            Steps(g, quick: false, [bolt, magIn, bolt], [0.8f, 0.6f, 0.7f]);
        }
    }

    // the same name gives the same sound on every run and every client
    private static int Seed(string name)
    {
        int h = 17;
        foreach (char c in name) h = h * 31 + c;
        return h & 0xffff;
    }

    private static void Steps(Gun g, bool quick, AudioClip[] clips, float[] volumes)
    {
        var mult = new float[clips.Length];
        var pitch = new float[clips.Length];
        Array.Fill(mult, 1f);
        Array.Fill(pitch, 1f);
        if (quick) { g.reloadClips = clips; g.reloadVolumes = volumes; g.volumeMultipliers = mult; g.pitchs = pitch; }
        else { g.emptyReloadClips = clips; g.emptyReloadVolumes = volumes; g.emptyVolumeMultipliers = mult; g.emptyPitchs = pitch; }
    }
}
