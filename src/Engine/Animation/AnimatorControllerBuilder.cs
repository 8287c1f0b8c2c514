using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Writes a controller in a few chained lines:
/// <code>
/// var arms = new AnimatorControllerBuilder("Arms")
///     .Bool("reload").Float("speed", 1f)
///     .State("Idle", idle)                       // the first state of a layer is its default
///     .State("Reload", reload)
///     .Transition("Idle", "Reload", 0.1f).When("reload")
///     .Transition("Reload", "Idle", 0.1f).WhenNot("reload")
///     .Layer("Upper", 1f, NodeMask.Of("Spine"))
///     .State("Empty").State("Wave", wave)
///     .FromAny("Wave", 0.2f).When("wave")
///     .Build();
/// </code>
/// Conditions and exit times apply to the transition written last; state options to the state written last.
/// States may be named before they are declared; <see cref="Build"/> checks every name.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    private readonly string name;
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorControllerLayer> layers = new();
    private AnimatorControllerLayer? layer;
    private AnimatorState? lastState;
    private AnimatorStateTransition? lastTransition;
    private readonly List<(AnimatorControllerLayer layer, string from, AnimatorStateTransition t)> pending = new();
    private readonly HashSet<string> unanswered = new(StringComparer.Ordinal);
    private bool built;

    public AnimatorControllerBuilder(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a controller needs a name", nameof(name));
        this.name = name;
    }

    // ---- parameters ----
    public AnimatorControllerBuilder Bool(string parameter, bool defaultValue = false) => Param(parameter, AnimatorControllerParameterType.Bool, 0f, 0, defaultValue);
    public AnimatorControllerBuilder Float(string parameter, float defaultValue = 0f) => Param(parameter, AnimatorControllerParameterType.Float, defaultValue, 0, false);
    public AnimatorControllerBuilder Int(string parameter, int defaultValue = 0) => Param(parameter, AnimatorControllerParameterType.Int, 0f, defaultValue, false);
    public AnimatorControllerBuilder Trigger(string parameter) => Param(parameter, AnimatorControllerParameterType.Trigger, 0f, 0, false);

    /// <summary>Several bool parameters at once (the game's controllers have many).</summary>
    public AnimatorControllerBuilder Bools(params string[] names) { foreach (var n in names) Bool(n); return this; }
    public AnimatorControllerBuilder Floats(params string[] names) { foreach (var n in names) Float(n); return this; }

    private AnimatorControllerBuilder Param(string p, AnimatorControllerParameterType type, float f, int i, bool b)
    {
        if (string.IsNullOrEmpty(p)) throw new ArgumentException($"controller '{name}': empty parameter name");
        if (parameters.Exists(x => x.name == p)) throw new ArgumentException($"controller '{name}': parameter '{p}' is declared twice");
        parameters.Add(new AnimatorControllerParameter(p, type, f, i, b));
        return this;
    }

    // ---- layers ----
    /// <summary>Starts a layer. States written before the first call go to "Base Layer".</summary>
    public AnimatorControllerBuilder Layer(string layerName, float weight = 1f, NodeMask? mask = null)
    {
        layer = new AnimatorControllerLayer(layerName) { defaultWeight = Mathf.Clamp01(weight), mask = mask };
        layers.Add(layer);
        lastState = null; lastTransition = null;
        return this;
    }

    private AnimatorControllerLayer CurrentLayer
    {
        get
        {
            if (layer == null) Layer("Base Layer");
            return layer!;
        }
    }

    // ---- states ----
    /// <summary>A state playing <paramref name="motion"/> (a clip or a blend tree; none leaves the layer's nodes to the layers below).</summary>
    public AnimatorControllerBuilder State(string stateName, Motion? motion = null)
    {
        var l = CurrentLayer;
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException($"controller '{name}': empty state name");
        if (l.stateList.Exists(s => s.name == stateName)) throw new ArgumentException($"controller '{name}': layer '{l.name}' has two states named '{stateName}'");
        lastState = new AnimatorState(stateName, motion);
        l.stateList.Add(lastState);
        lastTransition = null;
        return this;
    }

    /// <summary>A state blending clips by one float parameter: (threshold, clip) pairs.</summary>
    public AnimatorControllerBuilder Blend1D(string stateName, string parameter, params (float threshold, AnimationClip clip)[] clips) =>
        State(stateName, new BlendTree(stateName, BlendTree.Kind.Simple1D, parameter, "",
            clips.Select(c => new BlendTree.Child(c.clip, c.threshold, default)).ToArray()));

    /// <summary>A state blending clips by two float parameters: (position, clip) pairs.</summary>
    public AnimatorControllerBuilder Blend2D(string stateName, string parameterX, string parameterY, params (Vector2 position, AnimationClip clip)[] clips) =>
        State(stateName, new BlendTree(stateName, BlendTree.Kind.Freeform2D, parameterX, parameterY,
            clips.Select(c => new BlendTree.Child(c.clip, 0f, c.position)).ToArray()));

    /// <summary>Makes the state written last the layer's default.</summary>
    public AnimatorControllerBuilder Default() { CurrentLayer.defaultState = NeedState(); return this; }

    /// <summary>Playback speed of the state written last, optionally times a float parameter.</summary>
    public AnimatorControllerBuilder Speed(float speed, string? parameter = null)
    {
        var s = NeedState();
        s.speed = speed;
        s.speedParameter = parameter;
        return this;
    }

    public AnimatorControllerBuilder Tag(string tag) { NeedState().tag = tag ?? ""; return this; }

    // ---- transitions ----
    /// <summary>A transition with a cross-fade of <paramref name="duration"/> seconds; add conditions or an exit time after it.</summary>
    public AnimatorControllerBuilder Transition(string from, string to, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition { destinationName = to, duration = MathF.Max(0f, duration) };
        pending.Add((CurrentLayer, from, t));
        lastTransition = t;
        return this;
    }

    /// <summary>A transition taken from whatever state the layer is in.</summary>
    public AnimatorControllerBuilder FromAny(string to, float duration = 0.1f, bool canTransitionToSelf = false)
    {
        var t = new AnimatorStateTransition { destinationName = to, duration = MathF.Max(0f, duration), canTransitionToSelf = canTransitionToSelf };
        CurrentLayer.anyList.Add(t);
        lastTransition = t;
        return this;
    }

    /// <summary>Bool true or trigger set (a trigger is used up by the transition that takes it).</summary>
    public AnimatorControllerBuilder When(string parameter) => Cond(AnimatorConditionMode.If, parameter, 0f);
    public AnimatorControllerBuilder WhenNot(string parameter) => Cond(AnimatorConditionMode.IfNot, parameter, 0f);
    public AnimatorControllerBuilder Greater(string parameter, float threshold) => Cond(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorControllerBuilder Less(string parameter, float threshold) => Cond(AnimatorConditionMode.Less, parameter, threshold);
    public AnimatorControllerBuilder Is(string intParameter, int value) => Cond(AnimatorConditionMode.Equals, intParameter, value);
    public AnimatorControllerBuilder IsNot(string intParameter, int value) => Cond(AnimatorConditionMode.NotEqual, intParameter, value);

    /// <summary>Waits until the source state reaches this normalised time (1 = end of the clip).</summary>
    public AnimatorControllerBuilder AfterExit(float exitTime = 1f)
    {
        var t = NeedTransition();
        t.hasExitTime = true;
        t.exitTime = MathF.Max(0f, exitTime);
        return this;
    }

    /// <summary>The destination starts at this normalised time.</summary>
    public AnimatorControllerBuilder Offset(float normalizedTime) { NeedTransition().offset = Mathf.Clamp01(normalizedTime); return this; }

    private AnimatorControllerBuilder Cond(AnimatorConditionMode mode, string parameter, float threshold)
    {
        NeedTransition().conditionList.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    private AnimatorState NeedState() => lastState ?? throw new InvalidOperationException($"controller '{name}': write a State before its options");
    private AnimatorStateTransition NeedTransition() => lastTransition ?? throw new InvalidOperationException($"controller '{name}': write a Transition or FromAny before its conditions");

    /// <summary>Declares event names that may find no receiver yet (their handlers are still to be written).</summary>
    public AnimatorControllerBuilder Unanswered(IEnumerable<string> eventNames)
    {
        foreach (var e in eventNames) unanswered.Add(e);
        return this;
    }

    /// <summary>Checks every name and returns the finished controller.</summary>
    public AnimatorController Build()
    {
        if (built) throw new InvalidOperationException($"controller '{name}' was already built");
        built = true;
        if (layers.Count == 0) throw new ArgumentException($"controller '{name}' has no states");
        foreach (var (l, from, t) in pending)
        {
            var src = l.stateList.Find(s => s.name == from)
                ?? throw new ArgumentException($"controller '{name}': transition from unknown state '{from}' in layer '{l.name}'");
            src.transitionList.Add(t);
        }
        return new AnimatorController(name, parameters, layers, unanswered);
    }
}
