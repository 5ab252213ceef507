namespace Kiln;

/// <summary>
/// Turns a polyline into a camera-facing ribbon: two vertices per point, pushed apart across the line (and across
/// the view direction) by half the width there; width and colour come from a curve and a gradient over 0..1 along
/// the line, the texture's U runs along it. Lines and trails share it.
/// </summary>
internal static class LineStrip
{
    internal static bool Build(DynamicGeometry g, Vector3[] points, float[] along, int n, AnimationCurve width, float widthMultiplier,
        Gradient color, Vector3 eye, bool loop)
    {
        g.Begin();
        if (n < 2) return false;
        var segments = loop ? n : n - 1;
        g.Reserve(2 * (segments + 1), 6 * segments);
        for (var i = 0; i <= segments; i++)
        {
            var idx = i % n;
            var p = points[idx];
            var prev = i > 0 ? points[(i - 1) % n] : loop ? points[n - 1] : p;
            var next = i < segments ? points[(i + 1) % n] : loop ? points[1 % n] : p;
            var tangent = next - prev;
            if (tangent.sqrMagnitude < 1e-12f) tangent = Vector3.right;
            var toEye = eye - p;
            var side = Vector3.Cross(tangent, toEye);
            side = side.sqrMagnitude > 1e-12f ? side.normalized : Vector3.up;
            var t = i == segments && loop ? 1f : along[idx];
            var half = width.Evaluate(t) * widthMultiplier * 0.5f;
            var c = (Color32)color.Evaluate(t);
            var nrm = toEye.sqrMagnitude > 1e-12f ? toEye.normalized : Vector3.back;
            g.AddVertex(p - side * half, nrm, c, new Vector2(t, 0));
            g.AddVertex(p + side * half, nrm, c, new Vector2(t, 1));
            if (i > 0)
            {
                var a = 2 * (i - 1);
                g.AddTriangle(a, a + 1, a + 3);
                g.AddTriangle(a, a + 3, a + 2);
            }
        }

        return g.End();
    }

    /// <summary>
    /// Draws the first <paramref name="n"/> points as the owner's ribbon: width and colour run by length along it,
    /// so uneven point spacing does not squeeze the gradient (evenly by index when all points coincide).
    /// </summary>
    internal static void Submit(DrawList list, Renderer owner, Material mat, DynamicGeometry g, Vector3[] points, float[] along, int n,
        AnimationCurve width, float widthMultiplier, Gradient color, bool loop)
    {
        var total = 0f;
        for (var i = 1; i < n; i++) total += (points[i] - points[i - 1]).magnitude;
        var run = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) run += (points[i] - points[i - 1]).magnitude;
            along[i] = total > 0 ? run / total : i / (float)(n - 1);
        }

        var cam = ViewCamera();
        var eye = cam is not null ? cam.transform.position : points[0] + Vector3.back * 10;
        if (!Build(g, points, along, n, width, widthMultiplier, color, eye, loop)) return;
        list.Add(g.mesh, 0, mat, Matrix4x4.identity, g.bounds, owner.sceneObject.layer, owner);
    }

    /// <summary>A straight width curve from <paramref name="start"/> to <paramref name="end"/> (final widths, the multiplier taken out).</summary>
    internal static AnimationCurve Widths(float start, float end, float widthMultiplier)
    {
        var m = MathF.Abs(widthMultiplier) < 1e-6f ? 1 : widthMultiplier;
        return AnimationCurve.Linear(0, start / m, 1, end / m);
    }

    internal static Camera? ViewCamera() => Camera.main ?? (RenderRegistry.cameras.Count > 0 ? RenderRegistry.cameras[0] : null);
}
