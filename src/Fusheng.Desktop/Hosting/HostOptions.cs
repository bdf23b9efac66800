using System.Globalization;
using System.Text.Json;

namespace Fusheng.Desktop.Hosting;

/// <summary>A command-line option or settings value the host cannot use; the message is for the player.</summary>
public sealed class OptionException(string message) : Exception(message);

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

    private const int MinWindowSide = 64;
    private const int MaxWindowSide = 16384;
    private const int MaxFrames = 1_000_000;

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public string? FontPath { get; private set; }

    public int WindowWidth { get; private set; } = DefaultWidth;

    public int WindowHeight { get; private set; } = DefaultHeight;

    public bool WindowSizeGiven { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames to render before the screenshot is taken.</summary>
    public int Frames { get; private set; } = DefaultScreenshotFrames;

    public int? Seed { get; private set; }

    public bool ShowHelp { get; private set; }

    public static string Usage => """
        浮生周记 (Fusheng) — desktop host

        Usage: Fusheng.Desktop [options]

          --data-dir DIR      folder for saves, preferences and logs (default: the per-user data folder;
                              also FUSHENG_DATA_DIR)
          --content-dir DIR   packaged content folder (default: "content" beside the game; also
                              FUSHENG_CONTENT_DIR)
          --font FILE         font with Chinese characters (.ttf, .otf or .ttc; also FUSHENG_FONT)
          --window WxH        window size in pixels (default 540x960)
          --screenshot FILE   render some frames, save the window as a PNG and exit
          --frames N          frames to render before the screenshot (default 60, 1/60 s each)
          --seed N            seed the game's randomness for a reproducible run
          --help              show this text

        The data folder may hold a settings.json with "contentDir", "font", "window" and "seed";
        the command line wins over it.
        """;

    /// <summary>Reads the command line. Throws <see cref="OptionException"/> on anything it does not understand.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            if (name is "--help" or "-h" or "-?")
            {
                if (inline is not null)
                {
                    throw new OptionException($"{name} takes no value");
                }

                options.ShowHelp = true;
                continue;
            }

            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                throw new OptionException($"unexpected argument '{arg}'");
            }

            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new OptionException($"{name} needs a value");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    options.DataDir = NonEmpty(name, Value());
                    break;
                case "--content-dir":
                    options.ContentDir = NonEmpty(name, Value());
                    break;
                case "--font":
                    options.FontPath = NonEmpty(name, Value());
                    break;
                case "--window":
                    (options.WindowWidth, options.WindowHeight) = ParseWindow(name, Value());
                    options.WindowSizeGiven = true;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = NonEmpty(name, Value());
                    break;
                case "--frames":
                    options.Frames = ParseInt(name, Value(), 1, MaxFrames);
                    framesGiven = true;
                    break;
                case "--seed":
                    options.Seed = ParseInt(name, Value(), int.MinValue, int.MaxValue);
                    break;
                default:
                    throw new OptionException($"unknown option '{name}'");
            }
        }

        if (framesGiven && options.ScreenshotPath is null)
        {
            throw new OptionException("--frames only applies together with --screenshot FILE");
        }

        return options;
    }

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
        var parts = value.Trim().Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
            {
                throw new OptionException($"{name} '{value}': each side must be between {MinWindowSide} and {MaxWindowSide} pixels");
            }

            return (w, h);
        }

        throw new OptionException($"{name} '{value}' is not a size like 540x960");
    }

    private static int ParseInt(string name, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            throw new OptionException($"{name} '{value}' is not a whole number");
        }

        if (n < min || n > max)
        {
            throw new OptionException($"{name} {n} is out of range ({min}..{max})");
        }

        return n;
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{name} needs a non-empty value") : value;

    private static string StringValue(string where, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new OptionException($"{where} must be a string");
}
