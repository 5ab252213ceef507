/*
 * Works out which members of the registered host types scripts can reach, and on what terms. A
 * TypeMap is built first, from the whole registration list, because ClassModel.Build asks it about
 * the type of each field, property, parameter and result. Those answers rest on KindOf, which
 * sorts a Roslyn type symbol into a Kind, and on the tables of delegate factories and event
 * builders. Build then walks one class and fills its model with fields, method groups and
 * constructors, noting members it refuses on account of their form or type in a list of reasons.
 * Operators serves both ends: it decides which operator methods Build keeps and writes the C#
 * expression that calls them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace WrapGen;

/// <summary>How a host type crosses to script, for reads, pushes and typings.</summary>
internal enum Kind
{
    Void, Bool, Int, SByte, Byte, Short, UShort, UInt, Long, ULong, Char, Float, Double,
    /// <summary>
    /// Unsupported is the refusal value: such a type can be neither read from script nor pushed to
    /// it.
    /// </summary>
    String, Enum, Struct, Array, Delegate, Object, Class, Unsupported,
}

/// <summary>Nullability of a member's value as the host declares it.</summary>
internal enum Nullness { Unknown, NotNull, Nullable }

/// <summary>
/// Pairs a static method that turns one delegate into an event object with the type of that
/// delegate, its only parameter.
/// </summary>
internal sealed class EventBuilder(IMethodSymbol builder, ITypeSymbol listener)
{
    public IMethodSymbol builder { get; } = builder;
    public ITypeSymbol listener { get; } = listener;
}

/// <summary>What the generator knows across classes: registered types and their paths, callback factories,
/// UI event builders.</summary>
internal sealed class TypeMap
{
    /// <summary>
    /// The default symbol comparer ignores nullable annotations, so a type written with or without
    /// "?" on a reference finds the same entry.
    /// </summary>
    public readonly Dictionary<ITypeSymbol, string> paths = new(SymbolEqualityComparer.Default);

    /// <summary>Callback type → the DelegateBinder factory's name.</summary>
    public readonly Dictionary<ITypeSymbol, string> delegateFactories = new(SymbolEqualityComparer.Default);

    /// <summary>
    /// Keyed by the event class a builder returns; the first builder found for a class stays.
    /// </summary>
    public readonly Dictionary<ITypeSymbol, EventBuilder> eventBuilders = new(SymbolEqualityComparer.Default);

    public ITypeSymbol? systemType;

    /// <param name="entries">The classes of the registration list.</param>
    /// <param name="finder">Finds the listed types in the compilation.</param>
    /// <param name="generatedFactories">Factories this run writes from the list (not in the compilation yet).</param>
    /// <param name="eventFactories">Classes holding the UI event builders (static, one delegate in, an event out).</param>
    public TypeMap(IEnumerable<Entry> entries, TypeFinder finder, IEnumerable<(ITypeSymbol type, string name)> generatedFactories,
        IEnumerable<INamedTypeSymbol> eventFactories)
    {
        // Entries whose type was not resolved are passed over. If a type is listed twice, the
        // later path overwrites the earlier one.
        foreach (var e in entries)
            if (e.type is not null) paths[e.type] = e.path;
        systemType = finder.ByMetadataName("System.Type");
        if (finder.ByMetadataName("Qel.DelegateBinder") is { } binder)
            foreach (var m in binder.GetMembers().OfType<IMethodSymbol>())
            {
                // Leaves out constructors, operators and property accessors, which are method
                // symbols too.
                if (m.DeclaredAccessibility != Accessibility.Public || !m.IsStatic || m.MethodKind != MethodKind.Ordinary) continue;
                if (m.Name.StartsWith("Get_", StringComparison.Ordinal) && m.Parameters.Length == 2
                    && m.Parameters[0].Type.SpecialType == SpecialType.System_IntPtr && IsDelegate(m.ReturnType)
                    && !delegateFactories.ContainsKey(m.ReturnType))
                    delegateFactories[m.ReturnType] = m.Name;
            }
        // Runs after the binder scan, so a factory already in the compilation wins over a
        // generated one for the same delegate. It must also run before the event builders are
        // collected, since they are accepted only if their delegate has a factory.
        foreach (var (type, name) in generatedFactories)
            if (!delegateFactories.ContainsKey(type)) delegateFactories[type] = name;
        foreach (var f in eventFactories)
            foreach (var m in f.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.DeclaredAccessibility != Accessibility.Public || !m.IsStatic || m.MethodKind != MethodKind.Ordinary) continue;
                if (m.IsGenericMethod || m.Parameters.Length != 1 || !IsDelegate(m.Parameters[0].Type)) continue;
                // A builder is useful only if a script callback can become its delegate, hence the
                // factory check. A builder that returns another delegate is not taken for an
                // event.
                if (m.ReturnType.TypeKind == TypeKind.Class && !IsDelegate(m.ReturnType) && delegateFactories.ContainsKey(m.Parameters[0].Type)
                    && !eventBuilders.ContainsKey(m.ReturnType))
                    eventBuilders[m.ReturnType] = new EventBuilder(m, m.Parameters[0].Type);
            }
    }

    /// <summary>
    /// Delegate and MulticastDelegate are themselves ordinary classes to Roslyn, so they are
    /// matched by name; the ContainingType test keeps nested types of those names out.
    /// </summary>
    public static bool IsDelegate(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Delegate || (t.ContainingNamespace?.ToDisplayString() == "System" && t.Name is "Delegate" or "MulticastDelegate" && t.ContainingType is null);

    public string? PathOf(ITypeSymbol t) => paths.TryGetValue(t, out var p) ? p : null;

    /// <summary>
    /// The order of the tests carries meaning: each later test relies on the earlier ones having
    /// taken their cases, down to Class, which receives what is left, interfaces included.
    /// </summary>
    public Kind KindOf(ITypeSymbol t)
    {
        // Must come before the value-type test, or decimal, IntPtr and ref structs such as Span
        // would come out as Struct.
        if (t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol || t.IsRefLikeType || HasTypeParameters(t)
            || t.SpecialType is SpecialType.System_IntPtr or SpecialType.System_UIntPtr or SpecialType.System_TypedReference or SpecialType.System_Decimal)
            return Kind.Unsupported;
        if (t.SpecialType == SpecialType.System_Void) return Kind.Void;
        // An enum is a value type as well, so testing it later would make it a Struct.
        if (t.TypeKind == TypeKind.Enum) return Kind.Enum;
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Kind.Bool;
            case SpecialType.System_Int32: return Kind.Int;
            case SpecialType.System_SByte: return Kind.SByte;
            case SpecialType.System_Byte: return Kind.Byte;
            case SpecialType.System_Int16: return Kind.Short;
            case SpecialType.System_UInt16: return Kind.UShort;
            case SpecialType.System_UInt32: return Kind.UInt;
            case SpecialType.System_Int64: return Kind.Long;
            case SpecialType.System_UInt64: return Kind.ULong;
            case SpecialType.System_Char: return Kind.Char;
            case SpecialType.System_Single: return Kind.Float;
            case SpecialType.System_Double: return Kind.Double;
            case SpecialType.System_String: return Kind.String;
        }
        if (t.TypeKind == TypeKind.Dynamic) return Kind.Object;
        // int? is Nullable<int>, whose original definition is Nullable<T>, so it gives
        // Unsupported; DateTime gives Struct.
        if (t.IsValueType)
            return t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T ? Kind.Unsupported : Kind.Struct;
        // Only one-dimensional arrays of a supported element pass: int[] gives Array, while int[,]
        // fails on rank, int[][] because its element is itself an Array, and int?[] because its
        // element is Unsupported.
        if (t is IArrayTypeSymbol a)
            return a.Rank == 1 && KindOf(a.ElementType) is not (Kind.Unsupported or Kind.Void or Kind.Array) ? Kind.Array : Kind.Unsupported;
        if (IsDelegate(t)) return Kind.Delegate;
        if (t.SpecialType == SpecialType.System_Object) return Kind.Object;
        return Kind.Class;
    }

    /// <summary>
    /// Finds an open type parameter at any depth: List&lt;T[]&gt; through its type argument and
    /// then the array element, and a plain class nested in Outer&lt;T&gt; through its containing
    /// type.
    /// </summary>
    private static bool HasTypeParameters(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => HasTypeParameters(a.ElementType),
        INamedTypeSymbol n => n.IsUnboundGenericType || n.TypeArguments.Any(HasTypeParameters) || (n.ContainingType is { } c && HasTypeParameters(c)),
        _ => false,
    };

    /// <summary>A parameter can be read from script: delegates only through a factory.</summary>
    public bool Readable(ITypeSymbol t)
    {
        var k = KindOf(t);
        if (k == Kind.Delegate) return delegateFactories.ContainsKey(t);
        return k is not (Kind.Unsupported or Kind.Void);
    }

    /// <summary>
    /// Void passes here, which lets methods without a result through. A delegate passes even
    /// without a factory, so it can be pushed where it cannot be read.
    /// </summary>
    public bool Pushable(ITypeSymbol t) => KindOf(t) != Kind.Unsupported;
}

/// <summary>
/// One model for both fields and properties. Build adds it only when canRead or canWrite holds.
/// </summary>
internal sealed class FieldModel
{
    public string name = "";
    public ITypeSymbol type = null!;
    public ISymbol symbol = null!;
    public bool isStatic;
    public bool canRead;
    public bool canWrite;
    public bool isConst;
    public bool isProperty;
    /// <summary>
    /// Set when the value's type has an event builder; canWrite is then decided without the
    /// Readable check.
    /// </summary>
    public EventBuilder? uiEvent;
}

/// <summary>
/// Overloads sharing one name. Static and instance methods of the same name go into separate
/// groups, in statics and methods.
/// </summary>
internal sealed class MethodGroup
{
    public string name = "";
    public bool isStatic;
    public readonly List<IMethodSymbol> overloads = new();
}

/// <summary>The members of one class that scripts see, in declaration order.</summary>
internal sealed class ClassModel
{
    public Entry entry = null!;
    public INamedTypeSymbol type => entry.type!;
    public bool isStruct => type.IsValueType;
    /// <summary>
    /// Names the nearest registered base: its script name if both classes are in one module,
    /// otherwise its full path. With no registered base this stays empty and baseFullPath null.
    /// </summary>
    public string basePath = "";
    public string? baseFullPath;
    public readonly List<FieldModel> fields = new();
    public readonly List<MethodGroup> methods = new();
    public readonly List<MethodGroup> statics = new();

    /// <summary>Constructors by script; null stands for a structure's implicit one (no arguments).</summary>
    public readonly List<IMethodSymbol?> ctors = new();

    /// <summary>
    /// Reasons for refused members. Hidden and obsolete members are left out without an entry.
    /// </summary>
    public readonly List<string> skipped = new();
    public bool constructible => ctors.Count > 0;

    /// <summary>
    /// The entry's type must be resolved and the map complete before this is called.
    /// </summary>
    public static ClassModel Build(Entry entry, TypeMap map, IReadOnlyDictionary<ITypeSymbol, Entry> registered)
    {
        var m = new ClassModel { entry = entry };
        var t = entry.type!;
        // Throws before anything is collected, so a class that breaks the rule gets no model.
        CheckHidden(entry);
        // Unregistered bases are stepped over, so the script parent may be several levels up.
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (!registered.TryGetValue(b, out var be)) continue;
            m.baseFullPath = be.path;
            m.basePath = be.module == entry.module ? be.scriptName : be.path;
            break;
        }

        var members = ScriptMembers(t, registered);
        foreach (var f in members.OfType<IFieldSymbol>())
        {
            // The last two tests drop backing fields, which belong to a property or event.
            if (Hidden(f) || f.IsImplicitlyDeclared || f.AssociatedSymbol is not null) continue;
            if (!map.Pushable(f.Type) || map.KindOf(f.Type) == Kind.Void) { m.skipped.Add($"field {f.Name}: type {CsNames.FullName(f.Type)} cannot reach scripts"); continue; }
            var fm = new FieldModel { name = f.Name, type = f.Type, symbol = f, isStatic = f.IsStatic, canRead = true, isConst = f.IsConst };
            // A delegate field without a factory stays readable but cannot be assigned from
            // script.
            fm.canWrite = !f.IsConst && !f.IsReadOnly && map.Readable(f.Type);
            fm.uiEvent = map.eventBuilders.TryGetValue(f.Type, out var ev) ? ev : null;
            if (fm.uiEvent is not null) fm.canWrite = !f.IsReadOnly;
            m.fields.Add(fm);
        }
        foreach (var p in members.OfType<IPropertySymbol>())
        {
            if (Hidden(p) || p.Parameters.Length > 0 || p.IsIndexer) continue;
            // Accessors count by their own accessibility: a public property with a private set
            // becomes read-only.
            var get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public } g ? g : null;
            // C# allows an init accessor only during object initialization, so it counts as no
            // setter.
            var set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } s ? s : null;
            if (p.ReturnsByRef || p.ReturnsByRefReadonly || !map.Pushable(p.Type)) { m.skipped.Add($"property {p.Name}: type {CsNames.FullName(p.Type)} cannot reach scripts"); continue; }
            var fm = new FieldModel
            {
                name = p.Name, type = p.Type, symbol = p, isStatic = p.IsStatic, isProperty = true,
                canRead = get is not null, canWrite = set is not null && map.Readable(p.Type),
            };
            fm.uiEvent = map.eventBuilders.TryGetValue(p.Type, out var ev) ? ev : null;
            if (fm.uiEvent is not null) fm.canWrite = set is not null;
            // Reached, for example, by a set-only property whose delegate type has no factory; it
            // is dropped without a reason.
            if (!fm.canRead && !fm.canWrite) continue;
            m.fields.Add(fm);
        }
        foreach (var me in members.OfType<IMethodSymbol>())
        {
            if (Hidden(me)) continue;
            // C# can call a static abstract or virtual interface member only through a type
            // parameter, so a direct call cannot be written.
            if (me.IsStatic && (me.IsAbstract || me.IsVirtual) && t.TypeKind == TypeKind.Interface)
            {
                m.skipped.Add($"method {me.Name}: a static interface member has no body to call");
                continue;
            }
            var isOperator = me.MethodKind is MethodKind.UserDefinedOperator or MethodKind.Conversion;
            // Drops accessors and constructors, and operators missing from the tables: op_Addition
            // passes, op_Increment does not.
            if (me.MethodKind != MethodKind.Ordinary && !(isOperator && me.IsStatic && Operators.Has(me.Name))) continue;
            if (me.IsGenericMethod) { m.skipped.Add($"method {me.Name}: generic (scripts reach it through DynCaller)"); continue; }
            if (me.IsStatic && me.Name == "GetType") { m.skipped.Add("static method GetType: the name is the class's own type function"); continue; }
            if (!Fits(me, map, out var why)) { m.skipped.Add($"method {me.Name}: {why}"); continue; }
            var list = me.IsStatic ? m.statics : m.methods;
            var group = list.FirstOrDefault(x => x.name == me.Name);
            if (group is null) list.Add(group = new MethodGroup { name = me.Name, isStatic = me.IsStatic });
            group.overloads.Add(me);
        }
        if (!entry.noCtor && !t.IsAbstract && t.TypeKind != TypeKind.Interface && !TypeMap.IsDelegate(t) && !t.IsStatic)
        {
            // A plain "new" does not compile while required members are unset, unless the
            // constructor carries SetsRequiredMembers.
            var required = HasRequiredMembers(t);
            foreach (var c in t.InstanceConstructors)
            {
                if (c.DeclaredAccessibility != Accessibility.Public || Hidden(c)) continue;
                if (required && !HasAttribute(c, "System.Diagnostics.CodeAnalysis.SetsRequiredMembersAttribute"))
                {
                    m.skipped.Add("constructor: the class has required members it does not set");
                    continue;
                }
                // A structure's implicit constructor is not one the host declared: it is added below.
                if (t.IsValueType && c.IsImplicitlyDeclared) continue;
                if (!Fits(c, map, out var why)) { m.skipped.Add($"constructor: {why}"); continue; }
                m.ctors.Add(c);
            }
            // C# can create a structure without arguments whatever it declares: one with only a
            // (float, float) constructor ends up with null first, then that one. The list holds no
            // null before this insert, which makes the "c!" valid.
            if (t.IsValueType && !m.ctors.Any(c => c!.Parameters.Length == 0)) m.ctors.Insert(0, null);
        }
        return m;
    }

    /// <summary>
    /// The public members scripts see on the class: its own, after those of the abstract classes between it and its
    /// registered base that are not registered themselves. Such a base is the classes' shared code, not a class of
    /// the script hierarchy, so what it declares belongs to every registered class built on it. An abstract member
    /// there is left to the class's override.
    /// </summary>
    private static bool IsFramework(INamedTypeSymbol b) =>
        b.ContainingNamespace.ToDisplayString() is var ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    /// <summary>
    /// Walks up until a base is registered, not abstract or part of the framework. For C over
    /// abstract B over abstract A, the result lists the members of A, then B, then C.
    /// </summary>
    private static List<ISymbol> ScriptMembers(INamedTypeSymbol t, IReadOnlyDictionary<ITypeSymbol, Entry> registered)
    {
        // Names starting with "<" are compiler-generated.
        static bool Visible(ISymbol x) => x.DeclaredAccessibility == Accessibility.Public && !x.Name.StartsWith("<", StringComparison.Ordinal);
        var shared = new List<INamedTypeSymbol>();
        // The project's own classes only: the framework's abstract bases (MemberInfo under Type) are not shared code.
        for (var b = t.BaseType; b is { IsAbstract: true, TypeKind: TypeKind.Class } && !registered.ContainsKey(b) && !IsFramework(b); b = b.BaseType)
            shared.Insert(0, b);
        var members = new List<ISymbol>();
        foreach (var b in shared)
            members.AddRange(b.GetMembers().Where(x => Visible(x) && !x.IsAbstract && !x.IsStatic && x is not IMethodSymbol { MethodKind: MethodKind.Constructor }));
        // Only an override displaces a shared member. A shared Draw(int) and an own, non-override
        // Draw(string) both stay and become overloads of one group.
        var own = t.GetMembers().Where(Visible).ToList();
        // An override in the class itself replaces the shared one.
        members.RemoveAll(x => own.Any(o => o.IsOverride && o.Name == x.Name));
        members.AddRange(own);
        return members;
    }

    /// <summary>Members the list says scripts must never see have to carry the attribute in the host class,
    /// so that a class joining the project cannot expose them by accident.</summary>
    private static void CheckHidden(Entry entry)
    {
        var t = entry.type!;
        foreach (var name in entry.donotWrap)
        {
            // "ctor" stands for the instance constructors, whose metadata name is ".ctor". Other
            // names are looked up among the class's own members only, and one that matches nothing
            // passes.
            var found = name == "ctor"
                ? t.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && !(t.IsValueType && c.IsImplicitlyDeclared)).Cast<ISymbol>().ToList()
                : t.GetMembers(name).Where(x => x.DeclaredAccessibility == Accessibility.Public).ToList();
            // Each public overload of the name needs the attribute; one without it is enough to
            // fail.
            if (found.Any(x => !HasAttribute(x, "Qel.DonotWrapAttribute")))
                throw new GeneratorException(entry.line, $"{CsNames.FullName(t)}.{name} must carry [DonotWrap] (scripts must not see it)");
        }
    }

    /// <summary>
    /// Bases are searched too, because creating an object must also set the required members it
    /// inherits.
    /// </summary>
    private static bool HasRequiredMembers(INamedTypeSymbol t)
    {
        for (var c = t; c is not null; c = c.BaseType)
            if (c.GetMembers().Any(x => x is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true })) return true;
        return false;
    }

    /// <summary>
    /// Takes the full class name, "Attribute" suffix included. Only attributes on the symbol itself
    /// count, not those on a member it overrides.
    /// </summary>
    public static bool HasAttribute(ISymbol s, string fullName) =>
        s.GetAttributes().Any(a => a.AttributeClass is { } c && c.ToDisplayString() == fullName);

    private static bool Hidden(ISymbol m) => HasAttribute(m, "Qel.DonotWrapAttribute") || HasAttribute(m, "System.ObsoleteAttribute");

    /// <summary>
    /// Stops at the first obstacle and puts it in "why", which is empty on success. Parameters
    /// passed by ref or out are allowed if their type is readable.
    /// </summary>
    private static bool Fits(IMethodSymbol m, TypeMap map, out string why)
    {
        foreach (var p in m.Parameters)
        {
            if (p.RefKind is RefKind.In or RefKind.RefReadOnlyParameter) { why = $"'in' parameter {p.Name}"; return false; }
            if (!map.Readable(p.Type)) { why = $"parameter {p.Name} of type {CsNames.FullName(p.Type)}{(p.RefKind == RefKind.None ? "" : "&")} cannot come from scripts"; return false; }
        }
        // A constructor has no result to push, so only its parameters matter.
        if (m.MethodKind != MethodKind.Constructor && (m.ReturnsByRef || m.ReturnsByRefReadonly || !map.Pushable(m.ReturnType)))
        {
            why = $"result type {CsNames.FullName(m.ReturnType)} cannot reach scripts";
            return false;
        }
        why = "";
        return true;
    }
}

/// <summary>Operator methods keep their host names; in C# they are called through the operator itself.</summary>
internal static class Operators
{
    /// <summary>
    /// Also serves as the list of accepted binary operators, through Has.
    /// </summary>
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

    /// <summary>
    /// Conversions have no symbol to look up, so they are accepted by name.
    /// </summary>
    public static bool Has(string name) => Binary.ContainsKey(name) || Unary.ContainsKey(name) || name is "op_Implicit" or "op_Explicit";

    /// <summary>The C# expression of an operator call over argument expressions.</summary>
    public static string Call(IMethodSymbol m, string[] args, string returnTypeName)
    {
        // Conversions come first because they too take one argument but are not in Unary; "float"
        // and "v" give ((float)(v)).
        if (m.Name is "op_Implicit" or "op_Explicit") return $"(({returnTypeName})({args[0]}))";
        // The inner parentheses keep compound arguments whole: op_Subtraction over "a" and "b + c"
        // gives ((a) - (b + c)). A name outside the table throws, so the method must have passed
        // Has.
        if (args.Length == 2) return $"(({args[0]}) {Binary[m.Name]} ({args[1]}))";
        return $"({Unary[m.Name]}({args[0]}))";
    }
}
