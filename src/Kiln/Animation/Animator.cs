/*
 * Animates an object tree from a controller's states. The player loop calls UpdateAll in two
 * passes, one per frame and one per fixed step, and each animator due in that pass goes through
 * Update: advance the playing states and fire their events, test transitions, then write the pose.
 * Two Playing records, current and next, hold all playback state, and next has a state only during
 * a cross-fade. EnsureBound first resolves track paths to slots and parameter names to indexes;
 * members that need these call it themselves, so callers need no set-up order. WritePose clears
 * the slots, lets Accumulate add each state's weighted samples, and applies the result through
 * AnimationBinding.
 */
using System.Reflection;

namespace Kiln;

/// <summary>
/// Update judges visibility by the renderers gathered at binding; a tree without renderers counts
/// as visible, so neither culling mode holds it back.
/// </summary>
public enum AnimatorCullingMode
{
    /// <summary>Animate whether or not anything shows.</summary>
    AlwaysAnimate = 0,

    /// <summary>Keep time and events going while no renderer below shows, but leave the transforms alone.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Stop entirely while no renderer below shows.</summary>
    CullCompletely = 2,
}

/// <summary>
/// UpdateAll reads this twice: to decide which of its two passes moves the animator, and to choose
/// the delta handed to Update.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>
    /// Scaled frame time, Time.deltaTime, in the per-frame pass.
    /// </summary>
    Normal = 0,

    /// <summary>Advances in each fixed-rate step by <see cref="Time.fixedDeltaTime"/>, in step with the physics it drives.</summary>
    AnimatePhysics = 1,

    /// <summary>Real time, unaffected by <see cref="Time.timeScale"/>.</summary>
    UnscaledTime = 2,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's tree. Once a frame, after Update and before LateUpdate,
