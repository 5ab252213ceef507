namespace Kiln;

/// <summary>
/// The placement of a UI element: a rectangle anchored to its parent's rectangle. The anchors (0..1 of the parent
/// rectangle) span an anchor area; <see cref="sizeDelta"/> is the size beyond that area and
/// <see cref="anchoredPosition"/> the pivot's offset from the anchor point (the spot of the anchor area at the pivot
/// fraction). The local position follows from these whenever the parent's rectangle changes. A parent that is not
/// a rect transform counts as a zero-size rectangle at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);

    internal RectTransform()
    {
    }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => Changed(ref m_AnchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => Changed(ref m_AnchorMax, value);
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set => Changed(ref m_Pivot, value);
    }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set => Changed(ref m_AnchoredPosition, value);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, m_LocalPosition.z);
        set
        {
            m_AnchoredPosition = new Vector2(value.x, value.y);
            m_LocalPosition.z = value.z;
            hasChanged = true;
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => Changed(ref m_SizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
            hasChanged = true;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
            hasChanged = true;
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    private Vector2 RectSize()
    {
        var parentSize = parent is RectTransform p ? p.RectSize() : Vector2.zero;
        return Vector2.Scale(parentSize, m_AnchorMax - m_AnchorMin) + m_SizeDelta;
    }

    /// <summary>The anchor point in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.zero;
        var pr = p.rect;
        var min = pr.position + Vector2.Scale(pr.size, m_AnchorMin);
        var max = pr.position + Vector2.Scale(pr.size, m_AnchorMax);
        return new Vector2(Mathf.LerpUnclamped(min.x, max.x, m_Pivot.x), Mathf.LerpUnclamped(min.y, max.y, m_Pivot.y));
    }

    private protected override Vector3 GetLocalPosition()
    {
        var r = AnchorReference() + m_AnchoredPosition;
        return new Vector3(r.x, r.y, m_LocalPosition.z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        m_AnchoredPosition = new Vector2(value.x, value.y) - AnchorReference();
        m_LocalPosition.z = value.z;
    }

    private protected override void OnParentChanged()
    {
        // The stored local position is only its z; x and y always follow the anchors.
    }

    /// <summary>Moves the anchors only where they differ, so a control that places its parts on every update does not
    /// mark them changed when nothing moved.</summary>
    internal void SetAnchorsIfChanged(Vector2 min, Vector2 max)
    {
        if (m_AnchorMin != min) anchorMin = min;
        if (m_AnchorMax != max) anchorMax = max;
    }

    private void Changed(ref Vector2 field, Vector2 value)
    {
        field = value;
        hasChanged = true;
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = parent is RectTransform p ? p.RectSize() : Vector2.zero;
        var sd = m_SizeDelta;
        sd[i] = size - parentSize[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> pixels in, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var a = end ? 1f : 0f;
        var amin = m_AnchorMin;
        var amax = m_AnchorMax;
        amin[axis] = a;
        amax[axis] = a;
        m_AnchorMin = amin;
        m_AnchorMax = amax;
        var sd = m_SizeDelta;
        sd[axis] = size;
        m_SizeDelta = sd;
        var ap = m_AnchoredPosition;
        ap[axis] = end ? -inset - size * (1f - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        m_AnchoredPosition = ap;
        hasChanged = true;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Calling GetLocalCorners with an array that is null or has less than 4 elements.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (var i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    public void ForceUpdateRectTransforms()
    {
    }

    internal override void CopyPlacementFrom(Transform src)
    {
        base.CopyPlacementFrom(src);
        if (src is not RectTransform r) return;
        m_AnchorMin = r.m_AnchorMin;
        m_AnchorMax = r.m_AnchorMax;
        m_Pivot = r.m_Pivot;
        m_AnchoredPosition = r.m_AnchoredPosition;
        m_SizeDelta = r.m_SizeDelta;
    }
}
