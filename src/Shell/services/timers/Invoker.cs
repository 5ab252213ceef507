using Qel;
using Kiln;

namespace Shell.Services;

/// <summary>
/// Keyed one-shot delayed calls on the real-time clock that belong to a scene object and die with it, and callbacks
/// run when it is destroyed. A key names at most one pending call per scene object; a null key replaces nothing.
/// Each frame, while enabled, the pending calls are visited last to first and every one whose deadline has passed
/// is removed and then called; with nothing pending the component switches itself off. Main thread only.
/// </summary>
public class Invoker : ScriptBehaviour
{
    private List<Action>? destroyCallback;
    private readonly List<InvokerElement> elements = new();

    /// <summary>Number of pending calls.</summary>
    [DonotWrap]
    public int pendingCount => elements.Count;

    private static Invoker GetOrAdd(SceneObject go) => go.GetComponent<Invoker>() ?? go.AddComponent<Invoker>();

    public static void BeginInvoke(SceneObject go, string? key, float time, Action? callback)
    {
        var inv = GetOrAdd(go);
        if (key is not null) inv.RemoveFirst(key);
        inv.elements.Add(new InvokerElement { key = key, time = Time.realtimeSinceStartup + time, callback = callback });
        if (!inv.enabled) inv.enabled = true;
    }

    public static void EndInvoke(SceneObject go, string? key)
    {
        var inv = go.GetComponent<Invoker>();
        if (inv is null) return;
        if (key is null) inv.elements.Clear();
        else inv.RemoveFirst(key);
    }

    public static bool IsInvoking(SceneObject go, string? key)
    {
        var inv = go.GetComponent<Invoker>();
        if (inv is null) return false;
        if (key is null) return inv.elements.Count > 0;
        return inv.IndexOf(key) >= 0;
    }

    public static void AddDestroyInvoke(SceneObject go, Action? callback)
    {
        var inv = GetOrAdd(go);
        (inv.destroyCallback ??= new List<Action>()).Add(callback!);
    }

    private int IndexOf(string key)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            if (string.Equals(elements[i].key, key, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    private void RemoveFirst(string key)
    {
        var i = IndexOf(key);
        if (i >= 0) elements.RemoveAt(i);
    }

    protected override void Update()
    {
        if (elements.Count == 0)
        {
            enabled = false;
            return;
        }

        for (var i = elements.Count - 1; i >= 0; i--)
        {
            // A callback may cancel calls of this scene object: the index then points past the shortened list, and
            // the calls still pending are visited from its new end, each once.
            if (i >= elements.Count)
            {
                i = elements.Count;
                continue;
            }

            var e = elements[i];
            if (!(e.time < Time.realtimeSinceStartup)) continue;
            var cb = e.callback;
            e.callback = null;
            elements.RemoveAt(i);
            cb?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        var list = destroyCallback;
        destroyCallback = null;
        elements.Clear();
        if (list is null) return;
        foreach (var cb in list)
        {
            cb?.Invoke();
        }
    }
}
