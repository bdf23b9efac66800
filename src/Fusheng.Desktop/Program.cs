using Fusheng.Cli;
using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;
using Fusheng.Engine;
using Fusheng.Scenes;

namespace Fusheng.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadInput = CliProgram.ExitUsage;

    /// <summary>The name the host goes by in its help and its messages.</summary>
    public const string Name = "Fusheng.Desktop";

    [STAThread]
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            if (options.ShowHelp)
            {
                Console.WriteLine(HostOptions.Usage);
                return ExitOk;
            }

            if (options.ShowVersion)
            {
                Console.WriteLine($"{Name} {Application.Version}");
                return ExitOk;
            }

            PrepareFolders(options);
        }
        catch (OptionException e)
        {
            return BadInput(e.Problems);
        }

        Log.EnableFileSink();
        Log.Info($"Fusheng {Application.Version} desktop host; data {AppPaths.PersistentDataPath}, content {AppPaths.PackageContentPath}");

        LoadedFont font;
        try
        {
            font = FontLocator.Find(options.FontPath, Environment.GetEnvironmentVariable(FontLocator.FontVariable),
                AppPaths.PackageContentPath);
        }
        catch (FontNotFoundException e)
        {
            Log.Error(e.Message);
            return BadInput([e.Message]);
        }

        Log.Info($"font: {font.Path} (from {font.Source})");
        try
        {
            var boot = options.SceneName is { } bench ? SceneBench.Scenes[bench] : static (loop, seed) => GameApp.Boot(loop, seed);
            using var game = new FushengGame(options, font, boot);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the desktop host stopped");
            Console.Error.WriteLine($"{Name}: error: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>Applies the folder options and reads the settings file of the data folder.</summary>
    internal static void PrepareFolders(HostOptions options)
    {
        string dataFolder;
        try
        {
            if (options.DataDir is not null)
            {
                AppPaths.OverrideDataPath(options.DataDir);
            }

            dataFolder = AppPaths.PersistentDataPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OptionException($"cannot use the data folder: {e.Message}");
        }

        var settings = Path.Combine(dataFolder, HostOptions.SettingsFileName);
        if (File.Exists(settings))
        {
            string json;
            try
            {
                json = File.ReadAllText(settings);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OptionException($"cannot read {settings}: {e.Message}");
            }

            options.ApplySettings(json, settings);
        }

        if (options.ContentDir is not null)
        {
            if (!Directory.Exists(options.ContentDir))
            {
                throw new OptionException($"the content folder does not exist: {options.ContentDir}");
            }

            AppPaths.OverrideContentPath(FullPath("--content-dir", options.ContentDir));
        }

        if (options.ScreenshotPath is not null)
        {
            var folder = Path.GetDirectoryName(FullPath("--screenshot", options.ScreenshotPath));
            if (folder is not null && !Directory.Exists(folder))
            {
                throw new OptionException($"the folder for the screenshot does not exist: {folder}");
            }
        }
    }

    private static string FullPath(string option, string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionException($"{option} '{path}' is not a usable path: {e.Message}");
        }
    }

    private static int BadInput(IReadOnlyList<string> problems)
    {
        CliProgram.WriteProblems(Console.Error, Name, problems);
        return ExitBadInput;
    }
}
