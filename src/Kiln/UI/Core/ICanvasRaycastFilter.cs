namespace Kiln.UI;

/// <summary>A component that may reject a pointer raycast on the graphics at or below its object.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
