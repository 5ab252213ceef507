using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>Matches the canvas scaler to the height on screens at least as wide (by aspect) as the reference, else to the width.</summary>
public class UIFixer : UIBehaviour
{
    public CanvasScaler? canvasScaler;

    protected override void OnRectTransformDimensionsChange() => Fit();

    public void Fit()
    {
        canvasScaler ??= GetComponent<CanvasScaler>();
        if (canvasScaler is null || !canvasScaler) return;
        var reference = canvasScaler.referenceResolution;
        var screenAspect = (float)Screen.width / Screen.height;
        var refAspect = reference.x / reference.y;
        canvasScaler.matchWidthOrHeight = screenAspect >= refAspect ? 1f : 0f;
    }
}
