/*
 * GivingUp prepares the scene both tests share: a suspect that has just surrendered, an officer
 * looking down at it and a list of warnings. The tests then act through the officer's probe, where
 * the press shouts or arrests depending on what the crosshair has found. An arrest comes due a
 * second after the press and is checked again at that moment, so a suspect arrested or killed
 * meanwhile leads to a logged refusal. Each test ends by using the report and reading the banner.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Tests.AI;

namespace EntryTeam.Game.Tests.Interaction;

using Player = EntryTeam.Game.Players.Player;

/// <summary>Arresting a suspect that gave up, and reporting it, through the officer's probe, in the suspects' fixture.</summary>
public class ArrestTests
{
    /// <summary>A suspect standing in the east room that has just given up, and an officer 1.5 m before it looking down at it.</summary>
    private static (HostileLab lab, Player officer, List<string> log) GivingUp()
    {
        // The caller takes over the lab and must dispose of it, which both tests do through a
        // discard named in a using declaration.
        var lab = new HostileLab();
        var log = new List<string>();
        lab.World.Log.Message += (level, text) => { if (level >= LogLevel.Warning) log.Add(text); };
        // The suspect at x 15 looks west (yaw 270) and the officer at x 13.5 looks east (yaw 90),
        // so they face each other.
        lab.PlaceSuspect(15f, 5f, 270f);
        lab.Enter(AiState.idle);
        lab.In(() => lab.Suspect.SurrenderStateRPC());
        var officer = lab.PlayerAt(13.5f, 5f, 90f);
        lab.In(() => { officer.xRotation = 30f; officer.viewRoot!.localRotation = Quat.Euler(30f, 0f, 0f); });
        lab.Step(2);
        return (lab, officer, log);
    }

    /// <summary>
    /// Null when the probe has nothing to use under the crosshair; it is refreshed only as the lab
    /// steps, hence the steps before most checks.
    /// </summary>
    private static Interactable? Target(Player p) => p.handleInteraction!.interactable1;

    private static void Press(HostileLab lab, Player p) => lab.In(() => p.handleInteraction!.WarnMobile());

    [Fact]
    public void No_prompt_until_the_surrender_settles_no_arrest_while_reloading_and_the_next_press_arrests_once_a_second_later()
    {
        var (lab, officer, log) = GivingUp();
        using var _ = lab;
        var arrest = lab.Suspect.hostileInteraction!;
        var gm = lab.Manager;
        int enemies = gm.noOfEnemies;
        Assert.Equal(AiState.surrender, lab.Suspect.currentAIState);
        // Still 0.3 seconds before the surrender settles, so the press below has no arrest to act
        // on and turns into a shout.
        lab.Seconds(HostileAnimations.SurrenderSettles - 0.3f);
        Assert.IsNotType<HostileInteraction>(Target(officer));
        Press(lab, officer);
        Assert.True(officer.warning);
        Assert.True(lab.Until(() => arrest.canInteract && arrest.canStartArrest, 1f), "the settled surrender did not open the arrest");
        lab.Step();
        Assert.Same(arrest, Target(officer));
        Assert.Equal(HostileInteraction.Prompt, officer.handleInteraction!.text!.text);

        // The shout must be over first, so that what stops the next press is the reloading and not
        // the officer still shouting.
        lab.Until(() => !officer.warning, 3f);
        lab.In(() => officer.reloading = true);
        Press(lab, officer);
        // Longer than the one-second delay, so an arrest begun despite the reloading would have
        // come due.
        lab.Seconds(1.5f);
        Assert.Equal(AiState.surrender, lab.Suspect.aiState);
        Assert.False(officer.arresting);

        lab.In(() => officer.reloading = false);
        Press(lab, officer);
        Assert.True(officer.arresting && officer.holster);
        // a second officer presses within the second: both cuff, the suspect is counted once
        var second = lab.PlayerAt(15f, 6.5f, 180f);
        // Calls Interact directly, as the second officer does not go through the probe. Its arrest
        // comes due after the first one's and must find the suspect already arrested.
        lab.In(() => arrest.Interact(second.netView!.ViewID));
        lab.Seconds(0.9f);
        Assert.Equal(AiState.surrender, lab.Suspect.aiState);
        // Brings the total to 1.2 seconds, enough for both pending arrests to have come due.
        lab.Seconds(0.3f);
        Assert.Equal(AiState.arrested, lab.Suspect.currentAIState);
        // One enemy fewer and one arrest, although two officers cuffed.
        Assert.Equal((enemies - 1, 1), (gm.noOfEnemies, gm.hostilesArrested));
        Assert.Contains(log, l => l.Contains("refused the arrest: it is already arrested"));
        Assert.False(arrest.canInteract || arrest.canStartArrest);
        Assert.True(lab.In(() => lab.Suspect.anim!.GetBool(AiParams.Arrested)));

        // the arrest opened the report: the crosshair finds it, and the report is a correct one
        lab.Step(2);
        var report = lab.Suspect.report!;
        Assert.Same(report, Target(officer));
        lab.In(() => report.Interact(officer.netView!.ViewID));
        Assert.Equal(("Hostile Arrested", "+75", 20), (gm.reportText!.text, gm.reportScore!.text, gm.score));
        Assert.Equal(gm.reportGreenColor, gm.reportText.color);
        // Reporting adds to the score but does not count the arrest a second time.
        Assert.Equal(1, gm.hostilesArrested);
    }

    [Fact]
    public void A_suspect_killed_in_the_second_after_the_press_is_no_arrest_and_its_report_reads_unauthorised_force()
    {
        var (lab, officer, log) = GivingUp();
        using var _ = lab;
        var gm = lab.Manager;
        // Waits on canStartArrest, since a press before the surrender settles would only be a
        // shout.
        Assert.True(lab.Until(() => lab.Suspect.hostileInteraction!.canStartArrest, 3f));
        lab.Step();
        Press(lab, officer);
        Assert.True(officer.arresting);
        lab.Seconds(0.5f);
        lab.In(() => lab.Suspect.TakeDamageRPC(500f, officer.gameObject));
        // The total of 1.2 seconds passes the moment at which the arrest falls due.
        lab.Seconds(0.7f);
        Assert.Equal(AiState.surrender, lab.Suspect.aiState);
        // Shooting a suspect that has given up counts both as a kill and as unauthorised force,
        // and the arrest is not counted.
        Assert.Equal((0, 1, 1), (gm.hostilesArrested, gm.hostilesKilled, gm.unAuthorizedForce));
        Assert.Contains(log, l => l.Contains("refused the arrest: it is dead"));
        // the arrest closed with the death, and the body's report is what the crosshair finds
        lab.Step(2);
        Assert.False(lab.Suspect.hostileInteraction!.canInteract);
        var report = lab.Suspect.report!;
        Assert.Same(report, Target(officer));
        lab.In(() => report.Interact(officer.netView!.ViewID));
        // The killing shows -150 in red, while the score itself still gains the 20 of a report
        // made.
        Assert.Equal(("Hostile Killed", "-150", 20), (gm.reportText!.text, gm.reportScore!.text, gm.score));
        Assert.Equal(gm.reportRedColor, gm.reportScore.color);
    }
}
