/*
 * Fits a rectangle to its content in cooperation with the layout rebuilder. Changes to a mode, to
 * the rectangle or to the enabled state only mark the layout for rebuild; the sizing happens
 * later, when the rebuild calls SetLayoutHorizontal and SetLayoutVertical, which share Fit.
 */
namespace Kiln.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report (a text growing with its content).</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode m_HorizontalFit;
    private FitMode m_VerticalFit;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            m_HorizontalFit = value;
            SetDirty();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            m_VerticalFit = value;
            SetDirty();
        }
    }

    private RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0);

    public virtual void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Axis 0 is horizontal and 1 vertical. An unconstrained axis returns before anything is
    /// written, so its size stays as set elsewhere.
    /// </summary>
    private void Fit(int axis)
    {
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks directly, since SetDirty does nothing once the component is no longer active.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
