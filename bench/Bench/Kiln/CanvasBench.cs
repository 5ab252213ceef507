/*
 * Builds one large UI scene and times whole PlayerLoop steps over it, first left alone and then
 * with every graphic marked dirty. Run lets the scene settle, reads the vertex count from
 * UISystem.drawList and sizes the arrays of the baseline loop by it, so both sides handle the same
 * number of vertices. The local functions Unchanged, Rebuild and Plain each time a batch of frames
 * and return milliseconds per frame. Each runs once as warm-up, then twice for a minimum.
 * Allocation is measured afterwards over further unchanged steps.
 */
using System.Diagnostics;
using Kiln;
using Kiln.UI;

namespace Bench.KilnBench;

/// <summary>
/// A 1280 × 720 canvas of 2,000 images and 200 texts (Chinese and Latin, the demo font) with an event system.
/// Measures a frame when nothing changes (the draw submission: walk, transform, batch, hand over) and a frame where
/// every graphic refills its mesh, each against a plain loop that writes the same vertices into arrays; and the bytes
/// allocated per unchanged frame (goal 0).
/// </summary>
public sealed class CanvasBench : IBench
{
    public string Name => "kiln.canvas";

    public string Description => "canvas of 2,000 images + 200 texts: unchanged frame and full mesh rebuild vs plain vertex writes; bytes per unchanged frame";

    public void Run(BenchContext context)
    {
        var frames = context.Scaled(300);
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        Screen.SetSize(1280, 720);
        var font = BenchFont.Load();

        var canvasGo = new SceneObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        var graphics = new List<Graphic>();
        for (var i = 0; i < 2000; i++)
        {
            // The images form 50 columns by 40 rows, from (-620, -340) to (605, 323). At 22 × 14
            // in cells of 25 × 17 they leave gaps of 3 and don't overlap one another.
            var img = Add<Image>("img" + i, canvasGo.transform, new Vector2(-620 + i % 50 * 25, -340 + i / 50 * 17), new Vector2(22, 14));
            // One sprite for most, a plain colour for every hundredth: some batch breaks, as in a real screen.
            if (i % 100 != 0) img.sprite = sprite;
            // The remainder is taken before the division, so red runs from 0 to 6/7 and green from
            // 0 to 4/5; image 8 gets (1/7, 3/5, 1).
            img.color = new Color(i % 7 / 7f, i % 5 / 5f, 1f, 1f);
            graphics.Add(img);
        }

        for (var i = 0; i < 200; i++)
        {
            var t = Add<Text>("text" + i, canvasGo.transform, new Vector2(-560 + i % 10 * 125, -300 + i / 10 * 30), new Vector2(120, 28));
            t.font = font;
            t.fontSize = 16;
            // Each string carries its own index, so no two texts are equal, and the scripts
            // alternate from one label to the next.
            t.text = i % 2 == 0 ? $"第{i}行 加载更新" : $"Label {i} ready";
            graphics.Add(t);
        }

        // These steps must come before vertexCount is read: the count is taken once and fixes the
        // size of the baseline's arrays for the whole run.
        for (var i = 0; i < 60; i++) PlayerLoop.Step(0.016);
        var list = UISystem.drawList;
        var vertices = list.vertexCount;

        double Unchanged()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        double Rebuild()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                // Marking only flags the graphics and the refill happens in the step that follows;
                // both are inside the timed span.
                foreach (var g in graphics) g.SetVerticesDirty();
                PlayerLoop.Step(0.016);
            }

            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // The floor of any drawing: transform each vertex once and write position, uv and colour.
        var pos = new Vector2[vertices];
        var uv = new Vector2[vertices];
        var col = new Color32[vertices];
        var src = new Vector3[vertices];
        for (var i = 0; i < vertices; i++) src[i] = new Vector3(i % 1280, i % 720, 0);
        // A pure translation by half the screen: (10, 20, 0) becomes (650, 380, 0). The multiply
        // costs the same whatever the values are.
        var m = Matrix4x4.TRS(new Vector3(640, 360, 0), Quaternion.identity, Vector3.one);
        double Plain()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                for (var i = 0; i < vertices; i++)
                {
                    var w = m.MultiplyPoint3x4(src[i]);
                    pos[i] = new Vector2(w.x, w.y);
                    uv[i] = new Vector2(w.x * 0.001f, w.y * 0.001f);
                    col[i] = new Color32(255, (byte)i, 255, 255);
                }
            }

            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // The results of these first calls are dropped, which keeps first-use costs such as JIT
        // compilation out of the minimums below.
        Unchanged();
        Rebuild();
        Plain();
        var unchanged = Math.Min(Unchanged(), Unchanged());
        var rebuild = Math.Min(Rebuild(), Rebuild());
        var plain = Math.Min(Plain(), Plain());

        // Rebuild ran a moment ago, so a few untouched steps go by before the counter is read and
        // its after-effects are not charged to unchanged frames.
        for (var i = 0; i < 10; i++) PlayerLoop.Step(0.016);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
        // The cast keeps fractions: 150 bytes over 300 frames shows as 0.5, where integer division
        // would show 0.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        context.Report("vertices drawn per frame", vertices, "");
        context.Report("batches per frame", list.batchCount, "");
        context.Report("unchanged frame (draw submission): ms", unchanged, "ms");
        context.Report("full mesh rebuild frame: ms", rebuild, "ms");
        context.Report("plain vertex writes: ms", plain, "ms");
        // Below 1x means that submitting the unchanged canvas costs less than writing its vertices
        // out once.
        context.Ratio("unchanged frame / plain vertex writes", unchanged, plain);
        context.Ratio("rebuild frame / plain vertex writes", rebuild, plain);
        context.Report("bytes allocated per unchanged frame (goal 0)", perFrame, "B");
        PlayerLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// Creates one graphic under parent. The rectangle is parented before it is placed, because
    /// anchoredPosition is relative to the parent, and the graphic is added last, when its
    /// rectangle already has its final position and size.
    /// </summary>
    private static T Add<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Graphic
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }
}