/// each enabled animator advances its state by the frame's delta (scaled or real by <see cref="updateMode"/>; animators
/// in <see cref="AnimatorUpdateMode.AnimatePhysics"/> instead advance in every fixed step by the fixed delta; times
/// <see cref="speed"/> and the state's speed), fires the events its clips passed, takes the first transition whose
/// conditions hold, and writes the pose: the current state's clip, blended with the next state's during a cross-fade.
/// Tracks are bound to the tree's transforms and renderers once (again after <see cref="Rebind"/>), so a steady
/// animator allocates nothing per frame.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Held as the base type; states and parameters are reached by casting to AnimatorController,
    /// and with anything else Update does nothing and binding yields empty tables.
    /// </summary>
    private RuntimeAnimatorController? controller;

    /// <summary>
    /// Cleared by Rebind and by a change of controller. While it is true, later changes to the
    /// tree, the clips' tracks or the parameter list are not picked up.
    /// </summary>
    [NonSerialized] private bool bound;
    /// <summary>
    /// One entry for each distinct pair of transform and channel that the controller's clips drive,
    /// so both states of a cross-fade add into the same entry.
    /// </summary>
    [NonSerialized] private Slot[] slots = Array.Empty<Slot>();
    [NonSerialized] private Dictionary<AnimationClip, ClipBinding> clipBindings = new();
    [NonSerialized] private Renderer[] renderers = Array.Empty<Renderer>();
    /// <summary>
    /// Every parameter kind is stored as a float: bools and triggers as 1 or 0, and integers
    /// exactly only up to 16,777,216 in magnitude. The order is that of the controller's
    /// rawParameters, which ConsumeTriggers relies on.
    /// </summary>
    [NonSerialized] private float[] parameterValues = Array.Empty<float>();
    /// <summary>
    /// Name hash to index in parameterValues.
    /// </summary>
    [NonSerialized] private Dictionary<int, int> parameterIndex = new();
    /// <summary>
    /// Has no state until the first Update enters the default state, or Play or a cross-fade enters
    /// one.
    /// </summary>
    [NonSerialized] private Playing current;
    [NonSerialized] private Playing next;
    /// <summary>
    /// Seconds of the cross-fade done so far, counted after the animator's speed but not the
    /// states' own speeds.
    /// </summary>
    [NonSerialized] private float transitionTime;
    /// <summary>
    /// Length of the cross-fade on the same clock as transitionTime: 0.5 at speed 2 takes 0.25
    /// seconds of delta time.
    /// </summary>
    [NonSerialized] private float transitionDuration;

    /// <summary>
    /// Accumulator for one channel of one transform, cleared and refilled at each pose.
    /// </summary>
    private struct Slot
    {
        internal Transform target;
        internal TransformChannel channel;
        internal Vector4 sum;
        /// <summary>
        /// Kept per component because a float curve may drive x alone; y and z then have weight 0
        /// and keep the transform's present value.
        /// </summary>
        internal Vector4 weight;
    }

    /// <summary>
    /// Where one clip's tracks lead. The arrays run parallel to the clip's track lists, so
    /// reordering or replacing tracks calls for a Rebind.
    /// </summary>
    private sealed class ClipBinding
    {
        /// <summary>
        /// Index into slots, or -1 where the path was not found.
        /// </summary>
        internal int[] transformSlots = Array.Empty<int>();
        /// <summary>
        /// Index into slots, or -1 for a missing path and for material curves.
        /// </summary>
        internal int[] floatSlots = Array.Empty<int>();
        /// <summary>
        /// Filled only for material curves; null where the path or its renderer is missing.
        /// </summary>
        internal Renderer?[] floatRenderers = Array.Empty<Renderer?>();
    }

    /// <summary>
    /// A struct, so assigning next to current copies the whole playback position and assigning
    /// default clears it.
    /// </summary>
    private struct Playing
    {
        internal AnimatorState? state;
        /// <summary>
        /// Seconds since the clip's start, not wrapped for looping clips: it keeps growing over the
        /// loops, and ClipTime wraps it only for sampling.
        /// </summary>
        internal float time;
        /// <summary>
        /// Exclusive lower end of the next event window; FireEvents moves it up to the time
        /// reached.
        /// </summary>
        internal float lastEventTime;
    }

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller ? controller : null;
        set
        {
            // Slots, parameters and states all belong to the old controller, so playback is
            // dropped here and the binding is rebuilt on next use.
            controller = value;
            bound = false;
            current = default;
            next = default;
        }
    }

    /// <summary>
    /// Multiplies the delta of both states and of the cross-fade. At 0 everything holds still; a
    /// state whose time runs backwards fires no events.
    /// </summary>
    public float speed { get; set; } = 1f;

    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    public bool applyRootMotion { get; set; }

    /// <summary>
    /// When false, disabling forgets the states, so the next Update after enabling starts from the
    /// default state. Parameter values survive either way.
    /// </summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>
    /// There is a single layer, and the layer arguments of the other members have no effect on
    /// their results.
    /// </summary>
    public int layerCount => 1;

    public bool isInitialized => bound;

    public bool hasBoundPlayables => bound && current.state is not null;

    /// <summary>
    /// CRC-32 over the UTF-8 bytes, reinterpreted as a signed int, so hashes may be negative.
    /// Parameter lookup needs the parameters' nameHash to be this same value.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length);
        // The worst case is 3 bytes for each character plus 3, so names of up to 169 characters
        // (510 bytes) stay on the stack and longer ones use an array.
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        var n = System.Text.Encoding.UTF8.GetBytes(name, buffer);
        return unchecked((int)Crc32.Compute(buffer[..n]));
    }

    // Parameters -------------------------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value) => SetParameter(id, value);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id) => GetParameter(id);

    public void SetInteger(string name, int value) => SetParameter(StringToHash(name), value);

    public void SetInteger(int id, int value) => SetParameter(id, value);

    /// <summary>
    /// The cast drops the fraction and the parameter's kind is not checked: a float parameter at
    /// 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetParameter(StringToHash(name));

    public int GetInteger(int id) => (int)GetParameter(id);

    public void SetBool(string name, bool value) => SetParameter(StringToHash(name), value ? 1 : 0);

    public void SetBool(int id, bool value) => SetParameter(id, value ? 1 : 0);

    public bool GetBool(string name) => GetParameter(StringToHash(name)) != 0;

    public bool GetBool(int id) => GetParameter(id) != 0;

    /// <summary>
    /// Stays set until a transition that tests it is taken or ResetTrigger clears it, so it can be
    /// raised before the state that waits for it is reached.
    /// </summary>
    public void SetTrigger(string name) => SetParameter(StringToHash(name), 1);

    public void SetTrigger(int id) => SetParameter(id, 1);

    public void ResetTrigger(string name) => SetParameter(StringToHash(name), 0);

    public void ResetTrigger(int id) => SetParameter(id, 0);

    public AnimatorControllerParameter[] parameters => (controller as AnimatorController)?.parameters ?? Array.Empty<AnimatorControllerParameter>();

    public int parameterCount => (controller as AnimatorController)?.rawParameters.Count ?? 0;

    private void SetParameter(int id, float value)
    {
        // Binding must come first: it fills in the defaults, which would otherwise overwrite a
        // value set before the first Update.
        EnsureBound();
        if (parameterIndex.TryGetValue(id, out var i)) parameterValues[i] = value;
        else Debug.LogWarning($"Animator '{name}': parameter with hash {id} does not exist", this);
    }

    /// <summary>
    /// An unknown id reads as 0 without a warning, unlike SetParameter.
    /// </summary>
    private float GetParameter(int id)
    {
        EnsureBound();
        return parameterIndex.TryGetValue(id, out var i) ? parameterValues[i] : 0f;
    }

    // States ----------------------------------------------------------------------------------------------------

    /// <summary>Jumps to a state (by short name or "Base Layer.name"); a normalised time starts it there, else a state already playing goes on.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? shown)
    {
        var s = Find(hash, shown);
        if (s is null) return;
        // Only a state playing alone goes on undisturbed. During a cross-fade the call goes
        // through, drops the fade and starts the state at 0.
        if (ReferenceEquals(s, current.state) && float.IsNegativeInfinity(normalizedTime) && next.state is null) return;
        next = default;
        transitionDuration = 0;
        // Normalised time becomes seconds: 0.5 on a 2 second clip starts at 1. Negative infinity
        // is the mark for no time given and must not reach the multiplication.
        Enter(ref current, s, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime * StateLength(s));
    }

    /// <summary>Blends into a state over a duration given as a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        EnsureBound();
        // A fraction of 0.25 with a 2 second current clip gives 0.5 seconds. With no current
        // state, or one without a clip, this is 0 and the fade becomes a jump.
        var seconds = normalizedTransitionDuration * (current.state is null ? 0 : StateLength(current.state));
        CrossFadeInFixedTime(StringToHash(stateName), seconds, layer, normalizedTimeOffset, stateName);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, stateName);

    private void CrossFadeInFixedTime(int hash, float seconds, int layer, float offset, string? shown)
    {
        var s = Find(hash, shown);
        if (s is null) return;
        // With nothing to fade from, or no time to fade in, the state is entered directly.
        if (current.state is null || seconds <= 0)
        {
            next = default;
            transitionDuration = 0;
            Enter(ref current, s, 0);
            return;
        }

        // The current state stays the one faded from. If a fade was already running, its target is
        // replaced and the blend starts again from weight 0.
        Enter(ref next, s, float.IsNegativeInfinity(offset) ? 0 : offset);
        transitionTime = 0;
        transitionDuration = seconds;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // Binding does not enter a state, so before the first Update or Play this returns a
        // default info.
        EnsureBound();
        return Info(current);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => next.state is null ? default : Info(next);

    public bool IsInTransition(int layerIndex) => next.state is not null;

    /// <summary>
    /// Unlike Play, this asks without logging a warning for a missing state.
    /// </summary>
    public bool HasState(int layerIndex, int stateID) => (controller as AnimatorController)?.FindState(stateID) is not null;

    public AnimationClip[] GetCurrentAnimatorClipInfo(int layerIndex) =>
        current.state?.motion is { } clip ? new[] { clip } : Array.Empty<AnimationClip>();

    /// <summary>Binds the tracks again (after the tree changed).</summary>
    public void Rebind()
    {
        // Playing states and their times are kept, but parameter values go back to the
        // controller's defaults.
        bound = false;
        EnsureBound();
    }

    /// <summary>Advances and poses now by <paramref name="deltaTime"/> seconds (before <see cref="speed"/>).</summary>
    public void Update(float deltaTime)
    {
        if (controller is not AnimatorController ac) return;
        EnsureBound();
        if (current.state is null)
        {
            if (ac.defaultState is null) return;
            Enter(ref current, ac.defaultState, 0);
        }

        var culled = cullingMode != AnimatorCullingMode.AlwaysAnimate && !AnyRendererVisible();
        // Leaving before Advance also halts events, cross-fades and transitions.
        if (culled && cullingMode == AnimatorCullingMode.CullCompletely) return;
        var dt = deltaTime * speed;
        Advance(ref current, dt);
        // Both states run during a cross-fade, so both fire their events and the target is already
        // in motion when it takes over.
        if (next.state is not null)
        {
            Advance(ref next, dt);
            // The absolute value lets a fade finish even when the animator plays backwards.
            transitionTime += MathF.Abs(dt);
            if (transitionTime >= transitionDuration)
            {
                // The target keeps the time it has reached, so its motion goes on without a jump.
                current = next;
                next = default;
                transitionDuration = 0;
            }
        }

        // Transitions wait until no fade is running, but are tested in the same update that ends
        // one. Testing before WritePose means an instant transition shows its new state in this
        // update.
        if (next.state is null) CheckTransitions(ac);
        if (!culled) WritePose();
    }

    // Internals -------------------------------------------------------------------------------------------------

    private AnimatorState? Find(int hash, string? shown)
    {
        EnsureBound();
        var s = (controller as AnimatorController)?.FindState(hash);
        if (s is null) Debug.LogWarning($"Animator '{name}': state '{shown ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' could not be found", this);
        return s;
    }

    /// <summary>
    /// Zero for a state without a clip, so callers must check before dividing by it.
    /// </summary>
    private static float StateLength(AnimatorState s) => s.motion?.length ?? 0f;

    private static void Enter(ref Playing p, AnimatorState s, float time)
    {
        p.state = s;
        p.time = time;
        // Just before the start, so an event at time 0 fires on the state's first step.
        p.lastEventTime = time - 1e-6f;
    }

    private AnimatorStateInfo Info(in Playing p)
    {
        if (p.state is null) return default;
        var len = StateLength(p.state);
        var stateSpeed = p.state.speed * speed;
        // Normalised time is not wrapped: 5 seconds into a 2 second clip gives 2.5. The length is
        // the time playback takes, so 2 seconds at a combined speed of 0.5 gives 4, and a speed of
        // 0 gives infinity.
        return new AnimatorStateInfo(p.state, len > 0 ? p.time / len : 0f, stateSpeed != 0 ? len / MathF.Abs(stateSpeed) : float.PositiveInfinity, stateSpeed);
    }

    private void Advance(ref Playing p, float dt)
    {
        var s = p.state!;
        var before = p.time;
        p.time += dt * s.speed;
        var clip = s.motion;
        if (clip is null) return;
        var len = clip.length;
        // Stops a non-looping clip at its end: from 1.9 a step of 0.3 in a 2 second clip lands on
        // 2. A time already past the end, as Play can set, stays where it is rather than being
        // pulled back.
        if (!clip.isLooping && len > 0) p.time = MathF.Min(p.time, MathF.Max(len, before));
        FireEvents(clip, s, ref p);
    }

    private void FireEvents(AnimationClip clip, AnimatorState s, ref Playing p)
    {
        var events = clip.rawEvents;
        // The window is held in locals because p refers to a field of this animator, which a fired
        // method can rewrite by calling Play.
        var from = p.lastEventTime;
        var to = p.time;
        // The end of this window is the start of the next, and the tests exclude the start and
        // include the end, so an event on the boundary does not fire twice.
        p.lastEventTime = to;
        if (events.Length == 0 || to <= from) return;
        var len = clip.length;
        if (clip.isLooping && len > 0)
        {
            // With a 2 second clip and a step from 1.9 to 4.1, loops 0 to 2 are visited; an event
            // at 0.5 gives 0.5, 2.5 and 4.5, and only 2.5 lies in the window.
            var firstLoop = (int)MathF.Floor(from / len);
            var lastLoop = (int)MathF.Floor(to / len);
            // The cap of 64 loops bounds the work when a long step covers a very short clip;
            // events in later loops of that step are dropped.
            for (var k = firstLoop; k <= lastLoop && k - firstLoop < 64; k++)
            {
                foreach (var e in events)
                {
                    var t = k * len + e.time;
                    if (t > from && t <= to) Fire(e, s, p);
                }
            }

            return;
        }

        foreach (var e in events)
        {
            if (e.time > from && e.time <= to) Fire(e, s, p);
        }
    }

    /// <summary>
    /// Shared by all animators and keyed by script type and function name. Misses are stored as
    /// null too, so repeated events skip the reflection search.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> EventMethods = new();

    /// <summary>Calls the event's function on every script behaviour of the object, with the parameter its signature asks for.</summary>
    private void Fire(AnimationEvent e, AnimatorState s, Playing p)
    {
        // The event object belongs to the clip and is written again at each firing, so a receiver
        // that keeps it will see later values.
        e.animatorStateInfo = Info(p);
        e.isFiredByAnimator = true;
        var received = false;
        var comps = sceneObject.components;
        // The count is read on each pass, since a called method may add or remove components.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptBehaviour b || b.isDestroyed) continue;
            var m = EventMethods.GetOrAdd((b.GetType(), e.functionName), static key => FindEventMethod(key.Item1, key.Item2));
            if (m is null) continue;
            // Set before the call, so a method that throws still counts as a receiver.
            received = true;
            var ps = m.GetParameters();
            object?[]? args = null;
            if (ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                // FindEventMethod accepts only these parameter types, which leaves the last arm
                // for engine object parameters.
                args = new object?[]
                {
                    pt == typeof(AnimationEvent) ? e :
                    pt == typeof(float) ? e.floatParameter :
                    pt == typeof(int) ? e.intParameter :
                    pt == typeof(string) ? e.stringParameter :
                    e.objectReferenceParameter,
                };
            }

            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method threw; the inner exception is logged, and the
                // remaining components still get the call.
                Debug.LogException(ex.InnerException ?? ex, b);
            }
        }

        if (!received) Debug.LogError($"AnimationEvent '{e.functionName}' on animator '{name}' has no receiver", this);
    }

    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type upwards, one type at a time, because reflection on a
        // derived type does not return private methods of its bases. The most derived match wins.
        for (var t = type; t is not null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    // An overload with any other signature is passed over and the search goes on.
                    if (pt == typeof(AnimationEvent) || pt == typeof(float) || pt == typeof(int) || pt == typeof(string) || typeof(EngineObject).IsAssignableFrom(pt)) return m;
                }
            }
        }

        return null;
    }

    private void CheckTransitions(AnimatorController ac)
    {
        var from = current.state!;
        // Any-state transitions take precedence, and at most one transition is taken per call.
        if (TryTransitions(ac.anyStateTransitions, from, true)) return;
        TryTransitions(from.transitions, from, false);
    }

    private bool TryTransitions(List<AnimatorStateTransition> list, AnimatorState from, bool anyState)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Without this, an any-state transition whose conditions stay true would restart its
            // own target again and again.
            if (anyState && ReferenceEquals(t.destinationState, from)) continue;
            if (t.hasExitTime)
            {
                var len = StateLength(from);
                // The time is not wrapped, so an exit time of 0.75 on a 2 second clip is met from
                // 1.5 seconds on, in later loops as well. A state without a clip counts as
                // finished, at 1.
                var nt = len > 0 ? current.time / len : 1f;
                if (nt < t.exitTime) continue;
            }
            else if (t.conditions.Count == 0)
            {
                // With neither an exit time nor a condition there is nothing to trigger the
                // transition, so it is not taken.
                continue;
            }

            if (!ConditionsHold(t)) continue;
            // Done only once the transition is certain; one that fails leaves its triggers set for
            // others.
            ConsumeTriggers(t);
            if (t.duration <= 0)
            {
                Enter(ref current, t.destinationState, 0);
            }
            else
            {
                Enter(ref next, t.destinationState, 0);
                transitionTime = 0;
                transitionDuration = t.duration;
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes. A parameter the controller lacks reads as
    /// 0, which satisfies IfNot.
    /// </summary>
    private bool ConditionsHold(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            var v = parameterIndex.TryGetValue(StringToHash(c.parameter), out var i) ? parameterValues[i] : 0f;
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        if (controller is not AnimatorController ac) return;
        foreach (var c in t.conditions)
        {
            // The position in rawParameters is also the index in parameterValues, because
            // EnsureBound fills the values in that order.
            var i = ac.rawParameters.FindIndex(p => p.name == c.parameter);
            if (i >= 0 && ac.rawParameters[i].type == AnimatorControllerParameterType.Trigger) parameterValues[i] = 0;
        }
    }

    private bool AnyRendererVisible()
    {
        if (renderers.Length == 0) return true;
        foreach (var r in renderers)
        {
            if (r && r.isVisible) return true;
        }

        return false;
    }

    private void WritePose()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i].sum = default;
            slots[i].weight = default;
        }

        // Weight of the target state: 0.1 seconds into a 0.4 second fade gives 0.25, leaving 0.75
        // for the current state.
        var w = next.state is null || transitionDuration <= 0 ? 0f : Math.Clamp(transitionTime / transitionDuration, 0f, 1f);
        Accumulate(current, 1f - w);
        if (next.state is not null) Accumulate(next, w);

        for (var i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.target is null || s.target.isDestroyed) continue;
            // Neither playing state drives this slot, so the transform keeps what it has.
            if (s.weight.x == 0 && s.weight.y == 0 && s.weight.z == 0 && s.weight.w == 0) continue;
            // Starts from the present value so that components without weight are written back
            // unchanged.
            var v = AnimationBinding.Read(s.target, s.channel);
            if (s.channel == TransformChannel.LocalRotation)
            {
                var q = s.sum;
                var len = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
                // A weighted sum of quaternions is generally not of unit length, so it is
                // normalised instead of divided by the weight.
                if (len > 0) v = q / len;
            }
            else
            {
                for (var c = 0; c < 3; c++)
                {
                    // Dividing by the weight gives full effect to a value only one state drives: 8
                    // at weight 0.25 sums to 2, and 2 / 0.25 is 8 again.
                    if (s.weight[c] > 0) v[c] = s.sum[c] / s.weight[c];
                }
            }

            AnimationBinding.Apply(s.target, s.channel, v);
        }
    }

    private void Accumulate(in Playing p, float weight)
    {
        if (weight <= 0 || p.state?.motion is not { } clip || !clipBindings.TryGetValue(clip, out var b)) return;
        var t = clip.ClipTime(p.time);
        var tracks = clip.transformTracks;
        // The second bound covers tracks added to the clip since binding, which have no slot yet.
        for (var i = 0; i < tracks.Count && i < b.transformSlots.Length; i++)
        {
            var si = b.transformSlots[i];
            if (si < 0) continue;
            ref var s = ref slots[si];
            var v = tracks[i].Sample(t);
            // A quaternion and its negative are the same rotation; flipping to the side of the
            // running sum keeps the two from cancelling. The first sample meets a zero sum and is
            // not flipped.
            if (s.channel == TransformChannel.LocalRotation && (s.sum.x * v.x + s.sum.y * v.y + s.sum.z * v.z + s.sum.w * v.w) < 0) v = -v;
            s.sum += v * weight;
            s.weight += new Vector4(weight, weight, weight, weight);
        }

        var floats = clip.floatTracks;
        for (var i = 0; i < floats.Count && i < b.floatSlots.Length; i++)
        {
            var f = floats[i];
            var value = f.curve.Evaluate(t);
            if (f.target == AnimationClip.FloatTarget.Material)
            {
                // Material values are not blended: the heavier state's value stands.
                if (weight >= 0.5f && b.floatRenderers[i] is { } r && r) AnimationBinding.ApplyMaterial(r, f, value);
                continue;
            }

            var si = b.floatSlots[i];
            if (si < 0) continue;
            ref var s = ref slots[si];
            // SetCurve admits only x, y or z of positions and scales here, so the component is 0
            // to 2.
            s.sum[f.component] += value * weight;
            var wv = s.weight;
            wv[f.component] += weight;
            s.weight = wv;
        }
    }

    private void EnsureBound()
    {
        if (bound) return;
        bound = true;
        var slotList = new List<Slot>();
        var slotIndex = new Dictionary<(Transform, TransformChannel), int>();
        clipBindings = new Dictionary<AnimationClip, ClipBinding>();
        parameterIndex = new Dictionary<int, int>();
        var ac = controller as AnimatorController;
        if (ac is not null)
        {
            var ps = ac.rawParameters;
            parameterValues = new float[ps.Count];
            for (var i = 0; i < ps.Count; i++)
            {
                parameterIndex[ps[i].nameHash] = i;
                // Triggers fall to the last arm and start unset.
                parameterValues[i] = ps[i].type switch
                {
                    AnimatorControllerParameterType.Float => ps[i].defaultFloat,
                    AnimatorControllerParameterType.Int => ps[i].defaultInt,
                    AnimatorControllerParameterType.Bool => ps[i].defaultBool ? 1 : 0,
                    _ => 0,
                };
            }

            foreach (var clip in ac.animationClips)
            {
                var b = new ClipBinding
                {
                    transformSlots = new int[clip.transformTracks.Count],
                    floatSlots = new int[clip.floatTracks.Count],
                    floatRenderers = new Renderer?[clip.floatTracks.Count],
                };
                for (var i = 0; i < clip.transformTracks.Count; i++)
                {
                    var tr = clip.transformTracks[i];
                    b.transformSlots[i] = SlotFor(tr.path, tr.channel, slotList, slotIndex);
                }

                for (var i = 0; i < clip.floatTracks.Count; i++)
                {
                    var f = clip.floatTracks[i];
                    if (f.target == AnimationClip.FloatTarget.Transform)
                    {
                        b.floatSlots[i] = SlotFor(f.path, f.channel, slotList, slotIndex);
                    }
                    else
                    {
                        // Marks that no slot is involved; Accumulate writes material values
                        // straight to the renderer bound below.
                        b.floatSlots[i] = -1;
                        var t = f.path.Length == 0 ? transform : transform.Find(f.path);
                        b.floatRenderers[i] = t?.GetComponent<Renderer>();
                    }
                }

                clipBindings[clip] = b;
            }
        }
        else
        {
            parameterValues = Array.Empty<float>();
        }

        slots = slotList.ToArray();
        renderers = sceneObject.GetComponentsInChildren<Renderer>(true);
    }

    /// <summary>
    /// Tracks of different clips that move the same channel of the same transform get the same
    /// index, which is what makes them blend. Returns -1 when the path leads nowhere, and
    /// Accumulate skips such tracks.
    /// </summary>
    private int SlotFor(string path, TransformChannel channel, List<Slot> slotList, Dictionary<(Transform, TransformChannel), int> index)
    {
        var t = path.Length == 0 ? transform : transform.Find(path);
        if (t is null) return -1;
        if (index.TryGetValue((t, channel), out var i)) return i;
        i = slotList.Count;
        slotList.Add(new Slot { target = t, channel = channel });
        index[(t, channel)] = i;
        return i;
    }

    internal override void InternalEnable() => RenderRegistry.animators.Add(this);

    internal override void InternalDisable(bool deactivated)
    {
        RenderRegistry.animators.Remove(this);
        if (!keepAnimatorStateOnDisable)
        {
            current = default;
            next = default;
            transitionDuration = 0;
        }
    }

    /// <summary>
    /// Working copy of the registry, reused between passes to avoid allocation. Event methods can
    /// enable or disable animators, and changing the registry's own list during the loop would
    /// break the enumeration.
    /// </summary>
    private static readonly List<Animator> Updating = new();

    /// <summary>
    /// The runtime calls this when the module is initialised, so both passes are registered without
    /// an explicit call.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("animators", 5).At(FrameSlot.FixedStep, static () => UpdateAll(fixedStep: true)).At(FrameSlot.Animation, static () => UpdateAll()));

    /// <summary>
    /// The run loop's animation steps: each frame after Update and before LateUpdate (<paramref name="fixedStep"/> false:
    /// the Normal and UnscaledTime animators), and in each fixed step after FixedUpdate, before the physics step
    /// (<paramref name="fixedStep"/> true: the AnimatePhysics animators, so the bodies they move are simulated where
    /// they were posed).
    /// </summary>
    internal static void UpdateAll(bool fixedStep = false)
    {
        Updating.Clear();
        Updating.AddRange(RenderRegistry.animators);
        foreach (var a in Updating)
        {
            // Checked at its turn, since an animator earlier in the pass may have destroyed or
            // disabled this one.
            if (a.isDestroyed || !a.isActiveAndEnabled) continue;
            // The fixed pass takes only AnimatePhysics animators and the frame pass only the
            // others, so none is advanced by both.
            if ((a.updateMode == AnimatorUpdateMode.AnimatePhysics) != fixedStep) continue;
            try
            {
                a.Update(a.updateMode switch
                {
                    AnimatorUpdateMode.UnscaledTime => Time.unscaledDeltaTime,
                    AnimatorUpdateMode.AnimatePhysics => Time.fixedDeltaTime,
                    _ => Time.deltaTime,
                });
            }
            catch (Exception e)
            {
                // Logged for each animator, so one that fails does not stop the rest of the pass.
                Debug.LogException(e, a);
            }
        }
    }
}
