namespace Kiln;

/// <summary>
/// The engine's bookkeeping of live behaviours: the per-frame, late and fixed-rate update lists, the queue of
/// behaviours waiting for their start event, the set of awake behaviours that receive application events, and the
/// queue of objects to destroy at the end of the frame. Every list tolerates changes while it is being walked:
/// removal leaves a hole that is closed after the walk, additions wait apart and join the end when the walk is
/// over, so a walk never visits what was added after it began.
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
            updates.NoteStarted(b);
            lateUpdates.NoteStarted(b);
            fixedUpdates.NoteStarted(b);
            awake.NoteStarted(b);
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

    // Each kind of update has its own loop (the walk is specialised per call kind, so there is no choice per
    // element and the call inlines to the behaviour's one virtual call). A walk runs over the list's array as it
    // was when the walk began: additions during the walk wait in the list's pending part, removals leave holes
    // in that same array, so a behaviour removed during the walk is not called. When every listed behaviour has
    // started (the usual case), the loop does not look at the start flag at all. The protected region is entered
    // once per walk, again only after an exception, which logs and resumes with the next behaviour.
    internal static void RunUpdates() => Walk<UpdateCall>(updates);

    internal static void RunLateUpdates() => Walk<LateUpdateCall>(lateUpdates);

    internal static void RunFixedUpdates() => Walk<FixedUpdateCall>(fixedUpdates);

    private interface IUpdateCall
    {
        void Call(ScriptBehaviour b);
    }

    private struct UpdateCall : IUpdateCall
    {
        public void Call(ScriptBehaviour b) => b.CallUpdate();
    }

    private struct LateUpdateCall : IUpdateCall
    {
        public void Call(ScriptBehaviour b) => b.CallLateUpdate();
    }

    private struct FixedUpdateCall : IUpdateCall
    {
        public void Call(ScriptBehaviour b) => b.CallFixedUpdate();
    }

    private static void Walk<TCall>(BehaviourList list) where TCall : struct, IUpdateCall
    {
        var items = list.BeginWalk();
        var i = 0;
        while (true)
        {
            try
            {
                if (list.unstarted == 0)
                {
                    for (; i < items.Length; i++)
                    {
                        var b = items[i];
                        if (b is not null) default(TCall).Call(b);
                    }
                }
                else
                {
                    for (; i < items.Length; i++)
                    {
                        var b = items[i];
                        if (b is not null && b.started) default(TCall).Call(b);
                    }
                }

                break;
            }
            catch (Exception e)
            {
                Debug.LogException(e, items[i]);
                i++;
            }
        }

        list.EndWalk();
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
        var items = list.BeginWalk();
        for (var i = 0; i < items.Length; i++)
        {
            var b = items[i];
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

        list.EndWalk();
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

    // Added while a walk runs: kept apart so that the walked array never changes under the walk. A slot of
    // -2 - k names entry k here.
    private readonly List<ScriptBehaviour?> pending = new();

    public BehaviourList(int kind)
    {
        this.kind = kind;
    }

    public int Count => count + pending.Count;

    /// <summary>How many listed behaviours (walked or pending) have not started yet.</summary>
    internal int unstarted;

    public void Add(ScriptBehaviour b)
    {
        if (b.slots[kind] != -1) return;
        if (!b.started) unstarted++;
        Place(b);
    }

    /// <summary>A listed behaviour has just started.</summary>
    public void NoteStarted(ScriptBehaviour b)
    {
        if (b.slots[kind] != -1) unstarted--;
    }

    private void Place(ScriptBehaviour b)
    {
        if (iterating > 0)
        {
            b.slots[kind] = -2 - pending.Count;
            pending.Add(b);
            return;
        }

        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        b.slots[kind] = count;
        count++;
    }

    public void Remove(ScriptBehaviour b)
    {
        var slot = b.slots[kind];
        if (slot == -1) return;
        if (!b.started) unstarted--;
        if (slot >= 0) items[slot] = null;
        else pending[-2 - slot] = null;
        b.slots[kind] = -1;
        holes++;
    }

    /// <summary>Starts a walk: the live part of the array as it is now; additions wait until the walk ends.</summary>
    public ReadOnlySpan<ScriptBehaviour?> BeginWalk()
    {
        Compact();
        iterating++;
        return new ReadOnlySpan<ScriptBehaviour?>(items, 0, count);
    }

    public void EndWalk()
    {
        if (--iterating > 0) return;
        if (pending.Count > 0)
        {
            var added = pending.Count;
            for (var i = 0; i < added; i++)
            {
                var b = pending[i];
                if (b is null)
                {
                    holes--;
                    continue;
                }

                Place(b);
            }

            pending.Clear();
        }

        Compact();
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

        foreach (var b in pending)
            if (b is not null) b.slots[kind] = -1;
        pending.Clear();
        count = 0;
        holes = 0;
        iterating = 0;
        unstarted = 0;
    }
}
