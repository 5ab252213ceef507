using Kiln;
using Kiln.UI;
using Shell.Services;

namespace Shell.Tests.Boot;

/// <summary>The demo content carries what the boot expects of it, in both versions.</summary>
[Collection("script host")]
public sealed class BootContentTests : IDisposable
{
    public BootContentTests() => PlayerLoop.Reset(new ManualClock());

    public void Dispose() => PlayerLoop.Reset(new ManualClock());

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Shell.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Shell.slnx");
    }

    public static TheoryData<string, string, string[]> Layouts => new()
    {
        { "content/demo/ui/LoadingView.prefab", "LoadingView", new[] { "text", "background" } },
        { "content/demo-v2/ui/LoadingView.prefab", "LoadingView", new[] { "text", "background" } },
        { "content/demo/ui/FixedMessageBox.prefab", "FixedMessageBox", new[] { "infoText", "btnConfirm", "btnCancel" } },
        { "content/demo-v2/ui/FixedMessageBox.prefab", "FixedMessageBox", new[] { "infoText", "btnConfirm", "btnCancel" } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_boot_layouts_name_their_elements_in_the_element_map(string file, string rootName, string[] elements)
    {
        var template = Layout.ReadTemplate(File.ReadAllText(Path.Combine(Repo(), file)), (_, _) => null, file);
        var copy = (SceneObject)EngineObject.Instantiate(template);
        Assert.Equal(rootName, template.name);
        var map = copy.GetComponent<ElementsMapper>()!;
        foreach (var name in elements) Assert.True(map.GetElement(name) != null, file + " lacks the element " + name);
        if (rootName == "LoadingView")
        {
            Assert.NotNull(map.GetElement("text")!.GetComponent<Text>());
            Assert.NotNull(map.GetElement("background")!.GetComponent<RawImage>());
        }
        else
        {
            Assert.NotNull(map.GetElement("infoText")!.GetComponent<Text>());
        }
    }

    [Theory]
    [InlineData("content/demo")]
    [InlineData("content/demo-v2")]
    public void The_shipped_start_up_script_is_the_script_engines_own(string content)
    {
        var shipped = File.ReadAllText(Path.Combine(Repo(), content, "tsbytes", "qel", "inner.js")).ReplaceLineEndings("\n").TrimEnd();
        Assert.Equal(Qel.Runtime.QelInner.Source.ReplaceLineEndings("\n").TrimEnd(), shipped);
    }
}
