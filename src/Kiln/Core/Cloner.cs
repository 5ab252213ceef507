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
/// copy gets its Awake / OnEnable events once the whole tree is built, so Awake sees the copied values. Arrays and
/// lists get their own copies, and so do plain classes marked [Serializable] (their fields by the same rules, so a
/// runtime-only part such as a listener list belongs in a [NonSerialized] field); other plain classes are shared.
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
            f.SetValue(dst, Remap(value, f.FieldType, map, 0));
        }
    }

    private const int MaxNesting = 16;

    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr when arr.Rank == 1 && IsEngineObjectType(arr.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (var i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), typeof(EngineObject), map, depth + 1), i);
                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsEngineObjectType(value.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, typeof(EngineObject), map, depth + 1));
                return copy;
            }

            case Array arr2 when arr2.GetType().GetElementType()!.IsValueType || arr2.GetType().GetElementType() == typeof(string):
                return arr2.Clone();
            case IList list2 when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Lists of plain values are per-instance data: the copy gets its own list.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list2.Count)!;
                foreach (var item in list2) copy.Add(depth < MaxNesting ? Remap(item, typeof(object), map, depth + 1) : item);
                return copy;
            }

            case string or Delegate:
                return value;
            default:
                return IsSerializableClass(value.GetType()) && depth < MaxNesting ? CopySerializable(value, map, depth + 1) : value;
        }
    }

    private static bool IsSerializableClass(Type t) =>
        t.IsClass && !t.IsArray && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(string)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
        && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal));

    /// <summary>A plain [Serializable] class held by a component: the copy gets its own instance, fields copied by the same rules.</summary>
    private static object CopySerializable(object value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        var t = value.GetType();
        var copy = Activator.CreateInstance(t, nonPublic: true)!;
        foreach (var f in FieldsOf(t)) f.SetValue(copy, Remap(f.GetValue(value), f.FieldType, map, depth));
        return copy;
    }

    private static bool IsEngineObjectType(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var engineOwned = t.Assembly == typeof(Cloner).Assembly;
        var result = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object) && cur != typeof(ScriptBehaviour) && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
        {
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
