using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Base of the game's components. Override the events you need; the engine calls them in this order:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component is first live (added to an active scene object, or its scene object
/// first becomes active in the hierarchy). Runs inside the call that made it live.</item>
/// <item><c>OnEnable</c>: right after Awake, and whenever it becomes enabled and live again.</item>
/// <item><c>Start</c>: once, just before its first fixed-rate or per-frame update (at the start of the next
/// fixed-rate or per-frame phase after it was enabled); never for a component that was never enabled.</item>
/// <item><c>FixedUpdate</c> (every fixed step, 0..n times a frame), <c>Update</c> (every frame),
/// <c>LateUpdate</c> (every frame, after all Updates, routines and delayed calls).</item>
/// <item><c>OnDisable</c>: when disabled or its scene object stops being active in the hierarchy, and before OnDestroy.</item>
/// <item><c>OnDestroy</c>: once, when destroyed (end of frame, or at once for DestroyImmediate), if it was awake.</item>
/// </list>
/// <c>OnApplicationFocus</c>, <c>OnApplicationPause</c> and <c>OnApplicationQuit</c> reach every awake behaviour whose
/// scene object is active. A component enabled during the per-frame updates gets its first Update in the next
/// frame (one that had already started still gets this frame's LateUpdate).
/// An exception thrown by an event is logged and does not stop the other components.
/// </summary>
public class ScriptBehaviour : Behaviour
{
    internal readonly int[] slots = { -1, -1, -1, -1 };
    internal bool started;
    internal bool startQueued;
    private readonly BehaviourTypeInfo info;

    public ScriptBehaviour()
    {
        info = BehaviourTypeInfo.Of(GetType());
    }

