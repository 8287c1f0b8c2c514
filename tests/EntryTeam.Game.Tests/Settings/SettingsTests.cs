/*
 * These tests drive the settings panel, the stored preferences and the window options against a
 * preference store on a temporary file. Player tests put the store into a rig's world before
 * creating the player, so that what the player starts with comes from that store; the others build
 * a bare world and enter it, so static calls such as Prefs and QualitySettings act on it. The next
 * mission is played by a second rig or world whose new store is opened on the same path, so only
 * what reached the disk carries over.
 */
using GameSettings = EntryTeam.Game.Frontend.Settings;
using EntryTeam.Game.Content;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Loadout;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Players;

namespace EntryTeam.Game.Tests.Settings;

/// <summary>The settings panel's quality, post effects and sensitivities, what it stores, and stored values it cannot use.</summary>
public class SettingsTests
{
    /// <summary>
    /// A new temporary directory per call keeps tests from reading each other's preferences; a test
    /// that needs the same file twice must hold on to the path.
    /// </summary>
    private static string PrefsFile() => Path.Combine(Directory.CreateTempSubdirectory("entryteam-settings-").FullName, "prefs.json");

    /// <summary>
    /// Fills and saves one instance, then returns a second one opened from the file, so the test
    /// starts with values that have been through the disk and not with those still in memory.
    /// </summary>
    private static PreferenceStore Store(string path, Action<PreferenceStore>? fill = null)
    {
        var s = new PreferenceStore(path);
        fill?.Invoke(s);
        s.Save();
        return new PreferenceStore(path);
    }

    /// <summary>
    /// Goes from the player's UI through its HUD and settings panel to the settings component. The
    /// null-forgiving steps mean a player without that UI fails here with a null reference.
    /// </summary>
    private static GameSettings SettingsOf(Player p) =>
        p.playerUI!.GetComponent<PlayerHud>()!.settings!.settings;

    [Fact]
    public void A_first_mission_uses_the_designed_level_and_sliders()
    {
        using var rig = new PlayerRig();
        rig.world.SetService(Store(PrefsFile()));
        var p = rig.Local();
        rig.Step();
        // With no stored quality the level is 2, and the panel's own index, checked last, must
        // agree with the level in force.
        Assert.Equal(2, rig.In(QualitySettings.GetQualityLevel));
        Assert.Equal(SettingsPanel.DesignedSensitivity, p.sensitivity);
        Assert.Equal(SettingsPanel.DesignedAimSensitivity, p.aimSensitivity);
        Assert.Equal(2, SettingsOf(p).qualityIndex);
    }

    [Fact]
    public void Sliders_apply_at_once_and_come_back_in_the_next_mission()
    {
        var path = PrefsFile();
        using (var rig = new PlayerRig())
        {
            rig.world.SetService(Store(path));
            var p = rig.Local();
            rig.Step();
            var s = SettingsOf(p);
            // The level needs SaveQuality to outlive the mission, as changing it only applies it.
            // Level 0 is used because an empty store gives 2, so a lost value would show in the
            // second rig.
            rig.In(() => { s.sensSlider!.value = 1.25f; s.aimSensSlider!.value = 0.3f; s.ChangeQualityLevel(0); s.SaveQuality(); return 0; });
            Assert.Equal((1.25f, 0.3f), (p.sensitivity, p.aimSensitivity));
            Assert.Equal(0, rig.In(QualitySettings.GetQualityLevel));
        }
        using (var rig = new PlayerRig())
        {
            rig.world.SetService(new PreferenceStore(path));
            var p = rig.Local();
            rig.Step();
            Assert.Equal((1.25f, 0.3f), (p.sensitivity, p.aimSensitivity));
            Assert.Equal(1.25f, SettingsOf(p).sensSlider!.value);
            Assert.Equal(0, rig.In(QualitySettings.GetQualityLevel));
        }
    }

