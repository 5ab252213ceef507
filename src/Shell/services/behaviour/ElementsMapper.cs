using Kiln;

namespace Shell.Services;

/// <summary>
/// The name-to-scene-object map on the root of a UI layout, through which screens find their widgets. The first
/// lookup enters every pair of <see cref="Elements"/> in list order (a later pair of the same name wins); changes to
/// the list after that have no effect. The list itself is kept, not emptied: a copy of a live layout (Instantiate
/// copies the designer fields, with references remapped into the copy) then builds its own map of its own widgets,
/// where an emptied list would leave the copy finding nothing.
/// </summary>
public class ElementsMapper : ScriptBehaviour
{
    public List<SceneObject?> Panels = new();
    public List<ObjectPair> Elements = new();

    [NonSerialized]
    private bool inited;

    [NonSerialized]
    private Dictionary<string, SceneObject?>? _elements;

    public int panelCount => Panels?.Count ?? 0;

    public SceneObject? GetPanel(int index) => index >= 0 && Panels is not null && index < Panels.Count ? Panels[index] : null;

    public SceneObject? GetElement(string name)
    {
        if (!inited) Init();
        return name is not null && _elements!.TryGetValue(name, out var go) ? go : null;
    }

    public T? GetElement<T>(string name) where T : class
    {
        var go = GetElement(name);
        return go ? go!.GetComponent<T>() : null;
    }

    public Component? GetElement(Type type, string name)
    {
        var go = GetElement(name);
        return go ? go!.GetComponent(type) : null;
    }

    private void Init()
    {
        _elements = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        if (Elements is not null)
        {
            foreach (var p in Elements)
            {
                if (p?.Name is null) continue;
                _elements[p.Name] = p.Value;
            }
        }

        inited = true;
    }
}
