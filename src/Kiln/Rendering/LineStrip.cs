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

    internal static Camera? ViewCamera() => Camera.main ?? (RenderRegistry.cameras.Count > 0 ? RenderRegistry.cameras[0] : null);
}
