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
/// also works. Unknown field names are ignored (fields are renamed and removed as code changes); unknown types are
/// an error.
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
public static class Layout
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
        catch (JsonException)
        {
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
        try
        {
            return JsonDocument.Parse(json, DocOptions);
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{fileName}: not valid JSON ({e.Message})");
        }
    }

    private static void CheckHeader(JsonElement top, string kind, string fileName)
    {
        if (top.ValueKind != JsonValueKind.Object) throw new LayoutException($"{fileName}: the file must hold a JSON object");
        if (!top.TryGetProperty("kiln", out var k) || !k.ValueEquals(kind)) throw new LayoutException($"{fileName}: not a {kind} file (\"kiln\": \"{kind}\" is missing)");
        if (top.TryGetProperty("version", out var v) && (v.ValueKind != JsonValueKind.Number || v.GetInt32() != 1))
        {
            throw new LayoutException($"{fileName}: {kind} version {v} is not one this engine reads (1)");
        }
    }

    // Types by name -------------------------------------------------------------------------------------------

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type?> TypesByName = new(StringComparer.Ordinal);

    internal static Type? FindType(string name) => TypesByName.GetOrAdd(name, static n =>
    {
        var t = Type.GetType(n, false);
        if (t is not null) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(n, false);
            if (t is not null) return t;
        }

        return null;
    });

    // Reading -------------------------------------------------------------------------------------------------

    private sealed class Reader
    {
        private readonly AssetLookup? assets;
        private readonly string file;
        private readonly bool live;
        private readonly Dictionary<long, EngineObject> byId = new();
        private readonly List<(Component c, JsonElement fields, string path)> pending = new();

        internal Reader(AssetLookup? assets, string file, bool live)
        {
            this.assets = assets;
            this.file = file;
            this.live = live;
        }

        internal SceneObject[] Build(JsonElement[] roots, string path)
        {
            var made = new List<SceneObject>();
            try
            {
                for (var i = 0; i < roots.Length; i++) made.Add(MakeObject(roots[i], null, roots.Length == 1 && !live ? path : $"{path}[{i}]"));
                foreach (var (c, fields, p) in pending) SetFields(c, fields, p);
            }
            catch
            {
                foreach (var so in made) so.DestroyNow();
                throw;
            }

            foreach (var so in made)
            {
                if (live) so.ActivateAfterBuild();
            }

            return made.ToArray();
        }

        private LayoutException Fail(string path, string what) => new($"{file}: {path}: {what}");

        private SceneObject MakeObject(JsonElement e, SceneObject? parent, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "a scene object must be a JSON object");
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail(path, "a scene object needs a \"name\" string");
            var hasTransform = e.TryGetProperty("transform", out var t);
            if (hasTransform && t.ValueKind != JsonValueKind.Object) throw Fail(path + ".transform", "must be an object");
            var rect = hasTransform && t.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.True;
            var so = new SceneObject(name, false, rect);
            if (parent is not null)
            {
                so.sceneData?.roots.Remove(so);
                so.transform.LinkUnder(parent.transform);
            }
            else if (!live)
            {
                // A template belongs to no scene and never becomes live itself.
                so.sceneData?.roots.Remove(so);
                so.sceneData = null;
                so.building = true;
            }

            try
            {
                if (e.TryGetProperty("active", out var a)) so.SetActiveSelfRaw(ReadBool(a, path + ".active"));
                if (e.TryGetProperty("layer", out var l)) so.layer = (int)ReadLong(l, path + ".layer", 0, 31);
                if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) so.tag = tag.GetString()!;
                Register(e, so, path);
                Register(t, so.transform, path + ".transform", hasTransform);
                if (hasTransform) ReadTransform(so.transform, t, path + ".transform");
                if (e.TryGetProperty("components", out var comps))
                {
                    if (comps.ValueKind != JsonValueKind.Array) throw Fail(path + ".components", "must be an array");
                    var i = 0;
                    foreach (var ce in comps.EnumerateArray()) MakeComponent(so, ce, $"{path}.components[{i++}]");
                }

                if (e.TryGetProperty("children", out var kids))
                {
                    if (kids.ValueKind != JsonValueKind.Array) throw Fail(path + ".children", "must be an array");
                    var i = 0;
                    foreach (var ke in kids.EnumerateArray()) MakeObject(ke, so, $"{path}.children[{i++}]");
                }
            }
            catch when (parent is null)
            {
                so.DestroyNow();
                throw;
            }

            return so;
        }

        private void Register(JsonElement e, EngineObject obj, string path, bool present = true)
        {
            if (!present || e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id)) return;
            var key = ReadLong(id, path + ".id", long.MinValue, long.MaxValue);
            if (!byId.TryAdd(key, obj)) throw Fail(path + ".id", $"id {key} is used twice");
        }

        private void MakeComponent(SceneObject so, JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "a component must be a JSON object");
            var typeName = e.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw Fail(path, "a component needs a \"type\" string");
            var type = FindType(typeName) ?? throw Fail(path, $"no component type '{typeName}' is loaded");
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw Fail(path, $"'{typeName}' is not a component type");
            if (typeof(Transform).IsAssignableFrom(type)) throw Fail(path, "the transform is given by \"transform\", not as a component");
            var c = so.AddComponent(type, false)!;
            if (e.TryGetProperty("enabled", out var en) && c is Behaviour b) b.SetEnabledRaw(ReadBool(en, path + ".enabled"));
            Register(e, c, path);
            if (e.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw Fail(path + ".fields", "must be an object");
                pending.Add((c, fields, path + ".fields"));
            }
        }

        private void ReadTransform(Transform t, JsonElement e, string path)
        {
            if (e.TryGetProperty("position", out var p)) t.localPosition = (Vector3)Read(p, typeof(Vector3), path + ".position")!;
            if (e.TryGetProperty("rotation", out var r)) t.localRotation = (Quaternion)Read(r, typeof(Quaternion), path + ".rotation")!;
            if (e.TryGetProperty("scale", out var s)) t.localScale = (Vector3)Read(s, typeof(Vector3), path + ".scale")!;
            if (t is not RectTransform rt) return;
            if (e.TryGetProperty("anchorMin", out var v)) rt.anchorMin = (Vector2)Read(v, typeof(Vector2), path + ".anchorMin")!;
            if (e.TryGetProperty("anchorMax", out v)) rt.anchorMax = (Vector2)Read(v, typeof(Vector2), path + ".anchorMax")!;
            if (e.TryGetProperty("pivot", out v)) rt.pivot = (Vector2)Read(v, typeof(Vector2), path + ".pivot")!;
            if (e.TryGetProperty("sizeDelta", out v)) rt.sizeDelta = (Vector2)Read(v, typeof(Vector2), path + ".sizeDelta")!;
            if (e.TryGetProperty("anchoredPosition", out v)) rt.anchoredPosition = (Vector2)Read(v, typeof(Vector2), path + ".anchoredPosition")!;
        }

        private void SetFields(object target, JsonElement fields, string path)
        {
            var type = target.GetType();
            foreach (var prop in fields.EnumerateObject())
            {
                if (SerializedMembers.Find(type, prop.Name) is not { } m)
                {
                    // A designer field whose type a layout cannot hold is a mistake in code, not in the file: say so.
                    var f = type.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                    if (f is not null && (f.IsPublic || f.IsDefined(typeof(SerializeField), false)) && !f.IsDefined(typeof(NonSerializedAttribute), false)
                        && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !SerializedMembers.Supported(f.FieldType, 0))
                    {
                        throw Fail(path + "." + prop.Name, $"{type.Name}.{f.Name} is of type {f.FieldType.Name}, which a layout cannot hold (a record class needs [Serializable])");
                    }

                    continue;
                }
                var value = Read(prop.Value, m.type, path + "." + prop.Name);
                try
                {
                    m.Set(target, value);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    throw Fail(path + "." + prop.Name, ex.InnerException.Message);
                }
            }
        }

        private static bool ReadBool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new LayoutException($"{path}: expected true or false, found {e.ValueKind}"),
        };

        private long ReadLong(JsonElement e, string path, long min, long max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var v)) throw Fail(path, $"expected a whole number, found {Show(e)}");
            if (v < min || v > max) throw Fail(path, $"{v} is outside {min}..{max}");
            return v;
        }

        private double ReadDouble(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
            if (e.ValueKind == JsonValueKind.String)
            {
                switch (e.GetString())
                {
                    case "NaN": return double.NaN;
                    case "Infinity": return double.PositiveInfinity;
                    case "-Infinity": return double.NegativeInfinity;
                }
            }

            throw Fail(path, $"expected a number, found {Show(e)}");
        }

        private float[] Floats(JsonElement e, string path, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array of {min}..{max} numbers, found {Show(e)}");
            var n = e.GetArrayLength();
            if (n < min || n > max) throw Fail(path, $"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
            var result = new float[n];
            var i = 0;
            foreach (var x in e.EnumerateArray()) result[i] = (float)ReadDouble(x, $"{path}[{i++}]");
            return result;
        }

        private static string Show(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => "the string \"" + e.GetString() + "\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => e.GetRawText(),
        };

        internal object? Read(JsonElement e, Type type, string path)
        {
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable is not null) return e.ValueKind == JsonValueKind.Null ? null : Read(e, nullable, path);
            if (e.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType) throw Fail(path, $"null is not a {type.Name}");
                return null;
            }

            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(path, $"expected a string, found {Show(e)}");
            if (type == typeof(bool)) return ReadBool(e, path);
            if (type.IsEnum) return ReadEnum(e, type, path);
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.SByte: return (sbyte)ReadLong(e, path, sbyte.MinValue, sbyte.MaxValue);
                case TypeCode.Byte: return (byte)ReadLong(e, path, byte.MinValue, byte.MaxValue);
                case TypeCode.Int16: return (short)ReadLong(e, path, short.MinValue, short.MaxValue);
                case TypeCode.UInt16: return (ushort)ReadLong(e, path, ushort.MinValue, ushort.MaxValue);
                case TypeCode.Int32: return (int)ReadLong(e, path, int.MinValue, int.MaxValue);
                case TypeCode.UInt32: return (uint)ReadLong(e, path, uint.MinValue, uint.MaxValue);
                case TypeCode.Int64: return ReadLong(e, path, long.MinValue, long.MaxValue);
                case TypeCode.UInt64: return e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u) ? u : throw Fail(path, $"expected a whole number ≥ 0, found {Show(e)}");
                case TypeCode.Single: return (float)ReadDouble(e, path);
                case TypeCode.Double: return ReadDouble(e, path);
                case TypeCode.Char:
                {
                    var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
                    return s.Length == 1 ? s[0] : throw Fail(path, "expected a string of one character");
                }
            }

            if (type == typeof(Vector2)) { var f = Floats(e, path, 2, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(e, path, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
            if (type == typeof(Vector4)) { var f = Floats(e, path, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(e, path, 4, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Rect)) { var f = Floats(e, path, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color)) return ReadColor(e, path);
            if (type == typeof(Color32))
            {
                var f = Floats(e, path, 4, 4);
                foreach (var x in f)
                {
                    if (x < 0 || x > 255 || x != MathF.Floor(x)) throw Fail(path, "Color32 parts are whole numbers 0..255");
                }

                return new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]);
            }

            if (type == typeof(RectOffset)) { var f = Floats(e, path, 4, 4); return new RectOffset((int)f[0], (int)f[1], (int)f[2], (int)f[3]); }
            if (type == typeof(Keyframe)) { var f = Floats(e, path, 2, 4); return new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0); }
            if (type == typeof(Bounds))
            {
                if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected { \"center\": [...], \"size\": [...] }");
                var c = e.TryGetProperty("center", out var ce) ? (Vector3)Read(ce, typeof(Vector3), path + ".center")! : Vector3.zero;
                var s = e.TryGetProperty("size", out var se) ? (Vector3)Read(se, typeof(Vector3), path + ".size")! : Vector3.zero;
                return new Bounds(c, s);
            }

            if (type == typeof(AnimationCurve)) return ReadCurve(e, path);
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type, path);
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                var element = type.GetElementType()!;
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array, found {Show(e)}");
                var arr = Array.CreateInstance(element, e.GetArrayLength());
                var i = 0;
                foreach (var x in e.EnumerateArray()) { arr.SetValue(Read(x, element, $"{path}[{i}]"), i); i++; }
                return arr;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array, found {Show(e)}");
                var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
                var i = 0;
                foreach (var x in e.EnumerateArray()) list.Add(Read(x, element, $"{path}[{i++}]"));
                return list;
            }

            if (IsRecordType(type))
            {
                if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object for the record {type.Name}, found {Show(e)}");
                var record = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, true)!;
                SetFields(record, e, path);
                return record;
            }

            throw Fail(path, $"fields of type {type.FullName} cannot be set from a layout");
        }

        private object ReadEnum(JsonElement e, Type type, string path)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var v) && !long.TryParse(e.GetString(), out _)) return v!;
            throw Fail(path, $"{Show(e)} is not a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }

        private Color ReadColor(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString()!;
                if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                {
                    if (s.Length == 7) hex = (hex << 8) | 0xFF;
                    return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
                }

                throw Fail(path, $"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            var f = Floats(e, path, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        private AnimationCurve ReadCurve(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected a curve object { \"keys\": [...] }");
            var keys = e.TryGetProperty("keys", out var k) ? (Keyframe[])Read(k, typeof(Keyframe[]), path + ".keys")! : Array.Empty<Keyframe>();
            var curve = new AnimationCurve(keys);
            if (e.TryGetProperty("preWrapMode", out var pre)) curve.preWrapMode = (WrapMode)ReadEnum(pre, typeof(WrapMode), path + ".preWrapMode");
            if (e.TryGetProperty("postWrapMode", out var post)) curve.postWrapMode = (WrapMode)ReadEnum(post, typeof(WrapMode), path + ".postWrapMode");
            return curve;
        }

        private EngineObject? ReadReference(JsonElement e, Type type, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected a reference ({{\"ref\": id}} or {{\"asset\": name}}), found {Show(e)}");
            if (e.TryGetProperty("ref", out var r))
            {
                var id = ReadLong(r, path + ".ref", long.MinValue, long.MaxValue);
                if (!byId.TryGetValue(id, out var target)) throw Fail(path, $"no object or component has id {id}");
                if (type.IsInstanceOfType(target)) return target;
                if (type == typeof(SceneObject) && target is Component c) return c.sceneObject;
                if (typeof(Component).IsAssignableFrom(type) && target is SceneObject so && so.GetComponent(type) is Component found) return found;
                throw Fail(path, $"id {id} is a {target.GetType().Name}, not a {type.Name}");
            }

            if (e.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.String)
            {
                var found = Shader.Find(sh.GetString()!);
                if (found is null) Debug.LogWarning($"{file}: {path}: no shader named '{sh.GetString()}'");
                return found;
            }

            if (e.TryGetProperty("resource", out var res) && res.ValueKind == JsonValueKind.String)
            {
                var found = Resources.Load(res.GetString()!, type);
                if (found is null) Debug.LogWarning($"{file}: {path}: no built-in resource '{res.GetString()}' of type {type.Name}");
                return found;
            }

            if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
            {
                var name = a.GetString()!;
                var found = assets?.Invoke(name, type);
                if (found is null) Debug.LogWarning($"{file}: {path}: no asset '{name}' of type {type.Name} in this bundle or the bundles loaded before it");
                return found;
            }

            throw Fail(path, "a reference needs \"ref\", \"asset\", \"shader\" or \"resource\"");
        }
    }

    internal static bool IsRecordType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsArray && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null));

    // Writing -------------------------------------------------------------------------------------------------

    private sealed class Writer
    {
        private readonly AssetNaming assetName;
        private readonly Dictionary<EngineObject, int> ids = new(ReferenceEqualityComparer.Instance);

        internal Writer(AssetNaming assetName)
        {
            this.assetName = assetName;
        }

        internal void Number(SceneObject so)
        {
            ids[so] = ids.Count + 1;
            foreach (var c in so.components) ids[c] = ids.Count + 1;
            foreach (var child in so.transform.children) Number(child.sceneObject);
        }

        internal void WriteObject(Utf8JsonWriter w, SceneObject so)
        {
            w.WriteStartObject();
            w.WriteString("name", so.name);
            w.WriteNumber("id", ids[so]);
            if (!so.activeSelf) w.WriteBoolean("active", false);
            if (so.layer != 0) w.WriteNumber("layer", so.layer);
            if (so.tag != "Untagged") w.WriteString("tag", so.tag);
            WriteTransform(w, so.transform);
            var comps = so.components.Skip(1).ToArray();
            if (comps.Length > 0)
            {
                w.WriteStartArray("components");
                foreach (var c in comps) WriteComponent(w, c);
                w.WriteEndArray();
            }

            if (so.transform.childCount > 0)
            {
                w.WriteStartArray("children");
                foreach (var child in so.transform.children) WriteObject(w, child.sceneObject);
                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        private void WriteTransform(Utf8JsonWriter w, Transform t)
        {
            w.WriteStartObject("transform");
            w.WriteNumber("id", ids[t]);
            if (t is RectTransform) w.WriteBoolean("rect", true);
            w.WritePropertyName("position");
            WriteValue(w, t.localPosition, typeof(Vector3));
            w.WritePropertyName("rotation");
            WriteValue(w, t.localRotation, typeof(Quaternion));
            w.WritePropertyName("scale");
            WriteValue(w, t.localScale, typeof(Vector3));
            if (t is RectTransform rt)
            {
                foreach (var (k, v) in new[] { ("anchorMin", rt.anchorMin), ("anchorMax", rt.anchorMax), ("pivot", rt.pivot), ("anchoredPosition", rt.anchoredPosition), ("sizeDelta", rt.sizeDelta) })
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v, typeof(Vector2));
                }
            }

            w.WriteEndObject();
        }

        private void WriteComponent(Utf8JsonWriter w, Component c)
        {
            w.WriteStartObject();
            w.WriteString("type", c.GetType().FullName);
            w.WriteNumber("id", ids[c]);
            if (c is Behaviour b && !b.enabled) w.WriteBoolean("enabled", false);
            WriteFields(w, c, "fields");
            w.WriteEndObject();
        }

        private void WriteFields(Utf8JsonWriter w, object target, string? propertyName)
        {
            if (propertyName is null) w.WriteStartObject();
            else w.WriteStartObject(propertyName);
            foreach (var m in SerializedMembers.Of(target.GetType()))
            {
                object? value;
                try
                {
                    value = m.Get(target);
                }
                catch (TargetInvocationException)
                {
                    continue;
                }

                w.WritePropertyName(m.name);
                WriteValue(w, value, m.type);
            }

            w.WriteEndObject();
        }

        private static void Floats(Utf8JsonWriter w, params float[] f)
        {
            w.WriteStartArray();
            foreach (var x in f)
            {
                if (float.IsFinite(x)) w.WriteNumberValue(x);
                else w.WriteStringValue(float.IsNaN(x) ? "NaN" : x > 0 ? "Infinity" : "-Infinity");
            }

            w.WriteEndArray();
        }

        internal void WriteValue(Utf8JsonWriter w, object? value, Type type)
        {
            switch (value)
            {
                case null: w.WriteNullValue(); return;
                case string s: w.WriteStringValue(s); return;
                case bool b: w.WriteBooleanValue(b); return;
                case Enum en: w.WriteStringValue(en.ToString()); return;
                case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity"); return;
                case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity"); return;
                case ulong ul: w.WriteNumberValue(ul); return;
                case char ch: w.WriteStringValue(ch.ToString()); return;
                case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
                case Vector2 v2: Floats(w, v2.x, v2.y); return;
                case Vector3 v3: Floats(w, v3.x, v3.y, v3.z); return;
                case Vector4 v4: Floats(w, v4.x, v4.y, v4.z, v4.w); return;
                case Quaternion q: Floats(w, q.x, q.y, q.z, q.w); return;
                case Rect r: Floats(w, r.x, r.y, r.width, r.height); return;
                case Color c: Floats(w, c.r, c.g, c.b, c.a); return;
                case Color32 c32: Floats(w, c32.r, c32.g, c32.b, c32.a); return;
                case RectOffset ro: Floats(w, ro.left, ro.right, ro.top, ro.bottom); return;
                case Keyframe k: Floats(w, k.time, k.value, k.inTangent, k.outTangent); return;
                case Bounds bo:
                    w.WriteStartObject();
                    w.WritePropertyName("center");
                    Floats(w, bo.center.x, bo.center.y, bo.center.z);
                    w.WritePropertyName("size");
                    Floats(w, bo.size.x, bo.size.y, bo.size.z);
                    w.WriteEndObject();
                    return;
                case AnimationCurve curve:
                    w.WriteStartObject();
                    w.WriteStartArray("keys");
                    foreach (var k in curve.keys) Floats(w, k.time, k.value, k.inTangent, k.outTangent);
                    w.WriteEndArray();
                    w.WriteString("preWrapMode", curve.preWrapMode.ToString());
                    w.WriteString("postWrapMode", curve.postWrapMode.ToString());
                    w.WriteEndObject();
                    return;
                case EngineObject eo:
                    WriteReference(w, eo);
                    return;
                case IList list:
                {
                    var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                    w.WriteStartArray();
                    foreach (var item in list) WriteValue(w, item, item?.GetType() is { } it && element == typeof(object) ? it : element);
                    w.WriteEndArray();
                    return;
                }
            }

            if (IsRecordType(value.GetType()))
            {
                WriteFields(w, value, null);
                return;
            }

            throw new LayoutException($"a value of type {value.GetType().FullName} cannot be written to a layout");
        }

        private void WriteReference(Utf8JsonWriter w, EngineObject eo)
        {
            if (!eo)
            {
                w.WriteNullValue();
                return;
            }

            if (ids.TryGetValue(eo, out var id))
            {
                w.WriteStartObject();
                w.WriteNumber("ref", id);
                w.WriteEndObject();
                return;
            }

            if (eo is SceneObject or Component)
            {
                // Outside the tree: a layout cannot point there.
                w.WriteNullValue();
                return;
            }

            if (eo is Shader sh && Shader.Find(sh.name) == sh)
            {
                w.WriteStartObject();
                w.WriteString("shader", sh.name);
                w.WriteEndObject();
                return;
            }

            var name = assetName(eo);
            if (name is null)
            {
                w.WriteNullValue();
                return;
            }

            w.WriteStartObject();
            w.WriteString("asset", name);
            w.WriteEndObject();
        }
    }
}
