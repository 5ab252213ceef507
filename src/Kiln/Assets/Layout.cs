using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

/// <summary>A layout or scene file that cannot be read; the message names where in the file and what is wrong.</summary>
public sealed class LayoutException : FormatException
{
    public LayoutException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Layouts: trees of scene objects with their components and the values of their designer fields, kept as JSON.
/// A layout read as a template (<see cref="ReadTemplate"/>) is a detached scene object tree that belongs to no scene and
/// runs no events; <c>Instantiate</c> makes live copies of it. A scene file builds its roots live in the scene being
/// loaded (<see cref="BuildScene"/>).
///
/// <para><b>Schema</b> (version 1). A layout file:</para>
/// <code>
/// { "kiln": "layout", "version": 1, "root": OBJECT }
/// </code>
/// A scene file: <c>{ "kiln": "scene", "version": 1, "roots": [OBJECT, ...] }</c>.
/// <code>
/// OBJECT    = { "name": "panel", "id": 1, "active": true, "layer": 5, "tag": "Untagged",
///               "transform": TRANSFORM, "components": [COMPONENT, ...], "children": [OBJECT, ...] }
/// TRANSFORM = { "rect": false, "position": [x,y,z], "rotation": [x,y,z,w], "scale": [x,y,z] }
///             a rectangle transform ("rect": true) also has "anchorMin", "anchorMax", "pivot", "anchoredPosition",
///             "sizeDelta" ([x,y] each); "position" is then the local z only as [0,0,z] and may be left out.
/// COMPONENT = { "type": "Game.ElementsMapper", "id": 2, "enabled": true, "fields": { NAME: VALUE, ... } }
/// </code>
/// Every key but "name" (object) and "type" (component) may be left out; defaults are active, layer 0, no tag, a plain
/// transform at the origin, enabled. "id" is any integer unique in the file; references use it. "type" is a full type
/// name (namespace and class; nested classes with '+'), searched in the loaded assemblies; an assembly-qualified name
/// also works. Unknown field names are ignored when read (fields are renamed and removed as code changes), and the
/// content build reports them with file and path (<see cref="UnknownFields"/>); unknown types are an error.
/// <code>
/// VALUE, by the field's type:
///   bool, numbers, string      JSON true/false, number, string ("NaN", "Infinity", "-Infinity" as strings for floats)
///   enumeration                its member name as a string ("A, B" for flags), or its number
///   Vector2/3/4, Quaternion    [x, y(, z(, w))]
///   Color                      [r, g, b, a] (0..1; a may be left out) or "#RRGGBB" / "#RRGGBBAA"
///   Color32                    [r, g, b, a] (0..255)
///   Rect                       [x, y, width, height]
///   RectOffset                 [left, right, top, bottom]
///   Bounds                     { "center": [x,y,z], "size": [x,y,z] }
///   Keyframe                   [time, value, inTangent, outTangent]
///   AnimationCurve             { "keys": [KEYFRAME, ...], "preWrapMode": "Clamp", "postWrapMode": "Loop" }
///   array, List&lt;T&gt;             [VALUE, ...]
///   record (a [Serializable] class or a struct) { FIELD: VALUE, ... }, with the field rules of components
///   scene object or component  { "ref": ID }: the object or component with that id in this file
///                              (a scene object reference may also name a component's id: its scene object is taken)
///   asset (texture, sprite, material, font, text, audio, curve, shader, layout)
///                              { "asset": "assets/assetsources/ui/atlas.png" }: by object name, looked up in the
///                              bundle holding the layout, then in bundles loaded before it; a shader may also be
///                              { "shader": "UI/Default" } (the shader registry); { "resource": "AutoMaterial/x" }
///                              loads a built-in resource.
///   null                       null (any reference, string, array or record)
/// </code>
/// Which fields are designer data follows the engine's rules (see <see cref="SerializedMembers"/>).
/// </summary>
public static partial class Layout
{
    /// <summary>Finds an asset named in a layout; answers null when it has none of that name and type.</summary>
    public delegate EngineObject? AssetLookup(string name, Type type);

    /// <summary>Names an asset for writing (null leaves the reference out as null).</summary>
    public delegate string? AssetNaming(EngineObject asset);

    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    /// <summary>Reads a layout file into a detached template tree. Throws <see cref="LayoutException"/> for a file it cannot read.</summary>
    public static SceneObject ReadTemplate(string json, AssetLookup? assets = null, string fileName = "layout")
    {
        using var doc = Parse(json, fileName);
        var top = doc.RootElement;
        CheckHeader(top, "layout", fileName);
        if (!top.TryGetProperty("root", out var root)) throw new LayoutException($"{fileName}: no \"root\" object");
        var reader = new Reader(assets, fileName, live: false);
        var result = reader.Build(new[] { root }, "root");
        return result[0];
    }

