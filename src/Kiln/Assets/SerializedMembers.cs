using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>Keeps a public property of an engine component out of layouts (a derived or runtime-only value).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotInLayout : Attribute
{
}

/// <summary>
/// Which members of a component or record are designer data, saved in layouts and read back:
/// <list type="bullet">
/// <item>game components and records: public instance fields and fields marked [SerializeField], except
/// readonly, [NonSerialized] and delegate fields (callbacks are wiring that code sets up again);</item>
/// <item>the engine's own components (this assembly): in addition, their public read-write properties, which are
/// how their state is exposed; [NotInLayout] leaves one out. A game component derived from one (a text with
/// markup over the engine's text) has those properties too, as the engine class declares them.</item>
/// </list>
/// Members come base class first, each class in declaration order, so a value that depends on another is set after it.
/// </summary>
internal static class SerializedMembers
{
    internal readonly struct Member
    {
        internal Member(FieldInfo f)
        {
            field = f;
            property = null;
            name = f.Name;
            type = f.FieldType;
        }

        internal Member(PropertyInfo p)
        {
            field = null;
            property = p;
            name = p.Name;
            type = p.PropertyType;
        }

        internal readonly FieldInfo? field;
        internal readonly PropertyInfo? property;
        internal readonly string name;
        internal readonly Type type;

        internal object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

        internal void Set(object target, object? value)
        {
            if (field is not null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
    }

    private static readonly ConcurrentDictionary<Type, Member[]> Cache = new();

    /// <summary>Types that stop the walk up the class chain: their state is the engine's (placement, enabled, name).</summary>
    private static bool IsBoundary(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) ||
        t == typeof(Behaviour) || t == typeof(ScriptBehaviour) || t == typeof(Transform);

    internal static Member[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var cur = t; cur is not null && !IsBoundary(cur); cur = cur.BaseType) chain.Add(cur);
        chain.Reverse();
        var result = new List<Member>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var cur in chain)
        {
            var members = new List<(int token, Member m)>();
            foreach (var f in cur.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsDefined(typeof(NotInLayout), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeField), false)) continue;
                members.Add((f.MetadataToken, new Member(f)));
            }

            if (cur.Assembly == typeof(SerializedMembers).Assembly && typeof(Component).IsAssignableFrom(t))
            {
                foreach (var p in cur.GetProperties(Declared))
                {
                    if (p.GetIndexParameters().Length != 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    if (p.IsDefined(typeof(NotInLayout), false) || typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                    members.Add((p.MetadataToken, new Member(p)));
                }
            }

            members.RemoveAll(m => !Supported(m.m.type, 0));
            members.Sort((a, b) => a.token.CompareTo(b.token));
            foreach (var (_, m) in members)
            {
                if (seen.Add(m.name)) result.Add(m);
            }
        }

        return result.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, bool> SupportedTypes = new();

    /// <summary>Whether a layout can hold values of the type; members of other types are not designer data and are skipped.</summary>
    internal static bool Supported(Type t, int depth)
    {
        if (depth > 8) return false;
        if (SupportedTypes.TryGetValue(t, out var known)) return known;
        var ok = Check(t, depth);
        SupportedTypes.TryAdd(t, ok);
        return ok;
    }

    private static bool Check(Type t, int depth)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) ||
            t == typeof(Color32) || t == typeof(Rect) || t == typeof(RectOffset) || t == typeof(Keyframe) || t == typeof(Bounds) ||
            t == typeof(AnimationCurve) || typeof(EngineObject).IsAssignableFrom(t))
        {
            return true;
        }

        if (t.IsArray) return t.GetArrayRank() == 1 && Supported(t.GetElementType()!, depth + 1);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Supported(t.GetGenericArguments()[0], depth + 1);
        return Layout.IsRecordType(t) && !t.IsGenericTypeDefinition && t.Assembly != typeof(object).Assembly;
    }

    internal static Member? Find(Type type, string name)
    {
        foreach (var m in Of(type))
        {
            if (m.name == name) return m;
        }

        return null;
    }
}
