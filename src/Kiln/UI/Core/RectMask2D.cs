namespace Kiln.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (drawn with a scissor rectangle), and makes pointer input
/// outside the rectangle miss them. Nested masks clip to the intersection.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>Insets of the clipping area: left, bottom, right, top.</summary>
    public Vector4 padding { get; set; }

    public Vector2 softness { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The rectangle in the canvas's local space.</summary>
    public Rect canvasRect
    {
        get
        {
            var c = GetComponentInParent<Canvas>();
            var corners = new Vector3[4];
            rectTransform.GetWorldCorners(corners);
            if (c is null) return rectTransform.rect;
            var ct = c.transform;
            var a = ct.InverseTransformPoint(corners[0]);
            var b = ct.InverseTransformPoint(corners[2]);
            return Rect.MinMaxRect(Mathf.Min(a.x, b.x), Mathf.Min(a.y, b.y), Mathf.Max(a.x, b.x), Mathf.Max(a.y, b.y));
        }
    }

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, padding);

    /// <summary>The clipping rectangle on the screen (pixels, bottom-left origin).</summary>
    internal Rect ScreenRect(Camera? cam)
    {
        var corners = UISystem.cornerScratch;
        var r = rectTransform.rect;
        var p = padding;
        corners[0] = new Vector3(r.xMin + p.x, r.yMin + p.y, 0f);
        corners[1] = new Vector3(r.xMax - p.z, r.yMax - p.w, 0f);
        var t = transform;
        var a = RectTransformUtility.WorldToScreenPoint(cam, t.TransformPoint(corners[0]));
        var b = RectTransformUtility.WorldToScreenPoint(cam, t.TransformPoint(corners[1]));
        return Rect.MinMaxRect(Mathf.Min(a.x, b.x), Mathf.Min(a.y, b.y), Mathf.Max(a.x, b.x), Mathf.Max(a.y, b.y));
    }

    protected override void OnEnable() => Recalc();

    protected override void OnDisable() => Recalc();

    private void Recalc()
    {
        foreach (var c in GetComponentsInChildren<MaskableGraphic>()) c.RecalculateClipping();
    }
}
