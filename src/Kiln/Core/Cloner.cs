using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Makes copies for Instantiate. A scene object is copied with its whole tree: every object, its active flag,
/// layer, tag and placement, and every component with its fields. References to objects and components inside the
/// copied tree are remapped to their copies; references to anything outside stay as they are. Arrays and lists of
/// engine objects are copied with their elements remapped.
///
/// Which fields are copied: for the engine's own components every instance field except those marked
/// [NonSerialized]; for game components, the fields a designer could set: public fields and fields marked
/// [SerializeField], minus [NonSerialized] ones and delegates (callbacks are wiring, made again by code). The
/// copy gets its Awake / OnEnable events once the whole tree is built, so Awake sees the copied values.
/// The copy's name is the original's followed by "(Clone)".
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    internal static EngineObject Clone(EngineObject original, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? placement)
    {
        if (original is null) throw new ArgumentException("The Object you want to instantiate is null.", nameof(original));
        if (original.isDestroyed) throw new ArgumentException("The Object you want to instantiate has been destroyed.", nameof(original));

        switch (original)
        {
            case SceneObject so:
                return CloneTree(so, parent, worldPositionStays, placement);
            case Component c:
            {
                var copy = CloneTree(c.sceneObject, parent, worldPositionStays, placement, c, out var mappedComponent);
                _ = copy;
                return mappedComponent!;
            }

            default:
                return original.CloneAsset();
        }
    }

    private static SceneObject CloneTree(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? placement) =>
        CloneTree(original, parent, worldPositionStays, placement, null, out _);

    private static SceneObject CloneTree(
        SceneObject original,
        Transform? parent,
        bool worldPositionStays,
        (Vector3 pos, Quaternion rot)? placement,
        Component? wanted,
        out Component? wantedCopy)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component src, Component dst)>();
        var rootCopy = CopyObjects(original, null, map, copies);
        rootCopy.building = true;
        rootCopy.name = original.name + "(Clone)";

        foreach (var (src, dst) in copies)
        {
            if (src is Transform st) dst.transform.CopyPlacementFrom(st);
            else CopyFields(src, dst, map);
        }

        // Place the copy: under the new parent, at the original's world placement or with its local values.
        var t = rootCopy.transform;
        var origT = original.transform;
        if (parent is not null) t.SetParent(parent, false);
        if (placement is { } p)
        {
            t.position = p.pos;
            t.rotation = p.rot;
        }
        else if (parent is null || worldPositionStays)
        {
            t.position = origT.position;
            t.rotation = origT.rotation;
            if (parent is null) t.localScale = origT.lossyScale;
        }

        rootCopy.ActivateAfterBuild();
        wantedCopy = wanted is not null && map.TryGetValue(wanted, out var w) ? (Component)w : null;
        return rootCopy;
    }

    private static SceneObject CopyObjects(SceneObject src, SceneObject? parentCopy, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var dst = new SceneObject(src.name, false, src.transform is RectTransform)
        {
            layer = src.layer,
            tag = src.tag,
            hideFlags = src.hideFlags,
        };
        dst.SetActiveSelfRaw(src.activeSelf);
        if (parentCopy is not null)
        {
            // Link without lifecycle: the tree becomes live in one step at the end.
            dst.sceneData!.roots.Remove(dst);
            dst.transform.LinkUnder(parentCopy.transform);
        }

        map[src] = dst;
        map[src.transform] = dst.transform;
        copies.Add((src.transform, dst.transform));
        for (var i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            var cc = dst.AddComponent(c.GetType(), false)!;
            if (c is Behaviour b && cc is Behaviour bc) bc.SetEnabledRaw(b.enabled);
            map[c] = cc;
            copies.Add((c, cc));
        }

        foreach (var child in src.transform.children) CopyObjects(child.sceneObject, dst, map, copies);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, Remap(value, f.FieldType, map));
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map) => Remap(value, map, 0);

    // Designer data is copied, not shared: lists, arrays, curves, offsets and records ([Serializable] classes, or
    // structs that hold references) are copied with every reference inside them remapped, so a copy's
    // name-to-object tables point into the copy. Deeper than the serialiser nests, values are shared as they are.
    private const int MaxRecordDepth = 10;

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case AnimationCurve curve:
                return new AnimationCurve(curve.keys) { preWrapMode = curve.preWrapMode, postWrapMode = curve.postWrapMode };
            case RectOffset ro:
                return new RectOffset(ro.left, ro.right, ro.top, ro.bottom);
        }

        if (depth >= MaxRecordDepth) return value;
        var type = value.GetType();
        if (value is Array arr && arr.Rank == 1)
        {
            var element = type.GetElementType()!;
            if (!MayHoldData(element)) return arr.Clone();
            var copy = Array.CreateInstance(element, arr.Length);
            for (var i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            var deep = MayHoldData(type.GetGenericArguments()[0]);
            foreach (var item in list) copy.Add(deep ? Remap(item, map, depth + 1) : item);
            return copy;
        }

        if (IsRecord(type))
        {
            // Classes are constructed so [NonSerialized] fields keep their initial values, as in a freshly loaded layout.
            var copy = type.IsValueType ? RuntimeBox(value) : Activator.CreateInstance(type)!;
            foreach (var f in RecordFields(type)) f.SetValue(copy, Remap(f.GetValue(value), map, depth + 1));
            return copy;
        }

        return value;
    }

    // A boxed struct is copied before its fields are changed, so the original keeps its values.
    private static object RuntimeBox(object boxedStruct) => System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(boxedStruct)!;

    private static readonly ConcurrentDictionary<Type, bool> HoldsData = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFieldsByType = new();

    /// <summary>Records are [Serializable] classes, and structs from outside the engine's maths that hold references.</summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsPointer && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string) &&
        (t.IsValueType ? MayHoldData(t) : t.IsDefined(typeof(SerializableAttribute), false) && !t.IsArray && t.GetConstructor(Type.EmptyTypes) is not null && t.Assembly != typeof(object).Assembly);

    /// <summary>Whether a value of type <paramref name="t"/> can hold references or containers that a copy must not share.</summary>
    private static bool MayHoldData(Type t) => HoldsData.GetOrAdd(t, static type =>
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return false;
        if (!type.IsValueType) return true;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>)) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != type && MayHoldData(f.FieldType)) return true;
        }

        return false;
    });

    private static FieldInfo[] RecordFields(Type type) => RecordFieldsByType.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) result.Add(f);
            }
        }

        return result.ToArray();
    });

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(ScriptBehaviour) && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
        {
            // Decided per class: an engine class under a game component (the engine's text under a text with
            // markup) keeps all of its state in a copy, as it does on its own.
            var engineOwned = cur.Assembly == typeof(Cloner).Assembly;
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || (f.IsInitOnly && !engineOwned)) continue;
                if (!engineOwned)
                {
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeField>() is null) continue;
                }

                result.Add(f);
            }
        }

        return result.ToArray();
    });
}

/// <summary>Marks a non-public field as designer data: it is copied by Instantiate and saved in layouts.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
}
