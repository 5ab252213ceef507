/*
 * Runs WrapperGenerator in memory through Roslyn's generator driver and inspects the source it
 * emits. Generate builds a small compilation from a probe source and the built shell's assemblies,
 * supplies the registration list as an additional file, and returns the generated files by name
 * with the diagnostics. Most tests look for exact fragments in those files, so a change to the
 * generator's output format shows up here. SecondRun instead runs one driver twice, to see which
 * files an edit causes to be rewritten. The last test compares the committed typings with the text
 * compiled into the shell.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;
using Qel;
using WrapGen;

namespace Shell.Tests.ScriptHost;

/// <summary>The wrapper generator, run as the compiler runs it, over lists written here against the built
/// shell: what it writes, and how it refuses a malformed list (a compiler error at the list's line).</summary>
public sealed class WrapGenTests
{
    /// <summary>
    /// Built once on first use and shared, since loading metadata for the whole platform is slow.
    /// The runtime supplies its assembly paths as one string joined by the path separator; Distinct
    /// drops a shell assembly that is already among them, which would otherwise be referenced
    /// twice.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(QelScriptManager).Assembly.Location);
        paths.Add(typeof(Kiln.EngineObject).Assembly.Location);
        paths.Add(typeof(Qel.Runtime.QelCallback).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    private sealed class Options(Dictionary<string, string> values) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, out string value) => values.TryGetValue(key, out value!);
    }

    /// <summary>
    /// Stands in for the options the build would pass. The keys need the build_property and
    /// build_metadata.AdditionalFiles prefixes, under which the compiler exposes MSBuild properties
    /// and item metadata. The role goes only to the list file; syntax trees get empty options.
    /// </summary>
    private sealed class OptionsProvider(string role) : AnalyzerConfigOptionsProvider
    {
        public override AnalyzerConfigOptions GlobalOptions { get; } = new Options(new() { ["build_property.WrapGenShellAssembly"] = "Shell" });
        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new Options(new());
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => new Options(new() { ["build_metadata.AdditionalFiles.WrapGenList"] = role });
    }

    /// <summary>
    /// The list lives in memory. Its path is never opened and serves only as the location that
    /// diagnostics report.
    /// </summary>
    private sealed class ListText(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private sealed record Run(Dictionary<string, string> Files, ImmutableArray<Diagnostic> Diagnostics)
    {
        /// <summary>
        /// Throws when the generator wrote no file of that name, so a missing wrapper fails the
        /// test at the lookup.
        /// </summary>
        public string this[string file] => Files[file];
    }

    /// <summary>Runs the generator over <paramref name="list"/> in a compilation that references the built shell.</summary>
    private static Run Generate(string list, string role = "registration", string source = "") => Generate(list, role, source, out _);

    /// <summary>
    /// Gives back the input compilation with the generated files added, for tests that check
    /// whether the result compiles.
    /// </summary>
    private static Run Generate(string list, string role, string source, out Compilation compiled)
    {
        // The same parse options go to the hand-written trees and to the driver, because Roslyn
        // refuses a compilation whose trees differ in language version.
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // The shell's alias of the host function type, which every wrapper uses.
        var alias = CSharpSyntaxTree.ParseText("global using cs_function = Qel.Runtime.QelCallback;", parse);
        // Unsafe code is allowed because Probe declares a pointer field, which would not compile
        // otherwise.
        var compilation = CSharpCompilation.Create("WrapGenProbe", [CSharpSyntaxTree.ParseText(source, parse), alias], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create([new WrapperGenerator().AsSourceGenerator()],
            [new ListText("/lists/registration.txt", list)], parse, new OptionsProvider(role));
        var result = driver.RunGeneratorsAndUpdateCompilation(compilation, out compiled, out _).GetRunResult().Results.Single();
        // Roslyn catches an exception thrown inside a generator and stores it in the result, so
        // without this check a crash would look like a run that wrote nothing.
        Assert.Null(result.Exception);
        return new Run(result.GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString()), result.Diagnostics);
    }

    public static TheoryData<string, int, string> MalformedLists => new()
    {
        { "Kiln.Vector3", 1, "before any section" },
        { "[classes]\nKiln.Vector3", 1, "a section is" },
        { "[things Kiln]\nKiln.Vector3", 1, "a section is" },
        { "[classes Kiln]\nKiln.Vector3 constructible", 2, "unknown word" },
        { "[classes Kiln]\nKiln.LogType", 2, "is an enumeration" },
        { "[enums Kiln]\nKiln.Vector3", 2, "is not an enumeration" },
        { "[classes Kiln]\nKiln.Vector3\n\nKiln.Vector3", 4, "already registered on line 2" },
        { "[classes Kiln]\nKiln.Vector3 donotwrap=Normalize", 2, "Kiln.Vector3.Normalize must carry [DonotWrap]" },
        { "[classes Kiln]\nKiln.Transform\nKiln.Component", 2, "Kiln.Transform is listed before its base Kiln.Component" },
        { "[delegates]\nKiln.Vector3", 2, "is not a callback" },
        { "[delegates]\nSystem.Action<", 2, "is not a type name" },
    };

    [Theory]
    [MemberData(nameof(MalformedLists))]
    public void A_malformed_list_is_a_compiler_error_at_its_line(string list, int line, string message)
    {
        var run = Generate(list);
        // One mistake must give one diagnostic, with no follow-on errors from the rest of the
        // list.
        var d = Assert.Single(run.Diagnostics);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(message, d.GetMessage());
        var span = d.Location.GetLineSpan();
        Assert.Equal("/lists/registration.txt", span.Path);
        // Roslyn counts lines from 0, the table from 1.
        Assert.Equal(line, span.StartLinePosition.Line + 1);
        // The shell still compiles against an empty registration, so this error is the one the build shows.
        Assert.Contains("ClassCount = 0", run["QelRegister.cs"]);
    }

    [Fact]
    public void Missing_classes_are_skipped_with_a_note_and_alternatives_and_bases_resolve()
    {
        // The bar separates alternative names tried in turn: Kiln.Nowhere.Camera does not exist,
        // so Kiln.Camera is taken, and "as" names the wrapper. A plus sign marks a nested type, as
        // in reflection names, and becomes a dot in the generated C#.
        var run = Generate("""
            [classes Kiln]
            Kiln.EngineObject
            Kiln.NoSuchThing
            Kiln.Nowhere.Camera|Kiln.Camera as Camera
            [classes Game]
            ByteArray
            [enums Kiln.RectTransform]
            Kiln.RectTransform+Edge
            """);
        Assert.Empty(run.Diagnostics);
        var register = run["QelRegister.cs"];
        Assert.Contains("// skipped, not in the project yet: Kiln.NoSuchThing", register);
        // The three classes are EngineObject, Camera and ByteArray; the missing one counts only as
        // skipped.
        Assert.Contains("ClassCount = 3, EnumCount = 1, SkippedCount = 1", register);
        // Camera's base (Behaviour, Component) is not listed: the nearest listed one is.
        Assert.Contains("typeof(global::Kiln.Camera), \"EngineObject\"", run["CameraWrap.cs"]);
        // ByteArray is found in Shell.Resources although the list gives no namespace, and its
        // empty base name means that no listed class is above it.
        Assert.Contains("typeof(global::Shell.Resources.ByteArray), \"\"", run["ByteArrayWrap.cs"]);
        Assert.Contains("QelScriptManager.RegisteEnum(ctx, typeof(global::Kiln.RectTransform.Edge));", register);
    }

    [Fact]
    public void DonotWrap_members_and_generic_methods_stay_out_of_the_wrappers_and_typings()
    {
        var run = Generate("[classes Game]\nByteArray\nDynCaller");
        var dyn = run["DynCallerWrap.cs"];
        // Only the two script-visible forms: five and six arguments, no four-argument list form.
        Assert.Contains("if (n == 5)", dyn);
        Assert.Contains("if (n == 6)", dyn);
        Assert.DoesNotContain("List<global::System.Type>", dyn);
        var bytes = run["ByteArrayWrap.cs"];
        // Splitting at the method headers leaves just the constructor's body, so a mention of
        // Stream elsewhere in the wrapper does not matter.
        Assert.DoesNotContain("Stream", bytes.Split("private static int ctor")[1].Split("private static")[0]);
        var typings = run["QelTypings.cs"];
        Assert.Contains("static JavaInvoke(", typings);
        Assert.DoesNotContain("constructor(readStream", typings);
        Assert.Contains("constructor(readBytes", typings);
    }

    [Fact]
    public void An_event_property_is_set_through_its_builder_and_reads_back_as_null()
    {
        var wrap = Generate("[classes Kiln.UI]\nKiln.UI.Button")["ButtonWrap.cs"];
        // Takes the text between this method's header and the next one, so that each check applies
        // to the getter or the setter alone.
        var getter = wrap.Split("private static int onClickGetter")[1].Split("private static")[0];
        var setter = wrap.Split("private static int onClickSetter")[1].Split("private static")[0];
        Assert.Contains("ClassAgentFactory.Reverse<global::Kiln.UI.UIAction>(self.onClick);", getter);
        Assert.Contains("Native.pushnull(ctx);", getter);
        // The setter builds a callback from the script function at argument 0 and wraps it in a
        // new event object. Assigning that object is what makes a second assignment replace the
        // earlier listeners.
        Assert.Contains("self.onClick = global::Qel.ClassAgentFactory.Get_ButtonClickedEvent(DelegateBinder.Get_Kiln_UI_UIAction(ctx, 0));", setter);
    }

    /// <summary>
    /// Source compiled into the test compilation, with one type or member for each case the
    /// generator must skip, note or wrap. Edits below replaces exact pieces of this text, and
    /// Replace returns the text unchanged when it finds no match, so the signatures of Plain and
    /// Moved must be kept in step with it.
    /// </summary>
    private const string Probe = """
        namespace Probe
        {
            public ref struct Scratch { public int a; }
            public class Needs { public required int n; public Needs() { } public int Twice() => n * 2; }
            public class Generic<T> { public T? value; }
            public interface IMake { static abstract IMake Make(); int Size { get; } }
            public record Point(int X, int Y) { public Point Moved(int dx = 1) => this with { X = X + dx }; }
            public delegate char Validate(string text, int index);
            public struct Spot { public float x; }
            public class Odd
            {
                public System.Span<byte> Bytes => default;
                public unsafe int* Pointer;
                public int? Maybe;
                public void TakesSpan(System.Span<byte> s) { }
                public void TakesIn(in int x) { }
                public void TakesCallback(System.Action<Spot, int> f) { }
                public int Plain(int x) => x;
                public float _value;
                public float value { get => _value; set => _value = value; }
            }
        }
        """;

    [Fact]
    public void An_unlisted_abstract_base_lends_its_members_to_each_listed_class_built_on_it()
    {
        // Shared is deliberately left out of the list while Root, above it, and Leaf, below it,
        // are listed. Leaf overrides value and Size, which makes them candidates from two levels.
        const string source = """
            namespace Probe
            {
                public class Root { public int rootOnly; }
                public abstract class Shared : Root
                {
                    public float width;
                    public abstract float value { get; set; }
                    public virtual int Size() => 1;
                    public static int Counter;
                }
                public sealed class Leaf : Shared
                {
                    public bool own;
                    public override float value { get; set; }
                    public override int Size() => 2;
                }
            }
            """;
        var run = Generate("[classes Probe]\nProbe.Root\nProbe.Leaf", source: source);
        Assert.Empty(run.Diagnostics);
        var leaf = run["LeafWrap.cs"];
        // The wrapper names Root as the base, passing over Shared, because a base must be a
        // registered class.
        Assert.Contains("typeof(global::Probe.Leaf), \"Root\"", leaf);
        // The shared base's field is the leaf's; its abstract and overridden members come once, from the leaf;
        // a static of the base and the listed base's own members stay where they are.
        Assert.Contains("new QelField(\"width\"", leaf);
        Assert.Contains("new QelField(\"own\"", leaf);
        // Assert.Single fails on two matches as well as on none, so it catches a member registered
        // from both the base and the override.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(leaf, "new QelField\\(\"value\""));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(leaf, "new QelMethod\\(\"Size\""));
        Assert.DoesNotContain("Counter", leaf);
        Assert.DoesNotContain("rootOnly", leaf);
    }

    [Fact]
    public void Members_of_types_scripts_cannot_hold_are_skipped_with_a_note_and_the_rest_is_wrapped()
    {
        var run = Generate("[classes Probe]\nProbe.Odd", source: Probe);
        // An unsupported member leaves a note in the wrapper and is not a diagnostic, so it does
        // not stop the build.
        Assert.Empty(run.Diagnostics);
        var wrap = run["OddWrap.cs"];
        // The notes are matched by their beginnings; except for the 'in' parameter, the reason
        // after the colon is free to change. TakesCallback is here because this list has no
        // delegates section and so no factory for its callback type.
        foreach (var note in new[] { "property Bytes:", "field Pointer:", "field Maybe:", "method TakesSpan:", "method TakesIn: 'in' parameter x", "method TakesCallback:" })
            Assert.Contains("// not wrapped: " + note, wrap);
        Assert.Contains("new QelMethod(\"Plain\", _Plain_I)", wrap);
        Assert.DoesNotContain("_TakesSpan_I", wrap);
    }

    [Fact]
    public void Classes_scripts_cannot_hold_are_skipped_and_what_is_written_for_the_rest_compiles_with_member_names_that_clash_once_prefixed()
    {
        var run = Generate("""
            [classes Probe]
            Probe.Scratch
            Probe.Needs
            Probe.Odd
            Probe.IMake
            Probe.Point
            Probe.Spot
            """, "registration", Probe, out var compiled);
        Assert.Empty(run.Diagnostics);
        var register = run["QelRegister.cs"];
        Assert.Contains("// skipped: Probe.Scratch cannot reach scripts (a ref struct)", register);
        // Six classes are listed and Scratch is skipped, which leaves five.
        Assert.Contains("ClassCount = 5", register);
        Assert.Contains("// not wrapped: constructor: the class has required members it does not set", run["NeedsWrap.cs"]);
        Assert.Contains("// not wrapped: method Make: a static interface member has no body to call", run["IMakeWrap.cs"]);
        // A field "_value" beside a property "value": both reach scripts under their own names, their functions apart.
        Assert.Contains("new QelField(\"_value\", ", run["OddWrap.cs"]);
        Assert.Contains("new QelField(\"value\", ", run["OddWrap.cs"]);
        // Compiles the probe together with everything generated from it, which catches faults that
        // matching fragments cannot, such as two functions with the same name. Warnings are
        // ignored, and the message is cut to 20 errors.
        var errors = compiled.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(20)));
    }

    [Fact]
    public void A_callback_type_listed_under_delegates_gets_a_factory_that_boxes_structures_and_converts_its_result()
    {
        var run = Generate("""
            [classes Probe]
            Probe.Odd
            [delegates]
            System.Action<Probe.Spot, int>
            Probe.Validate
            System.Action<Kiln.NoSuchThing>
            System.Action
            """, source: Probe);
        Assert.Empty(run.Diagnostics);
        var binder = run["DelegateBinder.Generated.cs"];
        // A callback returning nothing runs the function without reading its result.
        Assert.Contains("Get_System_Action_Probe_Spot_int(global::System.IntPtr ctx, int i) => Make<global::System.Action<global::Probe.Spot, global::System.Int32>>(ctx, i, a => (p0, p1) => a.Run(new global::Qel.Agent<global::Probe.Spot>(p0), p1));", binder);
        // A callback with a result uses Call instead of Run and converts what comes back, here to
        // a char. Its string and int arguments are passed as they are, while the Spot structure
        // above is put in an Agent first.
        Assert.Contains("Get_Probe_Validate(global::System.IntPtr ctx, int i) => Make<global::Probe.Validate>(ctx, i, a => (p0, p1) => AsChar(a.Call(p0, p1)));", binder);
        // The shell writes a factory for the plain action itself; a type not in the project is left out.
        Assert.DoesNotContain("Get_System_Action(", binder);
        Assert.DoesNotContain("NoSuchThing", binder);
        // With the factory, the callback parameter reaches scripts.
        Assert.Contains("DelegateBinder.Get_System_Action_Probe_Spot_int(ctx, 0)", run["OddWrap.cs"]);
    }

    /// <summary>What the generator's file step did with each file in the second of two runs.</summary>
    private static Dictionary<string, IncrementalStepRunReason> SecondRun(string list, string before, string after)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var alias = CSharpSyntaxTree.ParseText("global using cs_function = Qel.Runtime.QelCallback;", parse);
        var first = CSharpSyntaxTree.ParseText(before, parse);
        var compilation = CSharpCompilation.Create("WrapGenProbe", [first, alias], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Step tracking must be switched on here, or the run result would hold no TrackedSteps to
        // read.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new WrapperGenerator().AsSourceGenerator()],
            [new ListText("/lists/registration.txt", list)], parse, new OptionsProvider("registration"),
            new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // A driver is immutable: each run returns a new one that carries the cached results.
        // Dropping the return value would make the second run start from nothing.
        driver = driver.RunGenerators(compilation);
        // Only the probe's tree is swapped; the list, references and options stay the same, so a
        // file can differ only through the edit.
        driver = driver.RunGenerators(compilation.ReplaceSyntaxTree(first, CSharpSyntaxTree.ParseText(after, parse)));
        var result = driver.GetRunResult().Results.Single();
        Assert.Null(result.Exception);
        // The step has one output per generated file, and the reason tells how it compares with
        // the first run.
        return result.TrackedSteps[WrapperGenerator.FilesStep]
            .SelectMany(step => step.Outputs)
            .ToDictionary(o => ((GeneratedFile)o.Value).name, o => o.Reason);
    }

    /// <summary>
    /// A changed body leaves the wrapper alone, since the wrapper only calls the method. A new
    /// public method changes its class's wrapper and the typings, which describe every class in one
    /// file.
    /// </summary>
    public static TheoryData<string, string, string[]> Edits => new()
    {
        // edit, the probe after it, the files that must be written anew
        { "a method body", Probe.Replace("public int Plain(int x) => x;", "public int Plain(int x) => x + 1;"), [] },
        { "a new method on one class", Probe.Replace("public Point Moved(", "public int Sum() => X + Y; public Point Moved("), ["PointWrap.cs", "QelTypings.cs"] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_rewrites_only_the_files_whose_wrappers_it_changes(string edit, string after, string[] changed)
    {
        var reasons = SecondRun("[classes Probe]\nProbe.Odd\nProbe.Point", Probe, after);
        // Guards the loop below, which would pass without checking anything if no files had been
        // tracked.
        Assert.Contains("OddWrap.cs", reasons.Keys);
        foreach (var (file, reason) in reasons)
        {
            // Unchanged means that the step ran again and produced equal output. Cached, where it
            // does not run at all, would also fail here.
            var expected = changed.Contains(file) ? IncrementalStepRunReason.Modified : IncrementalStepRunReason.Unchanged;
            Assert.True(reason == expected, $"{edit}: {file} was {reason}, expected {expected}");
        }
    }

    [Fact]
    public void A_list_of_extra_wrappers_is_compiled_outside_the_shell_under_its_module_name()
    {
        var run = Generate("[classes Bench]\nKiln.Mathf", role: "extra");
        // The extra role writes the wrapper and nothing else: no register, typings or binder file.
        var wrap = Assert.Single(run.Files).Value;
        Assert.Contains("using cs_function = global::Qel.Runtime.QelCallback;", wrap);
        // The section's module name, Bench, is put before the class name, although the type itself
        // comes from Kiln.
        Assert.Contains("public static class BenchMathfWrap", wrap);
    }

    [Fact]
    public void The_committed_typings_are_the_ones_the_wrappers_define()
    {
        var file = Path.Combine(Repo.Root, "content", "typings", "shell.d.ts");
        // The comparison is exact, so a difference in white space or line endings fails as well.
        Assert.True(File.Exists(file) && File.ReadAllText(file) == QelTypings.Text,
            "content/typings/shell.d.ts is not what the wrappers define; run scripts/typings.sh and commit the result");
    }
}
