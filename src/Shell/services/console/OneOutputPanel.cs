using Kiln;
using Kiln.UI;

namespace Shell.Services;

/// <summary>
/// One tab's scrolling text: one text element per page, the first being the panel's child "text". Repeated updates
/// coalesce into one layout rebuild and one scroll through keyed delayed calls on the panel.
/// </summary>
public class OneOutputPanel
{
    public const string refreshkey = "setcontent";
    public const string scrollkey = "scrollbottom";

    public SceneObject go;
    public RectTransform? rect;
    public readonly List<Text> texts = new();

    public OneOutputPanel(SceneObject go)
    {
        this.go = go;
        rect = go.transform as RectTransform;
        var t = go.transform.Find("text")?.sceneObject.GetComponent<Text>();
        if (t is not null) texts.Add(t);
    }

    /// <summary>The scroll view the panel scrolls in, if any.</summary>
    public ScrollRect? scrollView => go.GetComponentInParent<ScrollRect>(true);

    public void SetContent(int index, string msg, bool autoScrollBottom)
    {
        if (texts.Count == 0 || index < 0 || index > texts.Count) return;
        if (index == texts.Count)
        {
            var last = texts[^1];
            var clone = EngineObject.Instantiate(last, last.transform.parent, false);
            clone.sceneObject.name = "text";
            texts.Add(clone);
        }

        texts[index].text = msg;
        Invoker.EndInvoke(go, refreshkey);
        Invoker.BeginInvoke(go, refreshkey, 0.05f, () =>
        {
            if (rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
        });
        Invoker.EndInvoke(go, scrollkey);
        if (autoScrollBottom)
        {
            Invoker.BeginInvoke(go, scrollkey, 0.1f, () =>
            {
                var sv = scrollView;
                if (sv) sv!.verticalNormalizedPosition = 0;
            });
        }
    }

    /// <summary>Empties the pages from <paramref name="index"/> on (a filtered view can have fewer pages).</summary>
    public void ClearFrom(int index)
    {
        for (var i = Math.Max(index, 0); i < texts.Count; i++)
        {
            if (texts[i].text.Length > 0) texts[i].text = "";
        }
    }
}
