/*
 * Keeps a stretched rectangle no wider than the scaler's reference width. Each dimension change
 * runs Fit, which on its first pass stretches the anchors and looks up the parent scaler and
 * canvas. Later passes only recompute sizeDelta.
 */
using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>A full-screen backdrop, trimmed to the design (reference) width and centred on screens wider than it.</summary>
public class UIBlack : UIBehaviour
{
    public RectTransform? rect;
    public CanvasScaler? canvasScaler;
    public Canvas? canvas;
    private bool adjusting;

    protected override void OnRectTransformDimensionsChange()
    {
        if (adjusting) return;
        // Fit writes to the same rectangle, which can raise this callback again; the flag stops
        // that recursion.
        adjusting = true;
        try
        {
            Fit();
        }
        finally
        {
            adjusting = false;
        }
    }

    public void Fit()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null) return;
        if (canvasScaler is null || !canvasScaler || canvas is null || !canvas)
        {
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.sizeDelta = Vector2.zero;
            rect.anchoredPosition = Vector2.zero;
            canvasScaler = GetComponentInParent<CanvasScaler>();
            canvas = GetComponentInParent<Canvas>();
            if (canvasScaler is null || canvas is null) return;
        }

        var factor = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        var w = Screen.width / factor;
        var reference = canvasScaler.referenceResolution.x;
        // With stretched anchors sizeDelta is added to the parent's width: 2400 pixels at factor
        // 1.25 give 1920 units, so a reference of 1600 yields -320.
        rect.sizeDelta = reference < w ? new Vector2(reference - w, 0f) : Vector2.zero;
    }
}
