/*
 * Turns parsed layout JSON into a tree of scene objects in two passes. The first pass creates
 * objects, transforms and components and notes their ids; the second fills the component fields,
 * so a field may refer to something that stands later in the file. Field values go through one
 * recursive method that picks a conversion by the member's type and calls itself for array
 * elements, list items and record fields. A malformed value throws a LayoutException that names
 * the JSON path, and the objects made so far are destroyed; a shader, resource or asset that
 * cannot be found only logs a warning and leaves null.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

// Reading: JSON elements into scene objects, components and designer field values; references resolved by id.
public static partial class Layout
{
    /// <summary>
    /// Holds the state of one build. Build clears neither the id table nor the pending list, so
    /// each build needs its own Reader: a second call would meet the first call's ids and set its
    /// fields again.
    /// </summary>
    private sealed class Reader
    {
        /// <summary>
        /// May be null; an "asset" reference then resolves to null with a warning.
        /// </summary>
        private readonly AssetLookup? assets;
        private readonly string file;
        /// <summary>
        /// True builds objects that are activated at the end; false builds a template that is taken
        /// out of its scene.
        /// </summary>
        private readonly bool live;
        /// <summary>
        /// One id space for scene objects, transforms and components across all roots, filled in
        /// the first pass and read by ReadReference in the second.
        /// </summary>
        private readonly Dictionary<long, EngineObject> byId = new();
        /// <summary>
        /// Component fields wait here until the whole tree exists. Setting them at once would make
        /// a reference to a later id fail.
        /// </summary>
        private readonly List<(Component c, JsonElement fields, string path)> pending = new();

        internal Reader(AssetLookup? assets, string file, bool live)
        {
            this.assets = assets;
            this.file = file;
            this.live = live;
        }

        /// <summary>
        /// Returns the roots in file order. A single template root is reported under the plain
        /// path, for example "root"; otherwise the index is added, as in "roots[2]".
        /// </summary>
        internal SceneObject[] Build(JsonElement[] roots, string path)
        {
            var made = new List<SceneObject>();
            try
            {
                // A root enters the list only once MakeObject returns, so a root that fails
                // halfway is not in it and MakeObject has to destroy that one itself.
                for (var i = 0; i < roots.Length; i++) made.Add(MakeObject(roots[i], null, roots.Length == 1 && !live ? path : $"{path}[{i}]"));
                foreach (var (c, fields, p) in pending) SetFields(c, fields, p);
            }
            catch
            {
                // Reached when a later root or any field fails: the finished roots are removed so
                // that no half-filled tree stays behind.
                foreach (var so in made) so.DestroyNow();
                throw;
            }

            // Activation waits until the fields of every root are set, because a reference may
            // cross from one root to another.
            foreach (var so in made)
            {
                if (live) so.ActivateAfterBuild();
            }

            return made.ToArray();
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" inside ?: and ?? expressions.
        /// </summary>
        private LayoutException Fail(string path, string what) => new($"{file}: {path}: {what}");

        /// <summary>
        /// Creates one object with its transform, components and children, depth first. Only the
        /// name is required; component fields are queued, not set.
        /// </summary>
        private SceneObject MakeObject(JsonElement e, SceneObject? parent, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "a scene object must be a JSON object");
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail(path, "a scene object needs a \"name\" string");
            var hasTransform = e.TryGetProperty("transform", out var t);
            if (hasTransform && t.ValueKind != JsonValueKind.Object) throw Fail(path + ".transform", "must be an object");
            // Decided before construction because the constructor takes it. Only a literal true
            // counts; any other value gives a plain transform, and ReadTransform then ignores the
            // anchor and size keys.
            var rect = hasTransform && t.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.True;
            var so = new SceneObject(name, false, rect);
            if (parent is not null)
            {
                // A child is reached through its parent, so it must leave the scene's root list
                // before it is linked; otherwise it would be listed as a root as well.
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

            // An error in a child passes through the child's own call, whose filter is false, and
            // is handled once in the root's call.
            try
            {
                if (e.TryGetProperty("active", out var a)) so.SetActiveSelfRaw(ReadBool(a, path + ".active"));
                if (e.TryGetProperty("layer", out var l)) so.layer = (int)ReadLong(l, path + ".layer", 0, 31);
                // A tag that is not a string is skipped, whereas a wrong "active" or "layer" stops
                // the build.
                if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) so.tag = tag.GetString()!;
                Register(e, so, path);
                // The transform may carry an id of its own, separate from its object's. Without a
                // "transform" element there is nothing to look in, which the last argument tells
                // Register.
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
                // The root is not yet in Build's list, so this is the only place that can destroy
                // it.
                so.DestroyNow();
                throw;
            }

            return so;
        }

        /// <summary>
        /// An element without an id is legal; it just cannot be the target of a "ref". An id used
        /// twice is refused, since a reference to it would be ambiguous.
        /// </summary>
        private void Register(JsonElement e, EngineObject obj, string path, bool present = true)
        {
            if (!present || e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id)) return;
            var key = ReadLong(id, path + ".id", long.MinValue, long.MaxValue);
            if (!byId.TryAdd(key, obj)) throw Fail(path + ".id", $"id {key} is used twice");
        }

        /// <summary>
        /// The type is checked before anything is added to the object: it must be loaded, concrete,
        /// derived from Component and not a Transform, which the object already has.
        /// </summary>
        private void MakeComponent(SceneObject so, JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "a component must be a JSON object");
            var typeName = e.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw Fail(path, "a component needs a \"type\" string");
            var type = FindType(typeName) ?? throw Fail(path, $"no component type '{typeName}' is loaded");
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw Fail(path, $"'{typeName}' is not a component type");
            if (typeof(Transform).IsAssignableFrom(type)) throw Fail(path, "the transform is given by \"transform\", not as a component");
            var c = so.AddComponent(type, false)!;
            // "enabled" has meaning only for a Behaviour; on any other component it is ignored
            // without an error.
            if (e.TryGetProperty("enabled", out var en) && c is Behaviour b) b.SetEnabledRaw(ReadBool(en, path + ".enabled"));
            Register(e, c, path);
            if (e.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw Fail(path + ".fields", "must be an object");
                pending.Add((c, fields, path + ".fields"));
            }
        }

        /// <summary>
        /// A key that is absent leaves the transform's present value alone. A null is refused by
        /// Read, so the casts here do not meet one.
        /// </summary>
        private void ReadTransform(Transform t, JsonElement e, string path)
        {
            if (e.TryGetProperty("position", out var p)) t.localPosition = (Vector3)Read(p, typeof(Vector3), path + ".position")!;
            if (e.TryGetProperty("rotation", out var r)) t.localRotation = (Quaternion)Read(r, typeof(Quaternion), path + ".rotation")!;
            if (e.TryGetProperty("scale", out var s)) t.localScale = (Vector3)Read(s, typeof(Vector3), path + ".scale")!;
            // The rect values are assigned after the local position, so where both affect the same
            // state the rect values have the last word.
            if (t is not RectTransform rt) return;
            if (e.TryGetProperty("anchorMin", out var v)) rt.anchorMin = (Vector2)Read(v, typeof(Vector2), path + ".anchorMin")!;
            if (e.TryGetProperty("anchorMax", out v)) rt.anchorMax = (Vector2)Read(v, typeof(Vector2), path + ".anchorMax")!;
            if (e.TryGetProperty("pivot", out v)) rt.pivot = (Vector2)Read(v, typeof(Vector2), path + ".pivot")!;
            if (e.TryGetProperty("sizeDelta", out v)) rt.sizeDelta = (Vector2)Read(v, typeof(Vector2), path + ".sizeDelta")!;
            if (e.TryGetProperty("anchoredPosition", out v)) rt.anchoredPosition = (Vector2)Read(v, typeof(Vector2), path + ".anchoredPosition")!;
        }

        /// <summary>
        /// Serves both components and nested records. A name that matches no member is skipped, so
        /// that a layout outlives a renamed field; UnknownFields is what reports such names.
        /// </summary>
        private void SetFields(object target, JsonElement fields, string path)
        {
            var type = target.GetType();
            foreach (var prop in fields.EnumerateObject())
            {
                if (SerializedMembers.Find(type, prop.Name) is not { } m)
                {
                    // A designer field whose type a layout cannot hold is a mistake in code, not in the file: say so.
                    var f = type.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                    // Narrows the error to a field a designer would expect to set: public or
                    // marked SerializeField, not NonSerialized, not a delegate, and of an
                    // unsupported type. Any other unmatched name falls through to the skip below.
                    if (f is not null && (f.IsPublic || f.IsDefined(typeof(SerializeField), false)) && !f.IsDefined(typeof(NonSerializedAttribute), false)
                        && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !SerializedMembers.Supported(f.FieldType, 0))
                    {
                        throw Fail(path + "." + prop.Name, $"{type.Name}.{f.Name} is of type {f.FieldType.Name}, which a layout cannot hold (a record class needs [Serializable])");
                    }

                    continue;
                }
                var value = Read(prop.Value, m.type, path + "." + prop.Name);
                // Reflection wraps an exception thrown by the member's own code; the inner message
                // is the one that tells what was wrong, so it is reported with the path.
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

        /// <summary>
        /// Strict: 0, 1 and "true" in quotes are refused.
        /// </summary>
        private static bool ReadBool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new LayoutException($"{path}: expected true or false, found {e.ValueKind}"),
        };

        /// <summary>
        /// The range check is what makes the callers' narrowing casts lossless: 300 for a byte
        /// fails with "300 is outside 0..255" instead of wrapping to 44. A fraction such as 2.5 is
        /// refused too.
        /// </summary>
        private long ReadLong(JsonElement e, string path, long min, long max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var v)) throw Fail(path, $"expected a whole number, found {Show(e)}");
            if (v < min || v > max) throw Fail(path, $"{v} is outside {min}..{max}");
            return v;
        }

        /// <summary>
        /// JSON has no literal for NaN or the infinities, so exactly these three spellings are
        /// accepted as strings; a quoted number such as "1.5" is not.
        /// </summary>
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

        /// <summary>
        /// Reads an array whose length must lie in min..max. The result has the length found, so
        /// callers that allow a range test Length before using the optional parts.
        /// </summary>
        private float[] Floats(JsonElement e, string path, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array of {min}..{max} numbers, found {Show(e)}");
            var n = e.GetArrayLength();
            if (n < min || n > max) throw Fail(path, $"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
            var result = new float[n];
            var i = 0;
            // C# evaluates the index on the left before the right-hand side, so the element is
            // stored at the old i and the path shows that same index; i grows only afterwards.
            foreach (var x in e.EnumerateArray()) result[i] = (float)ReadDouble(x, $"{path}[{i++}]");
            return result;
        }

        /// <summary>
        /// Describes the value found for an error message. A string over 60 characters keeps its
        /// first 57 plus three dots, so it takes 60; numbers, booleans and null appear as written.
        /// </summary>
        private static string Show(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => "the string \"" + Shorten(e.GetString()!) + "\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => e.GetRawText(),
        };

        // A reason is read by a person: a long value is cut, not pasted whole into the message.
        private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

        /// <summary>
        /// Converts one JSON value to the given type, boxed. The order of the tests matters:
        /// IsRecordType accepts structs in general, so the types with a form of their own, such as
        /// vectors and colours, must be matched before it. Null is allowed for reference types and
        /// nullable values only.
        /// </summary>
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
            // Must come before the switch: the type code of an enum is that of its underlying
            // number, so an enum would be read as a plain integer and its names refused.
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
                // Read apart from the others because the upper half of the ulong range does not
                // fit the long that ReadLong returns.
                case TypeCode.UInt64: return e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u) ? u : throw Fail(path, $"expected a whole number ≥ 0, found {Show(e)}");
                case TypeCode.Single: return (float)ReadDouble(e, path);
                case TypeCode.Double: return ReadDouble(e, path);
                case TypeCode.Char:
                {
                    // One character means one UTF-16 unit, so a symbol stored as a surrogate pair
                    // has length 2 and is refused. A value that is not a string becomes "" and
                    // fails the same test.
                    var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
                    return s.Length == 1 ? s[0] : throw Fail(path, "expected a string of one character");
                }
            }

            if (type == typeof(Vector2)) { var f = Floats(e, path, 2, 2); return new Vector2(f[0], f[1]); }
            // Two numbers are enough: [3, 4] gives (3, 4, 0).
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
                    // The comparison with the floor rejects fractions such as 12.5 and also NaN,
                    // which passes both range tests but is unequal to itself.
                    if (x < 0 || x > 255 || x != MathF.Floor(x)) throw Fail(path, "Color32 parts are whole numbers 0..255");
                }

                return new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]);
            }

            if (type == typeof(RectOffset)) { var f = Floats(e, path, 4, 4); return new RectOffset((int)f[0], (int)f[1], (int)f[2], (int)f[3]); }
            // Time and value are required; the third and fourth numbers default to 0.
            if (type == typeof(Keyframe)) { var f = Floats(e, path, 2, 4); return new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0); }
            if (type == typeof(Bounds))
            {
                if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected { \"center\": [...], \"size\": [...] }");
                // A missing centre or size counts as zero, so {} is a valid empty box at the
                // origin.
                var c = e.TryGetProperty("center", out var ce) ? (Vector3)Read(ce, typeof(Vector3), path + ".center")! : Vector3.zero;
                var s = e.TryGetProperty("size", out var se) ? (Vector3)Read(se, typeof(Vector3), path + ".size")! : Vector3.zero;
                return new Bounds(c, s);
            }

            if (type == typeof(AnimationCurve)) return ReadCurve(e, path);
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type, path);
            // Only one-dimensional arrays, but the elements recurse, so an array of arrays works
            // and an error path reads like "fields.rows[1][0]".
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
                // The constructor may be private for a class. Fields the JSON leaves out keep what
                // construction gave them. A struct stays boxed, so SetFields fills the very object
                // that is returned.
                var record = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, true)!;
                SetFields(record, e, path);
                return record;
            }

            throw Fail(path, $"fields of type {type.FullName} cannot be set from a layout");
        }

        /// <summary>
        /// A whole number is taken as it is, even when no member has that value. A string must
        /// match the case of the names; digits in quotes, such as "3", are refused although
        /// Enum.TryParse alone would accept them.
        /// </summary>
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
                    // Six digits carry no alpha, so they move up one byte and opaque is added:
                    // "#FF8000" becomes FF8000FF, which splits into 255, 128, 0, 255.
                    if (s.Length == 7) hex = (hex << 8) | 0xFF;
                    return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
                }

                throw Fail(path, $"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            // The array form holds float channels that are not limited to a range; a missing
            // fourth number means alpha 1.
            var f = Floats(e, path, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        /// <summary>
        /// Every key is optional: without "keys" the curve starts empty, and without a wrap mode it
        /// keeps the one it was constructed with.
        /// </summary>
        private AnimationCurve ReadCurve(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected a curve object { \"keys\": [...] }");
            var keys = e.TryGetProperty("keys", out var k) ? (Keyframe[])Read(k, typeof(Keyframe[]), path + ".keys")! : Array.Empty<Keyframe>();
            var curve = new AnimationCurve(keys);
            if (e.TryGetProperty("preWrapMode", out var pre)) curve.preWrapMode = (WrapMode)ReadEnum(pre, typeof(WrapMode), path + ".preWrapMode");
            if (e.TryGetProperty("postWrapMode", out var post)) curve.postWrapMode = (WrapMode)ReadEnum(post, typeof(WrapMode), path + ".postWrapMode");
            return curve;
        }

        /// <summary>
        /// Keys are tried in the order ref, shader, resource, asset, and the first usable one
        /// decides. A bad "ref" is an error inside the file and throws; the other three depend on
        /// what is loaded, so a miss only warns and gives null.
        /// </summary>
        private EngineObject? ReadReference(JsonElement e, Type type, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected a reference ({{\"ref\": id}} or {{\"asset\": name}}), found {Show(e)}");
            if (e.TryGetProperty("ref", out var r))
            {
                var id = ReadLong(r, path + ".ref", long.MinValue, long.MaxValue);
                if (!byId.TryGetValue(id, out var target)) throw Fail(path, $"no object or component has id {id}");
                // An exact fit comes first. Otherwise the id may name the other half of the pair:
                // a component's id fills a SceneObject field with its owner, and an object's id
                // fills a component field with the component of that type found on it.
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
                // The lookup gets the wanted type along with the name, because one name may stand
                // for assets of different kinds.
                var found = assets?.Invoke(name, type);
                if (found is null) Debug.LogWarning($"{file}: {path}: no asset '{name}' of type {type.Name} in this bundle or the bundles loaded before it");
                return found;
            }

            throw Fail(path, "a reference needs \"ref\", \"asset\", \"shader\" or \"resource\"");
        }
    }

    /// <summary>
    /// True for types that are written as a JSON object of named fields: structs that are not
    /// primitives or enums, and classes marked [Serializable] that have a parameterless
    /// constructor, public or not, since Read has to create them. The attribute is not inherited
    /// here, so a derived class needs its own.
    /// </summary>
    internal static bool IsRecordType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsArray && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null));
}
