/*
 * Turns a request to lay out one rectangle into a pooled rebuilder for the right root, and runs
 * the layout passes on that root. MarkLayoutForRebuild queues the rebuilder with
 * CanvasUpdateRegistry, while ForceRebuildLayoutImmediate runs it on the spot. An instance goes
 * back to the shared pool on LayoutComplete, on a refused registration or at the end of a forced
 * rebuild, and must not be used after that because it may be rented again for another target.
 */
namespace Kiln.UI;

/// <summary>
/// Rebuilds the layout of one subtree in the layout stage: sizes are computed children first (width, then height),
/// rectangles are set parents first (self controllers before groups). Marking a rectangle for rebuild rebuilds the
/// outermost chain of layout groups above it, or the rectangle itself when it is a layout controller.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly List<LayoutRebuilder> Pool = new();
    internal RectTransform? target;

    public Transform transform => target!;

    public bool IsDestroyed() => target is null || !target;

    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || !rect) return;
        var layoutRoot = rect;
        // Climbs only while each direct parent has an enabled layout group. The first parent
        // without one ends the chain, even if another group sits higher up.
        for (var t = rect.parent as RectTransform; t is not null; t = t.parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(t)) break;
            layoutRoot = t;
        }

        // With no group above and no controller on the rectangle itself, there is nothing to
        // place.
        if (ReferenceEquals(layoutRoot, rect) && !HasActive<ILayoutController>(rect)) return;
        var rb = Rent(layoutRoot);
        if (!CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rb)) Return(rb);
    }

    /// <summary>Rebuilds the subtree's layout at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        var rb = Rent(layoutRoot);
        rb.Rebuild(CanvasUpdate.Layout);
        Return(rb);
    }

    private static bool HasActive<T>(Transform t) where T : class
    {
        var comps = t.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Both tests must hold for the same component, and one that is not a Behaviour does
            // not count.
            if (comps[i] is T && comps[i] is Behaviour { isActiveAndEnabled: true }) return true;
        }

        return false;
    }

    private static LayoutRebuilder Rent(RectTransform rt)
    {
        LayoutRebuilder rb;
        if (Pool.Count > 0)
        {
            rb = Pool[^1];
            Pool.RemoveAt(Pool.Count - 1);
        }
        else
        {
            rb = new LayoutRebuilder();
        }

        rb.target = rt;
        return rb;
    }

    private static void Return(LayoutRebuilder rb)
    {
        rb.target = null;
        Pool.Add(rb);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || target is null || !target) return;
        // Width is computed and applied before height starts, so a height that depends on width,
        // as with wrapped text, sees the new width. In another order it would be worked out from
        // the previous layout.
        Calculate(target, 0);
        Control(target, 0);
        Calculate(target, 1);
        Control(target, 1);
    }

    public void LayoutComplete() => Return(this);

    public void GraphicUpdateComplete()
    {
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.sceneObject.activeInHierarchy) return;
        var children = rect.children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children go first because a group adds up the sizes its children report.
            if (children[i] is RectTransform c) Calculate(c, axis);
        }

        var comps = rect.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.sceneObject.activeInHierarchy) return;
        var comps = rect.sceneObject.components;
        // Pass 0 runs the self controllers and pass 1 the others, so a group finds its own
        // rectangle already resized when it places children in it.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController lc || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
                var self = lc is ILayoutSelfController;
                if ((pass == 0) != self) continue;
                if (axis == 0) lc.SetLayoutHorizontal();
                else lc.SetLayoutVertical();
            }
        }

        var children = rect.children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children follow their parent, whose controllers have just set the rectangles they
            // work in.
            if (children[i] is RectTransform c) Control(c, axis);
        }
    }

    /// <summary>
    /// Equality follows the target, so two rebuilders for one root count as the same request. The
    /// hash follows it too, so target must not change while an instance sits in a hashed
    /// collection.
    /// </summary>
    public override bool Equals(object? obj) => obj is LayoutRebuilder o && ReferenceEquals(o.target, target);

    public override int GetHashCode() => target?.GetHashCode() ?? 0;

    public override string ToString() => "(Layout Rebuilder for) " + target;
}
