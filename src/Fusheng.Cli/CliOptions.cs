using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Fusheng.Cli;

/// <summary>
/// The kinds of option our programs take, each built the same way so that every program reads,
/// checks and describes them alike. An option is declared in one line where its command is built
/// and read back with <c>parseResult.GetValue(option)</c>.
/// </summary>
public static class CliOptions
{
    /// <summary>An option that is given or not and takes no value ("--quiet").</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option with a non-empty text value, null when not given ("--font FILE").</summary>
    public static Option<string?> Text(string name, string helpName, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && string.IsNullOrWhiteSpace(result.Tokens[0].Value))
            {
                result.AddError($"Option '{name}' needs a non-empty value.");
            }
        });
        return option;
    }

    /// <summary>A whole number within [min, max], <paramref name="fallback"/> when not given.</summary>
    public static Option<int> Number(string name, string helpName, string description, int min, int max, int fallback) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => fallback,
            CustomParser = result => ParseNumber(result, name, min, max) ?? fallback,
        };

    /// <summary>A whole number within [min, max] that must be given.</summary>
    public static Option<int> RequiredNumber(string name, string helpName, string description, int min, int max) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Required = true,
            CustomParser = result => ParseNumber(result, name, min, max) ?? 0,
        };

    /// <summary>A whole number within [min, max], null when not given.</summary>
    public static Option<int?> OptionalNumber(string name, string helpName, string description, int min = int.MinValue, int max = int.MaxValue) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result => ParseNumber(result, name, min, max),
        };

    /// <summary>
    /// An option whose text <paramref name="parse"/> turns into a value, or into the message of what
    /// is wrong with it ("--window 540x960").
    /// </summary>
    public static Option<T?> Parsed<T>(string name, string helpName, string description, Func<string, (T? Value, string? Error)> parse) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                if (result.Tokens.Count != 1)
                {
                    return default;
                }

                var (value, error) = parse(result.Tokens[0].Value);
                if (error is not null)
                {
                    result.AddError(error);
                }

                return value;
            },
        };

    /// <summary>A positional argument that may be left out ("[CONTENT_DIR]").</summary>
    public static Argument<string?> OptionalArgument(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };

    private static int? ParseNumber(ArgumentResult result, string name, int min, int max)
    {
        // More than one value is reported as a repeated option; nothing to read here.
        if (result.Tokens.Count != 1)
        {
            return null;
        }

        var text = result.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"Option '{name}' wants a whole number, not '{text}'.");
            return null;
        }

        if (value < min || value > max)
        {
            result.AddError($"Option '{name}' must lie between {min} and {max}, not {value}.");
            return null;
        }

        return value;
    }
}
