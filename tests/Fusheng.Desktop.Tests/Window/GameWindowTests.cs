/*
 * Starts the built game as a child process and checks what a player could see: exit code,
 * messages, log, screenshots and measurement files. Tests that open a window first call Require on
 * the shared display fixture, which skips them where there is no display, and mostly go through
 * Run. Tests of refused options, settings and fonts pass a null display instead, so they also show
 * that the refusal comes before a window is needed. Screenshots are judged by counting pixels near
 * a colour within a rectangle, with thresholds well below the full area, not by comparing whole
 * images.
 */
using Fusheng.Engine;
using Xunit.Abstractions;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>The desktop host as a player starts it: the built game binary with its options.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests(DisplayFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// xUnit builds the class anew for each test case, so each case has its own folder and fixed
    /// file names in it cannot clash.
    /// </summary>
    private readonly string _shots = Directory.CreateTempSubdirectory("fusheng-shots-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [SkippableFact]
    public void Game_opens_on_its_studio_logo_with_Chinese_text()
    {
        display.Require();
        var shot = Path.Combine(_shots, "start.png");

        var result = Run("--screenshot", shot, "--frames", "90", "--seed", "1");

        Assert.Equal(0, result.ExitCode);
        var png = Png.Load(shot);
        // With no size given by option, the picture has the default window's size, and the pixel
        // rectangles below rely on it.
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 16, "the screenshot is blank");
        // The logo sits in the middle of the screen; the top of it is bare paper.
        static bool IsInk((byte R, byte G, byte B) c) => Png.Luma(c) < 120;
        // The rectangle is given by its left, top, right and bottom edges; dark pixels (luma under
        // 120) count as ink.
        Assert.True(png.Count(60, 380, 480, 640, IsInk) > 400, "no text in the middle of the start screen");
        Assert.Equal(0, png.Count(0, 0, 540, 150, IsInk));
    }

    [SkippableFact]
    public void Settings_file_in_the_data_folder_sizes_the_window_and_the_log_goes_beside_it()
    {
        display.Require();
        var data = HostRun.NewFolder("fusheng-settings-");
        // Both values differ from what a plain start would show: the default window is 540x960,
        // and the seed has to turn up in the log.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "window": "600x800", "seed": 4 }""");
        var shot = Path.Combine(_shots, "settings.png");

        var result = Run("--data-dir", data, "--screenshot", shot, "--frames", "2");

        Assert.Equal(0, result.ExitCode);
        var png = Png.Load(shot);
        Assert.Equal((600, 800), (png.Width, png.Height));
        Assert.Contains("seed 4", File.ReadAllText(Path.Combine(data, "logs", "fusheng.log")));
    }

    [SkippableFact]
    public void The_screen_bench_opens_the_gallery_in_the_themes_paper_and_seal_red()
    {
        display.Require();
        var shot = Path.Combine(_shots, "gallery.png");

        var result = Run("--scene", "gallery", "--screenshot", shot, "--frames", "30");

        Assert.Equal(0, result.ExitCode);
        var png = Png.Load(shot);
        // The last number is how far a pixel may lie from the colour; the seal gets more room than
        // the flat paper.
        static bool IsSeal((byte R, byte G, byte B) c) => Png.Near(c, (184, 50, 42), 16);
        static bool IsPaper((byte R, byte G, byte B) c) => Png.Near(c, (243, 235, 221), 6);
        // The square holds 80 × 80 = 6400 pixels, so a little under a quarter of it must be seal
        // red.
        Assert.True(png.Count(20, 20, 100, 100, IsSeal) > 1500, "no seal at the top left of the styles page");
        Assert.True(png.Count(0, 560, 540, 660, IsSeal) > 8000, "no seal-red primary button");
        // This strip is 140 × 30 = 4200 pixels, so more than four fifths must be bare paper;
        // anything drawn in that corner eats into the margin.
        Assert.True(png.Count(400, 0, 540, 30, IsPaper) > 3500, "the page is not on the theme's paper");
    }

    [SkippableFact]
    public void The_journal_frame_scenes_open_full_and_a_measurement_of_them_draws_every_frame()
    {
        display.Require();
        var data = HostRun.NewFolder("fusheng-frames-");
        var shot = Path.Combine(_shots, "journal.png");

        // Five frames must be enough for the journal to be filled, since the picture is checked
        // for a whole screen of entries.
        Assert.Equal(0, Run("--data-dir", data, "--scene", "frame-journal", "--screenshot", shot, "--frames", "5").ExitCode);
        var png = Png.Load(shot);
        // A screen of entries: their week labels in seal red, lines of ink down the view.
        static bool IsSeal((byte R, byte G, byte B) c) => Png.Near(c, (184, 50, 42), 40);
        static bool IsInk((byte R, byte G, byte B) c) => Png.Luma(c) < 120;
        Assert.True(png.Count(0, 120, 540, 800, IsSeal) > 300, "no week labels in the journal");
        Assert.True(png.Count(0, 120, 540, 800, IsInk) > 5000, "no lines in the journal");
        foreach (var scene in new[] { "frame-label", "frame-journal" })
        {
            var file = Path.Combine(_shots, scene + ".json");
            Assert.Equal(0, Run("--data-dir", data, "--scene", scene, "--measure", file, "--frames", "60", "--draw-every-frame").ExitCode);
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            // The report's own count is the yardstick, not the 60 frames asked for, as the two
            // need not be equal.
            var measured = json.RootElement.GetProperty("measuredFrames").GetInt32();
            // One frame either way is tolerated where the measurement begins and ends; a larger
            // gap means that frames were skipped or drawn twice.
            Assert.InRange(json.RootElement.GetProperty("measuredFramesDrawn").GetInt32(), measured - 1, measured + 1);
        }
    }

    [SkippableFact]
    public void The_software_rasteriser_fills_the_window_with_threads_for_its_size_unless_the_player_chose()
    {
        display.Require();
        var data = HostRun.NewFolder("fusheng-threads-");
        // Runs the game briefly and reads the thread count from its measurement file; null means
        // the report has no such entry, which matches the null that RasteriserThreads.For gives
        // when the rasteriser's own count stands.
        int? Threads(IDictionary<string, string>? environment, params string[] extra)
        {
            // The name is built from the number of extra arguments, the number of variables and
            // whether a settings file exists, so the four runs below write four different files
            // and none can read an earlier run's result.
            var file = Path.Combine(_shots, $"threads-{extra.Length}-{environment?.Count ?? 0}-{File.Exists(Path.Combine(data, Fusheng.Desktop.Hosting.HostOptions.SettingsFileName))}.json");
            var result = HostRun.Run(HostRun.HostAssembly, display.Display,
                ["--data-dir", data, "--scene", "frame-label", "--measure", file, "--frames", "10", .. extra], environment);
            output.WriteLine(result.ToString());
            Assert.Equal(0, result.ExitCode);
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            return json.RootElement.TryGetProperty("rasteriserThreads", out var n) ? n.GetInt32() : null;
        }

        // The expectation depends on the machine: with 15 processors the default window gets 2
        // threads, with 2 processors null.
        var expected = Fusheng.Desktop.Rendering.RasteriserThreads.For(Fusheng.Desktop.Hosting.HostOptions.DefaultWidth, Fusheng.Desktop.Hosting.HostOptions.DefaultHeight, Environment.ProcessorCount);
        Assert.Equal(expected, Threads(null));
        Assert.Equal(Fusheng.Desktop.Rendering.RasteriserThreads.For(1920, 1080, Environment.ProcessorCount), Threads(null, "--window", "1920x1080"));
        // The player's variable wins over the size: 5 is not what the default window would get.
        Assert.Equal(5, Threads(new Dictionary<string, string> { [Fusheng.Desktop.Rendering.RasteriserThreads.Variable] = "5" }));
        // The settings file's size is counted, though the worker reads the file as the window is made.
        File.WriteAllText(Path.Combine(data, Fusheng.Desktop.Hosting.HostOptions.SettingsFileName), """{"window": "1280x800"}""");
        // The same call as the first one, now with a settings file. It has to come last, because
        // the runs share the data folder and the file would change the window size of those before
        // it.
        Assert.Equal(Fusheng.Desktop.Rendering.RasteriserThreads.For(1280, 800, Environment.ProcessorCount), Threads(null));
    }

    /// <summary>
    /// Each row is split at its spaces, so no argument in it can contain one. The message is only a
    /// fragment of the error: --frames 10 alone, for instance, must be refused with a text that
    /// names --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Fusheng.Desktop: error: Unrecognized command or argument '--bogus'")]
    [InlineData("--seed 1 --seed 2", "'--seed' is given more than once")]
    [InlineData("--window 12x34", "between")]
    [InlineData("--frames 10", "--screenshot")]
    [InlineData("--font /nonexistent/font.ttf", "/nonexistent/font.ttf")]
    [InlineData("--content-dir /nonexistent/content", "content folder does not exist")]
    [InlineData("--screenshot /nonexistent/dir/s.png", "folder for the screenshot does not exist")]
    public void Bad_options_stop_before_any_window_with_exit_code_2(string commandLine, string message)
    {
        // No display is given: nothing here may need one.
        var result = HostRun.Run(HostRun.HostAssembly, null, commandLine.Split(' '));
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.StdErr);
    }

    [Fact]
    public void Damaged_settings_file_is_named_and_refused()
    {
        var data = HostRun.NewFolder("fusheng-settings-");
        // Valid JSON with a value that is no size, so it is the setting's content that is refused,
        // not the syntax.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "window": "wide" }""");

        var result = HostRun.Run(HostRun.HostAssembly, null, ["--data-dir", data]);
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        // The full path must be in the message, so that the player knows which file to mend.
        Assert.Contains(Path.Combine(data, "settings.json"), result.StdErr);
    }

    [SkippableFact]
    public void Font_without_Chinese_is_refused_with_what_to_install()
    {
        const string latinOnly = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // The test needs a real font without Chinese characters, and skips where this one is not
        // installed.
        Skip.IfNot(File.Exists(latinOnly), $"{latinOnly} is not installed");

        // The font comes in by the environment variable, not by --font, so this covers that way of
        // choosing one too.
        var result = HostRun.Run(HostRun.HostAssembly, null, [], new Dictionary<string, string> { ["FUSHENG_FONT"] = latinOnly });
        output.WriteLine(result.ToString());

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("no Chinese characters", result.StdErr);
        Assert.Contains("fonts-noto-cjk", result.StdErr);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var result = HostRun.Run(HostRun.HostAssembly, null, ["--help"]);

        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--data-dir", "--content-dir", "--font", "--window", "--screenshot", "--frames", "--seed" })
        {
            Assert.Contains(option, result.StdOut);
        }
    }

    /// <summary>
    /// Runs the game on the fixture's display and writes its result to the test output before
    /// returning, so a failed assertion in the caller still leaves the game's side of the story.
    /// Callers must have called Require first.
    /// </summary>
    private HostResult Run(params string[] args)
    {
        var result = HostRun.Run(HostRun.HostAssembly, display.Display, args);
        output.WriteLine(result.ToString());
        return result;
    }
}
