using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The restraint of a subject: a trigger volume round its kneeling body, on the subject's own hit-box layer (which
/// shouts and other volumes do not reach, and the probe does), off until the subject has given up.
/// </summary>
public static class RestraintContent
{
    public const string NodeName = "restraint";

    public static T Build<T>(GameObject subject, int layer, string prompt) where T : Restrainable, new()
    {
        var go = subject.CreateChild(NodeName, new Vector3(0f, 0.7f, 0f));
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.9f, 1.4f, 1f);
        box.enabled = false;
        var r = go.AddComponent<T>();
        r.interactionMessage = prompt;
        r.volume = box;
        return r;
    }
}
