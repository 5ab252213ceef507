/*
 * Checks that preferences survive on disk, using a fresh temporary folder for each test. Unload
 * drops the values held in memory, so later reads have to come from the file.
 */
using Kiln;

namespace Kiln.Tests;

public class PlayerPrefsTests : EngineTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kiln-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests()
    {
        Application.SetDataFolders(dir, null);
        // Values loaded by an earlier test would otherwise hide the new folder's contents.
        PlayerPrefs.Unload();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Clean-up is best effort: a folder that is missing or still in use does not fail the
        // test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_persist_in_the_data_folder()
    {
        PlayerPrefs.SetInt("level", 7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "玩家");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        Assert.True(File.Exists(Path.Combine(dir, PlayerPrefs.FileName)));

        PlayerPrefs.Unload();
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // A key read as another type gives the default.
        Assert.Equal(-1, PlayerPrefs.GetInt("name", -1));
        Assert.Equal("x", PlayerPrefs.GetString("missing", "x"));
    }

    [Fact]
    public void Quit_saves_and_damaged_file_is_kept_aside()
    {
        PlayerPrefs.SetInt("k", 1);
        // No Save call is made, so the value read back proves that shutdown wrote it.
        PlayerLoop.Shutdown();
        PlayerPrefs.Unload();
        Assert.Equal(1, PlayerPrefs.GetInt("k"));

        var file = Path.Combine(dir, PlayerPrefs.FileName);
        File.WriteAllText(file, "{ not json");
        PlayerPrefs.Unload();
        // The unreadable file counts as empty instead of throwing, and its text is kept unchanged
        // under the .bad name.
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Equal("{ not json", File.ReadAllText(file + ".bad"));
    }
}
