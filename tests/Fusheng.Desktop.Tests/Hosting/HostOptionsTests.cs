/*
 * Checks how a command line and the text of a settings file become HostOptions. HostOptions.Parse
 * reads the arguments first, and ApplySettings then fills only what they left open. Bad input of
 * either kind raises an OptionException that carries the problems found. ParsePlain is a quick way
 * through for simple command lines and returns null for the rest, so its results are held against
 * those of ParseFully.
 */
using Fusheng.Engine;
using Fusheng.Desktop.Hosting;

namespace Fusheng.Desktop.Tests.Hosting;

public class HostOptionsTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Defaults_are_a_portrait_window_without_screenshot()
    {
        var o = HostOptions.Parse([]);

        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". The negative seed is attached with "=", and
        // "--frames" stands beside "--screenshot" because it is refused when neither a screenshot
        // nor a measurement is asked for.
        var o = HostOptions.Parse(["--data-dir", "/d", "--content-dir=/c", "--font", "/f.ttc", "--window=720x1280",
            "--screenshot", "/tmp/s.png", "--frames", "120", "--seed=-7", "--scene=gallery"]);

        Assert.Equal("/d", o.DataDir);
        Assert.Equal("/c", o.ContentDir);
        Assert.Equal("/f.ttc", o.FontPath);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("gallery", o.SceneName);
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("-x", "Unrecognized command or argument '-x'")]
    [InlineData("stray", "Unrecognized command or argument 'stray'")]
    [InlineData("--font", "Required argument missing for option: '--font'")]
    [InlineData("--screenshot", "Required argument missing for option: '--screenshot'")]
    [InlineData("--measure", "Required argument missing for option: '--measure'")]
    [InlineData("--script", "Required argument missing for option: '--script'")]
    [InlineData("--scene", "Required argument missing for option: '--scene'")]
    [InlineData("--frames 3 --screenshot", "Required argument missing for option: '--screenshot'")]
    [InlineData("--font=", "Required argument missing for option: '--font'")]
    [InlineData("--help=x", "Option '--help' takes no value")]
    [InlineData("--version=1", "Option '--version' takes no value")]
    [InlineData("--font= ", "needs a non-empty value")]
    [InlineData("--font a --font b", "'--font' is given more than once")]
    [InlineData("--seed 1 --seed 1", "'--seed' is given more than once")]
    [InlineData("--window 540x960 --window=720x1280", "'--window' is given more than once")]
    [InlineData("--window 540", "not a size")]
    [InlineData("--window 540x-960", "not a size")]
    [InlineData("--window 10x10", "between")]
    [InlineData("--window 99999x960", "between")]
    [InlineData("--window 16384x16384", "between 64 and 8192")]
    [InlineData("--seed twelve", "wants a whole number, not 'twelve'")]
    [InlineData("--seed 99999999999", "wants a whole number")]
    [InlineData("--screenshot /tmp/s.png --frames 0", "must lie between 1 and")]
    [InlineData("--frames 10", "only applies together with '--screenshot FILE'")]
    [InlineData("--draw-every-frame", "only applies together with '--measure FILE'")]
    [InlineData("--screenshot /tmp/s.png --draw-every-frame", "only applies together with '--measure FILE'")]
    [InlineData("@args.txt", "Unrecognized command or argument '@args.txt'")]
    [InlineData("--scene nowhere", "no bench scene 'nowhere'; the bench has ")]
    [InlineData("--scene nowhere", "fatewheel, fatewheel-full, fatewheel-levelup")]
    public void Bad_command_lines_are_refused_with_a_message(string commandLine, string expected)
    {
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// "--frames" is accepted with "--measure" as well as with "--screenshot", whereas
    /// "--draw-every-frame" needs a measurement and stays off unless it is given.
    /// </summary>
    [Fact]
    public void A_measurement_may_ask_for_every_frame_to_be_drawn()
    {
        Assert.False(HostOptions.Parse(["--measure", "/tmp/m.json"]).DrawEveryFrame);
        var o = HostOptions.Parse(["--scene", "frame-label", "--measure", "/tmp/m.json", "--frames", "600", "--draw-every-frame"]);

        Assert.True(o.DrawEveryFrame);
        Assert.Equal(("/tmp/m.json", 600, "frame-label"), (o.MeasurePath, o.Frames, o.SceneName));
    }

    [Fact]
    public void Every_problem_of_a_command_line_is_reported_at_once()
    {
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(["--seed", "x", "--bogus", "--frames", "3"]));

        // The three are the seed "x" that is no number, the unknown "--bogus", and "--frames"
        // without a screenshot or measurement. Parsing must gather them and not stop at the first.
        Assert.Equal(3, e.Problems.Count);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed 3 --help")]
    public void Help_is_asked_for_in_any_of_its_spellings(string commandLine)
    {
        Assert.True(HostOptions.Parse(commandLine.Split(' ')).ShowHelp);
    }

    [Fact]
    public void Usage_names_every_option_and_the_settings_file()
    {
        // "gallery" is a scene and "settings.json" a file, so the usage text has to name these
        // besides the options.
        foreach (var option in new[] { "--data-dir", "--content-dir", "--font", "--window", "--screenshot", "--draw-every-frame", "--frames", "--seed", "--scene", "gallery", "--help", "settings.json" })
        {
            Assert.Contains(option, HostOptions.Usage);
        }
    }

    [Fact]
    public void Settings_file_fills_what_the_command_line_left_open()
    {
        var o = HostOptions.Parse(["--seed", "3"]);

        // The trailing comma and the unknown key "later" are both tolerated. The path tells where
        // the text came from and is the base for relative paths in it.
        o.ApplySettings("""{ "seed": 9, "window": "720x1280", "font": "fonts/my.ttf", "contentDir": "/abs/content", "later": true, }""",
            "/data/settings.json");

        Assert.Equal(3, o.Seed);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        // The relative "fonts/my.ttf" is taken from the folder of /data/settings.json, while the
        // absolute content path below stays as written.
        Assert.Equal("/data/fonts/my.ttf", o.FontPath);
        Assert.Equal("/abs/content", o.ContentDir);
    }

    /// <summary>
    /// 540x960 is also the default, so comparing the size with the default cannot tell whether the
    /// user asked for it. That it was given has to be remembered apart from the value, or the
    /// settings would replace it with 720x1280.
    /// </summary>
    [Fact]
    public void Command_line_window_wins_over_settings_even_at_the_default_size()
    {
        var o = HostOptions.Parse(["--window", "540x960"]);

        o.ApplySettings("""{ "window": "720x1280" }""", "/data/settings.json");

        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Covers text that is no JSON, JSON that is no object, and values of the wrong kind. A seed of
    /// 1.5 is refused, not rounded. Here a bad file stops with an error, unlike in
    /// FirstWindow.Foresee, which passes over it and takes the next source.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("""{ "seed": "abc" }""", "\"seed\" in /data/settings.json must be a whole number")]
    [InlineData("""{ "seed": 1.5 }""", "must be a whole number")]
    [InlineData("""{ "window": 540 }""", "must be a string")]
    [InlineData("""{ "window": "big" }""", "not a size")]
    [InlineData("""{ "font": "" }""", "non-empty")]
    public void Bad_settings_are_refused_naming_the_file(string json, string expected)
    {
        var o = HostOptions.Parse([]);

        var e = Assert.Throws<OptionException>(() => o.ApplySettings(json, "/data/settings.json"));

        Assert.Contains(expected, e.Message);
        // The path must appear in each of these messages, so the user knows which file to mend.
        Assert.Contains("/data/settings.json", e.Message);
    }

    // Plain command lines skip the parser; whatever they read must be what the parser reads, and
    // anything unusual must go to the parser, which words the errors.
    [Theory]
    [InlineData("", true)]
    [InlineData("--data-dir /d --frames 120 --measure /tmp/m.json", true)]
    [InlineData("--screenshot /tmp/s.png --frames 007 --window 720x1280 --seed 5 --scene gallery --font f.ttc --content-dir c", true)]
    [InlineData("--script s.txt --data-dir d", true)]
    [InlineData("--window 540×960", true)]
    [InlineData("--seed -7", false)]
    [InlineData("--seed +7", false)]
    [InlineData("--seed=7", false)]
    [InlineData("--data-dir @d", false)]
    [InlineData("--help", false)]
    [InlineData("--font a --font b", false)]
    [InlineData("--frames 10", false)]
    [InlineData("--screenshot a.png --frames 0", false)]
    [InlineData("--screenshot a.png --measure m.json", false)]
    [InlineData("--script s.txt --screenshot a.png", false)]
    [InlineData("--scene nowhere", false)]
    [InlineData("--window 10x10", false)]
    [InlineData("--seed 99999999999", false)]
    [InlineData("--font", false)]
    [InlineData("stray --font", false)]
    [InlineData("--Font f.ttc", false)]
    public void Plain_command_lines_read_as_the_parser_reads_them(string commandLine, bool plain)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty command line
        // needs its own case.
        string[] args = commandLine.Length == 0 ? [] : commandLine.Split(' ');

        // Null does not mean that the command line is wrong, only that the full parser must read
        // it: "--seed=7" and "--seed -7" give null, and so does the bad "--window 10x10".
        var quick = HostOptions.ParsePlain(args);

        Assert.Equal(plain, quick is not null);
        if (quick is not null)
        {
            // Run only for lines the quick way accepted, since several of the others make the
            // parser throw.
            var full = HostOptions.ParseFully(args);
            Assert.Equal(Read(full), Read(quick));
        }
    }

    /// <summary>
    /// Gathers the options into one tuple, which compares by value, element by element. An option
    /// missing from this list is not compared, so a new one must be added here for the two ways of
    /// parsing to be held together.
    /// </summary>
    private static object Read(HostOptions o) => (o.DataDir, o.ContentDir, o.FontPath, o.WindowWidth, o.WindowHeight, o.WindowSizeGiven,
        o.ScreenshotPath, o.MeasurePath, o.Frames, o.Seed, o.SceneName, o.ScriptPath, o.DrawEveryFrame, o.ShowHelp, o.ShowVersion);
}
