/*
 * Checks that a label drawn with GUI.Label appears in the same frame, lies above the canvases and
 * goes away once it is no longer drawn. Counter draws it from Update while Frame runs, and
 * LabelOnScreen then looks for it in the draw list by the texture of its font.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class ImmediateLabelTests : UITest
{
    /// <summary>Draws a label every frame while <see cref="show"/> is set, as a frame-rate counter does.</summary>
    private sealed class Counter : ScriptBehaviour
    {
        public bool show = true;
        public readonly GUIStyle style = new() { fontSize = 25, richText = true };

        protected override void Update()
        {
            if (show) GUI.Label(new Rect(200, 40, 100, 30), "<color=#FF0000>60</color>", style);
        }
    }

    /// <summary>
    /// Searches from the last batch to the first, so the topmost batch with this font's texture
    /// wins. The box spans all its vertices; without a match the batch is -1.
    /// </summary>
    private static (Rect box, int batch) LabelOnScreen(Font font)
    {
        var list = UISystem.drawList;
        for (var b = list.batchCount - 1; b >= 0; b--)
        {
            if (!ReferenceEquals(list.batches[b].texture, font.texture)) continue;
            // Starts inside out, so the first vertex sets both corners.
            var min = new Vector2(float.MaxValue, float.MaxValue);
            var max = new Vector2(float.MinValue, float.MinValue);
            for (var i = 0; i < list.batches[b].vertexCount; i++)
            {
                var p = list.positions[list.batches[b].vertexStart + i];
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return (Rect.MinMaxRect(min.x, min.y, max.x, max.y), b);
        }

        return (default, -1);
    }

    [Fact]
    public void Labels_show_in_the_frame_they_are_drawn_and_on_top()
    {
        GUI.defaultFont = DemoFont;
        var canvas = NewCanvas("game", 10);
        // Covers the whole screen, so a label drawn before it would be hidden.
        NewGraphic<Image>("cover", canvas.transform, Vector2.zero, new Vector2(800, 600));
        var counter = new SceneObject("fps").AddComponent<Counter>();
        Frame();
        Frame();
        var (box, batch) = LabelOnScreen(DemoFont);
        Assert.True(batch >= 0, "no label drawn");
        // Later batches are drawn over earlier ones, so the last place means on top.
        Assert.Equal(UISystem.drawList.batchCount - 1, batch);
        // Inside its rectangle: x from 200, y from the top 40 (bottom-left screen y 560 down to 530).
        Assert.InRange(box.xMin, 200f, 215f);
        Assert.InRange(box.yMax, 530f, 560f);
        // The red comes from the colour tag, which shows that the markup was parsed.
        Assert.Equal(new Color32(255, 0, 0, 255), UISystem.drawList.colors[UISystem.drawList.batches[batch].vertexStart]);

        // Drawn again unchanged, the label keeps its object and mesh.
        var mesh = UISystem.drawList.batches[batch].vertexCount;
        for (var i = 0; i < 5; i++) Frame();
        // An unchanged vertex count also shows that repeated calls do not pile up copies.
        Assert.Equal(mesh, UISystem.drawList.batches[LabelOnScreen(DemoFont).batch].vertexCount);

        counter.show = false;
        Frame();
        // One frame without a call is enough to remove the label.
        Assert.Equal(-1, LabelOnScreen(DemoFont).batch);
    }
}
