using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// A filled radar polygon (a stat chart): corner k lies at <see cref="startAngle"/> − (k × 360 div n) degrees, at
/// <see cref="percents"/>[k] of half the smaller side of the rectangle. Rebuilt only when a fraction changed.
/// </summary>
public class UIPolygon : MaskableGraphic
{
    private const float Pi = 3.1415927f;

    public int startAngle = 90;
    public float[] percents = { 1f, 1f, 1f, 1f, 1f };
    public Vector3[]? vertexes;
    public bool isDirty = true;

    protected override void Update()
    {
        if (!isDirty) return;
        isDirty = false;
        Refresh();
    }

    public float GetPercent(int index) => index >= 0 && index < percents.Length ? percents[index] : 0f;

    public void SetPercent(int index, float value)
    {
        if (index < 0 || index >= percents.Length) return;
        percents[index] = Mathf.Clamp01(value);
        isDirty = true;
    }

    public void Refresh()
    {
        var size = rectTransform.sizeDelta;
        var r = Math.Min(size.x, size.y) * 0.5f;
        var n = percents.Length;
        vertexes = new Vector3[n + 1];
        vertexes[0] = Vector3.zero;
        for (var k = 0; k < n; k++)
        {
            var theta = (startAngle - k * 360 / n) * Pi / 180f;
            vertexes[k + 1] = new Vector3(r * MathF.Cos(theta) * percents[k], r * MathF.Sin(theta) * percents[k], 0f);
        }

        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (vertexes is null) return;
        vh.Clear();
        Color32 c = color;
        foreach (var p in vertexes) vh.AddVert(p, c, Vector2.zero);
        var n = vertexes.Length - 1;
        for (var i = 1; i <= n; i++) vh.AddTriangle(i % n + 1, 0, i);
    }
}
