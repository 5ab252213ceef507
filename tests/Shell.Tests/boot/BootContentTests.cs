/*
 * Checks the demo content against what the boot needs from it: the layouts in the source tree must
 * name their elements, and the built packages must hold the engine's start-up script. The layout
 * test parses a prefab, clones it and looks names up in the clone's element map; the package test
 * unpacks a bundle and compares bytes. The player loop is reset to a manual clock before and after
 * each test, since xUnit makes a new instance for each.
 */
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

    public static TheoryData<string, string, string, string[]> Layouts => new()
    {
        { "demo", "ui/LoadingView.prefab", "LoadingView", new[] { "text", "background" } },
        { "demo-v2", "ui/LoadingView.prefab", "LoadingView", new[] { "text", "background" } },
        { "demo", "ui/FixedMessageBox.prefab", "FixedMessageBox", new[] { "infoText", "btnConfirm", "btnCancel" } },
        { "demo-v2", "ui/FixedMessageBox.prefab", "FixedMessageBox", new[] { "infoText", "btnConfirm", "btnCancel" } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_boot_layouts_name_their_elements_in_the_element_map(string folder, string file, string rootName, string[] elements)
    {
        // The file as the content build sees it: version 2's own, or its base's (content/demo) where it has none.
        var content = ContentBuild.ContentTree.Load(Path.Combine(Repo.Root, "content", folder));
        Assert.True(content.Contains(file), folder + " has no " + file);
        // The callback answers null to each request, so the layout is read without the assets it
        // refers to.
        var template = Layout.ReadTemplate(File.ReadAllText(content.FullPath(file)), (_, _) => null, file);
        var copy = (SceneObject)EngineObject.Instantiate(template);
        Assert.Equal(rootName, template.name);
        // The map is taken from the clone, so the names must still resolve after Instantiate.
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

    [Fact]
    public void Both_packages_ship_the_script_engines_own_start_up_script_without_a_copy_in_the_content()
    {
        var content = Shell.Tests.Resources.Loader.BuiltContent.Shared;
        // Compiled afresh from the engine's own source; the comparison below is byte for byte.
        var expected = Qel.ByteCode.Compile(Qel.Runtime.QelInner.SourceBytes(), "tsbytes/qel/inner.bytes");
        foreach (var package in new[] { content.Package1, content.Package2 })
        {
            var objects = ContentBuild.KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(package, "tsbytes", "qel.ab"))).objects;
            // Exactly one object may carry this name, so a missing script fails as well as a
            // doubled one.
            var inner = Assert.Single(objects, o => o.name == "assets/assetsources/tsbytes/qel/inner.bytes");
            Assert.Equal(expected, inner.bytes);
        }
    }
}
