using System.Globalization;

namespace Fusheng.Tools;

/// <summary>
/// Reads one command's arguments: positionals, "--name value", "--name=value" and flags.
/// Anything it does not know is a usage error, never silently ignored.
/// </summary>
public sealed class ArgReader
{
    private readonly string _command;
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
    private readonly List<string> _positionals = new();

    /// <param name="command">The command name, for messages.</param>
    /// <param name="args">The arguments after the command name.</param>
    /// <param name="valueOptions">Options that take a value (without the leading dashes).</param>
    /// <param name="flagOptions">Options that take none.</param>
    public ArgReader(string command, IReadOnlyList<string> args, IEnumerable<string> valueOptions, IEnumerable<string> flagOptions)
    {
        _command = command;
        var takesValue = new HashSet<string>(valueOptions, StringComparer.Ordinal);
        var flags = new HashSet<string>(flagOptions, StringComparer.Ordinal);
        var onlyPositionals = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (onlyPositionals || !arg.StartsWith("--", StringComparison.Ordinal) || arg == "-")
            {
                if (!onlyPositionals && arg.Length > 1 && arg[0] == '-' && arg != "-")
                    throw Usage($"unknown option '{arg}'");
                _positionals.Add(arg);
                continue;
            }
            if (arg == "--")
            {
                onlyPositionals = true;
                continue;
            }

            var name = arg[2..];
            string? inline = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }

            if (takesValue.Contains(name))
            {
                string value;
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else throw Usage($"option '--{name}' needs a value");
                if (!_values.TryAdd(name, value)) throw Usage($"option '--{name}' is given twice");
            }
            else if (flags.Contains(name))
            {
                if (inline != null) throw Usage($"option '--{name}' takes no value");
                if (!_values.TryAdd(name, null)) throw Usage($"option '--{name}' is given twice");
            }
            else
            {
                throw Usage($"unknown option '--{name}'");
            }
        }
    }

    public IReadOnlyList<string> Positionals => _positionals;

    public bool Has(string name) => _values.ContainsKey(name);

    public string? GetString(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The option as an integer within [min, max]; <paramref name="fallback"/> when absent, or a usage error when required.</summary>
    public int GetInt(string name, int min, int max, int? fallback = null)
    {
        if (!_values.TryGetValue(name, out var text))
            return fallback ?? throw Usage($"option '--{name}' is required");
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Usage($"option '--{name}' wants a whole number, not '{text}'");
        if (value < min || value > max)
            throw Usage($"option '--{name}' must lie between {min} and {max}, not {value}");
        return value;
    }

    /// <summary>At most <paramref name="max"/> positionals; more is a usage error.</summary>
    public void LimitPositionals(int max)
    {
        if (_positionals.Count > max)
            throw Usage(max == 0 ? $"unexpected argument '{_positionals[0]}'" : $"unexpected argument '{_positionals[max]}'");
    }

    private UsageException Usage(string message) => new($"{_command}: {message}") { ShowUsage = true };
}
