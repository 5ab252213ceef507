using System.Text.Json;

namespace Kiln;

// Checking: what a layout names that nothing answers to. Reading skips a field that matches no member, so that a
// layout outlives a renamed field; a build checks for them instead, where a typo can still be fixed.
public static partial class Layout
{
    /// <summary>
    /// Component types that are not loaded and component fields that match no designer field of their type, in a
    /// layout's or a scene's top element, each as "file: path: what"; empty when everything is known.
    /// </summary>
    public static IReadOnlyList<string> UnknownFields(JsonElement top, string fileName)
    {
        var found = new List<string>();
        if (top.ValueKind != JsonValueKind.Object) return found;
        if (top.TryGetProperty("root", out var root)) CheckObject(root, "root", fileName, found);
        if (top.TryGetProperty("roots", out var roots) && roots.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var o in roots.EnumerateArray()) CheckObject(o, $"roots[{i++}]", fileName, found);
        }

        return found;
    }

    private static void CheckObject(JsonElement e, string path, string file, List<string> found)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var at = $"{path}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String) continue;
                var type = FindType(tn.GetString()!);
                if (type is null)
                {
                    found.Add($"{file}: {at}: no component type '{tn.GetString()}' is loaded");
                    continue;
                }

                if (!c.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) continue;
                foreach (var f in fields.EnumerateObject())
                    if (SerializedMembers.Find(type, f.Name) is null)
                        found.Add($"{file}: {at}.fields.{f.Name}: {type.FullName} has no field '{f.Name}'");
            }
        }

        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var k in kids.EnumerateArray()) CheckObject(k, $"{path}.children[{i++}]", file, found);
        }
    }
}
