using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Content;

/// <summary>
/// The hostage templates, one per kind in <see cref="HostageCatalogue"/>: a bareheaded civilian in bright clothes with
/// hit boxes by body region, a network view, a voice, the restraint and the report, each on a volume of its own
/// that the interaction probe finds, and the clips of its states. A map line's settings land on the
/// <see cref="Hostage"/> front (its health, its look-out radius, a starting state).
/// </summary>
public static class HostageContent
{
    /// <summary>Node names the animations, the tests and the interactions find.</summary>
    public static class Nodes
    {
        public const string Model = "model";
        public const string Eyes = "eyes";
        public const string Voice = "voice";
        public const string Cuffs = "cuffs";
    }

    public const string RestrainPrompt = "Restrain";
    public const float Radius = 0.3f;
    /// <summary>What blocks a hostage's sight of an officer: the building and its doors.</summary>
    public const int Obstruction = 1 << GameLayers.Default | 1 << GameLayers.Door;

    public static void Register(World w)
    {
        w.SetService(new HostageSounds(HostageCatalogue.All));
        var templates = MapTemplates.Of(w);
        foreach (var kind in HostageCatalogue.All) templates.Register<HostagePlacement, Hostage>(kind.name, () => Build(w, kind));
    }

    public static GameObject Build(World w, HostageInfo kind)
    {
        // the root capsule is what a shout's volume meets (once: the hit boxes below ignore it)
        var root = CharacterRoot.Build(kind.name, GameLayers.IgnoreRaycast, Radius, out var view);

        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = HostageAnimations.Controller();
        var h = root.AddComponent<Hostage>();
        h.netView = view;
        h.anim = anim;
        h.health = kind.health;
        h.checkRadius = kind.checkRadius;
        h.swatLayer = 1 << GameLayers.Player;
        h.obstructionMask = Obstruction;
        var calls = root.AddComponent<SubjectCalls>();

        var neck = HostageBody.Build(root, h, kind);
        h.eyes = neck.CreateChild(Nodes.Eyes, new Vector3(0f, 0.16f, 0.1f)).transform;
        h.audioSource = SoundSources.On(neck.CreateChild(Nodes.Voice, new Vector3(0f, 0.1f, 0f)), maxDistance: 30f);
        var lines = HostageSounds.Of(w).Of(kind.name);
        h.hostagePleaseClips = lines.pleas;
        h.hostageSurrenderClips = lines.giveUps;

        var restrain = RestraintContent.Build<HostageInteraction>(root, GameLayers.Hostage, RestrainPrompt);
        restrain.hostage = h;
        restrain.netView = view;
        h.hostageInteraction = restrain;

        h.report = ReportContent.Build(root, hostage: true, view, GameLayers.Hostage);
        (calls.report, calls.hostageInteraction) = (h.report, restrain);
        return root;
    }
}
