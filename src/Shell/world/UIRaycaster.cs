using Kiln.UI;

namespace Shell.World;

/// <summary>An invisible UI element that only catches pointer input: it draws nothing but takes part in raycasts.</summary>
public class UIRaycaster : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