    /// <summary>Builds a scene file's roots, live, in the scene being built now (call from a scene's build action).</summary>
    public static SceneObject[] BuildScene(string json, AssetLookup? assets = null, string fileName = "scene")
    {
        using var doc = Parse(json, fileName);
        var top = doc.RootElement;
        CheckHeader(top, "scene", fileName);
        if (!top.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
        {
            throw new LayoutException($"{fileName}: no \"roots\" array");
        }

        var reader = new Reader(assets, fileName, live: true);
        return reader.Build(roots.EnumerateArray().ToArray(), "roots");
    }

    /// <summary>The navigation mesh a scene file carries under "navmeshData" (base64), or null.</summary>
    internal static byte[]? EmbeddedNavMesh(string json, string fileName)
    {
        if (!json.Contains("\"navmeshData\"", StringComparison.Ordinal)) return null;
        using var doc = Parse(json, fileName);
        if (!doc.RootElement.TryGetProperty("navmeshData", out var v)) return null;
        if (v.ValueKind != JsonValueKind.String || !v.TryGetBytesFromBase64(out var bytes)) throw new LayoutException($"{fileName}: \"navmeshData\" is not base64 text");
        return bytes;
    }

    /// <summary>Whether a JSON text is a scene file.</summary>
    internal static bool IsSceneFile(string json) => KindOf(json) == "scene";

    /// <summary>"layout", "scene", or null when the text is not JSON with a "kiln" kind.</summary>
    internal static string? KindOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, DocOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kiln", out var k) && k.ValueKind == JsonValueKind.String
                ? k.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, or a kind that is no text (a lone surrogate escape): not a layout either way.
            return null;
        }
    }

    /// <summary>Writes a tree as a layout file. References outside the tree are written as assets when <paramref name="assetName"/> names them, else as null.</summary>
    public static string Write(SceneObject root, AssetNaming? assetName = null) => Write(new[] { root }, false, assetName);

    /// <summary>Writes several roots as a scene file.</summary>
    public static string WriteScene(IReadOnlyList<SceneObject> roots, AssetNaming? assetName = null) => Write(roots, true, assetName);

    private static string Write(IReadOnlyList<SceneObject> roots, bool scene, AssetNaming? assetName)
    {
        var writer = new Writer(assetName ?? (a => string.IsNullOrEmpty(a.name) ? null : a.name));
        foreach (var r in roots) writer.Number(r);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("kiln", scene ? "scene" : "layout");
            w.WriteNumber("version", 1);
            if (scene)
            {
                w.WriteStartArray("roots");
                foreach (var r in roots) writer.WriteObject(w, r);
                w.WriteEndArray();
            }
            else
            {
                w.WritePropertyName("root");
                writer.WriteObject(w, roots[0]);
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static JsonDocument Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocOptions);
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{fileName}: not valid JSON ({e.Message})");
        }
        catch (ArgumentException)
        {
            throw new LayoutException($"{fileName}: the text is not valid Unicode");
        }

        // Only an escape can spell a lone surrogate; the reader would fail on it at whichever string or key it meets
        // first, with an error of the wrong kind, so the whole file is checked once here.
        if (json.Contains("\\u", StringComparison.Ordinal) && FindBadText(doc.RootElement, "") is { } bad)
        {
            doc.Dispose();
            throw new LayoutException($"{fileName}: {(bad.Length == 0 ? "the file" : bad)}: text that is not valid Unicode (a lone surrogate escape)");
        }

        return doc;
    }

    /// <summary>
    /// The path (e.g. "root.children[2].name") of the first string or key in <paramref name="e"/> that does not decode
    /// to valid Unicode text, or null when all do. JSON allows escapes of lone surrogates, text does not.
    /// </summary>
    public static string? FindBadText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Decodes(e) ? null : path;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return path.Length == 0 ? "a key" : path + ": a key";
                    }

                    if (FindBadText(p.Value, path.Length == 0 ? name : path + "." + name) is { } bad) return bad;
                }

                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FindBadText(item, $"{path}[{i++}]") is { } bad) return bad;
                }

                return null;
            default:
                return null;
        }

        static bool Decodes(JsonElement s)
        {
            try
            {
                s.GetString();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    private static void CheckHeader(JsonElement top, string kind, string fileName)
    {
        if (top.ValueKind != JsonValueKind.Object) throw new LayoutException($"{fileName}: the file must hold a JSON object");
        if (!top.TryGetProperty("kiln", out var k) || k.ValueKind != JsonValueKind.String || !k.ValueEquals(kind)) throw new LayoutException($"{fileName}: not a {kind} file (\"kiln\": \"{kind}\" is missing)");
        if (top.TryGetProperty("version", out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version) || version != 1))
        {
            throw new LayoutException($"{fileName}: {kind} version {v} is not one this engine reads (1)");
        }
    }

    // Types by name -------------------------------------------------------------------------------------------

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type?> TypesByName = new(StringComparer.Ordinal);

    internal static Type? FindType(string name) => TypesByName.GetOrAdd(name, static n =>
    {
        // A name from a file may be empty or a malformed assembly-qualified name: that is no type, not an error of ours.
        if (string.IsNullOrWhiteSpace(n)) return null;
        try
        {
            var t = Type.GetType(n, false);
            if (t is not null) return t;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                t = asm.GetType(n, false);
                if (t is not null) return t;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
        {
        }

        return null;
    });
}
