using EntryTeam.Net;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// A restrained or dead subject reported to command. It sits on its own volume beside the subject, off until the
/// subject is restrained or killed (a free subject cannot be reached). The report runs on the reporting player's
/// client alone: the banner for a second, the player's radio line, then command's answer, and 20 on the score;
/// the others learn only that it is closed.
/// </summary>
public sealed class Report : Interactable
{
    /// <summary>How long the banner stays up.</summary>
    public const float BannerSeconds = 1f;

    public bool hostage;
    public bool hostile;
    public bool isAlive = true;
    public AudioClip?[] hostageKilledClips = [];
    public AudioClip?[] hostageArrestedClips = [];
    public AudioClip?[] hostileKilledClips = [];
    public AudioClip?[] hostileArrestedClips = [];
    public AudioClip?[] radioClips = [];
    public AudioSource? audioSource;
    public bool isUnauthorized;
    /// <summary>The subject's view.</summary>
    public NetView? netView;

    private BoxCollider? Box => GetComponent<BoxCollider>();

    /// <summary>The probe can reach it: its subject was restrained or killed.</summary>
    public bool isOpen => Box is { enabled: true };

    /// <summary>Switches on the collider the probe finds the report by.</summary>
    public void Open()
    {
        if (Box is { } box) box.enabled = true;
        canInteract = true;
    }

    public override void Interact(int viewId)
    {
        if (!canInteract || !isOpen) return;
        ReportFalseRPC();
        var gm = GameManager.instance;
        if (gm != null) gm.score += ReportEvent.ScorePerReport;
        var e = ReportEvent.Of(this);
        if (gm != null)
        {
            var colour = e.Correct ? gm.reportGreenColor : gm.reportRedColor;
            Show(gm.reportText, e.Text, colour);
            Show(gm.reportScore, e.Score, colour);
        }
        Invoke(nameof(ReportTextDeactivate), BannerSeconds);
        var clip = Pick(e.Clips);
        if (clip != null && audioSource != null) audioSource.PlayOneShot(clip);
        Invoke(nameof(PlayRadioClip), clip?.length ?? 0f);
        if (Box is { } box) box.enabled = false;
    }

    private static void Show(Text? t, string text, Color colour)
    {
        if (t == null) return;
        t.text = text;
        t.color = colour;
        t.gameObject.SetActive(true);
    }

    public void ReportFalseRPC() => netView?.RPC(nameof(SubjectCalls.ReportFalseNetwork), RpcTarget.All);

    /// <summary>Every client, through the subject's <see cref="SubjectCalls"/>: reported, nobody reports it again.</summary>
    public void ReportFalseNetwork()
    {
        if (!canInteract || !isOpen)
        {
            World.Log.Write(LogLevel.Warning, $"report of '{transform.parent?.name ?? name}': refused a close: {(isOpen ? "already reported" : "its subject is free")}");
            return;
        }
        canInteract = false;
    }

    public void ReportTextDeactivate()
    {
        var gm = GameManager.instance;
        gm?.reportText?.gameObject.SetActive(false);
        gm?.reportScore?.gameObject.SetActive(false);
    }

    /// <summary>Command's answer, once the player's own line has finished.</summary>
    public void PlayRadioClip()
    {
        var clip = Pick(radioClips);
        if (clip != null && audioSource != null) audioSource.PlayOneShot(clip);
    }

    private static AudioClip? Pick(AudioClip?[] clips) => clips.Length == 0 ? null : clips[Random.Range(0, clips.Length)];
}
