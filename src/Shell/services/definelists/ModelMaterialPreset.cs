using Qel;
using Kiln;

namespace Shell.Services;

/// <summary>A named bundle of material property values, applied in order: floats, vectors, colours, textures.</summary>
public class MaterialPreset
{
    public string name;
    public readonly List<KeyValuePair<string, float>> floatList = new();
    public readonly List<KeyValuePair<string, Vector4>> vectorList = new();
    public readonly List<KeyValuePair<string, Color>> colorList = new();
    public readonly List<KeyValuePair<string, Texture?>> textureList = new();

    public MaterialPreset(string name)
    {
        this.name = name;
    }
}

/// <summary>
/// Material presets that scripts build at run time. Applying one marks the material with the tag "preset"; a material
/// already marked with that preset's name is left alone, so a preset changed after it was applied is not applied
/// again to the same material. Main thread only.
/// </summary>
public static class ModelMaterialPreset
{
    public const string Tag = "preset";

    [DonotWrap]
    public static readonly Dictionary<string, MaterialPreset> presets = new(StringComparer.Ordinal);

    public static void NewPreset(string name) => presets[name] = new MaterialPreset(name);

    public static void DeletePreset(string name) => presets.Remove(name);

    public static void SetPresetFloat(string name, string key, float value)
    {
        if (presets.TryGetValue(name, out var p)) p.floatList.Add(new(key, value));
    }

    public static void SetPresetColor(string name, string key, Color value)
    {
        if (presets.TryGetValue(name, out var p)) p.colorList.Add(new(key, value));
    }

    public static void SetPresetVector(string name, string key, Vector4 value)
    {
        if (presets.TryGetValue(name, out var p)) p.vectorList.Add(new(key, value));
    }

    public static void SetPresetTexture(string name, string key, Texture? value)
    {
        if (presets.TryGetValue(name, out var p)) p.textureList.Add(new(key, value));
    }

    public static void UpdateMaterialByPreset(string name, Material? material)
    {
        if (presets.TryGetValue(name, out var p)) Apply(p, material);
    }

    public static void UpdateMaterialsByPreset(string name, Material?[]? materials)
    {
        if (materials is null || !presets.TryGetValue(name, out var p)) return;
        foreach (var m in materials)
        {
            Apply(p, m);
        }
    }

    private static void Apply(MaterialPreset p, Material? m)
    {
        if (!m) return;
        if (m!.GetTag(Tag, false, "") == p.name) return;
        foreach (var (k, v) in p.floatList) m.SetFloat(k, v);
        foreach (var (k, v) in p.vectorList) m.SetVector(k, v);
        foreach (var (k, v) in p.colorList) m.SetColor(k, v);
        foreach (var (k, v) in p.textureList) m.SetTexture(k, v);
        m.SetOverrideTag(Tag, p.name);
    }
}
