using Qel;
using Kiln;

namespace Shell.Services;

/// <summary>
/// The generic component scripts plug functions into, one slot per engine event (null: nobody listens), and the
/// named values a layout hands its script. Lookups by index answer the default for a missing list or an index out of
/// range; lookups by name answer the first pair of that exact name, else the default. There are no per-frame slots:
/// scripts do periodic work with timers.
///
/// The collision, trigger and character-controller slots run in the engine's physics events with the engine's
/// records (a collision, the other collider, the controller's hit); the particle slot takes the other scene object.
/// </summary>
public class CustomBehaviour : ScriptBehaviour
{
    public Action? onAwake;
    public Action? onStart;
    public Action? onReset;
    public Action<bool>? onApplicationFocus;
    public Action<bool>? onApplicationPause;
    public Action? onApplicationQuit;
    public Action<Collision>? onCollisionEnter;
    public Action<Collision>? onCollisionStay;
    public Action<Collision>? onCollisionExit;
    public Action<Collision2D>? onCollisionEnter2D;
    public Action<Collision2D>? onCollisionStay2D;
    public Action<Collision2D>? onCollisionExit2D;
    public Action<ControllerColliderHit>? onControllerColliderHit;
    public Action? onDestroy;
    public Action? onDisable;
    public Action? onEnable;
    public Action<SceneObject>? onParticleCollision;
    public Action<Collider>? onTriggerEnter;
    public Action<Collider>? onTriggerStay;
    public Action<Collider>? onTriggerExit;
    public Action<Collider2D>? onTriggerEnter2D;
    public Action<Collider2D>? onTriggerStay2D;
    public Action<Collider2D>? onTriggerExit2D;

    public ObjectPair[]? objs;
    public Vector2Pair[]? vector2s;
    public Vector3Pair[]? vector3s;
    public QuaternionPair[]? quaternions;
    public StringPair[]? strings;
    public BoolPair[]? bools;
    public NumberPair[]? numbers;
    public RectOffsetPair[]? rectoffsets;

    protected override void Awake() => onAwake?.Invoke();

    protected override void Start() => onStart?.Invoke();

    protected override void OnEnable() => onEnable?.Invoke();

    protected override void OnDisable() => onDisable?.Invoke();

    protected override void OnDestroy() => onDestroy?.Invoke();

    protected override void OnApplicationFocus(bool hasFocus) => onApplicationFocus?.Invoke(hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => onApplicationPause?.Invoke(pauseStatus);

    protected override void OnApplicationQuit() => onApplicationQuit?.Invoke();

    /// <summary>The editor's reset of the component.</summary>
    public void Reset() => onReset?.Invoke();

    // Physics: the engine's fixed-step trigger and collision events and the controller's hits (they reach a disabled
    // component too, as the engine sends them). Particles: their events arrive with particle systems.
    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);

    protected override void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);

    protected override void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter2D?.Invoke(collision);

    protected override void OnCollisionStay2D(Collision2D collision) => onCollisionStay2D?.Invoke(collision);

    protected override void OnCollisionExit2D(Collision2D collision) => onCollisionExit2D?.Invoke(collision);

    protected override void OnControllerColliderHit(ControllerColliderHit hit) => onControllerColliderHit?.Invoke(hit);

    protected override void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    protected override void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);

    protected override void OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(other);

    protected override void OnTriggerStay2D(Collider2D other) => onTriggerStay2D?.Invoke(other);

    protected override void OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(other);

    [DonotWrap]
    public override void OnParticleCollision(SceneObject other) => onParticleCollision?.Invoke(other);

    private static bool At<T>(T[]? list, int index, out T item)
    {
        if (list is not null && index >= 0 && index < list.Length && list[index] is { } v)
        {
            item = v;
            return true;
        }

        item = default!;
        return false;
    }

    private static bool Named<T>(T[]? list, string name, Func<T, string> nameOf, out T item)
    {
        if (list is not null)
        {
            foreach (var p in list)
            {
                if (p is not null && string.Equals(nameOf(p), name, StringComparison.Ordinal))
                {
                    item = p;
                    return true;
                }
            }
        }

        item = default!;
        return false;
    }

    public SceneObject? GetSceneObject(int index) => At(objs, index, out var p) ? p.Value : null;
    public SceneObject? GetSceneObject(string name) => Named(objs, name, static p => p.Name, out var p) ? p.Value : null;
    public Vector2 GetVector2(int index) => At(vector2s, index, out var p) ? p.Value : Vector2.zero;
    public Vector2 GetVector2(string name) => Named(vector2s, name, static p => p.Name, out var p) ? p.Value : Vector2.zero;
    public Vector3 GetVector3(int index) => At(vector3s, index, out var p) ? p.Value : Vector3.zero;
    public Vector3 GetVector3(string name) => Named(vector3s, name, static p => p.Name, out var p) ? p.Value : Vector3.zero;
    public Quaternion GetQuaternion(int index) => At(quaternions, index, out var p) ? p.Value : Quaternion.identity;
    public Quaternion GetQuaternion(string name) => Named(quaternions, name, static p => p.Name, out var p) ? p.Value : Quaternion.identity;
    public string GetString(int index) => At(strings, index, out var p) ? p.Value : "";
    public string GetString(string name) => Named(strings, name, static p => p.Name, out var p) ? p.Value : "";
    public bool GetBool(int index) => At(bools, index, out var p) && p.Value;
    public bool GetBool(string name) => Named(bools, name, static p => p.Name, out var p) && p.Value;
    public double GetNumber(int index) => At(numbers, index, out var p) ? p.Value : 0;
    public double GetNumber(string name) => Named(numbers, name, static p => p.Name, out var p) ? p.Value : 0;

    /// <summary>The offset of that pair, or a new zero offset (never a shared one a caller could change).</summary>
    public RectOffset GetRectOffset(int index) => At(rectoffsets, index, out var p) && p.Value is not null ? p.Value : new RectOffset(0, 0, 0, 0);

    public RectOffset GetRectOffset(string name) => Named(rectoffsets, name, static p => p.Name, out var p) && p.Value is not null ? p.Value : new RectOffset(0, 0, 0, 0);
}
