using Kiln;
using Kiln.UI;

namespace Shell.Effects;

/// <summary>
/// Clones a linked template under its own object on its first frame (or <see cref="delayCreateTime"/> seconds later)
/// and, with <see cref="layerAdd"/> set, draws the clone's renderers above the canvas that encloses it.
/// </summary>
public class SceneObjectLinkLoader : ScriptBehaviour
{
    public SceneObject? source;
    public int layerAdd = -1;
    public float delayCreateTime;
    public SceneObject? clonedObj;

    protected override void Start()
    {
        if (delayCreateTime <= 0f) create();
        else Invoke(nameof(create), delayCreateTime);
    }

    public void create()
    {
        if (source is not null && source)
        {
            var clone = Instantiate(source, transform, false);
            clone.transform.localPosition = Vector3.zero;
            clone.transform.localScale = Vector3.one;
            clonedObj = clone;
        }
        else
        {
            clonedObj = sceneObject;
        }

        if (layerAdd < 0) return;
        var canvas = GetComponentInParent<Canvas>(true);
        if (canvas is null) return;
        var order = canvas.sortingOrder + layerAdd;
        foreach (var r in clonedObj.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order;
    }
}
