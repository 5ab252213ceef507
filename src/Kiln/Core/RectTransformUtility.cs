namespace Kiln;

/// <summary>
/// Conversions between screen points and rect transforms. With no camera the rectangle is taken to live in screen
/// space (an overlay canvas: world units are pixels from the bottom-left); with a camera the screen point is cast as a
/// ray onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space; false when the ray misses the rectangle's plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            localPoint = Vector2.zero;
            return false;
        }

        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        var denom = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(denom) < 1E-6f)
        {
            worldPoint = Vector3.zero;
            return false;
        }

        var distance = -(Vector3.Dot(ray.origin, plane.normal) + plane.distance) / denom;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint) =>
        cam is not null ? cam.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint.x, screenPoint.y, -100f), Vector3.forward);

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam is null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);
}
