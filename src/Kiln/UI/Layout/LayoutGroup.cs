/*
 * Collects the children a layout group handles, keeps the totals of each axis and gives subclasses
 * helpers to place children. CalculateLayoutInputHorizontal has to run first, because it refills
 * the child list that both axes use. A subclass stores its totals with SetLayoutInputForAxis, from
 * where the ILayoutElement properties report them to an enclosing group, and then positions
 * children with SetChildAlongAxis. Changes of settings, activation or size mark the layout for
 * rebuild.
 */
namespace Kiln.UI;

/// <summary>Base of the layout groups: collects the active, not ignored child rectangles and places them.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset m_Padding = new();
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    [NonSerialized]
    protected readonly List<RectTransform> m_RectChildren = new();
    [NonSerialized]
    private Vector2 totalMinSize = Vector2.zero;
    [NonSerialized]
    private Vector2 totalPreferredSize = Vector2.zero;
    [NonSerialized]
    private Vector2 totalFlexibleSize = Vector2.zero;

    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            // Null becomes a fresh RectOffset, so the layout code can read padding without a null
            // check. Changing a value inside the returned object does not pass through this setter
            // and so marks nothing.
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set
        {
            m_ChildAlignment = value;
            SetDirty();
        }
    }

    protected RectTransform rectTransform => (RectTransform)transform;

    protected List<RectTransform> rectChildren => m_RectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        foreach (var child in rectTransform.children)
        {
            if (child is not RectTransform rt || !rt.sceneObject.activeInHierarchy) continue;
            var ignorer = rt.sceneObject.GetComponent<ILayoutIgnorer>();
            // A child is left out only when its ignorer is an enabled Behaviour that asks for it;
            // with a disabled ignorer the child stays in the layout.
            if (ignorer is Behaviour { isActiveAndEnabled: true } && ignorer.ignoreLayout) continue;
            m_RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public virtual float minWidth => totalMinSize.x;

    public virtual float preferredWidth => totalPreferredSize.x;

    public virtual float flexibleWidth => totalFlexibleSize.x;

    public virtual float minHeight => totalMinSize.y;

    public virtual float preferredHeight => totalPreferredSize.y;

    public virtual float flexibleHeight => totalFlexibleSize.y;

    public virtual int layoutPriority => 0;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        totalMinSize[axis] = totalMin;
        totalPreferredSize[axis] = totalPreferred;
        totalFlexibleSize[axis] = totalFlexible;
    }

    protected float GetTotalMinSize(int axis) => totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => totalFlexibleSize[axis];

    /// <summary>Where a block of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis under the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = rectTransform.rect.size[axis];
        // With a width of 200, padding of 10 on each side and a block of 80, the surplus is 100,
        // so a centred block starts at 10 + 50 = 60. A block that is too large gives a negative
        // surplus, and the alignment then decides on which side it overflows.
        var surplus = available - required;
        var alignment = GetAlignmentOnAxis(axis);
        return (axis == 0 ? padding.left : padding.top) + surplus * alignment;
    }

    protected float GetAlignmentOnAxis(int axis)
    {
        // The anchor is read as a cell in a grid of three columns, a % 3 being the column and a /
        // 3 the row: value 5 gives 1 across and 0.5 down. The division must stay an integer one,
        // done before the multiplication.
        var a = (int)childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the top-left edge, with the given size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        var size = rect.sizeDelta[axis];
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnRectTransformDimensionsChange()
    {
        // Layout resizes rectangles itself, so marking is held back while it runs; otherwise a
        // group could queue a new rebuild because of its own results.
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }
}
