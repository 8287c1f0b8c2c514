/*
 * Drives a text input field the way a player would, with taps, keys, typed text and pastes sent
 * through a simulated device. A helper builds a canvas with one field, taps it to give it focus
 * and collects the texts reported when editing ends. Input is queued on the device and takes
 * effect when the rig steps, so each action is followed by a step before the asserts read the
 * text, caret or draw list.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.UI;

public class InputFieldTests
{
    private static (UiRig rig, InputField field, List<string> ended) Field(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var rig = new UiRig();
        var ended = new List<string>();
        var f = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            var f = UiFactory.CreateInputField(c.transform, "name", "Player name", UiFactory.Center, new Vector2(600f, 80f));
            f.characterLimit = limit;
            f.contentType = type;
            f.onEndEdit.AddListener(ended.Add);
            return f;
        });
        // The field is 600 wide and centred on a 1920 x 1080 screen, so it spans x 660 to 1260 and
        // the tap lands inside it.
        rig.Tap(new Vector2(1200f, 540f)); // right part of the field: caret at the end
        Assert.True(f.isFocused);
        return (rig, f, ended);
    }

    private static void Key(UiRig rig, KeyCode k, int times = 1)
    {
        // Stepping between taps lets each one be handled before the next is sent.
        for (int i = 0; i < times; i++) { rig.Device.Tap(k); rig.Step(2); }
    }

    private static void Type(UiRig rig, string s) { rig.Device.Type(s); rig.Step(); }

    [Fact]
    public void Typing_inserts_at_the_caret_which_moves_with_arrows_home_and_end()
    {
        var (rig, f, _) = Field();
        Type(rig, "hello");
        // From the end of "hello", position 5, two steps left give 3; the inserted X then moves
        // the caret to 4.
        Key(rig, KeyCode.LeftArrow, 2);
        Type(rig, "X");
        Assert.Equal("helXlo", f.text);
        Assert.Equal(4, f.caretPosition);
        Key(rig, KeyCode.Home);
        Key(rig, KeyCode.Delete);
        Assert.Equal("elXlo", f.text);
        // One step right puts the caret after "e", so Backspace removes that letter and leaves
        // "lXlo".
        Key(rig, KeyCode.RightArrow);
        Key(rig, KeyCode.Backspace);
        Assert.Equal("lXlo", f.text);
        Key(rig, KeyCode.End);
        Key(rig, KeyCode.Backspace);
        // "lXl" is left by now. The press removes one character and the repeat another, leaving
        // "l".
        rig.Device.Press(KeyCode.Backspace);
        rig.Step();
        rig.Device.Repeat(KeyCode.Backspace); // held: auto-repeat deletes again
        rig.Step();
        rig.Device.Release(KeyCode.Backspace);
        Assert.Equal("l", f.text);
        Key(rig, KeyCode.LeftArrow, 5);       // stops at the start
        Assert.Equal(0, f.caretPosition);
        Assert.Equal("l", f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);
    }

    [Fact]
    public void Character_limit_holds_for_typing_paste_and_code_and_control_characters_are_dropped()
    {
        var (rig, f, _) = Field(limit: 6);
        Type(rig, "ab\tc");
        Assert.Equal("abc", f.text);
        // Three places are left of six, so only "def" is taken from the paste.
        rig.Device.Paste("defghij\n");
        rig.Step();
        Assert.Equal("abcdef", f.text);
        Type(rig, "z");
        Assert.Equal("abcdef", f.text);
        Key(rig, KeyCode.Home);
        Key(rig, KeyCode.Delete);
        // Deleting "a" freed a single place: X goes in at the start and Y is dropped.
        Type(rig, "XY");
        Assert.Equal("Xbcdef", f.text);
        f.text = "0123456789";
        Assert.Equal("012345", f.text);
    }

    [Fact]
    public void Password_is_masked_and_editing_ends_on_enter_or_a_press_elsewhere()
    {
        var (rig, f, ended) = Field(type: InputContentType.Password);
        Type(rig, "s3cr3t");
        // Only the displayed text is masked; the field's own text and the value passed to the
        // listener stay readable.
        Assert.Equal("******", f.textComponent!.text);
        Key(rig, KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "s3cr3t" }, ended);
        Type(rig, "more");                   // not focused: ignored
        Assert.Equal("s3cr3t", f.text);

        rig.Tap(new Vector2(1200f, 540f));
        Assert.True(f.isFocused);
        rig.Tap(new Vector2(100f, 100f));    // empty screen
        Assert.False(f.isFocused);
        // The press elsewhere ends editing a second time, although the text has not changed since
        // the first.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void A_press_places_the_caret_nearest_the_pointer_and_the_caret_is_drawn()
    {
        var (rig, f, _) = Field();
        Type(rig, "abcdefghij");
        // Text starts 12 units inside the field (x 672); 30 px font: 16.5 px per character.
        rig.Tap(new Vector2(672f + 16.5f * 4 + 3f, 540f));
        // The tap was 3 px past the fourth character's edge and 13.5 px short of the next, so the
        // caret goes to 4.
        Assert.Equal(4, f.caretPosition);
        // The caret is expected as the last command, drawn over the field and its text.
        var caret = rig.Ui.BuildDrawList(1920, 1080).Last();
        Assert.Equal(UiDrawKind.Rect, caret.Kind);
        Assert.Equal(672f + 16.5f * 4, caret.Rect.x, 2);
    }
}
