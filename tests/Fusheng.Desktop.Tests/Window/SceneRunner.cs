using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>
/// The test assembly started as a program: opens the real game window on one of the test
/// scenes, so that the renderer is checked on scenes whose every pixel is known.
/// Usage: dotnet Fusheng.Desktop.Tests.dll render-scene NAME [host options]
/// </summary>
public static class SceneRunner
{
    public const string Verb = "render-scene";

    public static int Main(string[] args)
    {
        // The assembly asks every test for a context of its own; run as a program, it is one.
        Fusheng.Engine.EngineContext.StartFresh();
        if (args.Length < 2 || args[0] != Verb || !TestScenes.All.TryGetValue(args[1], out var boot))
        {
            Console.Error.WriteLine($"usage: {Verb} NAME [options]; scenes: {string.Join(", ", TestScenes.All.Keys)}");
            return Program.ExitBadInput;
        }

        HostOptions options;
        LoadedFont font;
        try
        {
            options = HostOptions.Parse(args[2..]);
            font = FontLocator.Find(options.FontPath, Environment.GetEnvironmentVariable(FontLocator.FontVariable), "/nonexistent");
        }
        catch (Exception e) when (e is OptionException or FontNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        if (options.DataDir is not null)
        {
            Fusheng.Engine.AppPaths.OverrideDataPath(options.DataDir);
        }

        if (options.ContentDir is not null)
        {
            Fusheng.Engine.AppPaths.OverrideContentPath(options.ContentDir);
        }

        // The rasteriser's threads as the game sets them.
        Fusheng.Desktop.Rendering.RasteriserThreads.Set(options.WindowWidth, options.WindowHeight);
        using var game = new FushengGame(options, font, boot);
        game.Run();
        return game.ExitCode;
    }
}
