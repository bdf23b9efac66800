/*
 * Runs the built game as a child process and judges it by its exit code, output and the files it
 * leaves. The main test lays out an old data folder under a temporary home, starts the game with
 * the XDG variables pointing there, and checks where each file went. The other compares the
 * version line of the game with that of the tools.
 */
using Fusheng.Engine;
using Xunit.Abstractions;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>The game started as a player's copy is: no data folder given, its folders found from the desktop's variables.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DesktopFoldersWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [SkippableFact]
    public void Without_a_data_folder_the_game_keeps_to_the_XDG_folders_and_moves_an_earlier_layout_over()
    {
        display.Require();
        // Require alone does not skip Windows or macOS: the fixture's Display is empty there, not
        // null.
        if (!OperatingSystem.IsLinux()) throw new SkipException("the XDG folders are Linux's");
        var home = HostRun.NewFolder("fusheng-home-");
        string In(string relative) => Path.Combine(home, relative);
        var run = Directory.CreateDirectory(In("run"));
        // The XDG specification wants the runtime folder open to its owner only (mode 0700).
        File.SetUnixFileMode(run.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // What an earlier start left, all in the data folder.
        var old = Directory.CreateDirectory(In("data/Fusheng")).FullName;
        // Neither value is left to chance: 600x800 differs from the default 540x960, and the seed
        // is looked for in the log.
        File.WriteAllText(Path.Combine(old, "settings.json"), """{ "window": "600x800", "seed": 4 }""");
        Directory.CreateDirectory(Path.Combine(old, "logs"));
        File.WriteAllText(Path.Combine(old, "logs", "fusheng.log"), "a line of an earlier start\n");
        File.WriteAllText(Path.Combine(old, ".fusheng.lock"), string.Empty);
        var shot = In("shot.png");

        var result = HostRun.Run(HostRun.HostAssembly, display.Display, ["--screenshot", shot, "--frames", "2"], new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = In("data"),
            ["XDG_CONFIG_HOME"] = In("config"),
            ["XDG_STATE_HOME"] = In("state"),
            ["XDG_CACHE_HOME"] = In("cache"),
            ["XDG_RUNTIME_DIR"] = run.FullName,
        }, desktopFolders: true);
        output.WriteLine(result.ToString());

        Assert.Equal(0, result.ExitCode);
        var png = Png.Load(shot);
        Assert.Equal((600, 800), (png.Width, png.Height)); // the settings were read where they went
        Assert.True(File.Exists(In("config/Fusheng/settings.json")));
        Assert.False(File.Exists(Path.Combine(old, "settings.json")));
        var log = File.ReadAllText(In("state/Fusheng/logs/fusheng.log"));
        // The old line must come first and the new start's seed in the same file: the log was
        // moved and then appended to, not begun again.
        Assert.StartsWith("a line of an earlier start", log);
        Assert.Contains("seed 4", log);
        Assert.True(File.Exists(In("cache/Fusheng/fonts/font.txt")), "the font's copy is not in the cache folder");
        Assert.True(File.Exists(In("run/Fusheng/.fusheng.lock")));
        Assert.False(File.Exists(Path.Combine(old, ".fusheng.lock")));
        // Saves stay in the data folder; the comma ends the path, so a subfolder of it would not
        // match.
        Assert.Contains($"saves in {old},", log);
        Assert.False(Directory.Exists(Path.Combine(old, "logs")));
        Assert.False(Directory.Exists(Path.Combine(old, "fonts")));
    }

    [Fact]
    public void Version_is_one_form_for_the_game_and_the_tools()
    {
        // No display is passed, so the version must be printed without opening a window.
        var result = HostRun.Run(HostRun.HostAssembly, null, ["--version"]);
        output.WriteLine(result.ToString());

        Assert.Equal(0, result.ExitCode);
        var game = result.StdOut.Trim();
        Assert.Matches(@"^Fusheng\.Desktop \d+\.\d+\.\d+( \(commit [0-9a-f]{7}\))?$", game);
        // The tools say it alike, with the same version (their --version prints this line).
        var tools = Fusheng.Cli.CliProgram.VersionLine("fusheng-tools");
        // Cutting each program's name off leaves the version and the optional commit, which must
        // match to the character.
        Assert.Equal(game["Fusheng.Desktop".Length..], tools["fusheng-tools".Length..]);
    }
}
