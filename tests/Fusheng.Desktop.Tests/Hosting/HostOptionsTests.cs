using Fusheng.Desktop.Hosting;

namespace Fusheng.Desktop.Tests.Hosting;

public class HostOptionsTests
{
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
        var o = HostOptions.Parse(["--data-dir", "/d", "--content-dir=/c", "--font", "/f.ttc", "--window=720x1280",
            "--screenshot", "/tmp/s.png", "--frames", "120", "--seed=-7"]);

        Assert.Equal("/d", o.DataDir);
        Assert.Equal("/c", o.ContentDir);
        Assert.Equal("/f.ttc", o.FontPath);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
    }

    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("stray", "unexpected argument")]
    [InlineData("--font", "needs a value")]
    [InlineData("--font=", "non-empty")]
    [InlineData("--window 540", "not a size")]
    [InlineData("--window 540x-960", "not a size")]
    [InlineData("--window 10x10", "between")]
    [InlineData("--window 99999x960", "between")]
    [InlineData("--seed twelve", "not a whole number")]
    [InlineData("--seed 99999999999", "not a whole number")]
    [InlineData("--screenshot /tmp/s.png --frames 0", "out of range")]
    [InlineData("--frames 10", "only applies together with --screenshot")]
    [InlineData("--help=yes", "takes no value")]
    public void Bad_command_lines_are_refused_with_a_message(string commandLine, string expected)
    {
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Settings_file_fills_what_the_command_line_left_open()
    {
        var o = HostOptions.Parse(["--seed", "3"]);

        o.ApplySettings("""{ "seed": 9, "window": "720x1280", "font": "fonts/my.ttf", "contentDir": "/abs/content", "later": true, }""",
            "/data/settings.json");

        Assert.Equal(3, o.Seed);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("/data/fonts/my.ttf", o.FontPath);
        Assert.Equal("/abs/content", o.ContentDir);
    }

    [Fact]
    public void Command_line_window_wins_over_settings_even_at_the_default_size()
    {
        var o = HostOptions.Parse(["--window", "540x960"]);

        o.ApplySettings("""{ "window": "720x1280" }""", "/data/settings.json");

        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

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
        Assert.Contains("/data/settings.json", e.Message);
    }
}
