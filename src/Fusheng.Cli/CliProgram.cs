using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Fusheng.Cli;

/// <summary>
/// How our programs read their command line: one parser set-up, one check of what the parser lets
/// through (an option given twice, an unknown "-x" taken for a positional), and one way of
/// printing usage errors, "NAME: error: …" with a pointer to the help, exit code 2.
/// </summary>
public static class CliProgram
{
    /// <summary>The command line could not be used.</summary>
    public const int ExitUsage = 2;

    private static readonly ParserConfiguration Parser = new()
    {
        // "@file" is an ordinary argument here (a file name may start with '@'), not a list of more arguments.
        ResponseFileTokenReplacer = null,
    };

    /// <summary>A root command named <paramref name="name"/> with "--help" and "--version" (<see cref="VersionLine"/>).</summary>
    public static Command Root(string name, string description)
    {
        var root = new Command(name, description)
        {
            new HelpOption(),
            new VersionOption { Action = new PrintVersion(name) },
        };
        return root;
    }

    // The words as given: the parser splits "--help=x" into "--help" and "x", and keeps no trace of the "=".
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ParseResult, string[]> Given = new();

    /// <summary>
    /// What "--version" prints, the same for the game and the tools: the program's name, the
    /// version of the build and, when the build knew it, the commit it was built from
    /// ("fusheng-tools 0.1.0 (commit 4fc2cda)"). Every program of one build has the same version.
    /// </summary>
    public static string VersionLine(string name)
    {
        var assembly = typeof(CliProgram).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? info : info[..plus];
        var commit = plus < 0 ? string.Empty : info[(plus + 1)..];
        return commit.Length >= 7 && commit.All(Uri.IsHexDigit) ? $"{name} {version} (commit {commit[..7]})" : $"{name} {version}";
    }

    private sealed class PrintVersion(string name) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine(name));
            return 0;
        }
    }


    public static ParseResult Parse(Command root, IReadOnlyList<string> args)
    {
        var result = Invariant(() => root.Parse(args, Parser));
        Given.AddOrUpdate(result, args.ToArray());
        return result;
    }

    /// <summary>The help or version request of the command line, when it made one (and gave it no value).</summary>
    public static bool AsksForHelpOrVersion(ParseResult result) =>
        (result.Action is HelpAction || (FindVersionOption(result.RootCommandResult.Command) is { } version && result.Action == version.Action))
        && ValuesGivenToFlags(result).Count == 0;

    // "--help=x", "--quiet=yes": a value joined to an option that takes none.
    private static List<string> ValuesGivenToFlags(ParseResult result)
    {
        var problems = new List<string>();
        if (!Given.TryGetValue(result, out var words)) return problems;
        var options = new List<Option>();
        for (SymbolResult? r = result.CommandResult; r is CommandResult c; r = c.Parent) options.AddRange(c.Command.Options);
        foreach (var word in words)
        {
            if (word == "--") break;
            var equals = word.IndexOf('=');
            if (equals <= 1 || word[0] != '-') continue;
            var name = word[..equals];
            if (options.FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name)) is { } option && option.Arity.MaximumNumberOfValues == 0)
                problems.Add($"Option '{name}' takes no value ('{word}').");
        }
        return problems;
    }

    /// <summary>Everything wrong with the command line, one message each, in the order given.</summary>
    public static IReadOnlyList<string> Problems(ParseResult result)
    {
        var problems = ValuesGivenToFlags(result);
        var repeated = new HashSet<Option>();
        var afterDoubleDash = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        var seenDoubleDash = false;
        foreach (var token in result.Tokens)
        {
            if (seenDoubleDash)
            {
                afterDoubleDash.Add(token);
            }
            else if (token.Type == TokenType.DoubleDash)
            {
                seenDoubleDash = true;
            }
        }

        for (var command = result.CommandResult; command is not null; command = command.Parent as CommandResult)
        {
            foreach (var option in command.Command.Options)
            {
                if (result.GetResult(option) is { IdentifierTokenCount: > 1 })
                {
                    repeated.Add(option);
                    problems.Add($"Option '{option.Name}' is given more than once.");
                }
            }

            // The parser hands a positional any token it does not know, "--bogus" included.
            foreach (var argument in command.Command.Arguments)
            {
                foreach (var token in result.GetResult(argument)?.Tokens ?? [])
                {
                    if (token.Value.Length > 1 && token.Value[0] == '-' && !afterDoubleDash.Contains(token))
                    {
                        problems.Add($"Unrecognized option '{token.Value}'.");
                    }
                }
            }
        }

        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult o && repeated.Contains(o.Option))
            {
                continue;
            }

            if (!problems.Contains(error.Message))
            {
                problems.Add(error.Message);
            }
        }

        return problems;
    }

    /// <summary>Prints usage errors as the programs all do.</summary>
    public static void WriteProblems(TextWriter error, string program, IEnumerable<string> problems, string? helpCommand = null)
    {
        foreach (var problem in problems)
        {
            error.WriteLine($"{program}: error: {problem}");
        }

        error.WriteLine($"Run '{helpCommand ?? program} --help' to see the options.");
    }

    /// <summary>The help of the root command as text, followed by <paramref name="epilogue"/>.</summary>
    public static string HelpText(Command root, string? epilogue = null)
    {
        var writer = new StringWriter();
        var result = Parse(root, ["--help"]);
        Invariant(() => result.Invoke(new InvocationConfiguration { Output = writer, Error = writer }));
        var text = writer.ToString().TrimEnd();
        return epilogue is null ? text : text + Environment.NewLine + Environment.NewLine + epilogue.TrimEnd();
    }

    /// <summary>
    /// Parses, answers "--help" and "--version", prints the usage errors (exit 2) or runs the chosen
    /// command's action. Exceptions from an action reach the caller.
    /// </summary>
    public static int Run(Command root, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var result = Parse(root, args);
        var config = new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false };
        if (AsksForHelpOrVersion(result))
        {
            return Invariant(() => result.Invoke(config));
        }

        var problems = Problems(result);
        if (problems.Count > 0)
        {
            WriteProblems(stderr, root.Name, problems, CommandPath(result.CommandResult));
            return ExitUsage;
        }

        return result.Invoke(config);
    }

    /// <summary>"fusheng-tools simulate" for the simulate command.</summary>
    public static string CommandPath(CommandResult command)
    {
        var names = new List<string>();
        for (SymbolResult? r = command; r is CommandResult c; r = c.Parent)
        {
            names.Insert(0, c.Command.Name);
        }

        return string.Join(' ', names);
    }

    private static VersionOption? FindVersionOption(Command root) => root.Options.OfType<VersionOption>().FirstOrDefault();

    private static T Invariant<T>(Func<T> work)
    {
        // The parser's texts come in the machine's language when it has them; ours are English.
        var culture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        try
        {
            return work();
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }
    }
}
