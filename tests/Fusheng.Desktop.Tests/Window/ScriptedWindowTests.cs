/*
 * Plays input scripts in the built desktop host, run as a child process, and judges each run by
 * its exit code, its output and the screenshots it saves. Tests that need a window call
 * display.Require first and then Play, which writes the script to the test's temporary folder and
 * starts the host on it. Tests of refused scripts call HostRun.Run directly with no display. The
 * expected exit codes are 0 for a script played through, 1 for one that fails while playing, and 2
 * for one refused beforehand.
 */
using Fusheng.Engine;
using Xunit.Abstractions;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>The real window played by an input script: presses, keys and screenshots at frames.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScriptedWindowTests(DisplayFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly string _folder = Directory.CreateTempSubdirectory("fusheng-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The script lies directly in _folder, and the tests look there for screenshots that scripts
    /// name without a folder. The fixed seed gives each run the same starting point.
    /// </summary>
    private HostResult Play(string script)
    {
        var path = Path.Combine(_folder, "play.script");
        File.WriteAllText(path, script);
        var result = HostRun.Run(HostRun.HostAssembly, display.Display, ["--data-dir", Path.Combine(_folder, "data"), "--seed", "3", "--script", path]);
        output.WriteLine(result.ToString());
        return result;
    }

    [SkippableFact]
    public void A_script_opens_the_settings_from_the_menu_closes_them_by_Esc_and_photographs_each_step()
    {
        display.Require();

        var result = Play("""
            0   await GameCanvas/Pages/MainMenu/Bg/Body/Actions/Settings
            +30 shot  menu.png
            +60 press GameCanvas/Pages/MainMenu/Bg/Body/Actions/Settings
            +5  await GameCanvas/Pages/GameSet/Bg/Dialog
            +20 shot  settings.png
            +5  key   Escape
            +40 shot  closed.png
            """);

        Assert.Equal(0, result.ExitCode);
        static bool IsSeal((byte R, byte G, byte B) c) => Png.Near(c, (184, 50, 42), 24);
        // The band leaves out near-white and near-black, so neither bright paper nor dark text
        // counts as dimmed.
        static bool IsDimmed((byte R, byte G, byte B) c) => Png.Luma(c) is > 120 and < 200;
        var menu = Png.Load(Path.Combine(_folder, "menu.png"));
        var settings = Png.Load(Path.Combine(_folder, "settings.png"));
        var closed = Png.Load(Path.Combine(_folder, "closed.png"));
        Assert.True(menu.Count(140, 400, 400, 620, IsSeal) > 8000, "the menu's seal-red 新的一世 is not there");
        // The strip across the top holds 32,400 pixels, so about a quarter of them must be dimmed.
        Assert.True(settings.Count(0, 0, 540, 60, IsDimmed) > 8000, "the settings do not dim the menu");
        // The same box, colour and count as for the menu, so the button must be back in its place.
        Assert.True(closed.Count(140, 400, 400, 620, IsSeal) > 8000, "Esc did not bring the menu back");
    }

    [SkippableFact]
    public void A_step_that_cannot_be_played_is_named_and_fails_the_run()
    {
        display.Require();

        var result = Play("""
            0   await GameCanvas/Pages/MainMenu/Bg
            +10 press GameCanvas/Pages/MainMenu/Bg/Body/Actions/Nowhere
            +10 shot  after.png
            """);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("script line 2", result.StdErr);
        Assert.Contains("there is no such node", result.StdErr);
        Assert.True(File.Exists(Path.Combine(_folder, "after.png")), "the script went on after the failed step");
    }

    /// <summary>
    /// A script whose game is left before its end (here: Esc on the menu, then Enter, which
    /// confirms leaving) did not play: the run fails and says how far it got.
    /// </summary>
    [SkippableFact]
    public void A_game_that_closes_before_the_script_ends_fails_the_run()
    {
        display.Require();

        var result = Play("""
            0   await GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start
            +60 key   Escape
            +30 key   Enter
            +60 press GameCanvas/Pages/MainMenu/Bg/Body/Actions/Start
            +600 shot never.png
            """);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the game closed at frame", result.StdErr);
        Assert.Contains("script line 4 and after were not played", result.StdErr);
        Assert.False(File.Exists(Path.Combine(_folder, "never.png")));
    }

    /// <summary>
    /// The third case has two lines: its second step asks for frame 10 after the first asked for
    /// frame 20, and frames may not run backwards.
    /// </summary>
    [Theory]
    [InlineData("10 jump there", "is not a step")]
    [InlineData("ten press X", "is not a frame number")]
    [InlineData("20 key Space\n10 key Space", "comes before")]
    [InlineData("5 key Hyper", "is not a key")]
    public void A_mistaken_script_is_refused_before_any_window_with_its_line(string script, string message)
    {
        var path = Path.Combine(_folder, "bad.script");
        File.WriteAllText(path, script);

        // A null display makes HostRun remove DISPLAY from the child's environment, so this test
        // needs no screen and is not skippable.
        var result = HostRun.Run(HostRun.HostAssembly, null, ["--script", path]);
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.StdErr);
        Assert.Contains("bad.script:", result.StdErr);
    }

    /// <summary>A script that never ends (/dev/zero) was read until the process ran out of memory and aborted; only a plain file is read now.</summary>
    [Fact]
    public void A_script_without_end_is_refused_before_any_window()
    {
        // Windows has no /dev/zero, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var result = HostRun.Run(HostRun.HostAssembly, null, ["--script", "/dev/zero"]);
        output.WriteLine(result.ToString());

        // If the host kept reading instead, HostRun.Run would kill it after 90 seconds and throw a
        // TimeoutException before this line.
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("/dev/zero", result.StdErr);
        Assert.Contains("a device, not a file", result.StdErr);
    }
}
