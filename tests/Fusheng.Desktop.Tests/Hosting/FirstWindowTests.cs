/*
 * Checks FirstWindow, which works out the size and full-screen state of the window before it
 * opens. A test writes preferences, settings or neither into a temporary folder, parses a command
 * line, and passes both to FirstWindow.Foresee. The cases fix the order of the sources: the
 * command line first, then the settings, then the window last left, then the defaults. A source
 * that is damaged or out of bounds is passed over for the next one. Foreseeing only reads, so the
 * folder must look the same afterwards.
 */
using Fusheng.Desktop.Hosting;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Desktop.Tests.Hosting;

public class FirstWindowTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this initializer starts a fresh engine
    /// context before each one.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    private const string Left1080 = """{"FullScreen": {"type": "int", "value": 0}, "WindowSize": {"type": "string", "value": "1920x1080"}}""";
    /// <summary>
    /// With FullScreen at 1 the size stored beside it must not count: the result is the full-screen
    /// size, not 800x600.
    /// </summary>
    private const string LeftFullScreen = """{"FullScreen": {"type": "int", "value": 1}, "WindowSize": {"type": "string", "value": "800x600"}}""";

    /// <summary>
    /// Columns are the case's name, the preferences text, the settings text, the arguments, then
    /// the expected width, height and full-screen state. A null text means that the file is not
    /// written at all, which differs from a damaged one. With "--measure" the remembered window is
    /// ignored but a size from the settings still holds, so 1920x1080 gives way to the default in
    /// one row and to 1280x800 in the next.
    /// </summary>
    public static TheoryData<string, string?, string?, string[], int, int, bool> Starts => new()
    {
        { "nothing remembered", null, null, [], HostOptions.DefaultWidth, HostOptions.DefaultHeight, false },
        { "left at 1920x1080", Left1080, null, [], 1920, 1080, false },
        { "left full screen", LeftFullScreen, null, [], FirstWindow.FullScreenWidth, FirstWindow.FullScreenHeight, true },
        { "the settings' size before the remembered one", Left1080, """{"window": "1280x800", /* a comment */}""", [], 1280, 800, false },
        { "the command line's before both", LeftFullScreen, """{"window": "1280x800"}""", ["--window", "720x1280"], 720, 1280, false },
        { "a measurement keeps no remembered window", Left1080, null, ["--measure", "m.json"], HostOptions.DefaultWidth, HostOptions.DefaultHeight, false },
        { "a measurement takes the settings' size", Left1080, """{"window": "1280x800"}""", ["--measure", "m.json"], 1280, 800, false },
        { "damaged preferences", "{\"WindowSize\": {\"type\": \"str", null, [], HostOptions.DefaultWidth, HostOptions.DefaultHeight, false },
        { "a remembered size out of bounds", """{"WindowSize": {"type": "string", "value": "99999x10"}}""", null, [], HostOptions.DefaultWidth, HostOptions.DefaultHeight, false },
        { "entries in another order and spacing", """{"Music":{"value":0.5,"type":"float"},"WindowSize":{"value":"1280x800","type":"string"},"FullScreen":{"value":0,"type":"int"}}""", null, [], 1280, 800, false },
        { "the keys' names inside another value", """{"Name": {"type": "string", "value": "\"WindowSize\": {\"value\": \"1920x1080\"}"}}""", null, [], HostOptions.DefaultWidth, HostOptions.DefaultHeight, false },
        { "a full screen that is not 1", """{"FullScreen": {"type": "int", "value": 10}, "WindowSize": {"type": "string", "value": "800x600"}}""", null, [], 800, 600, false },
        { "damaged settings", Left1080, "{\"window\": ", [], 1920, 1080, false },
        { "a settings size out of bounds", Left1080, """{"window": "10x10"}""", [], 1920, 1080, false },
        { "a settings window that is no text", Left1080, """{"window": 1280}""", [], 1920, 1080, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_first_window_is_foreseen_from_the_command_line_the_settings_and_the_window_last_left(
        string start, string? prefs, string? settings, string[] args, int width, int height, bool fullScreen)
    {
        using var dir = new TempFolder();
        if (prefs is not null) File.WriteAllText(dir.File(Preferences.DefaultFileName), prefs);
        if (settings is not null) File.WriteAllText(dir.File(HostOptions.SettingsFileName), settings);
        // Taken after the files are written and before the call, so a difference can only come
        // from Foresee.
        var before = Snapshot(dir.Path);

        var foreseen = FirstWindow.Foresee(HostOptions.Parse(args), FolderLayout.InOne(dir.Path));

        // Compared as one tuple inside Assert.True so that a failure names the case and shows what
        // was foreseen.
        Assert.True((width, height, fullScreen) == foreseen, $"{start}: {foreseen}");
        Assert.Equal(before, Snapshot(dir.Path)); // only read: nothing moved aside, nothing written
    }

    /// <summary>
    /// The file comes from Preferences itself here, so a change in how it writes entries shows up
    /// even when the handwritten texts above still pass. The "Name" value holds both key names,
    /// which would mislead a plain search for them.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1280, 800, true)]
    public void The_window_is_foreseen_from_preferences_as_the_game_writes_them(int width, int height, bool fullScreen)
    {
        using var dir = new TempFolder();
        var prefs = new Preferences(dir.File(Preferences.DefaultFileName));
        prefs.SetFloat("Music", 0.5f);
        prefs.SetString("Name", "WindowSize FullScreen 浮生");
        Fusheng.Shell.WindowMode.Remember(prefs, width, height, fullScreen);
        // Foresee is given only folders and reads the file from disk, so the values must be saved
        // before it is called.
        prefs.Save();

        // A remembered full screen drops the remembered size: 1280x800 with the flag set is
        // foreseen at the full-screen width and height.
        var expected = fullScreen ? (FirstWindow.FullScreenWidth, FirstWindow.FullScreenHeight, true) : (width, height, false);
        Assert.Equal(expected, FirstWindow.Foresee(HostOptions.Parse([]), FolderLayout.InOne(dir.Path)));
    }

    [Fact]
    public void A_settings_file_an_earlier_start_left_in_the_data_folder_is_read_where_it_is()
    {
        using var dir = new TempFolder();
        var data = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        var config = Path.Combine(dir.Path, "config"); // not made yet: the worker makes it and moves the file over
        File.WriteAllText(Path.Combine(data, HostOptions.SettingsFileName), """{"window": "1280x800"}""");
        // Only the config folder differs from the data folder, so the first call can find the
        // settings nowhere but in data.
        var folders = new FolderLayout(data, config, data, data, data, Explicit: false);

        Assert.Equal((1280, 800, false), FirstWindow.Foresee(HostOptions.Parse([]), folders));

        Directory.CreateDirectory(config);
        // Both folders now hold a settings file, and the one in config must win: 800x600, not
        // 1280x800.
        File.WriteAllText(Path.Combine(config, HostOptions.SettingsFileName), """{"window": "800x600"}""");
        Assert.Equal((800, 600, false), FirstWindow.Foresee(HostOptions.Parse([]), folders));
    }

    [Fact]
    public void The_folders_are_those_of_the_data_folder_given()
    {
        using var dir = new TempFolder();
        AppPaths.OverrideDataPath(dir.Path);
        var settled = AppPaths.Folders;
        // The override is taken back before the comparisons, so FirstWindow.Folders has to derive
        // the layout from "--data-dir" alone, and the second comparison is against the layout
        // without an override.
        AppPaths.OverrideDataPath(null);

        Assert.Equal(settled, FirstWindow.Folders(HostOptions.Parse(["--data-dir", dir.Path])));
        Assert.Equal(AppPaths.Folders, FirstWindow.Folders(HostOptions.Parse([])));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path)); // nothing made
    }

    /// <summary>
    /// Names are sorted ordinally because the order of a directory listing is not guaranteed. Only
    /// files directly in the folder are listed, with their text, so a new, renamed or changed file
    /// alters the result while a new subfolder does not.
    /// </summary>
    private static string Snapshot(string folder) =>
        string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => $"{Path.GetFileName(f)}: {File.ReadAllText(f)}"));
}
