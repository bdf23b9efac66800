using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Hosting;
using Fusheng.Engine;

namespace Fusheng.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadInput = 2;

    [STAThread]
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (OptionException e)
        {
            return BadInput(e.Message);
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitOk;
        }

        LoadedFont font;
        try
        {
            font = FontLocator.Find(options.FontPath, Environment.GetEnvironmentVariable(FontLocator.FontVariable),
                Path.Combine(AppContext.BaseDirectory, "content"));
        }
        catch (FontNotFoundException e)
        {
            return BadInput(e.Message);
        }

        Log.Info($"font: {font.Path} ({font.Source})");
        using var game = new FushengGame(options, font);
        game.Run();
        return game.ExitCode;
    }

    private static int BadInput(string message)
    {
        Console.Error.WriteLine("fusheng: " + message);
        Console.Error.WriteLine("Run with --help to see the options.");
        return ExitBadInput;
    }
}
