using System.Text.Json;
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// The window a start will open, foreseen before it is made and before the start-up worker
/// settles the folders and the settings file: the command line's size, else the settings file's,
/// else (in a player's window) the size and mode it was last left in. Files are only read here:
/// a settings file or preferences that cannot be used are told of by the worker and the window
/// as ever, and foresee nothing.
/// </summary>
internal static class FirstWindow
{
    /// <summary>
    /// What a full screen is taken for: the display's size is not known before the window is
    /// made, and few displays a player fills are smaller.
    /// </summary>
    public const int FullScreenWidth = 1920;
    public const int FullScreenHeight = 1080;

    /// <summary>The size the first window will have (a full screen as <see cref="FullScreenWidth"/> by <see cref="FullScreenHeight"/>).</summary>
    public static (int Width, int Height, bool FullScreen) Foresee(HostOptions options, FolderLayout folders)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(folders);
        if (options.WindowSizeGiven)
        {
            return (options.WindowWidth, options.WindowHeight, false);
        }

        var (width, height) = (options.WindowWidth, options.WindowHeight);
        if (SettingsWindow(folders) is { } set)
        {
            (width, height) = set;
        }
        else if (options.ScreenshotPath is null && options.MeasurePath is null && options.ScriptPath is null)
        {
            // Only a player's window opens as it was left.
            var (size, fullScreen) = Remembered(Path.Combine(folders.Data, Preferences.DefaultFileName));
            if (fullScreen)
            {
                return (FullScreenWidth, FullScreenHeight, true);
            }

            if (size is not null && WindowMode.SizeFrom(size, HostOptions.MinWindowSide, HostOptions.MaxWindowSide) is { } left)
            {
                (width, height) = left;
            }
        }

        return (width, height, false);
    }

    /// <summary>
    /// The folders of this start as the worker will settle them, resolved as the game's paths
    /// resolve them (nothing is made, and the paths' state is left to the worker).
    /// </summary>
    public static FolderLayout? Folders(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            var given = options.DataDir is { } folder ? Path.GetFullPath(folder) : null;
            var system = OperatingSystem.IsWindows() ? OsKind.Windows : OperatingSystem.IsMacOS() ? OsKind.MacOS : OsKind.Unix;
            return FolderLayout.For(k => given is not null && k == AppPaths.DataDirVariable ? given : Environment.GetEnvironmentVariable(k), system,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null; // the worker tells of it
        }
    }

    /// <summary>
    /// The window's entries in the preferences file (what <see cref="WindowMode.Remember"/> keeps:
    /// <c>"WindowSize": {"type": "string", "value": "540x960"}</c>, <c>"FullScreen": {... "value": 1}</c>);
    /// nothing when there is no file or the entries are not in that shape. Only looked for in
    /// the text, not parsed: before the window is made every millisecond waits, and a JSON
    /// reader's first use costs several. What this misreads only miscounts the rasteriser's
    /// threads; the window itself opens as the preferences, read for real, say.
    /// </summary>
    internal static (string? Size, bool FullScreen) Remembered(string path)
    {
        try
        {
            if (!Path.Exists(path) || FileKinds.OfTarget(path) != FileKind.Regular)
            {
                return (null, false);
            }

            // Read as the preferences read it (the text reader's first use alone costs milliseconds).
            var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path));
            var size = EntryValue(text, WindowMode.WindowSizeKey) is ['"', .. var quoted] && quoted.IndexOf('"') is var end and > 0
                ? quoted[..end]
                : null;
            var mode = EntryValue(text, WindowMode.FullScreenKey);
            return (size, mode is not null && mode.StartsWith('1') && (mode.Length == 1 || !char.IsAsciiDigit(mode[1]) && mode[1] != '.'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, false);
        }
    }

    /// <summary>What follows <c>"value":</c> in the entry <paramref name="key"/> (to its end); null when there is none.</summary>
    private static string? EntryValue(string text, string key)
    {
        var name = $"\"{key}\"";
        for (var at = text.IndexOf(name, StringComparison.Ordinal); at >= 0; at = text.IndexOf(name, at + 1, StringComparison.Ordinal))
        {
            // A key, not text inside a value: "Key" then a colon and the entry's braces.
            var i = SkipSpace(text, at + name.Length);
            if ((at > 0 && text[at - 1] == '\\') || i >= text.Length || text[i] != ':')
            {
                continue;
            }

            i = SkipSpace(text, i + 1);
            var close = i < text.Length && text[i] == '{' ? text.IndexOf('}', i) : -1;
            if (close < 0)
            {
                continue;
            }

            var entry = text[(i + 1)..close];
            var value = entry.IndexOf("\"value\"", StringComparison.Ordinal);
            if (value < 0)
            {
                return null;
            }

            var colon = SkipSpace(entry, value + "\"value\"".Length);
            return colon < entry.Length && entry[colon] == ':' ? entry[SkipSpace(entry, colon + 1)..].TrimEnd() : null;
        }

        return null;
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        return i;
    }

    /// <summary>
    /// The settings file's window, if it gives one that can be used; the file in the data folder
    /// where an earlier start left it (the worker moves it over).
    /// </summary>
    private static (int Width, int Height)? SettingsWindow(FolderLayout folders)
    {
        // Mostly there is none: that is asked the quickest way, and what stands is then looked at.
        var path = Path.Combine(folders.Config, HostOptions.SettingsFileName);
        if (!Path.Exists(path))
        {
            path = Path.Combine(folders.Data, HostOptions.SettingsFileName);
            if (!Path.Exists(path))
            {
                return null;
            }
        }

        try
        {
            if (FileKinds.OfTarget(path) != FileKind.Regular)
            {
                return null;
            }

            using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("window", out var window)
                && window.ValueKind == JsonValueKind.String
                ? HostOptions.ParseWindow("window", window.GetString()!)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or OptionException)
        {
            return null;
        }
    }
}
