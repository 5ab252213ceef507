namespace Kiln.UI;

/// <summary>
/// Conversions between screen points (pixels, bottom-left origin) and rect transforms, and the bounds of UI
/// rectangles. With no camera the rectangle is taken to live in screen space (an overlay canvas: world units are
/// pixels); with a camera the screen point is cast as a ray onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray a screen point casts: from the camera, or straight into the screen for an overlay.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null) return cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space; false when it runs parallel to it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        var denom = Vector3.Dot(ray.direction, plane.normal);
        if (Mathf.Abs(denom) < 1e-6f) return false;
        var enter = -(Vector3.Dot(ray.origin, plane.normal) + plane.distance) / denom;
        worldPoint = ray.origin + ray.direction * enter;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot is the origin); false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>Whether the point falls in the rectangle shrunk by the padding (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    /// <summary>A world point on the screen (pixels).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.x, worldPoint.y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas) =>
        new(MathF.Round(point.x), MathF.Round(point.y));

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas) => rectTransform.rect;

    /// <summary>The screen-space bounds of a rectangle relative to another (its corners in <paramref name="root"/>'s space).</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        var corners = new Vector3[4];
        var rts = child.sceneObject.GetComponentsInChildren<RectTransform>();
        if (rts.Length == 0) return new Bounds(Vector3.zero, Vector3.zero);
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var toLocal = root.worldToLocalMatrix;
        foreach (var rt in rts)
        {
            rt.GetWorldCorners(corners);
            for (var i = 0; i < 4; i++)
            {
                var p = toLocal.MultiplyPoint3x4(corners[i]);
                min = Vector3.Min(p, min);
                max = Vector3.Max(p, max);
            }
        }

        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);
}