    [Fact]
    public void The_top_level_shows_the_look_now_after_a_flash_and_in_the_next_mission_without_being_saved()
    {
        const int level = 3;
        var path = PrefsFile();
        using (var rig = new PlayerRig())
        {
            rig.world.SetService(Store(path));
            var p = rig.Local();
            var look = rig.In(() => new GameObject("postEffects"));
            // Starts switched off, so finding it active later proves that the level change turned
            // it on.
            look.SetActive(false);
            rig.gm.postEffects = look;
            var s = SettingsOf(p);
            rig.In(() => { s.ChangeQualityLevel(level); return 0; });
            Assert.True(look.activeSelf);
            // The two keys part here: the post effects flag is stored at once, while the quality
            // level stays unstored until it is saved.
            Assert.Equal(1, rig.In(() => Prefs.GetInt(PreferenceKeys.PostEffects)));
            Assert.False(rig.In(() => Prefs.HasKey(PreferenceKeys.QualityValue)));
            // a flash puts its own look on and the everyday one back after it, for an unsaved level too
            rig.In(() => { rig.gm.ActivateFlashPostEffects(); return 0; });
            Assert.False(look.activeSelf);
            rig.In(() => { rig.gm.DisableFlashPostEffects(); return 0; });
            Assert.True(look.activeSelf);
            rig.In(() => { s.ChangeQualityLevel(1); return 0; });
            Assert.False(look.activeSelf);
            Assert.Equal(0, rig.In(() => Prefs.GetInt(PreferenceKeys.PostEffects)));
            // Level 1 has just stored 0 for the post effects, so the top level is chosen again to
            // leave 1 for the next world to find.
            rig.In(() => { s.ChangeQualityLevel(level); return 0; });
        }
        // This world has no player and no settings panel: SceneSetUp alone has to turn the look on
        // from the stored flag.
        var w = new World("next", GameServices.Registry());
        w.Log.Mute = true;
        w.SetService(new PreferenceStore(path));
        using (w.Enter())
        {
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            var look = new GameObject("postEffects");
            look.SetActive(false);
            gm.postEffects = look;
            gm.SceneSetUp();
            Assert.True(look.activeSelf);
        }
    }

    [Fact]
    public void Only_the_top_level_makes_the_everyday_look_glow_and_night_vision_glows_at_every_level()
    {
        using var rig = new PlayerRig();
        rig.world.SetService(Store(PrefsFile()));
        var s = SettingsOf(rig.Local());
        var (look, nvg) = rig.In(() => (MissionLooks.Normal(rig.gm.transform), MissionLooks.NightVision(rig.gm.transform)));
        rig.gm.postEffects = look;
        var levels = rig.In(() => RenderWorld.Of(World.Current).Quality.levels);
        for (int level = 0; level < levels.Length; level++)
        {
            rig.In(() => { s.ChangeQualityLevel(level); return 0; });
            // The top level is taken from the length of the list, so adding a level moves the
            // expectation along with it.
            Assert.Equal(level == levels.Length - 1, look.GetComponent<PostProcessVolume>()!.profile.bloom.enabled);
            // The profile's bloom flag is not enough: a level with a glowDivisor of 0 fails here
            // even with the flag on.
            Assert.True(nvg.GetComponent<PostProcessVolume>()!.profile.bloom.enabled && levels[level].glowDivisor > 0);
        }
    }

    [Fact]
    public void Stored_values_the_game_cannot_use_fall_back_to_defaults_with_a_warning()
    {
        var path = PrefsFile();
        using var rig = new PlayerRig();
        rig.world.SetService(Store(path, s =>
        {
            s.SetInt(PreferenceKeys.QualityValue, 99);
            s.SetFloat(PreferenceKeys.AimSensitivity, 50f);
            s.SetFloat(PreferenceKeys.MouseSensitivity, -3f);
            s.SetFloat(PreferenceKeys.FieldOfView, 500f);
            s.SetInt(PreferenceKeys.InvertLook, 7);
            s.SetString(KeyBindings.KeyPrefix + "run", "Banana");
            s.SetInt(PreferenceKeys.Dollars, -5);
        }));
        // a float the store kept as text: not a number
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"entries\": {", "\"entries\": { \"Sensitivity\": { \"type\": \"float\", \"value\": \"NaN\" },"));
        // The store set above was opened before the file was edited, so a new one has to replace
        // it for the edit to be seen.
        rig.world.SetService(new PreferenceStore(path));
        var warnings = new List<string>();
        rig.world.Log.Message += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        // Key bindings and dollars are loaded by hand here, after the listener is attached, so
        // that their warnings are caught too.
        rig.In(() => { KeyBindings.Of(rig.world).LoadOnce(Prefs.Store, rig.world.Log); Currency.Of(rig.world).StartFromStore(); return 0; });
        var p = rig.Local();
        rig.Step();
        Assert.Equal(2, rig.In(QualitySettings.GetQualityLevel));
        Assert.Equal((SettingsPanel.DesignedSensitivity, SettingsPanel.DesignedAimSensitivity), (p.sensitivity, p.aimSensitivity));
        // An invertLook of 7 is neither 0 nor 1 and gives the default false; it is not taken as
        // true for being nonzero.
        Assert.Equal((ControlSettings.DefaultMouse, false), (p.desktop!.mouseSensitivity, p.desktop.invertLook));
        Assert.Equal(ControlSettings.DefaultFov, p.worldCamera!.GetComponent<Camera>()!.fieldOfView);
        Assert.Equal([KeyCode.LeftShift], KeyBindings.Of(rig.world).KeysOf(PlayerControls.Run));
        Assert.Equal(0, Currency.Of(rig.world).dollars);
        // The names are spelled out as stored, so renaming a key's stored text fails here. Each
        // warning must quote its key.
        foreach (var key in new[] { "QualityValue", "AimSensitivity", "MouseSensitivity", "FieldOfView", "InvertLook", "Key.run", "Dollars" })
            Assert.Contains(warnings, w => w.Contains($"\"{key}\""));
    }

    [Fact]
    public void A_level_that_does_not_exist_is_refused()
    {
        using var _ = new World("t", GameServices.Registry()).Enter();
        World.Current.Log.Mute = true;
        var s = new GameObject("settings").AddComponent<GameSettings>();
        s.ChangeQualityLevel(1);
        s.ChangeQualityLevel(99);
        s.ChangeQualityLevel(-1);
        // Level 1 was accepted first, so 99 and -1 can be seen to change neither the panel's index
        // nor the level in force.
        Assert.Equal((1, 1), (s.qualityIndex, QualitySettings.GetQualityLevel()));
        // The refusal also holds below the panel: setting 7 directly leaves level 1.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
    }
}

