using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace WrapGen;

/// <summary>
/// Writes the script wrappers while the shell compiles: one <c>&lt;Class&gt;Wrap</c> per class of the
/// registration list, <c>QelRegister</c>, the DelegateBinder factories of the list's callback types, and the
/// script typings as a constant (<c>QelTypings.Text</c>) that a command writes to content/typings.
/// </summary>
/// <remarks>
/// Lists come in as additional files with the item metadata <c>WrapGenList</c>: "registration" (the shell's
/// list: everything above), "reference" (known registered classes, nothing written), "extra" (wrappers only,
/// compiled outside the shell, named after their module, as the benchmarks use). The build property
/// <c>WrapGenShellAssembly</c> names the assembly whose types plain names in a list mean (default: the one
/// being compiled).
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class WrapperGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor ListError = new(
        "QELWRAP001", "Registration list error", "{0}", "WrapGen", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private sealed class ListFile(string path, string role, string text)
    {
        public string path { get; } = path;
        public string role { get; } = role;
        public string text { get; } = text;
    }

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider
            .Combine(context.AnalyzerConfigOptionsProvider)
            .Select((pair, ct) =>
            {
                var options = pair.Right.GetOptions(pair.Left);
                if (!options.TryGetValue("build_metadata.AdditionalFiles.WrapGenList", out var role) || string.IsNullOrEmpty(role)) return null;
                return new ListFile(pair.Left.Path, role, pair.Left.GetText(ct)?.ToString() ?? "");
            })
            .Where(x => x is not null)
            .Collect();
        var shellAssembly = context.AnalyzerConfigOptionsProvider.Select((o, _) =>
            o.GlobalOptions.TryGetValue("build_property.WrapGenShellAssembly", out var v) ? v : null);
        // Every compilation change runs the model again (it reads symbols); what it produces is compared by value,
        // so only the files whose text changed reach the compiler anew.
        var runs = context.CompilationProvider.Combine(lists).Combine(shellAssembly)
            .Select((input, ct) => Run(input.Left.Left, input.Left.Right!, input.Right, ct));
        var files = runs.SelectMany((r, _) => r.files.items).WithTrackingName(FilesStep);
        context.RegisterSourceOutput(files, (spc, f) => spc.AddSource(f.name, SourceText.From(f.text, Encoding.UTF8)));
        var diagnostics = runs.Select((r, _) => r.diagnostics).WithTrackingName(DiagnosticsStep);
        context.RegisterSourceOutput(diagnostics, (spc, d) =>
        {
            foreach (var x in d.items)
            {
                var span = new LinePositionSpan(new LinePosition(x.line, 0), new LinePosition(x.line, x.length));
                spc.ReportDiagnostic(Diagnostic.Create(ListError, Location.Create(x.path, new TextSpan(x.start, x.length), span), x.message));
            }
        });
    }

    /// <summary>Names of the pipeline's steps, for tests that check what a run left unchanged.</summary>
    public const string FilesStep = "WrapGen.files", DiagnosticsStep = "WrapGen.diagnostics";

    private sealed class RunResult(ValueArray<GeneratedFile> files, ValueArray<ListDiagnostic> diagnostics)
    {
        public readonly ValueArray<GeneratedFile> files = files;
        public readonly ValueArray<ListDiagnostic> diagnostics = diagnostics;
    }

    private static RunResult Run(Compilation compilation, ImmutableArray<ListFile?> lists, string? shellAssembly, CancellationToken ct)
    {
        var diagnostics = new List<ListDiagnostic>();
        var output = new Output();
        if (!lists.IsDefaultOrEmpty) Execute(compilation, lists, shellAssembly, output, diagnostics, ct);
        return new RunResult(new ValueArray<GeneratedFile>(output.files.Select(f => new GeneratedFile(f.Key, f.Value))),
            new ValueArray<ListDiagnostic>(diagnostics));
    }

    private static void Execute(Compilation compilation, ImmutableArray<ListFile?> lists, string? shellAssembly, Output output,
        List<ListDiagnostic> diagnostics, CancellationToken ct)
    {
        var finder = new TypeFinder(compilation, shellAssembly);
        var main = lists.FirstOrDefault(x => x!.role is "registration" or "reference");
        RegistrationList.Result? parsed = null;
        if (main is not null)
        {
            try
            {
                parsed = RegistrationList.Parse(main.text, finder);
                if (main.role == "registration") Generate(parsed, finder, output, ct);
            }
            catch (GeneratorException e)
            {
                diagnostics.Add(Report(main, e));
                parsed = null;
                // The rest of the shell still compiles against an empty registration, so the list's error is the
                // one the build shows.
                if (main.role == "registration") output.files["QelRegister.cs"] = EmptyRegister;
            }
        }
        foreach (var extra in lists.Where(x => x!.role == "extra"))
        {
            try
            {
                GenerateExtra(extra!, parsed?.entries ?? new List<Entry>(), finder, output);
            }
            catch (GeneratorException e)
            {
                diagnostics.Add(Report(extra!, e));
            }
        }
    }

    private static ListDiagnostic Report(ListFile list, GeneratorException e)
    {
        var lines = list.text.Split('\n');
        var line = Math.Max(0, Math.Min(e.line - 1, lines.Length - 1));
        var start = 0;
        for (var i = 0; i < line; i++) start += lines[i].Length + 1;
        var length = lines.Length == 0 ? 0 : lines[line].TrimEnd('\r').Length;
        return new ListDiagnostic(list.path, $"{System.IO.Path.GetFileName(list.path)} line {e.line}: {e.Message}", start, length, line);
    }

    internal sealed class Output
    {
        public readonly SortedDictionary<string, string> files = new(StringComparer.Ordinal);
        public int classCount;
        public int enumCount;
    }

    internal const string ListName = "src/Shell/script_host/wrappers/registration.txt";

    private const string EmptyRegister = """
        // <auto-generated> by tools/WrapGen: the registration list has errors (see the build's messages). </auto-generated>
        namespace Qel;

        public static class QelRegister
        {
            public const int ClassCount = 0, EnumCount = 0, SkippedCount = 0;

            public static void Register(global::System.IntPtr ctx)
            {
            }
        }

        """;

    /// <summary>Everything the shell's list produces.</summary>
    internal static void Generate(RegistrationList.Result list, TypeFinder finder, Output output, CancellationToken ct = default)
    {
        var entries = list.entries;
        var factories = DelegateFactories(list.delegates, finder);
        var eventFactories = finder.ByMetadataName("Qel.ClassAgentFactory") is { } f ? new[] { f } : new INamedTypeSymbol[0];
        foreach (var e in entries.Where(x => !x.isEnum && x.type is { IsRefLikeType: true } or { IsGenericType: true }))
            e.skipNote = $"{CsNames.FullName(e.type!)} cannot reach scripts ({(e.type!.IsRefLikeType ? "a ref struct" : "generic")})";
        var map = new TypeMap(entries.Where(x => x.skipNote is null), finder, factories.Select(x => (x.type, x.name)), eventFactories);
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        var registered = new Dictionary<ITypeSymbol, Entry>(SymbolEqualityComparer.Default);
        var models = new List<ClassModel>();
        var wrapNames = new Dictionary<Entry, string>();
        var usedNames = new HashSet<string>(StringComparer.Ordinal);

        foreach (var e in entries.Where(x => !x.isEnum && x.type is not null))
        {
            ct.ThrowIfCancellationRequested();
            // Bases first: a class listed before its base would fail at registration.
            for (var b = e.type!.BaseType; b is not null; b = b.BaseType)
                if (entries.FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.type, b)) is { } later && !seen.Contains(b))
                    throw new GeneratorException(e.line, $"{e.path} is listed before its base {later.path} (line {later.line})");
            seen.Add(e.type);
            if (e.skipNote is not null) continue;
            ClassModel m;
            string text;
            var name = e.scriptName + "Wrap";
            if (usedNames.Contains(name)) name = e.module.Replace(".", "") + e.scriptName + "Wrap";
            registered[e.type] = e;
            try
            {
                m = ClassModel.Build(e, map, registered);
                text = new WrapperWriter(m, map).Write(name, ListName);
            }
            catch (Exception ex) when (ex is not (GeneratorException or OperationCanceledException))
            {
                // A class the generator cannot express stays out of scripts rather than breaking the build.
                registered.Remove(e.type);
                e.skipNote = $"{CsNames.FullName(e.type)} could not be wrapped: {ex.GetType().Name}: {ex.Message}";
                continue;
            }
            models.Add(m);
            usedNames.Add(name);
            wrapNames[e] = name;
            output.files[name + ".cs"] = text;
        }

        output.files["QelRegister.cs"] = RegisterFile(entries, wrapNames);
        if (factories.Count > 0) output.files["DelegateBinder.Generated.cs"] = DelegateWriter.Write(factories, map);
        var typings = new TypingsWriter(map).Write(models, entries.Where(x => x.isEnum && x.type is not null));
        output.files["QelTypings.cs"] = TypingsFile(typings);
        output.classCount = wrapNames.Count;
        output.enumCount = entries.Count(x => x.isEnum && x.type is not null);
    }

    /// <summary>Factories for the list's callback types that the shell does not write by hand.</summary>
    private static List<(ITypeSymbol type, string name, DelegateEntry entry)> DelegateFactories(List<DelegateEntry> delegates, TypeFinder finder)
    {
        var handWritten = new HashSet<string>(StringComparer.Ordinal);
        if (finder.ByMetadataName("Qel.DelegateBinder") is { } binder)
            foreach (var m in binder.GetMembers().OfType<IMethodSymbol>()) handWritten.Add(m.Name);
        var list = new List<(ITypeSymbol, string, DelegateEntry)>();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var d in delegates)
        {
            if (d.type is null || !seen.Add(d.type)) continue;
            var name = "Get_" + CsNames.FactoryPart(d.type);
            if (handWritten.Contains(name)) continue;
            list.Add((d.type, name, d));
        }
        return list;
    }

    private static void GenerateExtra(ListFile extra, List<Entry> shellEntries, TypeFinder finder, Output output)
    {
        var bench = RegistrationList.Parse(extra.text, finder).entries;
        var eventFactories = finder.ByMetadataName("Qel.ClassAgentFactory") is { } f ? new[] { f } : new INamedTypeSymbol[0];
        var map = new TypeMap(shellEntries.Concat(bench), finder, Enumerable.Empty<(ITypeSymbol, string)>(), eventFactories);
        var registered = new Dictionary<ITypeSymbol, Entry>(SymbolEqualityComparer.Default);
        var listName = System.IO.Path.GetFileName(extra.path);
        foreach (var e in bench.Where(x => !x.isEnum && x.type is not null))
        {
            registered[e.type!] = e;
            var name = e.module.Replace(".", "") + e.scriptName + "Wrap";
            output.files[name + ".cs"] = new WrapperWriter(ClassModel.Build(e, map, registered), map).Write(name, listName, outsideShell: true);
        }
    }

    private static string TypingsFile(string typings)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated> by tools/WrapGen from ").Append(ListName).Append(". </auto-generated>\n");
        sb.Append("namespace Qel;\n\n");
        sb.Append("/// <summary>The script typings (content/typings/shell.d.ts) as the wrappers of this build define them;\n");
        sb.Append("/// scripts/typings.sh writes them to the file.</summary>\n");
        sb.Append("public static class QelTypings\n{\n");
        sb.Append("    public const string Text = @\"").Append(typings.Replace("\"", "\"\"")).Append("\";\n}\n");
        return sb.ToString();
    }

    private static string RegisterFile(List<Entry> entries, Dictionary<Entry, string> wrapNames)
    {
        var sb = new StringBuilder();
        void L(string s) => sb.Append(s).Append('\n');
        L("// <auto-generated> by tools/WrapGen from " + ListName + " while compiling. </auto-generated>");
        L("namespace Qel;");
        L("");
        L("/// <summary>Registers every wrapped class and enumeration, in the order of the registration list (bases first).</summary>");
        L("public static class QelRegister");
        L("{");
        L($"    /// <summary>Classes registered, enumerations registered, listed types not in the project.</summary>");
        L($"    public const int ClassCount = {wrapNames.Count}, EnumCount = {entries.Count(x => x.isEnum && x.type is not null)}, SkippedCount = {entries.Count(x => x.type is null || x.skipNote is not null)};");
        L("");
        L("    public static void Register(global::System.IntPtr ctx)");
        L("    {");
        L("        Native.reg_start(ctx);");
        string[] open = new string[0];
        var ind = "        ";
        foreach (var group in Sections(entries))
        {
            var path = group.module.Split('.');
            var common = 0;
            while (common < open.Length && common < path.Length && open[common] == path[common]) common++;
            // Sections of another kind reopen their module, as a separate registration step.
            if (group.reopen) common = 0;
            for (var i = open.Length - 1; i >= common; i--) L(ind + new string(' ', 4 * i) + "Native.reg_mod_end(ctx);");
            for (var i = common; i < path.Length; i++) L(ind + new string(' ', 4 * i) + $"Native.reg_mod_start(ctx, \"{path[i]}\");");
            open = path;
            var inner = ind + new string(' ', 4 * path.Length);
            foreach (var e in group.items)
            {
                if (e.type is null) L($"{inner}// skipped, not in the project yet: {e.text}");
                else if (e.skipNote is not null) L($"{inner}// skipped: {e.skipNote}");
                else if (e.isEnum) L($"{inner}QelScriptManager.RegisteEnum(ctx, typeof({CsNames.Of(e.type)}));");
                else L($"{inner}{wrapNames[e]}.Register(ctx);");
            }
        }
        for (var i = open.Length - 1; i >= 0; i--) L(ind + new string(' ', 4 * i) + "Native.reg_mod_end(ctx);");
        L("        Native.reg_end(ctx);");
        L("    }");
        L("}");
        return sb.ToString();
    }

    private sealed class Section(string module, bool reopen)
    {
        public string module { get; } = module;
        public bool reopen { get; } = reopen;
        public readonly List<Entry> items = new();
    }

    private static List<Section> Sections(List<Entry> entries)
    {
        var list = new List<Section>();
        bool? lastKind = null;
        foreach (var e in entries)
        {
            if (list.Count == 0 || list[list.Count - 1].module != e.module || lastKind != e.isEnum)
            {
                var first = lastKind is not null && lastKind != e.isEnum;
                list.Add(new Section(e.module, first));
                lastKind = e.isEnum;
            }
            list[list.Count - 1].items.Add(e);
        }
        return list;
    }
}
