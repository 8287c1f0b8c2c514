/*
 * Holds the data of layered animation state machines: parameters, states with their motions,
 * transitions with conditions, and the masks that limit which nodes a layer may drive. The builder
 * gathers these by name, and the AnimatorController constructor then links them, turning
 * parameter, state and node names into array indices and throwing ArgumentException on a name or
 * type that does not fit. Those indices are written back into the layer, state, transition and
 * blend tree objects, so they mean nothing before the controller exists. BlendTree.ComputeWeights
 * is the one piece of per-frame style arithmetic here; it turns parameter values into a weight per
 * child clip.
 */
using System.Numerics;

namespace EntryTeam.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>
/// Carries one default per value type. The builder fills only the one that matches the type and
/// leaves the rest at zero or false, so read the default that goes with the type.
/// </summary>
public sealed class AnimatorControllerParameter
{
    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; }
    public int defaultInt { get; }
    public bool defaultBool { get; }

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float f, int i, bool b)
    {
        this.name = name; this.type = type; defaultFloat = f; defaultInt = i; defaultBool = b;
    }

    public override string ToString() => $"{type} {name}";
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// The threshold is a float for every mode: the builder stores 0 for If and IfNot, and converts the
/// integer given to Is or IsNot.
/// </summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

public sealed class AnimatorStateTransition
{
    /// <summary>
    /// Null until the controller constructor resolves destinationName, despite the non-nullable
    /// type.
    /// </summary>
    public AnimatorState destinationState { get; internal set; } = null!;
    /// <summary>
    /// Kept as a name because the destination may be declared after the transition. It is looked up
    /// among the states of the transition's own layer, so a transition cannot lead into another
    /// layer.
    /// </summary>
    internal string destinationName = "";
    internal readonly List<AnimatorCondition> conditionList = new();
    public IReadOnlyList<AnimatorCondition> conditions => conditionList;
    public bool hasExitTime { get; internal set; }
    /// <summary>Normalised time of the source state after which the transition may fire.</summary>
    public float exitTime { get; internal set; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration { get; internal set; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset { get; internal set; }
    /// <summary>Any-state transitions only: may it restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; internal set; }

    // compiled
    internal int destinationIndex;
    /// <summary>
    /// Runs parallel to conditionList: entry i is the index, in the controller's parameters, of the
    /// parameter that condition i tests.
    /// </summary>
    internal int[] conditionParams = [];
}

/// <summary>A node that blends clips by one or two float parameters.</summary>
public sealed class BlendTree : Motion
{
    public enum Kind { Simple1D, Freeform2D }

    public readonly record struct Child(AnimationClip clip, float threshold, Vector2 position);

    public Kind kind { get; }
    public string parameter { get; }
    public string parameterY { get; }
    public IReadOnlyList<Child> children { get; }
    public override bool isLooping { get; }

    internal BlendTree(string name, Kind kind, string px, string py, Child[] children)
    {
        if (children.Length == 0) throw new ArgumentException($"blend tree '{name}' has no clips");
        this.name = name; this.kind = kind; parameter = px; parameterY = py;
        // ComputeWeights searches neighbouring pairs and needs ascending thresholds. The sort
        // reorders the array passed in, so weights and state bindings follow the sorted order, not
        // the order the clips were written in.
        if (kind == Kind.Simple1D) Array.Sort(children, static (a, b) => a.threshold.CompareTo(b.threshold));
        this.children = children;
        // One clip that does not loop makes the whole tree non-looping.
        isLooping = children.All(c => c.clip.isLooping);
    }

    /// <summary>Weights of the children for the given parameter values; they sum to 1.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        // The span needs room for at least one entry per child; any entries beyond that are left
        // at zero.
        int n = children.Count;
        weights.Clear();
        if (n == 1) { weights[0] = 1f; return; }
        if (kind == Kind.Simple1D)
        {
            // Values outside the threshold range hold the end clip at full weight instead of
            // extrapolating.
            if (x <= children[0].threshold) { weights[0] = 1f; return; }
            if (x >= children[n - 1].threshold) { weights[n - 1] = 1f; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = children[i].threshold, b = children[i + 1].threshold;
                if (x >= a && x <= b)
                {
                    // With thresholds 0, 2, 6 and x = 3, the pair 2 and 6 gives t = 0.25, so the
                    // weights become 0, 0.75, 0.25. Equal thresholds would divide by zero, hence
                    // the test.
                    float t = b > a ? (x - a) / (b - a) : 0f;
                    weights[i] = 1f - t; weights[i + 1] = t;
                    return;
                }
            }
            return;
        }
        // Gradient-band interpolation: each child's influence falls to zero on the way to every other child.
        var p = new Vector2(x, y);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].position;
            // Starting at 1 caps the influence, so a point lying behind this child, seen from the
            // others, does not gain more than full influence.
            float h = 1f;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var pij = children[j].position - pi;
                float len2 = pij.LengthSquared();
                // Two children at the same position have no direction between them and would
                // divide by zero. Skipping the pair lets both keep the same influence.
                if (len2 < 1e-12f) continue;
                // Falls from 1 at this child to 0 level with child j, measured along the line
                // between them; the smallest value over the other children wins. For children at
                // (0,0) and (1,0) and a point at (0.25,0), the first gets 0.75 and the second
                // 0.25.
                float v = 1f - Vector2.Dot(p - pi, pij) / len2;
                if (v < h) h = v;
            }
            // A point beyond another child gives a negative value, which must not become a
            // negative weight.
            if (h < 0f) h = 0f;
            weights[i] = h;
            total += h;
        }
        if (total <= 1e-9f)
        {
            // Outside the hull on a degenerate layout: take the nearest child.
            int best = 0; float bestD = float.MaxValue;
            for (int i = 0; i < n; i++) { float d = Vector2.DistanceSquared(p, children[i].position); if (d < bestD) { bestD = d; best = i; } }
            weights.Clear(); weights[best] = 1f; return;
        }
        // Raw influences need not add up to 1. Children at (0,0), (1,0) and (0,1) with the point
        // (0.5,0.5) each get 0.5, a total of 1.5, so each weight ends as one third.
        for (int i = 0; i < n; i++) weights[i] /= total;
    }

    /// <summary>
    /// Indices into the controller's parameters, set when the controller is constructed; paramY
    /// stays -1 for a Simple1D tree.
    /// </summary>
    internal int paramX = -1, paramY = -1;
}

