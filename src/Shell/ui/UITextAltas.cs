using Kiln;

namespace Shell.UI;

/// <summary>
/// The symbol atlas of a <see cref="UIText"/>: template objects whose names are the codes that may appear in text.
/// The name list is built once, on first use; later changes to <see cref="_altas"/> are not seen.
/// </summary>
public class UITextAltas : ScriptBehaviour
{
    public List<RectTransform> _altas = new();
    public readonly Dictionary<string, RectTransform> altasDic = new(StringComparer.Ordinal);
    public string[]? names;

    public string[] GetMatchNames()
    {
        if (names is null) GenerateDic();
        return names!;
    }

    /// <summary>The template object for a code, or null when it is unknown or its template is gone.</summary>
    public SceneObject? onMatch(string name)
    {
        if (names is null) GenerateDic();
        return altasDic.TryGetValue(name, out var rt) && rt is not null && rt ? rt.sceneObject : null;
    }

    private void GenerateDic()
    {
        altasDic.Clear();
        names = new string[_altas.Count];
        for (var k = 0; k < _altas.Count; k++)
        {
            var rt = _altas[k];
            var n = rt is not null && rt ? rt.sceneObject.name : "";
            names[k] = n;
            if (n.Length > 0) altasDic[n] = rt!;
        }
    }
}
