using System.Reflection;
using System.Runtime.CompilerServices;
using Qel;

namespace WrapGen;

/// <summary>How a host type crosses to script, for reads, pushes and typings.</summary>
public enum Kind
{
    Void, Bool, Int, SByte, Byte, Short, UShort, UInt, Long, ULong, Char, Float, Double,
    String, Enum, Struct, Array, Delegate, Object, Class, Unsupported,
}

/// <summary>What the generator knows across classes: registered types and their paths, callback factories,
/// UI event builders.</summary>
public sealed class TypeMap
{
    public readonly Dictionary<Type, string> paths = new();
    public readonly Dictionary<Type, MethodInfo> delegateFactories = new();
    public readonly Dictionary<Type, (MethodInfo builder, Type listener)> eventBuilders = new();

    /// <param name="eventFactories">Classes holding the UI event builders (static, one delegate in, an event
    /// out); <see cref="ClassAgentFactory"/> when not given.</param>
    public TypeMap(IEnumerable<Entry> entries, IEnumerable<Type>? eventFactories = null)
    {
        foreach (var e in entries)
            if (e.type is not null) paths[e.type] = e.path;
        foreach (var m in typeof(DelegateBinder).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var p = m.GetParameters();
            if (m.Name.StartsWith("Get_", StringComparison.Ordinal) && p.Length == 2 && p[0].ParameterType == typeof(IntPtr)
                && typeof(Delegate).IsAssignableFrom(m.ReturnType))
                delegateFactories.TryAdd(m.ReturnType, m);
        }
        foreach (var m in (eventFactories ?? [typeof(ClassAgentFactory)]).SelectMany(f => f.GetMethods(BindingFlags.Public | BindingFlags.Static)))
        {
            var p = m.GetParameters();
            if (m.IsGenericMethodDefinition || p.Length != 1 || !typeof(Delegate).IsAssignableFrom(p[0].ParameterType)) continue;
            if (m.ReturnType.IsClass && !typeof(Delegate).IsAssignableFrom(m.ReturnType) && delegateFactories.ContainsKey(p[0].ParameterType))
                eventBuilders.TryAdd(m.ReturnType, (m, p[0].ParameterType));
        }
    }

    public string? PathOf(Type t) => paths.TryGetValue(t, out var p) ? p : null;

    public Kind KindOf(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters || t == typeof(IntPtr) || t == typeof(UIntPtr)
            || t == typeof(TypedReference) || t == typeof(decimal))
            return Kind.Unsupported;
        if (t == typeof(void)) return Kind.Void;
        if (t.IsEnum) return Kind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return Kind.Bool;
            case TypeCode.Int32: return Kind.Int;
            case TypeCode.SByte: return Kind.SByte;
            case TypeCode.Byte: return Kind.Byte;
            case TypeCode.Int16: return Kind.Short;
            case TypeCode.UInt16: return Kind.UShort;
            case TypeCode.UInt32: return Kind.UInt;
            case TypeCode.Int64: return Kind.Long;
            case TypeCode.UInt64: return Kind.ULong;
            case TypeCode.Char: return Kind.Char;
            case TypeCode.Single: return Kind.Float;
            case TypeCode.Double: return Kind.Double;
            case TypeCode.String: return Kind.String;
        }
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) is null ? Kind.Struct : Kind.Unsupported;
        if (t.IsArray) return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) is not (Kind.Unsupported or Kind.Void or Kind.Array) ? Kind.Array : Kind.Unsupported;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
        if (t == typeof(object)) return Kind.Object;
        return Kind.Class;
    }

    /// <summary>A parameter can be read from script: delegates only through a factory.</summary>
    public bool Readable(Type t)
    {
        var k = KindOf(t);
        if (k == Kind.Delegate) return delegateFactories.ContainsKey(t.IsByRef ? t.GetElementType()! : t);
        return k is not (Kind.Unsupported or Kind.Void);
    }

    public bool Pushable(Type t) => KindOf(t) != Kind.Unsupported;
}

public sealed class FieldModel
{
    public required string name;
    public required Type type;
    public required bool isStatic;
    public bool canRead;
    public bool canWrite;
    public bool isConst;
    public bool isProperty;
    public (MethodInfo builder, Type listener)? uiEvent;
}

public sealed class MethodGroup
{
    public required string name;
    public required bool isStatic;
    public readonly List<MethodInfo> overloads = new();
}

/// <summary>The members of one class that scripts see, in declaration order.</summary>
public sealed class ClassModel
{
    public required Entry entry;
    public Type type => entry.type!;
    public bool isStruct => type.IsValueType;
    public string basePath = "";
    public string? baseFullPath;
    public readonly List<FieldModel> fields = new();
    public readonly List<MethodGroup> methods = new();
    public readonly List<MethodGroup> statics = new();

    /// <summary>Constructors by script; null stands for a structure's implicit one (no arguments).</summary>
    public readonly List<ConstructorInfo?> ctors = new();

    public readonly List<string> skipped = new();
    public bool constructible => ctors.Count > 0;

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static ClassModel Build(Entry entry, TypeMap map, IReadOnlyDictionary<Type, Entry> registered)
    {
        var m = new ClassModel { entry = entry };
        var t = entry.type!;
        CheckHidden(entry);
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (!registered.TryGetValue(b, out var be)) continue;
            m.baseFullPath = be.path;
            m.basePath = be.module == entry.module ? be.scriptName : be.path;
            break;
        }