    /// <summary>Whether the runtime calls its unhandled events into the GUI pass (kept for API shape; there is no GUI pass).</summary>
    public bool useGUILayout { get; set; } = true;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // Physics events (Physics documents when and in which order they come; they reach disabled behaviours too).

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    protected virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    protected virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary>During <see cref="CharacterController.Move"/>, once for each collider the controller on this scene object runs into.</summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
    }

    /// <summary>A particle of this object's system hit <paramref name="other"/>, or a particle of <paramref name="other"/>'s system hit this object.</summary>
    public virtual void OnParticleCollision(SceneObject other)
    {
    }

    public static void print(object? message) => Debug.Log(message);

    internal void CallParticleCollision(SceneObject other) => OnParticleCollision(other);

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallApplicationFocus(bool v) => OnApplicationFocus(v);
    internal void CallApplicationPause(bool v) => OnApplicationPause(v);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallTriggerEnter2D(Collider2D c) => OnTriggerEnter2D(c);
    internal void CallTriggerStay2D(Collider2D c) => OnTriggerStay2D(c);
    internal void CallTriggerExit2D(Collider2D c) => OnTriggerExit2D(c);
    internal void CallCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void CallCollisionStay2D(Collision2D c) => OnCollisionStay2D(c);
    internal void CallCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);
    internal void CallControllerColliderHit(ControllerColliderHit h) => OnControllerColliderHit(h);

    internal override void InternalAwake()
    {
        Lifecycle.awake.Add(this);
        Awake();
    }

    internal override void InternalEnable()
    {
        if (info.hasUpdate) Lifecycle.updates.Add(this);
        if (info.hasLateUpdate) Lifecycle.lateUpdates.Add(this);
        if (info.hasFixedUpdate) Lifecycle.fixedUpdates.Add(this);
        Lifecycle.QueueStart(this);
        OnEnable();
    }

    internal override void InternalDisable(bool deactivated)
    {
        Lifecycle.updates.Remove(this);
        Lifecycle.lateUpdates.Remove(this);
        Lifecycle.fixedUpdates.Remove(this);
        OnDisable();
    }

    internal override void InternalDestroy()
    {
        Routines.StopAll(this);
        DelayedCalls.CancelAll(this);
        OnDestroy();
    }

    // Routines -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes once per frame after the per-frame
    /// updates when what it yielded is satisfied: null (next frame), <see cref="WaitForSeconds"/> (scaled time),
    /// <see cref="WaitForSecondsRealtime"/> or any <see cref="CustomYieldInstruction"/>, an object with a bool
    /// <c>keepWaiting</c>, an <see cref="AsyncOperation"/>, another <see cref="Coroutine"/>, or a nested IEnumerator.
    /// It ends when the scene object goes inactive or the component is destroyed.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator? routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine), "routine is null");
        if (isDestroyed) return null;
        if (!sceneObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the scene object '{name}' is inactive!", this);
            return null;
        }

        return Routines.Start(this, routine, null);
    }

    /// <summary>Starts the routine returned by the named parameterless method (or one taking <paramref name="value"/>).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var m = FindMethod(methodName, value is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started!", this);
            return null;
        }

        var routine = (IEnumerator?)m.Invoke(this, value is null ? null : new[] { value });
        if (routine is null) return null;
        if (!sceneObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the scene object '{name}' is inactive!", this);
            return null;
        }

        return Routines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) Routines.StopByEnumerator(this, routine);
    }

    /// <summary>Stops every routine started by this method name.</summary>
    public void StopCoroutine(string methodName) => Routines.StopByName(this, methodName);

    public void StopAllCoroutines() => Routines.StopAll(this);

    // Delayed calls ------------------------------------------------------------------------------------------

    /// <summary>Calls the named parameterless method after <paramref name="time"/> seconds of scaled time, in the delayed-call phase.</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, 0f, false);

    /// <summary>As Invoke, then every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0.00001f && repeatRate != 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "Invoke repeat rate has to be larger than 0.00001F");
        }

        InvokeRepeating(methodName, time, repeatRate, true);
    }

    private void InvokeRepeating(string methodName, float time, float repeatRate, bool repeating)
    {
        if (isDestroyed) return;
        var m = FindMethod(methodName, 0);
        if (m is null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.", this);
            return;
        }

        DelayedCalls.Add(this, methodName, InvokeAction(methodName, m), time, repeating ? repeatRate : 0f);
    }

    // Components that delay the same call every time they change (a text placing its symbols after each fill) would
    // otherwise make a bound delegate per call: the one made for a name is kept for the component's life.
    private (string name, Action action)[]? invokeActions;

    private Action InvokeAction(string methodName, MethodInfo m)
    {
        var cache = invokeActions;
        if (cache is not null)
        {
            for (var i = 0; i < cache.Length; i++)
            {
                if (string.Equals(cache[i].name, methodName, StringComparison.Ordinal)) return cache[i].action;
            }
        }

        var call = BindInvokeAction(m);
        invokeActions = cache is null ? new[] { (methodName, call) } : [.. cache, (methodName, call)];
        return call;
    }

    // Apart from the look-up: the closure's captures would otherwise be allocated on every call, hits included.
    private Action BindInvokeAction(MethodInfo m) => m.ReturnType == typeof(void)
        ? (Action)m.CreateDelegate(typeof(Action), this)
        : () => m.Invoke(this, null);

    public void CancelInvoke() => DelayedCalls.CancelAll(this);

    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking() => DelayedCalls.IsPending(this, null);

    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    internal MethodInfo? FindMethod(string methodName, int parameterCount) => info.FindMethod(methodName, parameterCount);
}

/// <summary>Per type: which update events it overrides (only those are called each frame) and its methods by name.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();
    private readonly Type type;
    private readonly ConcurrentDictionary<(string, int), MethodInfo?> methods = new();

    internal readonly bool hasUpdate;
    internal readonly bool hasLateUpdate;
    internal readonly bool hasFixedUpdate;

    private BehaviourTypeInfo(Type type)
    {
        this.type = type;
        hasUpdate = Overrides(type, "Update");
        hasLateUpdate = Overrides(type, "LateUpdate");
        hasFixedUpdate = Overrides(type, "FixedUpdate");
    }

    internal static BehaviourTypeInfo Of(Type t) => Cache.GetOrAdd(t, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) && m.DeclaringType != typeof(ScriptBehaviour);
    }

    internal MethodInfo? FindMethod(string name, int parameterCount) =>
        // A static factory with the type as its argument: a lambda over this would be a new delegate per look-up.
        methods.GetOrAdd((name, parameterCount), static (key, type) =>
        {
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Item1 && m.GetParameters().Length == key.Item2 && !m.IsGenericMethodDefinition) return m;
                }
            }

            return null;
        }, type);
}
