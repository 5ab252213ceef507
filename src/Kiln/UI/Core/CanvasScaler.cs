namespace Kiln.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object. With <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas
/// keeps <see cref="referenceResolution"/> units across: <see cref="matchWidthOrHeight"/> 0 fits the width, 1 the
/// height, values between blend the two in log space (so a screen twice as wide and half as high scales by 1 at 0.5).
/// </summary>
[RequireComponent(typeof(Canvas))]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    private float m_MatchWidthOrHeight;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float scaleFactor { get; set; } = 1f;

    public float referencePixelsPerUnit { get; set; } = 100f;

    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    public Unit physicalUnit { get; set; } = Unit.Points;

    public float fallbackScreenDPI { get; set; } = 96f;

    public float defaultSpriteDPI { get; set; } = 96f;

    /// <summary>The scale factor for a screen of the given size under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var rw = referenceResolution.x > 0f ? referenceResolution.x : 1f;
                var rh = referenceResolution.y > 0f ? referenceResolution.y : 1f;
                if (screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => Mathf.Min(screenSize.x / rw, screenSize.y / rh),
                    ScreenMatchMode.Shrink => Mathf.Max(screenSize.x / rw, screenSize.y / rh),
                    _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(screenSize.x / rw), MathF.Log2(screenSize.y / rh), m_MatchWidthOrHeight)),
                };
            case ScaleMode.ConstantPhysicalSize:
                var dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                var per = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Points => 72f,
                    _ => 6f,
                };
                return dpi / per;
            default:
                return scaleFactor > 0f ? scaleFactor : 1f;
        }
    }

    /// <summary>Applies the scale to the canvas; the UI system calls this every frame before layout.</summary>
    internal void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isRootCanvas || canvas.renderMode == RenderMode.WorldSpace) return;
        var pr = canvas.pixelRect;
        var s = ComputeScaleFactor(new Vector2(pr.width, pr.height));
        if (s > 0f && canvas.scaleFactor != s) canvas.scaleFactor = s;
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    protected override void OnEnable() => Handle();

    protected override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas) canvas.scaleFactor = 1f;
    }
}
