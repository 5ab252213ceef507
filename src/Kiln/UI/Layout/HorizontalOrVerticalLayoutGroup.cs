/*
 * Lays out a row or a column one axis at a time. For an axis, CalcAlongAxis folds the children's
 * sizes into totals that the base class stores, and SetChildrenAlongAxis later reads those totals
 * and the real size of the rectangle to place each child. Both walk rectChildren, which the base
 * class fills in its horizontal calculation, so that has to run first. From axis and isVertical
 * both work out whether sizes add up along the line or each child is fitted across it.
 */
namespace Kiln.UI;

/// <summary>Places the children in a row or a column with spacing, optionally sizing them and sharing spare room among the flexible ones.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_Spacing;

    public float spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            SetDirty();
        }
    }

    public bool childForceExpandWidth { get; set; } = true;

    public bool childForceExpandHeight { get; set; } = true;

    public bool childControlWidth { get; set; } = true;

    public bool childControlHeight { get; set; } = true;

    public bool reverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the line: a column on axis 0 or a row on axis 1. The
        // largest child then sets the size; otherwise sizes add up. Either way the totals include
        // the padding.
        var alongOther = isVertical ^ (axis == 1);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = Mathf.Max(min + combinedPadding, totalMin);
                totalPreferred = Mathf.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Mathf.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a spacing after each child, so one is taken back: three children of 10
        // with spacing 5 give 45, then 40. Without children there is none to take back.
        if (!alongOther && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        totalPreferred = Mathf.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size[axis];
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var count = rectChildren.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var n = 0; n < count; n++)
            {
                var child = rectChildren[reverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // With inner 100, min 20 and preferred 50 the child gets 50, or 100 if it is
                // flexible. With inner 10 it gets 20: the minimum wins and the child overflows.
                var requiredSpace = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                var startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                else SetChildAlongAxis(child, axis, GetStartOffset(axis, child.sizeDelta[axis]));
            }

            return;
        }

        var pos = axis == 0 ? (float)padding.left : padding.top;
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        var minMaxLerp = 0f;
        if (surplus > 0f)
        {
            // No child takes the spare room, so the whole block moves by the alignment.
            // GetStartOffset adds the padding itself, so it is taken out of the stored total here.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }

        // Each child goes the same fraction of the way from min to preferred: totals of 100 and
        // 200 in a size of 150 give 0.5. Equal totals would divide by zero, so they keep the
        // fraction at 0.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (var n = 0; n < count; n++)
        {
            var child = rectChildren[reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // pos must advance by the size the child really keeps, so that the next one starts
                // after it.
                childSize = child.sizeDelta[axis];
                SetChildAlongAxis(child, axis, pos);
            }

            pos += childSize + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        // Forced expansion gives a child a weight of at least 1; a larger weight of its own, say
        // 3, stays.
        if (childForceExpand) flexible = Mathf.Max(flexible, 1f);
    }
}
