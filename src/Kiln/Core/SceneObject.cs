/*
 * Keeps a scene object's components, activity, tag and layer, and drives component lifecycle
 * events from them. Construction places the object among the roots of a scene; AddComponent,
 * SetActive and ActivateAfterBuild then make components live once the object is active in the
 * hierarchy. RefreshActive carries an activity change down the tree and caches the result in
 * m_ActiveInHierarchy, on which searches and destruction also rely. Searches walk the component
 * lists and the transform tree, and the static finders start from SceneManager's loaded scenes.
 * DestroyNow runs in stages: disable events, destroy events, detaching, then marking everything
 * destroyed.
 */
using System.Reflection;

namespace Kiln;

/// <summary>
/// An object in a scene: a name, an active flag, a layer and a tag, and its components, the first of which is
/// always its <see cref="Transform"/>. New scene objects are roots of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the transform, which ReplaceTransformWithRect relies on, and the list order is
    /// the order in which RefreshActive, DestroyNow and the searches visit components.
    /// </summary>
    internal readonly List<Component> components = new(4);
    private Transform m_Transform;
    private bool m_ActiveSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and the parent's activity: with m_ActiveSelf true
    /// under an inactive parent it is false. RefreshActive keeps it current, so a change of flag or
    /// parent that skips RefreshActive leaves it stale.
    /// </summary>
    private bool m_ActiveInHierarchy;
    private int m_Layer;
    private string m_Tag = "Untagged";
    internal SceneData? sceneData;

    /// <summary>Set while the cloner assembles a copy: activity changes wait until the copy is complete.</summary>
    internal bool building;

    public SceneObject()
        : this("New Scene Object")
    {
    }

    public SceneObject(string name)
        : this(name, true)
    {
    }

    public SceneObject(string name, params Type[] components)
        : this(name, true)
    {
        // The object is already live here, so a component wakes inside its own AddComponent call,
        // before the later types in the array are added.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Made without lifecycle events when <paramref name="live"/> is false: the cloner activates the copy once it is complete.</summary>
    internal SceneObject(string name, bool live, bool rectTransform = false)
    {
        this.name = name;
        m_Transform = rectTransform ? new RectTransform() : new Transform();
        m_Transform.Attach(this);
        // Marked by hand, as this constructor does not send the transform through BecameLive.
        m_Transform.awoken = true;
        components.Add(m_Transform);
        // During a scene load this is the scene being built, otherwise the active scene. The
        // object starts as a root even if it is given a parent right afterwards.
        sceneData = SceneManager.sceneForNewObjects;
        sceneData.roots.Add(this);
        m_ActiveInHierarchy = live;
    }

    public Transform transform => m_Transform;

    public SceneObject sceneObject => this;

    public Scene scene => new(sceneData);

    public int layer
    {
        get => m_Layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A scene object can only be in one layer. The layer needs to be in the range [0...31]");
            m_Layer = value;
        }
    }

    public string tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(m_Tag, t, StringComparison.Ordinal);

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => m_ActiveInHierarchy;

    internal bool isStatic { get; set; }

    /// <summary>Cloning: the copy takes the original's flag before it becomes live.</summary>
    internal void SetActiveSelfRaw(bool value) => m_ActiveSelf = value;

    /// <summary>Turns the object on or off; components below get their enabled / disabled events as their activity changes.</summary>
    public void SetActive(bool value)
    {
        if (isDestroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        var parent = m_Transform.parent;
        // Under an inactive parent only the flag changes: RefreshActive gets false, finds no
        // difference and raises no event. The flag takes effect when the parent is activated and
        // passes true down.
        RefreshActive(parent is null || parent.sceneObject.m_ActiveInHierarchy);
    }

    /// <summary>Recomputes activity in the hierarchy after this object's flag or parent changed.</summary>
    internal void RefreshActive(bool parentActive)
    {
        if (building) return;
        var now = m_ActiveSelf && parentActive;
        // Stops the walk here, because a child's activity depends only on its own flag and this
        // result, so nothing below needs to change.
        if (now == m_ActiveInHierarchy) return;
        m_ActiveInHierarchy = now;
        if (now)
        {
            // Awake and enable, this object's components first, then its children in order.
            for (var i = 0; i < components.Count; i++)
            {
                // An awake or enable event may turn this object off again. That nested call has
                // already dealt with the components and children, so going on would wake the rest
                // of an inactive object.
                if (!m_ActiveInHierarchy) return;
                components[i].BecameLive();
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++) components[i].BecameDead(true);
        }

        var children = m_Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (i >= children.Count) break;
            // Passes the field and not the local value, because an event in an earlier child may
            // have switched this object meanwhile.
            children[i].sceneObject.RefreshActive(m_ActiveInHierarchy);
        }
    }

    /// <summary>For a freshly built copy: becomes live as its place in the hierarchy says.</summary>
    internal void ActivateAfterBuild()
    {
        // Cleared first, since RefreshActive returns at once while it is set.
        building = false;
        var parent = m_Transform.parent;
        // Starting from false makes an active copy register as a change, so its components become
        // live. A copy that is off, or lies under an inactive parent, compares equal and gets no
        // events.
        m_ActiveInHierarchy = false;
        RefreshActive(parent is null || parent.sceneObject.m_ActiveInHierarchy);
    }

    // Components ---------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type componentType) => AddComponent(componentType, true)!;

    internal Component? AddComponent(Type componentType, bool live)
    {
        if (isDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed scene object '{name}'");
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"'{componentType.Name}' is not a component type that can be added", nameof(componentType));
        }

        // An object has one transform, so asking for Transform returns the present one, even when
        // it is a RectTransform.
        if (componentType == typeof(Transform)) return m_Transform;
        if (componentType == typeof(RectTransform))
        {
            if (m_Transform is RectTransform rt) return rt;
            return ReplaceTransformWithRect();
        }

        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            throw new ArgumentException($"'{componentType.Name}' cannot be added: a scene object has exactly one transform", nameof(componentType));
        }

        Component c;
        try
        {
            // Accepts non-public parameterless constructors too. Nothing is attached yet, so a
            // constructor that throws leaves the component list as it was, and the caller gets the
            // inner exception instead of the reflection wrapper.
            c = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }

        c.Attach(this);
        // Listed before its requirements are looked at, so two types that require each other do
        // not recurse forever: A adds B, and B's check finds A already there.
        components.Add(c);
        foreach (var req in componentType.GetCustomAttributes<RequireComponent>(true))
        {
            foreach (var t in req.types)
            {
                // A missing requirement on an active object becomes live inside this call, so it
                // wakes before c does, although it stands after c in the list.
                if (t is not null && GetComponent(t) is null) AddComponent(t, live);
            }
        }

        // On an inactive object, or with live false, c does not wake now; RefreshActive does it
        // when the object becomes active.
        if (live && m_ActiveInHierarchy) c.BecameLive();
        return c;
    }

    /// <summary>
    /// Swaps the plain transform for a rect one on the same object. References to the old transform
    /// held elsewhere go stale: it is marked destroyed without a destroy event, so callers must
    /// read transform again afterwards.
    /// </summary>
    private RectTransform ReplaceTransformWithRect()
    {
        var old = m_Transform;
        var rt = new RectTransform();
        rt.Attach(this);
        rt.awoken = true;
        // Read before TakeOver runs and written back at the end, so the local position survives
        // the swap whatever TakeOver does to it.
        var oldLocal = old.localPosition;
        rt.TakeOver(old);
        components[0] = rt;
        m_Transform = rt;
        rt.localPosition = oldLocal;
        old.isDestroyed = true;
        return rt;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            // A type test, so T may be a base class or an interface; the earliest match in list
            // order wins.
            if (components[i] is T t) return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i])) return components[i];
        }

        return null;
    }

    /// <summary>By the type's simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var t = components[i].GetType();
            // Compares the exact runtime type, so a base class name finds nothing here, unlike in
            // the typed overloads. Case matters.
            if (t.Name == typeName || t.FullName == typeName) return components[i];
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t) results.Add(t);
        }
    }

    public Component[] GetComponents(Type type) => components.Where(type.IsInstanceOfType).ToArray();

    /// <summary>Depth first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends its whole branch, since nothing below it can be active in the
        // hierarchy.
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = m_Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }

        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in m_Transform.children)
        {
            var c = child.sceneObject.GetComponentInChildren(type, includeInactive);
            if (c is not null) return c;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        GetComponentsInChildren(includeInactive, results, append: false);

    internal void GetComponentsInChildren<T>(bool includeInactive, List<T> results, bool append) where T : class
    {
        // Only the outer call clears; the recursion appends, or each child would wipe what was
        // found before it. An inactive start still empties the caller's list.
        if (!append) results.Clear();
        if (!includeInactive && !m_ActiveInHierarchy) return;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t) results.Add(t);
        }

        var children = m_Transform.children;
        for (var i = 0; i < children.Count; i++) children[i].sceneObject.GetComponentsInChildren(includeInactive, results, append: true);
    }

    /// <summary>This object first, then up the parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            // Skips one step instead of stopping: an object switched off by its own flag can still
            // have active parents.
            if (!includeInactive && !so.m_ActiveInHierarchy) continue;
            var c = so.GetComponent<T>();
            if (c is not null) return c;
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            if (!includeInactive && !so.m_ActiveInHierarchy) continue;
            for (var i = 0; i < so.components.Count; i++)
            {
                if (so.components[i] is T c) list.Add(c);
            }
        }

        return list.ToArray();
    }

    /// <summary>Calls the named method on every script behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = false;
        // A copy, so a called method may add or remove components. One destroyed by an earlier
        // receiver is skipped by the check below, and one added meanwhile is not called.
        foreach (var c in components.ToArray())
        {
            if (c is not ScriptBehaviour b || b.isDestroyed) continue;
            // With a value, a one-parameter method is preferred and a parameterless one is the
            // fallback. With null the order is reversed: given M() and M(object), M() runs, and
            // M(object) receives null only when M() is missing.
            var m = b.FindMethod(methodName, 1) is { } m1 && value is not null ? m1 : b.FindMethod(methodName, 0) ?? b.FindMethod(methodName, 1);
            if (m is null) continue;
            // Set before the call, so a method that throws still counts as a receiver and only its
            // own exception is logged.
            received = true;
            try
            {
                m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { value });
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e, b);
            }
        }

        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver!", this);
        }
    }

    // Finding ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Finds an active scene object. "/a/b" starts at a root named "a" of any loaded scene; "a/b" matches the path
    /// below any active object named "a"; a plain name matches any active object. Ordinal comparison; first match in
    /// hierarchy order wins.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name[0] == '/')
        {
            // For "/a/b" rest is "a/b", slash is 1 and rootName is "a", which leaves "b" to look
            // up below that root. For "/a" slash is -1 and the root itself is the hit.
            var rest = name.Substring(1);
            var slash = rest.IndexOf('/');
            var rootName = slash < 0 ? rest : rest.Substring(0, slash);
            foreach (var scene in SceneManager.LoadedScenes())
            {
                foreach (var root in scene.roots)
                {
                    if (root.isDestroyed || root.name != rootName) continue;
                    var found = slash < 0 ? root.transform : root.transform.Find(rest.Substring(slash + 1));
                    // Roots may share a name, so one whose path misses, or ends on an inactive
                    // object, does not end the search.
                    if (found is not null && found.sceneObject.m_ActiveInHierarchy) return found.sceneObject;
                }
            }

            return null;
        }

        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.roots)
            {
                var hit = FindBelow(root, name);
                if (hit is not null) return hit;
            }
        }

        return null;
    }

    private static SceneObject? FindBelow(SceneObject so, string path)
    {
        if (!so.m_ActiveInHierarchy || so.isDestroyed) return null;
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path.Substring(0, slash);
        if (so.name == first)
        {
            if (slash < 0) return so;
            // For "a/b" this object matched "a", and "b" is looked up below it. On a miss the
            // search goes on in the children with the full path, as another "a" may sit deeper.
            var t = so.transform.Find(path.Substring(slash + 1));
            if (t is not null && t.sceneObject.m_ActiveInHierarchy) return t.sceneObject;
        }

        var children = so.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindBelow(children[i].sceneObject, path);
            if (hit is not null) return hit;
        }

        return null;
    }

    public static SceneObject? FindWithTag(string tag) => FindWithTagInternal(tag, true).FirstOrDefault();

    public static SceneObject[] FindSceneObjectsWithTag(string tag) => FindWithTagInternal(tag, false).ToArray();

    private static IEnumerable<SceneObject> FindWithTagInternal(string tag, bool firstOnly)
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in SceneManager.LoadedScenes())
        {
            // Pushed last to first, so popping gives hierarchy order: roots x, y go in as y, x and
            // x comes out first. The stack is empty again before the next scene.
            for (var i = scene.roots.Count - 1; i >= 0; i--) stack.Push(scene.roots[i]);
            while (stack.Count > 0)
            {
                var so = stack.Pop();
                if (!so.m_ActiveInHierarchy || so.isDestroyed) continue;
                if (so.CompareTag(tag))
                {
                    yield return so;
                    if (firstOnly) yield break;
                }

                var children = so.transform.children;
                for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].sceneObject);
            }
        }
    }

    // Destruction --------------------------------------------------------------------------------------------

    /// <summary>Disable events for the whole tree, then destroy events, then the objects are gone.</summary>
    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        var tree = new List<SceneObject>();
        Collect(this, tree);
        // The whole tree is flagged before the events run, so an event in one object already sees
        // the others as queued.
        foreach (var so in tree) so.destroyQueued = true;
        if (m_ActiveInHierarchy)
        {
            foreach (var so in tree)
            {
                // Count is read anew on each pass, so a component that a disable event adds to
                // this object is visited too.
                for (var i = 0; i < so.components.Count; i++) so.components[i].BecameDead(true);
            }
        }

        foreach (var so in tree)
        {
            for (var i = 0; i < so.components.Count; i++)
            {
                var c = so.components[i];
                // Components that never awoke, such as those of an object that was never active,
                // get no destroy event. Transforms count as awoken from construction, so they are
                // left out by type.
                if (c.awoken && !c.isDestroyed && c is not Transform) Lifecycle.Invoke(c, Lifecycle.Hook.Destroy);
            }
        }

        // Runs after the events, so they still find the object under its parent.
        m_Transform.DetachForDestroy();
        // Children made by the events above go with the tree (their own events do not run).
        tree.Clear();
        Collect(this, tree);
        foreach (var so in tree)
        {
            // Not cleared until the events are over, so searches made by them can still return
            // objects of this tree.
            so.m_ActiveInHierarchy = false;
            foreach (var c in so.components)
            {
                c.isDestroyed = true;
                Lifecycle.Forget(c);
            }

            so.isDestroyed = true;
        }
    }

    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        // Parents come before their children, which sets the order of the events in DestroyNow.
        into.Add(so);
        foreach (var child in so.transform.children) Collect(child.sceneObject, into);
    }
}

/// <summary>Adding a component with this attribute adds the listed components first when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponent : Attribute
{
    public RequireComponent(Type requiredComponent)
    {
        types = new[] { requiredComponent };
    }

    public RequireComponent(Type requiredComponent, Type requiredComponent2)
    {
        types = new[] { requiredComponent, requiredComponent2 };
    }

    public RequireComponent(Type requiredComponent, Type requiredComponent2, Type requiredComponent3)
    {
        types = new[] { requiredComponent, requiredComponent2, requiredComponent3 };
    }

    /// <summary>
    /// Entries may be null; AddComponent skips those, as well as types the object already has.
    /// </summary>
    public Type?[] types { get; }
}
