using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Players;

namespace EntryTeam.Game.Tests.Settings;

/// <summary>Chosen keys, kept on the device, and the held or toggled lean.</summary>
public class KeyBindingTests
{
    private static PreferenceStore Store() =>
        new(Path.Combine(Directory.CreateTempSubdirectory("entryteam-keys-").FullName, "prefs.json"));

    [Fact]
    public void A_chosen_key_moves_to_its_control_and_is_kept_for_the_next_run()
    {
        var store = Store();
        var log = new Logger("t");
        var keys = new KeyBindings();
        Assert.True(keys.Set(PlayerControls.Run, KeyCode.R, store)); // R was the reload's
        Assert.Equal([KeyCode.R], keys.KeysOf(PlayerControls.Run));
        Assert.Empty(keys.KeysOf(PlayerControls.MagSwitch));
        Assert.True(keys.Set(PlayerControls.Crouch, KeyCode.X, store));
        Assert.Equal([KeyCode.X], keys.KeysOf(PlayerControls.Crouch)); // both of its keys give way to the one chosen
        foreach (var refused in new[] { KeyCode.Escape, KeyCode.None, (KeyCode)9999 })
            Assert.False(keys.Set(PlayerControls.Jump, refused, store));

        var next = new KeyBindings();
        next.Load(new PreferenceStore(store.FilePath), log);
        foreach (var c in KeyBindings.Controls) Assert.Equal(keys.KeysOf(c), next.KeysOf(c));
        Assert.Equal([KeyCode.Space], next.KeysOf(PlayerControls.Jump));

        next.ResetAll(store);
        Assert.Equal([KeyCode.R], next.KeysOf(PlayerControls.MagSwitch));
        Assert.False(store.HasKey(KeyBindings.KeyPrefix + "run"));
    }

    [Theory]
    [InlineData("Banana")]
    [InlineData("65")]          // a number would bind whatever key has that code
    [InlineData("R,,T")]
    [InlineData("Escape")]
    public void A_stored_binding_that_names_no_key_gives_the_defaults_back(string stored)
    {
        var store = Store();
        store.SetString(KeyBindings.KeyPrefix + "crouch", stored);
        var warnings = new List<string>();
        var log = new Logger("t") { Mute = true };
        log.Message += (_, text) => warnings.Add(text);
        var keys = new KeyBindings();
        keys.Load(store, log);
        Assert.Equal([KeyCode.C, KeyCode.LeftControl], keys.KeysOf(PlayerControls.Crouch));
        Assert.Single(warnings);
    }

    [Fact]
    public void The_desktop_controls_press_what_the_bindings_say()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.In(() => KeyBindings.Of(rig.world).Set(PlayerControls.Run, KeyCode.J, Prefs.Store));
        rig.input.Tap(KeyCode.LeftShift);
        rig.Step(2);
        Assert.False(p.running);
        rig.input.Tap(KeyCode.J);
        rig.Step(2);
        Assert.True(p.running);
    }

    [Theory]
    [InlineData(false, false)]  // held: letting go leans back
    [InlineData(true, true)]    // toggled: the lean stays until pressed again
    public void A_lean_key_leans_while_held_unless_it_toggles(bool toggle, bool leaningAfter)
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        p.desktop!.leanToggle = toggle;
        rig.input.Press(KeyCode.Q);
        rig.Step();
        Assert.True(p.peekingLeft);
        // let go in the middle of the lean: it ends once the lean is in
        rig.input.Release(KeyCode.Q);
        rig.Step(40);
        Assert.Equal(leaningAfter, p.peekingLeft);
        Assert.True(p.canPeek);
    }
}
