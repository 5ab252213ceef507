/*
 * Writes scene object trees as the JSON that the reader builds from. Number must first run over
 * every tree to be written, since it fills the ids that WriteObject and its helpers look up and
 * that WriteReference uses to tell inside from outside. WriteObject then goes down the tree, and
 * WriteValue turns each field into JSON, calling itself for lists and, through WriteFields, for
 * records. A reference to something the layout cannot name becomes null instead of an error.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

// Writing: scene object trees into the JSON form, numbering objects and components so references can name them.
public static partial class Layout
{
    private sealed class Writer
    {
        private readonly AssetNaming assetName;
        /// <summary>
        /// Keyed by identity, so two objects never share an entry whatever equality their type
        /// defines.
        /// </summary>
        private readonly Dictionary<EngineObject, int> ids = new(ReferenceEqualityComparer.Instance);

        internal Writer(AssetNaming assetName)
        {
            this.assetName = assetName;
        }

        /// <summary>
        /// Gives ids in depth-first order, starting at 1. An object with a transform and one more
        /// component takes 1, 2 and 3, and its first child takes 4. The count runs on over several
        /// calls, so ids stay unique across roots.
        /// </summary>
        internal void Number(SceneObject so)
        {
            ids[so] = ids.Count + 1;
            foreach (var c in so.components) ids[c] = ids.Count + 1;
            foreach (var child in so.transform.children) Number(child.sceneObject);
        }

        /// <summary>
        /// Needs Number to have run for this tree, because the id lookup throws for an object it
        /// does not know. Active state, layer and tag are written only when they differ from the
        /// default, and the reader then keeps the new object's own value.
        /// </summary>
        internal void WriteObject(Utf8JsonWriter w, SceneObject so)
        {
            w.WriteStartObject();
            w.WriteString("name", so.name);
            w.WriteNumber("id", ids[so]);
            if (!so.activeSelf) w.WriteBoolean("active", false);
            if (so.layer != 0) w.WriteNumber("layer", so.layer);
            if (so.tag != "Untagged") w.WriteString("tag", so.tag);
            WriteTransform(w, so.transform);
            // The first component is the transform, which has its own property; the reader refuses
            // a transform listed among the components.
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
            // Tells the reader to construct the object with a RectTransform, which it must know
            // before it reads the other values.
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
            // The full name includes the namespace, and the reader looks the type up by this
            // string.
            w.WriteString("type", c.GetType().FullName);
            w.WriteNumber("id", ids[c]);
            if (c is Behaviour b && !b.enabled) w.WriteBoolean("enabled", false);
            WriteFields(w, c, "fields");
            w.WriteEndObject();
        }

        /// <summary>
        /// With a property name it opens a named object; with null it writes a bare one, for a
        /// record whose property name is already out or that is an array element.
        /// </summary>
        private void WriteFields(Utf8JsonWriter w, object target, string? propertyName)
        {
            if (propertyName is null) w.WriteStartObject();
            else w.WriteStartObject(propertyName);
            foreach (var m in SerializedMembers.Of(target.GetType()))
            {
                object? value;
                try
                {
                    // The value is fetched before its name is written, so a getter that throws can
                    // be skipped whole; a name already written would be left without a value.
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

        /// <summary>
        /// Utf8JsonWriter throws on NaN and the infinities, so they go out as the strings that
        /// ReadDouble understands.
        /// </summary>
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

        /// <summary>
        /// Chooses the form by the value's runtime type. The declared type only serves to find the
        /// element type of a list, and a nullable needs no case because it arrives as null or as
        /// its plain value.
        /// </summary>
        internal void WriteValue(Utf8JsonWriter w, object? value, Type type)
        {
            switch (value)
            {
                case null: w.WriteNullValue(); return;
                case string s: w.WriteStringValue(s); return;
                case bool b: w.WriteBooleanValue(b); return;
                // Flags that are combined come out as "A, B", which ReadEnum parses.
                case Enum en: w.WriteStringValue(en.ToString()); return;
                case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity"); return;
                case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity"); return;
                // Kept apart from the other integers because Convert.ToInt64 overflows above
                // long.MaxValue.
                case ulong ul: w.WriteNumberValue(ul); return;
                case char ch: w.WriteStringValue(ch.ToString()); return;
                case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
                case Vector2 v2: Floats(w, v2.x, v2.y); return;
                case Vector3 v3: Floats(w, v3.x, v3.y, v3.z); return;
                case Vector4 v4: Floats(w, v4.x, v4.y, v4.z, v4.w); return;
                case Quaternion q: Floats(w, q.x, q.y, q.z, q.w); return;
                case Rect r: Floats(w, r.x, r.y, r.width, r.height); return;
                case Color c: Floats(w, c.r, c.g, c.b, c.a); return;
                // The parts are written as 0 to 255, while a Color above is written as its floats;
                // the reader picks the scale by the field's type.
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
                    // An int[] gives int and a List<float> gives float. Any other list falls back
                    // to object, and each item is then written under its own runtime type.
                    var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                    w.WriteStartArray();
                    foreach (var item in list) WriteValue(w, item, item?.GetType() is { } it && element == typeof(object) ? it : element);
                    w.WriteEndArray();
                    return;
                }
            }

            // The same test as in the reader, so what is written here as an object is read back as
            // a record. Null has already returned above.
            if (IsRecordType(value.GetType()))
            {
                WriteFields(w, value, null);
                return;
            }

            throw new LayoutException($"a value of type {value.GetType().FullName} cannot be written to a layout");
        }

        private void WriteReference(Utf8JsonWriter w, EngineObject eo)
        {
            // This is the object's own truth test, not only a null check: a reference that is
            // still set but tests false is written as null.
            if (!eo)
            {
                w.WriteNullValue();
                return;
            }

            // Comes first so that anything in the numbered trees is named by id; a scene object or
            // component that gets past this lies outside them.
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

            // The name is used only if looking it up gives back this very shader. Otherwise the
            // shader is treated like any other asset.
            if (eo is Shader sh && Shader.Find(sh.name) == sh)
            {
                w.WriteStartObject();
                w.WriteString("shader", sh.name);
                w.WriteEndObject();
                return;
            }

            // The caller supplies the name the reader will later pass to its asset lookup. A null
            // name means the asset cannot be named, and the reference is written as null.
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
