using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>
/// The fusheng-tools command line: picks the command, runs it, and turns every failure into a
/// one-line message and an exit code. Writers are passed in so tests run commands in-process.
/// </summary>
public static class ToolCli
{
    public const string Name = "fusheng-tools";

    public const string Usage = """
        fusheng-tools: content tools for 浮生周记

        usage: fusheng-tools <command> [arguments]

        commands:
          pack [CONTENT_DIR] [--out DIR] [--quiet]
              Packs the content folder (default "content") into the bundles "gamedata" and
              "addata", the manifest bundle "AssetBundles" and a copy of content/fonts, in DIR
              (default "out/content"). The same content always gives the same bytes.

          validate [CONTENT_DIR] [--json]
              Checks the six tables (CONTENT_DIR, its "gamedata" folder, or a packed "gamedata"
              bundle; default "content") and lists every problem with its table, id and field,
              then the events no life can reach.

          simulate --lives N --seed S [--content DIR] [--carry-over] [--hand N] [--json]
              Plays N lives headless as a player would: a hand of talent cards dealt by rarity,
              three of them chosen, the points spread at random, then one step after another
              until death. Reports life lengths, endings, events never drawn, achievements and
              errors. Each life starts from a new profile unless --carry-over keeps one profile
              (levels, fate-wheel points, achievements) across all lives.

          help
              Prints this text.

        exit codes: 0 ok; 1 the content is invalid (validate) or lives failed (simulate);
                    2 bad command line or unreadable input.
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 0)
        {
            stderr.WriteLine($"{Name}: no command given");
            stderr.WriteLine(Usage);
            return ExitCodes.BadInput;
        }

        var command = args[0];
        var rest = args.Skip(1).ToArray();
        try
        {
            switch (command)
            {
                case "-h" or "--help" or "help":
                    stdout.WriteLine(Usage);
                    return ExitCodes.Ok;
                case "--version":
                    stdout.WriteLine($"{Name} {typeof(ToolCli).Assembly.GetName().Version}");
                    return ExitCodes.Ok;
            }
            if (rest.Contains("--help") || rest.Contains("-h"))
            {
                stdout.WriteLine(Usage);
                return ExitCodes.Ok;
            }
            return command switch
            {
                "pack" => PackCommand.Run(rest, stdout, stderr),
                "validate" => ValidateCommand.Run(rest, stdout, stderr),
                "simulate" => SimulateCommand.Run(rest, stdout, stderr),
                _ => throw new UsageException($"unknown command '{command}'") { ShowUsage = true },
            };
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"{Name}: error: {e.Message}");
            if (e.ShowUsage) stderr.WriteLine($"run '{Name} --help' for the commands and their options");
            return ExitCodes.BadInput;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }
}