public sealed class AnimatorState
{
    public string name { get; }
    /// <summary>"Layer.State", also accepted by <see cref="AnimatorStateInfo.IsName"/>.</summary>
    public string fullPath { get; internal set; } = "";
    public string tag { get; internal set; } = "";
    public Motion? motion { get; }
    public float speed { get; internal set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="speed"/>.</summary>
    public string? speedParameter { get; internal set; }
    internal readonly List<AnimatorStateTransition> transitionList = new();
    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>
    /// Minus one means that no parameter scales the speed.
    /// </summary>
    internal int speedParamIndex = -1;
    /// <summary>
    /// One binding for a clip, one per child in the tree's child order for a blend tree, and none
    /// for a state without motion.
    /// </summary>
    internal ClipBinding[] bindings = [];

    internal AnimatorState(string name, Motion? motion) { this.name = name; this.motion = motion; }

    public override string ToString() => fullPath;
}

/// <summary>Which nodes a layer may drive: each path and everything below it.</summary>
public sealed class NodeMask
{
    private readonly string[] paths;
    public IReadOnlyList<string> Paths => paths;

    /// <summary>
    /// Outer slashes are trimmed so that "/Spine/" matches the path "Spine". A null entry becomes
    /// the empty path, which allows every node.
    /// </summary>
    public NodeMask(params string[] paths) => this.paths = paths.Select(p => (p ?? "").Trim('/')).ToArray();
    public static NodeMask Of(params string[] paths) => new(paths);

