/*
 * The report under test belongs to the lab's hostage, but its three flags are set by hand, so one
 * object can stand for hostages and hostiles, alive or killed. Interact, called with the officer's
 * view ID, sets off everything at once: the score, the banner, the officer's line and the closing
 * of the report. The lab is then stepped frame by frame to time what follows, namely the banner
 * going and the radio's answer.
 */
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Tests.Hostages;

/// <summary>Reports on the reporting officer's client: the banner, its colour and timing, the radio, the score.</summary>
public class ReportTests
{
    [Theory]
    [InlineData(true, true, false, "Hostage Arrested", "+20", true)]
    [InlineData(true, false, true, "Hostage Killed", "-150", false)]
    [InlineData(false, true, false, "Hostile Arrested", "+75", true)]
    [InlineData(false, false, false, "Hostile Killed", "+35", true)]
    [InlineData(false, false, true, "Hostile Killed", "-150", false)]
    public void A_report_shows_its_banner_for_a_second_plays_the_line_then_the_answer_and_adds_twenty(
        bool hostage, bool alive, bool unauthorized, string text, string score, bool green)
    {
        using var lab = new HostageLab();
        var officer = lab.PlayerAt(HostageFixture.InSight);
        var r = lab.Hostage.report!;
        lab.In(() =>
        {
            (r.hostage, r.isAlive, r.isUnauthorized) = (hostage, alive, unauthorized);
            // The hostage is still free here, so the report has to be opened by hand after its
            // flags are set; a closed one does nothing when used.
            r.Open();
        });
        int before = lab.Manager.score;
        lab.In(() => r.Interact(officer.netView!.ViewID));
        var gm = lab.Manager;
        // The gain is 20 whatever figure the banner shows, so the row that displays -150 also ends
        // 20 higher.
        Assert.Equal(before + 20, gm.score);
        Assert.Equal((text, score), (gm.reportText!.text, gm.reportScore!.text));
        var colour = green ? gm.reportGreenColor : gm.reportRedColor;
        Assert.Equal((colour, colour), (gm.reportText.color, gm.reportScore.color));
        Assert.True(gm.reportText.gameObject.activeSelf && gm.reportScore.gameObject.activeSelf);
        Assert.False(r.canInteract || lab.In(() => r.isOpen));

        // Single also proves that the press started exactly one sound on this source; the answer
        // comes later on the same source.
        var line = lab.Sound.Started.Single(v => ReferenceEquals(v.Source, r.audioSource)).Clip;
        Assert.Contains(line, ReportEvent.Of(r).Clips);
        // the banner goes after a second; command answers once the officer's line has finished
        float t = 0f, hiddenAt = -1f, answeredAt = -1f;
        // Both times start at -1 and are set once, on the first frame that shows the event. If
        // either has not come within three seconds it stays -1 and fails the range check below.
        while (t < 3f && (hiddenAt < 0f || answeredAt < 0f))
        {
            lab.Step();
            t += lab.Host.FrameTime;
            if (hiddenAt < 0f && !gm.reportText.gameObject.activeSelf && !gm.reportScore.gameObject.activeSelf) hiddenAt = t;
            if (answeredAt < 0f && lab.Played(r.audioSource) == 2) answeredAt = t;
        }
        // Time is seen only in whole frames, so the window allows 0.02 seconds early and 0.04
        // late.
        Assert.InRange(hiddenAt, 1f - 0.02f, 1f + 0.04f);
        // The wait for the answer is the length of the line that was picked, so it varies with the
        // clip.
        Assert.InRange(answeredAt, line!.length - 0.02f, line.length + 0.04f);
        Assert.Contains(lab.Sound.Started.Last(v => ReferenceEquals(v.Source, r.audioSource)).Clip, r.radioClips);

        // reported once: a second use does nothing, and a free subject's report cannot be used at all
        lab.In(() => r.Interact(officer.netView!.ViewID));
        Assert.Equal(before + 20, gm.score);
    }

    [Fact]
    public void The_report_of_a_free_subject_cannot_be_used_and_its_close_is_refused()
    {
        using var lab = new HostageLab();
        var officer = lab.PlayerAt(HostageFixture.InSight);
        var r = lab.Hostage.report!;
        // The flag is up from the start although the report is closed, so canInteract alone does
        // not tell whether a report can be used.
        Assert.True(r.canInteract);
        lab.In(() => r.Interact(officer.netView!.ViewID));
        // Calls the closing method directly, past Interact, to show that it makes its own check on
        // the subject and logs the refusal.
        lab.In(() => r.ReportFalseNetwork());
        Assert.Equal(0, lab.Manager.score);
        Assert.True(r.canInteract);
        Assert.Contains(lab.Warnings, w => w.Contains("refused a close: its subject is free"));
    }
}
