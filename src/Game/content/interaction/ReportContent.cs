using EntryTeam.Net;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The report of a subject (a suspect or a hostage): a volume of its own beside the body, off until the subject is
/// restrained or killed, with the radio lines of every kind of report and command's answers.
/// </summary>
public static class ReportContent
{
    public const string NodeName = "report";
    public const string Prompt = "Report";

    public static void Register(World w) => w.SetService(new RadioSounds());

    /// <summary>
    /// The report beside <paramref name="subject"/>: a trigger volume enclosing the body kneeling or fallen on its
    /// back, so the crosshair on any of it finds the report, on the subject's hit-box <paramref name="layer"/>.
    /// </summary>
    public static Report Build(GameObject subject, bool hostage, NetView view, int layer)
    {
        var radio = RadioSounds.Of(subject.World);
        var size = new Vector3(1f, 1.5f, 2f);
        var go = subject.CreateChild(NodeName, new Vector3(0f, size.Y * 0.5f, -0.4f));
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.enabled = false;
        var r = go.AddComponent<Report>();
        r.interactionMessage = Prompt;
        r.hostage = hostage;
        r.hostile = !hostage;
        r.netView = view;
        r.hostageArrestedClips = radio.hostageArrested;
        r.hostageKilledClips = radio.hostageKilled;
        r.hostileArrestedClips = radio.hostileArrested;
        r.hostileKilledClips = radio.hostileKilled;
        r.radioClips = radio.answers;
        // the reporting officer's own radio: heard by that player alone, in the ear
        r.audioSource = SoundSources.On(go, spatialBlend: 0f);
        return r;
    }
}