/// <summary>The window options: the offered sizes, full screen and the frame-rate display, kept and refused.</summary>
public class DisplaySettingsTests
{
    [Fact]
    public void Window_sizes_step_through_the_offered_ones_and_a_size_not_offered_is_refused()
    {
        var w = new World("display", GameServices.Registry());
        w.Log.Mute = true;
        var warnings = new List<string>();
        w.Log.Message += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        w.SetService(new PreferenceStore(Path.Combine(Directory.CreateTempSubdirectory("entryteam-display-").FullName, "p.json")));
        using var _ = w.Enter();
        // Fixes the starting point of the stepping: the next size up from 1280x720 is 1600x900.
        Screen.SetResolution(1280, 720, false);
        var d = new GameObject("display").AddComponent<DisplaySettings>();
        d.NextResolution();
        var s = ScreenState.Of(w);
        Assert.Equal((1600, 900), (s.requestedWidth, s.requestedHeight));
        Assert.Equal("1600x900", Prefs.GetString(PreferenceKeys.Resolution));
        d.PreviousResolution();
        d.PreviousResolution(); // the smallest stays the smallest
        Assert.Equal("1280x720", Prefs.GetString(PreferenceKeys.Resolution));
        d.FlipFullScreen();
        Assert.True(s.fullScreen);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.FullScreen));

        // Well formed but not an offered size, so it reads as null with a warning, and the text
        // shown stays at the current 1280 x 720.
        Prefs.SetString(PreferenceKeys.Resolution, "99999x1");
        Assert.Null(d.StoredResolution());
        Assert.Contains(warnings, t => t.Contains("\"Resolution\""));
        Assert.Equal("1280 x 720", d.ResolutionText);
    }

    [Theory]
    [InlineData(false, 1600, 900)]
    [InlineData(true, 0, 0)]   // --width, --height or --fullscreen given: the stored size waits for the next run
    public void The_menu_applies_the_stored_window_size_unless_the_launch_chose_one(bool chosenAtLaunch, int width, int height)
    {
        var w = new World("display", GameServices.Registry());
        w.Log.Mute = true;
        w.SetService(new PreferenceStore(Path.Combine(Directory.CreateTempSubdirectory("entryteam-display-").FullName, "p.json")));
        using var _ = w.Enter();
        Screen.SetResolution(1280, 720, false);
        var s = ScreenState.Of(w);
        s.sizeChosenAtLaunch = chosenAtLaunch;
        // Differs from the current 1280x720, so applying it is visible in the requested size.
        Prefs.SetString(PreferenceKeys.Resolution, "1600x900");
        var d = new GameObject("display").AddComponent<DisplaySettings>();
        d.appliesWindow = true;
        d.Apply();
        // The direct SetResolution call above does not show in these fields, so 0 by 0 means Apply
        // requested nothing.
        Assert.Equal((width, height), (s.requestedWidth, s.requestedHeight));
    }
}
