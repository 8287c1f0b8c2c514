/*
 * Exercises the player's HandleInteraction component inside a DoorRig, whose headless world moves
 * on when it is stepped. Spy places a recording box 1.5 units ahead, Face turns the player, and
 * Press sends the button press; the tests then read the prompt, the ring, the hold progress and
 * the recorded uses. The probe refreshes its target as frames run, so a change of scene or
 * direction needs a step before its state is read. The last two tests use the rig's real door in
 * place of a spy, and the final one follows the under-door camera from entry to exit.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Tests.Doors;

namespace EntryTeam.Game.Tests.Interaction;

/// <summary>Records what the probe does to it.</summary>
public sealed class SpyInteractable : Interactable
{
    /// <summary>
    /// One entry is added per call, so the list shows how often, in which way, for whom and at what
    /// game time the probe used the object.
    /// </summary>
    public readonly List<(string use, int viewId, float at)> uses = new();
    public override void Interact(int viewId) => uses.Add(("press", viewId, Time.time));
    public override void HoldInteract(int viewId) => uses.Add(("hold", viewId, Time.time));
}

/// <summary>The player's probe: what it targets and shows, the press, the hold and its ring, the shout.</summary>
public class InteractionTests
{
    private static HandleInteraction Probe(DoorRig r) => r.player.GetComponent<HandleInteraction>()!;

    /// <summary>A usable box straight ahead of the player's eyes (or off to the side, where the player can turn to it).</summary>
    private static SpyInteractable Spy(DoorRig r, float x, InteractionType type = InteractionType.Normal, float time = 0f, string message = "Use")
    {
        // The box sits at the height of the player's camera so that a level line of sight meets
        // it; only x decides whether the player must turn. The fields are set in the same call
        // that adds the component, before a frame can run with their defaults.
        var spy = r.In(() =>
        {
            var go = new GameObject("spy") { layer = GameLayers.Interactable };
            go.transform.position = new Vector3(x, r.player.worldCamera!.position.Y, 1.5f);
            go.AddComponent<BoxCollider>().isTrigger = true;
            var s = go.AddComponent<SpyInteractable>();
            s.interactionType = type;
            s.interactionTime = time;
            s.interactionMessage = message;
            return s;
        });
        // The probe has to run a frame before it can pick up the new box and show its prompt.
        r.rig.Step();
        return spy;
    }

    /// <summary>
    /// Turns the player towards the point x to the side and 1.5 ahead, the depth at which Spy
    /// places its boxes. For x = 2 the yaw is atan2(2, 1.5), about 53 degrees; for x = 0 it is 0.
    /// </summary>
    private static void Face(DoorRig r, float x)
    {
        r.In(() => r.player.transform.rotation = Quat.Euler(0f, MathF.Atan2(x, 1.5f) * 180f / MathF.PI, 0f));
        r.rig.Step();
    }

    /// <summary>
    /// WarnMobile acts as the button going down, whatever is targeted: with no target it sets the
    /// player's warning, with a normal one it calls Interact, and with a hold one it starts a hold
    /// that later frames carry on.
    /// </summary>
    private static void Press(DoorRig r) => r.In(() => Probe(r).WarnMobile());

    private static bool PromptShown(DoorRig r) => Probe(r).interactionText!.activeSelf;

    [Theory]
    [InlineData(false)] // nothing there: the player shouts
    [InlineData(true)]  // something there that cannot be used now: nothing at all
    public void The_press_shouts_only_when_nothing_is_under_the_crosshair(bool disabledTarget)
    {
        using var r = new DoorRig(withDoor: false);
        var spy = disabledTarget ? Spy(r, 0f) : null;
        // The step lets the probe see that the box can no longer be used. The box still lies under
        // the crosshair, which is why the press must stay silent instead of turning into a shout.
        if (spy != null) { spy.canInteract = false; r.rig.Step(); }
        Press(r);
        Assert.Equal(!disabledTarget, r.player.warning);
        Assert.False(PromptShown(r));
        if (spy != null) Assert.Empty(spy.uses);
    }

    [Fact]
    public void A_target_shows_its_prompt_and_is_used_once_at_the_press_with_the_players_view_id()
    {
        using var r = new DoorRig(withDoor: false);
        var spy = Spy(r, 0f, message: "Secure");
        Assert.True(PromptShown(r));
        Assert.Equal("Secure", Probe(r).text!.text);
        Assert.Same(spy, Probe(r).interactable1);
        Press(r);
        // Further frames after the press would expose a use that repeats while the target stays in
        // view.
        r.rig.Step(3);
        Assert.Equal([("press", r.PlayerId)], spy.uses.Select(u => (u.use, u.viewId)));
        Assert.False(r.player.warning);
        Face(r, 3f); // away: the prompt goes
        Assert.False(PromptShown(r));
        Assert.Null(Probe(r).interactable1);
    }

    [Fact]
    public void The_ring_shows_elapsed_seconds_and_the_use_comes_at_the_hold_time()
    {
        using var r = new DoorRig(withDoor: false);
        var spy = Spy(r, 0f, InteractionType.Hold, time: 2f);
        var ring = Probe(r).indicator!;
        // The start is taken just before the press so that the time recorded by the spy can be
        // compared with the two-second hold.
        float start = r.In(() => Time.time);
        Press(r);
        r.Seconds(0.5f);
        Assert.Equal(0.5f, ring.fillAmount, 1);
        r.Seconds(0.6f);
        Assert.Equal(0f, ring.fillAmount); // empty after one second, whatever the hold time
        Assert.Empty(spy.uses);
        // The waits add up to 0.5 + 0.6 + 0.86 = 1.96 seconds, just short of the hold time. The
        // next 0.06 brings them to 2.02, so the use must fall between these two checks.
        r.Seconds(0.86f);
        Assert.Empty(spy.uses);
        r.Seconds(0.06f);
        var use = Assert.Single(spy.uses);
        Assert.Equal("hold", use.use);
        Assert.InRange(use.at - start, 1.98f, 2.04f);
        r.rig.Step();
        Assert.False(Probe(r).holdInteraction); // the frame after completing ends the hold
        r.Seconds(3f);
        Assert.Single(spy.uses);
    }

    [Fact]
    public void A_hold_shorter_than_a_frame_completes_on_the_first_frame()
    {
        using var r = new DoorRig(withDoor: false);
        // One frame already exceeds this hold time, so progress overshoots it at once; completion
        // must test for reaching the time, not for equalling it.
        var spy = Spy(r, 0f, InteractionType.Hold, time: 0.001f);
        Press(r);
        r.rig.Step();
        Assert.Equal("hold", Assert.Single(spy.uses).use);
    }

    [Fact]
    public void Looking_away_pauses_a_hold_and_another_target_takes_it_over_with_its_progress()
    {
        using var r = new DoorRig(withDoor: false);
        var first = Spy(r, 0f, InteractionType.Hold, time: 1f);
        var second = Spy(r, 2f, InteractionType.Hold, time: 1f);
        Press(r);
        r.Seconds(0.6f);
        Face(r, -3f); // nothing there
        // Progress is read after Face has run its step, so the frame spent turning away cannot
        // blur the comparison. The hold flag stays set while nothing is targeted, which is what
        // lets the hold resume without a new press.
        float paused = Probe(r).interactionProgress;
        r.Seconds(1f);
        Assert.Equal(paused, Probe(r).interactionProgress);
        Assert.True(Probe(r).holdInteraction);
        Face(r, 2f);
        // The second box continues from about 0.6 seconds: 0.3 more gives 0.9, still under its one
        // second, and another 0.2 gives 1.1. It was looked at for just 0.5 seconds itself, so
        // completing proves that the progress was carried over.
        r.Seconds(0.3f);
        Assert.Empty(first.uses);
        Assert.Empty(second.uses);
        r.Seconds(0.2f);
        Assert.Empty(first.uses);
        Assert.Equal("hold", Assert.Single(second.uses).use);
    }

    [Fact]
    public void Lifting_the_button_ends_the_hold_and_leaves_the_ring_as_it_was()
    {
        using var r = new DoorRig(withDoor: false);
        var spy = Spy(r, 0f, InteractionType.Hold, time: 1f);
        Press(r);
        r.Seconds(0.4f);
        float fill = Probe(r).indicator!.fillAmount;
        // Releasing clears the progress but not the ring's fill, so the fill cannot be used to
        // tell whether a hold is running.
        r.In(() => Probe(r).HoldInteractionFalse());
        Assert.Equal(fill, Probe(r).indicator!.fillAmount);
        Assert.Equal(0f, Probe(r).interactionProgress);
        // Two seconds is twice the hold time, enough to reveal a hold that went on after the
        // release.
        r.Seconds(2f);
        Assert.Empty(spy.uses);
    }

    [Theory]
    [InlineData(0.15f, "Under-door camera")]
    [InlineData(0.55f, "Kick")]
    [InlineData(1.0f, "Open")]
    [InlineData(1.7f, "Peek")]
    public void Each_part_of_the_door_offers_its_action(float height, string prompt)
    {
        using var r = new DoorRig();
        // The door is one object to the player but several targets by height; the aim alone
        // selects which prompt appears.
        r.LookAtHeight(height);
        Assert.True(PromptShown(r));
        Assert.Equal(prompt, Probe(r).text!.text);
    }

    [Fact]
    public void The_under_door_camera_takes_the_view_freezes_the_player_and_hides_the_prompt_until_the_next_hold()
    {
        using var r = new DoorRig();
        var udc = r.door.GetComponentInChildren<UDC>()!;
        var (mount, view) = r.In(() => UnderDoorView.Build());
        // The game manager needs the view object and the door's UDC needs the mount before the
        // hold completes, since completing it switches the view on.
        r.rig.gm.udcCameraObject = view;
        udc.udcCamera = mount;
        r.LookAtHeight(0.15f);
        Press(r);
        // The extra 0.06 seconds carries the hold past its completing frame; the step further down
        // gives the view a frame to come on before it is checked.
        r.Seconds(udc.interactionTime + 0.06f);
        Assert.True(r.player.usingUDC);
        r.rig.Step();
        Assert.True(view.activeSelf);
        var fade = view.GetComponent<UDCamera>()!;
        Assert.True(fade.VolumeObject!.activeSelf);
        Assert.True(view.GetComponent<DoorCamera>()!.grain!.enabled);
        Assert.False(PromptShown(r));
        // The target is kept although its prompt is hidden. The second hold below depends on this,
        // as it is the player's way out of the camera.
        Assert.Same(udc, Probe(r).interactable1);

        var at = r.player.transform.position;
        // The forward key is held for longer than the fade lasts, so the same wait checks that the
        // fade overlay goes away and that movement input is ignored.
        r.rig.input.Press(KeyCode.W);
        r.Seconds(fade.fadeInTimer + 0.1f);
        r.rig.input.Release(KeyCode.W);
        Assert.False(fade.VolumeObject.activeSelf);
        Assert.True(Vector3.Distance(at, r.player.transform.position) < 0.01f, "the player stays put under the camera");
        Assert.False(PromptShown(r));

        // The same press and hold that opened the camera closes it, giving the view back and
        // letting the prompt return.
        Press(r);
        r.Seconds(udc.interactionTime + 0.06f);
        r.rig.Step();
        Assert.False(r.player.usingUDC);
        Assert.False(view.activeSelf);
        Assert.False(view.GetComponent<DoorCamera>()!.grain!.enabled);
        Assert.True(PromptShown(r));
    }
}
