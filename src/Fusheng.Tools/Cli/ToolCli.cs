using System.CommandLine;
using Fusheng.Cli;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>
/// The fusheng-tools command line: picks the command, runs it, and turns every failure into a
/// one-line message and an exit code. Writers are passed in so tests run commands in-process.
/// A command is a class with a <c>Create(stdout, stderr)</c> that declares its options and
/// arguments and hands the parsed values to its work; it is listed once in <see cref="CreateRoot"/>.
/// </summary>
public static class ToolCli
{
    public const string Name = "fusheng-tools";

    private const string Description = """
        fusheng-tools: content tools for 浮生周记.

        Exit codes: 0 ok; 1 the content is invalid (validate) or lives failed (simulate);
        2 bad command line or unreadable input.
        """;

    /// <summary>The whole command tree, writing to <paramref name="stdout"/> and <paramref name="stderr"/>.</summary>
    public static Command CreateRoot(TextWriter stdout, TextWriter stderr)
    {
        var root = CliProgram.Root(Name, Description);
        root.Add(PackCommand.Create(stdout));
        root.Add(ValidateCommand.Create(stdout));
        root.Add(SimulateCommand.Create(stdout, stderr));
        root.Add(SheetCommand.Create(stdout));
        root.Add(KeygenCommand.Create(stdout));
        root.Add(ServeCommand.Create(stdout));
        root.Add(IconCommand.Create(stdout));
        root.Add(ArchiveCommand.Create(stdout));

        var help = new Command("help", "Prints this text.");
        help.SetAction(_ => stdout.WriteLine(Usage));
        root.Add(help);
        return root;
    }

    /// <summary>The help of the tools: every command, one line each.</summary>
    public static string Usage => CliProgram.HelpText(CreateRoot(TextWriter.Null, TextWriter.Null));

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return CliProgram.Run(CreateRoot(stdout, stderr), args, stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"{Name}: error: {e.Message}");
            if (e.ShowUsage) stderr.WriteLine($"Run '{Name} --help' to see the options.");
            return ExitCodes.BadInput;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }
}
