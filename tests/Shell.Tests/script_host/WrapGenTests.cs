using Kiln;
using Qel;
using WrapGen;

namespace Shell.Tests.ScriptHost;

public sealed class FakeClickEvent
{
    public readonly List<Action> listeners = new();
}

public static class FakeEventFactory
{
    public static FakeClickEvent Get_FakeClickEvent(Action listener) => ClassAgentFactory.MakeEvent<FakeClickEvent, Action>(listener, static (e, l) => e.listeners.Add(l));
}

public sealed class FakeButton
{
    public FakeClickEvent onClick { get; set; } = new();
}

/// <summary>The generator: the committed output is current, and the registration list is read strictly.</summary>
public sealed class WrapGenTests
{
    private static readonly string Root = Generator.FindRoot(AppContext.BaseDirectory);

    [Fact]
    public void Committed_wrappers_registration_and_typings_match_the_host_classes()
    {
        var output = Generator.Generate(Root);
        var stale = new List<string>();
        foreach (var (rel, text) in output.files)
        {
            var full = Path.Combine(Root, rel);
            if (!File.Exists(full) || File.ReadAllText(full) != text) stale.Add(rel);
        }
        stale.AddRange(Generator.StaleWrappers(Root, output).Select(x => x + " (no longer listed)"));
        Assert.True(stale.Count == 0,
            "generated files are out of date with the host classes; run scripts/wrapgen.sh and commit the result:\n  " + string.Join("\n  ", stale));
    }

    private static readonly System.Reflection.Assembly[] Assemblies = [typeof(EngineObject).Assembly, typeof(QelScriptManager).Assembly, typeof(object).Assembly];

    private static List<Entry> Parse(string text) => RegistrationList.Parse(text, Assemblies, typeof(QelScriptManager).Assembly);

    [Theory]
    [InlineData("Kiln.Vector3", "before any section")]
    [InlineData("[classes]\nKiln.Vector3", "a section is")]
    [InlineData("[things Kiln]\nKiln.Vector3", "a section is")]
    [InlineData("[classes Kiln]\nKiln.Vector3 constructible", "unknown word")]
    [InlineData("[classes Kiln]\nKiln.LogType", "is an enumeration")]
    [InlineData("[enums Kiln]\nKiln.Vector3", "is not an enumeration")]
    [InlineData("[classes Kiln]\nKiln.Vector3\nKiln.Vector3", "already registered on line 2")]
    [InlineData("[classes Kiln]\nKiln.Vector3 donotwrap=Normalize", "Kiln.Vector3.Normalize must carry [DonotWrap]")]
    public void A_malformed_list_is_refused_with_its_line(string text, string message)
    {
        var e = Assert.Throws<GeneratorException>(() => Generator.Generate(Parse(text)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_class_listed_before_its_base_is_refused()
    {
        var e = Assert.Throws<GeneratorException>(() => Generator.Generate(Parse("[classes Kiln]\nKiln.Transform\nKiln.Component")));
        Assert.Contains("Kiln.Transform is listed before its base Kiln.Component", e.Message);
    }

    [Fact]
    public void Missing_classes_are_skipped_with_a_note_and_alternatives_and_bases_resolve()
    {
        var entries = Parse("""
            [classes Kiln]
            Kiln.EngineObject
            Kiln.NoSuchThing
            Kiln.Nowhere.Camera|Kiln.Camera as Camera
            [classes Game]
            ByteArray
            [enums Kiln.RectTransform]
            Kiln.RectTransform+Edge
            """);
        Assert.Equal([typeof(EngineObject), null, typeof(Camera), typeof(Shell.Resources.ByteArray), typeof(RectTransform.Edge)], entries.Select(x => x.type));
        var output = Generator.Generate(entries);
        var register = output.files[Generator.WrappersDir + "/QelRegister.cs"];
        Assert.Contains("// skipped, not in the project yet: Kiln.NoSuchThing", register);
        // Camera's base (Behaviour, Component) is not listed: the nearest listed one is.
        Assert.Contains("typeof(global::Kiln.Camera), \"EngineObject\"", output.files[Generator.WrappersDir + "/CameraWrap.cs"]);
        Assert.Contains("typeof(global::Shell.Resources.ByteArray), \"\"", output.files[Generator.WrappersDir + "/ByteArrayWrap.cs"]);
        Assert.Contains("QelScriptManager.RegisteEnum(ctx, typeof(global::Kiln.RectTransform.Edge));", register);
    }

    [Fact]
    public void DonotWrap_members_and_generic_methods_stay_out_of_the_wrappers_and_typings()
    {
        var output = Generator.Generate(Parse("[classes Game]\nByteArray\nDynCaller"));
        var dyn = output.files[Generator.WrappersDir + "/DynCallerWrap.cs"];
        // Only the two script-visible forms: five and six arguments, no four-argument list form.
        Assert.Contains("if (n == 5)", dyn);
        Assert.Contains("if (n == 6)", dyn);
        Assert.DoesNotContain("List<global::System.Type>", dyn);
        var bytes = output.files[Generator.WrappersDir + "/ByteArrayWrap.cs"];
        Assert.DoesNotContain("Stream", bytes.Split("private static int ctor")[1].Split("private static")[0]);
        var typings = output.files[Generator.TypingsFile];
        Assert.Contains("static JavaInvoke(", typings);
        Assert.DoesNotContain("constructor(readStream", typings);
        Assert.Contains("constructor(readBytes", typings);
    }

    [Fact]
    public void An_event_property_is_set_through_its_builder_and_reads_back_as_null()
    {
        var entry = new Entry { module = "Test", text = "FakeButton", isEnum = false, type = typeof(FakeButton), scriptName = "FakeButton" };
        var output = Generator.Generate([entry], [typeof(FakeEventFactory)]);
        var wrap = output.files[Generator.WrappersDir + "/FakeButtonWrap.cs"];
        var getter = wrap.Split("private static int onClickGetter")[1].Split("private static")[0];
        var setter = wrap.Split("private static int onClickSetter")[1].Split("private static")[0];
        Assert.Contains("ClassAgentFactory.Reverse<global::System.Action>(self.onClick);", getter);
        Assert.Contains("Native.pushnull(ctx);", getter);
        Assert.Contains("self.onClick = global::Shell.Tests.ScriptHost.FakeEventFactory.Get_FakeClickEvent(DelegateBinder.Get_System_Action(ctx, 0));", setter);
        Assert.Contains("onClick: (() => void) | null;", output.files[Generator.TypingsFile]);
    }
}
