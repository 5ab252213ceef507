/*
 * Holds sizes set by hand and reports them through ILayoutElement, where LayoutUtility reads them.
 * The property setters go through Set, which stores a changed value and has LayoutRebuilder lay
 * out the surroundings again. Enabling and disabling the component also ask for a rebuild, since
 * its values count only while it is enabled.
 */
namespace Kiln.UI;

/// <summary>Overrides the sizes an element reports to layouts; a negative value means "not set" (others decide).</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_IgnoreLayout;
    private float m_MinWidth = -1f;
    private float m_MinHeight = -1f;
    private float m_PreferredWidth = -1f;
    private float m_PreferredHeight = -1f;
    private float m_FlexibleWidth = -1f;
    private float m_FlexibleHeight = -1f;
    /// <summary>
    /// Higher than the 0 that LayoutGroup reports, so a size set here beats the one computed by a
    /// group on the same object.
    /// </summary>
    private int m_LayoutPriority = 1;

    public virtual bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public virtual float minWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public virtual float minHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public virtual float preferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public virtual float preferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public virtual float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public virtual float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    public virtual int layoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    /// <summary>
    /// Empty because the reported sizes are stored, not computed.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning the same value again, even each frame, queues no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        // Marks directly instead of through SetDirty, whose IsActive test could drop the request
        // while the component is being switched off.
        if (sceneObject.transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
