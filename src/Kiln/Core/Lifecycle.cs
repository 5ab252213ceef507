namespace Kiln;

/// <summary>
/// The engine's bookkeeping of live behaviours: the per-frame, late and fixed-rate update lists, the queue of
/// behaviours waiting for their start event, the set of awake behaviours that receive application events, and the
/// queue of objects to destroy at the end of the frame. Every list tolerates changes while it is being walked:
/// removal leaves a hole that is closed after the walk, additions go to the end and are not visited by a walk that
/// began before them.
/// </summary>
internal static class Lifecycle
{
    internal enum Hook
    {
        Awake,
        Enable,
        Disable,
        DisableDeactivated,
        Destroy,
    }

    internal const int UpdateList = 0;
    internal const int LateList = 1;
    internal const int FixedList = 2;
    internal const int AllList = 3;

    internal static readonly BehaviourList updates = new(UpdateList);
    internal static readonly BehaviourList lateUpdates = new(LateList);
    internal static readonly BehaviourList fixedUpdates = new(FixedList);
    internal static readonly BehaviourList awake = new(AllList);
    internal static readonly List<ScriptBehaviour> pendingStart = new();

    private struct PendingDestroy
    {
        public EngineObject obj;
        public double due;
    }

    private static List<PendingDestroy> destroyQueue = new();
    private static List<PendingDestroy> destroyKeep = new();

    internal static void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.InternalAwake(); break;
                case Hook.Enable: c.InternalEnable(); break;
                case Hook.Disable: c.InternalDisable(false); break;
                case Hook.DisableDeactivated: c.InternalDisable(true); break;
                case Hook.Destroy: c.InternalDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f)
        {
            if (obj.destroyQueued) return;
            obj.destroyQueued = true;
        }

        destroyQueue.Add(new PendingDestroy { obj = obj, due = Time.timeAsDouble + Math.Max(0f, delay) });
    }

    /// <summary>End of frame: destroys everything that is due, including what destroy events destroy in turn.</summary>
    internal static void ProcessDestroys()
    {
        var now = Time.timeAsDouble;
        var i = 0;
        while (i < destroyQueue.Count)
        {
            var p = destroyQueue[i++];
            if (p.obj.isDestroyed) continue;
            if (p.due <= now + Routines.TimeEpsilon) p.obj.DestroyNow();
            else destroyKeep.Add(p);
        }

        destroyQueue.Clear();
        (destroyQueue, destroyKeep) = (destroyKeep, destroyQueue);
    }

    internal static void QueueStart(ScriptBehaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        pendingStart.Add(b);
    }

    /// <summary>Runs the start event of every enabled behaviour that has not started; starts queued by a start run too.</summary>
    internal static void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e, b);
            }
        }

        pendingStart.Clear();
    }

    internal static void RunUpdates() => Walk(updates, Tick.Update);

    internal static void RunLateUpdates() => Walk(lateUpdates, Tick.LateUpdate);

    internal static void RunFixedUpdates() => Walk(fixedUpdates, Tick.FixedUpdate);

    private enum Tick
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    private static void Walk(BehaviourList list, Tick tick)
    {
        list.Compact();
        var n = list.Count;
        list.iterating++;
        // One protected region for the whole walk; an exception logs, skips that behaviour and resumes after it.
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    // Read through the list: an addition during the walk may have replaced the array.
                    var b = list.items[i];
                    if (b is null || !b.started) continue;
                    switch (tick)
                    {
                        case Tick.Update:
                            b.CallUpdate();
                            break;
                        case Tick.LateUpdate:
                            b.CallLateUpdate();
                            break;
                        default:
                            b.CallFixedUpdate();
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, list.items[i]);
                i++;
            }
        }

        list.iterating--;
        list.Compact();
    }

    internal enum AppEvent
    {
        Focus,
        Pause,
        Quit,
    }

    /// <summary>Application focus, pause and quit go to every awake behaviour whose scene object is active.</summary>
    internal static void Broadcast(AppEvent ev, bool value)
    {
        var list = awake;
        list.Compact();
        var n = list.Count;
        list.iterating++;
        for (var i = 0; i < n; i++)
        {
            var b = list.items[i];
            if (b is null || b.isDestroyed || !b.sceneObject.activeInHierarchy) continue;
            try
            {
                switch (ev)
                {
                    case AppEvent.Focus: b.CallApplicationFocus(value); break;
                    case AppEvent.Pause: b.CallApplicationPause(value); break;
                    default: b.CallApplicationQuit(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, b);
            }
        }

        list.iterating--;
        list.Compact();
    }

    /// <summary>Drops a destroyed component from every list.</summary>
    internal static void Forget(Component c)
    {
        if (c is not ScriptBehaviour b) return;
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
        awake.Remove(b);
    }

    internal static void Reset()
    {
        updates.Clear();
        lateUpdates.Clear();
        fixedUpdates.Clear();
        awake.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        destroyKeep.Clear();
    }
}

/// <summary>An ordered list of behaviours where each behaviour knows its own slot, so removal is O(1).</summary>
internal sealed class BehaviourList
{
    private readonly int kind;
    internal ScriptBehaviour?[] items = new ScriptBehaviour?[64];
    private int count;
    private int holes;
    internal int iterating;

    public BehaviourList(int kind)
    {
        this.kind = kind;
    }

    public int Count => count;

    public void Add(ScriptBehaviour b)
    {
        if (b.slots[kind] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        b.slots[kind] = count;
        count++;
    }

    public void Remove(ScriptBehaviour b)
    {
        var slot = b.slots[kind];
        if (slot < 0) return;
        items[slot] = null;
        b.slots[kind] = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0 || iterating > 0) return;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            b.slots[kind] = w;
            w++;
        }

        for (var i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { } b) b.slots[kind] = -1;
            items[i] = null;
        }

        count = 0;
        holes = 0;
        iterating = 0;
    }
}
