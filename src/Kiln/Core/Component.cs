namespace Kiln;

/// <summary>
/// A part of a scene object. Components are made by <see cref="SceneObject.AddComponent{T}()"/>, never with new.
/// The engine drives a component's lifecycle through the internal hooks below; <see cref="ScriptBehaviour"/> turns
/// them into the familiar events.
/// </summary>
public class Component : EngineObject
{
    private SceneObject? owner;

    internal bool awoken;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("component is not attached to a scene object");

    internal SceneObject? ownerOrNull => owner;

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => owner?.name ?? base.name;
        set
        {
            if (owner is not null) owner.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    internal void Attach(SceneObject so) => owner = so;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => sceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Calls a method by name on every <see cref="ScriptBehaviour"/> of the scene object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        sceneObject.SendMessage(methodName, value, options);

    // Lifecycle hooks ---------------------------------------------------------------------------------------

    /// <summary>Whether the component counts as enabled (components without an enabled flag always do).</summary>
    internal virtual bool enabledFlag => true;

    /// <summary>Once, when first live (its scene object active in the hierarchy).</summary>
    internal virtual void InternalAwake()
    {
    }

    /// <summary>Each time it becomes live and enabled.</summary>
    internal virtual void InternalEnable()
    {
    }

    /// <summary>Each time it stops being live and enabled; <paramref name="deactivated"/> when its scene object went inactive.</summary>
    internal virtual void InternalDisable(bool deactivated)
    {
    }

    /// <summary>Once, when destroyed after having been awake.</summary>
    internal virtual void InternalDestroy()
    {
    }

    internal bool enableNotified;

    /// <summary>Its scene object became active in the hierarchy (or it was added to an active one).</summary>
    internal void BecameLive()
    {
        if (isDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Lifecycle.Invoke(this, Lifecycle.Hook.Awake);
            if (isDestroyed || owner is null || !owner.activeInHierarchy) return;
        }

        if (enabledFlag && !enableNotified)
        {
            enableNotified = true;
            Lifecycle.Invoke(this, Lifecycle.Hook.Enable);
        }
    }

    internal void BecameDead(bool deactivated)
    {
        // Routines end with the scene object's activity, whether or not the component is enabled.
        if (deactivated && this is ScriptBehaviour sb) Routines.StopAll(sb);
        if (!enableNotified) return;
        enableNotified = false;
        Lifecycle.Invoke(this, deactivated ? Lifecycle.Hook.DisableDeactivated : Lifecycle.Hook.Disable);
    }

    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        if (this is Transform)
        {
            Debug.LogError($"Can't destroy Transform component of '{name}'. If you want to destroy the scene object, please call 'Destroy' on the scene object instead.");
            destroyQueued = false;
            return;
        }

        if (owner is null || owner.isDestroyed)
        {
            isDestroyed = true;
            return;
        }

        BecameDead(false);
        if (awoken) Lifecycle.Invoke(this, Lifecycle.Hook.Destroy);
        owner.RemoveComponent(this);
        isDestroyed = true;
        Lifecycle.Forget(this);
    }
}

public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
