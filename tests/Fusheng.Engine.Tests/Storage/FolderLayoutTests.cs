/*
 * Checks how FolderLayout.For turns environment variables, an OsKind and a home folder into five
 * paths, and how FolderMove.MoveOver carries files from the data folder to them. The layout checks
 * are driven by a table and compare path strings, while the move checks work on real files below a
 * TempFolder. The two halves meet in the lock: a layout whose runtime folder is the data folder
 * keeps the lock there, any other lets the move clear it away. xUnit builds a new instance of the
 * class for each test, so fields start afresh every time.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

public class FolderLayoutTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private const string Home = "/home/ada";

    /// <summary>
    /// In the expected paths $H stands for Home and is filled in by the test. The last column is
    /// the reason shown when a row fails. Values reach the lookup untrimmed, so in the third row
    /// XDG_STATE_HOME is a single space, which must count as unset.
    /// </summary>
    public static TheoryData<string, OsKind, string, string, string, string, string, string> Layouts => new()
    {
        // environment (k=v;…), system, data, config, state, cache, runtime
        { "", OsKind.Unix, "$H/.local/share/Fusheng", "$H/.config/Fusheng", "$H/.local/state/Fusheng", "$H/.cache/Fusheng", "$H/.local/share/Fusheng", "defaults, no runtime folder: the lock stays with the data" },
        { "XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s;XDG_CACHE_HOME=/k;XDG_RUNTIME_DIR=/run/user/1000", OsKind.Unix,
            "/d/Fusheng", "/c/Fusheng", "/s/Fusheng", "/k/Fusheng", "/run/user/1000/Fusheng", "every variable set" },
        { "XDG_CONFIG_HOME=relative/c;XDG_RUNTIME_DIR=run; XDG_STATE_HOME= ", OsKind.Unix,
            "$H/.local/share/Fusheng", "$H/.config/Fusheng", "$H/.local/state/Fusheng", "$H/.cache/Fusheng", "$H/.local/share/Fusheng", "relative or blank values are ignored" },
        { "FUSHENG_DATA_DIR=/games/one;XDG_CONFIG_HOME=/c;XDG_RUNTIME_DIR=/run/user/1000", OsKind.Unix,
            "/games/one", "/games/one", "/games/one", "/games/one", "/games/one", "an explicit data folder holds everything" },
        { "FUSHENG_DATA_DIR=/home/ada/.local/share/Fusheng/;XDG_RUNTIME_DIR=/run/user/1000", OsKind.Unix,
            "$H/.local/share/Fusheng", "$H/.config/Fusheng", "$H/.local/state/Fusheng", "$H/.cache/Fusheng", "/run/user/1000/Fusheng",
            "the desktop's own data folder named explicitly: the same layout, so the same lock" },
        { "APPDATA=/w/Roaming;LOCALAPPDATA=/w/Local", OsKind.Windows,
            "/w/Roaming/Fusheng", "/w/Roaming/Fusheng", "/w/Local/Fusheng", "/w/Local/Fusheng/Cache", "/w/Local/Fusheng", "Windows: what roams and what stays" },
        { "XDG_CONFIG_HOME=/c", OsKind.MacOS,
            "$H/Library/Application Support/Fusheng", "$H/Library/Application Support/Fusheng", "$H/Library/Logs/Fusheng", "$H/Library/Caches/Fusheng",
            "$H/Library/Application Support/Fusheng", "macOS ignores the XDG variables" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Folders_follow_the_desktop_s_conventions(string env, OsKind system, string data, string config, string state, string cache, string runtime, string why)
    {
        // On a Windows host the rows count as passed without being checked.
        if (OperatingSystem.IsWindows()) return; // the table is written with Unix paths
        // Splitting at the first '=' only lets a value contain more of them. A row that names a
        // variable twice, or leaves out the '=', would throw here before the layout is built. The
        // empty row gives an empty dictionary.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0].Trim(), p => p[1]);
        // A variable the row doesn't name reads as null, so the real environment of the machine
        // has no part in the lookup here.
        var layout = FolderLayout.For(k => vars.GetValueOrDefault(k), system, Home);
        string H(string p) => p.Replace("$H", Home);
        Assert.True((H(data), H(config), H(state), H(cache), H(runtime)) == (layout.Data, layout.Config, layout.State, layout.Cache, layout.Runtime),
            $"{why}: {layout}");
        // The fifth row sets FUSHENG_DATA_DIR yet must not be Explicit: once its trailing slash is
        // ignored it names the default data folder, and its logs stay under .local/state.
        Assert.Equal(H(state) == H(data), layout.Explicit); // only an explicit folder keeps the logs with the data
    }
}

public sealed class FolderMoveTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Passing false makes the runtime path equal the data path, the same shape FolderLayout.For
    /// gives when no runtime folder is known. Explicit is false because MoveOver moves nothing for
    /// an explicit layout.
    /// </summary>
    private FolderLayout Layout(bool runtime = true) => new(
        _dir.File("data"), _dir.File("config"), _dir.File("state"), _dir.File("cache"), runtime ? _dir.File("run") : _dir.File("data"), Explicit: false);

    /// <summary>
    /// Each name is looked up in the data folder and keeps its name in the target, so data/logs
    /// becomes state/logs. The flag is true for the entries that are folders.
    /// </summary>
    private IReadOnlyList<FolderMove.Item> Items(FolderLayout l) =>
    [
        new("settings.json", l.Config, false),
        new("fusheng.config.json", l.Config, false),
        new("logs", l.State, true),
        new("fonts", l.Cache, true),
    ];

    private void Put(string relative, string text)
    {
        var path = _dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void An_earlier_data_folder_is_moved_over_once_and_nothing_is_lost()
    {
        Put("data/settings.json", "{ \"window\": \"600x800\" }");
        Put("data/logs/fusheng.log", "old lines");
        Put("data/logs/fusheng.1.log", "older lines");
        Put("data/fonts/font.txt", "a font");
        Put("data/rundata.velmora", "the save");
        Put("data/prefs.json", "{}");
        Put("data/.fusheng.lock", "");
        // The same name now exists in both places, which is the one conflict of this run: neither
        // copy may be overwritten.
        Put("config/fusheng.config.json", "the player's newer settings");
        Put("data/fusheng.config.json", "an older copy");
        var layout = Layout();

        var report = FolderMove.MoveOver(layout, Items(layout));

        Assert.False(report.HeldByAnotherCopy);
        Assert.Equal(4, report.Moved.Count);
        Assert.Equal("{ \"window\": \"600x800\" }", File.ReadAllText(_dir.File("config/settings.json")));
        Assert.Equal("old lines", File.ReadAllText(_dir.File("state/logs/fusheng.log")));
        Assert.Equal("older lines", File.ReadAllText(_dir.File("state/logs/fusheng.1.log")));
        Assert.Equal("a font", File.ReadAllText(_dir.File("cache/fonts/font.txt")));
        Assert.False(Directory.Exists(_dir.File("data/logs")));
        Assert.False(File.Exists(_dir.File("data/settings.json")));
        Assert.False(File.Exists(_dir.File("data/.fusheng.lock")));
        // The save and the preferences stay; a file whose new place is taken stays too, and is named.
        Assert.Equal("the save", File.ReadAllText(_dir.File("data/rundata.velmora")));
        Assert.True(File.Exists(_dir.File("data/prefs.json")));
        Assert.Equal("an older copy", File.ReadAllText(_dir.File("data/fusheng.config.json")));
        Assert.Equal("the player's newer settings", File.ReadAllText(_dir.File("config/fusheng.config.json")));
        Assert.Contains(report.Kept, k => k.Contains("fusheng.config.json") && k.Contains("already exists"));

        // The blocked copy is still in the data folder, so a second run meets the conflict again
        // and must still move nothing.
        var again = FolderMove.MoveOver(layout, Items(layout));
        Assert.Empty(again.Moved);
    }

    [Fact]
    public void Nothing_moves_while_a_copy_holds_the_old_lock_nor_with_an_explicit_folder()
    {
        Put("data/settings.json", "{}");
        Directory.CreateDirectory(_dir.File("data"));
        // The lock has to be held during the call, so MoveOver runs inside this block; the later
        // steps need it released.
        using (var held = DataFolderLock.TryAcquire(_dir.File("data")))
        {
            Assert.NotNull(held);
            var layout = Layout();
            Assert.True(FolderMove.MoveOver(layout, Items(layout)).HeldByAnotherCopy);
            Assert.True(File.Exists(_dir.File("data/settings.json")));
        }

        var one = FolderLayout.InOne(_dir.File("data"));
        // Assert.Same asks for the shared Nothing instance itself, not merely a report with empty
        // lists.
        Assert.Same(FolderMove.Report.Nothing, FolderMove.MoveOver(one, Items(one)));
        Assert.True(File.Exists(_dir.File("data/settings.json")));

        // Without a runtime folder the lock stays where it is.
        var noRuntime = Layout(runtime: false);
        FolderMove.MoveOver(noRuntime, Items(noRuntime));
        Assert.True(File.Exists(_dir.File("data/.fusheng.lock")));
        Assert.True(File.Exists(_dir.File("config/settings.json")));
    }
}
