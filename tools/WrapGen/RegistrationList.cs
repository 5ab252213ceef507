/*
 * Reads the registration list into class, enumeration and callback entries and resolves the names
 * in them to compiler symbols. Parse goes through the text once, with the current section deciding
 * how a line is read: Resolve looks up class and enumeration names, ResolveDelegate and
 * ResolveSyntax take callback types apart. Both routes search through a TypeFinder, which indexes
 * the shell's own types on first use. A type that cannot be found leaves a null in its entry and
 * the parse goes on, whereas a malformed, ambiguous or misplaced line throws a GeneratorException,
 * so the first fault ends the parse.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace WrapGen;

/// <summary>A fault in a list: reported as a compiler error at the list's line.</summary>
internal sealed class GeneratorException(int line, string message) : Exception(message)
{
    /// <summary>
    /// Counted from 1 when it comes from Parse.
    /// </summary>
    public int line { get; } = line;
}

/// <summary>One registered class or enumeration, resolved against the compilation.</summary>
internal sealed class Entry
{
    public string module = "";     // "Kiln.UI"
    public string text = "";       // the line as written, for notes
    public bool isEnum;
    public INamedTypeSymbol? type; // null: not in the project (yet)
    /// <summary>
    /// The alias given with 'as', otherwise the type's simple name. Parse fills it even when the
    /// type was not found.
    /// </summary>
    public string scriptName = "";
    /// <summary>
    /// Set by the word noctor; ClassModel.Build then offers scripts no constructors.
    /// </summary>
    public bool noCtor;
    public int line;

    /// <summary>Why a listed class that exists is not wrapped, or null.</summary>
    public string? skipNote;

    /// <summary>Members that must carry [DonotWrap] in the host class ("ctor": its constructors).</summary>
    public readonly List<string> donotWrap = new();

    /// <summary>
    /// The name that has to be unique among resolved entries, such as Kiln.UI.InputField.
    /// </summary>
    public string path => module + "." + scriptName;
}

/// <summary>A callback type of the list's [delegates] section: scripts pass functions where it is expected.</summary>
internal sealed class DelegateEntry
{
    /// <summary>
    /// The line without its '#' comment and outer spaces.
    /// </summary>
    public string text = "";
    public int line;
    /// <summary>
    /// Null when the callback type, or a type it mentions, was not found.
    /// </summary>
    public INamedTypeSymbol? type;
}

/// <summary>Finds the host types a list names: dotted names among every assembly the compilation sees, plain
/// names among the shell's own types.</summary>
internal sealed class TypeFinder
{
    private readonly Compilation compilation;
    private readonly IAssemblySymbol shell;
    /// <summary>
    /// Simple name → the shell types that bear it, in whatever namespace. Null until ShellTypes is
    /// first called.
    /// </summary>
    private Dictionary<string, List<INamedTypeSymbol>>? shellTypes;

    public TypeFinder(Compilation compilation, string? shellAssembly)
    {
        this.compilation = compilation;
        // With no name, or with the name of the assembly being compiled, the shell is the
        // compilation itself. Otherwise it is the reference of that name, and the compilation
        // again if there is no such reference.
        shell = string.IsNullOrEmpty(shellAssembly) || shellAssembly == compilation.AssemblyName
            ? compilation.Assembly
            : compilation.SourceModule.ReferencedAssemblySymbols.FirstOrDefault(a => a.Name == shellAssembly) ?? compilation.Assembly;
    }

    public IAssemblySymbol Shell => shell;

    public Compilation Compilation => compilation;

    /// <summary>
    /// Takes metadata spelling: '+' before a nested type and a backquote with the count for a
    /// generic one. The first two lookups can return a type that is not public, so Resolve checks
    /// that for itself.
    /// </summary>
    public INamedTypeSymbol? ByMetadataName(string name)
    {
        var t = compilation.GetTypeByMetadataName(name);
        if (t is not null) return t;
        // Null also when several assemblies define the name: take the shell's, then the first public one.
        t = shell.GetTypeByMetadataName(name);
        if (t is not null) return t;
        foreach (var a in compilation.SourceModule.ReferencedAssemblySymbols)
            if (a.GetTypeByMetadataName(name) is { DeclaredAccessibility: Accessibility.Public } found) return found;
        return null;
    }

    /// <summary>
    /// Returns an empty list, not null, for an unknown name. A list that is found is the index's
    /// own, so callers must not change it.
    /// </summary>
    public List<INamedTypeSymbol> ShellTypes(string simpleName)
    {
        // The walk over the shell's namespaces is done once, and later calls only look up the
        // result.
        if (shellTypes is null)
        {
            shellTypes = new Dictionary<string, List<INamedTypeSymbol>>(StringComparer.Ordinal);
            var stack = new Stack<INamespaceSymbol>();
            stack.Push(shell.GlobalNamespace);
            while (stack.Count > 0)
            {
                var ns = stack.Pop();
                foreach (var child in ns.GetNamespaceMembers()) stack.Push(child);
                foreach (var t in ns.GetTypeMembers())
                {
                    // Only namespaces are walked, so nested types are not in the index; neither
                    // are generic or non-public ones.
                    if (t.DeclaredAccessibility != Accessibility.Public || t.Arity != 0) continue;
                    if (!shellTypes.TryGetValue(t.Name, out var list)) shellTypes[t.Name] = list = new List<INamedTypeSymbol>();
                    list.Add(t);
                }
            }
        }
        return shellTypes.TryGetValue(simpleName, out var found) ? found : new List<INamedTypeSymbol>();
    }
}

/// <summary>
/// The registration list: which host types scripts see, in which module and in which order, and the callback
/// types scripts may pass as functions. It is data, so that classes added later join by a line in their place.
/// </summary>
internal static class RegistrationList
{
    public sealed class Result
    {
        public readonly List<Entry> entries = new();
        public readonly List<DelegateEntry> delegates = new();
    }

    /// <summary>
    /// Turns the list's text into entries in the order of its lines, including those whose type was
    /// not found.
    /// </summary>
    public static Result Parse(string text, TypeFinder finder)
    {
        var result = new Result();
        var entries = result.entries;
        string? module = null;
        var section = "";
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are dropped, so that errors point to the
            // right line of the file.
            lineNo++;
            // Trim also removes the carriage return that splitting at '\n' leaves behind in
            // Windows text.
            var line = raw.Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash).Trim();
            if (line.Length == 0) continue;
            if (line[0] == '[')
            {
                if (line[line.Length - 1] != ']') throw new GeneratorException(lineNo, $"unclosed section '{line}'");
                var parts = line.Substring(1, line.Length - 2).Split(new[] { ' ' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 1 && parts[0] == "delegates")
                {
                    section = "delegates";
                    // Callback types belong to no module. Their lines are handled before the null
                    // check below, which therefore catches only entries placed ahead of the first
                    // section.
                    module = null;
                    continue;
                }
                if (parts.Length != 2 || parts[0] is not ("classes" or "enums"))
                    throw new GeneratorException(lineNo, $"a section is [classes Module], [enums Module] or [delegates], not '{line}'");
                section = parts[0];
                module = parts[1];
                continue;
            }
            if (section == "delegates")
            {
                // The whole line is the type name, because one such as
                // System.Action<Kiln.SceneObject, float> contains a space.
                result.delegates.Add(new DelegateEntry { text = line, line = lineNo, type = ResolveDelegate(line, finder, lineNo) });
                continue;
            }
            if (module is null) throw new GeneratorException(lineNo, $"'{line}' comes before any section");
            var isEnum = section == "enums";
            var words = line.Split(new[] { ' ' }, StringSplitOptions.RemoveEmptyEntries);
            var e = new Entry { module = module, text = line, isEnum = isEnum, line = lineNo };
            string? alias = null;
            // The first word names the type and the rest are options. Options are split at spaces,
            // so a member list is written without them: donotwrap=ctor,Load gives two names. 'as'
            // takes the next word as it stands; at the end of a line it has none and is reported
            // as unknown.
            for (var i = 1; i < words.Length; i++)
            {
                if (words[i] == "noctor") e.noCtor = true;
                else if (words[i].StartsWith("donotwrap=", StringComparison.Ordinal))
                    e.donotWrap.AddRange(words[i].Substring("donotwrap=".Length).Split(new[] { ',' }, StringSplitOptions.RemoveEmptyEntries));
                else if (words[i] == "as" && i + 1 < words.Length) alias = words[++i];
                else throw new GeneratorException(lineNo, $"unknown word '{words[i]}'");
            }
            // Names separated by '|' are alternatives, and the first one that resolves is taken.
            foreach (var name in words[0].Split('|'))
            {
                e.type = Resolve(name, finder, lineNo);
                if (e.type is not null) break;
            }
            if (e.type is not null)
            {
                var typeIsEnum = e.type.TypeKind == TypeKind.Enum;
                // A type that was found must be of the sort its section announces; one that was
                // not found cannot be checked.
                if (isEnum != typeIsEnum)
                    throw new GeneratorException(lineNo, $"{CsNames.FullName(e.type)} is {(typeIsEnum ? "an enumeration" : "not an enumeration")}, listed under [{(isEnum ? "enums" : "classes")}]");
                e.scriptName = alias ?? e.type.Name;
            }
            else
            {
                // Without a symbol the name comes from the text: Kiln.Camera+GateFitMode|Other
                // gives GateFitMode, the last piece of the first alternative.
                var first = words[0].Split('|')[0].Split('.', '+');
                e.scriptName = alias ?? first[first.Length - 1];
            }
            entries.Add(e);
        }
        // Paths are compared once the list is read, with case respected. Unresolved entries are
        // left out, so a missing type does not clash with one that exists. The error is placed on
        // the later line and names the earlier.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.type is null) continue;
            if (seen.TryGetValue(e.path, out var earlier)) throw new GeneratorException(e.line, $"{e.path} is already registered on line {earlier}");
            seen[e.path] = e.line;
        }
        return result;
    }

    /// <summary>
    /// Looks up Outer or Outer+Nested+Deeper. Returns null if a step is missing, and throws only
    /// when a plain name fits several shell types.
    /// </summary>
    private static INamedTypeSymbol? Resolve(string name, TypeFinder finder, int lineNo)
    {
        var plus = name.IndexOf('+');
        var outer = plus < 0 ? name : name.Substring(0, plus);
        INamedTypeSymbol? t;
        // A dot in the outer part marks a full name, which is searched for in all assemblies; for
        // Kiln.Camera+GateFitMode that part is Kiln.Camera.
        if (outer.Contains('.')) t = finder.ByMetadataName(outer);
        else
        {
            // A plain name: one of the shell's own types, whatever its namespace.
            var found = finder.ShellTypes(outer);
            if (found.Count > 1)
                throw new GeneratorException(lineNo, $"'{outer}' names {found.Count} shell types ({string.Join(", ", found.Select(CsNames.FullName))}); write the full name");
            t = found.FirstOrDefault();
        }
        if (t is null || plus < 0) return t is { DeclaredAccessibility: Accessibility.Public } ? t : null;
        foreach (var nested in name.Substring(plus + 1).Split('+'))
        {
            // Each step down accepts only a public, non-generic nested type.
            t = t.GetTypeMembers(nested).FirstOrDefault(x => x.DeclaredAccessibility == Accessibility.Public && x.Arity == 0);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>A C# type name ("System.Action&lt;Kiln.SceneObject, float&gt;", "Kiln.UI.InputField.OnValidateInput",
    /// "Action&lt;Timer&gt;" for the shell's own types); null when a type in it does not exist (yet).</summary>
    private static INamedTypeSymbol? ResolveDelegate(string text, TypeFinder finder, int lineNo)
    {
        var syntax = SyntaxFactory.ParseTypeName(text);
        // Text that is not valid C# is an error, unlike a valid name whose type is missing, which
        // gives null.
        if (syntax.ContainsDiagnostics) throw new GeneratorException(lineNo, $"'{text}' is not a type name");
        var t = ResolveSyntax(syntax, finder, lineNo) as INamedTypeSymbol;
        if (t is not null && t.TypeKind != TypeKind.Delegate) throw new GeneratorException(lineNo, $"{CsNames.FullName(t)} is not a callback (delegate) type");
        return t;
    }

    /// <summary>
    /// Works from the outside in and calls itself for array elements and type arguments. One
    /// missing type makes the whole result null, while syntax outside the handled forms throws.
    /// </summary>
    private static ITypeSymbol? ResolveSyntax(TypeSyntax s, TypeFinder finder, int lineNo)
    {
        switch (s)
        {
            case PredefinedTypeSyntax p:
                // These are the keywords that CsNames.FactoryPart can spell; others, such as
                // decimal, are rejected with an error.
                return p.Keyword.ValueText switch
                {
                    "bool" => finder.ByMetadataName("System.Boolean"), "int" => finder.ByMetadataName("System.Int32"),
                    "float" => finder.ByMetadataName("System.Single"), "double" => finder.ByMetadataName("System.Double"),
                    "string" => finder.ByMetadataName("System.String"), "long" => finder.ByMetadataName("System.Int64"),
                    "byte" => finder.ByMetadataName("System.Byte"), "char" => finder.ByMetadataName("System.Char"),
                    "object" => finder.ByMetadataName("System.Object"), "short" => finder.ByMetadataName("System.Int16"),
                    "uint" => finder.ByMetadataName("System.UInt32"),
                    _ => throw new GeneratorException(lineNo, $"'{p}' is not supported in a callback type"),
                };
            case ArrayTypeSyntax a:
                var element = ResolveSyntax(a.ElementType, finder, lineNo);
                return element is null ? null : finder.Compilation.CreateArrayTypeSymbol(element, a.RankSpecifiers[0].Rank);
            case NameSyntax n:
                var segments = new List<SimpleNameSyntax>();
                // A dotted name is nested to the left, with its last part outermost, so parts are
                // inserted at the front to end up in reading order.
                for (NameSyntax? c = n; c is not null;)
                {
                    if (c is QualifiedNameSyntax q) { segments.Insert(0, q.Right); c = q.Left; }
                    else if (c is SimpleNameSyntax sn) { segments.Insert(0, sn); c = null; }
                    else throw new GeneratorException(lineNo, $"'{n}' is not supported in a callback type");
                }
                var args = new List<ITypeSymbol>();
                foreach (var seg in segments)
                    if (seg is GenericNameSyntax g)
                        foreach (var ta in g.TypeArgumentList.Arguments)
                        {
                            var at = ResolveSyntax(ta, finder, lineNo);
                            if (at is null) return null;
                            args.Add(at);
                        }
                // Metadata names carry the number of type arguments:
                // System.Action<Kiln.SceneObject, float> becomes System and Action`2.
                var names = segments.Select(x => x.Identifier.ValueText + (x is GenericNameSyntax g2 ? "`" + g2.Arity : "")).ToList();
                // Kiln.UI.InputField.OnValidateInput is tried first as a type in namespace
                // Kiln.UI.InputField, then as Kiln.UI.InputField+OnValidateInput, and so on
                // leftwards until a type is found.
                INamedTypeSymbol? t = null;
                if (names.Count == 1) t = finder.ShellTypes(segments[0].Identifier.ValueText).FirstOrDefault(x => x.MetadataName == names[0]);
                else
                    // The namespace ends somewhere before the last name; the rest are nested types.
                    for (var split = names.Count - 1; split >= 1 && t is null; split--)
                        t = finder.ByMetadataName(string.Join(".", names.Take(split)) + "." + string.Join("+", names.Skip(split)));
                if (t is null) return null;
                // The lookup finds the open generic type, and Construct puts in the arguments
                // gathered above: Action`2 becomes Action<SceneObject, float>.
                return args.Count == 0 ? t : t.Construct(args.ToArray());
            default:
                throw new GeneratorException(lineNo, $"'{s}' is not supported in a callback type");
        }
    }
}
