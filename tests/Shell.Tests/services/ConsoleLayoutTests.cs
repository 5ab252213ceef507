/*
 * Keeps the shipped console layout file equal to what ConsoleLayoutSource builds, by serialising a
 * fresh build and comparing the text. With the environment variable set, the test first overwrites
 * the file, so the comparison then reads what was just written.
 */
using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

[Collection("script host")]
public class ConsoleLayoutTests
{
    internal static string ShippedPath => Path.Combine(Repo.Root, "src", "Shell.App", "Resources", OutPutPanel.LayoutName + ".prefab.json");

    internal static string Written()
    {
        PlayerLoop.Reset(new ManualClock());
        var marker = new Font(File.ReadAllBytes(Path.Combine(Repo.Root, "content", "fonts", "wqy-microhei.ttc")), "console font");
        var root = ConsoleLayoutSource.Build(marker);
        // The font is recognised by reference and written as its resource name; any other asset
        // gets null.
        var json = Layout.Write(root, a => ReferenceEquals(a, marker) ? ConsoleLayoutSource.FontResource : null);
        EngineObject.DestroyImmediate(root);
        // Both sides of the comparison are brought to \n, so a checkout that converts line endings
        // does not count as a difference.
        return json.Replace("\r\n", "\n");
    }

    /// <summary>Set KILN_WRITE_CONSOLE_LAYOUT=1 to rewrite the shipped file after changing the source.</summary>
    [Fact]
    public void The_shipped_console_layout_is_the_one_its_source_builds()
    {
        var json = Written();
        if (Environment.GetEnvironmentVariable("KILN_WRITE_CONSOLE_LAYOUT") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ShippedPath)!);
            File.WriteAllText(ShippedPath, json);
        }

        Assert.True(File.Exists(ShippedPath), "run with KILN_WRITE_CONSOLE_LAYOUT=1 to write " + ShippedPath);
        Assert.Equal(json, File.ReadAllText(ShippedPath).Replace("\r\n", "\n"));
    }
}
