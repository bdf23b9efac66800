/*
 * Checks how Preferences keeps typed values in a JSON file and what it does when that file is
 * damaged or can't be read. Each test works in its own temporary folder and writes through one
 * instance. Results are then read through a second instance on the same path, so they come from
 * disk and not from memory. The last test goes through the static Default instead, and has to put
 * that shared state back.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

public class PreferencesTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initialiser gives every test
    /// a fresh engine context before its body runs.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Values_survive_a_save_and_keep_their_type()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        prefs.SetFloat("Music", 0.25f);
        prefs.SetInt("Count", -7);
        prefs.SetString("IsFirstLaunch", "false");
        prefs.SetString("名字", "浮生");
        prefs.SetInt("Gone", 1);
        prefs.DeleteKey("Gone");
        prefs.Save();

        var again = new Preferences(path);

        Assert.Equal(0.25f, again.GetFloat("Music"));
        Assert.Equal(-7, again.GetInt("Count"));
        Assert.Equal("false", again.GetString("IsFirstLaunch", "true"));
        Assert.Equal("浮生", again.GetString("名字"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(1f, again.GetFloat("UISFX", 1f));
        // The type is stored beside the value, so a mismatched read isn't converted: 0.25 doesn't
        // come back as 0.
        Assert.Equal(3, again.GetInt("Music", 3)); // stored as a float, read as an int: the default
    }

    [Fact]
    public void Unsaved_changes_do_not_reach_the_file()
    {
        using var dir = new TempFolder();
        var prefs = new Preferences(dir.File("prefs.json"));
        prefs.SetInt("a", 1);

        Assert.False(new Preferences(dir.File("prefs.json")).HasKey("a"));
    }

    /// <summary>
    /// The cases run from text that isn't JSON, through a wrong root, a wrong value type, a missing
    /// type wrapper and a cut-off file, to a number out of range.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Music\": {\"type\": \"float\", \"value\": \"loud\"}}")]
    [InlineData("{\"Music\": 0.5}")]
    [InlineData("{\"Music\": {\"type\": \"float\", \"val")]
    [InlineData("{\"Music\": {\"type\": \"float\", \"value\": 1e39}}")] // beyond a float: would be saved as Infinity and fail
    public void A_damaged_file_is_moved_aside_and_preferences_start_empty(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);

        var prefs = new Preferences(path);

        Assert.False(prefs.HasKey("Music"));
        // The suffix varies, hence the pattern; Single also fails if the file was moved aside
        // twice.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        prefs.SetFloat("Music", 1f);
        prefs.Save();
        Assert.Equal(1f, new Preferences(path).GetFloat("Music"));
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_read_is_left_alone_and_not_saved_over()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        Directory.CreateDirectory(path); // stands where the file should be, as a fifo or a locked file would

        var prefs = new Preferences(path);
        prefs.SetInt("Volume", 3);

        Assert.NotNull(prefs.ReadFailure);
        // Save has to refuse here, because the unread content would otherwise be replaced by the
        // one key set above.
        Assert.Throws<IOException>(prefs.Save);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Default_lives_in_the_data_folder()
    {
        using var dir = new TempFolder();
        AppPaths.OverrideDataPath(dir.Path);
        Preferences.ResetDefault();
        try
        {
            Preferences.Default.SetInt("x", 5);
            Preferences.Default.Save();
            Assert.Equal(5, new Preferences(dir.File("prefs.json")).GetInt("x"));
        }
        finally
        {
            // Both statics outlive this test, so they are restored even when an assertion fails;
            // otherwise later tests would use this temporary folder.
            Preferences.ResetDefault();
            AppPaths.OverrideDataPath(null);
        }
    }
}
