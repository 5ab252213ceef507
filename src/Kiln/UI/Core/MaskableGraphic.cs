namespace Kiln.UI;

/// <summary>A graphic that rectangle masks above it clip (when <see cref="maskable"/>), and that hears when it is culled.</summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    private bool m_Maskable = true;

    public bool maskable
    {
        get => m_Maskable;
        set
        {
            if (m_Maskable == value) return;
            m_Maskable = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Raised with true when the graphic falls wholly outside its clipping rectangle, false when it comes back.</summary>
    [field: NonSerialized]
    [NotInLayout]
    public UIEvent<bool> onCullStateChanged { get; set; } = new();

    [NonSerialized]
    internal bool culled;

    public virtual void RecalculateClipping() => SetMaterialDirty();

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        var cull = validRect && !clipRect.Overlaps(ScreenBounds());
        if (cull == culled) return;
        culled = cull;
        onCullStateChanged.Invoke(cull);
    }

    public virtual void SetClipRect(Rect value, bool validRect)
    {
    }

    private Rect ScreenBounds()
    {
        var corners = UISystem.cornerScratch;
        rectTransform.GetWorldCorners(corners);
        var cam = canvas?.eventCamera;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var s = RectTransformUtility.WorldToScreenPoint(cam, corners[i]);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }

        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }
}
