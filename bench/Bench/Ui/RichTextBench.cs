/*
 * Compares the time to lay out marked-up text with the time the engine's text takes for the same
 * visible characters without markup. One generator builds both strings side by side, and both
 * components get the same font, size and rectangle. Each layout is repeated in a loop, once to
 * warm up and twice for the figure, of which the faster counts. A last loop over the unchanged
 * rich text counts the bytes allocated per layout.
 */
using System.Diagnostics;
using System.Text;
using Kiln;
using Kiln.UI;
using Shell.UI;

namespace Bench.Ui;

/// <summary>
/// Layout of 10,000 characters of marked-up Chinese and Latin text (colours, bold, underline, links) by the rich
/// text, against the engine text's plain layout of the same visible characters in the same run (its preferred
/// height, which lays the string out at the rectangle's width). Also the bytes one relayout of unchanged text
/// allocates (goal 0).
/// </summary>
public sealed class RichTextBench : IBench
{
    public string Name => "ui.richtext";

    public string Description => "layout of 10,000 marked-up Chinese+Latin characters vs the engine text's plain layout of the same; bytes per unchanged relayout";

    public void Run(BenchContext context)
    {
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        var font = BenchFont.Load();
        var (marked, plain) = Sample(10_000);

        var rich = Add<UIText>("rich");
        rich.font = font;
        rich.fontSize = 20;
        rich.text = marked;
        var engine = Add<Text>("plain");
        engine.font = font;
        engine.fontSize = 20;
        engine.supportRichText = false;
        engine.text = plain;

        var reps = context.Scaled(200);
        double Rich()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < reps; i++) rich.ProcessText();
            return sw.Elapsed.TotalMilliseconds / reps;
        }

        // Collects the heights so that the property reads have a used result; the check near the
        // end of the method is its only reader.
        var sink = 0f;
        double Plain()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < reps; i++) sink += engine.preferredHeight;
            return sw.Elapsed.TotalMilliseconds / reps;
        }

        Rich();
        Plain();
        var r = Math.Min(Rich(), Rich());
        var p = Math.Min(Plain(), Plain());
        // Counted after the timed runs, so buffers that grew during the first layouts are not
        // charged to the repeated ones. The result is an average per layout.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < reps; i++) rich.ProcessText();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)reps;

        context.Report("visible characters", plain.Length, "");
        context.Report("characters with markup", marked.Length, "");
        context.Report("lines laid out", rich.lineList.Count, "");
        context.Report("rich text layout: ms", r, "ms");
        context.Report("engine text plain layout: ms", p, "ms");
        context.Ratio("rich text / engine text", r, p);
        context.Report("bytes per unchanged relayout (goal 0)", bytes, "B");
        if (sink < 0f) Console.WriteLine(sink);
        PlayerLoop.Reset(new ManualClock());
    }

    /// <summary>Visible text of <paramref name="visible"/> characters, and the same wrapped in markup every few words.</summary>
    private static (string marked, string plain) Sample(int visible)
    {
        string[] words = { "加载", "资源", "更新", "完成", "Hello", "world", "版本", "下载中", "ready", "战斗", "公会", "quest" };
        string[] open = { "[ff8800]", "[b]", "[u]", "[url=item:42]", "[i]", "[44aaffcc]" };
        string[] close = { "[-]", "[/b]", "[/u]", "[/url]", "[/i]", "[-]" };
        var m = new StringBuilder();
        var p = new StringBuilder();
        var k = 0;
        // The length is tested before a word is added, so the text can run over: the longest word
        // has 5 characters and a separator 1, which puts the end between 10,000 and 10,005 for a
        // target of 10,000.
        while (p.Length < visible)
        {
            var w = words[k % words.Length];
            // Every fourth word is wrapped, and the tags take turns: k = 0 gives tag 0, k = 4 tag
            // 1, k = 20 tag 5 and k = 24 tag 0 again; other words get -1, no tag. The same index
            // picks the closing tag, so open and close must stay in step.
            var tag = k % 4 == 0 ? k / 4 % open.Length : -1;
            if (tag >= 0) m.Append(open[tag]);
            m.Append(w);
            if (tag >= 0) m.Append(close[tag]);
            p.Append(w);
            // Every 17th word ends its line; both strings get the same separator, so their forced
            // line breaks agree.
            var sep = k % 17 == 16 ? "\n" : " ";
            m.Append(sep);
            p.Append(sep);
            k++;
        }

        return (m.ToString(), p.ToString());
    }

    private static T Add<T>(string name) where T : Graphic
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        // The width decides where lines wrap and must be the same for both texts; the height
        // leaves ample room for all the lines.
        rt.sizeDelta = new Vector2(1200f, 100_000f);
        return go.AddComponent<T>();
    }
}
