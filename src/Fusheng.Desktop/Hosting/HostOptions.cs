using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Text.Json;
using Fusheng.Cli;
using Fusheng.Engine;

namespace Fusheng.Desktop.Hosting;

/// <summary>A command-line option or settings value the host cannot use; the messages are for the player.</summary>
public sealed class OptionException : Exception
{
    public OptionException(string message)
        : this([message])
    {
    }

    public OptionException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    /// <summary>Each thing wrong, one line each.</summary>
    public IReadOnlyList<string> Problems { get; }
}

/// <summary>
/// What the host was asked to do: folders, font, window size, screenshot mode, seed. Filled from
/// the command line, then from "settings.json" in the data folder for whatever the command line
/// left open.
/// </summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 60;
    public const string SettingsFileName = "settings.json";

    internal const int MinWindowSide = 64;
    // Larger than any screen; the graphics card may allow less, which the window checks when it opens.
    internal const int MaxWindowSide = 8192;
    private const int MaxFrames = 1_000_000;

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public string? FontPath { get; private set; }

    public int WindowWidth { get; private set; } = DefaultWidth;

    public int WindowHeight { get; private set; } = DefaultHeight;

    public bool WindowSizeGiven { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Measure mode: render <see cref="Frames"/> frames as fast as they draw, write the timing and heap figures here, exit.</summary>
    public string? MeasurePath { get; private set; }

    /// <summary>
    /// Measure mode only: draw and present every frame, also one that comes out as the frame on
    /// screen (the window leaves those alone otherwise), so scenes that stand still and scenes
    /// that move are measured doing the same work.
    /// </summary>
    public bool DrawEveryFrame { get; private set; }

    /// <summary>Frames to render before the screenshot is taken (or the measurement written).</summary>
    public int Frames { get; private set; } = DefaultScreenshotFrames;

    public int? Seed { get; private set; }

    /// <summary>A scene of the screen bench to open instead of the game (a key of <see cref="Fusheng.Scenes.SceneBench.Scenes"/>).</summary>
    public string? SceneName { get; private set; }

    /// <summary>An input script to play into the window (presses, keys, wheel turns, screenshots at frames).</summary>
    public string? ScriptPath { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>The help text: the options, then where else they may come from.</summary>
    public static string Usage => CliProgram.HelpText(new Syntax().Root, """
        The data folder may hold a settings.json with "contentDir", "font", "window" and "seed";
        the command line wins over it.
        """);

    /// <summary>A copy to complete from the settings file while the original is read elsewhere.</summary>
    internal HostOptions Copy() => (HostOptions)MemberwiseClone();

    /// <summary>Reads the command line. Throws <see cref="OptionException"/> on anything it does not understand.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args) => ParsePlain(args) ?? ParseFully(args);

    /// <summary>
    /// The everyday command lines without the parser: nothing at all (a player's start), or only
    /// "--name value" pairs of the host's own options, each once, with values that are plainly
    /// right. Null for anything else (help, "--name=value", a repeat, a value starting with '-' or
    /// '@', a number or size out of range, options that do not go together), which
    /// <see cref="ParseFully"/> reads and words the errors of. Building the parser costs a
    /// noticeable part of the time to the first frame.
    /// </summary>
    internal static HostOptions? ParsePlain(IReadOnlyList<string> args)
    {
        if (args.Count % 2 != 0)
        {
            return null;
        }

        var options = new HostOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i += 2)
        {
            var (name, value) = (args[i], args[i + 1]);
            if (!given.Add(name) || string.IsNullOrWhiteSpace(value) || value[0] is '-' or '@')
            {
                return null;
            }

            switch (name)
            {
                case "--data-dir":
                    options.DataDir = value;
                    break;
                case "--content-dir":
                    options.ContentDir = value;
                    break;
                case "--font":
                    options.FontPath = value;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = value;
                    break;
                case "--measure":
                    options.MeasurePath = value;
                    break;
                case "--script":
                    options.ScriptPath = value;
                    break;
                case "--scene" when Fusheng.Scenes.SceneBench.Scenes.ContainsKey(value):
                    options.SceneName = value;
                    break;
                case "--frames" when PlainNumber(value) is { } frames && frames >= 1 && frames <= MaxFrames:
                    options.Frames = frames;
                    break;
                case "--seed" when PlainNumber(value) is { } seed:
                    options.Seed = seed;
                    break;
                case "--window" when TryParseWindow("Option '--window'", value) is ({ } size, null):
                    (options.WindowWidth, options.WindowHeight) = (size.Width, size.Height);
                    options.WindowSizeGiven = true;
                    break;
                default:
                    return null;
            }
        }

        var pictures = (options.ScreenshotPath is not null ? 1 : 0) + (options.MeasurePath is not null ? 1 : 0) + (options.ScriptPath is not null ? 1 : 0);
        var framesFit = !given.Contains("--frames") || options.ScreenshotPath is not null || options.MeasurePath is not null;
        return pictures <= 1 && framesFit ? options : null;
    }

    private static int? PlainNumber(string text) =>
        text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>
    /// An option's value for the checks across options: the default when the option itself failed
    /// to parse (a missing value), whose error is reported with the others, since asking the
    /// parser for that value throws.
    /// </summary>
    private static T? ReadValue<T>(ParseResult result, Option<T> option) =>
        result.GetResult(option) is { } given && given.Errors.Any() ? default : result.GetValue(option);

    /// <summary>Reads any command line with the parser, help, version and every error included.</summary>
    internal static HostOptions ParseFully(IReadOnlyList<string> args)
    {
        var syntax = new Syntax();
        var result = CliProgram.Parse(syntax.Root, args);
        if (CliProgram.AsksForHelpOrVersion(result))
        {
            return result.Action is HelpAction ? new HostOptions { ShowHelp = true } : new HostOptions { ShowVersion = true };
        }

        var problems = CliProgram.Problems(result).ToList();
        var framesGiven = result.GetResult(syntax.Frames) is { Implicit: false };
        var screenshot = ReadValue(result, syntax.Screenshot);
        var measure = ReadValue(result, syntax.Measure);
        if (framesGiven && screenshot is null && measure is null)
        {
            problems.Add("Option '--frames' only applies together with '--screenshot FILE' or '--measure FILE'.");
        }

        if (result.GetValue(syntax.DrawEveryFrame) && measure is null)
        {
            problems.Add("Option '--draw-every-frame' only applies together with '--measure FILE' (screenshots and scripts draw every frame already).");
        }

        if (screenshot is not null && measure is not null)
        {
            problems.Add("Options '--screenshot' and '--measure' cannot be used together.");
        }

        var script = ReadValue(result, syntax.Script);
        if (script is not null && (screenshot is not null || measure is not null))
        {
            problems.Add("Option '--script' takes its screenshots from the script's \"shot\" lines; it cannot be used with '--screenshot' or '--measure'.");
        }

        var scene = ReadValue(result, syntax.Scene);
        if (scene is not null && !Fusheng.Scenes.SceneBench.Scenes.ContainsKey(scene))
        {
            problems.Add($"Option '--scene': there is no bench scene '{scene}'; the bench has {Fusheng.Scenes.SceneBench.Names}.");
        }

        if (problems.Count > 0)
        {
            throw new OptionException(problems);
        }

        var options = new HostOptions
        {
            DataDir = result.GetValue(syntax.DataDir),
            ContentDir = result.GetValue(syntax.ContentDir),
            FontPath = result.GetValue(syntax.Font),
            ScreenshotPath = screenshot,
            MeasurePath = measure,
            Frames = result.GetValue(syntax.Frames),
            Seed = result.GetValue(syntax.Seed),
            SceneName = scene,
            ScriptPath = script,
            DrawEveryFrame = result.GetValue(syntax.DrawEveryFrame),
        };
        if (result.GetValue(syntax.Window) is { } window)
        {
            (options.WindowWidth, options.WindowHeight) = (window.Width, window.Height);
            options.WindowSizeGiven = true;
        }

        return options;
    }

    /// <summary>
    /// The host's options as the parser sees them. A new option is declared here, added to
    /// <see cref="Root"/>, and read back in <see cref="Parse"/>.
    /// </summary>
    private sealed class Syntax
    {
        public readonly Option<string?> DataDir = CliOptions.Text("--data-dir", "DIR",
            $"One folder for saves, preferences, settings and logs (default: the desktop's folders, XDG on Linux; also {AppPaths.DataDirVariable}).");

        public readonly Option<string?> ContentDir = CliOptions.Text("--content-dir", "DIR",
            $"Packaged content folder (default: \"content\" beside the game; also {AppPaths.ContentDirVariable}).");

        public readonly Option<string?> Font = CliOptions.Text("--font", "FILE",
            $"Font with Chinese characters (.ttf, .otf or .ttc; also {Fonts.FontLocator.FontVariable}).");

        public readonly Option<WindowSize?> Window = CliOptions.Parsed("--window", "WxH",
            $"Window size in pixels (default: as the window was last left, else {DefaultWidth}x{DefaultHeight}).", text => TryParseWindow("Option '--window'", text));

        public readonly Option<string?> Screenshot = CliOptions.Text("--screenshot", "FILE",
            "Render some frames, save the window as a PNG and exit.");

        public readonly Option<string?> Measure = CliOptions.Text("--measure", "FILE",
            "Render some frames as fast as they draw, write the start-up time, processor time per frame and heap to FILE (JSON) and exit.");

        public readonly Option<bool> DrawEveryFrame = CliOptions.Flag("--draw-every-frame",
            "With --measure: draw and present every frame, also those the same as the one on screen.");

        public readonly Option<int> Frames = CliOptions.Number("--frames", "N",
            "Frames to render before the screenshot or the measurement, 1/60 s each.", 1, MaxFrames, DefaultScreenshotFrames);

        public readonly Option<int?> Seed = CliOptions.OptionalNumber("--seed", "N",
            "Seed the game's randomness for a reproducible run.");

        public readonly Option<string?> Scene = CliOptions.Text("--scene", "NAME",
            $"Open a scene of the screen bench instead of the game ({Fusheng.Scenes.SceneBench.Names}).");

        public readonly Option<string?> Script = CliOptions.Text("--script", "FILE",
            "Play a script of presses, keys, wheel turns and screenshots at given frames (1/60 s each) into the window, then exit.");

        public Syntax()
        {
            Root = CliProgram.Root(Program.Name, "浮生周记 (Fusheng): the desktop game.");
            Root.Add(DataDir);
            Root.Add(ContentDir);
            Root.Add(Font);
            Root.Add(Window);
            Root.Add(Screenshot);
            Root.Add(Measure);
            Root.Add(DrawEveryFrame);
            Root.Add(Frames);
            Root.Add(Seed);
            Root.Add(Scene);
            Root.Add(Script);
        }

        public Command Root { get; }
    }

    private sealed record WindowSize(int Width, int Height);

    /// <summary>
    /// Takes what the command line left open from a settings file. Relative paths in it are read
    /// against the file's own folder.
    /// </summary>
    public void ApplySettings(string json, string settingsPath)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new OptionException($"{settingsPath} is not valid JSON: {e.Message}");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new OptionException($"{settingsPath} must hold a JSON object");
            }

            var folder = Path.GetDirectoryName(Path.GetFullPath(settingsPath)) ?? ".";
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var where = $"\"{property.Name}\" in {settingsPath}";
                switch (property.Name)
                {
                    case "contentDir":
                        ContentDir ??= Path.Combine(folder, NonEmpty(where, StringValue(where, property.Value)));
                        break;
                    case "font":
                        FontPath ??= Path.Combine(folder, NonEmpty(where, StringValue(where, property.Value)));
                        break;
                    case "window":
                        if (!WindowSizeGiven)
                        {
                            (WindowWidth, WindowHeight) = ParseWindow(where, StringValue(where, property.Value));
                            WindowSizeGiven = true;
                        }

                        break;
                    case "seed":
                        if (Seed is null)
                        {
                            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var seed))
                            {
                                throw new OptionException($"{where} must be a whole number");
                            }

                            Seed = seed;
                        }

                        break;
                    default:
                        // Settings written by a newer version may carry more; they are not ours to refuse.
                        Fusheng.Engine.Log.Warning($"ignoring unknown setting {where}");
                        break;
                }
            }
        }
    }

    internal static (int Width, int Height) ParseWindow(string name, string value)
    {
        var (size, error) = TryParseWindow(name, value);
        return error is null ? (size!.Width, size.Height) : throw new OptionException(error);
    }

    private static (WindowSize? Size, string? Error) TryParseWindow(string name, string value)
    {
        var parts = value.Trim().Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
            {
                return (null, $"{name}: each side of '{value}' must be between {MinWindowSide} and {MaxWindowSide} pixels.");
            }

            return (new WindowSize(w, h), null);
        }

        return (null, $"{name}: '{value}' is not a size like 540x960.");
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{name} needs a non-empty value") : value;

    private static string StringValue(string where, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new OptionException($"{where} must be a string");
}
