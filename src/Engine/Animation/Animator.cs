/*
 * Runs each controller layer as a small state machine and writes the blended result to the
 * transforms below the object. Setting the controller sizes the parameter and layer arrays;
 * transforms are looked up on the next Animate. Animate steps the layers in order (transition,
 * time, events), then WritePose samples, blends and stores the pose. Clip events run game code
 * that may play another state, swap the controller or disable the animator, so bindGeneration and
 * the layer's generation are compared after each event to stop stale work.
 */
using System.Numerics;

namespace EntryTeam.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What a layer is playing, as <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports it.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null in a default struct, which the queries return for a bad layer or a missing controller;
    /// the strings then read "" and the name and tag tests fail.
    /// </summary>
    private readonly AnimatorState? state;
    /// <summary>Time in clip lengths since the state started: 2.5 is half-way through the third loop.</summary>
    public float normalizedTime { get; }
    /// <summary>
    /// Seconds, as StateLength gives them: a blend reports the weighted length at its current
    /// parameters, and a state without a usable length reports 1.
    /// </summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed, bool loop)
    {
        this.state = state; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public string name => state?.name ?? "";
    public string fullPath => state?.fullPath ?? "";
    public string tag => state?.tag ?? "";
    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string stateName) => state != null && (state.name == stateName || state.fullPath == stateName);
    public bool IsTag(string t) => state != null && state.tag == t;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the nodes below its object. Each frame (after timed
/// sequences, before LateUpdate) it takes at most one transition per layer, advances time, raises the clip
/// events passed this frame and writes the blended poses.
/// </summary>
/// <remarks>
/// Timing: a state entered this frame has already played this frame's time, so an event at t fires on the
/// first frame whose accumulated state time reaches t. During a cross-fade only the destination raises
/// events; the state being left goes silent at once. A blend tree raises the events of its heaviest clip.
/// Nodes are written only while some layer drives them; a node no layer drives any more goes back to the
/// pose it had when the controller was bound.
/// </remarks>
/// <summary>An animator was given a controller whose events name methods no component of its object has.</summary>
public sealed class MissingEventReceiverException(string message) : Exception(message);

public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>When false (the default), disabling the animator resets its states and parameters.</summary>
    public bool keepAnimatorStateOnDisable;
    public bool fireEvents = true;

    /// <summary>
    /// A mutable struct kept in the run array. Change it through a ref or through run[i]; writes to
    /// a local copy would be lost.
    /// </summary>
    private struct LayerRun
    {
        public int state;
        /// <summary>
        /// Seconds of state time, not wrapped at the loop end. ExitReached compares the two to see
        /// which exit points the last step passed.
        /// </summary>
        public double time, prevTime;
        public bool entered;              // events at the state's start time are still due
        public int next;                  // cross-fade destination, -1 when none
        public double nextTime;
        public bool nextEntered;
        /// <summary>
        /// Both in seconds. The elapsed part grows with the animator's speed, but not with the
        /// speed of either state.
        /// </summary>
        public float fadeElapsed, fadeDuration;
        public float weight;
        public int generation;            // bumped whenever the event-raising state changes
    }

    /// <summary>
    /// Three parallel arrays indexed by the parameter's position in the controller. A parameter
    /// uses only the array of its type, and triggers live in bools.
    /// </summary>
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private LayerRun[] run = [];
    /// <summary>
    /// Raised by InitRuntime. Code that has just raised an event compares it with a saved value to
    /// learn that the controller was swapped underneath it.
    /// </summary>
    private int bindGeneration;

    /// <summary>
    /// While false, the node arrays below may be empty or belong to the previous binding, so they
    /// must not be read before BindNodes has run.
    /// </summary>
    private bool nodesBound;
    private Transform?[] nodes = [];
    /// <summary>
    /// The rest arrays hold the pose found at bind time. They are the base for blending, the value
    /// of channels without a curve, and the pose to go back to.
    /// </summary>
    private Vector3[] restPos = [];
    private Quaternion[] restRot = [];
    private Vector3[] restEuler = [];
    /// <summary>
    /// Lets WritePose write a node one more time, with its rest pose, on the first frame no layer
    /// drives it.
    /// </summary>
    private bool[] drivenLastFrame = [];

    // per-frame scratch, sized at bind
    private Vector3[] finalPos = [], layerPos = [];
    private Quaternion[] finalRot = [];
    private Vector4[] layerRot = [];
    /// <summary>
    /// Sum of the weights added to each node by the layer being blended; 0 means that layer leaves
    /// the node alone.
    /// </summary>
    private float[] posW = [], rotW = [];
    private bool[] driven = [];
    /// <summary>
    /// Shared by all blend trees; each Weights call overwrites the result of the one before.
    /// </summary>
    private float[] blendWeights = new float[8];

    /// <summary>
    /// Keys already reported, so a mistake repeated each frame is logged once per animator.
    /// </summary>
    private HashSet<string>? warned;

    /// <summary>The controller being played; setting it rebinds, keeps same-named parameter values and starts every layer at its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            // Setting the same controller again is not a restart: states, times and parameters
            // carry on.
            if (ReferenceEquals(value, controller)) return;
            // The check comes before any change, so if it throws, the old controller keeps
            // playing.
            if (value != null)
            {
                // Every event must reach a method. A builder adds the receivers after the animator, so inside
                // a build the check waits for the finished object.
                if (World.buildDepth > 0) World.pendingEventChecks.Add(this);
                else if (ReceiverFault(value) is { } fault) throw new MissingEventReceiverException(fault);
            }
            // Needs the old node arrays, so it must come before InitRuntime marks them unbound.
            // Without it the next bind would take the last animated pose for the rest pose.
            RestoreRestPose();
            var old = controller;
            // InitRuntime allocates new arrays, so these references still hold the old values to
            // copy from.
            var oldFloats = floats; var oldInts = ints; var oldBools = bools;
            controller = value;
            InitRuntime();
            if (old != null && value != null)
            {
                for (int i = 0; i < value.parameters.Count; i++)
                {
                    var p = value.parameters[i];
                    // The same name can sit at different positions in the two controllers, so j
                    // indexes the old arrays and i the new ones. A parameter whose type differs
                    // keeps its new default.
                    if (!old.parameterIndex.TryGetValue(p.name, out int j) || old.parameters[j].type != p.type) continue;
                    floats[i] = oldFloats[j]; ints[i] = oldInts[j]; bools[i] = oldBools[j];
                }
            }
        }
    }

    public bool hasBoundPlayables => controller != null;
    public int layerCount => controller?.layers.Count ?? 0;
    public IReadOnlyList<AnimatorControllerParameter> parameters => controller?.parameters ?? [];
    public int parameterCount => controller?.parameters.Count ?? 0;

    private void InitRuntime()
    {
        // Tells an event loop further up the call stack that the layers it was working on are
        // gone.
        bindGeneration++;
        nodesBound = false;
        var c = controller;
        if (c == null) { floats = []; ints = []; bools = []; run = []; return; }
        int n = c.parameters.Count;
        floats = new float[n]; ints = new int[n]; bools = new bool[n];
        ResetParameters();
        run = new LayerRun[c.layers.Count];
        for (int i = 0; i < run.Length; i++) run[i] = Fresh(c.layers[i], 0);
        // Only grows. Weights slices it to the child count, so it must fit the largest blend tree
        // of the controller.
        if (blendWeights.Length < c.maxBlendChildren) blendWeights = new float[c.maxBlendChildren];
    }

    /// <summary>
    /// Starts a layer at its default state and weight. Going one past the given generation stops an
    /// event loop that is still running for the layer's old state.
    /// </summary>
    private LayerRun Fresh(AnimatorControllerLayer l, int generation) => new()
    {
        state = l.defaultIndex, entered = true, next = -1, weight = l.defaultWeight, generation = generation + 1,
    };

    /// <summary>
    /// Also puts triggers back to their default, so one that was set but not yet used is lost.
    /// </summary>
    private void ResetParameters()
    {
        var c = controller!;
        for (int i = 0; i < c.parameters.Count; i++)
        {
            var p = c.parameters[i];
            floats[i] = p.defaultFloat; ints[i] = p.defaultInt; bools[i] = p.defaultBool;
        }
    }

    // ---- lifecycle ----
    protected internal override void OnEnable() => AnimationSystem.Of(World).Add(this);

    /// <summary>
    /// The nodes keep the pose last written. Unless the state is to be kept, playing states, layer
    /// weights and parameters all return to their defaults, and a running fade is dropped.
    /// </summary>
    protected internal override void OnDisable()
    {
        AnimationSystem.Of(World).Remove(this);
        if (!keepAnimatorStateOnDisable && controller != null)
        {
            ResetParameters();
            // The old generation is passed on because an event may have caused this disable; the
            // raised number makes that event's loop stop.
            for (int i = 0; i < run.Length; i++) run[i] = Fresh(controller.layers[i], run[i].generation);
        }
    }

    internal override void ResetAfterClone()
    {
        // The copy must not share the original's runtime arrays.
        floats = []; ints = []; bools = []; run = [];
        nodes = []; restPos = []; restRot = []; restEuler = []; drivenLastFrame = [];
        finalPos = []; layerPos = []; finalRot = []; layerRot = []; posW = []; rotW = []; driven = [];
        blendWeights = new float[8];
        warned = null;
        // Gives the copy default parameters and states and clears nodesBound, so it finds its own
        // transforms on its first Animate.
        InitRuntime();
    }

    // ---- parameters ----
    public bool HasParameter(string parameterName) => controller != null && controller.parameterIndex.ContainsKey(parameterName);

    public void SetBool(string parameterName, bool value)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    /// <summary>
    /// A trigger is stored in bools too but has its own type, so asking for one here logs a warning
    /// and gives false.
    /// </summary>
    public bool GetBool(string parameterName)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Bool);
        return i >= 0 && bools[i];
    }

    public void SetFloat(string parameterName, float value)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Float);
        // NaN or infinity becomes 0, since these values feed state speeds and blend weights.
        if (i >= 0) floats[i] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Moves the value toward <paramref name="value"/> with a critically damped spring (input smoothing).</summary>
    public void SetFloat(string parameterName, float value, float dampTime, float deltaTime)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f) { floats[i] = value; return; }
        // Closes the fraction 1 - e^(-deltaTime / dampTime) of the gap. From 0 toward 1 with both
        // times 0.1 the value becomes about 0.632, and two steps of 0.05 end at the same value, so
        // smoothing does not depend on the frame rate.
        floats[i] = Mathf.Lerp(floats[i], value, 1f - MathF.Exp(-deltaTime / dampTime));
    }

    public float GetFloat(string parameterName)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string parameterName, int value)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Int);
        if (i >= 0) ints[i] = value;
    }

    public int GetInteger(string parameterName)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetTrigger(string parameterName)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Trigger);
        // Stays set across frames until a transition that tests it is taken, ResetTrigger clears
        // it or the parameters are reset.
        if (i >= 0) bools[i] = true;
    }

    public void ResetTrigger(string parameterName)
    {
        int i = Find(parameterName, AnimatorControllerParameterType.Trigger);
        if (i >= 0) bools[i] = false;
    }

    /// <summary>
    /// Gives the parameter's index, or -1 after a warning when the controller, the name or the type
    /// does not fit. The strict type test is what lets callers index the array of their type
    /// directly. Warnings are keyed by the parameter name, so only the first problem with a name is
    /// logged.
    /// </summary>
    private int Find(string parameterName, AnimatorControllerParameterType type)
    {
        var c = controller;
        if (c == null) { Warn(parameterName, "has no controller; parameter ignored"); return -1; }
        if (parameterName == null || !c.parameterIndex.TryGetValue(parameterName, out int i)) { Warn(parameterName ?? "", $"controller '{c.name}' has no parameter '{parameterName}'; ignored"); return -1; }
        if (c.parameters[i].type != type) { Warn(parameterName, $"parameter '{parameterName}' of '{c.name}' is {c.parameters[i].type}, not {type}; ignored"); return -1; }
        return i;
    }

    private void Warn(string key, string text)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) World.Log.Write(LogLevel.Debug, $"Animator on '{(gameObjectRef != null ? gameObjectRef.name : "?")}': {text}");
    }

    // ---- layers ----
    public float GetLayerWeight(int layerIndex) => (uint)layerIndex < (uint)run.Length ? (layerIndex == 0 ? 1f : run[layerIndex].weight) : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // As uint a negative index becomes a huge number (-1 is 4294967295), so one comparison
        // rejects both ends of the range.
        if ((uint)layerIndex >= (uint)run.Length) { Warn("layer#" + layerIndex, $"no layer {layerIndex}; weight ignored"); return; }
        // Layer 0 stores the value too, but GetLayerWeight and WritePose take its weight as 1.
        run[layerIndex].weight = Mathf.Clamp01(weight);
    }

    public int GetLayerIndex(string layerName) => controller?.LayerIndex(layerName) ?? -1;
    public string GetLayerName(int layerIndex) => controller != null && (uint)layerIndex < (uint)controller.layers.Count ? controller.layers[layerIndex].name : "";

    // ---- state queries ----
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (controller == null || (uint)layerIndex >= (uint)run.Length) return default;
        ref var r = ref run[layerIndex];
        // During a cross-fade this is still the state being left; the destination is reported by
        // GetNextAnimatorStateInfo until the fade ends.
        return Info(layerIndex, r.state, r.time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (controller == null || (uint)layerIndex >= (uint)run.Length || run[layerIndex].next < 0) return default;
        ref var r = ref run[layerIndex];
        return Info(layerIndex, r.next, r.nextTime);
    }

    public bool IsInTransition(int layerIndex) => (uint)layerIndex < (uint)run.Length && run[layerIndex].next >= 0;

    public string GetCurrentStateName(int layerIndex = 0) => GetCurrentAnimatorStateInfo(layerIndex).name;

    private AnimatorStateInfo Info(int layer, int state, double time)
    {
        var s = controller!.layers[layer].stateList[state];
        float len = StateLength(s);
        // StateLength gives 1 for an empty or very short motion, so the division is sound. Five
        // seconds into a 2 s clip gives 2.5.
        return new AnimatorStateInfo(s, (float)(time / len), len, StateSpeed(s), s.motion?.isLooping ?? false);
    }

    // ---- direct control ----
    /// <summary>Jumps to a state at once; layer -1 takes the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Go(stateName, layer, normalizedTime, 0f);

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f) => Go(stateName, layer, normalizedTime, seconds);

    /// <summary>
    /// Shared by Play and CrossFade, where a fade of 0 is a jump. A negative layer searches all
    /// layers in order and stops at the first match; a given layer is the only one searched. When
    /// nothing matches, the layers are left as they are and a warning is logged.
    /// </summary>
    private void Go(string stateName, int layer, float normalizedTime, float fade)
    {
        if (controller == null) { Warn("play:" + stateName, "has no controller; Play ignored"); return; }
        for (int li = 0; li < run.Length; li++)
        {
            if (layer >= 0 && li != layer) continue;
            var states = controller.layers[li].stateList;
            int si = states.FindIndex(s => s.name == stateName || s.fullPath == stateName);
            if (si < 0) continue;
            // Turns the fraction into seconds of state time: 0.5 in a 2 s state starts at 1 s.
            Enter(li, si, normalizedTime * StateLength(states[si]), fade);
            return;
        }
        Warn("play:" + stateName, $"no state '{stateName}' in '{controller.name}'; Play ignored");
    }

    /// <summary>Re-reads the animated nodes and their rest poses (after the hierarchy below changed).</summary>
    public void Rebind()
    {
        // The nodes must be back at rest before the next Animate reads their pose as the new rest
        // pose. The playing states and their times are not touched.
        RestoreRestPose();
        nodesBound = false;
    }

    /// <summary>Advances this animator by <paramref name="deltaTime"/> now (tools and benchmarks; the frame loop does it otherwise).</summary>
    public void Update(float deltaTime) => Animate(deltaTime);

    // ---- the frame step ----
    internal void Animate(float deltaTime)
    {
        var c = controller;
        if (c == null || gameObjectRef == null) return;
        // Looking nodes up this late lets children added after the controller was set still be
        // found.
        if (!nodesBound) BindNodes();
        double dt = deltaTime * speed;
        // Saved so that a swap by an event of any layer ends this step before WritePose uses node
        // arrays that no longer match the layers.
        int bind = bindGeneration;
        for (int li = 0; li < run.Length; li++)
        {
            StepLayer(li, dt);
            if (bind != bindGeneration || !isEnabledInternal || destroyed) return; // an event swapped or stopped us
        }
        WritePose();
    }

    /// <summary>
    /// Advances one layer by dt, which already includes the animator's speed and may be negative. A
    /// transition taken here starts playing in the same step, so the new state gets this frame's
    /// time at once.
    /// </summary>
    private void StepLayer(int li, double dt)
    {
        var layer = controller!.layers[li];
        // Transitions are not looked at while a fade runs, so a fade can be cut short only by
        // Play, CrossFade or a reset.
        if (run[li].next < 0) TryTransitions(li, layer);
        ref var r = ref run[li];
        var states = layer.stateList;
        if (r.next >= 0)
        {
            var cur = states[r.state];
            var nxt = states[r.next];
            r.prevTime = r.time;
            // The state being left keeps moving while it fades out; only its events are dropped.
            r.time = Advance(cur, r.time, dt);
            double from = r.nextTime;
            r.nextTime = Advance(nxt, r.nextTime, dt);
            // The absolute value lets a fade finish when the animator plays backwards.
            r.fadeElapsed += (float)Math.Abs(dt);
            bool incl = r.nextEntered;
            // Cleared before events are raised, because an event may start another state and set
            // the flag again for it.
            r.nextEntered = false;
            int gen = r.generation;
            // False means an event changed the layer, so the fade this step belonged to must not
            // be completed.
            if (!RaiseEvents(li, nxt, from, r.nextTime, incl, gen)) return;
            ref var r2 = ref run[li];
            if (r2.fadeElapsed >= r2.fadeDuration)
            {
                // The destination becomes the current state with its time unbroken. prevTime takes
                // the start of this step so the next exit test sees the right interval. The
                // generation stays, since the state raising events has not changed.
                r2.state = r2.next; r2.time = r2.nextTime; r2.prevTime = from; r2.next = -1;
            }
        }
        else
        {
            var cur = states[r.state];
            double from = r.time;
            r.prevTime = from;
            r.time = Advance(cur, r.time, dt);
            // True only on the first step after entering, so that an event exactly at the start
            // time is raised too.
            bool incl = r.entered;
            r.entered = false;
            RaiseEvents(li, cur, from, r.time, incl, r.generation);
        }
    }

    /// <summary>
    /// Time stops at 0 when played backwards, but is not wrapped or capped at the end: loop counts,
    /// exit times and events rely on it growing past the length.
    /// </summary>
    private double Advance(AnimatorState s, double time, double dt)
    {
        double t = time + dt * StateSpeed(s);
        return t < 0 ? 0 : t;
    }

    /// <summary>
    /// With a speed parameter the two factors multiply, so a parameter of 0 freezes the state.
    /// </summary>
    private float StateSpeed(AnimatorState s) => s.speedParamIndex >= 0 ? s.speed * floats[s.speedParamIndex] : s.speed;

    /// <summary>
    /// Seconds for one pass of the state. A blend tree takes the weighted sum of its clips, so
    /// weights 0.25 and 0.75 on clips of 1 s and 2 s give 1.75 s, and the length moves with the
    /// parameters. The result is above zero, so callers divide by it without a test.
    /// </summary>
    private float StateLength(AnimatorState s)
    {
        float len;
        switch (s.motion)
        {
            case AnimationClip c: len = c.length; break;
            case BlendTree b:
                var w = Weights(b);
                len = 0f;
                for (int i = 0; i < b.children.Count; i++) len += w[i] * b.children[i].clip.length;
                break;
            default: len = 1f; break;
        }
        return len > 1e-4f ? len : 1f;
    }

    /// <summary>
    /// The span is a view of the shared scratch buffer and holds only until the next call.
    /// StateLength calls this too, so get the length first when the weights are needed afterwards.
    /// A tree without a second parameter passes 0 for it.
    /// </summary>
    private Span<float> Weights(BlendTree b)
    {
        var w = blendWeights.AsSpan(0, b.children.Count);
        b.ComputeWeights(floats[b.paramX], b.paramY >= 0 ? floats[b.paramY] : 0f, w);
        return w;
    }

    /// <summary>
    /// Tries the any-state transitions first, then the current state's own, each in list order. The
    /// first one that is due and whose conditions hold is taken.
    /// </summary>
    private void TryTransitions(int li, AnimatorControllerLayer layer)
    {
        int cur = run[li].state;
        var any = layer.anyList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart the current state again and
            // again.
            if (t.destinationIndex == cur && !t.canTransitionToSelf) continue;
            if (ExitReached(li, t) && ConditionsHold(t)) { Take(li, t); return; }
        }
        var list = layer.stateList[cur].transitionList;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (ExitReached(li, t) && ConditionsHold(t)) { Take(li, t); return; }
        }
    }

    private bool ExitReached(int li, AnimatorStateTransition t)
    {
        if (!t.hasExitTime) return true;
        ref var r = ref run[li];
        var s = controller!.layers[li].stateList[r.state];
        float len = StateLength(s);
        // This runs before the layer advances, so time and prevTime still describe the previous
        // step.
        double n1 = r.time / len;
        // A plain threshold on the total time played: an exit time of 2 on a looping state waits
        // for two full loops. The small margin absorbs rounding.
        if (!(s.motion?.isLooping ?? false) || t.exitTime >= 1f) return n1 >= t.exitTime - 1e-6;
        // Looping with an exit time inside the loop: taken when this loop's exit point was passed last frame.
        double n0 = r.prevTime / len;
        // Each floor counts the exit points passed so far. With exit time 0.75, a step from 1.7 to
        // 1.8 gives floor(1.05) = 1 against floor(0.95) = 0, so it is due. The next step, 1.8 to
        // 1.9, gives 1 against 1, and the transition waits for 2.75.
        return Math.Floor(n1 - t.exitTime + 1e-6) > Math.Floor(n0 - t.exitTime + 1e-6);
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds at once. It only reads triggers; Take
    /// clears them, so a failed test leaves them set.
    /// </summary>
    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var conds = t.conditionList;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            int p = t.conditionParams[i];
            var type = controller!.parameters[p].type;
            // Equals and NotEqual cut the threshold to an int, while Greater and Less compare an
            // int parameter as a float. An unknown mode fails the condition.
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => bools[p],
                AnimatorConditionMode.IfNot => !bools[p],
                AnimatorConditionMode.Greater => (type == AnimatorControllerParameterType.Int ? ints[p] : floats[p]) > c.threshold,
                AnimatorConditionMode.Less => (type == AnimatorControllerParameterType.Int ? ints[p] : floats[p]) < c.threshold,
                AnimatorConditionMode.Equals => ints[p] == (int)c.threshold,
                AnimatorConditionMode.NotEqual => ints[p] != (int)c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(int li, AnimatorStateTransition t)
    {
        var c = controller!;
        for (int i = 0; i < t.conditionParams.Length; i++)
        {
            int p = t.conditionParams[i];
            // Only triggers tested by the transition taken are used up; others stay set for later.
            if (c.parameters[p].type == AnimatorControllerParameterType.Trigger) bools[p] = false;
        }
        var dest = c.layers[li].stateList[t.destinationIndex];
        // The offset is a fraction of the destination's length, while the duration is passed on as
        // seconds.
        Enter(li, t.destinationIndex, t.offset * StateLength(dest), t.duration);
    }

    private void Enter(int li, int state, double startTime, float fade)
    {
        ref var r = ref run[li];
        // Marks the state raising events as changed, so a RaiseEvents loop still running for the
        // old one stops after its current event.
        r.generation++;
        if (fade <= 0f)
        {
            // A jump also drops a fade in progress. Setting both times to the start keeps the exit
            // test from seeing a step that was not played.
            r.state = state; r.time = r.prevTime = startTime; r.entered = true; r.next = -1;
        }
        else
        {
            // The current state stays the source. A cross-fade begun during another replaces its
            // destination and starts again from a fade of 0.
            r.next = state; r.nextTime = startTime; r.nextEntered = true; r.fadeElapsed = 0f; r.fadeDuration = fade;
        }
    }

    // ---- events ----
    /// <summary>Raises the events of <paramref name="s"/> between two state times; false when an event changed the layer or the animator.</summary>
    private bool RaiseEvents(int li, AnimatorState s, double from, double to, bool inclusiveFrom, int generation)
    {
        // Backward steps raise nothing, and a step of zero length raises only the events due at
        // entry. True means the caller may carry on with the layer.
        if (!fireEvents || to < from || (to == from && !inclusiveFrom)) return true;
        AnimationClip clip;
        double scale = 1.0;
        switch (s.motion)
        {
            case AnimationClip c: clip = c; break;
            case BlendTree b:
                {
                    var w = Weights(b);
                    int best = 0;
                    // The strict comparison keeps the earlier child on a tie.
                    for (int i = 1; i < w.Length; i++) if (w[i] > w[best]) best = i;
                    clip = b.children[best].clip;
                    // State time runs in the blended length, but event times are in the clip's own
                    // seconds. With a blend of 1.5 s and a heaviest clip of 2 s, state time 0.75
                    // becomes clip time 1.
                    scale = clip.length / StateLength(s);
                    break;
                }
            default: return true;
        }
        var events = clip.events;
        if (events.Count == 0) return true;
        double len = clip.length > 1e-4f ? clip.length : 1.0;
        from *= scale; to *= scale;
        const double eps = 1e-6;
        int bind = bindGeneration;
        if (!clip.isLooping)
        {
            if (from > len + eps) return true;
            for (int i = 0; i < events.Count; i++)
            {
                double et = events[i].time;
                // The window excludes its start and includes its end, so an event on a frame
                // boundary is raised once: at 0.1 it belongs to the step 0 to 0.1, not to 0.1 to
                // 0.2. On entry the start counts as well.
                bool after = inclusiveFrom ? et >= from - eps : et > from + eps;
                if (after && et <= to + eps && !Raise(li, events[i], generation, bind)) return false;
            }
            return true;
        }
        // First and last loop touched by the step. For a 1 s clip going from 0.9 to 2.1 they are 0
        // and 2: an event at 0 is raised for times 1 and 2, and one at 0.5 only for 1.5.
        long k0 = (long)Math.Floor((from + (inclusiveFrom ? -eps : eps)) / len);
        long k1 = (long)Math.Floor((to + eps) / len);
        if (k1 - k0 > 64) k0 = k1 - 64; // a huge step on a short loop: raise only the last loops
        for (long k = Math.Max(0, k0); k <= k1; k++)
        {
            double b0 = k * len;
            for (int i = 0; i < events.Count; i++)
            {
                double et = b0 + events[i].time;
                bool after = inclusiveFrom ? et >= from - eps : et > from + eps;
                if (after && et <= to + eps && !Raise(li, events[i], generation, bind)) return false;
            }
        }
        return true;
    }

    /// <summary>Events of the playing controller that no component of this object has a method for, in name order.</summary>
    public List<string> EventsWithoutReceiver() => Unreceived(controller);

    /// <summary>
    /// Takes the controller as an argument because the setter checks a new one before storing it. A
    /// name counts as received when one component that is not destroyed has a method for it.
    /// </summary>
    private List<string> Unreceived(AnimatorController? c)
    {
        var missing = new List<string>();
        var go = gameObjectRef;
        if (c == null || go == null) return missing;
        foreach (var name in c.eventNames)
        {
            bool found = false;
            foreach (var comp in go.components)
                if (!comp.destroyed && MethodTable.For(comp.GetType()).Has(name)) { found = true; break; }
            if (!found) missing.Add(name);
        }
        // Gives the same list and message whatever order eventNames yields.
        missing.Sort(StringComparer.Ordinal);
        return missing;
    }

    /// <summary>Why <paramref name="c"/> cannot play on this object, or null when every event it raises has a receiver or is declared unanswered.</summary>
    internal string? ReceiverFault(AnimatorController c)
    {
        var missing = Unreceived(c);
        missing.RemoveAll(c.unansweredEvents.Contains);
        if (missing.Count == 0) return null;
        return $"animator on '{gameObjectRef?.name}' plays controller '{c.name}' with events no component there has: {string.Join(", ", missing)}";
    }

    /// <summary>Checks the animators whose controller was set during a build that has just finished; null when all are sound.</summary>
    internal static string? CheckBuilt(List<Animator> animators)
    {
        // Collects the faults of all animators instead of stopping at the first, so one message
        // covers the whole build. It looks at the controller each animator holds now, which may
        // not be the one that queued it.
        List<string>? faults = null;
        foreach (var a in animators)
            if (!a.destroyed && a.controller != null && a.ReceiverFault(a.controller) is { } f) (faults ??= new()).Add(f);
        // Empties the caller's list, so the next build does not check these animators again.
        animators.Clear();
        return faults == null ? null : string.Join("; ", faults);
    }

    /// <summary>
    /// Sends one event to the object and tells the loop whether to go on. An event without a
    /// receiver is logged once per name, unless the controller declares it unanswered, and playback
    /// continues.
    /// </summary>
    private bool Raise(int li, AnimationEvent e, int generation, int bind)
    {
        var go = gameObjectRef;
        if (go == null) return false;
        if (!go.SendMessage(e.functionName, e.argument) && !controller!.unansweredEvents.Contains(e.functionName))
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add("event:" + e.functionName))
                World.Log.Once(LogLevel.Debug, $"anim-event:{go.name}:{e.functionName}", $"Animator on '{go.name}': no component has {e.functionName} (event of a clip of '{controller?.name}'); ignored");
        }
        // Game code has just run, so the step goes on only if the controller, the enabled state
        // and the layer's playing state are all as before. The bounds test must come before run is
        // indexed.
        return bind == bindGeneration && isEnabledInternal && !destroyed && li < run.Length && run[li].generation == generation;
    }

    // ---- poses ----
    private void BindNodes()
    {
        // Builds arrays parallel to the controller's node paths and reads the rest pose from the
        // transforms as they stand. A node still showing an animated pose would make that pose its
        // rest.
        var c = controller!;
        int n = c.nodePaths.Count;
        nodes = new Transform?[n];
        restPos = new Vector3[n]; restRot = new Quaternion[n]; restEuler = new Vector3[n];
        drivenLastFrame = new bool[n]; driven = new bool[n];
        finalPos = new Vector3[n]; layerPos = new Vector3[n]; finalRot = new Quaternion[n]; layerRot = new Vector4[n];
        posW = new float[n]; rotW = new float[n];
        var root = transform;
        for (int i = 0; i < n; i++)
        {
            var path = c.nodePaths[i];
            var t = path.Length == 0 ? root : root.Find(path);
            nodes[i] = t;
            // The slot stays null and is skipped when sampling and writing; the other tracks play
            // on.
            if (t == null) { Warn("node:" + path, $"controller '{c.name}' animates '{path}', which is not below '{root.gameObject.name}'; track ignored"); continue; }
            restPos[i] = t.localPosition;
            restRot[i] = t.localRotation;
            // Kept beside the quaternion because a track may drive a single axis, and the others
            // are filled from these angles.
            restEuler[i] = t.localEulerAngles;
        }
        nodesBound = true;
    }

    private void RestoreRestPose()
    {
        if (!nodesBound) return;
        // Touches only nodes the animator wrote last frame, so changes made by other code to the
        // remaining nodes survive.
        for (int i = 0; i < nodes.Length; i++)
            if (drivenLastFrame[i] && nodes[i] is { } t && !t.IsDestroyed) t.SetLocalPositionAndRotation(restPos[i], restRot[i]);
        Array.Clear(drivenLastFrame);
    }

    private void WritePose()
    {
        var c = controller!;
        int n = nodes.Length;
        // Each frame starts from the rest pose, not from last frame's result, so blends do not
        // build up over time.
        for (int i = 0; i < n; i++) { finalPos[i] = restPos[i]; finalRot[i] = restRot[i]; driven[i] = false; }

        for (int li = 0; li < run.Length; li++)
        {
            float lw = li == 0 ? 1f : run[li].weight;
            // A layer at weight 0 adds no pose, but it has already been stepped, so its states
            // advance and its events are raised.
            if (lw <= 0f) continue;
            Array.Clear(posW); Array.Clear(rotW);
            Array.Clear(layerPos); Array.Clear(layerRot);
            var layer = c.layers[li];
            ref var r = ref run[li];
            if (r.next >= 0)
            {
                // After 0.05 s of a 0.2 s fade f is 0.25: the state being left counts 0.75 and the
                // destination 0.25.
                float f = r.fadeDuration > 0f ? Mathf.Clamp01(r.fadeElapsed / r.fadeDuration) : 1f;
                Accumulate(layer, layer.stateList[r.state], r.time, 1f - f);
                Accumulate(layer, layer.stateList[r.next], r.nextTime, f);
            }
            else Accumulate(layer, layer.stateList[r.state], r.time, 1f);

            for (int i = 0; i < n; i++)
            {
                if (posW[i] > 0f)
                {
                    var p = layerPos[i] / posW[i];
                    // The sum is first divided by its weight, then that weight decides how far to
                    // move from the layers below. If only the destination moves a node, to X = 4
                    // at fade 0.25 over a rest of 0, the sum is 1, p is 4 and the result is 1.
                    float w = lw * MathF.Min(1f, posW[i]);
                    finalPos[i] = w >= 1f ? p : Vector3.Lerp(finalPos[i], p, w);
                    driven[i] = true;
                }
                if (rotW[i] > 0f)
                {
                    var v = layerRot[i];
                    // A weighted sum of quaternions is not of unit length, so it must be
                    // normalized before it is a rotation.
                    var q = Quat.Normalized(new Quaternion(v.X, v.Y, v.Z, v.W));
                    float w = lw * MathF.Min(1f, rotW[i]);
                    finalRot[i] = w >= 1f ? q : Quat.LerpUnclamped(finalRot[i], q, w);
                    driven[i] = true;
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            var t = nodes[i];
            if (t == null) continue;
            // A node dropped since last frame still holds its rest pose in the final arrays, so
            // this one extra write puts it back.
            if (driven[i] || drivenLastFrame[i])
            {
                // Skips the write when nothing changed, so a still pose does not touch the
                // transform.
                if (t.localPosition != finalPos[i] || t.localRotation != finalRot[i])
                    t.SetLocalPositionAndRotation(finalPos[i], finalRot[i]);
            }
            drivenLastFrame[i] = driven[i];
        }
    }

    /// <summary>
    /// Adds one state's pose to the layer's sums at the given weight. The caller clears the sums
    /// first and divides them by their weights afterwards.
    /// </summary>
    private void Accumulate(AnimatorControllerLayer layer, AnimatorState s, double time, float weight)
    {
        if (weight <= 0f || s.bindings.Length == 0) return;
        if (s.motion is BlendTree b)
        {
            float len = StateLength(s);
            // Clips of a blend share one normalized time, so they stay in step: at 0.5 a 1 s clip
            // is sampled at 0.5 s and a 2 s clip at 1 s.
            double norm = time / len;
            var w = Weights(b);
            for (int i = 0; i < s.bindings.Length; i++)
            {
                if (w[i] <= 0f) continue;
                var clip = s.bindings[i].clip;
                Sample(layer, s.bindings[i], ClipTime(clip, norm * clip.length), weight * w[i]);
            }
        }
        else Sample(layer, s.bindings[0], ClipTime(s.bindings[0].clip, time), weight);
    }

    /// <summary>
    /// Maps state time into the clip. A 2 s looping clip at 5.5 gives 1.5, and -0.5 wraps to 1.5. A
    /// clip that does not loop holds its first or last pose outside its range.
    /// </summary>
    private static float ClipTime(AnimationClip clip, double time)
    {
        double len = clip.length;
        if (len <= 1e-4) return 0f;
        if (clip.isLooping) { double m = time % len; return (float)(m < 0 ? m + len : m); }
        return (float)Math.Clamp(time, 0, len);
    }

    private void Sample(AnimatorControllerLayer layer, ClipBinding binding, float t, float weight)
    {
        var tracks = binding.clip.tracks;
        var map = binding.trackNodes;
        var allowed = layer.nodeAllowed;
        for (int k = 0; k < map.Length; k++)
        {
            // trackNodes runs parallel to the clip's tracks and gives each track's index in the
            // node arrays.
            int node = map[k];
            // Skips nodes that were not found and nodes this layer may not move; they gain no
            // weight, so the layers below show through.
            if (nodes[node] == null || !allowed[node]) continue;
            var tr = tracks[k];
            if (tr.hasPosition)
            {
                // Channels without a curve return the rest value, so a track that moves only X
                // also pulls Y and Z toward rest at this weight.
                layerPos[node] += tr.SamplePosition(t, restPos[node]) * weight;
                posW[node] += weight;
            }
            // Position and rotation have separate weights, so a track with only position leaves
            // the node's rotation to other tracks and layers.
            if (tr.hasRotation)
            {
                var q = tr.SampleRotation(t, restEuler[node]);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                var acc = layerRot[node];
                if (Vector4.Dot(acc, v) < 0f) v = -v; // keep blends on the short arc
                layerRot[node] = acc + v * weight;
                rotW[node] += weight;
            }
        }
    }
}