        foreach (var f in t.GetFields(Declared).OrderBy(x => x.MetadataToken))
        {
            if (Hidden(f) || f.IsSpecialName) continue;
            if (!map.Pushable(f.FieldType) || map.KindOf(f.FieldType) == Kind.Void) { m.skipped.Add($"field {f.Name}: type {f.FieldType} cannot reach scripts"); continue; }
            var fm = new FieldModel { name = f.Name, type = f.FieldType, isStatic = f.IsStatic, canRead = true, isConst = f.IsLiteral };
            fm.canWrite = !f.IsLiteral && !f.IsInitOnly && map.Readable(f.FieldType);
            fm.uiEvent = map.eventBuilders.TryGetValue(f.FieldType, out var ev) ? ev : null;
            if (fm.uiEvent is not null) fm.canWrite = !f.IsInitOnly;
            m.fields.Add(fm);
        }
        foreach (var p in t.GetProperties(Declared).OrderBy(x => x.MetadataToken))
        {
            if (Hidden(p) || p.GetIndexParameters().Length > 0) continue;
            var get = p.GetGetMethod();
            var set = p.GetSetMethod();
            if (set is not null && set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit))) set = null;
            if (p.PropertyType.IsByRef || !map.Pushable(p.PropertyType)) { m.skipped.Add($"property {p.Name}: type {p.PropertyType} cannot reach scripts"); continue; }
            var fm = new FieldModel
            {
                name = p.Name, type = p.PropertyType, isStatic = (get ?? set)!.IsStatic, isProperty = true,
                canRead = get is not null, canWrite = set is not null && map.Readable(p.PropertyType),
            };
            fm.uiEvent = map.eventBuilders.TryGetValue(p.PropertyType, out var ev) ? ev : null;
            if (fm.uiEvent is not null) fm.canWrite = set is not null;
            if (!fm.canRead && !fm.canWrite) continue;
            m.fields.Add(fm);
        }
        foreach (var me in t.GetMethods(Declared).OrderBy(x => x.MetadataToken))
        {
            if (Hidden(me)) continue;
            if (me.IsSpecialName && !(me.IsStatic && Operators.Has(me.Name))) continue;
            if (me.IsGenericMethodDefinition) { m.skipped.Add($"method {me.Name}: generic (scripts reach it through DynCaller)"); continue; }
            if (me.IsStatic && me.Name == "GetType") { m.skipped.Add("static method GetType: the name is the class's own type function"); continue; }
            if (!Fits(me, map, out var why)) { m.skipped.Add($"method {me.Name}: {why}"); continue; }
            var list = me.IsStatic ? m.statics : m.methods;
            var g = list.FirstOrDefault(x => x.name == me.Name);
            if (g is null) list.Add(g = new MethodGroup { name = me.Name, isStatic = me.IsStatic });
            g.overloads.Add(me);
        }
        if (!entry.noCtor && !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t))
        {
            foreach (var c in t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).OrderBy(x => x.MetadataToken))
            {
                if (Hidden(c)) continue;
                if (!Fits(c, map, out var why)) { m.skipped.Add($"constructor: {why}"); continue; }
                m.ctors.Add(c);
            }
            if (t.IsValueType && !m.ctors.Any(c => c!.GetParameters().Length == 0)) m.ctors.Insert(0, null);
        }
        return m;
    }

    /// <summary>Members the list says scripts must never see have to carry the attribute in the host class,
    /// so that a class joining the project cannot expose them by accident.</summary>
    private static void CheckHidden(Entry entry)
    {
        var t = entry.type!;
        foreach (var name in entry.donotWrap)
        {
            MemberInfo[] found = name == "ctor"
                ? t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                : t.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly);
            var exposed = found.Where(x => !x.IsDefined(typeof(DonotWrapAttribute), false)).ToList();
            if (exposed.Count > 0)
                throw new GeneratorException($"line {entry.line}: {t.FullName}.{name} must carry [DonotWrap] (scripts must not see it)");
        }
    }

    private static bool Hidden(MemberInfo m) =>
        m.IsDefined(typeof(DonotWrapAttribute), false) || m.IsDefined(typeof(ObsoleteAttribute), false);

    private static bool Fits(MethodBase m, TypeMap map, out string why)
    {
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType;
            if (pt.IsByRef && p.IsIn) { why = $"'in' parameter {p.Name}"; return false; }
            if (!map.Readable(pt)) { why = $"parameter {p.Name} of type {pt} cannot come from scripts"; return false; }
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !map.Pushable(mi.ReturnType))) { why = $"result type {mi.ReturnType} cannot reach scripts"; return false; }
        why = "";
        return true;
    }
}

/// <summary>Operator methods keep their host names; in C# they are called through the operator itself.</summary>
public static class Operators
{
    private static readonly Dictionary<string, string> Binary = new()
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/",
        ["op_Modulus"] = "%", ["op_Equality"] = "==", ["op_Inequality"] = "!=", ["op_LessThan"] = "<",
        ["op_GreaterThan"] = ">", ["op_LessThanOrEqual"] = "<=", ["op_GreaterThanOrEqual"] = ">=",
        ["op_BitwiseAnd"] = "&", ["op_BitwiseOr"] = "|", ["op_ExclusiveOr"] = "^",
    };

    private static readonly Dictionary<string, string> Unary = new()
    {
        ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!", ["op_OnesComplement"] = "~",
    };

    public static bool Has(string name) => Binary.ContainsKey(name) || Unary.ContainsKey(name) || name is "op_Implicit" or "op_Explicit";

    /// <summary>The C# expression of an operator call over argument expressions.</summary>
    public static string Call(MethodInfo m, string[] args, string returnTypeName)
    {
        if (m.Name is "op_Implicit" or "op_Explicit") return $"(({returnTypeName})({args[0]}))";
        if (args.Length == 2) return $"(({args[0]}) {Binary[m.Name]} ({args[1]}))";
        return $"({Unary[m.Name]}({args[0]}))";
    }
}
