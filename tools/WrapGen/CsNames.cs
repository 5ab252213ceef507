/*
 * Spells compiler type symbols as text in three forms: a C# type expression for generated source,
 * a run-time name for messages, and an identifier fragment for factory names. The three public
 * methods work alike: they handle special cases first, then collect a type with its containing
 * types, outermost first, and join the names after the namespace. They call themselves for array
 * elements and type arguments, so a nested generic is spelled in one form throughout. No state is
 * kept between calls.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace WrapGen;

internal static class CsNames
{
    /// <summary>The fully qualified C# spelling of a type (nested types with '.', generics with their
    /// arguments, keywords spelled as their framework types) that generated code uses.</summary>
    public static string Of(ITypeSymbol t)
    {
        // These symbols are not named types, so they have no chain of containing types to spell;
        // dynamic becomes plain object.
        switch (t)
        {
            case IArrayTypeSymbol a:
                return Of(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
            case ITypeParameterSymbol p:
                return p.Name;
            case IDynamicTypeSymbol:
                return "global::System.Object";
        }
        if (t.SpecialType == SpecialType.System_Void) return "void";
        if (t is not INamedTypeSymbol n) return t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var chain = new List<INamedTypeSymbol>();
        for (var c = n; c is not null; c = c.ContainingType) chain.Insert(0, c);
        // TypeArguments holds a type's own arguments without those of its container, so each link
        // prints its own: Outer<int>.Inner in namespace N gives
        // global::N.Outer<global::System.Int32>.Inner.
        var parts = chain.Select(c => c.TypeArguments.Length == 0 ? c.Name : c.Name + "<" + string.Join(", ", c.TypeArguments.Select(Of)) + ">");
        return "global::" + Namespace(chain[0]) + string.Join(".", parts);
    }

    /// <summary>The run-time name of a type ("Kiln.Camera+GateFitMode"), for notes and comments.</summary>
    public static string FullName(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a) return FullName(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
        if (t is not INamedTypeSymbol n) return t.ToDisplayString();
        var chain = new List<INamedTypeSymbol>();
        for (var c = n; c is not null; c = c.ContainingType) chain.Insert(0, c);
        // MetadataName carries the arity, so List<int> comes out as
        // System.Collections.Generic.List`1[System.Int32].
        var name = Namespace(chain[0]) + string.Join("+", chain.Select(c => c.MetadataName));
        return n.TypeArguments.Length == 0 || n.IsUnboundGenericType ? name : name + "[" + string.Join(",", n.TypeArguments.Select(FullName)) + "]";
    }

    /// <summary>
    /// The result ends with a dot, or is empty for the global namespace, so callers can put a type
    /// name straight after it.
    /// </summary>
    private static string Namespace(INamedTypeSymbol t) =>
        t.ContainingNamespace is null || t.ContainingNamespace.IsGlobalNamespace ? "" : t.ContainingNamespace.ToDisplayString() + ".";

    /// <summary>The part of a factory name for a type: C# keywords for the built-in types, dotted names with '_'.</summary>
    public static string FactoryPart(ITypeSymbol t)
    {
        var keyword = t.SpecialType switch
        {
            SpecialType.System_Boolean => "bool", SpecialType.System_Int32 => "int", SpecialType.System_Single => "float",
            SpecialType.System_Double => "double", SpecialType.System_String => "string", SpecialType.System_Int64 => "long",
            SpecialType.System_Byte => "byte", SpecialType.System_Char => "char", SpecialType.System_Object => "object",
            SpecialType.System_Int16 => "short", SpecialType.System_UInt32 => "uint", _ => null,
        };
        if (keyword is not null) return keyword;
        if (t is IArrayTypeSymbol a) return FactoryPart(a.ElementType) + "Array";
        if (t is not INamedTypeSymbol n) return t.Name;
        var chain = new List<INamedTypeSymbol>();
        for (var c = n; c is not null; c = c.ContainingType) chain.Insert(0, c);
        // For System.Action<Kiln.SceneObject, float> the parts are System, Action,
        // Kiln_SceneObject and float, giving System_Action_Kiln_SceneObject_float.
        var parts = new List<string>();
        if (Namespace(chain[0]) is { Length: > 0 } ns) parts.Add(ns.TrimEnd('.').Replace('.', '_'));
        foreach (var c in chain)
        {
            parts.Add(c.Name);
            parts.AddRange(c.TypeArguments.Select(FactoryPart));
        }
        return string.Join("_", parts);
    }
}
