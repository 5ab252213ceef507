namespace Kiln.UI;

/// <summary>
/// The queues of canvas elements waiting for a layout or a graphic rebuild. Once per frame, before the canvases are
/// drawn, the layout queue runs its three stages (outermost element first), then clipping is recomputed, then the
/// graphic queue runs its two stages; each element then hears that its rebuild is complete. An element queued again
/// while the queues run is kept for the next frame rather than lost.
/// </summary>
public static class CanvasUpdateRegistry
{
    /// <summary>A queue in insertion order with a set beside it, so asking whether an element waits costs no scan.</summary>
    private sealed class Queue
    {
        private readonly List<ICanvasElement> items = new();
        private readonly HashSet<ICanvasElement> members = new(Identity.Instance);

        public int Count => items.Count;

        public ICanvasElement this[int i] => items[i];

        public bool Contains(ICanvasElement e) => members.Contains(e);

        public bool Add(ICanvasElement e)
        {
            if (!members.Add(e)) return false;
            items.Add(e);
            return true;
        }

        public void Remove(ICanvasElement e)
        {
            if (!members.Remove(e)) return;
            for (var i = 0; i < items.Count; i++)
            {
                if (!Identity.Instance.Equals(items[i], e)) continue;
                items.RemoveAt(i);
                return;
            }
        }

        public void RemoveAt(int i)
        {
            members.Remove(items[i]);
            items.RemoveAt(i);
        }

        public void Sort(Comparison<ICanvasElement> c) => items.Sort(c);

        public void MoveFrom(Queue other)
        {
            for (var i = 0; i < other.items.Count; i++) Add(other.items[i]);
            other.Clear();
        }

        public void Clear()
        {
            items.Clear();
            members.Clear();
        }
    }

    /// <summary>
    /// Elements are the same when they are the same object (destroyed engine objects all compare equal to null, so
    /// their own equality will not do); layout rebuilders are the same when they rebuild the same rectangle.
    /// </summary>
    private sealed class Identity : IEqualityComparer<ICanvasElement>
    {
        public static readonly Identity Instance = new();

        private static object Key(ICanvasElement e) => e is LayoutRebuilder rb && rb.target is not null ? rb.target : e;

        public bool Equals(ICanvasElement? a, ICanvasElement? b) => a is not null && b is not null && ReferenceEquals(Key(a), Key(b));

        public int GetHashCode(ICanvasElement e) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Key(e));
    }

    private static readonly Queue LayoutQueue = new();
    private static readonly Queue GraphicQueue = new();
    private static readonly Queue Deferred = new();
    private static readonly Queue DeferredGraphics = new();
    private static readonly Comparison<ICanvasElement> ByDepth = static (a, b) => ParentCount(a.transform).CompareTo(ParentCount(b.transform));
    private static bool performingLayout;
    private static bool performingGraphics;

    public static bool IsRebuildingLayout() => performingLayout;

    public static bool IsRebuildingGraphics() => performingGraphics;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement? element)
    {
        if (element is null) return false;
        if (performingLayout)
        {
            // The queue being run is cleared when it is done: a request now is for the next frame.
            return Deferred.Add(element);
        }

        return LayoutQueue.Add(element);
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement? element)
    {
        if (element is null) return false;
        if (performingGraphics)
        {
            // Asked from inside a fill (a font atlas rebuilt under another text): one more pass this frame picks it up.
            return DeferredGraphics.Add(element);
        }

        return GraphicQueue.Add(element);
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (performingLayout || performingGraphics) return;
        LayoutQueue.Remove(element);
        GraphicQueue.Remove(element);
    }

    private static int ParentCount(Transform t)
    {
        var n = 0;
        for (var p = t.parent; p is not null; p = p.parent) n++;
        return n;
    }

    private static bool Alive(ICanvasElement e) => !e.IsDestroyed();

    /// <summary>Runs the queued rebuilds; the UI system calls this once per frame.</summary>
    public static void PerformUpdate()
    {
        performingLayout = true;
        try
        {
            for (var i = LayoutQueue.Count - 1; i >= 0; i--)
            {
                if (!Alive(LayoutQueue[i])) LayoutQueue.RemoveAt(i);
            }

            LayoutQueue.Sort(ByDepth);
            for (var stage = (int)CanvasUpdate.Prelayout; stage <= (int)CanvasUpdate.PostLayout; stage++)
            {
                for (var i = 0; i < LayoutQueue.Count; i++)
                {
                    Run(LayoutQueue[i], (CanvasUpdate)stage);
                }
            }

            for (var i = 0; i < LayoutQueue.Count; i++) Complete(LayoutQueue[i], true);
            LayoutQueue.Clear();
        }
        finally
        {
            performingLayout = false;
        }

        LayoutQueue.MoveFrom(Deferred);

        for (var pass = 0; pass < 2 && GraphicQueue.Count > 0; pass++)
        {
            RunGraphics();
            GraphicQueue.MoveFrom(DeferredGraphics);
        }
    }

    private static void RunGraphics()
    {
        performingGraphics = true;
        try
        {
            for (var stage = (int)CanvasUpdate.PreRender; stage < (int)CanvasUpdate.MaxUpdateValue; stage++)
            {
                for (var i = 0; i < GraphicQueue.Count; i++)
                {
                    if (Alive(GraphicQueue[i])) Run(GraphicQueue[i], (CanvasUpdate)stage);
                }
            }

            for (var i = 0; i < GraphicQueue.Count; i++)
            {
                if (Alive(GraphicQueue[i])) Complete(GraphicQueue[i], false);
            }

            GraphicQueue.Clear();
        }
        finally
        {
            performingGraphics = false;
        }
    }

    private static void Run(ICanvasElement e, CanvasUpdate stage)
    {
        try
        {
            e.Rebuild(stage);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private static void Complete(ICanvasElement e, bool layout)
    {
        try
        {
            if (layout) e.LayoutComplete();
            else e.GraphicUpdateComplete();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    internal static void Reset()
    {
        LayoutQueue.Clear();
        GraphicQueue.Clear();
        Deferred.Clear();
        DeferredGraphics.Clear();
    }
}