    public bool Allows(string path)
    {
        foreach (var p in paths)
        {
            if (p.Length == 0 || path == p) return true;
            // The character after the prefix must be a slash, so "Spine" allows "Spine/Arm" but
            // not "Spine2". The length test comes first to keep that index in range.
            if (path.Length > p.Length && path[p.Length] == '/' && path.StartsWith(p, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

public sealed class AnimatorControllerLayer
{
    public string name { get; }
    public float defaultWeight { get; internal set; } = 1f;
    public NodeMask? mask { get; internal set; }
    internal readonly List<AnimatorState> stateList = new();
    internal readonly List<AnimatorStateTransition> anyList = new();
    public IReadOnlyList<AnimatorState> states => stateList;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyList;
    public AnimatorState? defaultState { get; internal set; }
    internal int defaultIndex;
    /// <summary>
    /// Indexed like the controller's nodePaths: true where this layer's mask lets it drive the
    /// node.
    /// </summary>
    internal bool[] nodeAllowed = [];

    internal AnimatorControllerLayer(string name) => this.name = name;
}

/// <summary>A clip as one controller sees it: each track resolved to the controller's node index.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip clip;
    /// <summary>
    /// Entry i is the index in the controller's nodePaths of the node that track i of the clip
    /// animates.
    /// </summary>
    public readonly int[] trackNodes;
    public ClipBinding(AnimationClip clip, int[] trackNodes) { this.clip = clip; this.trackNodes = trackNodes; }
}

/// <summary>
/// Parameters and layered state machines, shared by every animator that plays them. Build one with
/// <see cref="AnimatorControllerBuilder"/>; it is fixed once built.
/// </summary>
public sealed class AnimatorController
{
    public string name { get; }
    public IReadOnlyList<AnimatorControllerParameter> parameters { get; }
    public IReadOnlyList<AnimatorControllerLayer> layers { get; }
    /// <summary>Every clip the controller can play.</summary>
    public IReadOnlyList<AnimationClip> animationClips { get; }
    /// <summary>Paths (below the animator's object) of every node a clip of this controller animates.</summary>
    public IReadOnlyList<string> nodePaths { get; }

    /// <summary>Every function name the clips of this controller raise as events.</summary>
    public IReadOnlyCollection<string> eventNames { get; }
    /// <summary>
    /// Events the content declares as having no receiver yet: an animator may play them on an object where
    /// nothing answers. Any other event must find a receiver when the controller is attached.
    /// </summary>
    public IReadOnlySet<string> unansweredEvents { get; }

    internal readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// The largest child count among the controller's blend trees, or 0 without any; a weight
    /// buffer of this length fits each of them.
    /// </summary>
    internal readonly int maxBlendChildren;

    /// <summary>
    /// Parameters are indexed first because states and conditions look them up. Each layer then
    /// binds its states before resolving its transitions, and the masks come last, once every node
    /// path is known.
    /// </summary>
    internal AnimatorController(string name, List<AnimatorControllerParameter> parameters, List<AnimatorControllerLayer> layers, IReadOnlySet<string>? unanswered = null)
    {
        this.name = name;
        unansweredEvents = unanswered ?? new HashSet<string>(StringComparer.Ordinal);
        this.parameters = parameters.ToArray();
        this.layers = layers.ToArray();
        for (int i = 0; i < parameters.Count; i++)
            if (!parameterIndex.TryAdd(parameters[i].name, i)) throw new ArgumentException($"controller '{name}': parameter '{parameters[i].name}' is declared twice");

        var clips = new List<AnimationClip>();
        var paths = new List<string>();
        var pathIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // Numbers paths in the order they are first met, so clips that animate the same node share
        // its index. Tracks "Spine", "Head" in one clip and "Head", "Arm" in the next give 0, 1
        // and 1, 2.
        int Path(string p) { if (!pathIndex.TryGetValue(p, out int i)) { i = paths.Count; paths.Add(p); pathIndex[p] = i; } return i; }
        ClipBinding Bind(AnimationClip c)
        {
            // A clip used by several states is listed once, though each use gets its own binding.
            if (!clips.Contains(c)) clips.Add(c);
            var nodes = new int[c.tracks.Count];
            for (int i = 0; i < nodes.Length; i++) nodes[i] = Path(c.tracks[i].path);
            return new ClipBinding(c, nodes);
        }

        foreach (var layer in layers)
        {
            if (layer.stateList.Count == 0) throw new ArgumentException($"controller '{name}': layer '{layer.name}' has no states");
            // Made anew for each layer, so state names must be unique within a layer only;
            // fullPath tells apart equal names in different layers.
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < layer.stateList.Count; i++)
            {
                var s = layer.stateList[i];
                if (!byName.TryAdd(s.name, i)) throw new ArgumentException($"controller '{name}': layer '{layer.name}' has two states named '{s.name}'");
                s.fullPath = layer.name + "." + s.name;
                s.speedParamIndex = s.speedParameter == null ? -1 : Param(s.speedParameter, AnimatorControllerParameterType.Float, $"speed of state '{s.name}'");
                switch (s.motion)
                {
                    case AnimationClip c: s.bindings = [Bind(c)]; break;
                    case BlendTree b:
                        s.bindings = b.children.Select(ch => Bind(ch.clip)).ToArray();
                        b.paramX = Param(b.parameter, AnimatorControllerParameterType.Float, $"blend tree '{b.name}'");
                        b.paramY = b.kind == BlendTree.Kind.Freeform2D ? Param(b.parameterY, AnimatorControllerParameterType.Float, $"blend tree '{b.name}'") : -1;
                        maxBlendChildren = Math.Max(maxBlendChildren, b.children.Count);
                        break;
                }
            }
            layer.defaultIndex = layer.defaultState == null ? 0 : layer.stateList.IndexOf(layer.defaultState);
            layer.defaultState ??= layer.stateList[0];
            // Runs only after all states of the layer are in byName, which lets a transition name
            // a state declared later.
            void Resolve(AnimatorStateTransition t, string from)
            {
                if (!byName.TryGetValue(t.destinationName, out int d))
                    throw new ArgumentException($"controller '{name}': transition from '{from}' leads to unknown state '{t.destinationName}' in layer '{layer.name}'");
                t.destinationIndex = d;
                t.destinationState = layer.stateList[d];
                t.conditionParams = new int[t.conditionList.Count];
                for (int i = 0; i < t.conditionList.Count; i++)
                {
                    var c = t.conditionList[i];
                    // No type is demanded here, because which types fit depends on the condition's
                    // mode, checked just below.
                    int p = Param(c.parameter, null, $"transition {from} -> {t.destinationName}");
                    var pt = parameters[p].type;
                    bool boolish = pt is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
                    // Greater and Less accept Float and Int, while Equals and NotEqual accept Int
                    // alone: an Equals condition on a Float parameter throws.
                    bool ok = c.mode switch
                    {
                        AnimatorConditionMode.If or AnimatorConditionMode.IfNot => boolish,
                        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => !boolish,
                        _ => pt == AnimatorControllerParameterType.Int,
                    };
                    if (!ok) throw new ArgumentException($"controller '{name}': condition {c.mode} cannot test {pt} parameter '{c.parameter}' (transition {from} -> {t.destinationName})");
                    t.conditionParams[i] = p;
                }
            }
            foreach (var s in layer.stateList) foreach (var t in s.transitionList) Resolve(t, s.name);
            foreach (var t in layer.anyList) Resolve(t, "Any State");
        }
        animationClips = clips.ToArray();
        nodePaths = paths.ToArray();
        eventNames = clips.SelectMany(static c => c.events).Select(static e => e.functionName).ToHashSet(StringComparer.Ordinal);
        // Needs a second pass over the layers, since a later layer may add node paths that an
        // earlier layer's array must also cover.
        foreach (var layer in layers)
        {
            layer.nodeAllowed = new bool[paths.Count];
            for (int i = 0; i < paths.Count; i++) layer.nodeAllowed[i] = layer.mask == null || layer.mask.Allows(paths[i]);
        }

        // Throws instead of returning -1, so callers store the index unchecked. It reads
        // parameterIndex and this.parameters, which must be filled before the first call.
        int Param(string pname, AnimatorControllerParameterType? want, string where)
        {
            if (!parameterIndex.TryGetValue(pname, out int i))
                throw new ArgumentException($"controller '{name}': {where} uses undeclared parameter '{pname}'");
            if (want is { } w && this.parameters[i].type != w)
                throw new ArgumentException($"controller '{name}': {where} needs {w} parameter '{pname}', it is {this.parameters[i].type}");
            return i;
        }
    }

    public bool HasParameter(string parameterName) => parameterIndex.ContainsKey(parameterName);

    /// <summary>
    /// Returns -1 for an unknown name. The comparison is case-sensitive, and if two layers share a
    /// name the lower index is returned.
    /// </summary>
    public int LayerIndex(string layerName)
    {
        for (int i = 0; i < layers.Count; i++) if (layers[i].name == layerName) return i;
        return -1;
    }

    public override string ToString() => $"AnimatorController '{name}'";
}
