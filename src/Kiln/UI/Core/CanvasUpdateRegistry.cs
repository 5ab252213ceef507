namespace Kiln.UI;

/// <summary>
/// The queues of canvas elements waiting for a layout or a graphic rebuild. Once per frame, before the canvases are
/// drawn, the layout queue runs its three stages (outermost element first), then clipping is recomputed, then the
/// graphic queue runs its two stages; each element then hears that its rebuild is complete. An element queued again
/// while the queues run is kept for the next frame rather than lost.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> LayoutQueue = new();
    private static readonly List<ICanvasElement> GraphicQueue = new();
    private static readonly List<ICanvasElement> Deferred = new();
    private static readonly List<ICanvasElement> DeferredGraphics = new();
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
            if (Contains(Deferred, element)) return false;
            Deferred.Add(element);
            return true;
        }

        if (Contains(LayoutQueue, element)) return false;
        LayoutQueue.Add(element);
        return true;
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement? element)
    {
        if (element is null) return false;
        if (performingGraphics)
        {
            // Asked from inside a fill (a font atlas rebuilt under another text): one more pass this frame picks it up.
            if (Contains(DeferredGraphics, element)) return false;
            DeferredGraphics.Add(element);
            return true;
        }

        if (Contains(GraphicQueue, element)) return false;
        GraphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (performingLayout || performingGraphics) return;
        LayoutQueue.Remove(element);
        GraphicQueue.Remove(element);
    }

    private static bool Contains(List<ICanvasElement> list, ICanvasElement e)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Equals(e)) return true;
        }

        return false;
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

        LayoutQueue.AddRange(Deferred);
        Deferred.Clear();

        for (var pass = 0; pass < 2 && GraphicQueue.Count > 0; pass++)
        {
            RunGraphics();
            GraphicQueue.AddRange(DeferredGraphics);
            DeferredGraphics.Clear();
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
